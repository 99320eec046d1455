using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

public class RingPlacementTests
{
    [Theory]
    [InlineData(47f, 0f, 0f, false)]
    [InlineData(48f, 0f, 0f, true)]
    [InlineData(0f, -47.9f, 0f, false)]
    [InlineData(0f, 48f, 0f, true)]
    [InlineData(0f, 0f, -48f, true)]
    [InlineData(28.2f, 0f, 37.6f, false)]
    public void Clear_keeps_three_ring_radii_from_every_ring(float dx, float dy, float dz, bool clear)
    {
        var w = new RingWorld();
        var at = new Vector3(1000f, 500f, 1000f);
        w.Field.Add(RingKind.Silver, at, Vector3.UnitZ);
        Assert.Equal(clear, w.Field.Clear(at + new Vector3(dx, dy, dz), 20f));
    }

    [Theory]
    [InlineData(4200f, 0f, true)]
    [InlineData(4200.05f, 0f, false)]
    [InlineData(0f, -4200f, true)]
    [InlineData(0f, -4201f, false)]
    [InlineData(2970f, 2970f, false)]
    public void Clear_stops_at_the_area_rim(float x, float z, bool clear)
    {
        var w = new RingWorld();
        Assert.Equal(clear, w.Field.Clear(new Vector3(x, 500f, z), 20f));
    }

    /// <summary>Ground raised to a height at one spot: under the point itself (margin 25 needs 25 m) or at one of
    /// the four probes 24 m out (they need 0.6 × 25 = 15 m).</summary>
    [Theory]
    [InlineData(0, 0, 25f, true)]
    [InlineData(0, 0, 25.5f, false)]
    [InlineData(24, 0, 34.9f, true)]
    [InlineData(24, 0, 35.5f, false)]
    [InlineData(0, 24, 35.5f, false)]
    [InlineData(-24, 0, 35.5f, false)]
    [InlineData(0, -24, 35.5f, false)]
    [InlineData(17, 17, 49f, true)]
    public void Clear_needs_the_margin_under_the_point_and_around_it(int dx, int dz, float height, bool clear)
    {
        // The point sits over (300, 300) of a 1 m grid placed at the origin; a 3 × 3 patch is raised.
        var terrain = RingWorld.Grid(600, (x, z) => Math.Abs(x - 300 - dx) <= 1 && Math.Abs(z - 300 - dz) <= 1 ? height : 0f);
        var w = new RingWorld(terrain);
        Assert.Equal(clear, w.Field.Clear(new Vector3(300f, 50f, 300f), 25f));
    }

    /// <summary>A solid ball of 1 m radius at a distance: nothing solid may be within 18 m; triggers do not count.
    /// Relies on the physics world's sphere overlap test.</summary>
    [Theory]
    [InlineData(18.9f, false, false)]
    [InlineData(19.1f, false, true)]
    [InlineData(10f, true, true)]
    public void Clear_keeps_eighteen_metres_from_solid_objects(float distance, bool trigger, bool clear)
    {
        var w = new RingWorld();
        var o = new SceneObject("Rock");
        o.Transform.Position = new Vector3(distance, 300f, 0f);
        var ball = o.AddComponent<SphereCollider>();
        ball.radius = 1f;
        ball.isTrigger = trigger;
        Assert.Equal(!clear, RingField.Blocked(new Vector3(0f, 300f, 0f), 18f));
        Assert.False(RingField.Blocked(new Vector3(0f, 300f, 300f), 18f));
        Assert.Equal(clear, w.Field.Clear(new Vector3(0f, 300f, 0f), 20f));
    }

    /// <summary>A wall band [from, to] m ahead of a point 50 m up, probed along +x.</summary>
    [Theory]
    [InlineData(60, 600, 100f, 280f, true, 60f)]
    [InlineData(20, 20, 100f, 280f, true, 20f)]
    [InlineData(0, 10, 100f, 280f, false, 0f)]   // no probe at the point itself
    [InlineData(45, 55, 100f, 280f, false, 0f)]  // between the probes at 40 and 60 m
    [InlineData(281, 600, 100f, 280f, false, 0f)] // 14 probes, the last at 280 m
    [InlineData(281, 600, 100f, 300f, true, 300f)]
    [InlineData(0, 600, 60f, 280f, false, 0f)]   // exactly 10 m above the point is not a wall
    [InlineData(0, 600, 60.5f, 280f, true, 20f)]
    public void Wall_within_probes_every_twenty_metres(int from, int to, float height, float range, bool found, float distance)
    {
        const int px = 100;
        var terrain = RingWorld.Grid(600, (x, _) => x - px >= from && x - px <= to ? height : 0f);
        _ = new RingWorld(terrain);
        Assert.Equal(found, RingField.WallWithin(new Vector3(px, 50f, 300f), Vector3.UnitX, range, out float d));
        Assert.Equal(distance, d);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(true, 0f, 10f, 0f)]   // terrain dipping below the sea
    [InlineData(true, 0f, 60f, 20f)]
    [InlineData(true, 300f, 60f, 20f)]  // far outside the grid: its edge height
    public void Ground_height_is_the_terrain_above_the_sea(bool withTerrain, float x, float sample, float expected)
    {
        if (withTerrain) _ = new RingWorld(RingWorld.Grid(100, (_, _) => sample), new Vector3(-50f, -40f, -50f));
        else _ = new RingWorld();
        Assert.Equal(expected, RingField.GroundHeight(new Vector3(x, 500f, 10f)), 4);
    }

    [Fact]
    public void Add_faces_the_ring_along_its_facing_with_the_shared_mesh_and_kind_material()
    {
        var w = new RingWorld();
        var facing = Vector3.Normalize(new Vector3(1f, 0.2f, -1f));
        var a = w.Field.Add(RingKind.Gold, new Vector3(1, 2, 3), facing * 5f);
        var b = w.Field.Add(RingKind.Copper, new Vector3(100, 2, 3), new Vector3(0.05f, 0f, 0.05f));
        Assert.Equal("Gold Ring", a.t.name);
        Assert.Equal(new Vector3(1, 2, 3), a.t.Position);
        Assert.Equal(facing, a.t.Forward, new Vector3Comparer(1e-5f));
        Assert.True(a.t.Up.Y > 0f);
        Assert.Equal(Vector3.UnitZ, b.t.Forward, new Vector3Comparer(1e-5f)); // too short a facing
        var ra = a.t.SceneObject.GetComponent<MeshRenderer>()!;
        var rb = b.t.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(w.Field.Torus, ra.mesh);
        Assert.Same(ra.mesh, rb.mesh);
        Assert.Same(w.Field.Materials[(int)RingKind.Gold], ra.material);
        Assert.Same(w.Field.Materials[(int)RingKind.Copper], rb.material);
        Assert.False(ra.castShadows);
        Assert.Equal([1, 0, 1], w.Field.Total);
    }
}
