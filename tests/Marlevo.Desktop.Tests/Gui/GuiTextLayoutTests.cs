using System.Numerics;
using Marlevo.Desktop.Gui;
using Marlevo.Engine.Gui;

namespace Marlevo.Desktop.Tests.Gui;

public class GuiTextLayoutTests
{
    // Every character 10 pixels wide.
    static float Measure(string s) => s.Length * 10f;

    [Fact]
    public void Wraps_at_spaces_and_keeps_line_breaks()
    {
        // "one two" is 70 pixels wide and fits in 85; with "three" it would be 130, so the line
        // breaks there.
        var lines = GuiTextLayout.Layout("one two three\nfour", new Vector2(85, 200), TextAnchor.UpperLeft, true, 20, Measure);
        Assert.Equal(["one two", "three", "four"], lines.Select(l => l.Text));
        Assert.Equal([0f, 20f, 40f], lines.Select(l => l.Position.Y));
    }

    [Fact]
    public void A_word_wider_than_the_box_stays_whole_and_no_wrap_keeps_one_line()
    {
        // "unbreakable" is 110 pixels wide in a box of 50, so it gets a line of its own and sticks
        // out.
        Assert.Equal(["a", "unbreakable", "b"],
            GuiTextLayout.Layout("a unbreakable b", new Vector2(50, 100), TextAnchor.UpperLeft, true, 20, Measure).Select(l => l.Text));
        Assert.Single(GuiTextLayout.Layout("one two three", new Vector2(50, 100), TextAnchor.UpperLeft, false, 20, Measure));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 30)]
    [InlineData(TextAnchor.LowerRight, 70, 60)]
    [InlineData(TextAnchor.MiddleLeft, 0, 30)]
    [InlineData(TextAnchor.UpperRight, 70, 0)]
    public void Aligns_the_block_in_its_box(TextAnchor anchor, float x, float y)
    {
        // Two lines of 20 px in a 100 × 100 box; the first line is 30 px wide.
        var lines = GuiTextLayout.Layout("abc\nabcdef", new Vector2(100, 100), anchor, false, 20, Measure);
        // For MiddleCenter, x = (100 - 30) / 2 = 35 and y = (100 - 40) / 2 = 30; for LowerRight
        // the whole remainders, 70 and 60, are used.
        Assert.Equal(new Vector2(x, y), lines[0].Position);
    }

    [Fact]
    public void Laying_out_into_a_reused_list_allocates_nothing()
    {
        var into = new List<GuiTextLayout.LineRange>();
        // Held in a local so that no delegate is created between the two allocation readings.
        Func<ReadOnlySpan<char>, float> measure = s => s.Length * 10f;
        const string text = "one two three four five\nsix seven";
        // The first run grows the list to its needed size; only the second is measured.
        GuiTextLayout.LayoutRanges(text, new Vector2(85, 200), TextAnchor.MiddleCenter, true, 20, measure, into);
        long before = GC.GetAllocatedBytesForCurrentThread();
        GuiTextLayout.LayoutRanges(text, new Vector2(85, 200), TextAnchor.MiddleCenter, true, 20, measure, into);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The list holds ranges into the text rather than strings, so the lines are cut out here,
        // after the measurement.
        Assert.Equal(["one two", "three", "four", "five", "six", "seven"], into.Select(l => text.Substring(l.Start, l.Length)));
    }

    [Theory]
    [InlineData("<b>Gold</b> +5", "Gold +5")]
    [InlineData("<color=#ffcc33>x</color>", "x")]
    [InlineData("a < b > c", "a < b > c")]
    public void Rich_text_tags_are_removed_and_other_brackets_kept(string text, string plain) =>
        Assert.Equal(plain, GuiTextLayout.StripTags(text));
}
