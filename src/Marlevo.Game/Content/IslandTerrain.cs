using Marlevo.Engine;

namespace Marlevo.Content;

/// <summary>The island height fields of the three levels, generated from a fixed seed per level.
/// The terrain object sits at (<see cref="Origin"/>, <see cref="BaseHeight"/>, <see cref="Origin"/>).</summary>
public static class IslandTerrain
{
    public const float Size = 9000f;
    public const float Origin = -4500f;
    /// <summary>Terrain object height: the sea floor lies this far below the water.</summary>
    public const float BaseHeight = -40f;

    public static TerrainData Generate(int level)
    {
        const int res = 257;
        var h = new float[res * res];
        int seed = level * 101;
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float wx = Origin + x * Size / (res - 1), wz = Origin + z * Size / (res - 1);
                float d = MathF.Sqrt((wx - 1500f) * (wx - 1500f) + (wz - 1200f) * (wz - 1200f));
                float island = MathF.Max(0f, 1f - d / 900f);
                h[z * res + x] = island * island * 220f + Noise.Perlin(wx * 0.002f + seed, wz * 0.002f) * 20f;
            }
        return new TerrainData(res, Size, Size, h);
    }
}
