/*
 * Checks the presentation code's particle effects: the soft dot texture and materials they share,
 * the smoke and fire tied to a plane, the explosions, and the pooled splashes and pops. A test
 * starts by making its own runtime, which becomes the current one that the static Effects members
 * work against. It then asks Effects for an emitter, or finds one by name among the runtime's
 * emitters, and steps frames by hand to watch particles appear, move and die. Settings are
 * compared with exact recipes, while randomly drawn values such as speed and size are checked
 * against ranges.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Marlevo.Presentation;

namespace Marlevo.Game.Tests.Presentation;

public class EffectsTests
{
    /// <summary>
    /// Seconds per frame, so frame counts below read as time: 60 frames are one second and 240 are
    /// four.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// Constructing a runtime also makes it the current one, so a later call redirects Effects to
    /// the new runtime until MakeCurrent is called on the old one.
    /// </summary>
    static Runtime NewRuntime() => new() { ThrowOnCallbackError = true };

    /// <summary>
    /// Fails on two emitters of that name as well as on none, so a lookup through it also proves
    /// that no spare was created.
    /// </summary>
    static ParticleEmitter Only(Runtime rt, string name) => Assert.Single(rt.Particles.Emitters, e => e.name == name);

    [Fact]
    public void Soft_dot_is_a_white_disc_fading_to_the_rim()
    {
        // The result is dropped because only the side effect matters: a current runtime must exist
        // before the texture is asked for.
        NewRuntime();
        var t = Effects.SoftDot;
        Assert.Equal(("SoftDot", 64, 64, true, TextureWrap.Clamp), (t.name, t.Width, t.Height, t.Mipmaps, t.wrapMode));
        Assert.All(t.Pixels, p => Assert.Equal((255, 255, 255), (p.r, p.g, p.b)));
        // Pixels are indexed as row * 64 + column. This one's centre lies half a pixel off the
        // middle on both axes, about 0.71 out of 32, so the squared falloff gives roughly 244 and
        // not a full 255.
        Assert.True(t.Pixels[32 * 64 + 32].a > 240);            // centre
        Assert.Equal(0, t.Pixels[0].a);                          // corner, outside the circle
        Assert.Equal(0, t.Pixels[32 * 64 + 63].a);               // rim
        Assert.InRange((int)t.Pixels[48 * 64 + 32].a, 58, 62);   // half way out: (1 − 16.5 / 32)² ≈ 0.234
    }

    [Fact]
    public void Materials_are_cached_distinct_and_share_the_dot()
    {
        var rt = NewRuntime();
        var smoke = Effects.SmokeMaterial;
        Assert.Same(smoke, Effects.SmokeMaterial);
        Assert.NotSame(smoke, Effects.FireMaterial);
        Assert.Same(Effects.FireMaterial, Effects.FireMaterial);
        foreach (var m in new[] { smoke, Effects.FireMaterial })
        {
            Assert.Same(Effects.SoftDot, m.mainTexture);
            Assert.Equal(Effects.SpriteShader, m.shader);
            Assert.Equal(BlendMode.AlphaBlend, m.blend);
            Assert.Equal(Color.White, m.color);
        }
        // Another running game makes its own.
        NewRuntime();
        // The cache belongs to the runtime, not the process: the new runtime gets a different
        // material, and making the first one current again brings back the very same instance.
        Assert.NotSame(smoke, Effects.SmokeMaterial);
        rt.MakeCurrent();
        Assert.Same(smoke, Effects.SmokeMaterial);
    }

    [Fact]
    public void Damage_smoke_under_a_plane_emits_nothing_until_driven()
    {
        var rt = NewRuntime();
        var plane = new SceneObject("Plane");
        plane.Transform.Position = new Vector3(10, 20, 30);
        var ps = Effects.Smoke(plane.Transform, new Vector3(1, 2, 3));
        Assert.Same(plane.Transform, ps.Transform.Parent);
        // The plane is not rotated or scaled, so the local offset simply adds to its position: 10
        // + 1, 20 + 2, 30 + 3.
        Assert.Equal(new Vector3(11, 22, 33), ps.Transform.Position);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0f, ps.EffectiveRateOverTime);
        rt.Run(120, Dt);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        rt.Run(120, Dt);
        Assert.Equal(0, ps.ParticleCount); // playing at rate 0 is still nothing
        ps.rateOverTime = 10f;
        rt.Run(60, Dt);
        // Ten per second for one second should give 10, but sixty rounded steps of 1/60 can add up
        // to just under that, leaving the tenth particle for the next frame. None has died yet, as
        // smoke lives at least 2.5 seconds.
        Assert.InRange(ps.ParticleCount, 9, 10);
    }

    public static TheoryData<string, bool, float, float, float, int, float, float> Recipes => new()
    {
        // name, looping, min life, max life, gravity, max particles, shape radius, size factor at death
        { "DamageSmoke", true, 2.5f, 4f, -0.05f, 90, 0.8f, 4f },
        { "DamageFire", true, 0.35f, 0.7f, 0f, 60, 0.8f, 0.3f },
        { "ExplosionFire", false, 0.8f, 1.6f, 0f, 70, 4f, 1.8f },
        { "ExplosionSmoke", false, 3f, 5f, 0f, 40, 4f, 2.5f },
    };

    /// <summary>
    /// The name picks the factory method and is then compared with the emitter's own name, so a
    /// misspelt row that drops into the default case fails at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Recipes))]
    public void Plane_effects_follow_their_recipes(string name, bool looping, float minLife, float maxLife, float gravity, int max, float radius, float grow)
    {
        var rt = NewRuntime();
        var plane = new SceneObject("Plane");
        var ps = name switch
        {
            "DamageSmoke" => Effects.Smoke(plane.Transform, Vector3.Zero),
            "DamageFire" => Effects.Fire(plane.Transform, Vector3.Zero),
            "ExplosionFire" => Effects.ExplosionFire(),
            _ => Effects.ExplosionSmoke(),
        };
        Assert.Equal(name, ps.name);
        Assert.Equal(looping, ps.looping);
        Assert.Equal((minLife, maxLife), (ps.startLifetime.min, ps.startLifetime.max));
        Assert.Equal(gravity, ps.gravityModifier);
        Assert.Equal(max, ps.maxParticles);
        Assert.Equal((EmitterShape.Sphere, radius), (ps.shape, ps.radius));
        // The curve is a factor on the starting size: 1 at birth and the recipe's last column at
        // death, so damage smoke swells to four times its size while damage fire shrinks to 0.3.
        Assert.Equal(grow, ps.sizeOverLifetime!.Evaluate(1f), 4);
        Assert.Equal(1f, ps.sizeOverLifetime.Evaluate(0f), 4);
        Assert.True(ps.simulateInWorldSpace);
        Assert.False(ps.castShadows || ps.receiveShadows);
        Assert.Same(name.Contains("Fire", StringComparison.Ordinal) ? Effects.FireMaterial : Effects.SmokeMaterial, ps.material);
        // Every fade loses 40 % of its opacity by half life and vanishes at death.
        Assert.Equal(0.6f, ps.colorOverLifetime!.Evaluate(0.5f).a, 4);
        Assert.Equal(0f, ps.colorOverLifetime.Evaluate(1f).a, 4);
        Assert.False(ps.IsPlaying);
        // Looping effects ride on the plane they were given; the explosions have no parent and
        // wait at the origin for a caller to place them.
        if (looping) Assert.Same(plane.Transform, ps.Transform.Parent);
        else Assert.Equal((null, Vector3.Zero), (ps.Transform.Parent, ps.Transform.Position));

        if (!looping)
        {
            // One-shots: one burst of their full count, kept when finished so they can be played again.
            ps.Play();
            rt.Run(1, Dt);
            Assert.Equal(max, ps.ParticleCount);
            // 400 frames are about 6.7 seconds, longer than the 5 seconds the longest-lived
            // explosion smoke can last.
            rt.Run(400, Dt);
            Assert.Equal(0, ps.ParticleCount);
            Assert.True(ps.Exists);
            ps.Play();
            rt.Run(1, Dt);
            Assert.Equal(max, ps.ParticleCount);
        }
    }

    /// <summary>
    /// The sphere is 0.8 times the requested radius but not less than 1: 10 gives 8, 1.25 gives
    /// exactly 1, and 0.5 would give 0.4 and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(10f, 8f)]
    [InlineData(1.25f, 1f)]
    public void Pop_bursts_from_a_sphere_and_ends_without_a_trace(float radius, float sphere)
    {
        var rt = NewRuntime();
        var at = new Vector3(5f, 60f, -8f);
        Effects.Pop(at, radius);
        var ps = Only(rt, "Pop");
        Assert.Equal((EmitterShape.Sphere, sphere), (ps.shape, ps.radius));
        Assert.Equal(at, ps.Transform.Position);
        Assert.True(ps.IsPlaying);
        Assert.Null(ps.sizeOverLifetime);

        rt.Run(1, Dt);
        Assert.Equal(80, ps.ParticleCount);
        foreach (var p in ps.LiveParticles)
        {
            Assert.True(Vector3.Distance(at, p.position) <= sphere + 1e-3f);
            Assert.InRange(p.velocity.Length(), 10f - 1e-3f, 30f + 1e-3f);
            Assert.InRange(p.startSize, 2f, 5f);
            Assert.Equal(1f, p.startColor.a);
            Assert.InRange(p.startColor.r, 0.25f - 1e-3f, 1f + 1e-3f);
            Assert.InRange(p.startColor.g, 0.25f - 1e-3f, 0.85f + 1e-3f);
        }
        // Colours drawn along the gradient: reds and yellows as well as blues.
        Assert.Contains(ps.LiveParticles.ToArray(), p => p.startColor.b > 0.8f);
        // Blue alone would satisfy the check before this one; needing a strong red with little
        // blue as well shows that colours vary between particles of one burst.
        Assert.Contains(ps.LiveParticles.ToArray(), p => p.startColor.r > 0.95f && p.startColor.b < 0.3f);
        Assert.True(rt.RunUntil(() => !ps.IsAlive, 5f, Dt));
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void Splash_throws_water_up_from_a_cone_and_ends_without_a_trace(float scale)
    {
        var rt = NewRuntime();
        var at = new Vector3(-20f, 0f, 40f);
        Effects.Splash(at, scale);
        var ps = Only(rt, "Splash");
        // Size and radius grow with the scale but speed only with its square root, since the
        // height of a throw goes with speed squared. At scale 4 the speeds double to 16 to 36, and
        // the height grows about fourfold.
        float root = MathF.Sqrt(scale);
        Assert.Equal((EmitterShape.Cone, 25f, 3f * scale), (ps.shape, ps.angle, ps.radius));
        Assert.Equal((8f * root, 18f * root), (ps.startSpeed.min, ps.startSpeed.max));
        Assert.Equal((2f * scale, 5f * scale), (ps.startSize.min, ps.startSize.max));
        // The cone opens along the emitter's forward axis, so that axis has to point straight up.
        Assert.True(Vector3.Distance(Vector3.UnitY, ps.Transform.Forward) < 1e-5f);

        rt.Run(1, Dt);
        Assert.Equal(60, ps.ParticleCount);
        foreach (var p in ps.LiveParticles)
        {
            // This relies on particles not being moved in the frame that emits them: even the
            // slowest, at 8 units per second, would otherwise have risen by more than 0.1.
            Assert.Equal(at.Y, p.position.Y, 3);
            Assert.True(new Vector2(p.position.X - at.X, p.position.Z - at.Z).Length() <= 3f * scale + 1e-3f);
            Assert.InRange(p.velocity.Length(), 8f * root - 1e-3f, 18f * root + 1e-3f);
            Assert.True(MathX.Angle(p.velocity, Vector3.UnitY) <= 25.1f);
        }
        // Full gravity brings the water back down.
        rt.Run(100, Dt);
        // Asks for some falling drops, not all: at scale 4 the fastest start at 36, and 100 frames
        // of gravity take away only about 16.
        Assert.Contains(ps.LiveParticles.ToArray(), p => p.velocity.Y < 0f);
        Assert.True(rt.RunUntil(() => !ps.IsAlive, 4f, Dt));
        Assert.Equal(0, ps.ParticleCount);
    }

    public static TheoryData<string> OneShots => new() { "Splash", "Pop" };

    /// <summary>
    /// The size means a different thing for the two effects: the scale of a splash, but the
    /// requested radius of a pop.
    /// </summary>
    static void Play(string name, Vector3 at, float size)
    {
        if (name == "Splash") Effects.Splash(at, size);
        else Effects.Pop(at, size);
    }

    // Splashes and pops come from a pool: one still playing is never taken over, a finished one is played
    // again where it is next wanted, with that call's size, and once the pool has what play needs a new
    // one allocates nothing.
    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_are_pooled_and_used_again_once_finished(string name)
    {
        var rt = NewRuntime();
        Play(name, new Vector3(0f, 0f, 0f), 1f);
        rt.Run(1, Dt);
        Play(name, new Vector3(50f, 0f, 0f), 1f);
        rt.Run(1, Dt);
        var two = rt.Particles.Emitters.Where(e => e.name == name).ToArray();
        Assert.Equal(2, two.Length);
        Assert.All(two, e => Assert.True(e.IsAlive));
        Assert.NotEqual(two[0].Transform.Position, two[1].Transform.Position);

        Assert.True(rt.RunUntil(() => two.All(e => !e.IsAlive), 5f, Dt));
        var at = new Vector3(-30f, 2f, 70f);
        Play(name, at, 4f);
        Assert.Equal(2, rt.Particles.Emitters.Count(e => e.name == name));
        var again = Assert.Single(two, e => e.IsAlive);
        Assert.Equal(at, again.Transform.Position);
        // Both first plays used size 1, so these values show that the reused emitter was set up
        // afresh for size 4: 3 * 4 = 12 for a splash, 0.8 * 4 = 3.2 for a pop.
        Assert.Equal(name == "Splash" ? 12f : 3.2f, again.radius, 4);
        rt.Run(1, Dt);
        Assert.Equal(again.maxParticles, again.ParticleCount);
        // The earlier bursts were more than 70 units away, so a particle left over from them, or
        // emitted at the old place, would break this limit.
        Assert.All(again.LiveParticles.ToArray(), p => Assert.True(Vector3.Distance(at, p.position) < 20f));

        Assert.True(rt.RunUntil(() => two.All(e => !e.IsAlive), 5f, Dt));
        var busy = new int[4];
        void Round(int i)
        {
            Play(name, new Vector3(10f * i, 0f, 0f), 1f);
            Play(name, new Vector3(10f * i, 0f, 30f), 1f);
            // Read right after both plays, so 2 means that both pooled emitters were taken. Plain
            // indexing is used here because a LINQ query would allocate and spoil the count.
            busy[i] = (two[0].IsAlive ? 1 : 0) + (two[1].IsAlive ? 1 : 0);
            // Four seconds let both bursts end before the next round; one still alive could not be
            // reused, and a third emitter would show up in the count below.
            rt.Run(240, Dt);
        }
        Round(0); // the same calls once before counting, so that nothing is done for the first time while counted
        // Covers rounds 1 to 3, with slot 0 left to the warm-up. The frames run inside a round are
        // counted too, so stepping the particles must not allocate either.
        long Counted()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i < busy.Length; i++) Round(i);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long allocated = Counted();
        // A collection started by another test's thread in the middle can leave the unused rest of this thread's
        // allocation block in the count; an allocation that play really makes shows again.
        if (allocated != 0) allocated = Counted();
        Assert.Equal(2, rt.Particles.Emitters.Count(e => e.name == name));
        Assert.All(busy, b => Assert.Equal(2, b));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Pooled_one_shots_that_went_with_their_scene_are_not_used_again()
    {
        var rt = NewRuntime();
        Effects.Splash(Vector3.Zero, 1f);
        var first = Only(rt, "Splash");
        rt.Run(300, Dt);
        // The first splash has finished and would be free for reuse, so only its destruction can
        // explain why the next call makes a new one.
        Assert.False(first.IsAlive);
        SceneObject.Destroy(first.SceneObject);
        rt.Run(1, Dt);
        Effects.Splash(Vector3.One, 1f);
        var second = Only(rt, "Splash");
        Assert.NotSame(first, second);
        Assert.True(second.IsPlaying);
        // A count of 1 shows that the destroyed emitter was dropped from the pool, not kept beside
        // its replacement.
        Assert.Equal(1, Effects.PooledOneShots);
    }
}
