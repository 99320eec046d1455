/*
 * Checks the generated island terrains of levels 1 to 3: repeatable heights, deep water at the
 * start, height limits, enough islands, beaches and hills, and enough cliffs and sea passages. The
 * LevelTerrains fixture generates them once, because xUnit creates the test class anew for every
 * case. Heights are stored above a floor, and adding IslandTerrain.BaseHeight turns them into
 * metres above the sea. World positions are shifted by IslandTerrain.Origin to get terrain
 * positions.
 */
using System.Numerics;
using Marlevo.Content;
using Marlevo.Engine;

namespace Marlevo.Game.Tests.Content;

/// <summary>The three level terrains, generated once for the whole class.</summary>
public sealed class LevelTerrains
{
    public TerrainData[] Levels { get; } = [IslandTerrain.Generate(1), IslandTerrain.Generate(2), IslandTerrain.Generate(3)];

    /// <summary>
    /// Levels count from 1, so level 1 is Levels[0]; numbers outside 1 to 3 throw.
    /// </summary>
    public TerrainData this[int level] => Levels[level - 1];

    /// <summary>Ground above sea level at a world point (negative under water).</summary>
    public float Elevation(int level, float x, float z) =>
        this[level].Sample(x - IslandTerrain.Origin, z - IslandTerrain.Origin) + IslandTerrain.BaseHeight;
}

