using System.Text;

namespace Marlevo.Engine.Gui;

/// <summary>Editing a one-line text field at its end: Backspace and typed text. Lengths count 16-bit
/// text units, as the field's maximum does; a character outside the basic plane (a surrogate pair) is
/// inserted and removed whole, never split.</summary>
static class GuiTextEdit
{
    /// <summary>Removes <paramref name="backspaces"/> characters from the end, then appends the typed text's
    /// printable characters while they fit in <paramref name="maxLength"/> units (−1: no limit).</summary>
    public static string Apply(string text, int backspaces, StringBuilder typed, int maxLength)
    {
        text = Clamp(text, maxLength);
        if (backspaces == 0 && typed.Length == 0) return text;

        int end = text.Length;
        for (int i = 0; i < backspaces && end > 0; i++)
            end -= end >= 2 && char.IsLowSurrogate(text[end - 1]) && char.IsHighSurrogate(text[end - 2]) ? 2 : 1;
        var sb = new StringBuilder(text, 0, end, end + typed.Length);
        for (int i = 0; i < typed.Length;)
        {
            char c = typed[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            int units = pair ? 2 : 1;
            i += units;
            // Control characters, and halves of a pair that arrived alone, are not text.
            if (!pair && (char.IsSurrogate(c) || char.IsControl(c))) continue;
            if (maxLength >= 0 && sb.Length + units > maxLength) break;
            sb.Append(c);
            if (pair) sb.Append(typed[i - 1]);
        }
        return sb.ToString();
    }

    /// <summary>The text cut to <paramref name="maxLength"/> units (−1: no limit) without splitting a pair.</summary>
    public static string Clamp(string text, int maxLength)
    {
        if (maxLength < 0 || text.Length <= maxLength) return text;
        int n = maxLength;
        if (n > 0 && char.IsHighSurrogate(text[n - 1])) n--;
        return text[..n];
    }
}
