using System.Numerics;
using Marlevo.Desktop.Rendering.Programs;
using Marlevo.Engine;
using EngineTexture = Marlevo.Engine.Rendering.Texture2D;

namespace Marlevo.Desktop.Tests;

/// <summary>The baked water colours by depth and shore foam: what the sea's pixel reads at a point must be the
/// colour and foam of the water's depth there, from either depth source; the blocks it calls deep must hold
/// nothing but deep water; and it bakes only when its inputs change.</summary>
public sealed class SeaShadeMapTests
{
    static readonly Vector3 Deep = new(0.02f, 0.15f, 0.32f), Mid = new(0.04f, 0.3f, 0.48f), Shallow = new(0.18f, 0.68f, 0.68f);

    // A square of 1000 m whose island rises round (250, 250) of the square, under still water at 0 with the
    // terrain 40 m down, as the game places its islands: the shore 167 m from the peak, 45 m deep 542 m from it.
    static readonly Vector3 Origin = new(-3000f, -40f, 2000f);
    const int Res = 65;
    const float Size = 1000f;

    static float LocalDepth(float lx, float lz) => 0.12f * new Vector2(lx - 250f, lz - 250f).Length() - 20f;

    static TerrainData Island()
    {
        var h = new float[Res * Res];
        for (int z = 0; z < Res; z++)
            for (int x = 0; x < Res; x++)
                h[z * Res + x] = 40f - LocalDepth(x * Size / (Res - 1), z * Size / (Res - 1));
        return new TerrainData(Res, Size, Size, h);
    }

    /// <summary>The level's kind of depth map of the island: red = depth / 50 m at the texel centres.</summary>
    static EngineTexture DepthMap(int n)
    {
        var t = new EngineTexture(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = Math.Clamp(LocalDepth((x + 0.5f) * Size / n, (y + 0.5f) * Size / n), 0f, 50f);
                t.Pixels[y * n + x] = (Color32)new Color(d / 50f, 0f, 0f, 1f);
            }
        t.Apply();
        return t;
    }

    /// <summary>What the GPU's bilinear, clamped read of the map gives at a world point.</summary>
    static Vector4 Read(SeaShadeMap map, float wx, float wz)
    {
        var m = map.WorldToUv;
        int n = map.Size + 2;
        float x = (wx * m.X + m.Z) * n - 0.5f, y = (wz * m.Y + m.W) * n - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Vector4 T(int i, int j)
        {
            Color c = map.Pixels[Math.Clamp(j, 0, n - 1) * n + Math.Clamp(i, 0, n - 1)];
            return new Vector4(c.r, c.g, c.b, c.a);
        }
        return Vector4.Lerp(Vector4.Lerp(T(x0, y0), T(x0 + 1, y0), fx), Vector4.Lerp(T(x0, y0 + 1), T(x0 + 1, y0 + 1), fx), fy);
    }

    [Theory]
    // From the terrain's heights (a sample every 15.6 m) and from a depth map (every 3.9 m, in steps of 0.2 m).
    [InlineData(false, 0.008, 0.08)]
    [InlineData(true, 0.012, 0.06)]
    public void The_shade_read_at_a_point_is_the_colour_and_foam_of_the_depth_there(bool withDepthMap, double colourTolerance, double foamTolerance)
    {
        var map = new SeaShadeMap(upload: false);
        map.Update(Island(), Origin, withDepthMap ? DepthMap(256) : null, 0f, Deep, Mid, Shallow);
        double worstColour = 0, worstFoam = 0;
        int foamy = 0;
        // Across the square and 100 m beyond its edges, where the sea is deep.
        for (float lz = -100f; lz <= Size + 100f; lz += 3.7f)
            for (float lx = -100f; lx <= Size + 100f; lx += 3.7f)
            {
                bool inside = lx >= 0 && lz >= 0 && lx <= Size && lz <= Size;
                // The last half texel inside the rim blends into the deep border round the square.
                bool nearRim = MathF.Min(MathF.Min(lx, lz), MathF.Min(Size - lx, Size - lz)) is > -8f and < 8f;
                if (nearRim) continue;
                float depth = inside ? MathF.Max(LocalDepth(lx, lz), 0f) : 100f;
                var want = SeaShadeMap.ShadeAt(depth, Deep, Mid, Shallow);
                var got = Read(map, Origin.X + lx, Origin.Z + lz);
                worstColour = Math.Max(worstColour, Math.Max(Math.Abs(got.X - want.X), Math.Max(Math.Abs(got.Y - want.Y), Math.Abs(got.Z - want.Z))));
                worstFoam = Math.Max(worstFoam, Math.Abs(got.W - want.W));
                if (want.W > 0.3f) foamy++;
            }
        Assert.True(foamy > 50, $"only {foamy} points of shore foam: nothing to compare");
        Assert.True(worstColour <= colourTolerance, $"the water's colour is up to {worstColour:F3} off");
        Assert.True(worstFoam <= foamTolerance, $"the foam is up to {worstFoam:F3} off");
    }

