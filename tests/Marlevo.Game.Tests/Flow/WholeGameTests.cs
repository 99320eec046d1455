using System.Numerics;
using Marlevo.Automation;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Presentation.Hud;
using Marlevo.Services;

namespace Marlevo.Game.Tests.Flow;

/// <summary>The game played as a player plays it: the scripted pilot flies and lands each stage, and the screens
/// are worked with the mouse and the keyboard through the input snapshot.</summary>
public class WholeGameTests
{
    sealed class Player(GameFixture g)
    {
        float A => MathF.Max(0.6f, Math.Min(g.Runtime.ScreenWidth, g.Runtime.ScreenHeight) / 720f);

        public IReadOnlyList<GuiCommand> Look()
        {
            g.Runtime.RunGui();
            return g.Runtime.Gui.Commands;
        }

        GuiCommand? Find(string text) =>
            Look().Where(c => c.Kind == GuiCommandKind.Text && c.Control == GuiControl.Button && c.Text == text)
                  .Cast<GuiCommand?>().FirstOrDefault();

        void Pointer(Vector2 gui, bool held)
        {
            g.Runtime.Input.MousePosition = new Vector2(gui.X * A, g.Runtime.ScreenHeight - gui.Y * A);
            g.Runtime.Input.SetMouseButton(0, held);
            g.Frames(1);
            Look();
        }

        public void Click(Vector2 gui)
        {
            Pointer(gui, true);
            Pointer(gui, false);
        }

        /// <summary>Waits for the button to appear (screens come after fades and delays), then clicks it.</summary>
        public void Press(string text, float seconds = 10f)
        {
            Assert.True(g.Until(() => Find(text) != null, seconds), $"no button \"{text}\" in phase {g.Game.Phase}");
            Click(Find(text)!.Value.GuiRect.center);
            g.Frames(1);
        }

        public void Key(Key k)
        {
            g.Runtime.Input.TapKey(k);
            g.Frames(1);
            Look();
        }
    }

    static void WaitForStage(GameFixture g, int level)
    {
        Assert.True(g.UntilRealTime(() => g.Game.Level == level && g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, GameFixture.LoadSeconds),
            $"level {level} did not begin");
        // These flights are about the screens and the coins: no fighters, whose hits would make the hull's
        // arithmetic a matter of luck (the schedule still runs, counting fighters that never come).
        g.Game.enemyTemplates = [];
    }

    static void FlyAndLand(GameFixture g)
    {
        var pilot = new ScriptedPilot();
        Assert.True(g.Until(() => g.Game.Phase is StagePhase.Results or StagePhase.Destroyed, 600f, pilot));
        Assert.Equal(StagePhase.Results, g.Game.Phase);
    }

    [Fact]
    public void From_the_first_stage_to_the_top_players_table_and_a_fresh_start()
    {
        // Enough coins for the fees, since the circuit flies past the rings; a dented hull to repair.
        using var g = new GameFixture(p =>
        {
            p.SetInt(GameManager.CoinsKey, 45);
            p.SetFloat(GameManager.HealthKey, 85f);
        });
        Loc.Language = "en";
        var player = new Player(g);

        WaitForStage(g, 1);
        FlyAndLand(g);
        player.Press(Loc.T("to_hangar"));
        Assert.Equal(StagePhase.Hangar, g.Game.Phase);
        int coins = g.Game.Coins;
        player.Press(Loc.T("repair_step", 10, 10));
        Assert.Equal((95f, coins - 10), (g.Game.Health.Value, g.Game.Coins));
        player.Press(Loc.T("next_level", 2, 10));

        WaitForStage(g, 2);
        Assert.Equal(95f, g.Game.Health.Value);
        FlyAndLand(g);
        player.Press(Loc.T("to_hangar"));
        player.Press(Loc.T("next_level", 3, 10));

        WaitForStage(g, 3);
        FlyAndLand(g);
        Assert.Equal(3, g.Game.HighestPassed);
        player.Press(Loc.T("to_hangar"));
        coins = g.Game.Coins;
        player.Press(Loc.T("finish_game"));
        Assert.Equal(StagePhase.Finish, g.Game.Phase);

        // The name: click into the field, rub out the default, type one (in Cyrillic); then on to the slider,
        // which starts at all coins, two coins less, on to the pay button and Enter.
        var field = player.Look().First(c => c.Control == GuiControl.TextField && c.Kind == GuiCommandKind.Rect).GuiRect;
        player.Click(field.center);
        foreach (var _ in Loc.T("default_name")) player.Key(Engine.Key.Backspace);
        g.Runtime.Input.Type("Лётчица");
        g.Frames(1);
        player.Look();
        player.Key(Engine.Key.Tab);
        player.Key(Engine.Key.Left);
        player.Key(Engine.Key.Left);
        Assert.Equal(coins - 2, Scenes.FindFirst<GameHUD>()!.finishAmount);
        player.Key(Engine.Key.Tab);
        player.Key(Engine.Key.Enter);
        Assert.Equal(StagePhase.Final, g.Game.Phase);
        Assert.Equal(("Лётчица", coins - 2, 2), (g.Game.LastEntry!.name, g.Game.LastEntry.coins, g.Game.Coins));

        // The final table shows the paid entry in gold.
        Assert.True(g.Until(() => !Leaderboard.Loading, 12f));
        var rows = player.Look().Where(c => c.Kind == GuiCommandKind.Text && c.Text == "Лётчица").ToList();
        Assert.Single(rows);
        Assert.Equal(new Color(1f, 0.8f, 0.2f, 1f), rows[0].Color);

        var first = g.Game;
        player.Press(Loc.T("start_over"));
        WaitForStage(g, 1);
        Assert.NotSame(first, g.Game);
        Assert.Equal((1, 0, 0, 100f), (g.Game.Level, g.Game.Coins, g.Game.HighestPassed, g.Game.Health.Value));
        Assert.Contains("Лётчица", g.Runtime.Prefs.GetString(Leaderboard.PrefsKey), StringComparison.Ordinal);
    }

    [Fact]
    public void A_destroyed_stage_shows_its_screen_after_the_explosion_and_retries_with_the_starting_hull()
    {
        using var g = new GameFixture(p => p.SetFloat(GameManager.HealthKey, 64f));
        Loc.Language = "en";
        var player = new Player(g);
        WaitForStage(g, 1);

        // Straight down into the sea.
        var body = g.Plane.Body!;
        body.Position = new Vector3(0f, 60f, 0f);
        body.velocity = new Vector3(0f, -40f, 10f);
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Destroyed, 5f));
        Assert.True(g.Game.Health.Exploded);

        g.Frames(140);                                     // 2.33 s: the screen waits for the explosion
        Assert.DoesNotContain(player.Look(), c => c.Text == Loc.T("retry_level"));
        player.Press(Loc.T("retry_level"), seconds: 1f);
        Assert.Equal(StagePhase.Ready, g.Game.Phase);
        Assert.Equal(64f, g.Game.Health.Value);
        Assert.False(g.Game.Health.Exploded);
    }
}
