namespace Marlevo.Engine;

/// <summary>Two-dimensional gradient (Perlin) noise with values in 0..1; 0.5 on every integer lattice point.</summary>
public static class Noise
{
    static readonly byte[] Perm = BuildPermutation();

    static byte[] BuildPermutation()
    {
        // A fixed shuffle so that the noise never changes between runs or machines.
        var p = new byte[512];
        var src = new byte[256];
        for (int i = 0; i < 256; i++) src[i] = (byte)i;
        uint s = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (src[i], src[j]) = (src[j], src[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = src[i & 255];
        return p;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    /// <summary>Perlin noise at (x, y), in 0..1.</summary>
    public static float Perlin(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)fx & 255, yi = (int)fy & 255;
        float xf = x - fx, yf = y - fy;
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        // The raw value lies within about ±1; map it into 0..1.
        float n = Lerp(x1, x2, v);
        return Math.Clamp(n * 0.5f + 0.5f, 0f, 1f);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
