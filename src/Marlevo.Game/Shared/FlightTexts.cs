using System.Globalization;

namespace Marlevo.Shared;

/// <summary>The cockpit's own texts (the panel's captions and the key guide seen from the seat), in English
/// and Russian, in the language <see cref="Loc"/> uses. Kept apart from <see cref="Loc"/>, whose table is the
/// game's stage texts.</summary>
public static class FlightTexts
{
    /// <summary>Key → (English, Russian). Built once, never changed.</summary>
    public static readonly IReadOnlyDictionary<string, (string En, string Ru)> Strings =
        new Dictionary<string, (string, string)>(StringComparer.Ordinal)
        {
            ["controls_cockpit"] = ("W/S pitch · A/D roll · Q/E yaw · Shift/Ctrl throttle · B brake · C chase view",
                                    "W/S тангаж · A/D крен · Q/E рысканье · Shift/Ctrl тяга · B тормоз · C вид сзади"),
            ["heading"] = ("Heading: {0:000}°", "Курс: {0:000}°"),
            ["fuel_level"] = ("Fuel: {0:0}%", "Топливо: {0:0}%"),
            ["compass_n"] = ("N", "С"),
            ["compass_e"] = ("E", "В"),
            ["compass_s"] = ("S", "Ю"),
            ["compass_w"] = ("W", "З"),
            // The key guide built from the player's own bindings, once they differ from the ones the game ships with.
            ["guide_pitch"] = ("{0}/{1} pitch", "{0}/{1} тангаж"),
            ["guide_roll"] = ("{0}/{1} roll", "{0}/{1} крен"),
            ["guide_yaw"] = ("{0}/{1} yaw", "{0}/{1} рысканье"),
            ["guide_throttle"] = ("{0}/{1} throttle", "{0}/{1} тяга"),
            ["guide_brake"] = ("{0} brake", "{0} тормоз"),
            ["guide_cockpit"] = ("{0} cockpit", "{0} кабина"),
            ["guide_chase"] = ("{0} chase view", "{0} вид сзади"),
        };

    /// <summary>The text for <paramref name="key"/> in the current language with the arguments filled in; a
    /// missing key comes back as itself.</summary>
    public static string T(string key, params object?[]? args)
    {
        if (!Strings.TryGetValue(key, out var pair)) return key;
        string text = Loc.Language == "ru" ? pair.Ru : pair.En;
        return args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, args) : text;
    }
}
