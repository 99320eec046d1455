using Marlevo.Automation;
using Marlevo.Engine;

namespace Marlevo.Game.Tests.Flow;

/// <summary>The whole stage flown on a gamepad alone: each frame the scripted pilot's keys are taken back and
/// turned into the pad's state in the input snapshot: the left stick for pitch and roll, the triggers for the
/// throttle, the bumpers for yaw and X for the brake, through the default bindings and dead zone.</summary>
public sealed class GamepadPlayabilityTests
{
    static bool Take(InputState input, Key key)
    {
        bool held = input.GetKey(key);
        input.SetKey(key, false);
        return held;
    }

    static void Translate(InputState input, ref bool sawStick, ref bool sawTrigger)
    {
        float noseUp = (Take(input, Key.S) ? 1 : 0) - (Take(input, Key.W) ? 1 : 0);
        float right = (Take(input, Key.D) ? 1 : 0) - (Take(input, Key.A) ? 1 : 0);
        input.GamepadConnected = true;
        // The stick pulled back raises the nose: the stick's y reads up positive.
        input.SetGamepadAxis(GamepadAxis.LeftY, -noseUp);
        input.SetGamepadAxis(GamepadAxis.LeftX, right);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, Take(input, Key.LeftShift) ? 1f : 0f);
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, Take(input, Key.LeftControl) ? 1f : 0f);
        input.SetGamepadButton(GamepadButton.RightBumper, Take(input, Key.E));
        input.SetGamepadButton(GamepadButton.LeftBumper, Take(input, Key.Q));
        input.SetGamepadButton(GamepadButton.X, Take(input, Key.B));
        sawStick |= noseUp != 0 || right != 0;
        sawTrigger |= input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0;
    }

    [Fact]
    public void The_scripted_circuit_flown_on_a_gamepad_takes_off_and_lands()
    {
        using var g = new GameFixture();
        var rt = g.Runtime;
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0, 10f), "stage never became ready");
        var pilot = new ScriptedPilot();
        bool sawStick = false, sawTrigger = false;
        bool Fly(Func<bool> done, float seconds)
        {
            for (int i = 0; i < (int)(seconds / GameFixture.Dt); i++)
            {
                if (done()) return true;
                pilot.Drive(rt);
                Translate(rt.Input, ref sawStick, ref sawTrigger);
                rt.Frame(GameFixture.Dt);
                Assert.False(rt.Input.GetKey(Key.W) || rt.Input.GetKey(Key.S) || rt.Input.GetKey(Key.LeftShift));
            }
            return done();
        }

        Assert.True(Fly(() => g.Game.Phase == StagePhase.Flying, 60f), "no take-off");
        Assert.True(Fly(() => g.Game.Phase != StagePhase.Flying, 400f), $"no landing: {pilot.Current} at {g.Plane.Transform.Position}");
        Assert.Equal(StagePhase.Results, g.Game.Phase);
        Assert.False(g.Plane.IsCrashed);
        Assert.True(sawStick && sawTrigger);
    }
}
