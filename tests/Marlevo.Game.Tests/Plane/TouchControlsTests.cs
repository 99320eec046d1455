/*
 * Drives the on-screen flight controls with simulated fingers, mouse and keys, and checks layout,
 * ownership, output and drawing. A test queues presses, moves and lifts on a pad, runs a frame so
 * that the controls read them, then looks at the stick, yaw, throttle and tap values or at the
 * recorded GUI commands. What a finger may do is settled when it lands: stick and slider remember
 * their finger's id until it lifts, the controls hide or, for the stick, another finger takes
 * over. Sizes are in units multiplied by the pad's scale, which is screen height / 720 with a
 * floor of 0.6.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Plane;
using Marlevo.Shared;

namespace Marlevo.Game.Tests.Plane;

public sealed class TouchControlsTests
{
    static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares each side separately, because the scaled layout gives fractional edges.
    /// </summary>
    static void Near(Rect expected, Rect actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) < tol && MathF.Abs(expected.y - actual.y) < tol
            && MathF.Abs(expected.width - actual.width) < tol && MathF.Abs(expected.height - actual.height) < tol,
            $"expected {expected}, got {actual}");

    // ---- Layout -------------------------------------------------------------------------------

    [Theory]
    [InlineData(0)]
    [InlineData(126)]
    public void Layout_on_a_landscape_phone_is_measured_from_the_free_right_edge(int bar)
    {
        // The scale is 1080 / 720 = 1.5, so the 90 by 400 unit slider becomes 135 by 600 pixels.
        var pad = new TouchPad(2400, 1080);
        var window = new BarredWindow { Bar = bar, Side = bar > 0 ? BarSide.Right : BarSide.None };
        pad.Runtime.WindowInsets = window;
        // Applying only posts the measurement to the window's thread. Until the posted work has
        // run, the free edge is still the full screen width and the rectangles would ignore the
        // bar.
        SystemBars.Apply();
        window.RunPosted();
        Assert.Equal(1.5f, pad.S);
        // 30 units (45 pixels) stay free to the right of the slider: 2220 + 135 + 45 = 2400. With
        // a bar, everything on this side shifts by its width.
        Near(new Rect(2220 - bar, 375, 135, 600), TouchControls.ThrottleRect);
        Near(new Rect(1860 - bar, 825, 150, 150), TouchControls.YawLeftRect);
        Near(new Rect(2032.5f - bar, 825, 150, 150), TouchControls.YawRightRect);
        Near(new Rect(2205 - bar, 30, 165, 105), TouchControls.ResetRect);
        Near(new Rect(2017.5f - bar, 30, 165, 105), TouchControls.CameraRect);
        // Measured from the left and bottom edges, 200 units from each, so a bar on the right does
        // not move it.
        Near(new Vector2(300, 780), TouchControls.StickRest);
    }

    [Fact]
    public void Expand_and_shrink_work_on_every_side()
    {
        var r = new Rect(100, 200, 50, 80);
        // The margin is added on all four sides, so width and height grow by twice the amount.
        Assert.Equal(new Rect(90, 190, 70, 100), TouchControls.Expand(r, 10));
        // The fraction is taken off the whole size, half of it on each side: 0.3 of 50 is 15,
        // which moves the left edge by 7.5 and leaves 35.
        Near(new Rect(107.5f, 212, 35, 56), TouchControls.Shrink(r, 0.3f));
    }

    // ---- The stick ----------------------------------------------------------------------------

    [Theory]
    // Finger's travel from where it landed, in units of the scale (x right, y down the screen), and the stick.
    [InlineData(300f, -300f, 0.7071f, 0.7071f)]
    [InlineData(55f, 0f, 0.5f, 0f)]
    [InlineData(0f, 110f, 0f, -1f)]
    [InlineData(0f, 400f, 0f, -1f)]
    [InlineData(-220f, 0f, -1f, 0f)]
    [InlineData(-33f, 44f, -0.3f, -0.4f)]
    public void Stick_follows_the_finger_from_where_it_landed_and_stops_at_its_base_circle(float dx, float dy, float sx, float sy)
    {
        var pad = new TouchPad();
        float s = pad.S;
        var landing = new Vector2(500, 600);
        pad.Down(1, landing).Frame();
        // Landing alone gives no deflection, wherever the finger comes down, since the landing
        // point becomes the centre.
        Assert.Equal(Vector2.Zero, pad.Touch.Stick);
        var stick = pad.Move(1, landing.X + dx * s, landing.Y + dy * s).Frame().Stick;
        Near(new Vector2(sx, sy), stick);
        Assert.True(stick.Length() <= 1.0001f);

        // The knob is drawn under the finger but never off the base, which sits where the finger landed.
        pad.Runtime.RunGui();
        // The slider's knob uses the same disc texture, so the order matters: the stick's base
        // comes first, then its knob.
        var discs = pad.Runtime.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Rect && c.Texture?.name == "TouchDisc").ToList();
        Near(landing, discs[0].Rect.center);
        Assert.Equal(2 * TouchControls.StickRadius * s, discs[0].Rect.width, 3);
        // The y is flipped back for the screen. A finger 400 units below its landing point still
        // leaves the knob only 110 below.
        Near(landing + new Vector2(sx, -sy) * TouchControls.StickRadius * s, discs[1].Rect.center, 0.01f);

        // Lifted: the stick recentres at once and rests at its place again.
        var lifted = pad.Up(1).Frame();
        Assert.Equal(Vector2.Zero, lifted.Stick);
        Assert.Equal(TouchControls.NoTouch, lifted.stickId);
        pad.Runtime.RunGui();
        Near(TouchControls.StickRest, pad.Runtime.Gui.Commands.First(c => c.Texture?.name == "TouchDisc").Rect.center);
    }

    [Fact]
    public void A_second_finger_in_the_left_half_takes_the_stick_over()
    {
        var pad = new TouchPad();
        pad.Down(1, 300, 600).Frame();
        pad.Move(1, 300 + 110 * pad.S, 600).Frame();
        Near(new Vector2(1, 0), pad.Touch.Stick);
        // The newer finger becomes the owner and its own landing point the new centre, so the full
        // deflection of the first finger drops to zero.
        pad.Down(2, 700, 500).Frame();
        Assert.Equal(2, pad.Touch.stickId);
        Near(Vector2.Zero, pad.Touch.Stick);
        // Finger 1 is still down and moves far left, but no longer counts. Finger 2 goes up by 55
        // of 110 units, which gives 0.5.
        pad.Move(1, 100, 600).Move(2, 700, 500 - 55 * pad.S).Frame();
        Near(new Vector2(0, 0.5f), pad.Touch.Stick);
    }

    [Fact]
    public void A_press_beginning_in_the_right_half_outside_the_controls_is_ignored_also_when_it_moves_left()
    {
        var pad = new TouchPad();
        // Ownership is decided where the press begins, so dragging this finger into the left half
        // later must not start the stick there.
        pad.Down(1, 1500, 500).Frame();
        pad.Move(1, 500, 500).Frame();
        pad.Move(1, 300, 300).Frame();
        Assert.Equal((Vector2.Zero, 0f, false, TouchControls.NoTouch), (pad.Touch.Stick, pad.Touch.Yaw, pad.Touch.ThrottleHeld, pad.Touch.stickId));
    }

    // ---- The throttle slider ------------------------------------------------------------------

    [Theory]
    // Finger height over the slider's rectangle, from its top in units of the scale (the rectangle is 400 high), and the value.
    [InlineData(200f, 0.5f)]
    [InlineData(20f, 1f)]
    [InlineData(5f, 1f)]       // in the top margin
    [InlineData(-25f, 1f)]     // in the grip above the rectangle
    [InlineData(380f, 0f)]
    [InlineData(395f, 0f)]     // in the bottom margin
    [InlineData(110f, 0.75f)]
    public void Slider_reads_the_finger_between_its_margins(float fromTop, float value)
    {
        var pad = new TouchPad();
        var t = TouchControls.ThrottleRect;
        var c = pad.Down(1, t.center.X, t.y + fromTop * pad.S).Frame();
        Assert.True(c.ThrottleHeld);
        Assert.Equal(value, c.ThrottleValue, 4);
    }

    /// <summary>
    /// The grip reaches 30 units beyond the rectangle on either side: from -30 to 90 + 30 = 120.
    /// The rows lie one unit inside and outside each limit.
    /// </summary>
    [Theory]
    [InlineData(-29f, true)]
    [InlineData(-31f, false)]
    [InlineData(119f, true)]   // right of the 90-wide rectangle, inside its grip
    [InlineData(121f, false)]
    public void A_finger_on_the_grip_beside_the_track_takes_the_slider(float fromLeft, bool takes)
    {
        var pad = new TouchPad();
        var t = TouchControls.ThrottleRect;
        var c = pad.Down(1, t.x + fromLeft * pad.S, t.center.Y).Frame();
        Assert.Equal(takes, c.ThrottleHeld);
    }

    [Fact]
    public void A_lifted_slider_keeps_its_value_and_the_plane_keeps_its_throttle()
    {
        var pad = new TouchPad();
        var t = TouchControls.ThrottleRect;
        pad.Down(1, t.center.X, t.y + 110 * pad.S).Frame();
        // Dragged up beyond the slider and off it, then released out there.
        pad.Move(1, t.x - 400, 10).Frame();
        Assert.Equal(1f, pad.Touch.ThrottleValue);
        // One more frame lets the plane take over the value, so the check does not rest on whether
        // controls or plane update first.
        pad.Frame();
        Assert.Equal(1f, pad.Plane.Throttle, 4);
        pad.Up(1).Frame();
        pad.Frame();
        Assert.False(pad.Touch.ThrottleHeld);
        Assert.Equal(1f, pad.Touch.ThrottleValue);
        // Letting go must not pull the throttle back: the slider is a lever that stays put, unlike
        // the stick, which springs to the centre.
        Assert.Equal(1f, pad.Plane.Throttle, 4);
        Assert.Equal(TouchControls.NoTouch, pad.Touch.throttleId);
    }

    // ---- Buttons and several fingers ------------------------------------------------------------

    [Fact]
    public void Three_fingers_fly_the_stick_the_slider_and_a_yaw_button_at_once()
    {
        var pad = new TouchPad();
        var t = TouchControls.ThrottleRect;
        // All three land in the same frame, so each must be matched to its own control without one
        // blocking the others.
        pad.Down(1, 400, 600).Down(2, t.center.X, t.y + 200 * pad.S).Down(3, TouchControls.YawRightRect.center).Frame();
        pad.Move(1, 400, 600 - 55 * pad.S).Frame();
        var c = pad.Touch;
        Near(new Vector2(0, 0.5f), c.Stick);
        Assert.Equal((true, 0.5f, 1f), (c.ThrottleHeld, c.ThrottleValue, c.Yaw));

        // The flight model adds them to the keys: stick up lowers the nose, the slider sets the throttle.
        pad.Frame();
        // X is the stick's vertical value with its sign turned round, and Y is the yaw from the
        // button.
        Assert.Equal(new Vector3(-0.5f, 1f, 0f), pad.Plane.ControlInput);
        Assert.Equal(0.5f, pad.Plane.Throttle, 4);

        // Lifting the slider's finger leaves the other two at work.
        pad.Up(2).Frame();
        // Releases are handled per finger id; nothing here may reset the stick or the yaw.
        Assert.Equal((false, 1f), (pad.Touch.ThrottleHeld, pad.Touch.Yaw));
        Near(new Vector2(0, 0.5f), pad.Touch.Stick);
    }

    [Fact]
    public void A_finger_keeps_the_control_it_began_on_when_it_moves_onto_another()
    {
        var pad = new TouchPad();
        var yawLeft = TouchControls.YawLeftRect.center;
        var t = TouchControls.ThrottleRect;

        // From the slider onto a yaw button: still the slider's.
        pad.Down(1, t.center.X, t.center.Y).Frame();
        // The finger is over the button now, yet yaw stays 0, because a finger that owns the
        // slider is not offered to the buttons.
        pad.Move(1, yawLeft).Frame();
        Assert.Equal((true, 0f), (pad.Touch.ThrottleHeld, pad.Touch.Yaw));
        pad.Up(1).Frame();

        // From the stick onto a yaw button: still the stick's.
        pad.Down(2, 900, 800).Frame();
        pad.Move(2, yawLeft).Frame();
        Assert.Equal(0f, pad.Touch.Yaw);
        // The button is much further than 110 units from the landing point, so the stick is at
        // full deflection.
        Assert.Equal(1f, pad.Touch.Stick.Length(), 4);
        pad.Up(2).Frame();

        // A tap on Reset lasts one frame; the same finger slid onto a yaw button yaws.
        Assert.True(pad.Down(3, TouchControls.ResetRect.center).Frame().ResetTapped);
        // A tap is reported in the frame the finger lands; holding or shifting it by a pixel must
        // not fire again.
        Assert.False(pad.Move(3, TouchControls.ResetRect.center + Vector2.One).Frame().ResetTapped);
        // This finger owns neither stick nor slider, so yaw goes by where it is now. That lets a
        // thumb slide from one button to another.
        Assert.Equal(-1f, pad.Move(3, yawLeft).Frame().Yaw);
        Assert.Equal(0f, pad.Up(3).Frame().Yaw);
    }

    [Fact]
    public void Both_yaw_buttons_cancel_and_view_taps_for_one_frame()
    {
        var pad = new TouchPad();
        pad.Down(1, TouchControls.YawLeftRect.center).Down(2, TouchControls.YawRightRect.center).Frame();
        // The two buttons are summed as -1 + 1; lifting one leaves the other's value.
        Assert.Equal(0f, pad.Touch.Yaw);
        pad.Up(2).Frame();
        Assert.Equal(-1f, pad.Touch.Yaw);
        Assert.True(pad.Down(4, TouchControls.CameraRect.center).Frame().CameraTapped);
        Assert.False(pad.Frame().CameraTapped);
    }

    [Fact]
    public void Without_a_finger_the_held_mouse_button_is_one_finger()
    {
        var pad = new TouchPad(touchScreen: false);
        pad.Mouse(400, 600, true).Frame();
        // The mouse gets an id of its own, so it goes through the same ownership rules as a
        // finger.
        Assert.Equal(TouchControls.MouseTouch, pad.Touch.stickId);
        pad.Mouse(400 + 55 * pad.S, 600, true).Frame();
        Near(new Vector2(0.5f, 0), pad.Touch.Stick);
        // Releasing the button counts as lifting the finger, even with the pointer still in place.
        pad.Mouse(400 + 55 * pad.S, 600, false).Frame();
        Assert.Equal(Vector2.Zero, pad.Touch.Stick);

        // A real finger comes first; the mouse counts only with no finger down.
        var phone = new TouchPad();
        // The mouse is held where it would take the stick. The stick staying unowned shows that it
        // was ignored while a finger is down.
        phone.Mouse(400, 600, true).Down(7, TouchControls.YawRightRect.center).Frame();
        Assert.Equal((1f, TouchControls.NoTouch), (phone.Touch.Yaw, phone.Touch.stickId));
    }

    // ---- Shown and hidden ---------------------------------------------------------------------

    [Fact]
    public void Shown_after_the_toggle_key_or_the_first_touch_and_always_on_a_phone()
    {
        var desk = new TouchPad(touchScreen: false, visible: false);
        // A touch without a touch screen (the desktop's mirrored mouse) does not show them.
        Assert.False(desk.Down(1, 400, 600).Frame().Visible);
        desk.Runtime.Input.TapKey(Key.F2);
        Assert.True(desk.Frame().Visible);
        desk.Runtime.Input.TapKey(Key.F2);
        Assert.False(desk.Frame().Visible);

        var tablet = new TouchPad(visible: false);
        Assert.False(tablet.Frame().Visible);
        // This spot holds no control, so any touch on a touch screen reveals them, and they remain
        // after the finger has gone.
        Assert.True(tablet.Down(1, 1500, 500).Frame().Visible);
        tablet.Up(1).Frame();
        Assert.True(tablet.Frame().Visible);

        var phone = new TouchPad(visible: false);
        phone.Runtime.Input.IsMobilePlatform = true;
        // Read without running a frame: on a phone visibility does not wait for input.
        Assert.True(phone.Touch.Visible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hidden_controls_are_neutral_and_a_press_held_across_hiding_owns_nothing_after(bool onSlider)
    {
        // On a desktop after F2, with the mouse as the finger.
        var pad = new TouchPad(touchScreen: false);
        var t = TouchControls.ThrottleRect;
        var p = onSlider ? t.center : new Vector2(400, 600);
        pad.Mouse(p.X, p.Y, true).Frame();
        // Moves far enough to deflect the stick. On the slider the same drag goes sideways off the
        // track, which does not end its hold.
        pad.Mouse(p.X + 110 * pad.S, p.Y - 100 * pad.S, true).Frame();
        Assert.True(onSlider ? pad.Touch.ThrottleHeld : pad.Touch.Stick != Vector2.Zero);

        pad.Runtime.Input.TapKey(Key.F2);
        // Hiding has to give up ownership as well as zero the outputs, otherwise a finger id would
        // survive and take effect when the controls return.
        var hidden = pad.Frame();
        Assert.Equal((Vector2.Zero, 0f, false), (hidden.Stick, hidden.Yaw, hidden.ThrottleHeld));
        Assert.Equal((TouchControls.NoTouch, TouchControls.NoTouch), (hidden.stickId, hidden.throttleId));
        pad.Runtime.RunGui();
        // The controls' drawing is recognised by its GUI depth.
        Assert.DoesNotContain(pad.Runtime.Gui.Commands, c => c.Depth == pad.Touch.GuiDepth);

        // Shown again with the button still down: the press began while hidden, so it owns nothing.
        pad.Runtime.Input.TapKey(Key.F2);
        pad.Frame();
        // Moved after the controls are back, since a press wrongly adopted at this point would
        // show up as a deflection or a held slider.
        pad.Mouse(p.X - 50 * pad.S, p.Y + 150 * pad.S, true).Frame();
        Assert.Equal((Vector2.Zero, false), (pad.Touch.Stick, pad.Touch.ThrottleHeld));
        Assert.Equal((TouchControls.NoTouch, TouchControls.NoTouch), (pad.Touch.stickId, pad.Touch.throttleId));
    }

    [Theory]
    [InlineData(StagePhase.Hangar)]
    [InlineData(StagePhase.Results)]
    [InlineData(StagePhase.Destroyed)]
    [InlineData(StagePhase.Transition)]
    public void Presses_beginning_over_a_stage_screen_are_left_to_its_buttons(StagePhase phase)
    {
        var pad = new TouchPad();
        var stage = new FixedStage { Phase = phase };
        // Registered before the first press, because the phase at the moment of landing decides
        // who gets the finger.
        Stage.Register(stage);
        pad.Down(1, 400, 600).Down(2, TouchControls.ResetRect.center).Frame();
        Assert.Equal((TouchControls.NoTouch, false), (pad.Touch.stickId, pad.Touch.ResetTapped));

        // The screen closes under the finger: it still moves nothing.
        stage.Phase = StagePhase.Ready;
        pad.Move(1, 500, 500).Frame();
        Assert.Equal(Vector2.Zero, pad.Touch.Stick);

        // A new press in flight does.
        pad.Up(1).Frame();
        // Finger 2 is still down from the screen and owns nothing, so it does not stand in the way
        // of the new press.
        pad.Down(3, 400, 600).Frame();
        pad.Move(3, 400, 600 + 110 * pad.S).Frame();
        Near(new Vector2(0, -1), pad.Touch.Stick);
    }

    // ---- Drawing --------------------------------------------------------------------------------

    [Theory]
    [InlineData(960, 540, 16f)]    // s = 0.75: 16.5 rounds to even
    [InlineData(1600, 900, 28f)]   // s = 1.25: 27.5 rounds to even
    [InlineData(1280, 720, 22f)]
    [InlineData(640, 360, 13f)]    // s at its floor of 0.6: 13.2
    public void Labels_scale_with_the_screen_rounded_half_to_even(int w, int h, float size)
    {
        var pad = new TouchPad(w, h);
        pad.Runtime.RunGui();
        var labels = pad.Runtime.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).ToList();
        Assert.Equal(["Throttle 0%", "Reset", "View"], labels.Select(l => l.Text));
        Assert.All(labels, l => Assert.Equal((size, true, TextAnchor.MiddleCenter), (l.FontSize, l.Bold, l.Alignment)));
    }

    [Fact]
    public void The_slider_shows_the_planes_throttle_and_a_pressed_yaw_button_lights_up()
    {
        // At 720 high the scale is 1, so the numbers below are both units and pixels.
        var pad = new TouchPad(1280, 720);
        // Set on the plane, not by a finger: an untouched slider mirrors the actual throttle.
        pad.Plane.Throttle = 0.5f;
        pad.Down(1, TouchControls.YawRightRect.center).Frame();
        pad.Runtime.RunGui();
        var c = pad.Runtime.Gui.Commands;
        var t = TouchControls.ThrottleRect;
        float cx = t.x + t.width / 2;
        // The fill, knob and buttons are found by their colours, alphas and rectangles, so a
        // change to those in the drawing code must be matched here.
        var fill = c.Single(x => x.Kind == GuiCommandKind.Rect && x.Color == new Color(0.3f, 0.85f, 1f, 0.55f));
        // The track is 400 - 2 × 20 = 360 long, so half throttle fills 180, starting 20 above the
        // rectangle's bottom.
        Near(new Rect(cx - 20, t.y + t.height - 20 - 180, 40, 180), fill.Rect);
        Assert.Contains(c, x => x.Text == "Throttle 50%");
        var knob = c.Single(x => x.Texture?.name == "TouchDisc" && x.Color.a == 0.7f);
        // The knob sits on top of the fill: 20 margin plus 180 is 200 above the bottom.
        Near(new Vector2(cx, t.y + t.height - 200), knob.Rect.center);
        Assert.Equal(0.5f, c.Single(x => x.Rect == TouchControls.YawRightRect).Color.a);
        Assert.Equal(0.22f, c.Single(x => x.Rect == TouchControls.YawLeftRect).Color.a);
        Near(TouchControls.Shrink(TouchControls.YawLeftRect, 0.3f), c.Single(x => x.Texture?.name == "TouchArrowLeft").Rect);
        Assert.All(c, x => Assert.Equal(-10, x.Depth));
    }

    [Fact]
    public void Disc_is_opaque_to_two_pixels_from_its_rim_and_clear_at_the_rim()
    {
        var disc = TouchControls.MakeDisc(128);
        Assert.Equal((128, 128, false), (disc.Width, disc.Height, disc.Mipmaps));
        Assert.Equal(TextureWrap.Clamp, disc.wrapMode);
        Assert.Equal(1f, disc.GetPixel(64, 64).a, 2);
        Assert.Equal(1f, disc.GetPixel(64, 2).a, 2);      // centre 61.5 from the middle: 2.5 px in
        // Alpha rises over two pixels from the rim inwards. This pixel's centre is 0.5 in, which
        // gives about 0.25.
        Assert.InRange(disc.GetPixel(64, 0).a, 0.2f, 0.3f); // half a pixel in
        Assert.Equal(0f, disc.GetPixel(0, 0).a);
        // The clear pixels are white too, so filtering at the rim blends towards white and does
        // not leave a dark edge.
        Assert.Equal(Color.White with { a = 0 }, disc.GetPixel(0, 0) with { a = 0 });
    }

    [Fact]
    public void Arrows_are_solid_triangles_pointing_their_way_and_mirror_each_other()
    {
        var right = TouchControls.MakeArrow(64, right: true);
        var left = TouchControls.MakeArrow(64, right: false);
        // The right arrow's base spans the left side; its point is the middle of the right side.
        Assert.All(Enumerable.Range(0, 64), y => Assert.Equal(0.9f, right.GetPixel(0, y).a, 2));
        Assert.Equal(0f, right.GetPixel(63, 0).a);
        // Three quarters of the way to the point, about a quarter of the height is still filled,
        // roughly rows 24 to 39. Row 32 is inside and row 10 outside.
        Assert.Equal(0.9f, right.GetPixel(48, 32).a, 2);
        Assert.Equal(0f, right.GetPixel(48, 10).a);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                Assert.Equal(right.GetPixel(x, y).a, left.GetPixel(63 - x, y).a);
                // Just two alphas occur, clear and the solid 0.9, so the edges are hard.
                Assert.Contains(right.GetPixel(x, y).a, new[] { 0f, right.GetPixel(0, 0).a });
            }
    }

    // ---- The game's own --------------------------------------------------------------------------

    [Fact]
    public void Made_once_at_start_up_and_flying_the_new_plane_after_a_reload()
    {
        using var game = new GameFixture();
        var touch = TouchControls.Instance;
        Assert.NotNull(touch);
        Assert.Equal(TouchControls.ObjectName, touch.name);
        Assert.Null(Scenes.FindAll<TouchControls>().Skip(1).FirstOrDefault());
        // Asking again hands back the existing instance, so start-up code may run more than once
        // without stacking controls.
        Assert.Same(touch, TouchControls.AutoCreate());
        touch.Visible = true;
        game.Frames(2);
        var first = game.Plane;
        Assert.Same(first, touch.airplane);

        game.Runtime.Scenes.LoadSingle(0);
        game.Frames(3);
        Assert.True(Component.Alive(touch));
        Assert.Same(touch, TouchControls.Instance);
        Assert.NotSame(first, game.Plane);
        // The controls outlive the reload but their plane does not. They have to find the new one
        // within these frames, or they would go on steering a dead object.
        Assert.Same(game.Plane, touch.airplane);
        // The player's choice to show the controls is kept across the reload.
        Assert.True(touch.Visible);
    }

    [Fact]
    public void Not_made_in_a_scene_without_a_plane()
    {
        _ = new Runtime { ThrowOnCallbackError = true };
        // Creation depends on finding a plane, and a failed attempt must not leave an instance
        // behind.
        Assert.Null(TouchControls.AutoCreate());
        Assert.Null(TouchControls.Instance);
    }
}
