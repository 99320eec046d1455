/*
 * Walks the pause, settings and controls pages, and the hangar's way into them, as a player would.
 * Each test starts a MenuGame in English with the stage ready, acts through labels, keys or pad
 * buttons, and then checks the open page together with what lies behind it: the live settings, the
 * bindings table or the saved preferences. Labels often show a setting's present value, so a press
 * changes the text the next press must look for, and the order of steps matters.
 */
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Presentation.Menus;
using Marlevo.Settings;

namespace Marlevo.Game.Tests.Menus;

public sealed class MenuScreensTests
{
    [Fact]
    public void The_pause_menu_offers_resume_settings_controls_and_quit_and_each_leads_where_it_says()
    {
        using var m = new MenuGame();
        m.Tap(Key.P);
        // Nothing below the menu can be pressed: the overlay's music button is greyed.
        Assert.Equal(["Resume", "Settings", "Controls", "Quit to desktop"], MenuGame.ButtonTexts(m.Draw()).Where(b => b.Enabled).Select(b => b.Text));

        m.Press("Settings");
        // A sub-page replaces the pause page but leaves the game paused; only leaving the pause
        // page itself lets it run again.
        Assert.Equal(GameMenus.Page.Settings, m.Menus.Current);
        Assert.True(GamePause.Paused);
        m.Tap(Key.Escape);                       // back to the pause menu, still paused
        Assert.Equal(GameMenus.Page.Pause, m.Menus.Current);
        m.Press("Controls");
        Assert.Equal(GameMenus.Page.Controls, m.Menus.Current);
        m.Tap(Key.Escape);
        Assert.Equal(GameMenus.Page.Pause, m.Menus.Current);
        m.Press("Resume");
        Assert.False(GamePause.Paused);
        Assert.Equal(GameMenus.Page.None, m.Menus.Current);
    }

    [Fact]
    public void Quit_to_desktop_flushes_the_settings_and_asks_the_host_to_end()
    {
        using var m = new MenuGame();
        m.Tap(Key.Escape);
        PlayerSettings.Current.SetMusicVolume(0.3f);
        // Read after the volume was changed, so that a flush made by the setter would not be
        // credited to quitting.
        int flushes = m.Runtime.Prefs.FlushCount;
        m.Press("Quit to desktop");
        Assert.True(m.Runtime.QuitRequested);
        Assert.True(m.Runtime.Prefs.FlushCount > flushes);
        Assert.Equal(StagePhase.Goodbye, m.Game.Phase);
        Assert.False(GamePause.Paused);
    }

    [Fact]
    public void The_pad_s_d_pad_and_a_b_drive_the_same_focus_as_the_keys()
    {
        using var m = new MenuGame();
        m.Pad(GamepadButton.Start);
        Assert.True(GamePause.Paused);
        m.Pad(GamepadButton.DpadDown);
        // Nothing is focused when the menu opens: the first press down lands on the first button,
        // and only the second press moves on to Settings.
        Assert.Equal("Resume", m.Focused());
        m.Pad(GamepadButton.DpadDown);
        Assert.Equal("Settings", m.Focused());
        m.Pad(GamepadButton.A);
        Assert.Equal(GameMenus.Page.Settings, m.Menus.Current);
        // B goes up one level at a time: from Settings to the pause menu, and from there back to
        // the flight.
        m.Pad(GamepadButton.B);
        Assert.Equal(GameMenus.Page.Pause, m.Menus.Current);
        m.Pad(GamepadButton.B);
        Assert.False(GamePause.Paused);
    }

    [Fact]
    public void The_language_switches_live_on_the_settings_page_and_is_kept()
    {
        using var m = new MenuGame();
        m.Tap(Key.Escape);
        m.Press("Settings");
        // The button is labelled with the current language and pressing it switches to the other
        // one, so the way back is a press on "Русский".
        m.Press("English");
        Assert.Equal("ru", Loc.Language);
        Assert.True(m.Shows("Настройки"));
        Assert.True(m.Shows("Русский"));
        // The choice must already be in the preferences here, with no page closed and no quit in
        // between.
        Assert.Equal("ru", m.Runtime.Prefs.GetString(PlayerSettings.LanguageKey));
        m.Press("Русский");
        Assert.Equal("en", Loc.Language);
    }

