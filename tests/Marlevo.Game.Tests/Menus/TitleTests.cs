/*
 * Drives a whole game through the buttons and keys of its title page and checks which page, stage
 * phase and saved values follow. A test builds a MenuGame with toReady: false, in most cases also
 * with title: true, so the game is still short of its first stage when the test takes over. It
 * then presses labels and steps frames. Results are read in two places, the running game (m.Game)
 * and the store (m.Runtime.Prefs), because a choice on the title has to reach both.
 */
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Presentation.Menus;
using Marlevo.Settings;

namespace Marlevo.Game.Tests.Menus;

public sealed class TitleTests
{
    /// <summary>
    /// Progress handed to MenuGame to start from: level 2 with 57 coins and level 1 passed. The
    /// tests depend on these numbers, since they appear in button labels and make level 3
    /// unreachable.
    /// </summary>
    static void Saved(SavedSettings p)
    {
        p.SetInt(GameManager.CoinsKey, 57);
        p.SetInt(GameManager.StageKey, 2);
        p.SetInt(GameManager.PassedKey, 1);
        p.SetString(PlayerSettings.MusicVolumeKey, "x");   // a spoiled setting must not stop the title
    }

    [Fact]
    public void The_first_stage_waits_behind_the_title_and_continue_begins_it_as_before()
    {
        using var m = new MenuGame(Saved, title: true, toReady: false);
        // Two seconds of frames, so that a stage starting by itself behind the title would show up
        // as a new phase or a counted attempt.
        m.Step(120);
        Assert.Equal(GameMenus.Page.Title, m.Menus.Current);
        Assert.Equal(StagePhase.Transition, m.Game.Phase);
        Assert.Equal(0, m.Game.Attempts);
        Assert.True(m.Shows("Continue: level 2, 57 coins"));

        m.Press("Continue: level 2, 57 coins");
        // Level 2 loads its scene in the background.
        Assert.True(m.Fixture.UntilRealTime(() => m.Game.Phase == StagePhase.Ready, GameFixture.LoadSeconds));
        // The saved game goes on: its level, coins, and the level card over black.
        Assert.Equal((2, 57), (m.Game.Level, m.Game.Coins));
        Assert.Equal(1f, m.Game.FadeAlpha);
        // Its first stage, with the first seed of the level, as a start without a title has.
        Assert.Equal(1, m.Game.Attempts);
    }

    [Fact]
    public void New_game_asks_before_it_erases_the_progress_and_keeps_the_settings()
    {
        using var m = new MenuGame(Saved, title: true, toReady: false);
        // A setting kept in the same Prefs as the progress. The erase must take the one and leave
        // the other.
        PlayerSettings.Current.SetDeadZone(0.3f);
        m.Press("New game");
        Assert.Equal(GameMenus.Page.NewGameAsk, m.Menus.Current);
        Assert.True(m.Shows("Start a new game? The saved progress (level 2, 57 coins) will be erased."));
        m.Press("Cancel");
        Assert.Equal(GameMenus.Page.Title, m.Menus.Current);
        // Read from the store and not from the game, because Cancel must leave the saved copy
        // untouched.
        Assert.Equal(57, m.Runtime.Prefs.GetInt(GameManager.CoinsKey));

        m.Press("New game");
        m.Press("Erase and start");
        Assert.True(m.Fixture.Until(() => m.Game.Phase == StagePhase.Ready, 10f));
        Assert.Equal((1, 0, 0), (m.Game.Level, m.Game.Coins, m.Game.HighestPassed));
        // The key itself has to be gone. A stored zero would still count as saved progress here.
        Assert.False(m.Runtime.Prefs.HasKey(GameManager.CoinsKey));
        Assert.Equal(0.3f, m.Runtime.Prefs.GetFloat(PlayerSettings.DeadZoneKey));
        Assert.Equal(GameMenus.Page.None, m.Menus.Current);
    }

    [Fact]
    public void Settings_and_controls_open_from_the_title_and_lead_back_to_it()
    {
        using var m = new MenuGame(title: true, toReady: false);
        m.Press("Settings");
        Assert.Equal(GameMenus.Page.Settings, m.Menus.Current);
        m.Press("Back");
        Assert.Equal(GameMenus.Page.Title, m.Menus.Current);
        m.Press("Controls");
        // Settings was left by its Back button and Controls is left by Escape, so both ways back
        // to the title are covered.
        m.Tap(Key.Escape);
        Assert.Equal(GameMenus.Page.Title, m.Menus.Current);
        Assert.Equal(StagePhase.Transition, m.Game.Phase);
    }

