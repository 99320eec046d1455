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
        Assert.True(g.UntilRealTime(() => g.Game.Phase == StagePhase.Ready, GameFixture.LoadSeconds), "level 3 never became ready");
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

    /// <summary>The same stage as the window flies it: the fighters sent on the game's own schedule while it is
    /// measured, brought in close with their guns free as each arrives, one of them gone after its retreat and
    /// sent again, and the overlay's GUI pass run after every frame (hull, counters, radar, fuel, the arrival
    /// countdown, the instrument panel).</summary>
    [Fact]
    public void Fighters_sent_during_a_level_3_stage_and_the_overlay_over_it_allocate_nothing_per_frame()
    {
        using var g = new GameFixture(p => p.SetInt(GameManager.StageKey, 3));
        Assert.True(g.UntilRealTime(() => g.Game.Phase == StagePhase.Ready, GameFixture.LoadSeconds), "level 3 never became ready");
        var gm = g.Game;
        var rt = g.Runtime;
        (rt.ScreenWidth, rt.ScreenHeight) = (1280, 720);
        var pilot = new ScriptedPilot { Land = false };
        var plane = gm.airplane!.Transform;
        // The fighters listed last frame (room made once: the test itself must not allocate while it measures).
        var listed = new EnemyPlane[16];
        int listedCount = 0, arrived = 0;
        bool Listed(EnemyPlane f)
        {
            for (int i = 0; i < listedCount; i++)
                if (ReferenceEquals(listed[i], f)) return true;
            return false;
        }
        void Step()
        {
            pilot.Drive(rt);
            rt.Frame(Dt);
            rt.RunGui();
            if (gm.Health.Value < 50f) gm.Health.SetValueSilently(100f);
            // Each new arrival (a fighter sent again is the same object in a new sortie) is brought in behind
            // the plane, guns free.
            for (int i = 0; i < gm.Enemies.Count; i++)
            {
                var f = gm.Enemies[i];
                if (Listed(f)) continue;
                arrived++;
                f.Transform.Position = plane.Position - plane.Forward * (250f + 60f * (arrived % 5)) + new Vector3(30f * (arrived % 5 - 2), 40f, 0f);
                f.Transform.Rotation = MathX.LookRotation(plane.Forward, Vector3.UnitY);
                (f.fireCone, f.fireRange, f.burstPause, f.speed, f.spread) = (180f, 1e6f, 0f, 70f, 12f);
            }
            gm.Enemies.CopyTo(listed);
            listedCount = gm.Enemies.Count;
        }
        for (int i = 0; i < 60 * 120 && gm.Phase != StagePhase.Flying; i++) Step();
        Assert.Equal(StagePhase.Flying, gm.Phase);
        // The first fighter half a minute from now, the others 8 s apart: all of them while measured.
        gm.enemyArrivalDelay = gm.TimeSinceTakeoff + 30f;
        gm.enemyArrivalInterval = 8f;
        for (int i = 0; i < 60 * 20; i++) Step();
        Assert.Equal(0, arrived);

        int rounds = 0;
        EnemyPlane? retired = null;
        int idleBefore = -1, idleRetired = -1, idleSent = -1;
        bool putAway = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            // Once all have come, the first is sent off for good and another sortie flown.
            if (frame == 60 * 40)
            {
                retired = gm.Enemies[0];
                idleBefore = gm.IdleFighters;
                retired.Retreat();
                retired.Transform.Position = plane.Position + new Vector3(EnemyPlane.GoneDistance + 500f, 300f, 0f);
            }
            if (frame == 60 * 41)
            {
                idleRetired = gm.IdleFighters;
                putAway = retired!.Gone && !retired.SceneObject.ActiveSelf && !Listed(retired);
                gm.SpawnEnemy();
                idleSent = gm.IdleFighters;
            }
            Step();
            rounds += gm.Bullets.Active.Count;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(StagePhase.Flying, gm.Phase);
        // What the window went through, or the zero below says little.
        Assert.Equal(gm.EnemiesThisStage + 1, arrived);
        // Put away once gone, and the next sortie taken from the fighters kept, none made.
        Assert.True(putAway, "the fighter gone after its retreat was not put away");
        Assert.Equal((idleBefore + 1, idleBefore), (idleRetired, idleSent));
        Assert.True(rounds > 60 * 20 * 30, $"{rounds / 3600.0:F1} rounds in flight on average");
        Assert.Contains(rt.Gui.Commands, c => c.Kind == Marlevo.Engine.Gui.GuiCommandKind.Text && c.Chars.StartsWith("Hull "));
        Assert.Contains(rt.Gui.Commands, c => c.Kind == Marlevo.Engine.Gui.GuiCommandKind.Text && c.Chars.StartsWith("Altitude: "));
        Assert.True(allocated == 0, $"the stage allocated {allocated} bytes in 3600 frames ({allocated / 3600.0:F1} per frame)");
    }
}
