using Marlevo.Engine;
using EngineTexture = Marlevo.Engine.Rendering.Texture2D;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>Noise made once and shared by the sky and the ground: a tiling texture whose red channel holds
/// billowing lumps (four octaves of value noise), green a finer grain and blue long, thin streaks. The sky reads
/// its clouds from it, the ground its patches, tufts and rock grain; its mipmaps fade the fine detail out with
/// distance. Reading a texture costs far less on software GL than working the noise out per pixel. The sky reads
/// its two channels of it (<see cref="SkyChannels"/>).</summary>
static class NoiseTexture
{
    public const int Size = 256;

    static EngineTexture? shared;

    /// <summary>The one instance the programs draw with, made on first use.</summary>
    public static EngineTexture Shared => shared ??= Build();

    /// <summary>How much the lumps (red) and the grain (green) weigh in the sky's cloud density.</summary>
    public const float CloudLumps = 0.78f, CloudGrain = 0.22f;

    /// <summary>What the sky reads, two bytes per texel in the noise's order: the cloud density (the lumps and the
    /// grain weighed together) and the streaks (blue). The sky reads it from a two-channel texture of its own: on
    /// software GL that read costs far less than one of the four-channel noise, and the density comes out the same
    /// to within half a step of 8 bits.</summary>
    public static byte[] SkyChannels(EngineTexture noise)
    {
        var px = noise.Pixels;
        var bytes = new byte[px.Length * 2];
        for (int i = 0; i < px.Length; i++)
        {
            bytes[2 * i] = Byte((px[i].r * CloudLumps + px[i].g * CloudGrain) / 255f);
            bytes[2 * i + 1] = px[i].b;
        }
        return bytes;
    }

    public static EngineTexture Build()
    {
        var t = new EngineTexture(Size, Size, mipmaps: true, name: "CloudNoise");
        var channels = new float[3][];
        for (int k = 0; k < 3; k++) channels[k] = new float[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)Size, v = y / (float)Size;
                int i = y * Size + x;
                channels[0][i] = Fbm(u, v, 4, 4, seed: 11);
                channels[1][i] = Fbm(u, v, 16, 3, seed: 23);
                // Streaks: stretched along x, so the high layer reads as drawn-out wisps.
                channels[2][i] = Fbm(u, v, 2, 5, seed: 37, stretchY: 3);
            }
        // Each channel spread over the full 0..1, so that a cloud cover reads the same whatever the noise's spread.
        foreach (var c in channels)
        {
            float lo = c.Min(), hi = c.Max(), scale = hi > lo ? 1f / (hi - lo) : 0f;
            for (int i = 0; i < c.Length; i++) c[i] = (c[i] - lo) * scale;
        }
        for (int i = 0; i < Size * Size; i++)
            t.Pixels[i] = new Color32(Byte(channels[0][i]), Byte(channels[1][i]), Byte(channels[2][i]), 255);
        t.Apply();
        return t;
    }

    /// <summary>Octaves of value noise on a lattice of <paramref name="cells"/> × (<paramref name="cells"/> ×
    /// <paramref name="stretchY"/>) that wraps at the texture's edge; about 0..1.</summary>
    public static float Fbm(float u, float v, int cells, int octaves, int seed, int stretchY = 1)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(u * cells, v * cells * stretchY, cells, cells * stretchY, seed + o * 101);
            norm += amp;
            cells *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Smoothly interpolated lattice noise in 0..1 whose lattice repeats every <paramref name="px"/> by
    /// <paramref name="py"/> cells.</summary>
    static float Value(float x, float y, int px, int py, int seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, px, py, seed), b = Hash(ix + 1, iy, px, py, seed);
        float c = Hash(ix, iy + 1, px, py, seed), d = Hash(ix + 1, iy + 1, px, py, seed);
        return MathX.LerpUnclamped(MathX.LerpUnclamped(a, b, fx), MathX.LerpUnclamped(c, d, fx), fy);
    }

    static float Hash(int x, int y, int px, int py, int seed)
    {
        uint h = (uint)(((x % px) + px) % px) * 73856093u ^ (uint)(((y % py) + py) % py) * 19349663u ^ (uint)seed * 83492791u;
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
