using System.Globalization;
using Marlevo.Flow;

namespace Marlevo.Presentation.Hud;

/// <summary>One overlay text that is formatted again only when what it shows changes. The HUD is drawn
/// every frame; most of its numbers change a few times a minute, so keeping the last string saves the
/// formatting, the boxing of the arguments and the string itself on all the other frames.
///
/// A float argument is compared by the whole number it prints as (the texts show them with "{0:0}"),
/// so a fuel level that drifts by a thousandth keeps its string until the shown percentage changes.</summary>
public sealed class HudText
{
    const int Digits = 48;   // enough for any float printed without decimals

    string? key, language, text;
    bool literal;
    int count, a, b, c;
    readonly char[] shown = new char[Digits];
    readonly Func<string, object?[]?, string> table;

    /// <summary>Texts from the string table.</summary>
    public HudText() : this(Loc.T) { }

    /// <summary>Texts from another table of the same shape (key, arguments → text in the current language).</summary>
    public HudText(Func<string, object?[]?, string> table) => this.table = table;
    int shownLength = -1;

    /// <summary>String-table text with one whole-number argument.</summary>
    public string Get(string key, int a) =>
        Same(key, false, 1, a, 0, 0, default) ? text! : Keep(key, false, 1, a, 0, 0, default, table(key, [a]));

    public string Get(string key, int a, int b) =>
        Same(key, false, 2, a, b, 0, default) ? text! : Keep(key, false, 2, a, b, 0, default, table(key, [a, b]));

    public string Get(string key, int a, int b, int c) =>
        Same(key, false, 3, a, b, c, default) ? text! : Keep(key, false, 3, a, b, c, default, table(key, [a, b, c]));

    /// <summary>String-table text whose first argument is a float shown without decimals.</summary>
    public string Get(string key, float a)
    {
        Span<char> s = stackalloc char[Digits];
        var f = Whole(a, s);
        return Same(key, false, 1, 0, 0, 0, f) ? text! : Keep(key, false, 1, 0, 0, 0, f, table(key, [a]));
    }

    /// <summary>String-table text with a float shown without decimals, then a whole number.</summary>
    public string Get(string key, float a, int b)
    {
        Span<char> s = stackalloc char[Digits];
        var f = Whole(a, s);
        return Same(key, false, 2, 0, b, 0, f) ? text! : Keep(key, false, 2, 0, b, 0, f, table(key, [a, b]));
    }

    /// <summary>A fixed format (not from the string table), invariant culture.</summary>
    public string Format(string format, int a) =>
        Same(format, true, 1, a, 0, 0, default) ? text! : Keep(format, true, 1, a, 0, 0, default, string.Format(CultureInfo.InvariantCulture, format, a));

    public string Format(string format, int a, int b) =>
        Same(format, true, 2, a, b, 0, default) ? text! : Keep(format, true, 2, a, b, 0, default, string.Format(CultureInfo.InvariantCulture, format, a, b));

    public string Format(string format, float a)
    {
        Span<char> s = stackalloc char[Digits];
        var f = Whole(a, s);
        return Same(format, true, 1, 0, 0, 0, f) ? text! : Keep(format, true, 1, 0, 0, 0, f, string.Format(CultureInfo.InvariantCulture, format, a));
    }

    static ReadOnlySpan<char> Whole(float v, Span<char> into) =>
        v.TryFormat(into, out int n, "0", CultureInfo.InvariantCulture) ? into[..n] : "?";

    bool Same(string key, bool literal, int count, int a, int b, int c, ReadOnlySpan<char> f)
    {
        if (text == null || literal != this.literal || count != this.count || a != this.a || b != this.b || c != this.c) return false;
        if (!string.Equals(key, this.key, StringComparison.Ordinal)) return false;
        // The language can differ between two runs in one process (tests); a fixed format has none.
        if (!literal && !string.Equals(language, Loc.Language, StringComparison.Ordinal)) return false;
        return f.Length == 0 ? shownLength <= 0 : f.SequenceEqual(shown.AsSpan(0, Math.Max(shownLength, 0)));
    }

    string Keep(string key, bool literal, int count, int a, int b, int c, ReadOnlySpan<char> f, string result)
    {
        this.key = key;
        this.literal = literal;
        this.count = count;
        this.a = a;
        this.b = b;
        this.c = c;
        language = Loc.Language;
        f.CopyTo(shown);
        shownLength = f.Length;
        return text = result;
    }
}
