/*
 * Drives small GUI screens by keyboard and mouse and checks which control carries the focus ring,
 * what gets pressed, and how sliders, text fields and Esc answer. Each test registers a draw
 * callback on a GuiHarness, queues input, and runs a frame with its GUI pass; the callback then
 * runs again and writes its results to captured variables. Input has to be set before the pass
 * that should see it, and the ring is read from the commands of the latest pass. Tap, FocusRing
 * and FocusedText, the harness extensions at the end, do this for nearly every test. Enabled
 * state, matrix, colour and keyboardControl are reached through the static Gui API.
 */
using System.Numerics;
using Marlevo.Engine.Gui;
using GuiApi = Marlevo.Engine.Gui.Gui;

namespace Marlevo.Engine.Tests.Gui;

public class GuiKeyboardTests
{
    /// <summary>A column of buttons like the hangar's, "Two" disabled; counts the presses of each.</summary>
    sealed class Column
    {
        public readonly GuiHarness h = new();
        /// <summary>
        /// A name gets an entry only at its first press, so an empty dictionary means that nothing
        /// was pressed at all.
        /// </summary>
        public readonly Dictionary<string, int> pressed = new();
        public bool twoEnabled;
        public readonly string[] names = ["One", "Two", "Three", "Four"];

        public Column()
        {
            h.Add(() =>
            {
                // Rows are 60 apart and 50 tall: "One" covers y 100 to 150, "Two" 160 to 210,
                // "Three" 220 to 270 and "Four" 280 to 330. Tests that click by coordinates depend
                // on this layout.
                for (int i = 0; i < names.Length; i++)
                {
                    // Evaluated again in every pass, so a test can flip twoEnabled between two
                    // steps. The flag is static, hence the reset after each button; otherwise a
                    // disabled "Two" would leave it off for whatever is drawn next.
                    GuiApi.enabled = names[i] != "Two" || twoEnabled;
                    if (GuiApi.Button(new Rect(100, 100 + 60 * i, 300, 50), names[i]))
                        pressed[names[i]] = pressed.GetValueOrDefault(names[i]) + 1;
                    GuiApi.enabled = true;
                }
            });
            h.Step();
        }
    }

