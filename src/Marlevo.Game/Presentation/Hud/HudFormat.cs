using System.Globalization;

namespace Marlevo.Presentation.Hud;

/// <summary>One argument of a HUD text: a whole number or a float, held without boxing.</summary>
internal readonly struct Arg
{
    public bool IsFloat { get; init; }
    public int I { get; init; }
    public float F { get; init; }

    public static Arg Of(int v) => new() { I = v };
    public static Arg Of(float v) => new() { IsFloat = true, F = v };
}

/// <summary>Composes a text from a format ("Hull {0:0}%", "{0}:{1:00}") and its arguments into characters, as
/// <see cref="Loc.T"/> formats the string table's texts (invariant culture, no minus sign on a number that rounds
/// to zero, "1 coin" for "1 coins" in English) or as the invariant culture formats a fixed one, but without boxing
/// an argument or making a string.</summary>
internal static class HudFormat
{
    /// <summary>False when the format holds what this does not take (alignment, a missing argument, a lone
    /// brace) or the characters do not fit; the caller then formats as usual.</summary>
    public static bool TryWrite(ReadOnlySpan<char> format, ReadOnlySpan<Arg> args, Span<char> into, bool table, bool english, out int written)
    {
        written = 0;
        int w = 0;
        for (int i = 0; i < format.Length; i++)
        {
            char ch = format[i];
            if (ch == '{')
            {
                if (i + 1 < format.Length && format[i + 1] == '{')
                {
                    if (w >= into.Length) return false;
                    into[w++] = '{';
                    i++;
                    continue;
                }
                int close = format[i..].IndexOf('}');
                if (close < 0) return false;
                close += i;
                var inside = format[(i + 1)..close];
                int colon = inside.IndexOf(':');
                var index = colon < 0 ? inside : inside[..colon];
                var numberFormat = colon < 0 ? default : inside[(colon + 1)..];
                if (!int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k >= args.Length) return false;
                if (!Number(args[k], numberFormat, into[w..], table, out int n)) return false;
                w += n;
                i = close;
                continue;
            }
            if (ch == '}')
            {
                if (i + 1 >= format.Length || format[i + 1] != '}') return false;
                i++;
            }
            if (w >= into.Length) return false;
            into[w++] = ch;
        }
        if (table && english) w = OneCoin(into[..w]);
        written = w;
        return true;
    }

    static bool Number(Arg a, ReadOnlySpan<char> format, Span<char> into, bool table, out int n)
    {
        if (!a.IsFloat) return a.I.TryFormat(into, out n, format, CultureInfo.InvariantCulture);
        if (!a.F.TryFormat(into, out n, format, CultureInfo.InvariantCulture)) return false;
        // "-0" is what .NET gives for −0.4 formatted "0": the game's texts show no sign there.
        if (table && n > 1 && into[0] == '-' && ShowsZero(into[1..n]))
        {
            into[1..n].CopyTo(into);
            n--;
        }
        return true;
    }

    /// <summary>Whether a formatted number shows only zeros (so a minus sign before it is dropped).</summary>
    internal static bool ShowsZero(ReadOnlySpan<char> s)
    {
        bool digit = false;
        foreach (char c in s)
        {
            if (c >= '1' && c <= '9') return false;
            if (c == '0') digit = true;
        }
        return digit;
    }

    /// <summary>"1 coins" at the start or after a space becomes "1 coin"; returns the new length.</summary>
    static int OneCoin(Span<char> text)
    {
        const string Plural = "1 coins";
        int length = text.Length;
        for (int at = 0; at + Plural.Length <= length; at++)
        {
            if ((at > 0 && text[at - 1] != ' ') || !text.Slice(at, Plural.Length).SequenceEqual(Plural)) continue;
            int s = at + Plural.Length - 1;
            text[(s + 1)..length].CopyTo(text[s..]);
            length--;
        }
        return length;
    }
}
