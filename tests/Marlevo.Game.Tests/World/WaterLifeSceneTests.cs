/*
 * Runs the water effects through the full game fixture, with a scripted pilot for the take-off and
 * a plain wait for the whale. Both tests advance the game with Until, which stops when its
 * condition holds and returns false once its time limit runs out. The particle counts are
 * therefore gathered inside the condition itself, while the run is still going on.
 */
using System.Numerics;
using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

/// <summary>Spray and whales in the real main scene.</summary>
public class WaterLifeSceneTests
{
    [Fact]
    public void A_take_off_run_throws_spray_and_lays_foam_and_the_air_stops_both()
    {
        using var g = new GameFixture();
        var spray = g.Plane.GetComponent<WaterSpray>()!;
        Assert.NotEmpty(spray.emitters);
        Assert.All(spray.emitters, e => Assert.NotNull(e.foam));
        // Foam is required on all emitters but spray is optional, hence the null checks on spray
        // below; each side of the hull needs at least one spraying point.
        Assert.Contains(spray.emitters, e => e.spray != null && e.side < 0);
        Assert.Contains(spray.emitters, e => e.spray != null && e.side > 0);
        Assert.Same(g.Plane.Body, spray.Body);
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready, 10f));
        g.Frames(60);
        // Floating at rest: in contact, but too slow for either.
        Assert.All(spray.emitters, e => Assert.Equal(0f, e.spray?.EffectiveRateOverTime ?? 0f));

        var pilot = new ScriptedPilot();
        int mostSpray = 0, mostFoam = 0;
        Assert.True(g.Until(() =>
        {
            // Peaks are kept because the particles of the run may have died by the time the plane
            // passes 40 m.
            mostSpray = Math.Max(mostSpray, spray.emitters.Sum(e => e.spray?.ParticleCount ?? 0));
            mostFoam = Math.Max(mostFoam, spray.emitters.Sum(e => e.foam!.ParticleCount));
            return g.Plane.Altitude > 40f;
        }, 90f, pilot), "no take-off");
        Assert.True(mostSpray > 40, $"spray on the run: {mostSpray}");
        Assert.True(mostFoam > 20, $"foam on the run: {mostFoam}");
        Assert.All(spray.emitters, e =>
        {
            // The emission rates are checked rather than the particle counts, since particles
            // thrown earlier can still be alive.
            Assert.Equal(0f, e.spray?.EffectiveRateOverTime ?? 0f);
            Assert.Equal(0f, e.foam!.rateOverDistanceMultiplier);
        });
    }

    [Fact]
    public void The_main_scene_sends_whales_up_ahead_of_the_plane_over_deep_water()
    {
        using var g = new GameFixture();
        var spawner = g.Runtime.Scenes.FindFirst<WhaleSpawner>()!;
        Assert.Same(g.Plane.Transform, spawner.player);
        Assert.True(g.Until(() => spawner.Pool.Count > 0, 40f), "no whale in 40 s");
        var whale = spawner.Pool[0];
        var p = whale.Transform.Position;
        var plane = g.Plane.Transform;
        // The flattened forward is not normalised, so a pitched plane shortens the measured
        // distance: 200 m ahead at 30 degrees of pitch reads as about 173 m.
        Assert.True(Vector3.Dot(p - plane.Position, plane.Forward with { Y = 0 }) > 150f, $"whale at {p}, plane at {plane.Position}");
        Assert.True(Whale.SeaFloor(p) < -15f);
    }
}
