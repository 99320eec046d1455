using System.Numerics;
using Marlevo.Automation;
using Marlevo.Flow;
using Marlevo.Opponents;

namespace Marlevo.Game.Tests.Opponents;

/// <summary>A fighter whose sortie is over is kept and sent again. Sent again it must be a new fighter in all but
/// its objects: the same flight, the same shots, the same place in the frame as one made from nothing.</summary>
public class FighterReuseTests
{
    /// <summary>A seeded stage of level 1: after take-off a fighter is sent, flies and fires for a while with its
    /// settings changed, retreats and is gone; then a second one is sent. Returns the state hash of every frame
    /// of the second sortie, what the second fighter looks like (gun, rotors, fitted size, settings) and both
    /// fighters.</summary>
    static (ulong[] frames, ulong fighter, EnemyPlane first, EnemyPlane second) Fly(bool reuse)
    {
        using var g = new GameFixture(seed: 4242);
        var gm = g.Game;
        gm.enemyArrivalDelay = 1e9f;
        var pilot = new ScriptedPilot { Land = false };
        Assert.True(g.Until(() => gm.Phase == StagePhase.Flying && gm.airplane!.Altitude > 80f, 120f, pilot), "no take-off");
        gm.reuseFighters = reuse;

        gm.SpawnEnemy();
        var first = gm.Enemies[^1];
        // Close behind, guns free and changed in every way a set piece may change them.
        var plane = gm.airplane!.Transform;
        first.Transform.Position = plane.Position - plane.Forward * 300f + Vector3.UnitY * 40f;
        first.Transform.Rotation = plane.Rotation;
        (first.speed, first.turnRate, first.fireRange, first.fireCone, first.spread) = (80f, 90f, 1e5f, 180f, 9f);
        (first.bulletSpeed, first.burstLength, first.burstPause, first.minClearance) = (400f, 5f, 0f, 10f);
        for (int i = 0; i < 60 * 8; i++) Step(g, pilot);
        Assert.True(first.ShotsFired > 20, $"the first fighter fired {first.ShotsFired} shots: it says little");
        Assert.True(MathF.Abs(first.Bank) > 1f, "the first fighter never banked");

        first.Retreat();
        first.Transform.Position = plane.Position + new Vector3(EnemyPlane.GoneDistance + 500f, 300f, 0f);
        Step(g, pilot);
        Step(g, pilot);
        Assert.DoesNotContain(first, gm.Enemies);

        gm.SpawnEnemy();
        var second = gm.Enemies[^1];
        // Sent far out as always; brought in behind the plane, so that its guns are tried too.
        second.Transform.Position = plane.Position - plane.Forward * 500f + Vector3.UnitY * 60f;
        second.Transform.Rotation = plane.Rotation;
        var frames = new ulong[60 * 20];
        for (int i = 0; i < frames.Length; i++)
        {
            Step(g, pilot);
            frames[i] = StateHash.Of(g.Runtime);
        }
        Assert.True(second.ShotsFired > 0, "the second fighter never fired: the comparison says little");
        return (frames, Looks(second), first, second);
    }

    static void Step(GameFixture g, ScriptedPilot pilot)
    {
        pilot.Drive(g.Runtime);
        g.Runtime.Frame(GameFixture.Dt);
        if (g.Game.Health.Value < 50f) g.Game.Health.SetValueSilently(100f);
    }

    static ulong Looks(EnemyPlane f)
    {
        var h = new Fnv1a();
        h.Add(f.GunOffset);
        h.Add(f.Model!.LocalScale);
        h.Add(f.Model.LocalRotation);
        h.Add(f.Rotors.Count);
        foreach (var r in f.Rotors) h.Add(r.LocalRotation);
        foreach (var v in new[] { f.speed, f.turnRate, f.fireRange, f.fireCone, f.spread, f.bulletSpeed, f.burstLength, f.burstPause, f.minClearance })
            h.Add(v);
        h.Add(f.Retreating ? 1 : 0);
        h.Add(f.Gone ? 1 : 0);
        return h.Value;
    }

    [Fact]
    public void A_fighter_sent_again_flies_and_fires_as_a_new_one_would()
    {
        var made = Fly(reuse: false);
        var kept = Fly(reuse: true);
        Assert.NotSame(made.first, made.second);
        // The same model is picked both times at this seed, so the one sent again is the one that flew.
        Assert.Same(kept.first, kept.second);
        Assert.Equal(made.fighter, kept.fighter);
        for (int i = 0; i < made.frames.Length; i++)
            Assert.True(made.frames[i] == kept.frames[i], $"the runs part at frame {i} of the second sortie");
    }
}