    /// <summary>
    /// An unknown name throws, so a misspelt key in a test's data fails the test instead of being
    /// skipped.
    /// </summary>
    static Key K(string name) => name switch
    {
        "tab" => Key.Tab, "up" => Key.Up, "down" => Key.Down, "left" => Key.Left, "right" => Key.Right,
        "enter" => Key.Enter, "space" => Key.Space, _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Each word is tapped in a frame and pass of its own, so a later key acts on the focus the
    /// earlier one left. "shift-tab" is handled here because K maps single keys only.
    /// </summary>
    static void Play(GuiHarness h, string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (k == "shift-tab") h.Tap(shift: true, Key.Tab);
            else h.Tap(K(k));
    }

    /// <summary>
    /// From no focus, a forward key lands on the first enabled button and a backward key on the
    /// last. "down right up" therefore goes One, Three (Two is disabled), One, while "down up" goes
    /// One and then backwards round the end to Four.
    /// </summary>
    [Theory]
    [InlineData("tab", "One")]
    [InlineData("tab tab", "Three")]              // the disabled button is skipped
    [InlineData("tab tab tab tab", "One")]        // round past the last
    [InlineData("shift-tab", "Four")]             // backwards from nothing: the last
    [InlineData("tab shift-tab", "Four")]
    [InlineData("down down", "Three")]
    [InlineData("down up", "Four")]
    [InlineData("right right right", "Four")]
    [InlineData("left", "Four")]
    [InlineData("down right up", "One")]
    [InlineData("enter", "One")]                  // the first Enter shows the focus on the first button
    [InlineData("space", "One")]
    public void Keys_move_the_focus_between_enabled_buttons_in_drawing_order(string keys, string focused)
    {
        var col = new Column();
        Play(col.h, keys);
        Assert.Equal(focused, col.h.FocusedText());
        // Moving the focus (or showing it) pressed nothing.
        Assert.Empty(col.pressed);
        // It stays where it is while no key is pressed.
        col.h.Step();
        col.h.Step();
        Assert.Equal(focused, col.h.FocusedText());
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_presses_the_focused_button_once(Key key)
    {
        // The two Downs have already made the ring visible on "Three", so the Enter or Space that
        // follows is a real press and not one that only shows the focus. Comparing the whole
        // dictionary also proves that no other button was pressed.
        var col = new Column();
        Play(col.h, "down down");
        Assert.Equal("Three", col.h.FocusedText());
        col.h.Tap(key);
        col.h.Step();
        Assert.Equal(new Dictionary<string, int> { ["Three"] = 1 }, col.pressed);
        // A held key does not press again; a second press does.
        col.h.Runtime.Input.SetKey(key, true);
        // The key goes down before the first of these passes and stays down through the second,
        // yet the count rises only from 1 to 2. The release pass adds nothing either.
        col.h.Step();
        col.h.Step();
        col.h.Runtime.Input.SetKey(key, false);
        col.h.Step();
        Assert.Equal(2, col.pressed["Three"]);
    }

    [Fact]
    public void Mouse_players_see_no_ring_and_a_click_moves_the_focus_where_the_keys_go_on_from()
    {
        var col = new Column();
        col.h.Step();
        Assert.Null(col.h.FocusRing());

        col.h.Click(new Vector2(200, 300)); // "Four"
        Assert.Equal(1, col.pressed["Four"]);
        Assert.Null(col.h.FocusRing());
        // Controls are numbered from 1 in drawing order and 0 means no focus. The disabled "Two"
        // keeps its number, which is why "Four" is 4 and not 3.
        Assert.Equal(4, GuiApi.keyboardControl);

        // A hidden focus is not pressed by Enter: the first Enter only shows the ring where the click left it.
        col.h.Tap(Key.Enter);
        Assert.Equal("Four", col.h.FocusedText());
        Assert.Equal(1, col.pressed["Four"]);
        col.h.Tap(Key.Tab);
        Assert.Equal("One", col.h.FocusedText());

        // Clicking elsewhere hides it again, and clears the focus when nothing is under the pointer.
        col.h.Click(new Vector2(900, 600));
        Assert.Null(col.h.FocusRing());
        Assert.Equal(0, GuiApi.keyboardControl);
        col.h.Tap(Key.Enter);
        Assert.Equal("One", col.h.FocusedText());
        Assert.False(col.pressed.ContainsKey("One"));
    }

    [Fact]
    public void A_button_that_becomes_disabled_hands_the_focus_to_the_next_one()
    {
        // The initializer runs after the constructor, so the column's first pass drew "Two"
        // disabled. The passes of the two Tabs below are the first to see it enabled.
        var col = new Column { twoEnabled = true };
        Play(col.h, "tab tab");
        Assert.Equal("Two", col.h.FocusedText());
        col.twoEnabled = false;     // a repair bought the hull full
        // The hand-over is checked after two passes, so this test does not pin down which of them
        // moves the ring.
        col.h.Step();
        col.h.Step();
        Assert.Equal("Three", col.h.FocusedText());
        col.h.Tap(Key.Enter);
        Assert.Equal(1, col.pressed["Three"]);
    }

    [Fact]
    public void A_screen_greyed_for_a_moment_gets_its_focus_back_where_it_was()
    {
        var h = new GuiHarness();
        bool greyed = false;
        var pressed = new List<string>();
        h.Add(() =>
        {
            // The captured flag greys both buttons at once, leaving no enabled control to hand the
            // focus to. That is the difference from a single button becoming disabled, where the
            // focus moves on to the next one.
            GuiApi.enabled = !greyed;
            foreach (var (text, y) in new[] { ("Start over", 100), ("Had enough", 160) })
                if (GuiApi.Button(new Rect(100, y, 200, 50), text)) pressed.Add(text);
            GuiApi.enabled = true;
        });
        Play(h, "tab tab");
        greyed = true;
        h.Step();
        Assert.Null(h.FocusRing());
        // An Enter while everything is grey must neither press a button nor disturb the remembered
        // place: once enabled again, the ring returns to the second button, not the first, and the
        // next Enter presses it straight away.
        h.Tap(Key.Enter);
        Assert.Empty(pressed);
        greyed = false;
        h.Step();
        Assert.Equal("Had enough", h.FocusedText());
        h.Tap(Key.Enter);
        Assert.Equal(["Had enough"], pressed);
    }

    [Fact]
    public void Every_button_disabled_leaves_no_ring_and_enter_presses_nothing()
    {
        var h = new GuiHarness();
        int pressed = 0;
        h.Add(() =>
        {
            GuiApi.enabled = false;
            if (GuiApi.Button(new Rect(100, 100, 200, 50), "Next level")) pressed++;
            if (GuiApi.Button(new Rect(100, 160, 200, 50), "Finish")) pressed++;
            GuiApi.enabled = true;
        });
        // Tab, Enter and Down are all tried because each of them would give the focus to an
        // enabled button. Here keyboardControl has to stay 0.
        h.Tap(Key.Tab);
        h.Tap(Key.Enter);
        h.Tap(Key.Down);
        Assert.Null(h.FocusRing());
        Assert.Equal(0, GuiApi.keyboardControl);
        Assert.Equal(0, pressed);
    }

    /// <summary>Results → hangar → flight → results, as the phase changes them.</summary>
    sealed class Screens
    {
        public readonly GuiHarness h = new();
        public string screen = "results";
        public readonly List<string> pressed = new();

        public Screens()
        {
            h.Add(() =>
            {
                // The screens differ in their number of controls: two on "results", three on
                // "hangar", and none that can take the focus in "flight", which draws only a
                // label. "To the hangar" and "Repair all" are both the second control of their
                // screen, so a focus kept by number alone would slip from one to the other.
                switch (screen)
                {
                    case "results":
                        Press(new Rect(440, 400, 420, 50), "Watch a video");
                        Press(new Rect(520, 460, 240, 50), "To the hangar");
                        break;
                    case "hangar":
                        Press(new Rect(400, 200, 480, 46), "Repair");
                        Press(new Rect(400, 256, 480, 46), "Repair all");
                        Press(new Rect(400, 350, 480, 54), "Next level");
                        break;
                    case "flight":
                        GuiApi.Label(new Rect(10, 10, 200, 30), "Altitude 120 m");
                        break;
                }
            });
            h.Step();
        }

        void Press(Rect r, string text)
        {
            if (GuiApi.Button(r, text)) pressed.Add(text);
        }
    }

    [Fact]
    public void A_keyboard_player_starts_each_new_screen_at_its_first_control()
    {
        var s = new Screens();
        Play(s.h, "down down");
        Assert.Equal("To the hangar", s.h.FocusedText());
        s.screen = "hangar";
        // No key is pressed in this pass; the visible ring has to move to the new screen's first
        // control by itself. It also has to reappear after "flight", where there was nothing to
        // focus.
        s.h.Step();
        Assert.Equal("Repair", s.h.FocusedText());
        s.screen = "flight";
        s.h.Step();
        Assert.Null(s.h.FocusRing());
        Assert.Equal(0, GuiApi.keyboardControl);
        // Still steering by keyboard when the next screen comes.
        s.screen = "results";
        s.h.Step();
        Assert.Equal("Watch a video", s.h.FocusedText());
    }

    [Fact]
    public void A_hidden_focus_is_dropped_with_its_screen()
    {
        var s = new Screens();
        // The point lies inside "To the hangar", which spans x 520 to 760 and y 460 to 510. The
        // click leaves a hidden focus on control 2, and after the change of screen that must
        // become 0 rather than carry over to "Repair all" or show a ring on "Repair".
        s.h.Click(new Vector2(600, 480));
        Assert.Equal(["To the hangar"], s.pressed);
        Assert.Equal(2, GuiApi.keyboardControl);
        s.screen = "hangar";
        s.h.Step();
        Assert.Equal(0, GuiApi.keyboardControl);
        Assert.Null(s.h.FocusRing());
    }

    [Fact]
    public void Enter_in_the_frame_the_screen_changes_does_not_press_what_took_the_focused_place()
    {
        var s = new Screens();
        Play(s.h, "down down");
        Assert.Equal("To the hangar", s.h.FocusedText());
        // The phase changes during the frame's update, before the pass that sees the Enter.
        s.screen = "hangar";
        // This pass is the first to draw the hangar and also the one that sees the Enter. The key
        // may press neither "Repair all", which took the focused place, nor "Repair", which
        // receives the ring.
        s.h.Tap(Key.Enter);
        Assert.Empty(s.pressed);
        Assert.Equal("Repair", s.h.FocusedText());
    }

    [Fact]
    public void Arrow_keys_in_flight_neither_move_a_focus_nor_show_one_later()
    {
        // The constructor has already drawn "results" once before the initializer switches to
        // "flight", so a pass of flight is run before the arrows are tapped.
        var s = new Screens { screen = "flight" };
        s.h.Step();
        foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right, Key.Up })
            s.h.Tap(k);
        s.screen = "results";
        s.h.Step();
        s.h.Step();
        Assert.Null(s.h.FocusRing());
        Assert.Equal(0, GuiApi.keyboardControl);
    }

