using System.Numerics;
using System.Text;
using Marlevo.Engine.Gui;

namespace Marlevo.Desktop.Gui;

/// <summary>Breaks a text into lines that fit a rectangle and places them by the style's alignment.</summary>
public static class GuiTextLayout
{
    public readonly record struct Line(string Text, Vector2 Position, float Width);

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Lays <paramref name="text"/> out in a box of <paramref name="size"/> with lines
    /// <paramref name="lineHeight"/> apart; positions are relative to the box's top left.</summary>
    public static List<Line> Layout(string text, Vector2 size, TextAnchor alignment, bool wordWrap, float lineHeight, Func<string, float> measure)
    {
        var raw = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wordWrap || size.X <= 0) { raw.Add(paragraph); continue; }
            Wrap(paragraph, size.X, measure, raw);
        }

        float block = raw.Count * lineHeight;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => 0, 1 => (size.Y - block) * 0.5f, _ => size.Y - block };
        var lines = new List<Line>(raw.Count);
        foreach (var s in raw)
        {
            float w = measure(s);
            float x = column switch { 0 => 0, 1 => (size.X - w) * 0.5f, _ => size.X - w };
            lines.Add(new Line(s, new Vector2(x, y), w));
            y += lineHeight;
        }
        return lines;
    }

    static void Wrap(string paragraph, float width, Func<string, float> measure, List<string> into)
    {
        if (measure(paragraph) <= width) { into.Add(paragraph); return; }
        var words = paragraph.Split(' ');
        var line = new StringBuilder();
        foreach (var word in words)
        {
            if (line.Length == 0) { line.Append(word); continue; }
            string candidate = line + " " + word;
            if (measure(candidate) <= width) { line.Clear().Append(candidate); continue; }
            into.Add(line.ToString());
            line.Clear().Append(word); // a word wider than the box stays whole on its own line
        }
        into.Add(line.ToString());
    }

    /// <summary>The text without the markup tags a rich-text style allows (b, i, color, size).</summary>
    public static string StripTags(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > i && IsTag(text.AsSpan(i + 1, end - i - 1))) { i = end; continue; }
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    static bool IsTag(ReadOnlySpan<char> inner)
    {
        if (inner.Length > 0 && inner[0] == '/') inner = inner[1..];
        int eq = inner.IndexOf('=');
        var name = eq >= 0 ? inner[..eq] : inner;
        return name is "b" or "i" or "color" or "size";
    }
}
