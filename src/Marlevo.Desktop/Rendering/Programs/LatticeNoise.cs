using System.Globalization;
using Marlevo.Engine;
using EngineTexture = Marlevo.Engine.Rendering.Texture2D;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>The shaders' lattice hash (<c>hash12</c> of <see cref="SceneGlsl.Lighting"/>) at every whole point from
/// −<see cref="Offset"/> to <see cref="Size"/> − <see cref="Offset"/> − 1 on both axes, in red, repeating beyond.
/// One filtered read of it at the lattice point plus the smoothed fraction is the value noise the shaders would
/// otherwise work out from four hashes per pixel: the same values within one step of 8 bits over the islands'
/// whole extent, and noise of the same kind (repeating every <see cref="Size"/> cells) beyond it.</summary>
static class LatticeNoise
{
    public const int Size = 512;
    public const int Offset = Size / 2;

    /// <summary>GLSL of the read: <c>latticeNoise(p)</c> is <c>valueNoise(p)</c> from the texture bound to
    /// <c>texture2</c>.</summary>
    public static readonly string Glsl = string.Create(CultureInfo.InvariantCulture, $$"""
        uniform sampler2D texture2;  // the lattice hash (LatticeNoise)
        float latticeNoise(vec2 p)
        {
            vec2 i = floor(p), f = p - i;
            f = f * f * (3.0 - 2.0 * f);
            return textureLod(texture2, (i + f + {{Offset + 0.5f:F1}}) * (1.0 / {{Size:F1}}), 0.0).r;
        }

        """);

    static EngineTexture? shared;

    /// <summary>The one instance the programs draw with, made on first use.</summary>
    public static EngineTexture Shared => shared ??= Build();

    public static EngineTexture Build()
    {
        var t = new EngineTexture(Size, Size, mipmaps: false, name: "LatticeNoise");
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                byte v = (byte)Math.Clamp((int)MathF.Round(Hash12(x - Offset, y - Offset) * 255f), 0, 255);
                t.Pixels[y * Size + x] = new Color32(v, v, v, 255);
            }
        t.Apply();
        return t;
    }

    /// <summary>The shaders' <c>hash12</c>, step by step in single precision.</summary>
    public static float Hash12(float px, float py)
    {
        float x = Fract(px * 0.1031f), y = Fract(py * 0.1031f), z = Fract(px * 0.1031f);
        float d = x * (y + 33.33f) + y * (z + 33.33f) + z * (x + 33.33f);
        x += d;
        y += d;
        z += d;
        return Fract((x + y) * z);
    }

    static float Fract(float v) => v - MathF.Floor(v);
}
