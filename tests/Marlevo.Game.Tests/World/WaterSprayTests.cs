using System.Numerics;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

public class WaterSprayTests
{
    const float Dt = 1f / 60f;

    /// <summary>A sea under a camera and a kinematic body (moved by the test, its velocity set) carrying one right-hand hull point with the game's
    /// spray and foam emitters.</summary>
    sealed class SprayScene
    {
        public readonly Runtime rt = new();
        public readonly OceanWaves? sea;
        public readonly RigidBody body;
        public readonly WaterSpray spray;
        public readonly WaterSpray.Emitter point;

        public SprayScene(bool withSea = true)
        {
            var cam = new SceneObject("Cam") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 5, 0);
            if (withSea) sea = new SceneObject("Ocean").AddComponent<OceanWaves>();
            var plane = new SceneObject("Plane");
            body = plane.AddComponent<RigidBody>(b => { b.isKinematic = true; b.Mass = 2600f; });
            point = new WaterSpray.Emitter { localPoint = new Vector3(1.6f, -1.3f, 2f), side = 1f, spray = WaterSprayRig.Spray(), foam = WaterSprayRig.Foam() };
            spray = plane.AddComponent<WaterSpray>(w => w.emitters = [point]);
            rt.Frame(0.3f);
        }

        /// <summary>Moves on by one frame at <paramref name="speed"/> along +z, holds the height and steps a frame.</summary>
        public void Run(float speed, float above)
        {
            body.Position += new Vector3(0, 0, speed * Dt);
            Hold(speed, above);
            rt.Frame(Dt);
        }

        /// <summary>Puts the hull point <paramref name="above"/> metres over the water under it, moving at
        /// <paramref name="speed"/> m/s along +z, and runs the spray update.</summary>
        public void Hold(float speed, float above) => Hold(new Vector3(0, 0, speed), above);