    [Fact]
    public void Toggles_on_the_settings_page_change_their_settings()
    {
        using var m = new MenuGame();
        m.Tap(Key.Escape);
        m.Press("Settings");
        var s = PlayerSettings.Current;
        // These presses rely on one button alone reading "Off", "Windowed" or "None" at that
        // moment, because Button rejects duplicates. A new toggle on this page with the same label
        // would break the test.
        m.Press("Off");                          // invert pitch
        Assert.True(s.InvertPitch);
        m.Press("Windowed");
        Assert.True(s.Fullscreen);
        m.Press("None");                         // frame cap: the next choice
        Assert.Equal(30, s.FrameCap);
        // The cap button steps through its choices, so its label is now the 30 chosen a moment
        // ago, and one more press gives 60.
        m.Press("30 fps");
        Assert.Equal(60, s.FrameCap);
    }

    [Fact]
    public void The_volumes_reach_the_music_source_and_the_sound_effects_at_once()
    {
        using var m = new MenuGame();
        PlayerSettings.Current.SetMusicVolume(0.5f);
        PlayerSettings.Current.SetEffectsVolume(0.25f);
        // One frame is enough for the new volumes to reach the sources.
        m.Step();
        // The player's volume scales the game's own music level and does not replace it: at 0.5
        // the source plays at half of MusicVolume. The effects take the player's value as it is.
        Assert.Equal(GameManager.MusicVolume * 0.5f, m.Game.Music!.volume, 4);
        Assert.Equal(0.25f, Scenes.FindFirst<Marlevo.Presentation.Sounds.SoundEffects>()!.EffectsVolume);
    }

    [Fact]
    public void Rebinding_on_the_controls_page_takes_the_next_key_and_a_key_in_use_waits_for_the_player()
    {
        using var m = new MenuGame();
        m.Tap(Key.Escape);
        m.Press("Controls");
        var table = PlayerSettings.Current.Bindings;

        // Pitch up's first slot shows S; pressed, it waits for a key, and the next key pressed is bound.
        m.Press("S");
        // Capturing names the action and the slot that wait for input, and is null when nothing
        // waits.
        Assert.Equal((GameAction.PitchUp, 0), m.Menus.Capturing);
        m.Tap(Key.I);
        Assert.Null(m.Menus.Capturing);
        Assert.Equal(InputBinding.Of(Key.I), table.Get(GameAction.PitchUp, 0));
        // The action's slots are saved together, separated by semicolons. Only the first has
        // become I; the arrow key and the stick axis must survive the rebinding.
        Assert.Equal("key:I;key:Down;axis:LeftY-", m.Runtime.Prefs.GetString(Bindings.KeyOf(GameAction.PitchUp)));

        // W is pitch down's: the table does not change until the player chooses.
        m.Press("I");
        m.Tap(Key.W);
        // A conflict is parked in Pending, and both actions keep their bindings until the player
        // decides.
        Assert.NotNull(table.Pending);
        Assert.True(m.Shows("W is already used for “Pitch down (nose down)”."));
        Assert.Equal(InputBinding.Of(Key.I), table.Get(GameAction.PitchUp, 0));
        // Resetting is greyed while that decision is open.
        Assert.False(MenuGame.ButtonTexts(m.Draw()).Single(b => b.Text == "Reset to defaults").Enabled);
        m.Tap(Key.Escape);                       // Esc keeps things as they were
        Assert.Null(table.Pending);
        Assert.Equal(GameMenus.Page.Controls, m.Menus.Current);
        Assert.Equal(InputBinding.Of(Key.I), table.Get(GameAction.PitchUp, 0));

        m.Press("I");
        m.Tap(Key.W);
        m.Press("Use it for “Pitch up (nose up)”");
        Assert.Equal(InputBinding.Of(Key.W), table.Get(GameAction.PitchUp, 0));
        // Taking the key over empties the slot it came from; the two actions do not swap keys.
        Assert.True(table.Get(GameAction.PitchDown, 0).IsNone);

        // Esc while waiting cancels the wait, and only that.
        m.Press("W");
        // Esc is neither bound to the action nor passed on to the page, which would have closed.
        m.Tap(Key.Escape);
        Assert.Null(m.Menus.Capturing);
        Assert.Equal(GameMenus.Page.Controls, m.Menus.Current);
        Assert.Equal(InputBinding.Of(Key.W), table.Get(GameAction.PitchUp, 0));

        m.Press("Reset to defaults");
        Assert.Equal(InputBinding.Of(Key.S), table.Get(GameAction.PitchUp, 0));
        Assert.Equal(InputBinding.Of(Key.W), table.Get(GameAction.PitchDown, 0));
        // Resetting removes the saved entry and does not write the defaults out, so an untouched
        // action has no key in the preferences.
        Assert.False(m.Runtime.Prefs.HasKey(Bindings.KeyOf(GameAction.PitchUp)));
    }