    [Theory]
    [InlineData("identity")]
    [InlineData("scaled")]
    [InlineData("rotated")]
    public void The_ring_is_drawn_around_the_focused_control_under_the_matrix_and_above_it(string matrixName)
    {
        var m = GuiHarness.NamedMatrix(matrixName);
        var h = new GuiHarness();
        h.Add(() =>
        {
            GuiApi.matrix = m;
            GuiApi.Button(new Rect(100, 100, 200, 50), "Replay");
            // Drawn after the button on purpose: the ring must still be the last command of the
            // pass, though its control is not the last one drawn.
            GuiApi.Label(new Rect(100, 160, 200, 30), "A label drawn after it");
        }, depth: 3);
        h.Tap(Key.Tab);
        var ring = h.FocusRing()!.Value;
        var button = h.Commands.First(c => c.Control == GuiControl.Button && c.Kind == GuiCommandKind.Rect);

        // The scale of each matrix is written out by hand as an independent check. The button's
        // recorded size is already scaled, so the gap on either side and the ring's line width
        // have to be scaled too.
        float scale = matrixName == "identity" ? 1 : matrixName == "scaled" ? 1.5f : 0.6f;
        float gap = GuiApi.skin.focusRingGap * scale;
        // Only the ring's top left corner is passed through the matrix, because a command keeps
        // its rotation apart from its rectangle. Under "scaled" the corner lies at 1.5 × (100 −
        // gap) on both axes.
        var corner = GuiHarness.Screen(m, 100 - GuiApi.skin.focusRingGap, 100 - GuiApi.skin.focusRingGap);
        Assert.Equal(corner.X, ring.Rect.x, 3);
        Assert.Equal(corner.Y, ring.Rect.y, 3);
        Assert.Equal(button.Rect.width + 2 * gap, ring.Rect.width, 3);
        Assert.Equal(button.Rect.height + 2 * gap, ring.Rect.height, 3);
        Assert.Equal(button.Rotation, ring.Rotation, 3);
        Assert.Equal(GuiApi.skin.focusRingWidth * scale, ring.Outline, 3);
        Assert.Equal((3, GuiControl.Button, button.ControlId), (ring.Depth, ring.Control, ring.ControlId));
        // Last of its depth, so nothing of the screen covers it.
        Assert.Equal(h.Commands.Count - 1, h.Commands.ToList().FindIndex(c => c.Kind == GuiCommandKind.FocusRing));
    }

