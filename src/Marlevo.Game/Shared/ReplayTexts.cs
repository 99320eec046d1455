/*
 * Turns a message key and its arguments into one finished line of text, through a fixed table of
 * language pairs and a single lookup method. T finds the pair, picks one side by the language Loc
 * holds at that moment, then fills the numbered placeholders. Both sides of a pair use the same
 * placeholder numbers, so one argument list serves either language; a new or edited entry must
 * keep that match. The table is filled through the indexer, so a key entered twice does not fail:
 * the later pair silently replaces the earlier one.
 */
using System.Globalization;

namespace Marlevo.Shared;

/// <summary>The texts of replays, ghosts and shared courses, in English and Russian, in the language
/// <see cref="Loc"/> uses. Beside the string table, which stays as it is.</summary>
public static class ReplayTexts
{
    /// <summary>Key → (English, Russian). Built once, never changed.</summary>
    public static readonly IReadOnlyDictionary<string, (string En, string Ru)> Strings =
        new Dictionary<string, (string, string)>(StringComparer.Ordinal)
        {
            // Buttons and labels
            ["watch_replay"] = ("Watch replay", "Смотреть повтор"),
            ["course_code"] = ("Course code: {0}", "Код трассы: {0}"),
            ["course_field"] = ("Course code", "Код трассы"),
            ["course_fly"] = ("Fly course", "Лететь"),
            ["course_set"] = ("Course {0} is set for level {1}", "Трасса {0} выбрана для уровня {1}"),
            ["replay_bar"] = ("Replay  {0}  ×{1}  {2} camera", "Повтор  {0}  ×{1}  камера: {2}"),
            ["replay_playing"] = ("playing", "идёт"),
            ["replay_paused"] = ("Paused", "Пауза"),
            ["replay_ended"] = ("ended", "окончен"),
            ["replay_keys"] = ("Space pause · 1 2 4 speed · C camera · drag to orbit · Esc leave",
                               "Пробел пауза · 1 2 4 скорость · C камера · мышь вращает · Esc выход"),
            ["camera_chase"] = ("chase", "сзади"),
            ["camera_cockpit"] = ("cockpit", "кабина"),
            ["camera_orbit"] = ("orbit", "облёт"),
            ["replay_end_same"] = ("End of replay: the flight went as recorded", "Конец повтора: полёт прошёл как записан"),
            ["replay_end_diff"] = ("End of replay: the flight went differently from the recording",
                                   "Конец повтора: полёт прошёл не так, как записан"),

            // Why a replay file is refused
            ["replay_missing"] = ("The replay file {0} cannot be read: {1}", "Файл повтора {0} не читается: {1}"),
            ["replay_not_replay"] = ("This is not a replay file", "Это не файл повтора"),
            ["replay_format"] = ("The replay was written in format {0}; this game reads format {1}",
                                 "Повтор записан в формате {0}; игра читает формат {1}"),
            ["replay_version"] = ("The replay was recorded by game version {0}; this is version {1}",
                                  "Повтор записан версией игры {0}; это версия {1}"),
            ["replay_truncated"] = ("The replay file is cut short", "Файл повтора обрезан"),
            ["replay_damaged"] = ("The replay file is damaged (its checksum does not match)",
                                  "Файл повтора повреждён (контрольная сумма не совпадает)"),
            ["replay_bad_field"] = ("The replay file is damaged: {0}", "Файл повтора повреждён: {0}"),
            ["replay_too_big"] = ("The replay file is too large to be a replay ({0})", "Файл повтора слишком велик ({0})"),
            ["replay_keys_unknown"] = ("The replay uses a key this game does not know: {0}",
                                       "В повторе есть клавиша, которой нет в игре: {0}"),

            // Why a course code is refused
            ["course_empty"] = ("Type a course code", "Введите код трассы"),
            ["course_length"] = ("A course code has {0} letters and digits", "В коде трассы {0} букв и цифр"),
            ["course_char"] = ("'{0}' cannot be in a course code", "Символа «{0}» не бывает в коде трассы"),
            ["course_check"] = ("The course code is mistyped (its check letter does not match)",
                                "Код трассы введён с ошибкой (не совпадает проверочный знак)"),
            ["course_level"] = ("The course code names level {0}; there are levels 1 to {1}",
                                "Код трассы указывает уровень {0}; уровни — от 1 до {1}"),
            ["course_locked"] = ("The course is on level {0}: pass level {1} first",
                                 "Трасса на уровне {0}: сначала пройдите уровень {1}"),
        };

    /// <summary>The text for <paramref name="key"/> in the current language with the arguments filled in; a
    /// missing key comes back as itself.</summary>
    public static string T(string key, params object?[]? args)
    {
        // Keys are compared ordinally, so case matters: "Course_Fly" misses "course_fly" and is
        // returned as typed, with its arguments dropped. A missing entry thus shows up as its key
        // instead of throwing, but a null key still throws in the lookup.
        if (!Strings.TryGetValue(key, out var pair)) return key;
        // Only the exact value "ru" selects Russian; any other value gives English. The language
        // is read on each call, so text fetched before a language change stays in the old language
        // until it is fetched again.
        string text = Loc.Language == "ru" ? pair.Ru : pair.En;
        // With null or no arguments the text skips formatting, so a placeholder such as {0} stays
        // visible. Otherwise too few arguments throw a FormatException, while extra ones are
        // ignored. The invariant culture keeps a decimal point in both languages: in English,
        // "replay_bar" with "playing", 0.5 and "chase" gives "Replay  playing  ×0.5  chase
        // camera".
        return args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, args) : text;
    }
}
