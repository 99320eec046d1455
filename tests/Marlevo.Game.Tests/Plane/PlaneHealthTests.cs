/*
 * Checks how hull health drives the smoke, fire and explosion of a plane. Most tests build the
 * real float-plane model, change the health through one of its entry points, run frames and count
 * playing emitters and live particles. The entry points differ in timing: setting the health acts
 * at once, damage and the silent setter show in the emitters after the next frame, and exploding
 * hides the hull at once while its burst appears a frame later. Emitter arrays share one spot
 * order, so index i means the same place on the hull for smoke and fire.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Marlevo.Plane;

namespace Marlevo.Game.Tests.Plane;

public class PlaneHealthTests
{
    const float Dt = 1f / 60f;

    /// <summary>The float-plane model on a plane root, as the main scene builds it.</summary>
    static (Runtime rt, SceneObject plane, PlaneHealth health) FloatPlane()
    {
        // Callback errors are rethrown so that a failure inside a component fails the test.
        var rt = new Runtime { ThrowOnCallbackError = true };
        var plane = new SceneObject("Airplane");
        // Away from the origin and turned by 90 degrees, so a mix-up of world and body coordinates
        // would show in the spot positions.
        plane.Transform.Position = new Vector3(100f, 5f, -40f);
        plane.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        Marlevo.Content.MainScene.AttachModel(plane.Transform);
        // Added after the model, because the spots and the renderer list are taken from the
        // children already present.
        var health = plane.AddComponent<PlaneHealth>();
        return (rt, plane, health);
    }

    static int Playing(IReadOnlyList<ParticleEmitter> set) => set.Count(e => e.IsPlaying);

    /// <summary>
    /// With t = (66 - hull) / 66 the smoke rate is 6 + 16t, and the spot count is 5t rounded up.
    /// Fire does the same below 33 with 8 + 32t. At hull 20, t is 0.697 for smoke, giving 4 spots
    /// at 17.15, and 0.394 for fire, giving 2 spots at 20.61. Exactly 66 or 33 still lights
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(100f, 0, 0f, 0, 0f)]
    [InlineData(66f, 0, 0f, 0, 0f)]
    [InlineData(65.9f, 1, 6.02f, 0, 0f)]
    [InlineData(60f, 1, 7.45f, 0, 0f)]
    [InlineData(50f, 2, 9.88f, 0, 0f)]
    [InlineData(33f, 3, 14f, 0, 0f)]
    [InlineData(30f, 3, 14.73f, 1, 10.91f)]
    [InlineData(20f, 4, 17.15f, 2, 20.61f)]
    [InlineData(10f, 5, 19.58f, 4, 30.3f)]
    [InlineData(0f, 5, 22f, 5, 40f)]
    public void Spots_light_up_in_order_with_the_hull(float hull, int smokeSpots, float smokeRate, int fireSpots, float fireRate)
    {
        foreach (bool viaDamage in new[] { false, true })
        {
            var (rt, _, h) = FloatPlane();
            // Both routes must end in the same picture, but damage needs a frame before the
            // emitters follow, while setting the health is checked without one.
            if (viaDamage) { h.Damage(100f - hull); rt.Run(1, Dt); }
            else h.SetHealth(hull);
            Assert.False(h.Exploded);

            Assert.Equal(smokeSpots, Playing(h.SmokeEmitters));
            Assert.Equal(fireSpots, Playing(h.FireEmitters));
            for (int i = 0; i < PlaneHealth.SpotCount; i++)
            {
                // Array order: engines first.
                Assert.Equal(i < smokeSpots, h.SmokeEmitters[i].IsPlaying);
                Assert.Equal(i < fireSpots, h.FireEmitters[i].IsPlaying);
                if (i < smokeSpots) Assert.Equal(smokeRate, h.SmokeEmitters[i].EffectiveRateOverTime, 0.01f);
                if (i < fireSpots) Assert.Equal(fireRate, h.FireEmitters[i].EffectiveRateOverTime, 0.01f);
            }

            // One second is enough for the slowest lit spot, at about 6 particles per second, to
            // have emitted something, while unlit spots must still be empty.
            rt.Run(60, Dt);
            for (int i = 0; i < PlaneHealth.SpotCount; i++)
            {
                Assert.Equal(i < smokeSpots, h.SmokeEmitters[i].ParticleCount > 0);
                Assert.Equal(i < fireSpots, h.FireEmitters[i].ParticleCount > 0);
            }
        }
    }

    [Fact]
    public void Damage_of_zero_or_less_changes_nothing()
    {
        var (rt, _, h) = FloatPlane();
        // Half a second passes first, so that the time of a real hit can be told from both zero
        // and the initial -10.
        rt.Run(30, Dt);
        h.Damage(0f);
        h.Damage(-5f);
        Assert.Equal(100f, h.Value);
        // The hit time keeps its starting value, so a harmless call does not count as a hit.
        Assert.Equal(-10f, h.LastHitTime);

        h.Damage(12.5f);
        Assert.Equal(87.5f, h.Value);
        Assert.Equal(Time.time, h.LastHitTime);
        Assert.True(h.LastHitTime > 0.4f);
    }

    [Fact]
    public void Damage_never_explodes_the_plane_by_itself()
    {
        var (rt, _, h) = FloatPlane();
        // More than the whole hull: the value stops at 0 and every spot burns at its top rate, but
        // the explosion has to be asked for separately.
        h.Damage(150f);
        rt.Run(1, Dt);
        Assert.Equal(0f, h.Value);
        Assert.False(h.Exploded);
        Assert.All(h.Renderers, r => Assert.True(r.enabled));
        Assert.Equal(5, Playing(h.SmokeEmitters));
        Assert.Equal(5, Playing(h.FireEmitters));
        Assert.All(h.FireEmitters, e => Assert.Equal(40f, e.EffectiveRateOverTime, 0.001f));
    }

    [Theory]
    [InlineData(120f, 100f)]
    [InlineData(-3f, 0f)]
    [InlineData(42f, 42f)]
    public void Set_health_clamps_without_exploding(float given, float expected)
    {
        var (_, _, h) = FloatPlane();
        h.SetHealth(given);
        Assert.Equal(expected, h.Value);
        Assert.Equal(expected / 100f, h.Fraction);
        Assert.False(h.Exploded);
    }

    [Fact]
    public void Explosion_hides_the_plane_ignores_damage_and_plays_its_burst_once()
    {
        var (rt, plane, h) = FloatPlane();
        // At 5 both counts round up to five (4.62 for smoke, 4.24 for fire), so every emitter has
        // something for the explosion to clear.
        h.SetHealth(5f);
        rt.Run(60, Dt);
        Assert.All(h.SmokeEmitters, e => Assert.True(e.ParticleCount > 0));

        h.Explode();
        // The second call must be swallowed, which the count of 1 below confirms.
        h.Explode();
        Assert.True(h.Exploded);
        Assert.Equal(0f, h.Value);
        Assert.Equal(1, h.ExplodeCount);
        Assert.All(h.Renderers, r => Assert.False(r.enabled));
        // Checked before any frame runs: the explosion both stops the emitters and removes the
        // particles already in the air.
        Assert.All(h.SmokeEmitters.Concat(h.FireEmitters), e => { Assert.False(e.IsPlaying); Assert.Equal(0, e.ParticleCount); });

        rt.Run(1, Dt);
        Assert.Equal(70, h.ExplosionFire!.ParticleCount);
        Assert.Equal(40, h.ExplosionSmoke!.ParticleCount);
        Assert.Equal(plane.Transform.Position, h.ExplosionFire.Transform.Position);
        // A particle may start up to 4 units from the plane and fly for one frame at up to 45
        // units per second, which makes 4.75 plus a small tolerance.
        foreach (var p in h.ExplosionFire.LiveParticles)
            Assert.True(Vector3.Distance(p.position, plane.Transform.Position) < 4f + 45f * Dt + 0.01f);

        h.Explode();
        h.Damage(30f);
        Assert.Equal(0f, h.Value);
        rt.Run(1, Dt);
        // A replayed burst would raise this to 140; none of the first 70 has died yet after two
        // frames.
        Assert.Equal(70, h.ExplosionFire.ParticleCount);
        Assert.Equal(1, h.ExplodeCount);

        // The one-shots play out and stay in the scene, ready for the next explosion.
        rt.Run(400, Dt);
        Assert.Equal(0, h.ExplosionSmoke.ParticleCount);
        Assert.True(h.ExplosionFire.Exists && h.ExplosionSmoke.Exists);
    }

    [Fact]
    public void Silent_value_keeps_the_wreck_hidden_until_the_hull_is_set()
    {
        var (rt, _, h) = FloatPlane();
        h.Explode();
        // The silent setter changes the number but leaves the exploded state alone, so value and
        // appearance can disagree until the hull is set properly.
        h.SetValueSilently(80f);
        h.SetValueSilently(20f); // even a value that would burn shows nothing on a wreck
        rt.Run(60, Dt);
        Assert.Equal(20f, h.Value);
        Assert.True(h.Exploded);
        Assert.All(h.Renderers, r => Assert.False(r.enabled));
        Assert.All(h.SmokeEmitters.Concat(h.FireEmitters), e => Assert.Equal(0, e.ParticleCount));

        // Puts the value at 80 beforehand, so the call below sets the number it already has. It
        // must still revive the plane and not return early on an unchanged value. At 80 nothing
        // smokes, hence the empty emitters.
        h.SetValueSilently(80f);
        h.SetHealth(80f);
        rt.Run(60, Dt);
        Assert.False(h.Exploded);
        Assert.All(h.Renderers, r => Assert.True(r.enabled));
        Assert.All(h.SmokeEmitters.Concat(h.FireEmitters), e => Assert.Equal(0, e.ParticleCount));
    }

    [Fact]
    public void Healing_clears_smoke_and_fire_at_once()
    {
        var (rt, _, h) = FloatPlane();
        h.SetHealth(20f);
        rt.Run(60, Dt);
        h.SetHealth(70f);
        // No frame runs between the healing and this check, so the particles are removed by the
        // setter itself and do not have to age out.
        Assert.All(h.SmokeEmitters.Concat(h.FireEmitters), e => { Assert.False(e.IsPlaying); Assert.Equal(0, e.ParticleCount); });
    }

    [Fact]
    public void A_level_dropping_between_frames_lets_the_smoke_fade_out()
    {
        var (rt, _, h) = FloatPlane();
        h.SetHealth(20f);
        rt.Run(60, Dt);
        h.SetValueSilently(70f);
        rt.Run(1, Dt);
        // At 20, four smoke and two fire spots were lit. The per-frame update stops them but
        // leaves their live particles, unlike an explicit healing, which clears them.
        Assert.All(h.SmokeEmitters.Take(4).Concat(h.FireEmitters.Take(2)), e => { Assert.False(e.IsPlaying); Assert.True(e.ParticleCount > 0); });
        // Five seconds outlast the remaining particles.
        rt.Run(300, Dt);
        Assert.All(h.SmokeEmitters.Concat(h.FireEmitters), e => Assert.Equal(0, e.ParticleCount));
    }

    [Fact]
    public void Further_damage_only_adds_emitters()
    {
        var (rt, _, h) = FloatPlane();
        h.SetHealth(60f);
        rt.Run(60, Dt);
        int before = h.SmokeEmitters[0].ParticleCount;
        Assert.True(before > 0);
        // From 60 to 50 the smoke count goes from one spot to two. The first spot must carry on
        // with its particles and a higher rate instead of being restarted.
        h.Damage(10f);
        rt.Run(1, Dt);
        Assert.True(h.SmokeEmitters[0].IsPlaying);
        Assert.True(h.SmokeEmitters[0].ParticleCount >= before);
        Assert.True(h.SmokeEmitters[1].IsPlaying);
        Assert.Equal(9.88f, h.SmokeEmitters[0].EffectiveRateOverTime, 0.01f);
    }

    [Fact]
    public void Engine_spots_sit_on_the_nacelles_and_emitters_hang_under_the_plane()
    {
        var (_, plane, h) = FloatPlane();
        // The nacelles are direct children of the plane, so their local position is already in the
        // body frame the spots use.
        Assert.True(Vector3.Distance(plane.Transform.Find("NacelleL")!.LocalPosition, h.DamageSpots[0]) < 1e-4f);
        Assert.True(Vector3.Distance(plane.Transform.Find("NacelleR")!.LocalPosition, h.DamageSpots[1]) < 1e-4f);
        for (int i = 0; i < PlaneHealth.SpotCount; i++)
        {
            Assert.Same(plane.Transform, h.SmokeEmitters[i].Transform.Parent);
            Assert.Same(plane.Transform, h.FireEmitters[i].Transform.Parent);
            Assert.Equal("DamageSmoke", h.SmokeEmitters[i].name);
            Assert.Equal("DamageFire", h.FireEmitters[i].name);
            Assert.Equal(h.DamageSpots[i], h.SmokeEmitters[i].Transform.LocalPosition);
            Assert.Equal(h.DamageSpots[i], h.FireEmitters[i].Transform.LocalPosition);
        }
        // The damage emitters move with the plane, whereas the explosion emitters stand at the
        // scene root and are placed at the plane's position when it blows up.
        Assert.Null(h.ExplosionFire!.Transform.Parent);
        Assert.Null(h.ExplosionSmoke!.Transform.Parent);
        // Particle renderers stay out of the list that the explosion switches off, so hiding the
        // hull does not touch the effects.
        Assert.DoesNotContain(h.Renderers, r => r.IsParticleRenderer);
    }

    [Fact]
    public void Without_nacelles_the_spots_come_from_the_box_in_the_body_frame()
    {
        var rt = new Runtime { ThrowOnCallbackError = true };
        var plane = new SceneObject("Plane");
        plane.Transform.Position = new Vector3(100f, 5f, -40f);
        plane.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        var hullBox = SceneObject.Create("Hull", plane.Transform);
        hullBox.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        hullBox.Transform.LocalScale = new Vector3(10f, 2f, 8f);
        hullBox.AddComponent<MeshRenderer>().mesh = Primitives.Cube;
        // A deeper "NacelleL" is not a direct child, and a spray emitter never counts as hull.
        var deep = SceneObject.Create("Inner", plane.Transform);
        // Were this one taken for a nacelle, the first spot would land at x = -30.
        SceneObject.Create("NacelleL", deep.Transform).Transform.LocalPosition = new Vector3(-30f, 0f, 0f);
        var spray = SceneObject.Create("Spray", plane.Transform);
        // Counting this in would stretch the box far along z and move the spots.
        spray.Transform.LocalPosition = new Vector3(0f, 0f, 50f);
        spray.AddComponent<ParticleEmitter>();

        var h = plane.AddComponent<PlaneHealth>();
        _ = rt;
        // Box centre (0, 1, 0), half-size (5, 1, 4).
        Vector3[] expected = [new(-1.1f, 1.4f, 0f), new(1.1f, 1.4f, 0f), new(0f, 1.3f, -0.4f), new(-2.25f, 1.5f, 0f), new(2.25f, 1.5f, 0f)];
        for (int i = 0; i < PlaneHealth.SpotCount; i++)
            Assert.True(Vector3.Distance(expected[i], h.DamageSpots[i]) < 1e-4f, $"spot {i}: {h.DamageSpots[i]}");
        Assert.Single(h.Renderers);
    }
}
