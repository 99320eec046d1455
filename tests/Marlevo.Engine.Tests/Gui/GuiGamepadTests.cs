/*
 * Feeds gamepad buttons to a column of GUI buttons and checks which one has the focus, which were
 * pressed and whether going back was reported. Focus is read from the recorded commands: the focus
 * ring and the button's text share a control id. The pad must be marked as connected before its
 * buttons count, which the second test checks by leaving that out.
 */
using Marlevo.Engine.Gui;
using GuiApi = Marlevo.Engine.Gui.Gui;

namespace Marlevo.Engine.Tests.Gui;

/// <summary>A gamepad works the menus as the keys do: the d-pad moves the focus, A presses, B goes back.</summary>
public class GuiGamepadTests
{
    /// <summary>
    /// With nothing focused, "down" or "right" starts at the first button and "left" at the last.
    /// </summary>
    [Theory]
    [InlineData("down", "One", "")]
    [InlineData("down down", "Two", "")]
    [InlineData("down down up", "One", "")]
    [InlineData("right right right", "Three", "")]
    [InlineData("left", "Three", "")]
    [InlineData("down a", "One", "One")]
    [InlineData("down down a a", "Two", "Two Two")]
    public void The_d_pad_moves_the_focus_and_a_presses(string buttons, string focused, string pressedNames)
    {
        var h = new GuiHarness();
        var pressed = new List<string>();
        bool cancelled = false;
        string[] names = ["One", "Two", "Three"];
        h.Add(() =>
        {
            for (int i = 0; i < names.Length; i++)
                if (GuiApi.Button(new Rect(100, 100 + 60 * i, 300, 50), names[i])) pressed.Add(names[i]);
            // Latched with |=, so a cancel in any pass is remembered until the asserts.
            cancelled |= GuiApi.CancelPressed();
        });
        h.Step();
        var input = h.Runtime.Input;
        input.GamepadConnected = true;
        foreach (var b in buttons.Split(' '))
        {
            var button = b switch
            {
                "up" => GamepadButton.DpadUp, "down" => GamepadButton.DpadDown, "left" => GamepadButton.DpadLeft,
                "right" => GamepadButton.DpadRight, _ => GamepadButton.A,
            };
            input.SetGamepadButton(button, true);
            // Press and release each get their own pass, so "down down" or "a a" counts as two
            // presses, not one long hold.
            h.Step();
            input.SetGamepadButton(button, false);
            h.Step();
        }
        // Single also demands that exactly one ring is drawn.
        var ring = h.Commands.Single(c => c.Kind == GuiCommandKind.FocusRing);
        Assert.Equal(focused, h.Commands.Single(c => c.Kind == GuiCommandKind.Text && c.ControlId == ring.ControlId).Text);
        Assert.Equal(pressedNames, string.Join(' ', pressed));
        // Neither the d-pad nor A may count as going back; only B, pressed next, does.
        Assert.False(cancelled);

        input.SetGamepadButton(GamepadButton.B, true);
        h.Step();
        Assert.True(cancelled);
    }

    [Fact]
    public void An_unplugged_pad_drives_nothing()
    {
        var h = new GuiHarness();
        int presses = 0;
        h.Add(() => { if (GuiApi.Button(new Rect(100, 100, 300, 50), "One")) presses++; });
        h.Step();
        var input = h.Runtime.Input;
        // GamepadConnected was not set, so these presses must neither move the focus nor fire the
        // button.
        input.SetGamepadButton(GamepadButton.DpadDown, true);
        input.SetGamepadButton(GamepadButton.A, true);
        h.Step();
        Assert.Equal(0, presses);
        Assert.DoesNotContain(h.Commands, c => c.Kind == GuiCommandKind.FocusRing);
    }
}