    [Theory]
    [InlineData(1.6f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(0f, 0.75f)]
    public void Foam_lies_on_the_water_line_only(float depth, float foam) =>
        Assert.Equal(foam, SeaShadeMap.ShadeAt(depth, Deep, Mid, Shallow).W, 4);

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(9f, 1)]
    [InlineData(45f, 2)]
    [InlineData(80f, 2)]
    public void The_water_is_shallow_then_mid_then_deep(float depth, int which)
    {
        var want = which switch { 0 => Shallow, 1 => Mid, _ => Deep };
        var c = SeaShadeMap.ShadeAt(depth, Deep, Mid, Shallow);
        Assert.True(Vector3.Distance(want, new Vector3(c.X, c.Y, c.Z)) < 1e-5f, $"at {depth} m: {c}");
    }

    // Rectangles in the square's own metres.
    [Theory]
    [InlineData(150f, 150f, 350f, 350f, false)]   // over the island and its shore
    [InlineData(560f, 560f, 600f, 600f, false)]   // just short of 45 m deep
    [InlineData(850f, 850f, 990f, 990f, true)]    // far corner, deep
    [InlineData(1200f, 100f, 1500f, 400f, true)]  // beyond the square
    [InlineData(-900f, 700f, 2000f, 800f, false)] // across the square, over shallower water
    public void Deep_blocks_are_told_apart_from_shallow_water(float x0, float z0, float x1, float z1, bool deep)
    {
        var map = new SeaShadeMap(upload: false);
        map.Update(Island(), Origin, null, 0f, Deep, Mid, Shallow);
        Assert.Equal(deep, map.IsDeep(Origin.X + x0, Origin.Z + z0, Origin.X + x1, Origin.Z + z1));
    }

    [Fact]
    public void Where_the_map_says_deep_every_read_is_the_deep_colour_without_foam()
    {
        var map = new SeaShadeMap(upload: false);
        map.Update(Island(), Origin, null, 0f, Deep, Mid, Shallow);
        var border = map.Pixels[0];
        Color b = border;
        var rng = new Random(7);
        int deepRects = 0;
        for (int k = 0; k < 400; k++)
        {
            float x0 = rng.NextSingle() * 1200f - 100f, z0 = rng.NextSingle() * 1200f - 100f;
            float x1 = x0 + rng.NextSingle() * 160f, z1 = z0 + rng.NextSingle() * 160f;
            if (!map.IsDeep(Origin.X + x0, Origin.Z + z0, Origin.X + x1, Origin.Z + z1)) continue;
            deepRects++;
            for (float z = z0; z <= z1; z += 2f)
                for (float x = x0; x <= x1; x += 2f)
                {
                    var got = Read(map, Origin.X + x, Origin.Z + z);
                    Assert.True(Math.Abs(got.X - b.r) < 1e-6 && Math.Abs(got.Y - b.g) < 1e-6 && Math.Abs(got.Z - b.b) < 1e-6 && got.W < 1e-6,
                        $"({x}, {z}) of the square reads {got}, not the deep water, in a rectangle called deep");
                }
        }
        Assert.True(deepRects > 40, $"only {deepRects} rectangles called deep");
    }

    [Fact]
    public void It_bakes_again_only_when_the_colours_or_the_depth_change()
    {
        var map = new SeaShadeMap(upload: false);
        var island = Island();
        var depthMap = DepthMap(64);
        map.Update(island, Origin, depthMap, 0f, Deep, Mid, Shallow);
        map.Update(island, Origin + new Vector3(10f, 0f, 0f), depthMap, 0f, Deep, Mid, Shallow);
        Assert.Equal(1, map.Bakes);
        map.Update(island, Origin, depthMap, 0f, Deep * 0.5f, Mid, Shallow);
        Assert.Equal(2, map.Bakes);
        depthMap.Apply();
        map.Update(island, Origin, depthMap, 0f, Deep * 0.5f, Mid, Shallow);
        Assert.Equal(3, map.Bakes);
        // From the heights, the still water's level counts.
        map.Update(island, Origin, null, 0f, Deep, Mid, Shallow);
        map.Update(island, Origin, null, 2f, Deep, Mid, Shallow);
        Assert.Equal(5, map.Bakes);
        map.Update(null, Origin, null, 2f, Deep, Mid, Shallow);
        Assert.False(map.HasShade);
        Assert.True(map.IsDeep(-1e4f, -1e4f, 1e4f, 1e4f));
    }
}
