using System.Runtime.InteropServices;
using Raylib_cs;

namespace Marlevo.Desktop.Rendering;

/// <summary>The few OpenGL entry points raylib does not expose, taken from the system's OpenGL library.</summary>
static unsafe class GlEntry
{
    const uint GlDepthBufferBit = 0x00000100;
    const uint GlStencilBufferBit = 0x00000400;

    static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    static readonly delegate* unmanaged<uint, void> Clear = (delegate* unmanaged<uint, void>)Find("glClear");
    static readonly delegate* unmanaged<void> FlushGl = (delegate* unmanaged<void>)Find("glFlush");

    /// <summary>The address of an OpenGL 1.x function, or 0 when no OpenGL library has it.</summary>
    public static nint Find(string name)
    {
        foreach (var library in Libraries)
            if (NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, name, out var fn))
                return fn;
        return 0;
    }

    /// <summary>Clears the depth buffer (and the stencil, which nothing uses), leaving the colours as they are;
    /// false (nothing cleared) when the entry point is missing. The depth mask must be on. The window's depth
    /// and stencil share one 32-bit word per pixel: cleared together it is a plain fill, but the depth alone must
    /// keep each pixel's stencil byte, which software GL does pixel by pixel (about 0.9 ms a frame more at
    /// 1920×1080).</summary>
    public static bool ClearDepth()
    {
        if (Clear == null) return false;
        Rlgl.DrawRenderBatchActive();
        Clear(GlDepthBufferBit | GlStencilBufferBit);
        return true;
    }

    /// <summary>Hands everything drawn so far (raylib's pending batch too) to the driver without waiting for it.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (FlushGl != null) FlushGl();
    }
}