    [Fact]
    public void The_gamepad_column_takes_a_pad_button_or_a_stick_and_ignores_keys()
    {
        using var m = new MenuGame();
        m.Tap(Key.Escape);
        m.Press("Controls");
        m.Press("Y");                            // the view's pad slot
        m.Tap(Key.G);
        // The key press was ignored: the pad slot is still waiting, and G has not been bound.
        Assert.Equal((GameAction.View, Bindings.PadSlot), m.Menus.Capturing);
        m.Runtime.Input.GamepadConnected = true;
        // The stick's direction is part of the binding: 0.9 is on the positive side, so
        // Plus(RightY) is stored and shown as "Right stick up".
        m.Runtime.Input.SetGamepadAxis(GamepadAxis.RightY, 0.9f);
        m.Step();
        Assert.Null(m.Menus.Capturing);
        Assert.Equal(InputBinding.Plus(GamepadAxis.RightY), PlayerSettings.Current.Bindings.Get(GameAction.View, Bindings.PadSlot));
        Assert.True(m.Shows("Right stick up"));
        Assert.True(m.Shows("Gamepad connected · d-pad and A/B work the menus · Esc: pause and back · F11: full screen"));
    }

    [Fact]
    public void The_hangar_has_a_way_to_the_settings_and_back()
    {
        using var m = new MenuGame();
        // Setting the phase directly brings up the hangar screen without flying a stage first.
        m.Game.Phase = StagePhase.Hangar;
        m.Press("Settings");
        Assert.Equal(GameMenus.Page.Settings, m.Menus.Current);
        // Opened from the hangar, the page does not pause the game, so Back closes it to no page
        // at all and not to the pause menu.
        Assert.False(GamePause.Paused);
        // The hangar's own buttons are not drawn under the page.
        Assert.DoesNotContain(MenuGame.ButtonTexts(m.Draw()), b => b.Text!.StartsWith("Replay", StringComparison.Ordinal));
        m.Press("Back");
        Assert.Equal(GameMenus.Page.None, m.Menus.Current);
        Assert.Contains(MenuGame.ButtonTexts(m.Draw()), b => b.Text!.StartsWith("Replay", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screenshot_key_asks_the_host_once_even_paused_and_its_report_shows_for_a_few_seconds()
    {
        using var m = new MenuGame();
        m.Tap(Key.F12);
        Assert.True(ScreenshotRequests.Take());
        // Take consumes the request, so one key press yields one screenshot however often the host
        // asks.
        Assert.False(ScreenshotRequests.Take());
        m.Tap(Key.Escape);
        m.Tap(Key.F12);
        Assert.True(ScreenshotRequests.Take());

        ScreenshotRequests.Report(true, "/data/screenshots/marlevo-2026-12-24_18-30-05.png");
        Assert.True(m.Shows("Screenshot saved: /data/screenshots/marlevo-2026-12-24_18-30-05.png"));
        // 300 frames at 60 per second make 5 s. The game is still paused from the Esc above, so
        // the message has to expire although game time stands still.
        m.Step(5 * 60);
        Assert.False(m.Shows("Screenshot saved: /data/screenshots/marlevo-2026-12-24_18-30-05.png"));
        // The second argument is the file's path on success and the reason on failure.
        ScreenshotRequests.Report(false, "the disk is full");
        Assert.True(m.Shows("Screenshot not saved: the disk is full"));
    }
}
