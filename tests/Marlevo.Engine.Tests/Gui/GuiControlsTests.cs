/*
 * Drives buttons, text fields and sliders with simulated pointer, touch and keyboard input, then
 * checks what they return. Each callback stores its control's result in a local variable, and the
 * harness runs one frame and one GUI pass per Step, so input has to be set before the step that
 * should see it. A press and its release need separate passes. Many tests repeat under scaled and
 * rotated matrices: points are written in GUI units and turned into screen positions by
 * GuiHarness.Screen.
 */
using System.Numerics;
using Marlevo.Engine.Gui;
using GuiApi = Marlevo.Engine.Gui.Gui;

namespace Marlevo.Engine.Tests.Gui;

public class GuiControlsTests
{
    /// <summary>
    /// Covers x 100 to 300 and y 100 to 150 in GUI units; the test points are chosen against these
    /// edges.
    /// </summary>
    static readonly Rect ButtonRect = new(100, 100, 200, 50);

    [Theory]
    [InlineData("identity")]
    [InlineData("scaled")]
    [InlineData("rotated")]
    public void Button_fires_once_on_release_inside_after_a_press_inside(string matrixName)
    {
        var m = GuiHarness.NamedMatrix(matrixName);
        var h = new GuiHarness();
        var clicks = new List<bool>();
        h.Add(() => { GuiApi.matrix = m; clicks.Add(GuiApi.Button(ButtonRect, "Go")); });
        // Near the far corner: inside only if the pointer really goes through the inverse matrix.
        var p = GuiHarness.Screen(m, 290, 140);

        h.PointAt(p);
        h.Step();
        h.Hold(true);
        h.Step();
        // While held, the pressed button owns the active control, under the same id that its draw
        // commands carry.
        Assert.Equal(GuiApi.activeControl, h.Commands.First(c => c.Control == GuiControl.Button).ControlId);
        h.Hold(false);
        h.Step();
        h.Step();

        // One result per pass: hovering, pressing, releasing, idle. The last one shows that the
        // click isn't reported twice.
        Assert.Equal([false, false, true, false], clicks);
    }

