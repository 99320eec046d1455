/*
 * Checks what a GUI pass records: geometry in screen pixels, text, depth order, state resets and
 * button colours. Callbacks added to a GuiHarness issue the drawing calls, Step runs a frame and
 * the pass, and the test then reads Commands. Asserts placed inside a callback can fail the test
 * because the harness makes the runtime throw on callback errors. The style test needs no pass and
 * works on a skin directly.
 */
using System.Numerics;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using GuiApi = Marlevo.Engine.Gui.Gui;

namespace Marlevo.Engine.Tests.Gui;

public class GuiCommandsTests
{
    [Fact]
    public void Commands_are_in_screen_pixels_through_the_matrix()
    {
        var h = new GuiHarness();
        var style = new GuiStyle(GuiApi.skin.label) { fontSize = 20, bold = true, alignment = TextAnchor.MiddleCenter };
        // With no padding, the text rectangle is expected to be the label's own rectangle times
        // the scale.
        style.padding = default;
        var tex = new Texture2D(2, 2);
        h.Add(() =>
        {
            GuiApi.matrix = Matrix3x2.CreateScale(1.5f);
            GuiApi.Label(new Rect(10, 20, 100, 40), "Hi", style);
            GuiApi.DrawTexture(new Rect(0, 0, 10, 10), tex, new Color(1, 0, 0, 0.5f), 2, 4);
            // This adds to the scale already set; the pivot is given in GUI units, not screen
            // pixels.
            GuiApi.RotateAroundPivot(90, new Vector2(50, 50));
            GuiApi.DrawTexture(new Rect(50, 0, 4, 50), null, Color.White);
        });
        h.Step();
        var c = h.Commands;
        Assert.Equal(3, c.Count);

        Assert.Equal((GuiCommandKind.Text, "Hi"), (c[0].Kind, c[0].Text));
        Assert.Equal(new Rect(15, 30, 150, 60), c[0].Rect);
        Assert.Equal(30, c[0].FontSize, 4);
        Assert.True(c[0].Bold);
        Assert.Equal(TextAnchor.MiddleCenter, c[0].Alignment);

        Assert.Equal(new Rect(0, 0, 15, 15), c[1].Rect);
        Assert.Same(tex, c[1].Texture);
        // Outline and corner radius scale too: 2 × 1.5 = 3 and 4 × 1.5 = 6.
        Assert.Equal((3f, 6f), (c[1].Outline, c[1].Radius));
        Assert.Equal(new Color(1, 0, 0, 0.5f), c[1].Color);

        // Turned a quarter clockwise about (50, 50): the top-left corner (50, 0) goes to (100, 50), times 1.5.
        Assert.Equal(90, c[2].Rotation, 3);
        Assert.Equal(150, c[2].Rect.x, 3);
        Assert.Equal(75, c[2].Rect.y, 3);
        // The size is scaled but not turned, 4 × 50 becoming 6 × 75; the turn is carried by
        // Rotation alone, about the moved corner.
        Assert.Equal(new Vector2(6, 75), c[2].Rect.size);
    }

    [Fact]
    public void A_text_given_as_characters_is_recorded_as_the_same_text_given_as_a_string_and_survives_reuse_of_the_span()
    {
        var h = new GuiHarness();
        var style = new GuiStyle(GuiApi.skin.box) { fontSize = 18 };
        var scratch = new char[64];
        // Enough text to outgrow the pass's first buffer: what was recorded before must stay as it was.
        const int Lines = 400;
        h.Add(() =>
        {
            // Each round draws the same line twice, from the string and then from the characters,
            // so the recorded texts come in neighbouring pairs.
            for (int i = 0; i < Lines; i++)
            {
                var line = $"Altitude: {i} m";
                GuiApi.Box(new Rect(0, i, 200, 20), line, style);
                line.CopyTo(scratch);
                GuiApi.Box(new Rect(0, i, 200, 20), scratch.AsSpan(0, line.Length), style);
                // The caller's buffer is written again at once: the command keeps its own copy.
                scratch.AsSpan().Fill('#');
            }
            GuiApi.Label(new Rect(0, 0, 10, 10), ReadOnlySpan<char>.Empty, style);
        });
        // The second pass repeats everything, so storage kept from the first pass must not spoil
        // the texts.
        for (int pass = 0; pass < 2; pass++)
        {
            h.Step();
            var c = h.Commands;
            // An empty text draws no text.
            var texts = c.Where(x => x.Kind == GuiCommandKind.Text).ToList();
            Assert.Equal(2 * Lines, texts.Count);
            for (int i = 0; i < texts.Count; i += 2)
            {
                var (fromString, fromChars) = (texts[i], texts[i + 1]);
                Assert.Equal($"Altitude: {i / 2} m", fromChars.Text);
                Assert.True(fromChars.Chars.SequenceEqual(fromString.Chars));
                // Order differs because the two commands sit at different places in the pass, so
                // it is levelled before comparing; the comparer does the same for Text.
                Assert.Equal(fromString with { Order = 0 }, fromChars with { Order = 0 }, new TextlessComparer());
            }
        }
    }

