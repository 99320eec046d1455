using Raylib_cs;

namespace Marlevo.Desktop.Rendering;

/// <summary>Raylib makes depth textures without naming a depth size, and the driver may then choose 32 bits,
/// while a window's depth buffer has 24: a copy between the two is refused. This re-makes a depth texture's
/// storage with 24 bits, through the one OpenGL entry point it needs, taken from the system's OpenGL library.</summary>
static unsafe class DepthFormat
{
    const int GlTexture2D = 0x0DE1, GlDepthComponent = 0x1902, GlDepthComponent24 = 0x81A6, GlUnsignedInt = 0x1405;

    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)GlEntry.Find("glTexImage2D");

    /// <summary>True when the entry point was found; without it the particle buffer is not used.</summary>
    public static bool Available => TexImage2D != null;

    public static void MakeDepth24(uint texture, int width, int height)
    {
        if (TexImage2D == null) return;
        Rlgl.EnableTexture(texture);
        TexImage2D(GlTexture2D, 0, GlDepthComponent24, width, height, 0, GlDepthComponent, GlUnsignedInt, null);
        Rlgl.DisableTexture();
    }
}
