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
    // The string table's own texts (and those of a table said to format as the invariant culture does) are
    // composed into `chars` without boxing; another table is asked as usual.
    readonly bool fromLoc, invariant;
    char[] chars = new char[128];
    int charLength = -1;

    /// <summary>Texts from the string table.</summary>
    public HudText() : this(Loc.T) => fromLoc = true;

    /// <summary>Texts from another table of the same shape (key, arguments → text in the current language).</summary>
    public HudText(Func<string, object?[]?, string> table) => this.table = table;

    /// <summary>Texts from a table whose texts are formats filled in as the invariant culture does
    /// (<paramref name="invariant"/> true): composed as characters without asking the table to format them.</summary>
    public HudText(Func<string, object?[]?, string> table, bool invariant) : this(table) => this.invariant = invariant;
    int shownLength = -1;

    // ---- As characters: for texts drawn every frame, handed to the GUI without a string ----------------

    /// <summary>String-table text with one whole-number argument, as characters (valid until the next call).</summary>
    public ReadOnlySpan<char> Chars(string key, int a) =>
        SameChars(key, false, 1, a, 0, 0, default) ? Kept() : Compose(key, false, 1, a, 0, 0, default, Arg.Of(a), default, default);

    public ReadOnlySpan<char> Chars(string key, int a, int b) =>
        SameChars(key, false, 2, a, b, 0, default) ? Kept() : Compose(key, false, 2, a, b, 0, default, Arg.Of(a), Arg.Of(b), default);

    /// <summary>String-table text whose argument is a float shown without decimals, as characters.</summary>
    public ReadOnlySpan<char> Chars(string key, float a)
    {
        Span<char> s = stackalloc char[Digits];
        var f = Whole(a, s);
        return SameChars(key, false, 1, 0, 0, 0, f) ? Kept() : Compose(key, false, 1, 0, 0, 0, f, Arg.Of(a), default, default);
    }

    /// <summary>A fixed format (invariant culture) with two whole numbers, as characters.</summary>
    public ReadOnlySpan<char> FormatChars(string format, int a, int b) =>
        SameChars(format, true, 2, a, b, 0, default) ? Kept() : Compose(format, true, 2, a, b, 0, default, Arg.Of(a), Arg.Of(b), default);

    /// <summary>A fixed format (invariant culture) with a float shown without decimals, as characters.</summary>
    public ReadOnlySpan<char> FormatChars(string format, float a)
    {
        Span<char> s = stackalloc char[Digits];
        var f = Whole(a, s);
        return SameChars(format, true, 1, 0, 0, 0, f) ? Kept() : Compose(format, true, 1, 0, 0, 0, f, Arg.Of(a), default, default);
    }

    ReadOnlySpan<char> Kept() => chars.AsSpan(0, charLength);

    bool SameChars(string key, bool literal, int count, int a, int b, int c, ReadOnlySpan<char> f) =>
        charLength >= 0 && SameArguments(key, literal, count, a, b, c, f);

    ReadOnlySpan<char> Compose(string key, bool literal, int count, int a, int b, int c, scoped ReadOnlySpan<char> f, Arg x, Arg y, Arg z)
    {
        Remember(key, literal, count, a, b, c, f);
        text = null;
        ReadOnlySpan<Arg> args = [x, y, z];
        args = args[..count];
        int n;
        bool composed = literal ? HudFormat.TryWrite(key, args, chars, false, false, out n)
            : fromLoc ? HudFormat.TryWrite(Loc.T(key), args, chars, true, Loc.Language != "ru", out n)
            : invariant ? HudFormat.TryWrite(table(key, null), args, chars, false, false, out n)
            : (n = 0) != 0;
        if (!composed)
        {
            // A text this composer does not take apart (or another table): made as a string, kept as characters.
            string made = literal ? string.Format(CultureInfo.InvariantCulture, key, Boxed(args)) : table(key, Boxed(args));
            if (made.Length > chars.Length) chars = new char[made.Length];
            made.CopyTo(chars);
            n = made.Length;
        }
        charLength = n;
        return chars.AsSpan(0, n);
    }

    static object?[] Boxed(ReadOnlySpan<Arg> args)
    {
        var boxed = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) boxed[i] = args[i].IsFloat ? args[i].F : args[i].I;
        return boxed;
    }

    // ---- As strings --------------------------------------------------------------------------------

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

    bool Same(string key, bool literal, int count, int a, int b, int c, ReadOnlySpan<char> f) =>
        text != null && SameArguments(key, literal, count, a, b, c, f);

    bool SameArguments(string key, bool literal, int count, int a, int b, int c, ReadOnlySpan<char> f)
    {
        if (literal != this.literal || count != this.count || a != this.a || b != this.b || c != this.c) return false;
        if (!string.Equals(key, this.key, StringComparison.Ordinal)) return false;
        // The language can differ between two runs in one process (tests); a fixed format has none.
        if (!literal && !string.Equals(language, Loc.Language, StringComparison.Ordinal)) return false;
        return f.Length == 0 ? shownLength <= 0 : f.SequenceEqual(shown.AsSpan(0, Math.Max(shownLength, 0)));
    }

    string Keep(string key, bool literal, int count, int a, int b, int c, ReadOnlySpan<char> f, string result)
    {
        Remember(key, literal, count, a, b, c, f);
        charLength = -1;
        return text = result;
    }

    void Remember(string key, bool literal, int count, int a, int b, int c, scoped ReadOnlySpan<char> f)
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
    }
}