    [Fact]
    public void The_ring_fades_with_the_gui_colour()
    {
        var h = new GuiHarness();
        h.Add(() => { GuiApi.color = new Color(1, 1, 1, 0.25f); GuiApi.Button(new Rect(100, 100, 200, 50), "Retry"); });
        h.Tap(Key.Tab);
        Assert.Equal(GuiApi.skin.focusRingColor.a * 0.25f, h.FocusRing()!.Value.Color.a, 4);
    }

    // ---- Sliders ----------------------------------------------------------------------------

    [Theory]
    [InlineData(1f, 50f, 17f, "right", 18f)]            // whole ends: one unit a press
    [InlineData(1f, 50f, 17.4f, "right right", 19f)]    // lands on whole numbers
    [InlineData(1f, 50f, 17f, "left left left", 14f)]
    [InlineData(1f, 50f, 49f, "right right", 50f)]      // stops at the end
    [InlineData(1f, 50f, 2f, "left left", 1f)]
    [InlineData(1f, 2f, 1f, "right", 2f)]               // two coins: one press is one coin
    [InlineData(1f, 1f, 1f, "right left", 1f)]          // nothing to choose
    [InlineData(0f, 0.5f, 0.2f, "right", 0.205f)]       // fractional ends: a hundredth of the range
    [InlineData(0f, 0.5f, 0.2f, "left left", 0.19f)]
    [InlineData(1f, 1001f, 500f, "shift-right", 600f)]  // Shift: a tenth of the range
    [InlineData(1f, 1001f, 500f, "end", 1001f)]
    [InlineData(1f, 1001f, 500f, "home", 1f)]
    [InlineData(10f, 0f, 4f, "right", 3f)]              // a reversed slider still follows the arrow on screen
    public void A_focused_slider_steps_with_left_and_right(float min, float max, float start, string keys, float expected)
    {
        var h = new GuiHarness();
        float value = start;
        // The slider returns the value to keep, which is passed in again at the next pass, so
        // steps add up. From 0 to 0.5 a press moves 0.5 / 100 = 0.005, giving 0.205 from 0.2; from
        // 1 to 1001 a Shift press moves 1000 / 10 = 100, giving 600 from 500.
        h.Add(() => value = GuiApi.HorizontalSlider(new Rect(100, 100, 300, 24), value, min, max));
        h.Tap(Key.Tab);
        Assert.Equal(start, value, 4);
        foreach (var k in keys.Split(' '))
            switch (k)
            {
                case "shift-right": h.Tap(shift: true, Key.Right); break;
                case "home": h.Tap(Key.Home); break;
                case "end": h.Tap(Key.End); break;
                default: h.Tap(K(k)); break;
            }
        Assert.Equal(expected, value, 4);
        Assert.Equal(GuiControl.Slider, h.FocusRing()!.Value.Control);
    }