        public void Hold(Vector3 velocity, float above)
        {
            var t = body.Transform;
            var p = t.TransformPoint(point.localPoint);
            float h = sea != null ? sea.GetHeight(p) : 0f;
            body.Position = t.Position + new Vector3(0, h + above - p.Y, 0);
            body.velocity = velocity;
            body.angularVelocity = Vector3.Zero;
            spray.Step();
        }
    }

    [Theory]
    // speed m/s, height of the hull point above the water m, spray rate /s, foam per metre
    [InlineData(0.5f, 0.0f, 0f, 0f)]      // drifting: neither
    [InlineData(2f, -0.2f, 0f, 0.35f)]    // taxiing below the spray speed: foam only
    [InlineData(3f, 0.0f, 0f, 0.35f)]     // exactly the spray threshold: still nothing
    [InlineData(15.5f, 0.2f, 35f, 0.35f)] // half strength
    [InlineData(28f, 0.39f, 70f, 0.35f)]  // full strength, just in contact
    [InlineData(45f, -0.5f, 70f, 0.35f)]  // held at full strength
    [InlineData(28f, 0.41f, 0f, 0f)]      // just clear of the water
    [InlineData(40f, 6f, 0f, 0f)]         // flying
    public void Spray_runs_only_above_the_spray_speed_while_the_float_touches_the_water(float speed, float above, float rate, float foam)
    {
        var s = new SprayScene();
        s.Hold(speed, above);
        Assert.Equal(rate, s.point.spray!.EffectiveRateOverTime, 3);
        Assert.Equal(foam, s.point.foam!.rateOverDistanceMultiplier, 5);
        Assert.Equal(0.3f * speed + 2f, s.point.spray.startSpeedMultiplier, 4);
    }

    [Fact]
    public void Spray_is_thrown_back_out_and_up_from_the_surface_under_the_float()
    {
        var s = new SprayScene();
        s.body.Rotation = MathX.Euler(0f, 90f, 0f); // nose along +x, right wing along −z
        s.Hold(new Vector3(20f, 0, 0), 0.1f);
        float rate = s.point.spray!.EffectiveRateOverTime;
        var sprayT = s.point.spray!.Transform;
        var p = s.body.Transform.TransformPoint(s.point.localPoint);
        Assert.Equal(s.sea!.GetHeight(p), sprayT.Position.Y, 4);
        Assert.Equal(p.X, sprayT.Position.X, 4);
        var expected = Vector3.Normalize(new Vector3(-1, 0, 0) * 0.4f + new Vector3(0, 0, -1) * 0.8f + Vector3.UnitY * 0.75f);
        Assert.True(Vector3.Distance(expected, sprayT.Forward) < 1e-3f, $"spray aims {sprayT.Forward}");
        Assert.Equal(s.sea.GetHeight(p) + 0.1f, s.point.foam!.Transform.Position.Y, 4);

        // Emitted particles leave along that direction at the scaled speed (0.55..1.1 × 8 m/s).
        Assert.Equal(70f * 17f / 25f, rate, 3);
        for (int i = 0; i < 30; i++) { s.Hold(new Vector3(20f, 0, 0), 0.1f); s.rt.Frame(Dt); }
        var live = s.point.spray.LiveParticles;
        Assert.InRange(live.Length, 18, 30); // 47.6 a second for half a second
        foreach (var q in live)
        {
            Assert.True(q.velocity.Y > -12f && q.velocity.Z < 0f, $"spray particle velocity {q.velocity}");
        }
    }

    [Fact]
    public void Foam_rides_the_waves_as_they_pass()
    {
        var s = new SprayScene();
        // A run along the water lays a trail.
        for (int i = 0; i < 120; i++) s.Run(20f, 0f);
        var foam = s.point.foam!;
        Assert.InRange(foam.ParticleCount, 10, 60); // 0.35 a metre over 40 m

        var first = foam.LiveParticles[0].position;
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 180; i++)
        {
            s.body.velocity = Vector3.Zero;
            s.rt.Frame(Dt);
            // The particle step after the pinning lets them drift by a frame's worth of their own speed.
            foreach (var q in foam.LiveParticles)
                Assert.InRange(q.position.Y - s.sea!.GetHeight(q.position) - WaterSpray.FoamLift, -0.03f, 0.03f);
            s.spray.Step();
            foreach (var q in foam.LiveParticles)
                Assert.Equal(s.sea!.GetHeight(q.position) + WaterSpray.FoamLift, q.position.Y, 4);
            var p = foam.LiveParticles[0].position;
            lowest = MathF.Min(lowest, p.Y);
            highest = MathF.Max(highest, p.Y);
        }
        // Three seconds of swell lift and drop a patch of foam by tens of centimetres; it drifts only slowly.
        Assert.True(highest - lowest > 0.2f, $"foam moved {highest - lowest} m up and down");
        Assert.True(Vector2.Distance(new(first.X, first.Z), new(foam.LiveParticles[0].position.X, foam.LiveParticles[0].position.Z)) < 5f);
    }

    [Fact]
    public void Without_a_sea_the_water_is_at_zero_and_foam_moves_freely()
    {
        var s = new SprayScene(withSea: false);
        s.Hold(25f, 0.2f);
        Assert.Equal(0f, s.point.spray!.Transform.Position.Y, 5);
        Assert.True(s.point.spray.EffectiveRateOverTime > 0f);
        var foam = s.point.foam!;
        foam.Emit(20);
        var before = foam.LiveParticles.ToArray();
        s.rt.Frame(Dt);
        var after = foam.LiveParticles;
        // Nothing pins them: each rose or sank along its own start velocity.
        for (int i = 0; i < after.Length; i++)
            Assert.Equal(before[i].position.Y + before[i].velocity.Y * Dt, after[i].position.Y, 4);
    }

    [Fact]
    public void Only_the_first_512_foam_particles_are_pinned()
    {
        var s = new SprayScene();
        var foam = s.point.foam!;
        foam.maxParticles = 600;
        foam.startSpeed = 0f;
        foam.Transform.Position = new Vector3(3, 8, 3);
        foam.Emit(600);
        s.spray.KeepOnSurface(foam, s.sea);
        var live = foam.LiveParticles;
        Assert.Equal(600, live.Length);
        for (int i = 0; i < 600; i++)
        {
            if (i < WaterSpray.BufferSize) Assert.Equal(s.sea!.GetHeight(live[i].position) + 0.12f, live[i].position.Y, 4);
            else Assert.True(live[i].position.Y > 6f, $"particle {i} was moved to {live[i].position.Y}");
        }
    }

    [Fact]
    public void Wave_terms_worked_out_once_per_tick_give_the_same_water_as_the_full_sum()
    {
        var s = new SprayScene();
        var sea = s.sea!;
        var cam = Camera.Main!.Transform;
        var random = new SharedRandom(7);
        for (int frame = 0; frame < 20; frame++)
        {
            if (frame == 10)
            {
                // Waves changed in place between two queries of one tick are seen at once.
                sea.waves[3] = new Vector4(0.9f, -0.5f, 0.05f, 13f);
                sea.waves[0] = new Vector4(2f, 0.1f, 0.1f, 60f);
            }
            for (int i = 0; i < 50; i++)
            {
                var p = new Vector3(random.Range(-700f, 700f), 0f, random.Range(-700f, 700f));
                Assert.Equal(ReferenceHeight(sea, cam.Position, p), sea.GetHeight(p));
            }
            s.rt.Frame(Dt);
        }
    }

    /// <summary>The wave sum written out as plainly as possible, every term worked out for every point.</summary>
    static float ReferenceHeight(OceanWaves sea, Vector3 cam, Vector3 q)
    {
        Vector3 Displacement(Vector3 p)
        {
            float dxc = p.X - cam.X, dzc = p.Z - cam.Z;
            float r = MathF.Sqrt(dxc * dxc + dzc * dzc);
            float t = OceanWaves.CurrentTime;
            var sum = Vector3.Zero;
            foreach (var w in sea.waves)
            {
                float fade = MathX.Clamp01(1f - r / (8f * w.W));
                float k = 2f * MathF.PI / w.W;
                float c = MathF.Sqrt(9.8f / k);
                float len = MathF.Sqrt(w.X * w.X + w.Y * w.Y);
                float dx = len > 0 ? w.X / len : 0f, dy = len > 0 ? w.Y / len : 0f;
                float f = k * (dx * p.X + dy * p.Z - c * t);
                float a = w.Z * fade / k;
                float cos = MathF.Cos(f);
                sum.X += dx * a * cos;
                sum.Y += a * MathF.Sin(f);
                sum.Z += dy * a * cos;
            }
            return sum;
        }
        var p = new Vector3(q.X, 0, q.Z);
        for (int i = 0; i < 3; i++)
        {
            var d = Displacement(p);
            p = new Vector3(q.X - d.X, 0, q.Z - d.Z);
        }
        return sea.seaLevel + Displacement(p).Y;
    }
}
