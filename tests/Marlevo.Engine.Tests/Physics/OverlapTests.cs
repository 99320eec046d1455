using System.Numerics;
using Marlevo.Engine.Physics;

namespace Marlevo.Engine.Tests.Physics;

public class OverlapTests
{
    [Theory]
    // Box 2×2×2 turned 45° about y at the origin: its corner reaches x = √2.
    [InlineData(2.0f, 0.6f, true)]
    [InlineData(2.0f, 0.55f, false)]
    // Sphere of radius 1 at x = 10.
    [InlineData(11.9f, 1f, true)]
    [InlineData(12.1f, 1f, false)]
    // Capsule along y from y = 1 to 7 (radius 1) at x = 20; the probe sits beside its upper end.
    [InlineData(21.5f, 0.6f, true)]
    [InlineData(22.5f, 0.4f, false)]
    public void Sphere_overlap_follows_each_shape(float x, float radius, bool expected)
    {
        var s = new PhysicsScene();
        s.Box(Vector3.Zero, new Vector3(2), MathX.Euler(0, 45, 0));
        s.Sphere(new Vector3(10, 0, 0), 1f);
        var cap = s.Object("C", new Vector3(20, 4, 0)).AddComponent<CapsuleCollider>();
        cap.radius = 1f; cap.height = 8f;
        var results = new List<Collider>();
        float y = x > 15 ? 6.5f : 0f;
        Assert.Equal(expected ? 1 : 0, s.World.OverlapSphere(new Vector3(x, y, 0), radius, results, ~0));
        Assert.Equal(expected ? 1 : 0, results.Count);
    }

    [Fact]
    public void Terrain_overlap_counts_the_solid_ground_under_the_surface()
    {
        var s = new PhysicsScene();
        // A flat plain at 2 m with one spike of 30 m at local (50, 50).
        var t = s.Terrain(new Vector3(-50, 0, -50), 11, 100, (x, z) => MathF.Abs(x - 50) < 1 && MathF.Abs(z - 50) < 1 ? 30f : 2f);
        var results = new List<Collider>();
        int Count(Vector3 c, float r) => s.World.OverlapSphere(c, r, results, ~0);

        Assert.Equal(0, Count(new Vector3(20, 3.1f, 20), 1f));
        Assert.Equal(1, Count(new Vector3(20, 2.9f, 20), 1f));
        Assert.Equal(1, Count(new Vector3(20, -40f, 20), 1f));
        // Beside the spike, above the plain: the sphere reaches the spike's flank.
        Assert.Equal(1, Count(new Vector3(4, 20, 0), 6f));
        Assert.Equal(0, Count(new Vector3(14, 20, 0), 6f));
        Assert.Equal(1, Count(new Vector3(20, 2.9f, 20), 1f));
        Assert.Same(t.GetComponent<TerrainCollider>(), results[0]);
        Assert.Equal(0, Count(new Vector3(200, 0, 0), 5f));
    }

    [Fact]
    public void Triggers_only_when_asked_and_the_layer_mask_applies()
    {
        var s = new PhysicsScene();
        var trigger = s.Box(Vector3.Zero, Vector3.One);
        trigger.isTrigger = true;
        var solid = s.Box(new Vector3(1, 0, 0), Vector3.One, layer: 4);
        var results = new List<Collider>();
        Assert.Equal(1, s.World.OverlapSphere(new Vector3(0.5f, 0, 0), 0.2f, results, ~0));
        Assert.Same(solid, results[0]);
        Assert.Equal(2, s.World.OverlapSphere(new Vector3(0.5f, 0, 0), 0.2f, results, ~0, includeTriggers: true));
        Assert.Equal(0, s.World.OverlapSphere(new Vector3(0.5f, 0, 0), 0.2f, results, ~(1 << 4)));
    }
}
