/*
 * Checks ray queries against shapes, layers, inactive colliders and terrain, with distances that
 * can be worked out by hand or by a slower method. A test fills a PhysicsScene and casts through
 * its World, or through a single collider, and compares the hit's distance, point, normal or
 * collider. Most queries run without a prior step, so colliders must be found as soon as they are
 * placed. The last two tests change colliders after a first query and expect later rays to see the
 * new state.
 */
using System.Numerics;
using Marlevo.Engine.Physics;

namespace Marlevo.Engine.Tests.Physics;

public class RaycastTests
{
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A case holds name, origin, direction, expected distance and normal; a negative distance
    /// means a miss. The box spans x 7 to 13 and its top is at y = 3, hence 7 and 30 - 3 = 27. The
    /// capsule's end sphere is centred at x = -18.5: a ray at -18.2 is 0.3 off, meets it √(0.25 -
    /// 0.09) = 0.4 above the axis, at y = 5.4, and so travels 14.6 with normal (0.3, 0.4) / 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> ShapeCases => new()
    {
        // A 2×4×6 box turned 90° about y at x = 10: its 6 m side now lies along x.
        { "rotated box", new Vector3(0, 1, 0), Vector3.UnitX, 7f, -Vector3.UnitX },
        { "rotated box from above", new Vector3(12.5f, 30, 0.5f), -Vector3.UnitY, 27f, Vector3.UnitY },
        // A sphere of radius 1.5 scaled by 2 at z = 10.
        { "scaled sphere", Vector3.Zero, Vector3.UnitZ, 7f, -Vector3.UnitZ },
        // A capsule along x (radius 0.5, length 4) centred at (-20, 5, 0) through its centre offset:
        // the side, then the rounded end.
        { "capsule side", new Vector3(-19, 20, 0), -Vector3.UnitY, 14.5f, Vector3.UnitY },
        { "capsule end", new Vector3(-18.2f, 20, 0), -Vector3.UnitY, 14.6f, new Vector3(0.6f, 0.8f, 0) },
        { "capsule misses past its end", new Vector3(-17.4f, 20, 0), -Vector3.UnitY, -1f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Ray_meets_each_shape_where_its_geometry_says(string name, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        var s = new PhysicsScene();
        // The centre offset lifts the box to y -1 to 3; without it the ray from above would travel
        // 28, not 27.
        s.Box(new Vector3(10, 0, 0), new Vector3(2, 4, 6), MathX.Euler(0, 90, 0)).center = new Vector3(0, 1, 0);
        var sphere = s.Object("S", new Vector3(0, 0, 10), scale: new Vector3(2)).AddComponent<SphereCollider>();
        sphere.radius = 1.5f;
        var cap = s.Object("C", new Vector3(-20, 5, 1.2f)).AddComponent<CapsuleCollider>();
        cap.direction = 0; cap.radius = 0.5f; cap.height = 4f;
        // Cancels the object's z of 1.2. If the offset were ignored, the rays at z = 0 would pass
        // the 0.5 m radius by.
        cap.center = new Vector3(0, 0, -1.2f);

        // The direction is passed three times too long, so the distance has to come back in metres
        // and not in multiples of its length.
        bool hit = s.World.Raycast(origin, dir * 3f, out var h, 100f, Engine.Physics.Physics.DefaultRaycastLayers);
        // The comparison binds before the equality: a hit is required exactly when the expected
        // distance is not negative.
        Assert.True(distance >= 0 == hit, name);
        if (!hit) return;
        Assert.Equal(distance, h.distance, 3);
        AssertNear(origin + dir * distance, h.point);
        AssertNear(normal, h.normal);
        Assert.Null(h.rigidBody);
    }

    [Fact]
    public void Layer_mask_and_the_ignore_layer_decide_which_colliders_count()
    {
        var s = new PhysicsScene();
        var ignored = s.Box(new Vector3(0, 0, 5), Vector3.One, layer: SceneObject.IgnoreRaycastLayer);
        var layer5 = s.Box(new Vector3(0, 0, 10), Vector3.One, layer: 5);
        var plain = s.Box(new Vector3(0, 0, 15), Vector3.One);
        var o = Vector3.Zero; var d = Vector3.UnitZ;

        // The boxes stand in line, so the collider returned is the nearest one the mask lets
        // through: here the second, with all layers the first, and with bit 5 removed the third.
        Assert.True(s.World.Raycast(o, d, out var h, 100, Engine.Physics.Physics.DefaultRaycastLayers));
        Assert.Same(layer5, h.collider);
        Assert.True(s.World.Raycast(o, d, out h, 100, Engine.Physics.Physics.AllLayers));
        Assert.Same(ignored, h.collider);
        Assert.True(s.World.Raycast(o, d, out h, 100, ~(1 << 5) & Engine.Physics.Physics.DefaultRaycastLayers));
        Assert.Same(plain, h.collider);
        // The only box on layer 0 has its near face at 14.5, just beyond the 14 m range.
        Assert.False(s.World.Raycast(o, d, out _, 14f, 1 << 0));
        // No box is on layer 7.
        Assert.False(s.World.Raycast(o, d, out _, 100, 1 << 7));
    }

    [Fact]
    public void Triggers_disabled_and_inactive_colliders_are_skipped_and_a_ray_from_inside_passes_out()
    {
        var s = new PhysicsScene();
        // This box holds the origin of the first two rays, which must leave it without hitting its
        // inside.
        var around = s.Box(Vector3.Zero, new Vector3(4));
        // Three boxes stand before the target, one to be skipped as a trigger, one as disabled and
        // one as inactive.
        s.Box(new Vector3(0, 0, 5), Vector3.One).isTrigger = true;
        s.Box(new Vector3(0, 0, 7), Vector3.One).enabled = false;
        s.Box(new Vector3(0, 0, 9), Vector3.One).SceneObject.SetActive(false);
        var target = s.Box(new Vector3(0, 0, 11), Vector3.One);
        var ball = s.SphereBody(new Vector3(0, 0, -6), 1f, 1f);

        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100, ~0));
        Assert.Same(target, h.collider);
        // The target's near face is at 11 - 0.5.
        Assert.Equal(10.5f, h.distance, 3);
        // A body's collider is hit too, and the hit names its body.
        Assert.True(s.World.Raycast(Vector3.Zero, -Vector3.UnitZ, out h, 100, ~0));
        Assert.Same(ball, h.rigidBody);
        Assert.Equal(5f, h.distance, 3);
        // The collider's own query follows the same rule from inside; from x = -5 it meets the
        // face at -2 after 3 m.
        Assert.False(around.Raycast(Vector3.Zero, Vector3.UnitX, 100, out _));
        Assert.True(around.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, 100, out h));
        Assert.Equal(3f, h.distance, 3);
    }

    [Fact]
    public void World_ray_returns_the_nearest_of_many_colliders_as_each_collider_alone_would()
    {
        var s = new PhysicsScene();
        // A fixed seed repeats the same scene and rays on each run, so a failure can be
        // reproduced. Adding or reordering calls to R changes the values drawn after them.
        var rng = new Random(7);
        var all = new List<Collider>();
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(R(-100, 100), R(0, 20), R(-100, 100));
            var o = s.Object("T" + i, p, MathX.Euler(R(0, 360), R(0, 360), R(0, 360)));
            switch (i % 3)
            {
                case 0: var b = o.AddComponent<BoxCollider>(); b.size = new Vector3(R(0.5f, 6), R(0.5f, 12), R(0.5f, 6)); all.Add(b); break;
                // Capsules get odd and even i in turn, so both direction 1 and direction 0 occur.
                case 1: var c = o.AddComponent<CapsuleCollider>(); c.radius = R(0.3f, 2); c.height = R(1, 12); c.direction = i % 2; all.Add(c); break;
                default: var sp = o.AddComponent<SphereCollider>(); sp.radius = R(0.5f, 4); all.Add(sp); break;
            }
        }
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var origin = new Vector3(R(-150, 150), R(-5, 30), R(-150, 150));
            // Aiming at a point within the volume that holds the colliders gives enough rays a
            // chance to hit.
            var aim = new Vector3(R(-100, 100), R(0, 20), R(-100, 100));
            var dir = Vector3.Normalize(aim - origin);
            float best = float.PositiveInfinity; Collider? expected = null;
            // The reference answer: ask the colliders one by one and keep the shortest distance,
            // with no help from the world's search.
            foreach (var c in all)
                if (c.Raycast(origin, dir, 600, out var one) && one.distance < best) { best = one.distance; expected = c; }
            bool hit = s.World.Raycast(origin, dir, out var h, 600, ~0);
            Assert.Equal(expected != null, hit);
            if (!hit) continue;
            hits++;
            // Only the distance is compared, so two colliders met at an equal distance may come
            // back in either order.
            Assert.Equal(best, h.distance, 3);
        }
        Assert.True(hits > 50, $"only {hits} rays hit anything; the case does not exercise the grid");
    }

    [Fact]
    public void Terrain_hits_lie_on_the_sampled_height_and_nothing_lies_before_them()
    {
        var s = new PhysicsScene();
        var terrain = s.Terrain(new Vector3(-160, 2, -160), 33, 320, PhysicsScene.Hills);
        var rng = new Random(3);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            var origin = new Vector3(R(-150, 150), R(12, 30), R(-150, 150));
            // Every third ray goes straight down; the rest slant downwards, some so flat that they
            // graze the hills.
            var dir = i % 3 == 0 ? -Vector3.UnitY : Vector3.Normalize(new Vector3(R(-1, 1), R(-0.4f, -0.01f), R(-1, 1)));
            // A flat ray can leave the grid before it comes down. Such misses are skipped, and the
            // count after the loop keeps them from emptying the test.
            if (!s.World.Raycast(origin, dir, out var h, 1000, ~0)) continue;
            hits++;
            Assert.IsType<TerrainCollider>(h.collider);
            Assert.Equal(terrain.WorldHeight(h.point), h.point.Y, 2);
            Assert.True(h.normal.Y > 0.5f);
            // Walks the ray in 0.25 m strides to prove that no earlier crossing was missed. It
            // stops 5 cm short, where ray and surface are too close to tell apart.
            for (float t = 0; t < h.distance - 0.05f; t += 0.25f)
            {
                var p = origin + dir * t;
                Assert.True(p.Y > terrain.WorldHeight(p), $"ray {i} is under ground at {t} before its hit at {h.distance}");
            }
        }
        Assert.True(hits > 200);

        // From under the ground nothing is hit; straight down from above hits at the sampled height.
        var under = new Vector3(10, terrain.WorldHeight(new Vector3(10, 0, 10)) - 1f, 10);
        Assert.False(s.World.Raycast(under, Vector3.UnitY, out _, 100, ~0));
        Assert.True(s.World.Raycast(new Vector3(10, 50, 10), -Vector3.UnitY, out var down, 100, ~0));
        Assert.Equal(terrain.WorldHeight(down.point), down.point.Y, 3);
        // Outside the grid there is no ground.
        Assert.False(s.World.Raycast(new Vector3(200, 50, 0), -Vector3.UnitY, out _, 100, ~0));
    }

    [Fact]
    public void A_terrain_collider_follows_data_given_or_replaced_after_its_first_query()
    {
        var s = new PhysicsScene();
        var o = s.Object("Ground", new Vector3(-50, 0, -50));
        var t = o.AddComponent<Terrain>();
        o.AddComponent<TerrainCollider>();
        // There is no data yet, so nothing is hit, and the collider has now been queried in its
        // empty state.
        Assert.False(s.World.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out _, 100, ~0));
        // 5 × 5 samples at 7 m, so a ray from 50 m travels 43.
        t.data = new TerrainData(5, 100, 100, Enumerable.Repeat(7f, 25).ToArray());
        Assert.True(s.World.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out var h, 100, ~0));
        Assert.Equal(43f, h.distance, 3);
        o.Transform.Position = new Vector3(-50, 3, -50);
        // Raised by 3 m, the ground is at 10. No step runs in between, so the terrain's move must
        // show in the very next query.
        Assert.True(s.World.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out h, 100, ~0));
        Assert.Equal(40f, h.distance, 3);
    }

    [Fact]
    public void A_static_collider_moved_by_game_code_is_found_in_its_new_place_after_a_step()
    {
        var s = new PhysicsScene();
        var box = s.Box(new Vector3(0, 0, 10), Vector3.One);
        // Makes the world find the box in its old place first, so a stale entry would show after
        // the move.
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, ~0));
        box.Transform.Position = new Vector3(40, 0, 10);
        s.Steps(1);
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, ~0));
        Assert.True(s.World.Raycast(new Vector3(40, 0, 0), Vector3.UnitZ, out var h, 100, ~0));
        // The near face is half the depth before z = 10: 9.5 at a depth of 1, and 7.5 once the
        // depth is 5.
        Assert.Equal(9.5f, h.distance, 3);
        // Resizing counts as a change too.
        box.size = new Vector3(1, 1, 5);
        s.Steps(1);
        Assert.True(s.World.Raycast(new Vector3(40, 0, 0), Vector3.UnitZ, out h, 100, ~0));
        Assert.Equal(7.5f, h.distance, 3);
        long before = s.World.RaycastCount;
        // This ray meets nothing, and it still has to raise the counter by exactly one.
        s.World.Raycast(Vector3.Zero, Vector3.UnitY, out _, 1, ~0);
        Assert.Equal(before + 1, s.World.RaycastCount);
    }
}
