using System.Globalization;

namespace Marlevo.Shared;

/// <summary>Notices the game shows about itself rather than about the flight (a save that did not reach the
/// disk), in English and Russian, in the language <see cref="Loc"/> uses.</summary>
public static class NoticeTexts
{
    /// <summary>Key → (English, Russian). Built once, never changed.</summary>
    public static readonly IReadOnlyDictionary<string, (string En, string Ru)> Strings =
        new Dictionary<string, (string, string)>(StringComparer.Ordinal)
        {
            ["save_failed"] = ("Progress could not be saved to {0}", "Не удалось сохранить прогресс в {0}"),

            // The desktop's test video card
            ["ad_test_title"] = ("Test video", "Тестовое видео"),
            ["ad_test_left"] = ("Reward in {0} s", "Награда через {0} с"),
            ["ad_test_earned"] = ("Reward earned", "Награда получена"),
            ["ad_test_note"] = ("A test card drawn by the game: no ad network is contacted.",
                                "Тестовая заставка самой игры: рекламная сеть не используется."),
            ["ad_test_skip"] = ("Skip", "Пропустить"),
            ["ad_test_close"] = ("Close", "Закрыть"),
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