    [Fact]
    public void A_slider_with_its_own_step_and_a_held_arrow_that_repeats()
    {
        var h = new GuiHarness();
        float volume = 0.5f;
        h.Add(() => volume = GuiApi.HorizontalSlider(new Rect(100, 100, 300, 24), volume, 0, 1, 0.1f));
        h.Tap(Key.Tab);
        h.Runtime.Input.SetKey(Key.Right, true);
        h.Step();
        // The first press takes 0.5 to 0.6 and the three repeats take it to 0.9. Holding the key
        // alone moves nothing, so each repeat has to be fed in before its own pass.
        for (int i = 0; i < 3; i++) { h.Runtime.Input.RepeatKey(Key.Right); h.Step(); }
        h.Step(); // held without a repeat: no move
        h.Runtime.Input.SetKey(Key.Right, false);
        h.Step();
        Assert.Equal(0.9f, volume, 4);
    }

    [Fact]
    public void Up_down_and_tab_leave_a_slider_its_left_and_right_do_not()
    {
        var h = new GuiHarness();
        float amount = 5;
        h.Add(() =>
        {
            GuiApi.Button(new Rect(100, 40, 300, 40), "Above");
            amount = GuiApi.HorizontalSlider(new Rect(100, 100, 300, 24), amount, 1, 10);
            GuiApi.Button(new Rect(100, 140, 300, 40), "Below");
        });
        Play(h, "tab tab");
        Assert.Equal(GuiControl.Slider, h.FocusRing()!.Value.Control);
        // One step right and two left take the amount from 5 to 4 while the ring stays on the
        // slider.
        h.Tap(Key.Right);
        h.Tap(Key.Left);
        h.Tap(Key.Left);
        Assert.Equal(GuiControl.Slider, h.FocusRing()!.Value.Control);
        Assert.Equal(4, amount);
        h.Tap(Key.Down);
        Assert.Equal("Below", h.FocusedText());
        h.Tap(Key.Up);
        h.Tap(Key.Up);
        Assert.Equal("Above", h.FocusedText());
        // Left and Right on a button move the focus; arriving on the slider leaves its value alone.
        h.Tap(Key.Left);
        Assert.Equal("Below", h.FocusedText());
        // This Left moves the focus from "Below" to the slider. The same key press must not also
        // step the slider, so the amount is still 4.
        h.Tap(Key.Left);
        Assert.Equal(GuiControl.Slider, h.FocusRing()!.Value.Control);
        Assert.Equal(4, amount);
    }