    /// <summary>Two commands alike in everything but how their text is held.</summary>
    sealed class TextlessComparer : IEqualityComparer<GuiCommand>
    {
        public bool Equals(GuiCommand a, GuiCommand b)
        {
            a.Text = null;
            b.Text = null;
            return a.Equals(b);
        }

        /// <summary>
        /// A constant hash keeps the contract: commands that Equals treats as alike must never hash
        /// differently.
        /// </summary>
        public int GetHashCode(GuiCommand c) => 0;
    }

    [Fact]
    public void Each_callback_starts_fresh_and_deeper_ones_are_drawn_first()
    {
        var h = new GuiHarness();
        // Both callbacks check for a clean state on entry and leave a scaled matrix and a disabled
        // GUI behind, so a leak into the other callback or the next pass would fail.
        h.Add(() =>
        {
            Assert.Equal(Matrix3x2.Identity, GuiApi.matrix);
            Assert.True(GuiApi.enabled);
            GuiApi.Label(new Rect(0, 0, 10, 10), "front");
            GuiApi.matrix = Matrix3x2.CreateScale(3);
            GuiApi.enabled = false;
        }, depth: 0);
        h.Add(() =>
        {
            Assert.Equal(Matrix3x2.Identity, GuiApi.matrix);
            Assert.True(GuiApi.enabled);
            GuiApi.Label(new Rect(0, 0, 10, 10), "back");
            GuiApi.matrix = Matrix3x2.CreateScale(2);
            GuiApi.enabled = false;
        }, depth: 10);
        h.Step();
        // The second pass catches state left over from the end of the first.
        h.Step();
        Assert.Equal(["back", "front"], h.Commands.Select(c => c.Text));
        // Depth 10 comes first although it was added second, so order follows depth, not the order
        // of adding.
        Assert.Equal([10, 0], h.Commands.Select(c => c.Depth));
    }

    [Fact]
    public void Style_copies_are_independent_of_the_skin()
    {
        var skin = GuiSkin.CreateDefault();
        var copy = new GuiStyle(skin.button) { fontSize = 30 };
        // Edits go to the nested normal and hover states, so a copy that shared those with the
        // skin would fail here.
        copy.normal.textColor = Color.Red;
        copy.hover.background = GuiBackground.None;
        Assert.NotEqual(Color.Red, skin.button.normal.textColor);
        Assert.True(skin.button.hover.background.Visible);
        Assert.Equal(skin.button.alignment, copy.alignment);
    }

    [Fact]
    public void Button_looks_differ_when_hovered_pressed_and_disabled()
    {
        var h = new GuiHarness();
        bool enabled = true;
        h.Add(() => { GuiApi.enabled = enabled; GuiApi.Button(new Rect(100, 100, 200, 50), "Go"); });
        // Takes the first filled rectangle, skipping outlines, as the button's background.
        Color Fill() => h.Commands.First(c => c.Kind == GuiCommandKind.Rect && c.Outline == 0).Color;

        h.PointAt(new Vector2(10, 10));
        h.Step();
        var normal = Fill();
        h.PointAt(new Vector2(150, 120));
        h.Step();
        var hover = Fill();
        h.Hold(true);
        h.Step();
        var pressed = Fill();
        // The pointer is still held over the button, so this also shows that the disabled look
        // wins over the pressed one.
        enabled = false;
        h.Step();
        var disabled = Fill();
        Assert.Equal(4, new[] { normal, hover, pressed, disabled }.Distinct().Count());
    }
}
