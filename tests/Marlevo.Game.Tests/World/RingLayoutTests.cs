/*
 * Checks how RingField lays out rings and builds their mesh. Generate takes a seed and the wanted
 * numbers of copper, silver and gold, clears the old field and fills it through builders for sky
 * clusters, passages, slopes and copper trails. Most tests run a whole layout on open sea or on
 * the RingWorld ridges and check rules over the result. Two call a builder directly, which then
 * draws from the shared generator, so they seed Rng themselves. Vector3Comparer, at the end, also
 * serves the glint tests.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

public class RingLayoutTests
{
    /// <summary>
    /// Copies plain values out of the rings, so a snapshot stays valid after the next Generate
    /// destroys the objects.
    /// </summary>
    static List<(RingKind kind, Vector3 pos, Quaternion rot)> Snapshot(RingField f) =>
        f.Rings.Select(r => (r.kind, r.t.Position, r.t.Rotation)).ToList();

    [Fact]
    public void Same_seed_gives_same_layout_and_leaves_shared_generator_as_it_was()
    {
        var w = new RingWorld(RingWorld.Ridges(), RingWorld.RidgesOrigin);
        var before = w.Rt.Random.State;
        w.Field.Generate(1234, 300, 60, 40);
        // Generate runs on its own seed and must put the shared generator back, or the layout
        // would change random draws elsewhere in the game.
        Assert.Equal(before, w.Rt.Random.State);
        var first = Snapshot(w.Field);
        var firstCentres = w.Field.ClusterCenters.ToList();

        // Moves the shared generator on, to show that its state has no influence on the layout.
        w.Rt.Random.NextUInt();
        w.Field.Generate(1234, 300, 60, 40);
        Assert.Equal(first, Snapshot(w.Field));
        Assert.Equal(firstCentres, w.Field.ClusterCenters);

        // A fresh world with its generator in another state still lays out the same field.
        var other = new RingWorld(RingWorld.Ridges(), RingWorld.RidgesOrigin);
        other.Rt.Random.InitState(99);
        other.Field.Generate(1234, 300, 60, 40);
        Assert.Equal(first, Snapshot(other.Field));

        // Even a neighbouring seed has to give different positions.
        w.Field.Generate(1235, 300, 60, 40);
        Assert.NotEqual(first.Select(r => r.pos), Snapshot(w.Field).Select(r => r.pos));
    }

    [Fact]
    public void Zero_requests_empty_the_field_and_its_counters()
    {
        var w = new RingWorld();
        w.Field.Generate(7, 30, 10, 10);
        w.Frame();
        var old = w.Field.Rings.ToList();
        Assert.NotEmpty(old);
        w.Player.Position = old[0].t.Position;
        w.Frame();
        // Rings lie about 45 m apart or more and are taken within 26 m, so standing on one takes
        // just that one.
        Assert.Equal(1, w.Field.Collected.Sum());

        w.Field.Generate(8, 0, 0, 0);
        Assert.Empty(w.Field.Rings);
        Assert.Empty(w.Field.ClusterCenters);
        Assert.Equal([0, 0, 0], w.Field.Total);
        Assert.Equal([0, 0, 0], w.Field.Collected);
        // The old objects are checked only after a frame has passed, which gives their destruction
        // time to take effect.
        w.Frame();
        Assert.All(old, r => Assert.False(r.t.SceneObject.Exists));
        Assert.Equal(0, w.Field.Transform.ChildCount);
    }

    /// <summary>The rules every layout keeps, on open sea and on ridged islands.</summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    [InlineData(true, 4)]
    public void Layouts_keep_their_spacing_and_stay_inside_the_area(bool ridges, int seed)
    {
        var w = ridges ? new RingWorld(RingWorld.Ridges(), RingWorld.RidgesOrigin) : new RingWorld();
        w.Field.Generate(seed, 300, 60, 40);
        var f = w.Field;
        var rings = f.Rings;

        for (int k = 0; k < 3; k++)
            Assert.Equal(rings.Count(r => (int)r.kind == k), f.Total[k]);
        // Generate has to place the full number asked for, also where the spacing rules turn many
        // spots down.
        Assert.Equal((300, 60, 40), (f.Total[0], f.Total[1], f.Total[2]));

        foreach (var r in rings)
        {
            var p = r.t.Position;
            // The area is a circle of radius 4200 around the origin, measured flat, so height
            // plays no part.
            Assert.True(p.X * p.X + p.Z * p.Z <= 4200f * 4200f, $"{r.t.name} at {p} is outside the area");
            Assert.Equal(r.kind + " Ring", r.t.name);
            Assert.Same(f.Transform, r.t.Parent);
        }
        // A ring keeps 48 m from every ring placed before its own line; only the rings of one slope line,
        // laid 45 m apart along the contour, may come closer, and only to their neighbours.
        for (int i = 0; i < rings.Count; i++)
            for (int j = i + 1; j < rings.Count; j++)
            {
                float d = Vector3.Distance(rings[i].t.Position, rings[j].t.Position);
                if (d >= 48f) continue;
                // The allowed exception is narrow: next to each other in the list, same kind, not
                // copper, facing the same way, and 45 m apart less a little rounding.
                Assert.True(j == i + 1 && rings[i].kind == rings[j].kind && rings[i].kind != RingKind.Copper
                            && Vector3.Distance(rings[i].t.Forward, rings[j].t.Forward) < 1e-4f && d >= 44.99f,
                    $"rings {i} and {j} are {d} m apart");
            }
        var centres = f.ClusterCenters;
        for (int i = 0; i < centres.Count; i++)
            for (int j = i + 1; j < centres.Count; j++)
                Assert.True(Vector3.Distance(centres[i], centres[j]) >= 350f, $"cluster centres {i} and {j} are too close");
    }

    [Fact]
    public void Without_terrain_gold_and_silver_go_to_sky_clusters_and_copper_follows_the_sea()
    {
        var w = new RingWorld();
        w.Field.Generate(GameManager.RingSeed(1, 0), 300, 60, 40);
        var f = w.Field;
        // Gaps and slopes need terrain, so on open sea the sky builder has to supply every gold
        // and silver ring.
        Assert.Equal(40, f.PlacedBy(RingField.Builder.Sky, RingKind.Gold));
        Assert.Equal(60, f.PlacedBy(RingField.Builder.Sky, RingKind.Silver));
        Assert.Equal(300, f.PlacedBy(RingField.Builder.Trail, RingKind.Copper));
        foreach (var r in f.Rings)
        {
            float y = r.t.Position.Y;
            // Arcs climb 14 m per ring for at most nine rings.
            var (lo, hi) = r.kind switch
            {
                RingKind.Gold => (900f, 1200f + 8 * 14f),
                RingKind.Silver => (600f, 850f + 8 * 14f),
                _ => (35f, 320f + 110f),
            };
            Assert.InRange(y, lo, hi);
            if (r.kind != RingKind.Copper) Assert.Equal(0f, r.t.Forward.Y, 4);
        }
    }

    [Fact]
    public void On_ridges_gold_flies_through_the_channels_and_along_the_slopes()
    {
        var w = new RingWorld(RingWorld.Ridges(), RingWorld.RidgesOrigin);
        // Only gold is requested, so neither copper nor silver can use up the space or the cluster
        // spots.
        w.Field.Generate(GameManager.RingSeed(1, 0), 0, 0, 40);
        var f = w.Field;
        int gap = f.PlacedBy(RingField.Builder.Gap, RingKind.Gold), cliff = f.PlacedBy(RingField.Builder.Cliff, RingKind.Gold);
        Assert.True(gap > 0, "no passage cluster");
        Assert.True(cliff > 0, "no slope cluster");
        // The two terrain builders account for all 40 rings, so none fell back to a sky cluster.
        Assert.Equal(40, gap + cliff);
        foreach (var r in f.Rings)
        {
            // The channels and the slopes run along x, so every line of rings faces along x.
            Assert.Equal(1f, MathF.Abs(r.t.Forward.X), 4);
            Assert.True(r.t.Position.Y - RingField.GroundHeight(r.t.Position) >= 15f);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(100, -1)]
    public void Sky_cluster_never_places_more_than_are_left(int left, int expected)
    {
        var w = new RingWorld();
        // Seeds the generator because SkyCluster is called directly here, without Generate to do
        // it.
        Rng.InitState(5);
        int placed = w.Field.SkyCluster(RingKind.Gold, left, 900f, 1200f);
        if (expected >= 0) Assert.Equal(expected, placed);
        else Assert.InRange(placed, 6, 9);
        // The builder itself updates Total and records its centre; the caller does not have to.
        Assert.Equal(placed, w.Field.Total[(int)RingKind.Gold]);
        Assert.Single(w.Field.ClusterCenters);
    }

    [Fact]
    public void Copper_trail_with_five_left_needs_all_five()
    {
        var w = new RingWorld();
        var results = new HashSet<int>();
        for (int s = 0; s < 60; s++)
        {
            Rng.InitState(s);
            // A trail is placed whole or not at all, so with five left the result is 5 or 0.
            results.Add(w.Field.CopperTrail(5));
            // Empties the field after each try, so that earlier trails cannot block the next one
            // through the spacing rule.
            w.Field.Generate(0, 0, 0, 0);
        }
        // Without this check, a builder that failed for every seed would pass the subset test
        // below.
        Assert.Contains(5, results);
        Assert.Subset(new HashSet<int> { 0, 5 }, results);
    }

    [Fact]
    public void Torus_has_189_vertices_and_320_outward_facing_triangles()
    {
        var m = RingField.BuildTorus(16f, 2f, 20, 8);
        Assert.Equal("Ring", m.name);
        // The seams repeat their vertices: (20 + 1) * (8 + 1) = 189. Each of the 20 * 8 patches is
        // two triangles, which gives 320.
        Assert.Equal(189, m.VertexCount);
        Assert.Equal(320, m.TriangleCount);
        // The first vertex is on the outer edge, ring radius 16 plus tube radius 2.
        Assert.Equal(new Vector3(18f, 0f, 0f), m.vertices[0]);
        for (int k = 0; k < m.VertexCount; k++)
        {
            var v = m.vertices[k];
            var onCircle = Vector3.Normalize(new Vector3(v.X, v.Y, 0)) * 16f;
            // The nearest point of the centre circle in the xy plane must be one tube radius away,
            // so the hole runs along z.
            Assert.Equal(2f, Vector3.Distance(v, onCircle), 3);
            Assert.Equal(1f, m.normals[k].Length(), 4);
        }
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            int a = m.indices[t], b = m.indices[t + 1], c = m.indices[t + 2];
            var n = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            // The winding order sets the direction of the cross product, which must agree with the
            // vertex normals or culling would hide the outside.
            Assert.True(Vector3.Dot(n, m.normals[a] + m.normals[b] + m.normals[c]) > 0, $"triangle {t / 3} faces inwards");
        }
        Assert.Equal(new Vector3(-18f, -18f, -2f), m.bounds.Min, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(18f, 18f, 2f), m.bounds.Max, new Vector3Comparer(1e-4f));
    }
}

/// <summary>
/// Compares positions by distance, because rotated vectors seldom match bit for bit. A distance
/// equal to the tolerance still counts as equal.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and must then share a hash. No hash of the
    /// coordinates could promise that, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