    [Fact]
    public void A_slider_clicked_with_the_mouse_takes_the_arrows()
    {
        var h = new GuiHarness();
        float amount = 1;
        h.Add(() =>
        {
            GuiApi.Button(new Rect(100, 40, 300, 40), "Above");
            amount = GuiApi.HorizontalSlider(new Rect(100, 100, 300, 24), amount, 1, 29);
        });
        // The track runs from x 100 to 400, so 250 is halfway: 1 + 0.5 × 28 = 15. The click leaves
        // the focus hidden, yet the next Right steps at once to 16 and shows the ring, unlike
        // Enter on a button with a hidden focus.
        h.Click(new Vector2(250, 112)); // the middle: 15
        Assert.Equal(15, amount, 3);
        h.Tap(Key.Right);
        Assert.Equal(16, amount, 3);
        Assert.Equal(GuiControl.Slider, h.FocusRing()!.Value.Control);
    }

    // ---- Text fields ------------------------------------------------------------------------

    [Fact]
    public void Tab_into_the_name_field_type_and_leave_it_with_enter_tab_or_an_arrow()
    {
        var h = new GuiHarness();
        string name = "Player";
        int paid = 0;
        h.Add(() =>
        {
            name = GuiApi.TextField(new Rect(100, 100, 300, 36), name, 16);
            if (GuiApi.Button(new Rect(100, 160, 300, 50), "Pay")) paid++;
        });
        h.Tap(Key.Tab);
        Assert.Equal(GuiControl.TextField, h.FocusRing()!.Value.Control);
        for (int i = 0; i < 6; i++) h.Tap(Key.Backspace);
        // Type feeds characters and TapKey feeds key presses, both for the same pass. The Space
        // must end up only as text and not press "Pay".
        h.Runtime.Input.Type("Ярослав W");   // W and the space are flight and button keys elsewhere
        h.Runtime.Input.TapKey(Key.W);
        h.Runtime.Input.TapKey(Key.Space);
        h.Step();
        Assert.Equal("Ярослав W", name);
        Assert.Equal(0, paid);

        h.Tap(Key.Enter);
        Assert.Equal("Pay", h.FocusedText());
        Assert.Equal(0, paid);
        h.Runtime.Input.Type("x");
        h.Step();
        Assert.Equal("Ярослав W", name);

        // Each round begins on "Pay" and goes back to the field with Shift+Tab. With only two
        // controls, moving forwards and backwards both end on "Pay", so this proves that each key
        // leaves the field, not which way it goes.
        foreach (var leave in new[] { Key.Tab, Key.Down, Key.Up, Key.Left, Key.Right })
        {
            h.Tap(shift: true, Key.Tab);
            Assert.Equal(GuiControl.TextField, h.FocusRing()!.Value.Control);
            h.Tap(leave);
            Assert.Equal("Pay", h.FocusedText());
        }
        Assert.Equal("Ярослав W", name);
    }