    [Fact]
    public void The_ads_consent_prompt_of_a_first_run_comes_before_the_title()
    {
        using var m = new MenuGame(title: true, toReady: false, ads: new Services.FakeAdNetwork());
        m.Step(30);
        Assert.True(m.Game.Ad.askingConsent);
        Assert.False(m.Shows("New game"));
        // Declining is an answer too: the title follows within one step of it, with its buttons
        // enabled.
        m.Game.Ad.Choose(false);
        m.Step();
        Assert.True(m.Shows("New game"));
        Assert.True(m.Button("New game").Enabled);
    }

    [Fact]
    public void Quit_on_the_title_shows_the_goodbye_card_and_enters_no_level()
    {
        using var m = new MenuGame(Saved, title: true, toReady: false);
        m.Press("Quit");
        Assert.True(m.Runtime.QuitRequested);
        m.Step(60);
        Assert.Equal(StagePhase.Goodbye, m.Game.Phase);
        Assert.True(m.Shows(Loc.T("goodbye")));
        // Zero attempts shows that the way from the title to the goodbye card did not begin a
        // stage in between.
        Assert.Equal(0, m.Game.Attempts);
    }

    [Fact]
    public void A_new_game_s_first_stage_shows_the_controls_once()
    {
        using var m = new MenuGame(offerControls: true, toReady: false);
        Assert.True(m.Fixture.Until(() => m.Menus.Current == GameMenus.Page.Controls, 10f));
        Assert.True(GamePause.Paused);
        Assert.True(m.Shows("Your controls: change any of them here, or later in the pause menu (Esc)."));
        // The first Enter shows the focus on "Fly!" and the second flies on.
        m.Tap(Key.Enter);
        Assert.Equal("Fly!", m.Focused());
        m.Tap(Key.Enter);
        Assert.False(GamePause.Paused);
        // This stored mark is what keeps the controls page from returning on a retry.
        Assert.Equal(1, m.Runtime.Prefs.GetInt(SavedProgress.ControlsOfferedKey));

        // A retried stage, or the next program start, does not show it again; a new game does.
        m.Game.RetryStage();
        m.Step(30);
        Assert.Equal(GameMenus.Page.None, m.Menus.Current);
        // Start over from the final table.
        m.Game.Phase = StagePhase.Final;
        // The restart has to offer the controls again, although the mark was stored above. The
        // long message prints the state that decides it, should the wait run out.
        m.Game.RestartGame();
        Assert.True(m.Fixture.Until(() => m.Menus.Current == GameMenus.Page.Controls, 10f),
            $"{m.Game.Phase} {m.Game.FadeAlpha} {m.Game.Level} {m.Game.HighestPassed} {m.Runtime.Prefs.HasKey(SavedProgress.ControlsOfferedKey)} {TitleGate.OfferControls} {m.Menus.Current}");
    }

    [Theory]
    [InlineData(2, 4321, true)]    // the saved level
    [InlineData(1, 77, true)]      // a level passed before
    [InlineData(3, 9, false)]      // not reached yet: refused, the title stays
    public void A_course_code_typed_on_the_title_starts_the_first_stage_over_its_rings(int level, int seed, bool flown)
    {
        using var m = new MenuGame(Saved, title: true, toReady: false);
        m.Type(new Marlevo.Replays.CourseCode(level, seed).ToString());
        m.Press("Fly course");
        // Level 3 needs level 2 passed, and Saved has passed level 1 alone. A refusal must leave
        // no trace: the stored stage stays 2 and no course is set.
        if (!flown)
        {
            Assert.Equal(GameMenus.Page.Title, m.Menus.Current);
            Assert.True(m.Shows("The course is on level 3: pass level 2 first"));
            Assert.Equal(2, m.Runtime.Prefs.GetInt(GameManager.StageKey));
            Assert.Null(GameManager.Course);
            return;
        }
        Assert.True(m.Fixture.UntilRealTime(() => m.Game.Phase == StagePhase.Ready, GameFixture.LoadSeconds));
        // The typed seed becomes the ring seed of the stage, and the 57 coins are kept.
        Assert.Equal((level, seed, 57), (m.Game.Level, m.Game.StageRingSeed, m.Game.Coins));
        // With the row (1, 77) the stored stage moves from 2 back to 1, so the course's level
        // becomes the saved one.
        Assert.Equal(level, m.Runtime.Prefs.GetInt(GameManager.StageKey));
    }

    [Fact]
    public void A_mistyped_course_code_is_refused_on_the_title_with_the_reason()
    {
        using var m = new MenuGame(Saved, title: true, toReady: false);
        var code = new Marlevo.Replays.CourseCode(2, 4321).ToString();
        // One character changed: the check character catches it.
        char wrong = code[0] == '1' ? '2' : '1';
        m.Type(wrong + code[1..]);
        m.Press("Fly course");
        Assert.Equal(GameMenus.Page.Title, m.Menus.Current);
        Assert.Equal(StagePhase.Transition, m.Game.Phase);
        // A refused code must not linger as a pending course, or the next start from the title
        // would fly it.
        Assert.Null(GameManager.Course);
    }
}
