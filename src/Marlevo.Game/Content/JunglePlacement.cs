using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;

namespace Marlevo.Content;

/// <summary>One placed tree: world position of its foot, uniform scale, heading in degrees and variant
/// (<see cref="TreeModel"/>).</summary>
public readonly record struct TreeInstance(Vector3 position, float scale, float yaw, int variant)
{
    /// <summary>Radius and height of the tree's upright capsule collider, m.</summary>
    public float CollisionRadius => TreeModel.CollisionRadius(variant) * scale;
    public float CollisionHeight => TreeModel.Height(variant) * scale;
}

/// <summary>Where the jungle grows: on green ground above the beaches, below the bare hill tops, on slopes
/// gentle enough for soil, in patches. Pure and deterministic, for a scene's background preparation.</summary>
public static class JunglePlacement
{
    /// <summary>Trees go no lower than this above the water (the beaches stay bare), m.</summary>
    public const float MinAltitude = 6f;
    /// <summary>... and no higher than this, m.</summary>
    public const float MaxAltitude = 250f;
    /// <summary>Steepest ground a tree grows on: the up component of the ground normal (about 32°).</summary>
    public const float MinNormalUp = 0.85f;
    public const int DefaultCount = 2400;
    /// <summary>Spacing of the candidate grid, m.</summary>
    const float Spacing = 18f;

    /// <summary>Places up to <paramref name="count"/> trees on the terrain whose object sits at <paramref name="origin"/>,
    /// water at world height 0.</summary>
    public static List<TreeInstance> Place(TerrainData data, Vector3 origin, int seed, int count = DefaultCount)
    {
        var rng = new SharedRandom(seed);
        float ox = rng.Range(0f, 100f), oz = rng.Range(0f, 100f);
        var candidates = new List<(float key, TreeInstance tree)>();
        int nx = (int)(data.SizeX / Spacing), nz = (int)(data.SizeZ / Spacing);
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                // Every cell draws the same number of values, so a layout depends only on the seed.
                float jx = rng.Value, jz = rng.Value, pick = rng.Value, kind = rng.Value, size = rng.Value, yaw = rng.Value;
                float lx = (i + 0.15f + 0.7f * jx) * Spacing, lz = (j + 0.15f + 0.7f * jz) * Spacing;
                float y = data.Sample(lx, lz) + origin.Y;
                if (y < MinAltitude || y > MaxAltitude) continue;
                if (data.Normal(lx, lz).Y < MinNormalUp) continue;
                float wx = lx + origin.X, wz = lz + origin.Z;
                // Patchy cover, thinning towards the hill tops and at the edge of the beach.
                float patch = Noise.Perlin(wx / 380f + ox, wz / 380f + oz);
                float weight = MathX.Clamp01((patch - 0.3f) * 2.5f)
                               * (1f - 0.6f * MathX.Clamp01((y - 150f) / 100f))
                               * MathX.Clamp01((y - MinAltitude) / 6f);
                if (weight <= 0.01f) continue;
                int variant = y < 45f
                    ? (kind < 0.7f ? TreeModel.Palm : TreeModel.Jungle)
                    : (kind < 0.12f ? TreeModel.Palm : kind < 0.75f ? TreeModel.Jungle : TreeModel.Emergent);
                var tree = new TreeInstance(new Vector3(wx, y - 0.3f, wz), 0.75f + 0.6f * size, yaw * 360f, variant);
                // Weighted choice without replacement: the largest keys win.
                candidates.Add((MathF.Pow(MathF.Max(pick, 1e-6f), 1f / weight), tree));
            }
        if (candidates.Count > count)
        {
            candidates.Sort((a, b) => b.key.CompareTo(a.key));
            candidates.RemoveRange(count, candidates.Count - count);
        }
        var result = new List<TreeInstance>(candidates.Count);
        foreach (var c in candidates) result.Add(c.tree);
        // A stable order: by rows from the south, so batches and colliders come out the same way every time.
        result.Sort((a, b) => a.position.Z != b.position.Z ? a.position.Z.CompareTo(b.position.Z) : a.position.X.CompareTo(b.position.X));
        return result;
    }
}
