using System.Globalization;
using Marlevo.Shared;

namespace Marlevo.Presentation.Hud;

/// <summary>The texts of instrument readings ("Speed: 90 km/h"), the same as <see cref="Loc.T"/> gives, without
/// making a new string each frame: the reading is formatted into a buffer, which the GUI takes as characters
/// (<see cref="Chars"/>, nothing made at all), or the text is looked up by its characters among those already
/// made (<see cref="Get"/>), so that a reading shown before costs nothing. The texts kept are dropped all at
/// once when there are too many of them.</summary>
public sealed class ReadingTexts
{
    const int MaxKept = 4096;

    /// <summary>A text with one number in it: what comes before it, the number's own format ("0",
    /// "+0.0;-0.0;0.0") and what comes after. Null parts for a text this class does not take apart.</summary>
    sealed class Template
    {
        public required string Source { get; init; }
        public string? Before { get; init; }
        public string? NumberFormat { get; init; }
        public string? After { get; init; }
    }

    readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> kept = new(StringComparer.Ordinal);
    readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> byChars;
    readonly char[] buffer = new char[256];

    public ReadingTexts() => byChars = kept.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The characters of the text for <paramref name="key"/> in the current language with
    /// <paramref name="value"/> filled in, made without a string: valid until the next call.</summary>
    public ReadOnlySpan<char> Chars(string key, float value)
    {
        var t = TemplateOf(key);
        if (t.Before == null || t.After == null || !Write(t, value, out int written)) return Loc.T(key, value);
        return buffer.AsSpan(0, written);
    }

    Template TemplateOf(string key)
    {
        string source = Loc.T(key);
        if (!templates.TryGetValue(key, out var t) || !ReferenceEquals(t.Source, source))
            templates[key] = t = Parse(source);
        return t;
    }

    /// <summary>The text for <paramref name="key"/> in the current language with <paramref name="value"/> filled in.</summary>
    public string Get(string key, float value)
    {
        var t = TemplateOf(key);
        if (t.Before == null || t.After == null || !Write(t, value, out int written)) return Loc.T(key, value);
        var chars = buffer.AsSpan(0, written);
        if (byChars.TryGetValue(chars, out var text)) return text;
        if (kept.Count >= MaxKept) kept.Clear();
        text = new string(chars);
        kept[text] = text;
        return text;
    }

    bool Write(Template t, float value, out int written)
    {
        written = 0;
        var span = buffer.AsSpan();
        if (!t.Before!.AsSpan().TryCopyTo(span)) return false;
        int at = t.Before!.Length;
        if (!value.TryFormat(span[at..], out int n, t.NumberFormat, CultureInfo.InvariantCulture)) return false;
        // A reading that rounds to zero shows no minus sign, as in the game's other texts.
        if (n > 1 && span[at] == '-' && HudFormat.ShowsZero(span.Slice(at + 1, n - 1)))
        {
            span.Slice(at + 1, n - 1).CopyTo(span[at..]);
            n--;
        }
        at += n;
        if (!t.After!.AsSpan().TryCopyTo(span[at..])) return false;
        written = at + t.After!.Length;
        return true;
    }

    static Template Parse(string source)
    {
        int open = source.IndexOf("{0", StringComparison.Ordinal);
        int close = open < 0 ? -1 : source.IndexOf('}', open);
        // Only "…{0}…" and "…{0:format}…", with no other braces.
        if (close < 0 || source.IndexOf('{', open + 1) >= 0 && source.IndexOf('{', open + 1) < close
            || source.AsSpan(0, open).IndexOfAny('{', '}') >= 0 || source.AsSpan(close + 1).IndexOfAny('{', '}') >= 0)
            return new Template { Source = source };
        var inside = source.AsSpan(open + 2, close - open - 2);
        string? format;
        if (inside.Length == 0) format = null;
        else if (inside[0] == ':') format = inside[1..].ToString();
        else return new Template { Source = source };
        return new Template { Source = source, Before = source[..open], NumberFormat = format, After = source[(close + 1)..] };
    }
}
