/*
 * Checks how keys and the gamepad become flight inputs under the player's settings. Each test
 * first gets a ready scene, then changes PlayerSettings.Current, then holds a control and reads
 * what the plane received. InputsWith does the last step for a single frame; the tests of real
 * flight and of the view button drive the input state over many frames themselves.
 */
using Marlevo.Automation;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.Settings;

namespace Marlevo.Game.Tests.Plane;

/// <summary>The flight reads actions through the player's bindings, dead zone, sensitivity and inversion.</summary>
public sealed class ControlBindingTests
{
    /// <summary>
    /// Waits for the fade to finish as well as for the ready phase, so that a test starts with the
    /// scene fully shown.
    /// </summary>
    static GameFixture Ready()
    {
        var g = new GameFixture();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0, 10f));
        return g;
    }

    /// <summary>This frame's pitch, roll and yaw inputs after holding what <paramref name="hold"/> sets.</summary>
    static (float pitch, float roll, float yaw) InputsWith(GameFixture g, Action<InputState> hold)
    {
        // Everything is released before and after the one measured frame, and the gamepad is
        // disconnected, so calls made in a row do not influence each other. ControlInput holds
        // pitch in X, yaw in Y and roll in Z, hence the changed order in the result.
        var input = g.Runtime.Input;
        input.ReleaseAll();
        hold(input);
        g.Frames(1);
        var c = g.Plane.ControlInput;
        input.ReleaseAll();
        input.GamepadConnected = false;
        return (c.X, c.Z, c.Y);
    }

    [Fact]
    public void Pitch_up_rebound_to_another_key_raises_the_nose_with_that_key_and_no_longer_with_the_old_one()
    {
        using var g = Ready();
        var s = PlayerSettings.Current;
        // Slot 0 held S until now; the check with S below shows that the binding was replaced and
        // not added to.
        Assert.Equal(AssignResult.Assigned, s.Bind(GameAction.PitchUp, 0, InputBinding.Of(Key.I)));

        Assert.Equal(1f, InputsWith(g, i => i.SetKey(Key.I, true)).pitch);
        Assert.Equal(0f, InputsWith(g, i => i.SetKey(Key.S, true)).pitch);
        // The second slot is untouched.
        Assert.Equal(1f, InputsWith(g, i => i.SetKey(Key.Down, true)).pitch);

        // Flown: with the throttle open and the new key held, the nose comes up.
        var input = g.Runtime.Input;
        input.SetKey(Key.LeftShift, true);
        // Speed comes first, because the controls need air flowing over them to lift the nose.
        Assert.True(g.Until(() => g.Plane.Speed > 20f, 40f), $"no take-off run: {g.Plane.Speed} m/s");
        // The clamp guards against rounding: a forward Y slightly above 1 would make Asin return
        // NaN. The factor 57.3 turns radians into degrees.
        float NoseUp() => MathF.Asin(Math.Clamp(g.Plane.Transform.Forward.Y, -1f, 1f)) * 57.3f;
        float before = NoseUp();
        input.SetKey(Key.I, true);
        g.Frames(60);
        Assert.True(NoseUp() > before + 3f, $"nose from {before:F1}° to {NoseUp():F1}°");
    }

    public static TheoryData<string, bool, float> PitchSources => new()
    {
        // control, inverted, pitch input (+1 raises the nose)
        { "S", false, 1f }, { "S", true, -1f },
        { "W", false, -1f }, { "W", true, 1f },
        { "stick back", false, 1f }, { "stick back", true, -1f },
        { "stick forward", false, -1f }, { "stick forward", true, 1f },
    };

    [Theory]
    [MemberData(nameof(PitchSources))]
    public void An_inverted_pitch_turns_round_both_keys_and_the_stick(string control, bool inverted, float pitch)
    {
        using var g = Ready();
        PlayerSettings.Current.SetInvertPitch(inverted);
        var got = InputsWith(g, i =>
        {
            switch (control)
            {
                case "S": i.SetKey(Key.S, true); break;
                case "W": i.SetKey(Key.W, true); break;
                default:
                    i.GamepadConnected = true;
                    // Pulling the stick back is −1 on this axis, yet it raises the nose when not
                    // inverted, just as S does.
                    i.SetGamepadAxis(GamepadAxis.LeftY, control == "stick back" ? -1f : 1f);
                    break;
            }
        });
        Assert.Equal(pitch, got.pitch);
        // Roll is never inverted.
        Assert.Equal(0f, got.roll);
    }

    /// <summary>
    /// Values up to and including the dead zone give 0; the rest is stretched to reach 1 again. For
    /// 0.575 with a zone of 0.15 that is (0.575 − 0.15) / 0.85 = 0.5. A zone of 0 leaves 0.1 as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0.15f, 0f)]
    [InlineData(0.15f, 0.15f, 0f)]
    [InlineData(-0.12f, 0.15f, 0f)]
    [InlineData(0.575f, 0.15f, 0.5f)]
    [InlineData(1f, 0.15f, 1f)]
    [InlineData(0.10f, 0f, 0.1f)]
    [InlineData(0.30f, 0.5f, 0f)]
    public void The_dead_zone_ignores_small_stick_values_and_rescales_the_rest(float stickRight, float deadZone, float rollRight)
    {
        using var g = Ready();
        PlayerSettings.Current.SetDeadZone(deadZone);
        var got = InputsWith(g, i =>
        {
            i.GamepadConnected = true;
            i.SetGamepadAxis(GamepadAxis.LeftX, stickRight);
        });
        // Roll +1 is to the left, so a stick pushed right reads negative.
        Assert.Equal(-rollRight * MathF.Sign(stickRight), got.roll, 4);
    }

    /// <summary>
    /// The input is the stick times the sensitivity, limited to 1: 1.5 × 0.6 gives 0.9, while 1.5 ×
    /// 1 would be 1.5 and stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.6f, 0.6f)]
    [InlineData(0.5f, 0.6f, 0.3f)]
    [InlineData(1.5f, 0.6f, 0.9f)]
    [InlineData(1.5f, 1f, 1f)]         // never past full deflection
    public void Sensitivity_scales_the_stick_and_keys_up_to_full_deflection(float sensitivity, float stick, float expected)
    {
        using var g = Ready();
        // Without a dead zone the stick value is not rescaled, so only the sensitivity shows in
        // the result.
        PlayerSettings.Current.SetDeadZone(0f);
        PlayerSettings.Current.SetSensitivity(sensitivity);
        var got = InputsWith(g, i =>
        {
            i.GamepadConnected = true;
            // Pushed left, so that the expected roll is positive.
            i.SetGamepadAxis(GamepadAxis.LeftX, -stick);
        });
        Assert.Equal(expected, got.roll, 4);
        // A key counts as full deflection, so a sensitivity of 0.5 halves it and 1.5 still gives
        // 1.
        Assert.Equal(MathF.Min(1f, sensitivity), InputsWith(g, i => i.SetKey(Key.E, true)).yaw, 4);
    }

    [Fact]
    public void Button_actions_bound_to_a_trigger_fire_once_per_pull()
    {
        using var g = Ready();
        var s = PlayerSettings.Current;
        // The trigger already belongs to throttle up, so Bind only reports the conflict;
        // ResolveConflict with take set then moves it to the view.
        Assert.Equal(AssignResult.Conflict, s.Bind(GameAction.View, Bindings.PadSlot, InputBinding.Plus(GamepadAxis.RightTrigger)));
        s.ResolveConflict(take: true);
        var cam = Camera.Main!.SceneObject.GetComponent<FlightCamera>()!;
        var input = g.Runtime.Input;
        input.GamepadConnected = true;
        bool before = cam.cockpit;
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        // An action repeated every frame would flip the view 20 times and end where it began, so
        // this even count exposes it.
        g.Frames(20);
        Assert.Equal(!before, cam.cockpit);
        // The trigger has to be let go before a second pull can count as a new press.
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        g.Frames(2);
        // A pull short of full travel must fire too, and it switches the view back.
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.9f);
        g.Frames(2);
        Assert.Equal(before, cam.cockpit);
        // The trigger no longer opens the throttle: throttle up lost its pad control to the view.
        Assert.True(s.Bindings.Get(GameAction.ThrottleUp, Bindings.PadSlot).IsNone);
    }
}
