using System.Numerics;
using Marlevo.Engine.Rendering;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>One kind of material the renderer draws (lit, terrain, ocean, sprite...): its GPU programs, the
/// scene-wide values it binds once a frame from the <see cref="FrameContext"/>, and the values it binds for
/// each draw from the renderer and its material.</summary>
abstract class MaterialProgram : IDisposable
{
    /// <summary>The material shader names (<see cref="ShaderNames"/>) this program draws.</summary>
    public abstract IReadOnlyList<string> Shaders { get; }

    /// <summary>Opaque copies of one mesh and material without per-renderer overrides may be drawn together
    /// in one instanced call (<see cref="LitProgram.DrawInstanced"/>).</summary>
    public virtual bool Instanced => false;

    /// <summary>A surface that lies under or behind everything else (the sea): drawn after the other opaque
    /// meshes, so what hides it costs little, and never dropped for looking small.</summary>
    public virtual bool IsBackground => false;

    /// <summary>Binds what is the same for every draw of this frame. Called once a frame, before any draw.</summary>
    public abstract void BeginFrame(FrameContext f);

    /// <summary>Binds the renderer's values and draws its mesh at <paramref name="world"/>. Blending and
    /// billboard culling are set by the caller.</summary>
    public abstract void Draw(FrameContext f, MeshRenderer r, GpuMesh g, in Matrix4x4 world);

    public abstract void Dispose();
}

/// <summary>The scene's lighting uniforms of one GPU program (sun, three-colour ambient, fog), located once.</summary>
readonly struct SceneUniforms
{
    readonly GpuProgram p;
    readonly int camPos, sunDir, sunColor, ambSky, ambEquator, ambGround, fogColor, fog;

    public SceneUniforms(GpuProgram program)
    {
        p = program;
        camPos = p.Loc("u_camPos"); sunDir = p.Loc("u_sunDir"); sunColor = p.Loc("u_sunColor");
        ambSky = p.Loc("u_ambSky"); ambEquator = p.Loc("u_ambEquator"); ambGround = p.Loc("u_ambGround");
        fogColor = p.Loc("u_fogColor"); fog = p.Loc("u_fog");
    }

    public void Bind(FrameContext f)
    {
        p.Set(camPos, f.CamPos);
        p.Set(sunDir, f.SunDir);
        p.Set(sunColor, f.SunColor);
        p.Set(ambSky, f.AmbientSky);
        p.Set(ambEquator, f.AmbientEquator);
        p.Set(ambGround, f.AmbientGround);
        p.Set(fogColor, f.FogColor);
        p.Set(fog, f.Fog);
    }
}
