using System.Numerics;
using Marlevo.Engine.Gui;

namespace Marlevo.Desktop.Gui;

/// <summary>Breaks a text into lines that fit a rectangle and places them by the style's alignment. The
/// drawing path works on spans into reused lists (<see cref="LayoutRanges"/>), so laying out allocates nothing.</summary>
public static class GuiTextLayout
{
    public readonly record struct Line(string Text, Vector2 Position, float Width);

    /// <summary>A laid-out line as a range of the text it was laid out from.</summary>
    public readonly record struct LineRange(int Start, int Length, Vector2 Position, float Width);

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Lays <paramref name="text"/> out in a box of <paramref name="size"/> with lines
    /// <paramref name="lineHeight"/> apart; positions are relative to the box's top left.</summary>
    public static List<Line> Layout(string text, Vector2 size, TextAnchor alignment, bool wordWrap, float lineHeight, Func<string, float> measure)
    {
        var ranges = new List<LineRange>();
        LayoutRanges(text, size, alignment, wordWrap, lineHeight, s => measure(s.ToString()), ranges);
        var lines = new List<Line>(ranges.Count);
        foreach (var r in ranges) lines.Add(new Line(text.Substring(r.Start, r.Length), r.Position, r.Width));
        return lines;
    }

    /// <summary>As <see cref="Layout"/>, into <paramref name="into"/> (cleared first) as ranges of the text.
    /// Paragraphs end at '\n'; with <paramref name="wordWrap"/> a paragraph wider than the box breaks at single
    /// spaces, and a word wider than the box stays whole on its own line.</summary>
    public static void LayoutRanges(ReadOnlySpan<char> text, Vector2 size, TextAnchor alignment, bool wordWrap, float lineHeight,
        Func<ReadOnlySpan<char>, float> measure, List<LineRange> into)
    {
        into.Clear();
        int start = 0;
        while (true)
        {
            int nl = text[start..].IndexOf('\n');
            int end = nl < 0 ? text.Length : start + nl;
            if (!wordWrap || size.X <= 0) Add(into, start, end);
            else Wrap(text, start, end, size.X, measure, into);
            if (nl < 0) break;
            start = end + 1;
        }

        float block = into.Count * lineHeight;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => 0, 1 => (size.Y - block) * 0.5f, _ => size.Y - block };
        for (int i = 0; i < into.Count; i++)
        {
            var r = into[i];
            float w = measure(text.Slice(r.Start, r.Length));
            float x = column switch { 0 => 0, 1 => (size.X - w) * 0.5f, _ => size.X - w };
            into[i] = r with { Position = new Vector2(x, y), Width = w };
            y += lineHeight;
        }
    }

    static void Add(List<LineRange> into, int start, int end) => into.Add(new LineRange(start, end - start, default, 0));

    /// <summary>Breaks the paragraph [start, end) at spaces. A line is always one range of the text: it grows
    /// word by word across the single space before each word; an empty line takes the next word as it is.</summary>
    static void Wrap(ReadOnlySpan<char> text, int start, int end, float width, Func<ReadOnlySpan<char>, float> measure, List<LineRange> into)
    {
        if (measure(text[start..end]) <= width) { Add(into, start, end); return; }
        int lineStart = start, lineEnd = start;
        int wordStart = start;
        while (true)
        {
            int sp = text[wordStart..end].IndexOf(' ');
            int wordEnd = sp < 0 ? end : wordStart + sp;
            if (lineEnd == lineStart) { lineStart = wordStart; lineEnd = wordEnd; }
            else if (measure(text[lineStart..wordEnd]) <= width) lineEnd = wordEnd;
            else
            {
                Add(into, lineStart, lineEnd);
                lineStart = wordStart; lineEnd = wordEnd; // a word wider than the box stays whole on its own line
            }
            if (sp < 0) break;
            wordStart = wordEnd + 1;
        }
        Add(into, lineStart, lineEnd);
    }

    /// <summary>The text without the markup tags a rich-text style allows (b, i, color, size).</summary>
    public static string StripTags(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var buffer = new char[text.Length];
        return new string(buffer, 0, StripTags(text, buffer));
    }

    /// <summary>Writes the text without its markup tags into <paramref name="into"/> (at least as long as the
    /// text) and returns the length written.</summary>
    public static int StripTags(ReadOnlySpan<char> text, Span<char> into)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                int close = text[(i + 1)..].IndexOf('>');
                int end = close < 0 ? -1 : i + 1 + close;
                if (end > i && IsTag(text.Slice(i + 1, end - i - 1))) { i = end; continue; }
            }
            into[n++] = text[i];
        }
        return n;
    }

    static bool IsTag(ReadOnlySpan<char> inner)
    {
        if (inner.Length > 0 && inner[0] == '/') inner = inner[1..];
        int eq = inner.IndexOf('=');
        var name = eq >= 0 ? inner[..eq] : inner;
        return name is "b" or "i" or "color" or "size";
    }
}
