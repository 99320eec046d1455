/*
 * Checks contact response by letting bodies fall, slide or fly into colliders and comparing the
 * outcome with textbook mechanics. A test builds its own PhysicsScene, places colliders and
 * bodies, sets velocities, advances time with Steps at 0.02 s a step, then reads positions,
 * velocities or a CollisionLog. No state passes between tests, so the expected values follow from
 * the numbers set up in the test itself. The last test runs one mixed scene twice and demands
 * equal end states.
 */
using System.Numerics;
using Marlevo.Engine.Physics;

namespace Marlevo.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Takes the lowest world Y of the box's eight corners, so it holds at any tilt. The three low
    /// bits of i pick the sign on x, y and z: i = 5 gives (+, -, +). The size must match the
    /// collider's, because it is not read from the body.
    /// </summary>
    static float Bottom(RigidBody b, Vector3 size)
    {
        float low = float.PositiveInfinity;
        for (int i = 0; i < 8; i++)
        {
            var l = new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f) * size;
            low = MathF.Min(low, b.Transform.TransformPoint(l).Y);
        }
        return low;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(25f, 10f)]
    public void A_dropped_box_comes_to_rest_on_the_terrain_without_bouncing(float tiltX, float tiltZ)
    {
        var s = new PhysicsScene();
        var terrain = s.FlatTerrain(2f);
        var size = new Vector3(1.5f, 1f, 2f);
        var b = s.BoxBody(new Vector3(3, 6, -4), size, 20f, MathX.Euler(tiltX, 30, tiltZ));
        float lowest = float.PositiveInfinity, maxRiseAfterTouch = 0;
        bool touched = false;
        for (int i = 0; i < 250; i++)
        {
            s.Steps(1);
            float y = b.Position.Y;
            // Tested before touched is updated, so the step that first touches the ground is left
            // out and only later upward speed counts as a bounce.
            if (touched) maxRiseAfterTouch = MathF.Max(maxRiseAfterTouch, b.velocity.Y);
            touched |= Bottom(b, size) < 2.05f;
            lowest = MathF.Min(lowest, Bottom(b, size));
            Assert.True(y > 2f, "the box fell through the ground");
        }
        Assert.True(lowest > 2f - 0.15f, $"sank to {lowest}");
        Assert.True(maxRiseAfterTouch < 0.6f, $"bounced up at {maxRiseAfterTouch} m/s");
        Assert.True(b.velocity.Length() < 0.02f && b.angularVelocity.Length() < 0.05f, $"still moving {b.velocity} {b.angularVelocity}");
        Assert.Equal(terrain.WorldHeight(b.Position), Bottom(b, size), 1);
        // At rest a box lies on a face: one of its axes points straight up.
        var up = b.Transform.Up; var right = b.Transform.Right; var fwd = b.Transform.Forward;
        // Absolute values accept any of the six faces as the bottom one; 0.999 allows a lean of
        // about 2.6°.
        Assert.True(MathF.Max(MathF.Abs(up.Y), MathF.Max(MathF.Abs(right.Y), MathF.Abs(fwd.Y))) > 0.999f);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(0.25f)]
    public void A_sliding_box_stops_where_coulomb_friction_says(float friction)
    {
        var s = new PhysicsScene();
        var terrain = s.FlatTerrain(2f);
        terrain.GetComponent<TerrainCollider>()!.friction = friction;
        var size = new Vector3(1, 0.5f, 1);
        var b = s.BoxBody(new Vector3(-10, 2.25f, 0), size, 5f);
        // The box is rougher than the ground, yet the expected distance uses the ground's value
        // alone. The test therefore passes only if a contact takes the smaller of the two
        // coefficients; an average of 0.9 and 0.25 would stop the box far too early.
        b.GetComponent<BoxCollider>()!.friction = 0.9f;
        // The box starts with its bottom exactly on the ground, and two steps let the contact
        // settle before the push.
        s.Steps(2);
        b.velocity = new Vector3(6, 0, 0);
        float start = b.Position.X;
        s.Steps(300);
        // Stopping distance is v² / (2μg): about 3.06 m for 0.6 and 7.34 m for 0.25. The slower
        // stop takes about 2.4 s, well inside the 6 s simulated.
        float expected = 6f * 6f / (2 * friction * 9.81f);
        Assert.Equal(expected, b.Position.X - start, expected * 0.08f);
        Assert.True(b.velocity.Length() < 0.01f);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(40f)]
    public void On_a_slope_a_box_holds_below_the_friction_angle_and_slides_above_it(float degrees)
    {
        const float mu = 0.6f;
        var s = new PhysicsScene();
        float slope = MathF.Tan(degrees * MathX.Deg2Rad);
        // Local x = 50 is world x = 0, so the surface is at y = 40 under the box and climbs
        // towards +x.
        var t = s.Terrain(new Vector3(-50, 0, -50), 11, 100, (x, _) => 40 + slope * (x - 50));
        t.GetComponent<TerrainCollider>()!.friction = mu;
        var b = s.BoxBody(new Vector3(0, 41.5f, 0), Vector3.One, 10, MathX.Euler(0, 0, -degrees));
        b.GetComponent<BoxCollider>()!.friction = mu;
        // One second for the box to drop onto the slope and settle, so that the fall does not
        // enter the measured acceleration.
        s.Steps(50);
        float v0 = b.velocity.Length();
        s.Steps(50);
        // The 50 steps between the two readings last one second, hence the division by 1.
        float a = (b.velocity.Length() - v0) / 1f;
        // Gravity along the slope less friction, never below zero. At 15° friction wins (0.259
        // against 0.580), giving 0; at 40° it is 9.81 × (0.643 - 0.460), about 1.8 m/s². The two
        // meet near 31°, where the tangent is 0.6.
        float expected = MathF.Max(0f, 9.81f * (MathF.Sin(degrees * MathX.Deg2Rad) - mu * MathF.Cos(degrees * MathX.Deg2Rad)));
        Assert.Equal(expected, a, 0.1f);
        if (expected == 0) Assert.True(b.velocity.Length() < 1e-3f, $"creeps at {b.velocity}");
    }

    [Fact]
    public void A_landing_reports_once_with_the_impulse_that_stopped_it()
    {
        var s = new PhysicsScene();
        var terrain = s.FlatTerrain(2f);
        var groundLog = terrain.SceneObject.AddComponent<CollisionLog>();
        var b = s.BoxBody(new Vector3(0, 3.2f, 0), new Vector3(1, 1, 1), 3f);
        // Without gravity the box arrives at exactly 6 m/s and nothing pushes it down afterwards,
        // so the stopping impulse is simply mass times speed, 18 N·s.
        b.useGravity = false;
        var log = b.SceneObject.AddComponent<CollisionLog>();
        b.velocity = new Vector3(0, -6, 0);
        s.Steps(60);

        // The box stays on the ground for most of the 60 steps, so a single entry shows that a
        // lasting contact is not reported again.
        var c = Assert.Single(log.Seen);
        Assert.Equal(3f * 6f, c.impulse.Y, 0.3f);
        Assert.Equal(-6f, c.relativeVelocity.Y, 0.01f);
        Assert.True(c.normal.Y > 0.99f);
        // A report is written from the receiver's side: collider is its own, otherCollider the one
        // it met, and rigidBody the other side's body, which is null for the terrain.
        Assert.Same(b.GetComponent<BoxCollider>(), c.collider);
        Assert.IsType<TerrainCollider>(c.otherCollider);
        Assert.Null(c.rigidBody);
        var g = Assert.Single(groundLog.Seen);
        // The ground hears of the same contact with the impulse reversed.
        Assert.Equal(-c.impulse, g.impulse);
        Assert.Same(b, g.rigidBody);

        // Lifted off and dropped again, it is a new contact.
        b.Position = new Vector3(0, 4, 0);
        b.velocity = new Vector3(0, -2, 0);
        // The bottom starts 1.5 m above the ground and needs 0.75 s at 2 m/s, about 38 of the 60
        // steps.
        s.Steps(60);
        Assert.Equal(2, log.Seen.Count);
        Assert.Equal(3f * 2f, log.Seen[1].impulse.Length(), 0.15f);
    }

    [Fact]
    public void A_body_with_colliders_on_child_objects_lands_and_reports_to_its_own_object()
    {
        var s = new PhysicsScene();
        s.FlatTerrain(2f);
        var root = s.Object("Craft", new Vector3(0, 5, 0));
        var body = root.AddComponent<RigidBody>();
        body.interpolate = false;
        var rootLog = root.AddComponent<CollisionLog>();
        var logs = new List<CollisionLog>();
        foreach (float x in new[] { -1.5f, 1.5f })
        {
            var part = s.Object("Float", Vector3.Zero);
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3(x, -1, 0);
            part.Transform.LocalScale = new Vector3(0.5f, 0.5f, 4f);
            // The size is left at its default, so the float's dimensions come from the object's
            // scale.
            part.AddComponent<BoxCollider>();
            logs.Add(part.AddComponent<CollisionLog>());
        }
        // The mass is set after the world has already looked at the body.
        s.World.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out _, 100, ~0);
        // The tensor assertions below need an inertia that follows this mass; one kept from the
        // earlier query with another mass would fail them.
        body.Mass = 50f;
        s.Steps(150);
        // Resting on the two floats: their bottoms (0.25 m below each float's centre) touch the ground.
        Assert.Equal(2f + 0.25f + 1f, body.Position.Y, 0.03f);
        Assert.True(body.velocity.Length() < 0.02f);
        // Inertia from the colliders: a body wide across x and long along z turns hardest about y.
        // A solid box of 3.5 × 0.5 × 4 m around both floats.
        Assert.Equal(50f / 12f * (3.5f * 3.5f + 4f * 4f), body.InertiaTensor.Y, 0.5f);
        Assert.Equal(50f / 12f * (0.25f + 16f), body.InertiaTensor.X, 0.5f);
        // Two floats touch down, so the root gets one report per collider, while the logs on the
        // children stay empty: reports go to the body's object, not the collider's.
        Assert.Equal(2, rootLog.Seen.Count);
        Assert.All(rootLog.Seen, c => Assert.Same(root, c.collider.AttachedBody!.SceneObject));
        Assert.NotSame(rootLog.Seen[0].collider, rootLog.Seen[1].collider);
        Assert.All(logs, l => Assert.Empty(l.Seen));
    }

    [Fact]
    public void A_callback_may_destroy_the_objects_of_the_contact()
    {
        var s = new PhysicsScene();
        var wall = s.Box(new Vector3(0, 2, 5), new Vector3(4, 4, 1));
        var wallLog = wall.SceneObject.AddComponent<CollisionLog>();
        wallLog.DestroyOnHit = true;
        var ball = s.SphereBody(new Vector3(0, 2, 0), 0.5f, 1f);
        ball.useGravity = false;
        var log = ball.SceneObject.AddComponent<CollisionLog>();
        // Both sides destroy their own object on the same contact, so one callback runs after the
        // other object has already been told to go.
        log.DestroyOnHit = true;
        ball.velocity = new Vector3(0, 0, 10);
        s.Steps(40);
        Assert.Single(log.Seen);
        Assert.False(wall.Exists);
        Assert.False(ball.Exists);
        // The ray runs along the ball's path through both places; a collider left behind in the
        // world would be hit.
        Assert.False(s.World.Raycast(new Vector3(0, 2, -5), Vector3.UnitZ, out _, 50, ~0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fast_sphere_does_not_pass_through_the_ground_or_a_thin_wall(bool ground)
    {
        var s = new PhysicsScene();
        s.FlatTerrain(2f);
        s.Box(new Vector3(0, 10, 30), new Vector3(20, 20, 0.4f));
        var ball = s.SphereBody(ground ? new Vector3(0, 40, -20) : new Vector3(0, 10, 0), 0.5f, 2f);
        ball.useGravity = false;
        // At 100 m/s the ball moves 2 m a step, more than its diameter plus the wall's 0.4 m, so
        // checking for overlap only at the end of steps cannot be relied on.
        ball.velocity = ground ? new Vector3(0, -100, 0) : new Vector3(0, 0, 100);
        s.Steps(50);
        // Resting height is 2.5, so 10 cm of sinking is tolerated. The wall's near face is at z =
        // 29.8, and the ball's centre may not get noticeably past it.
        if (ground) Assert.True(ball.Position.Y > 2.4f, $"ball at {ball.Position}");
        else Assert.True(ball.Position.Z < 29.85f, $"ball at {ball.Position}");
        Assert.True(ball.velocity.Length() < 1f);
    }

    [Fact]
    public void A_box_rests_on_a_static_box_and_a_capsule_on_the_terrain()
    {
        var s = new PhysicsScene();
        s.FlatTerrain(2f);
        s.Box(new Vector3(10, 3, 0), new Vector3(4, 2, 4));
        var box = s.BoxBody(new Vector3(10.5f, 6, 0), Vector3.One, 10f, MathX.Euler(0, 20, 0));
        // Turned 90° about z, the capsule lies on its side and rests one radius above the ground,
        // at 2.3; upright it would rest at 3.5.
        var o = s.Object("Log", new Vector3(-10, 5, 0), MathX.Euler(0, 0, 90));
        var cap = o.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f; cap.height = 3f;
        var logBody = o.AddComponent<RigidBody>();
        logBody.Mass = 50f; logBody.interpolate = false;
        s.Steps(200);
        Assert.Equal(4.5f, box.Position.Y, 0.03f);
        Assert.True(box.velocity.Length() < 0.02f);
        Assert.Equal(2.3f, logBody.Position.Y, 0.03f);
        Assert.True(logBody.velocity.Length() < 0.02f);
    }

    [Fact]
    public void Crossing_box_edges_stop_each_other_without_a_corner_inside()
    {
        var s = new PhysicsScene();
        // A ridge along x at y = √½ (a long box turned 45° about x) and a box falling onto it edge first,
        // its lower edge along z, crossing the ridge away from both edges' midpoints.
        s.Box(Vector3.Zero, new Vector3(4, 1, 1), MathX.Euler(45, 0, 0));
        // The edges cross at about (0.3, 0.71, 0), where neither box has a corner, so a test of
        // corners against boxes alone would miss the contact.
        var b = s.BoxBody(new Vector3(0.3f, 2f, 0.6f), new Vector3(1, 1, 4), 4f, MathX.Euler(0, 0, 45));
        b.useGravity = false;
        b.InertiaTensor = new Vector3(1e6f); // no tipping over the ridge: only the stop is measured
        b.velocity = new Vector3(0, -2, 0);
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 40; i++) { s.Steps(1); lowest = MathF.Min(lowest, b.Position.Y); }
        // Both edges are √½ from their box's centre, so contact comes at a height of 1.41.
        // Unhindered, the box would fall from 2 to 0.4 in these 40 steps.
        Assert.True(lowest > 2 * MathF.Sqrt(0.5f) - 0.05f, $"sank to {lowest}");
        Assert.True(b.velocity.Y > -0.1f);
    }

    [Fact]
    public void Two_identical_runs_end_in_the_same_state()
    {
        static string Run()
        {
            var s = new PhysicsScene();
            s.Terrain(new Vector3(-160, 0, -160), 33, 320, PhysicsScene.Hills);
            for (int i = 0; i < 5; i++) s.Box(new Vector3(i * 7 - 14, 9, 4), new Vector3(2, 6, 2), MathX.Euler(0, i * 17, 0));
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 4; i++)
            {
                var b = s.BoxBody(new Vector3(i * 7 - 12, 20 + i, 3), new Vector3(1, 0.6f, 1.4f), 5 + i, MathX.Euler(i * 11, i * 29, i * 7));
                b.velocity = new Vector3(-2 + i, -3, 1.5f);
                b.angularVelocity = new Vector3(i, 1, -i * 0.5f);
                bodies.Add(b);
            }
            var ball = s.SphereBody(new Vector3(0, 25, 0), 0.7f, 3);
            ball.velocity = new Vector3(8, 0, 2);
            bodies.Add(ball);
            s.Steps(250);
            // Rules out two runs that agree only because the bodies fell through the ground or
            // flew off.
            Assert.All(bodies, b => Assert.True(b.Position.Y > 2f && b.velocity.Length() < 20f, $"{b.Position} {b.velocity}"));
            // HashCode is seeded per process, so the value can be compared between two runs here
            // but not with a stored constant.
            var h = new HashCode();
            foreach (var b in bodies)
            {
                h.Add(b.Position); h.Add(b.Rotation); h.Add(b.velocity); h.Add(b.angularVelocity);
            }
            // The position is added so that a failure shows something readable beside the hash.
            return $"{h.ToHashCode()} {bodies[0].Position}";
        }
        Assert.Equal(Run(), Run());
    }
}
