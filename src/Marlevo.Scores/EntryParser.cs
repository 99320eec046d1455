using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Marlevo.Scores;

/// <summary>Reads one posted score strictly: a single JSON object with exactly the members "name" (a
/// string) and "coins" (a JSON integer), nothing else, nothing nested, nothing after it.</summary>
public static class EntryParser
{
    public const int MaxNameLength = 32;
    public const int MinCoins = 1;
    public const int MaxCoins = 1_000_000_000;

    public static bool TryParse(ReadOnlySpan<byte> body, out string name, out int coins, out string error)
    {
        name = "";
        coins = 0;
        try { return TryRead(body, ref name, ref coins, out error); }
        catch (JsonException) { error = "malformed JSON"; }
        catch (InvalidOperationException) { error = "malformed text in a string"; }
        return false;
    }

    static bool TryRead(ReadOnlySpan<byte> body, ref string name, ref int coins, out string error)
    {
        var reader = new Utf8JsonReader(body, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        });
        if (!reader.Read()) { error = "empty body"; return false; }
        if (reader.TokenType != JsonTokenType.StartObject) { error = "the body must be one JSON object"; return false; }

        bool haveName = false, haveCoins = false;
        string? rawName = null;
        while (true)
        {
            if (!reader.Read()) { error = "malformed JSON"; return false; }
            if (reader.TokenType == JsonTokenType.EndObject) break;
            // Inside a flat object every token here is a member name.
            bool isName = reader.ValueTextEquals("name"u8);
            bool isCoins = !isName && reader.ValueTextEquals("coins"u8);
            if (!isName && !isCoins) { error = "unknown member"; return false; }
            if ((isName && haveName) || (isCoins && haveCoins)) { error = "duplicate member"; return false; }
            if (!reader.Read()) { error = "malformed JSON"; return false; }
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                error = "nested values are not accepted";
                return false;
            }
            if (isName)
            {
                if (reader.TokenType != JsonTokenType.String) { error = "name must be a string"; return false; }
                rawName = reader.GetString();
                haveName = true;
            }
            else
            {
                if (reader.TokenType != JsonTokenType.Number) { error = "coins must be a number"; return false; }
                if (!reader.TryGetInt64(out long value)) { error = "coins must be a whole number"; return false; }
                if (value < MinCoins || value > MaxCoins) { error = $"coins must be from {MinCoins} to {MaxCoins}"; return false; }
                coins = (int)value;
                haveCoins = true;
            }
        }
        if (reader.Read()) { error = "content after the object"; return false; }
        if (!haveName || !haveCoins) { error = "name and coins are both required"; return false; }

        string trimmed = (rawName ?? "").Trim();
        if (!TryCheckName(trimmed, out error)) return false;
        name = trimmed;
        return true;
    }

    /// <summary>1 to 32 characters (Unicode scalar values), none of them a control, a line or paragraph
    /// separator, or a bidirectional override that would reorder the rest of a table row, and at least one
    /// of them visible: a name of only format, private-use or blank characters would be an empty row.</summary>
    static bool TryCheckName(string name, out string error)
    {
        int count = 0;
        bool visible = false;
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                error = "name is not valid text";
                return false;
            }
            i += used;
            count++;
            var category = Rune.GetUnicodeCategory(rune);
            visible |= IsVisible(rune, category);
            bool bidi = rune.Value is (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);
            if (category is UnicodeCategory.Control
                    or UnicodeCategory.LineSeparator
                    or UnicodeCategory.ParagraphSeparator || bidi)
            {
                error = "name holds a control character";
                return false;
            }
        }
        if (count < 1 || count > MaxNameLength)
        {
            error = $"name must be 1 to {MaxNameLength} characters";
            return false;
        }
        if (!visible)
        {
            error = "name needs at least one visible character";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>A letter, digit, punctuation mark or symbol, except those drawn as blank space (the Hangul
    /// fillers and the blank Braille pattern).</summary>
    static bool IsVisible(Rune rune, UnicodeCategory category) =>
        category is (>= UnicodeCategory.UppercaseLetter and <= UnicodeCategory.OtherLetter)
            or (>= UnicodeCategory.DecimalDigitNumber and <= UnicodeCategory.OtherNumber)
            or (>= UnicodeCategory.ConnectorPunctuation and <= UnicodeCategory.OtherSymbol)
        && rune.Value is not (0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800);
}