    [Theory]
    [InlineData("", 0, "Ёлка", 16, "Ёлка")]
    [InlineData("Ab", 1, "Я", 16, "AЯ")]
    [InlineData("Pilot", 0, "abcdefghijklmnop", 16, "Pilotabcdefghijk")]   // cut at the limit
    [InlineData("Pilot", 0, "\U0001F6E9\U0001F30A", 16, "Pilot\U0001F6E9\U0001F30A")] // outside the basic plane: two units each
    [InlineData("abcdefghijklmno", 0, "\U0001F6E9z", 16, "abcdefghijklmno")] // a pair that does not fit whole is not split
    [InlineData("abcdefghijklmn", 0, "\U0001F6E9z", 16, "abcdefghijklmn\U0001F6E9")]
    [InlineData("Ace\U0001F6E9", 1, "", 16, "Ace")]                  // Backspace takes the whole pair
    [InlineData("Ace\U0001F6E9", 2, "", 16, "Ac")]
    [InlineData("A", 3, "b", 16, "b")]
    [InlineData("", 0, "a\tb\u0007c\u007fd\u0085e", 16, "abcde")]   // control characters are not text
    [InlineData("Пилот-испытатель-1", 0, "", 16, "Пилот-испытатель")] // a name longer than the field allows
    [InlineData("Ace", 0, "anything", -1, "Aceanything")]
    public void The_text_field_edits_in_whole_characters_within_its_limit(string start, int backspaces, string typed, int max, string expected)
    {
        var h = new GuiHarness();
        string text = start;
        h.Add(() => text = GuiApi.TextField(new Rect(100, 100, 300, 36), text, max));
        h.Tap(Key.Tab);
        // Each Backspace has its own pass and removes one whole character, and on an empty text it
        // does nothing. The limit counts UTF-16 units: 15 letters plus a pair would make 17, so
        // the pair is dropped and so is the "z" after it, while 14 plus a pair fill the 16
        // exactly. A limit of -1 means none.
        for (int i = 0; i < backspaces; i++) h.Tap(Key.Backspace);
        h.Runtime.Input.Type(typed);
        h.Step();
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Halves_of_a_pair_that_arrive_alone_are_dropped_and_a_held_backspace_repeats()
    {
        var h = new GuiHarness();
        string text = "Marlevo";
        h.Add(() => text = GuiApi.TextField(new Rect(100, 100, 300, 36), text, 16));
        h.Tap(Key.Tab);
        // A low half stands alone between the letters and a high half alone at the end, so only
        // "a" and "b" may be added.
        h.Runtime.Input.Type(new string(['a', '\uDC00', 'b', '\uD800']));
        h.Step();
        Assert.Equal("Marlevoab", text);

        h.Runtime.Input.SetKey(Key.Backspace, true);
        h.Step();
        // The press removes one letter and the four repeats one each, taking the nine letters of
        // "Marlevoab" down to "Marl". The release pass removes none.
        for (int i = 0; i < 4; i++) { h.Runtime.Input.RepeatKey(Key.Backspace); h.Step(); }
        h.Runtime.Input.SetKey(Key.Backspace, false);
        h.Step();
        Assert.Equal("Marl", text);
    }

    // ---- Esc --------------------------------------------------------------------------------

    [Fact]
    public void Esc_is_offered_once_per_pass_to_the_first_enabled_caller()
    {
        var h = new GuiHarness();
        var answers = new List<string>();
        bool disabledFirst = false;
        h.Add(() =>
        {
            if (disabledFirst)
            {
                GuiApi.enabled = false;
                // A disabled caller is told False and must not use up the press, which the first
                // enabled caller after it still receives.
                answers.Add("disabled " + GuiApi.CancelPressed());
                GuiApi.enabled = true;
            }
            answers.Add("first " + GuiApi.CancelPressed());
            answers.Add("second " + GuiApi.CancelPressed());
        });
        h.Step();
        h.Tap(Key.Escape);
        h.Step();
        disabledFirst = true;
        h.Tap(Key.Escape);
        // Each row is one pass: one without Esc, one with it, one after it, and one with it where
        // a disabled caller asks first.
        Assert.Equal(
        [
            "first False", "second False",
            "first True", "second False",
            "first False", "second False",
            "disabled False", "first True", "second False",
        ], answers);
    }

    [Fact]
    public void Esc_pressed_between_two_passes_is_not_lost_and_not_kept()
    {
        var h = new GuiHarness();
        int backs = 0;
        h.Add(() => { if (GuiApi.CancelPressed()) backs++; });
        // Two frames run before one pass (a slow GUI): the press in the first frame still counts, once.
        h.Runtime.Input.TapKey(Key.Escape);
        // The tap belongs to the first of the two frames, and no GUI pass runs in between. The
        // press has to be held until the pass that follows the second frame, then dropped, so the
        // extra step adds nothing.
        h.Runtime.Frame(1f / 60f);
        h.Runtime.Frame(1f / 60f);
        h.Runtime.RunGui();
        h.Step();
        Assert.Equal(1, backs);
    }
}

/// <summary>Keys and the focus ring on top of the GUI harness.</summary>
static class GuiKeyboardHarness
{
    /// <summary>Taps the keys for one frame and its GUI pass.</summary>
    public static void Tap(this GuiHarness h, params Key[] keys) => h.Tap(shift: false, keys);

