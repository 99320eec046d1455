using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Flow;

namespace Marlevo.Game.Tests.Flow;

/// <summary>The program killed between any two steps of a game comes back with what was last saved: each step
/// below abandons its runtime without a flush or a goodbye and boots a fresh one on the same settings file.</summary>
public sealed class RestartSurvivalTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly string dir = Directory.CreateTempSubdirectory("marlevo-restart-").FullName;
    string SettingsPath => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, true);

    GameManager Boot()
    {
        var rt = new Runtime(SettingsPath) { ThrowOnCallbackError = true };
        MarlevoGame.Boot(rt);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!(GameManager.Instance is { Phase: StagePhase.Ready, FadeAlpha: 0f }) && DateTime.UtcNow < until)
        {
            rt.Frame(Dt);
            Thread.Sleep(0);
        }
        return GameManager.Instance ?? throw new InvalidOperationException("no game");
    }

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Current.Frame(Dt);
    }

    void Expect(int level, int coins, int passed, float hull)
    {
        var gm = Boot();
        Assert.Equal((level, coins, passed, hull), (gm.Level, gm.Coins, gm.HighestPassed, gm.Health.Value));
    }

    [Fact]
    public void Every_step_of_a_game_survives_a_kill()
    {
        var gm = Boot();
        Assert.Equal((1, 0, 0, 100f), (gm.Level, gm.Coins, gm.HighestPassed, gm.Health.Value));

        // Landed with rings: the results screen.
        gm.Health.Damage(30f);
        gm.Rings.Collected[(int)RingKind.Gold] = 4;
        gm.Phase = StagePhase.Flying;
        gm.CompleteStage();
        Expect(level: 1, coins: 40, passed: 1, hull: 70f);

        // The hangar after a repair.
        gm = Boot();
        gm.GoToHangar();
        gm.Repair(10);
        Expect(1, 30, 1, 80f);

        // Killed during the fade to the next level: the fee and the level are already saved.
        gm = Boot();
        gm.GoToHangar();
        gm.PayForNextLevel();
        Frames(10);
        Assert.Equal(StagePhase.Transition, gm.Phase);
        Expect(2, 20, 1, 80f);

        // Destroyed on level 2: the penalty is taken and the hull goes back to the stage's start.
        gm = Boot();
        gm.Health.Damage(100f);
        Frames(1);
        Assert.Equal(StagePhase.Destroyed, gm.Phase);
        Expect(2, 0, 1, 80f);

        // A replay is free and keeps the hull; killed during its fade.
        gm = Boot();
        gm.Phase = StagePhase.Hangar;
        gm.ReplayLevel();
        Frames(10);
        Expect(2, 0, 1, 80f);
    }

    [Fact]
    public void A_finished_game_keeps_its_level_and_the_rest_of_the_coins()
    {
        var rt = new Runtime(SettingsPath);
        rt.Prefs.SetInt(GameManager.CoinsKey, 90);
        rt.Prefs.SetInt(GameManager.StageKey, 3);
        rt.Prefs.Save();

        var gm = Boot();
        gm.StartFinish();
        Expect(3, 90, 2, 100f);                           // the finish screen changes nothing by itself

        gm = Boot();
        gm.StartFinish();
        gm.PayToFinish("Ada", 60);
        Assert.Equal(StagePhase.Final, gm.Phase);
        Expect(3, 30, 2, 100f);

        gm = Boot();
        gm.RestartGame();
        Frames(3);
        Expect(1, 0, 0, 100f);
    }
}
