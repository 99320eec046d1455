using System.Runtime.InteropServices;
using Raylib_cs;

namespace Marlevo.Desktop.Rendering;

/// <summary>The few OpenGL entry points raylib does not expose, taken from the system's OpenGL library.</summary>
static unsafe class GlEntry
{
    const uint GlDepthBufferBit = 0x00000100;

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

    /// <summary>Clears the depth buffer alone, leaving the colours as they are; false (nothing cleared) when the
    /// entry point is missing. The depth mask must be on.</summary>
    public static bool ClearDepth()
    {
        if (Clear == null) return false;
        Rlgl.DrawRenderBatchActive();
        Clear(GlDepthBufferBit);
        return true;
    }

    /// <summary>Hands everything drawn so far (raylib's pending batch too) to the driver without waiting for it.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (FlushGl != null) FlushGl();
    }
}
