// Exceptions to the naming rules of .editorconfig, each one named here so that everything else is checked.
using System.Diagnostics.CodeAnalysis;

// Still to rename (fields in lower camel case; the skip list so that it does not clash with Skip) once the
// renderer and audio work in progress has landed.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Desktop.Audio.Mixer.VoiceCommand", Justification = "Rename pending")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Desktop.Audio.Mixer.Snapshot", Justification = "Rename pending")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Desktop.Audio.Mixer.Voice", Justification = "Rename pending")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Desktop.Rendering.GpuMesh", Justification = "Rename pending")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Desktop.Rendering.GpuProgram", Justification = "Rename pending")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Desktop.Rendering.RenderStats", Justification = "Rename pending")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Desktop.Rendering.TerrainChunks.Chunk", Justification = "Rename pending")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Desktop.Rendering.TextureCache.Entry", Justification = "Rename pending")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Marlevo.Desktop.Rendering.SceneRenderer.skip", Justification = "Rename pending")]

// The renderer's per-frame bags of values: the frame's view, light and sea worked out once and read by every
// program, and each program's table of uniform locations. They are read like the fields of a struct.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Desktop.Rendering.FrameContext", Justification = "Value bag")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Desktop.Rendering.Programs.LitProgram.Uniforms", Justification = "Value bag")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Desktop.Rendering.Programs.OceanProgram.Uniforms", Justification = "Value bag")]
