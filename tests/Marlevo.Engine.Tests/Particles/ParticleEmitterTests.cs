/*
 * Exercises the particle emitter by stepping a real runtime through fixed time steps and checking
 * how many particles are alive, where they are and what state the emitter reports. Each test gets
 * a fresh runtime and emitter from Make, changes a few settings, then starts emission with Play or
 * Emit. Time passes only when a test calls Run or Simulate, so expected counts follow from frames
 * × step × rate, plus bursts, minus deaths. No state is kept in fields between tests; the only
 * shared member data is the constant step.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;

namespace Marlevo.Engine.Tests.Particles;

public class ParticleEmitterTests
{
    /// <summary>
    /// Seconds per frame. At this step a rate of 50 per second gives exactly one particle a frame,
    /// which several tests rely on for their counts.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>
    /// Returns an emitter that emits nothing by itself and whose particles stay put for 10 s, so
    /// that a count equals the number emitted unless a test shortens the lifetime. The setup
    /// callback runs after these defaults and can therefore override them.
    /// </summary>
    static (Runtime rt, ParticleEmitter e) Make(Action<ParticleEmitter>? setup = null)
    {
        // Nothing hands the runtime to the scene object, yet the emitter ends up in
        // rt.Particles.Emitters, so keep the runtime constructed first.
        var rt = new Runtime { ThrowOnCallbackError = true };
        var o = new SceneObject("Emitter");
        var e = o.AddComponent<ParticleEmitter>();
        e.rateOverTime = 0f;
        e.startLifetime = 10f;
        e.startSpeed = 0f;
        setup?.Invoke(e);
        return (rt, e);
    }

    [Fact]
    public void Emitter_does_nothing_until_played()
    {
        var (rt, e) = Make(e => { e.rateOverTime = 50f; e.bursts.Add(new(0f, 5)); });
        rt.Run(30, Dt);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        e.Play();
        rt.Run(1, Dt);
        // The burst at time 0 gives 5 and the rate gives 50 × 0.02 = 1, both within the first
        // frame after Play.
        Assert.Equal(5 + 1, e.ParticleCount);
    }

    [Theory]
    [InlineData(false, 2f, 1)] // one cycle: the burst fires once however long it runs
    [InlineData(true, 2f, 3)]  // looping 2 s cycles over 5 s: bursts at 0, 2 and 4 s
    public void Bursts_fire_once_per_cycle(bool looping, float duration, int cycles)
    {
        var (rt, e) = Make(e => { e.looping = looping; e.duration = duration; e.bursts.Add(new(0f, 7)); });
        e.Play();
        // 250 frames are 5 s, half the 10 s lifetime, so no particle has died and the count is the
        // sum of the bursts: 7 for one cycle, 21 for three.
        rt.Run(250, Dt);
        Assert.Equal(7 * cycles, e.ParticleCount);
    }

    [Fact]
    public void A_burst_late_in_the_cycle_waits_for_its_time()
    {
        var (rt, e) = Make(e => { e.looping = false; e.duration = 1f; e.bursts.Add(new(0.5f, 4)); });
        e.Play();
        rt.Run(20, Dt); // 0.4 s
        Assert.Equal(0, e.ParticleCount);
        // Brings the total to 30 frames, or 0.6 s, just past the burst at 0.5 s and still inside
        // the 1 s cycle.
        rt.Run(10, Dt);
        Assert.Equal(4, e.ParticleCount);
    }

    [Theory]
    [InlineData(10f, 1f, 2f, 20)]
    [InlineData(10f, 2.5f, 2f, 50)]
    [InlineData(6.5f, 1f, 1f, 6)] // fractions carry over between frames, never rounded up
    public void Rate_over_time_emits_rate_times_seconds(float rate, float multiplier, float seconds, int expected)
    {
        var (rt, e) = Make(e => { e.rateOverTime = rate; e.rateOverTimeMultiplier = multiplier; e.duration = 100f; });
        e.Play();
        // Rounds because a quotient such as 2 / 0.02 may land just under 100 in floating point,
        // and a plain cast would then drop a frame.
        rt.Run((int)MathF.Round(seconds / Dt), Dt);
        // One particle fewer is accepted, since the summed fractions can fall just short of the
        // last whole one; one too many is a failure.
        Assert.InRange(e.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Rate_over_distance_follows_the_path_moved()
    {
        // With a zero radius and Make's zero speed, a particle stays at the point on the path
        // where it was born, which is what lets the Z values below be compared.
        var (rt, e) = Make(e => { e.rateOverDistance = 2f; e.radius = 0f; e.duration = 100f; });
        e.Play();
        rt.Run(1, Dt);
        Assert.Equal(0, e.ParticleCount); // standing still
        for (int i = 0; i < 10; i++)
        {
            e.Transform.Position += new Vector3(0, 0, 1f);
            rt.Run(1, Dt);
        }
        // Ten moves of 1 unit at 2 particles per unit. Since each frame yields two, 20 distinct Z
        // values also mean that the two born in one frame do not share a position.
        Assert.Equal(20, e.ParticleCount);
        // Spread along the path, not bunched at the end of each frame's move.
        var zs = e.LiveParticles.ToArray().Select(p => p.position.Z).Distinct().Count();
        Assert.Equal(20, zs);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_runs_out()
    {
        // Lifetimes are drawn between 0.5 and 1 s, and the cycle ends after 0.1 s without looping,
        // so the emitter can finish once its last particle dies.
        var (rt, e) = Make(e => { e.looping = false; e.duration = 0.1f; e.startLifetime = new(0.5f, 1f); e.bursts.Add(new(0f, 50)); });
        e.Play();
        rt.Run(1, Dt);
        Assert.Equal(50, e.ParticleCount);
        rt.Run(20, Dt); // 0.42 s: nobody is that old yet
        Assert.Equal(50, e.ParticleCount);
        rt.Run(20, Dt); // 0.82 s: some gone, some left
        Assert.InRange(e.ParticleCount, 1, 49);
        foreach (var p in e.LiveParticles) Assert.True(p.remainingLifetime > 0f);
        // 56 frames in total, 1.12 s, which is beyond the longest possible lifetime.
        rt.Run(15, Dt);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Maximum_count_caps_live_particles()
    {
        // The burst of 30 alone exceeds the limit, and the rate keeps asking for more over the 1.2
        // s. Nothing dies in that time, so no room is freed.
        var (rt, e) = Make(e => { e.maxParticles = 12; e.rateOverTime = 100f; e.bursts.Add(new(0f, 30)); });
        e.Play();
        rt.Run(60, Dt);
        Assert.Equal(12, e.ParticleCount);
    }

    [Theory]
    [InlineData(StopBehavior.StopEmitting, 10)]
    [InlineData(StopBehavior.StopEmittingAndClear, 0)]
    public void Stop_halts_emission_and_clears_only_when_asked(StopBehavior behavior, int left)
    {
        var (rt, e) = Make(e => { e.rateOverTime = 50f; e.duration = 100f; });
        var child = SceneObject.Create("Child", e.Transform).AddComponent<ParticleEmitter>();
        // Make configures only the parent, so the child needs its own lifetime, rate and duration.
        // It is never played directly: its 10 particles show that the parent's Play reaches
        // children.
        child.rateOverTime = 50f; child.startLifetime = 10f; child.duration = 100f;
        e.Play();
        rt.Run(10, Dt);
        Assert.Equal(10, e.ParticleCount);
        Assert.Equal(10, child.ParticleCount);

        e.Stop(withChildren: true, behavior);
        Assert.Equal(left, e.ParticleCount);
        Assert.Equal(left, child.ParticleCount);
        rt.Run(10, Dt);
        Assert.Equal(left, e.ParticleCount);
        Assert.Equal(left, child.ParticleCount);
        Assert.False(e.IsEmitting);
        // IsPlaying turns false on Stop even while 10 particles remain; IsAlive is the one that
        // follows the remaining particles.
        Assert.False(e.IsPlaying);
        Assert.Equal(left > 0, e.IsAlive);
    }

    [Fact]
    public void Stop_without_children_leaves_children_running()
    {
        var (rt, e) = Make(e => { e.rateOverTime = 50f; e.duration = 100f; });
        var child = SceneObject.Create("Child", e.Transform).AddComponent<ParticleEmitter>();
        child.rateOverTime = 50f; child.startLifetime = 10f; child.duration = 100f;
        e.Play();
        rt.Run(10, Dt);
        e.Stop(withChildren: false, StopBehavior.StopEmittingAndClear);
        rt.Run(10, Dt);
        Assert.Equal(0, e.ParticleCount);
        // 10 frames before the parent's stop and 10 after, at one particle a frame.
        Assert.Equal(20, child.ParticleCount);
    }

    [Theory]
    [InlineData(StopAction.Destroy, false)]
    [InlineData(StopAction.None, true)]
    public void Stop_action_destroys_a_finished_emitter(StopAction action, bool remains)
    {
        var (rt, e) = Make(e => { e.looping = false; e.duration = 0.3f; e.startLifetime = 0.5f; e.stopAction = action; e.bursts.Add(new(0f, 20)); });
        e.Play();
        rt.Run(20, Dt); // 0.4 s: stopped emitting, particles still alive
        Assert.True(e.Exists);
        Assert.Equal(20, e.ParticleCount);
        // At 0.6 s the 0.5 s lifetimes are over. The stop action waits for the last particle, not
        // for the end of the 0.3 s cycle.
        rt.Run(10, Dt);
        Assert.Equal(remains, e.SceneObject.Exists);
        Assert.Equal(remains, rt.Particles.Emitters.Contains(e));
    }

    [Fact]
    public void A_finished_one_shot_plays_again()
    {
        var (rt, e) = Make(e => { e.looping = false; e.duration = 1f; e.startLifetime = 0.2f; e.bursts.Add(new(0f, 9)); });
        e.Play();
        rt.Run(100, Dt);
        Assert.Equal(0, e.ParticleCount);
        e.Transform.Position = new Vector3(100, 0, 0);
        e.Play();
        rt.Run(1, Dt);
        Assert.Equal(9, e.ParticleCount);
        // Particles born at the old position would be near X = 0. The one unit of slack leaves
        // room for the birth radius, which this test does not set.
        foreach (var p in e.LiveParticles) Assert.InRange(p.position.X, 99f, 101f);
    }

    [Fact]
    public void Over_lifetime_settings_and_gravity_shape_the_particles()
    {
        var fade = new Gradient([new(0f, Color.White), new(1f, new Color(1f, 0f, 0f))], [new(0f, 1f), new(1f, 0f)]);
        var (rt, e) = Make(e =>
        {
            e.looping = false; e.duration = 1f; e.startLifetime = 1f; e.startSize = 2f; e.radius = 0f;
            e.startColor = Color.White; e.gravityModifier = 1f;
            e.colorOverLifetime = fade; e.sizeOverLifetime = Curve.Linear(1f, 3f);
            e.bursts.Add(new(0f, 1));
        });
        e.Play();
        rt.Run(1, Dt);
        // The values below hold to two decimals only if the particle ends its birth frame at age
        // zero: these 25 frames then make exactly 0.5 s, whereas 0.52 s would give a size of 4.08.
        rt.Run(25, 0.02f); // half its life
        var p = e.LiveParticles[0];
        Assert.Equal(4f, p.size, 2);           // 2 × (1 + 2 × 0.5)
        Assert.Equal(0.5f, p.color.a, 2);
        Assert.Equal(0.5f, p.color.g, 2);
        Assert.Equal(1f, p.color.r, 2);
        // Half a second of 9.81 gravity gives a speed of about 4.9 and a drop of about 1.2; the
        // limits leave room for the integration step.
        Assert.True(p.velocity.Y < -4.5f && p.position.Y < -1f, $"falls under gravity: {p.velocity}, {p.position}");
    }

    [Fact]
    public void Particles_are_simulated_in_world_space_and_do_not_follow_the_emitter()
    {
        var (rt, e) = Make(e => { e.radius = 0f; e.bursts.Add(new(0f, 3)); e.looping = false; });
        e.Play();
        rt.Run(1, Dt);
        e.Transform.Position = new Vector3(0, 50, 0);
        rt.Run(5, Dt);
        foreach (var p in e.LiveParticles) Assert.Equal(Vector3.Zero, p.position);
    }

    [Theory]
    [InlineData(EmitterShape.Sphere, 4f, 0f)]
    [InlineData(EmitterShape.Cone, 3f, 25f)]
    public void Shapes_bound_the_birth_points_and_directions(EmitterShape shape, float radius, float angle)
    {
        var (rt, e) = Make(e =>
        {
            // A non-zero speed is needed here, because normalizing a zero velocity below would
            // give NaN. The maximum matches the burst so that the cap drops none of the 500.
            e.shape = shape; e.radius = radius; e.angle = angle; e.startSpeed = 1f; e.startLifetime = 5f;
            e.looping = false; e.maxParticles = 500; e.bursts.Add(new(0f, 500));
        });
        e.Transform.Rotation = MathX.LookRotation(Vector3.UnitY, Vector3.UnitZ); // cone axis up
        e.Play();
        // In so short a step a particle at speed 1 moves at most 0.0001, well inside the 0.001
        // tolerance, so positions can be read as birth points.
        rt.Run(1, 1e-4f);
        float maxR = 0f;
        foreach (var p in e.LiveParticles)
        {
            var dir = Vector3.Normalize(p.velocity);
            if (shape == EmitterShape.Sphere)
            {
                Assert.True(p.position.Length() <= radius + 1e-3f);
                maxR = MathF.Max(maxR, p.position.Length());
            }
            else
            {
                Assert.Equal(0f, p.position.Y, 2);
                float r = new Vector2(p.position.X, p.position.Z).Length();
                Assert.True(r <= radius + 1e-3f);
                maxR = MathF.Max(maxR, r);
                Assert.True(MathX.Angle(dir, Vector3.UnitY) <= angle + 0.1f);
            }
        }
        // The upper bounds alone would also pass if the points were all born at the centre.
        Assert.True(maxR > radius * 0.9f, $"points reach near the rim: {maxR}");
    }

    [Fact]
    public void Live_particles_can_be_read_and_written()
    {
        var (rt, e) = Make(e => { e.bursts.Add(new(0f, 6)); e.looping = false; });
        e.Play();
        rt.Run(1, Dt);
        var buf = new Particle[10];
        int n = e.GetParticles(buf);
        Assert.Equal(6, n);
        buf[0].remainingLifetime = 0f;       // killed by the caller
        buf[1].position = new Vector3(7, 7, 7);
        // Passes only the 6 filled entries; the other 4 in the buffer are default particles.
        e.SetParticles(buf.AsSpan(0, n));
        rt.Run(1, Dt);
        Assert.Equal(5, e.ParticleCount);
        // Searches instead of indexing, so the test does not depend on the order left after the
        // killed particle is removed.
        Assert.Contains(e.LiveParticles.ToArray(), p => p.position == new Vector3(7, 7, 7));
    }

    [Fact]
    public void Overwriting_the_first_particles_keeps_the_ones_after_them()
    {
        var (rt, e) = Make(e => e.maxParticles = 20);
        e.Emit(10);
        var buf = new Particle[4];
        Assert.Equal(4, e.GetParticles(buf));
        // Snapshot taken before the overwrite, to compare the six untouched particles with
        // afterwards.
        var kept = e.LiveParticles[4..].ToArray();
        for (int i = 0; i < 4; i++) buf[i].position = new Vector3(i, 50, 0);
        e.OverwriteParticles(buf);
        Assert.Equal(10, e.ParticleCount);
        for (int i = 0; i < 4; i++) Assert.Equal(new Vector3(i, 50, 0), e.LiveParticles[i].position);
        Assert.Equal(kept, e.LiveParticles[4..].ToArray());
        // Writing more than are alive adds the rest, as setting them would.
        e.OverwriteParticles(new Particle[12].Select(p => p with { lifetime = 5f, remainingLifetime = 5f }).ToArray());
        Assert.Equal(12, e.ParticleCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10.4f)]
    [InlineData(0f)]
    public void The_start_speed_multiplier_scales_every_speed_drawn(float multiplier)
    {
        var (rt, e) = Make(e => { e.startSpeed = new(2f, 3f); e.startSpeedMultiplier = multiplier; });
        e.Emit(200);
        // For 10.4 the range is 20.8 to 31.2; for 0 it shrinks to the tolerance, so the particles
        // must stand still.
        foreach (var p in e.LiveParticles) Assert.InRange(p.velocity.Length(), 2f * multiplier - 1e-3f, 3f * multiplier + 1e-3f);
    }

    [Fact]
    public void Start_colour_between_two_colours_stays_between_them()
    {
        var a = new Color(0.1f, 0.2f, 0.3f, 0.8f);
        var b = new Color(0.5f, 0.2f, 0.7f, 0.4f);
        var (rt, e) = Make(e => { e.startColor = StartColor.Between(a, b); e.bursts.Add(new(0f, 200)); e.looping = false; });
        e.Play();
        rt.Run(1, Dt);
        var reds = e.LiveParticles.ToArray().Select(p => p.color.r).ToArray();
        foreach (var p in e.LiveParticles)
        {
            Assert.InRange(p.color.r, 0.1f - 1e-4f, 0.5f + 1e-4f);
            Assert.InRange(p.color.a, 0.4f - 1e-4f, 0.8f + 1e-4f);
        }
        // Red can span 0.4 at most, so a spread above 0.3 shows that colours are drawn per
        // particle, not once for the whole burst.
        Assert.True(reds.Max() - reds.Min() > 0.3f);
    }

    [Fact]
    public void A_warmed_emitter_allocates_nothing_per_frame()
    {
        var (rt, e) = Make(e => { e.rateOverTime = 200f; e.startLifetime = 1f; e.maxParticles = 500; e.colorOverLifetime = new Gradient(); e.sizeOverLifetime = Curve.Linear(1, 2); });
        e.Play();
        // 2.4 s against a 1 s lifetime brings births and deaths into balance at about 200
        // particles, below the limit of 500, so the measured frames include both.
        rt.Run(120, Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the particle simulation directly, which keeps the rest of the runtime's frame out
        // of the measurement.
        for (int i = 0; i < 100; i++) rt.Particles.Simulate(Dt, new Vector3(0, -9.81f, 0));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // The pool is sized to the emitter's maximum in one step: when reserved, when played, or the first time it
    // needs room, and never again, however often a one-shot is played.
    [Theory]
    [InlineData("reserve")]
    [InlineData("play")]
    [InlineData("emit")]
    public void The_pool_is_sized_to_the_maximum_once_and_never_grows_after(string how)
    {
        var (rt, e) = Make(e => { e.maxParticles = 300; e.looping = false; e.duration = 0.2f; e.startLifetime = 0.5f; });
        e.bursts.Add(new ParticleBurst(0f, 300));
        switch (how)
        {
            case "reserve": e.Reserve(); break;
            case "play": e.Play(); break;
            default: e.Emit(20); break; // more than a new pool's first room
        }
        Assert.Equal(300, e.Capacity);
        // 1.22 s also outlasts the 0.2 s cycle plus the 0.5 s lifetime, so whichever way the pool
        // was sized, the emitter is idle when measuring starts.
        rt.Run(61, Dt); // the runtime's own first frames
        // Results are stored in an array allocated before the baseline and checked after the
        // measurement, because the assertions may allocate themselves.
        var seen = new (int count, bool alive)[5];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < seen.Length; i++)
        {
            e.Play();
            rt.Run(1, Dt);
            seen[i].count = e.ParticleCount;
            // 60 frames are 1.2 s, enough for the 300 particles to die, so the next Play starts
            // from an empty pool.
            rt.Run(60, Dt);
            seen[i].alive = e.IsAlive;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(seen, s => Assert.Equal((300, false), s));
        Assert.Equal(300, e.Capacity);
    }
}