    [Theory]
    [InlineData("scaled", 290, 155)]   // below the rectangle
    [InlineData("scaled", 305, 140)]   // right of it
    [InlineData("rotated", 290, 155)]
    [InlineData("rotated", 305, 140)]
    [InlineData("rotated", 95, 125)]   // left of it
    public void Button_ignores_points_just_outside_its_transformed_rectangle(string matrixName, float x, float y)
    {
        var m = GuiHarness.NamedMatrix(matrixName);
        var h = new GuiHarness();
        int clicks = 0;
        h.Add(() => { GuiApi.matrix = m; if (GuiApi.Button(ButtonRect, "Go")) clicks++; });
        // Each point misses by 5 GUI units: y 155 against 150, x 305 against 300, or x 95 against
        // 100. Going through the matrix keeps the miss on the same side when rotated.
        h.Click(GuiHarness.Screen(m, x, y));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Under_a_scale_a_point_inside_the_unscaled_rectangle_misses()
    {
        var h = new GuiHarness();
        int clicks = 0;
        // Doubled, the button covers x 200 to 600 and y 200 to 300 on screen.
        h.Add(() => { GuiApi.matrix = Matrix3x2.CreateScale(2); if (GuiApi.Button(ButtonRect, "Go")) clicks++; });
        h.Click(new Vector2(150, 120)); // GUI (75, 60)
        Assert.Equal(0, clicks);
        h.Click(new Vector2(300, 240)); // GUI (150, 120)
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Release_outside_cancels_the_press_and_a_press_begun_elsewhere_does_not_fire()
    {
        var h = new GuiHarness();
        int clicks = 0;
        h.Add(() => { if (GuiApi.Button(ButtonRect, "Go")) clicks++; });
        h.PointAt(new Vector2(150, 120));
        h.Hold(true);
        h.Step();
        h.PointAt(new Vector2(500, 500));
        h.Step();
        // Let go at (500, 500), outside the button. The pointer stays there, so the next press
        // begins outside as well.
        h.Hold(false);
        h.Step();
        // Pressed outside, dragged in, released inside.
        h.Hold(true);
        h.Step();
        h.PointAt(new Vector2(150, 120));
        h.Step();
        h.Hold(false);
        h.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_press_does_not_carry_over_to_the_button_that_replaces_it()
    {
        var h = new GuiHarness();
        bool results = false;
        int fired = 0;
        // The results screen's button is pressed; by the release the next screen shows another button there.
        h.Add(() =>
        {
            // The buttons add 1 and 10, so a failing total tells which of them fired.
            if (!results) { if (GuiApi.Button(new Rect(100, 100, 200, 50), "To hangar")) fired++; }
            else if (GuiApi.Button(new Rect(80, 90, 240, 60), "Retry level")) fired += 10;
        });
        h.PointAt(new Vector2(150, 120));
        h.Hold(true);
        h.Step();
        // Changed between press and release: the pass that sees the release is the first to show
        // the second button, which differs in rectangle and label but lies under the same pointer.
        results = true;
        h.Hold(false);
        h.Step();
        Assert.Equal(0, fired);
    }

    [Theory]
    [InlineData("identity")]
    [InlineData("rotated")]
    public void Disabled_button_cannot_be_pressed_and_draws_greyed(string matrixName)
    {
        var m = GuiHarness.NamedMatrix(matrixName);
        var h = new GuiHarness();
        int clicks = 0;
        h.Add(() =>
        {
            GuiApi.matrix = m;
            GuiApi.enabled = false;
            if (GuiApi.Button(ButtonRect, "Buy")) clicks++;
            // Enabled again before the callback ends, so the recorded command must have kept the
            // state that held when the button was drawn.
            GuiApi.enabled = true;
        });
        h.Click(GuiHarness.Screen(m, 200, 125));
        Assert.Equal(0, clicks);
        var bg = h.Commands.First(c => c.Control == GuiControl.Button && c.Kind == GuiCommandKind.Rect && c.Outline == 0);
        Assert.False(bg.Enabled);
        // The disabled fill is also drawn at half opacity, hence the multiplication.
        Assert.Equal(GuiApi.skin.button.disabled.background.fill * new Color(1, 1, 1, 0.5f), bg.Color);
    }

    [Fact]
    public void Touch_press_and_release_fire_a_button()
    {
        var h = new GuiHarness();
        int clicks = 0;
        h.Add(() => { if (GuiApi.Button(ButtonRect, "Go")) clicks++; });
        // Without a mouse, the touch alone can act as the pointer.
        h.Runtime.Input.MousePresent = false;
        var pos = new Vector2(150, 720 - 120); // origin bottom left
        // Both touches carry id 7, so they read as one finger going down and up. Its height is 720
        // - 120 = 600 from the bottom, which is 120 from the top in GUI terms.
        h.Runtime.Input.SetTouches([new Touch(7, pos, TouchPhase.Began)]);
        h.Step();
        h.Runtime.Input.SetTouches([new Touch(7, pos, TouchPhase.Ended)]);
        h.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Of_two_overlapping_buttons_the_one_drawn_on_top_takes_the_press()
    {
        var h = new GuiHarness();
        int under = 0, over = 0;
        // Higher depth is drawn first, underneath.
        h.Add(() => { if (GuiApi.Button(ButtonRect, "Under")) under++; }, depth: 5);
        h.Add(() => { if (GuiApi.Button(ButtonRect, "Over")) over++; }, depth: 0);
        h.Click(new Vector2(150, 120));
        // The press goes to the button drawn last, and the covered one sees no click at all.
        Assert.Equal((0, 1), (under, over));
        Assert.Equal(["Under", "Over"], h.Commands.Where(c => c.Kind == GuiCommandKind.Text).Select(c => c.Text));
    }

    [Theory]
    [InlineData("identity")]
    [InlineData("scaled")]
    [InlineData("rotated")]
    public void Text_field_takes_typed_text_while_focused_up_to_its_limit(string matrixName)
    {
        var m = GuiHarness.NamedMatrix(matrixName);
        var h = new GuiHarness();
        string name = "Ab", other = "";
        h.Add(() =>
        {
            GuiApi.matrix = m;
            name = GuiApi.TextField(new Rect(100, 100, 200, 30), name, 8);
            other = GuiApi.TextField(new Rect(100, 200, 200, 30), other, 8);
        });
        // Typed before any click: with no field focused the letters are dropped, not held for the
        // field that gets the focus later.
        h.Runtime.Input.Type("zz");
        h.Step();
        Assert.Equal("Ab", name); // not focused yet

        h.Click(GuiHarness.Screen(m, 280, 120));
        // Two characters are present and the limit is 8, so just the first six of these ten fit.
        h.Runtime.Input.Type("cdefghijkl");
        h.Step();
        Assert.Equal("Abcdefgh", name);

        h.Runtime.Input.TapKey(Key.Backspace);
        h.Step();
        // Backspace has freed one place, and a letter outside ASCII fills it as a single
        // character.
        h.Runtime.Input.Type("Я");
        h.Step();
        Assert.Equal("AbcdefgЯ", name);
        // The second field was drawn in every pass without focus, so none of the typing may reach
        // it.
        Assert.Equal("", other);

        // A press elsewhere takes the focus away.
        h.Click(GuiHarness.Screen(m, 600, 600));
        h.Runtime.Input.Type("x");
        h.Step();
        Assert.Equal("AbcdefgЯ", name);
        // Zero means that no control has the keyboard.
        Assert.Equal(0, GuiApi.keyboardControl);
    }

    [Fact]
    public void Disabled_text_field_cannot_take_focus()
    {
        var h = new GuiHarness();
        string text = "";
        h.Add(() => { GuiApi.enabled = false; text = GuiApi.TextField(new Rect(100, 100, 200, 30), text, 10); });
        // The point lies inside the field, so only the disabled state can keep it from taking the
        // focus.
        h.Click(new Vector2(150, 115));
        h.Runtime.Input.Type("abc");
        h.Step();
        Assert.Equal("", text);
    }

    [Theory]
    [InlineData("identity")]
    [InlineData("scaled")]
    [InlineData("rotated")]
    public void Slider_follows_the_drag_along_its_own_axis_and_clamps(string matrixName)
    {
        var m = GuiHarness.NamedMatrix(matrixName);
        var h = new GuiHarness();
        float value = 10;
        // The thumb's centre runs from x 110 to x 310, so value = (x - 110) / 200 × 100. That
        // gives 10 at x 130 and 75 at x 260, the positions used below.
        var r = new Rect(100, 100, 220, 20); // thumb 20 wide: 200 units of travel
        h.Add(() => { GuiApi.matrix = m; value = GuiApi.HorizontalSlider(r, value, 0, 100); });
        h.Step();
        Assert.Equal(10, value, 3);

        h.PointAt(GuiHarness.Screen(m, 130, 110)); // thumb centre at 10 %
        h.Hold(true);
        h.Step();
        // Pressing on the centre of the thumb must not move it.
        Assert.Equal(10, value, 2);
        // Dragged to 75 %, with the pointer off the slider across its axis: only the along-axis part counts.
        h.PointAt(GuiHarness.Screen(m, 260, 160));
        h.Step();
        Assert.Equal(75, value, 2);
        h.PointAt(GuiHarness.Screen(m, 900, 110));
        h.Step();
        // x 900 is far past the end of travel at 310, so the value stops at the maximum.
        Assert.Equal(100, value, 3);
        h.Hold(false);
        h.Step();
        // Released: moving the pointer no longer changes it.
        h.PointAt(GuiHarness.Screen(m, 150, 110));
        h.Step();
        // A drag still alive would have given (150 - 110) / 200 = 20 %.
        Assert.Equal(100, value, 3);
    }

    [Fact]
    public void Disabled_slider_keeps_its_value()
    {
        var h = new GuiHarness();
        float value = 30;
        h.Add(() => { GuiApi.enabled = false; value = GuiApi.HorizontalSlider(new Rect(100, 100, 220, 20), value, 0, 100); });
        // If enabled, a press here would set the value to 95, so an unchanged 30 isn't a
        // coincidence.
        h.PointAt(new Vector2(300, 110));
        h.Hold(true);
        h.Step();
        h.Step();
        Assert.Equal(30, value);
    }
}
