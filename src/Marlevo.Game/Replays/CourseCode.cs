using Marlevo.Shared;

namespace Marlevo.Replays;

/// <summary>A course players can pass on: a level and a ring seed written as nine letters and digits, the last a
/// check character. The letters are Crockford's base 32 (no I, L, O or U, so nothing reads as something else);
/// the check character is the Luhn mod 32 sum of the other eight, which catches every single mistyped character
/// and every swap of two neighbours. Shown as "XXXX-XXXXX"; dashes, spaces and case are ignored when read.</summary>
public readonly record struct CourseCode(int Level, int Seed)
{
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    public const int Length = 9;
    const int PayloadChars = Length - 1;
    /// <summary>Levels a code can name (three bits).</summary>
    public const int MaxLevel = 7;

    /// <summary>The code's text, "XXXX-XXXXX".</summary>
    public override string ToString()
    {
        if (Level < 1 || Level > MaxLevel) throw new ArgumentOutOfRangeException(nameof(Level), Level, "a code holds levels 1 to 7");
        // 40 bits: the level in the top three, five spare (zero), the seed in the low 32.
        ulong bits = ((ulong)(uint)Level << 37) | (uint)Seed;
        Span<char> chars = stackalloc char[Length];
        for (int i = PayloadChars - 1; i >= 0; i--, bits >>= 5) chars[i] = Alphabet[(int)(bits & 31)];
        chars[PayloadChars] = Alphabet[CheckValue(chars[..PayloadChars])];
        return string.Concat(chars[..4], "-", chars[4..]);
    }

    /// <summary>Reads a typed code. False with the reason (in the player's language) when it is not one:
    /// empty, of the wrong length, with a character no code has, mistyped, or naming no level of
    /// <paramref name="levelCount"/>.</summary>
    public static bool TryParse(string? text, int levelCount, out CourseCode code, out string error)
    {
        code = default;
        error = "";
        Span<char> chars = stackalloc char[Length];
        int n = 0;
        foreach (char raw in text ?? "")
        {
            if (raw is '-' or ' ' or '\t') continue;
            char c = char.ToUpperInvariant(raw);
            c = c switch { 'O' => '0', 'I' or 'L' => '1', _ => c };
            if (Alphabet.IndexOf(c, StringComparison.Ordinal) < 0) { error = ReplayTexts.T("course_char", raw); return false; }
            if (n == Length) { error = ReplayTexts.T("course_length", Length); return false; }
            chars[n++] = c;
        }
        if (n == 0) { error = ReplayTexts.T("course_empty"); return false; }
        if (n != Length) { error = ReplayTexts.T("course_length", Length); return false; }
        if (Alphabet[CheckValue(chars[..PayloadChars])] != chars[PayloadChars]) { error = ReplayTexts.T("course_check"); return false; }

        ulong bits = 0;
        for (int i = 0; i < PayloadChars; i++) bits = (bits << 5) | (uint)Alphabet.IndexOf(chars[i], StringComparison.Ordinal);
        int level = (int)(bits >> 37);
        int spare = (int)((bits >> 32) & 31);
        if (spare != 0) { error = ReplayTexts.T("course_check"); return false; }
        if (level < 1 || level > levelCount) { error = ReplayTexts.T("course_level", level, levelCount); return false; }
        code = new CourseCode(level, unchecked((int)(uint)bits));
        return true;
    }

    /// <summary>Luhn mod 32: every second value from the right doubled and folded back into 0..31.</summary>
    static int CheckValue(ReadOnlySpan<char> payload)
    {
        int sum = 0;
        bool dbl = true;
        for (int i = payload.Length - 1; i >= 0; i--, dbl = !dbl)
        {
            int v = Alphabet.IndexOf(payload[i], StringComparison.Ordinal);
            if (dbl) { v *= 2; v = v / 32 + v % 32; }
            sum += v;
        }
        return (32 - sum % 32) % 32;
    }
}
