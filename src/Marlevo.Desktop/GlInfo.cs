using System.Runtime.InteropServices;

namespace Marlevo.Desktop;

/// <summary>Asks the current OpenGL context which renderer draws (to spot software rasterisers).</summary>
static class GlInfo
{
    const uint GlRenderer = 0x1F01;

    /// <summary>The GL_RENDERER string of the current context, or "" when it cannot be read.</summary>
    public static unsafe string Renderer()
    {
        var fn = Rendering.GlEntry.Find("glGetString");
        if (fn == 0) return "";
        var s = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
        return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
