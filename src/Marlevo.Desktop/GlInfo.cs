using System.Runtime.InteropServices;

namespace Marlevo.Desktop;

/// <summary>Asks the current OpenGL context which renderer draws (to spot software rasterisers).</summary>
static class GlInfo
{
    const uint GlRenderer = 0x1F01;

    /// <summary>The GL_RENDERER string of the current context, or "" when it cannot be read.</summary>
    public static unsafe string Renderer()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            var getString = (delegate* unmanaged<uint, byte*>)fn;
            var s = getString(GlRenderer);
            return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
        }
        return "";
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
