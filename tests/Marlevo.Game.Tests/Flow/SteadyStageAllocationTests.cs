using System.Numerics;
using Marlevo.Automation;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.World;

namespace Marlevo.Game.Tests.Flow;

/// <summary>The busiest stage there is, stepped headless: level 3 with its ships, balloons and zeppelins, five
/// fighters firing without pause, whales coming up every second or two, and balloons and a zeppelin burst on
/// purpose while it is measured. Once warmed up, a frame of it allocates nothing at all.</summary>
public class SteadyStageAllocationTests
{
    const float Dt = GameFixture.Dt;

    [Fact]
    public void A_full_stage_of_level_3_allocates_nothing_per_steady_frame()
    {
        using var g = new GameFixture(p => p.SetInt(GameManager.StageKey, 3));
        Assert.True(g.UntilRealTime(() => g.Game.Phase == StagePhase.Ready, 60f), "level 3 never became ready");
        var gm = g.Game;
        var rt = g.Runtime;
        Assert.NotEmpty(gm.Ships);
        var balloons = gm.figures.Where(f => f.GetComponent<AirFigure>() is { burns: false }).ToArray();
        var zeppelin = gm.figures.FirstOrDefault(f => f.GetComponent<AirFigure>() is { burns: true });
        Assert.True(balloons.Length >= 2 && zeppelin != null, "level 3 placed too few obstacles to burst");

        gm.enemyArrivalDelay = 1e9f;
        var whales = rt.Scenes.FindFirst<WhaleSpawner>();
        Assert.NotNull(whales);
        whales!.spawnEvery = new Vector2(1f, 2f);

        var pilot = new ScriptedPilot { Land = false };
        Assert.True(g.Until(() => gm.Phase == StagePhase.Flying, 120f, pilot), "no take-off");
        var plane = gm.airplane!.Transform;
        for (int i = 0; i < 5; i++)
        {
            gm.SpawnEnemy();
            var f = gm.Enemies[^1];
            f.Transform.Position = plane.Position - plane.Forward * (250f + 60f * i) + new Vector3(30f * (i - 2), 40f, 0f);
            f.Transform.Rotation = MathX.LookRotation(plane.Forward, Vector3.UnitY);
            (f.fireCone, f.fireRange, f.burstPause, f.speed, f.spread) = (180f, 1e6f, 0f, 70f, 12f);
        }

        void Step()
        {
            pilot.Drive(rt);
            rt.Frame(Dt);
            // The hull is not what is measured here: the plane must stay in the air.
            if (gm.Health.Value < 50f) gm.Health.SetValueSilently(100f);
        }
        for (int i = 0; i < 60 * 30; i++) Step();

        // Puts an obstacle where the plane is, so that it bursts in the next frame.
        void Burst(SceneObject figure)
        {
            var tr = figure.Transform;
            var centre = tr.TransformPoint(figure.GetComponent<AirFigure>()!.CenterLocal);
            tr.Position += plane.Position - centre;
        }

        var emitters = rt.Particles.Emitters;
        var fire = zeppelin!.GetComponent<AirFigure>()!.Fire!;
        int splashes = 0, pops = 0, rounds = 0, flames = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            if (frame == 600) { Burst(balloons[0]); Burst(balloons[1]); }
            if (frame == 1800) Burst(zeppelin!);
            Step();
            rounds += gm.Bullets.Active.Count;
            flames = Math.Max(flames, fire.ParticleCount);
            for (int i = 0; i < emitters.Count; i++)
            {
                var e = emitters[i];
                if (!e.IsEmitting || e.PlaybackTime > Dt * 1.01f) continue;
                if (e.name == "Splash") splashes++;
                else if (e.name == "Pop") pops++;
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(StagePhase.Flying, gm.Phase);
        // What the window went through, or the zero below says little.
        Assert.True(splashes >= 2, $"only {splashes} whale splashes while measured");
        Assert.Equal(3, pops);
        Assert.Equal(fire.maxParticles, flames);
        Assert.True(rounds > 60 * 60 * 20, $"{rounds / 3600.0:F1} rounds in flight on average");
        Assert.True(allocated == 0, $"the stage allocated {allocated} bytes in 3600 frames ({allocated / 3600.0:F1} per frame)");
    }
}
