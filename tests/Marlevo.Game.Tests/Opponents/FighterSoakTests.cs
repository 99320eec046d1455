using System.Numerics;
using Marlevo.Automation;
using Marlevo.Engine;
using Marlevo.Opponents;
using Marlevo.World;

namespace Marlevo.Game.Tests.Opponents;

/// <summary>Five fighters chase the scripted pilot round level 1's islands for five minutes of game time.
/// The suite runs two seeds; the bench's "fighters" verb with "--soak" runs twenty.</summary>
public class FighterSoakTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(2027)]
    public void Five_fighters_chase_the_pilot_for_five_minutes_over_the_islands_and_stay_sound(int seed)
    {
        using var g = new GameFixture();
        var pilot = new ScriptedPilot { Land = false };
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Flying, 60f, pilot), "no take-off");
        Rng.InitState(seed);
        // The schedule would send two; send five at once, by the spawner's own placement.
        for (int i = 0; i < 5; i++) g.Game.SpawnEnemy();
        Assert.Equal(5, g.Game.Enemies.Count);
        var fighters = g.Game.Enemies.ToArray();

        int hits = 0, framesInRange = 0;
        float lastHit = g.Game.Health.LastHitTime;
        float lowestClearance = float.PositiveInfinity;
        for (int frame = 0; frame < 60 * 300; frame++)
        {
            pilot.Drive(g.Runtime);
            g.Runtime.Frame(GameFixture.Dt);
            Assert.Equal(StagePhase.Flying, g.Game.Phase);
            foreach (var f in fighters)
            {
                Assert.True(f.Exists, $"{f.name} went away");
                var p = f.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{f.name} at {p} in frame {frame}");
                float clearance = p.Y - RingField.GroundHeight(p);
                lowestClearance = MathF.Min(lowestClearance, clearance);
                Assert.True(clearance >= 0f, $"{f.name} at {p}, {clearance:F1} m into the ground in frame {frame}");
                if (Vector3.Distance(p, g.Plane.Transform.Position) < f.fireRange) framesInRange++;
            }
            if (g.Game.Health.LastHitTime != lastHit)
            {
                hits++;
                lastHit = g.Game.Health.LastHitTime;
            }
            // Keep the plane in the air for the whole run: patch the hull before it gives out.
            if (g.Game.Health.Value < 30f) g.Game.Health.SetHealth(100f);
        }
        Assert.True(hits > 10, $"only {hits} hits in five minutes ({framesInRange} fighter-frames in range)");
        Assert.True(g.Game.Bullets.TracerCount < 300, $"{g.Game.Bullets.TracerCount} tracers made");
        Assert.True(lowestClearance >= 0f);
    }

    /// <summary>Three fighters sent right after take-off chase the pilot for a minute; the state hash (the
    /// plane, the fighters, the rounds) of every frame is folded into one.</summary>
    static (ulong hash, int shots, int hits) Chase(int seed)
    {
        using var g = new GameFixture(seed: seed);
        var pilot = new ScriptedPilot { Land = false };
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Flying, 60f, pilot), "no take-off");
        for (int i = 0; i < 3; i++) g.Game.SpawnEnemy();
        // Closer in than the spawner puts them, so that the minute has shooting in it.
        for (int i = 0; i < 3; i++)
        {
            var f = g.Game.Enemies[i];
            var p = g.Plane.Transform.Position;
            f.Transform.Position = p + (f.Transform.Position - p) * 0.2f;
        }
        var run = new Fnv1a();
        float lastHit = g.Game.Health.LastHitTime;
        int hits = 0;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            pilot.Drive(g.Runtime);
            g.Runtime.Frame(GameFixture.Dt);
            run.Add(StateHash.Of(g.Runtime));
            if (g.Game.Health.LastHitTime != lastHit) { hits++; lastHit = g.Game.Health.LastHitTime; }
            if (g.Game.Health.Value < 30f) g.Game.Health.SetHealth(100f);
        }
        return (run.Value, g.Game.Enemies.Sum(e => e.ShotsFired), hits);
    }

    [Fact]
    public void A_seeded_chase_repeats_exactly_and_another_seed_flies_differently()
    {
        var first = Chase(7);
        var again = Chase(7);
        var other = Chase(8);
        Assert.True(first.shots > 50 && first.hits > 0, $"{first.shots} shots, {first.hits} hits: the chase says little");
        Assert.Equal($"0x{first.hash:X16}", $"0x{again.hash:X16}");
        Assert.Equal((first.shots, first.hits), (again.shots, again.hits));
        Assert.NotEqual(first.hash, other.hash);
    }
}
