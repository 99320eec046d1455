/*
 * Checks what a pause stops, what it lets run and which inputs start or end it. Most tests begin
 * with Moving, which gives a plane under way with the throttle key still held, then pause through
 * GameMenus or through input and compare values read before and after a number of frames. They use
 * GameFixture directly, where frames and GUI passes are separate calls, so a test that needs the
 * menu to see a key must call RunGui after the frame. The pause state, time scale and audio
 * listener are static and so are read without going through the fixture.
 */
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Presentation.Menus;
using Marlevo.Settings;

namespace Marlevo.Game.Tests.Menus;

public sealed class PauseTests
{
    /// <summary>A game on the water after its level card, throttle held open so the plane is moving.</summary>
    static GameFixture Moving(int frames)
    {
        // The fixed seed lets two games that ran the same number of unpaused frames be compared
        // exactly. The caller owns the fixture and disposes it.
        var g = new GameFixture(seed: 7);
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0, 10f));
        // The key is never released, so it stays held through a pause and after it.
        g.Runtime.Input.SetKey(Key.LeftShift, true);
        g.Frames(frames);
        return g;
    }

    static GameMenus Menus() => Scenes.FindFirst<GameMenus>()!;

    [Fact]
    public void Pause_freezes_game_time_and_physics_and_resume_goes_on_exactly_as_without_it()
    {
        using var paused = Moving(120);
        var body = paused.Plane.Body!;
        var (pos, vel, spin) = (body.Position, body.velocity, body.angularVelocity);
        var t = paused.Runtime.Time;
        float gameTime = t.Time, unscaled = t.UnscaledTime, fixedTime = t.FixedTime;

        Menus().PauseGame();
        paused.Frames(300);
        Assert.True(GamePause.Paused);
        Assert.Equal((pos, vel, spin), (body.Position, body.velocity, body.angularVelocity));
        Assert.Equal((gameTime, fixedTime), (t.Time, t.FixedTime));
        // Unscaled time goes on through the pause: 300 frames of 1/60 s add 5 s. Three decimals
        // leave room for rounding in the sum, whereas the frozen values above must match exactly.
        Assert.Equal(unscaled + 300 * GameFixture.Dt, t.UnscaledTime, 3);
        Assert.True(AudioListener.pause);

        Menus().ResumeGame();
        Assert.False(AudioListener.pause);
        Assert.Equal(1f, Time.timeScale);
        paused.Frames(200);
        // The hash and the body's state are taken before the second game boots, because
        // GameFixture reaches its game through the static GameManager.Instance.
        ulong afterPause = StateHash.Of(paused.Runtime);
        var resumed = (body.Position, body.velocity);

        // The same flight, never paused.
        using var straight = Moving(320);
        // 120 frames before the pause and 200 after it make the 320 flown here; the 300 paused
        // frames must leave no trace. Changing one of these counts means changing the others.
        Assert.Equal(resumed, (straight.Plane.Body!.Position, straight.Plane.Body!.velocity));
        Assert.Equal(StateHash.Of(straight.Runtime), afterPause);
    }

    [Fact]
    public void The_level_card_and_its_fade_keep_their_time_while_the_game_is_paused()
    {
        using var g = new GameFixture();
        // Waits for the moment when the stage is ready but its card is still up, so that the pause
        // falls in the middle of the card.
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeTitle != null, 5f));
        Menus().PauseGame();
        float timeBefore = g.Runtime.Time.Time;
        // Card 1.6 s and fade-in 0.7 s run on unscaled time.
        g.Frames((int)(2.6f / GameFixture.Dt));
        Assert.Null(g.Game.FadeTitle);
        Assert.Equal(0f, g.Game.FadeAlpha);
        Assert.Equal(timeBefore, g.Runtime.Time.Time);
        Assert.Equal(StagePhase.Ready, g.Game.Phase);
    }

    public static TheoryData<string> PauseControls => new() { "escape", "p", "start", "focus" };

    [Theory]
    [MemberData(nameof(PauseControls))]
    public void Esc_the_pause_key_the_pads_start_button_and_focus_loss_pause_the_flight_phases_only(string how)
    {
        using var g = Moving(10);
        // Sends the same input in both phases, so the second call shows that the phase alone
        // decides whether it pauses.
        void Do()
        {
            var input = g.Runtime.Input;
            switch (how)
            {
                case "escape": input.TapKey(Key.Escape); break;
                case "p": input.TapKey(Key.P); break;
                case "start":
                    input.GamepadConnected = true;
                    input.SetGamepadButton(GamepadButton.Start, true);
                    break;
                default: g.Runtime.SendApplicationFocus(false); break;
            }
            g.Frames(1);
            // Lets go of Start so that the second call is a fresh press; for the other inputs the
            // button was not down and nothing changes.
            input.SetGamepadButton(GamepadButton.Start, false);
            // The menu gets its GUI pass with the key press still current, as it would under a
            // host.
            g.Runtime.RunGui();
        }

        Do();
        Assert.True(GamePause.Paused);
        Assert.Equal(GameMenus.Page.Pause, Menus().Current);
        // A pause sets the time scale to 0, and resuming must bring it back to 1 before the hangar
        // half can check that it stays there.
        Assert.Equal(0f, Time.timeScale);
        Menus().ResumeGame();

        // Between flights the stage screens keep the keys: nothing pauses there.
        g.Game.Phase = StagePhase.Hangar;
        Do();
        Assert.False(GamePause.Paused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Esc_on_the_pause_menu_resumes_but_the_press_that_paused_does_not()
    {
        using var g = Moving(10);
        g.Runtime.Input.TapKey(Key.Escape);
        g.Frames(1);
        g.Runtime.RunGui();
        Assert.True(GamePause.Paused);
        // A second frame and GUI pass without a new tap: the Esc that opened the menu must not
        // also count as the one that closes it.
        g.Frames(1);
        g.Runtime.RunGui();
        Assert.True(GamePause.Paused);

        g.Runtime.Input.TapKey(Key.Escape);
        g.Frames(1);
        g.Runtime.RunGui();
        Assert.False(GamePause.Paused);
        Assert.Equal(GameMenus.Page.None, Menus().Current);
    }

    [Fact]
    public void While_paused_the_flight_controls_do_nothing()
    {
        using var g = Moving(60);
        Menus().PauseGame();
        // LeftShift is still held from Moving, so an unchanged throttle shows that a key held
        // since before the pause is ignored too.
        float throttle = g.Plane.Throttle;
        var input = g.Runtime.Input;
        input.SetKey(Key.S, true);
        input.TapKey(Key.C);
        input.TapKey(Key.M);
        // No frame has run since the taps, so this and the cockpit flag below are still the values
        // from before C and M could act.
        bool music = g.Game.MusicOn;
        var cam = Camera.Main!.SceneObject.GetComponent<Marlevo.Plane.FlightCamera>()!;
        bool cockpit = cam.cockpit;
        g.Frames(30);
        Assert.Equal(throttle, g.Plane.Throttle);
        Assert.Equal(0f, g.Plane.ControlInput.X);
        Assert.Equal(cockpit, cam.cockpit);
        Assert.Equal(music, g.Game.MusicOn);
    }
}