    /// <summary>Taps the keys with Shift held (then lets Shift go in a pass of its own).</summary>
    public static void Tap(this GuiHarness h, bool shift, params Key[] keys)
    {
        // The keys given are all tapped in the same frame. A shifted tap takes two passes, so the
        // commands read afterwards come from the second one, in which Shift is already up.
        if (shift) h.Runtime.Input.SetKey(Key.LeftShift, true);
        foreach (var k in keys) h.Runtime.Input.TapKey(k);
        h.Step();
        if (shift) { h.Runtime.Input.SetKey(Key.LeftShift, false); h.Step(); }
    }

    /// <summary>The keyboard focus ring of the last pass, if one was drawn.</summary>
    public static GuiCommand? FocusRing(this GuiHarness h)
    {
        var rings = h.Commands.Where(c => c.Kind == GuiCommandKind.FocusRing).ToList();
        // Checked at every lookup, so any test that asks for the ring also fails if a pass draws
        // more than one.
        Assert.True(rings.Count <= 1, $"{rings.Count} focus rings in one pass");
        return rings.Count == 1 ? rings[0] : null;
    }

    /// <summary>Text of the control that carries the focus ring (null: no ring).</summary>
    public static string? FocusedText(this GuiHarness h) => h.FocusRing() is { } ring
        ? h.Commands.FirstOrDefault(c => c.Kind == GuiCommandKind.Text && c.ControlId == ring.ControlId).Text ?? $"#{ring.ControlId}"
        : null;
}