public class IslandTerrainTests(LevelTerrains t) : IClassFixture<LevelTerrains>
{
    [Fact]
    public void Same_level_gives_the_same_heights_and_levels_differ()
    {
        // A fresh run is compared height by height with the fixture's copy, so any randomness not
        // tied to the level fails here.
        var again = IslandTerrain.Generate(2);
        Assert.Equal(t[2].Heights, again.Heights);
        Assert.NotEqual(t[1].Heights, t[2].Heights);
        Assert.NotEqual(t[2].Heights, t[3].Heights);
        Assert.Equal(IslandTerrain.Resolution, again.Resolution);
        Assert.Equal(IslandTerrain.Size, again.SizeX);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Start_area_and_take_off_run_are_open_water(int level)
    {
        // Every point within 600 m of the origin, and a 500 m wide strip 1500 m ahead, is at least 15 m deep.
        for (float x = -600; x <= 600; x += 20)
            for (float z = -600; z <= 1500; z += 20)
            {
                // A point is tested if it lies in the disc or in the strip. (400, 400) is 566 m
                // out and inside the disc; (400, 600) is 721 m out and too far to the side, so it
                // is skipped.
                bool inDisc = x * x + z * z <= 600 * 600;
                bool ahead = MathF.Abs(x) <= 250 && z >= 0;
                if (!inDisc && !ahead) continue;
                Assert.True(t.Elevation(level, x, z) < -15f, $"level {level}: ground at ({x}, {z}) is {t.Elevation(level, x, z):F1} m");
            }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Heights_stay_in_range_and_land_stays_inside_the_play_area(int level)
    {
        var d = t[level];
        float top = d.MaxHeight + IslandTerrain.BaseHeight;
        Assert.InRange(top, 230f, 400f);
        Assert.True(d.Heights.Min() + IslandTerrain.BaseHeight > -120f);
        for (int z = 0; z < d.Resolution; z += 2)
            for (int x = 0; x < d.Resolution; x += 2)
            {
                // Turns grid indices into world metres; every second sample is checked along each
                // axis.
                float wx = IslandTerrain.Origin + x * d.CellX, wz = IslandTerrain.Origin + z * d.CellZ;
                if (MathF.Sqrt(wx * wx + wz * wz) > IslandTerrain.LandRadius)
                    Assert.True(d.HeightAt(x, z) + IslandTerrain.BaseHeight < 0f, $"land at ({wx}, {wz})");
            }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Several_islands_with_beaches_and_green_hills(int level)
    {
        var d = t[level];
        int n = d.Resolution;
        // One entry per height sample, 0 until an island has claimed it. Each unclaimed sample
        // above the sea starts a flood fill that claims the whole island, so no island is counted
        // twice.
        var label = new int[n * n];
        int big = 0;
        var stack = new Stack<int>();
        for (int i = 0; i < n * n; i++)
        {
            if (label[i] != 0 || d.Heights[i] <= IslandTerrain.SeaLevelHeight) continue;
            int size = 0;
            label[i] = 1;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                size++;
                // Samples lie row by row: with n = 100, index 250 is x 50 in row z 2.
                int cx = c % n, cz = c / n;
                // Only side neighbours connect; land that touches just at a corner counts as two
                // islands.
                foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= n || z >= n) continue;
                    int j = z * n + x;
                    // Claimed when pushed, not when popped; otherwise two neighbours could push
                    // the same sample and the size would come out too large.
                    if (label[j] == 0 && d.Heights[j] > IslandTerrain.SeaLevelHeight) { label[j] = 1; stack.Push(j); }
                }
            }
            // An island of at least about 0.3 km².
            if (size * d.CellX * d.CellZ > 300_000f) big++;
        }
        Assert.True(big >= 5, $"level {level}: {big} islands");

        // Beaches: low, gentle land near the water; hills: gentle ground high up.
        int beach = 0, hills = 0;
        // The outermost samples are left out because Slope reads the neighbours on both sides.
        for (int z = 1; z < n - 1; z++)
            for (int x = 1; x < n - 1; x++)
            {
                float h = d.HeightAt(x, z) + IslandTerrain.BaseHeight;
                float slope = Slope(d, x, z);
                if (h is > 0.3f and < 4f && slope < 0.15f) beach++;
                if (h > 120f && slope < 0.5f) hills++;
            }
        Assert.True(beach > 400, $"beach cells {beach}");
        Assert.True(hills > 2000, $"hill cells {hills}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Has_steep_high_slopes_and_narrow_sea_passages(int level)
    {
        // Measured the way ring clusters probe the ground: world ground never below sea level.
        float G(float x, float z) => MathF.Max(0f, t.Elevation(level, x, z));
        var rng = new SharedRandom(level);
        int cliffs = 0, passages = 0, deep = 0;
        const int Samples = 8000;
        for (int i = 0; i < Samples; i++)
        {
            // Spots fall within 4000 m of the world's origin; the vector's Y stands for world Z.
            var p = rng.InsideUnitCircle * 4000f;
            float h0 = G(p.X, p.Y);
            // Uses the raw elevation, since G never goes below zero and would hide the depth.
            if (t.Elevation(level, p.X, p.Y) < -15f) deep++;
            if (h0 >= 70f)
            {
                // Slope across 50 m in each direction: a difference of 37.5 m gives 0.75, the
                // least that counts as a cliff.
                float gx = (G(p.X + 25, p.Y) - G(p.X - 25, p.Y)) / 50f, gz = (G(p.X, p.Y + 25) - G(p.X, p.Y - 25)) / 50f;
                if (MathF.Sqrt(gx * gx + gz * gz) >= 0.75f) cliffs++;
            }
            else if (h0 <= 0f && IsPassage(G, p, 100f)) passages++;
        }
        // With 8000 samples this asks for more than 80 cliffs, and below for more than 40 passages
        // and 2666 deep spots.
        Assert.True(cliffs > Samples / 100, $"level {level}: {cliffs} steep high spots of {Samples}");
        Assert.True(passages > Samples / 200, $"level {level}: {passages} passages of {Samples}");
        // Whales want water deeper than 15 m over much of the area.
        Assert.True(deep > Samples / 3, $"level {level}: {deep} deep spots of {Samples}");
    }

    /// <summary>Water between two walls of ground more than 10 m above <paramref name="altitude"/>,
    /// each within 280 m and together within 420 m, along one of four headings.</summary>
    static bool IsPassage(Func<float, float, float> ground, Vector2 p, float altitude)
    {
        // Headings 45 degrees apart, each tried forwards and backwards, cover all eight
        // directions.
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 4f;
            var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
            float w1 = Wall(d), w2 = Wall(-d);
            // Zero means that no wall was found on that side. Walls at 200 and 220 m just make a
            // passage; 240 and 200 m are too wide together.
            if (w1 > 0 && w2 > 0 && w1 + w2 <= 420f) return true;
        }
        return false;

        float Wall(Vector2 dir)
        {
            // Probes every 20 m and returns the first hit, so distances are multiples of 20 and a
            // real wall never gives 0.
            for (float s = 20; s <= 280; s += 20)
            {
                var q = p + dir * s;
                if (ground(q.X, q.Y) > altitude + 10f) return s;
            }
            return 0f;
        }
    }

    /// <summary>
    /// Rise per metre from the neighbours on either side, so x and z must be at least one sample
    /// away from the edge.
    /// </summary>
    static float Slope(TerrainData d, int x, int z)
    {
        float gx = (d.HeightAt(x + 1, z) - d.HeightAt(x - 1, z)) / (2 * d.CellX);
        float gz = (d.HeightAt(x, z + 1) - d.HeightAt(x, z - 1)) / (2 * d.CellZ);
        return MathF.Sqrt(gx * gx + gz * gz);
    }
}
