/*
 * Checks how InputState keeps the gamepad input it is fed: button edges, axis ranges and the
 * effect of the connection flag. The tests feed values with the Set methods, read them back and
 * call EndFrame to close a frame, which clears the edges but keeps held buttons and axis values.
 */
using Marlevo.Engine;

namespace Marlevo.Engine.Tests.Core;

public class GamepadInputTests
{
    [Fact]
    public void Button_edges_last_one_frame_and_unplugging_releases_the_pad()
    {
        var input = new InputState { GamepadConnected = true };
        input.SetGamepadButton(GamepadButton.A, true);
        input.SetGamepadAxis(GamepadAxis.LeftY, 0.7f);
        Assert.True(input.GetGamepadButtonDown(GamepadButton.A));
        Assert.True(input.GetGamepadButton(GamepadButton.A));

        input.EndFrame();
        // Feeding the held state again makes no new edge; Down needs a change from released to
        // pressed.
        input.SetGamepadButton(GamepadButton.A, true);
        Assert.False(input.GetGamepadButtonDown(GamepadButton.A));
        Assert.True(input.GetGamepadButton(GamepadButton.A));
        Assert.Equal(0.7f, input.GetGamepadAxis(GamepadAxis.LeftY));

        // Unplugging counts as letting go, so a reader sees an ordinary release edge instead of a
        // button stuck down.
        input.GamepadConnected = false;
        Assert.True(input.GetGamepadButtonUp(GamepadButton.A));
        Assert.False(input.GetGamepadButton(GamepadButton.A));

        input.EndFrame();
        input.GamepadConnected = true; // plugged in again: nothing held, sticks centred
        Assert.False(input.GetGamepadButton(GamepadButton.A));
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.LeftY));
    }

    /// <summary>
    /// Sticks run from -1 to 1 and triggers from 0 to 1, so -3 becomes -1 but -0.5 on a trigger
    /// becomes 0. NaN needs its own handling, because it passes through a plain clamp unchanged.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxis.LeftX, 1.5f, 1f)]
    [InlineData(GamepadAxis.LeftX, -3f, -1f)]
    [InlineData(GamepadAxis.RightTrigger, -0.5f, 0f)]
    [InlineData(GamepadAxis.LeftTrigger, 2f, 1f)]
    [InlineData(GamepadAxis.RightY, float.NaN, 0f)]
    public void Axes_are_kept_in_range(GamepadAxis axis, float fed, float read)
    {
        var input = new InputState { GamepadConnected = true };
        input.SetGamepadAxis(axis, fed);
        Assert.Equal(read, input.GetGamepadAxis(axis));
    }

    [Fact]
    public void A_pad_that_is_not_connected_reads_as_released()
    {
        var input = new InputState();
        input.SetGamepadButton(GamepadButton.Start, true);
        input.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        Assert.False(input.GetGamepadButtonDown(GamepadButton.Start));
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.LeftX));
    }
}
