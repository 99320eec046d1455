/*
 * Holds the English and Russian stage texts and turns a key with its arguments into the string to
 * draw. T finds the pair in Strings, takes the half that Language selects, fills the placeholders
 * through NumberFormat and, in English, puts "1 coins" into the singular. The table is static and
 * shared, while the chosen language is a service of the current runtime. FlightTexts and MenuTexts
 * read Language from here as well, so setting it switches all three tables from the next lookup
 * on; a string fetched earlier keeps its old language.
 */
using System.Globalization;
using Marlevo.Engine;

namespace Marlevo.Shared;

/// <summary>Every text the player sees, in English and Russian, by a short key.</summary>
public static class Loc
{
    /// <summary>
    /// The language stays null until somebody sets it, which is how the getter tells "not chosen"
    /// from a choice and answers "en".
    /// </summary>
    sealed class Shared { public string? language; }

    /// <summary>"ru" selects Russian, anything else English; English until the running game is told otherwise
    /// (the host does so through its boot options). It belongs to the current runtime.</summary>
    public static string Language
    {
        // Checks for a runtime first, so a text can be looked up before one exists; it is then
        // English.
        get => (Runtime.HasCurrent ? Runtime.Current.Service<Shared>().language : null) ?? "en";
        // Unlike the getter this needs a current runtime, because the value is kept there. Nothing
        // is checked: "de" is stored and read back as "de", yet selects English, since the lookups
        // compare with exactly "ru".
        set => Runtime.Current.Service<Shared>().language = value;
    }

    /// <summary>Key → (English, Russian). Built once, never changed.</summary>
    public static readonly IReadOnlyDictionary<string, (string En, string Ru)> Strings = Build();

    /// <summary>The text for <paramref name="key"/> in the current language with the arguments filled in
    /// (invariant culture). A missing key comes back as itself.</summary>
    public static string T(string key, params object?[]? args)
    {
        // Keys are compared ordinally, so case counts: "Speed" does not find "speed" and comes
        // back as "Speed", with its arguments ignored.
        if (!Strings.TryGetValue(key, out var pair)) return key;
        // Read once, so that the choice of text and the singular rule below cannot disagree within
        // one call.
        bool russian = Language == "ru";
        string text = russian ? pair.Ru : pair.En;
        // Without arguments, or with a null array, the text is returned unformatted and its
        // placeholders stay visible. With arguments there must be enough for the highest index in
        // the text, or string.Format throws a FormatException; surplus ones are ignored.
        if (args is { Length: > 0 }) text = string.Format(NumberFormat.Instance, text, args);
        // The singular rule below knows only the English word, so Russian texts leave here.
        if (russian) return text;
        // English singular: " 1 coins" → " 1 coin"; the leading space lets a text that starts with "1 coins" match.
        if (!text.Contains("1 coins", StringComparison.Ordinal)) return text;
        // The space in the pattern keeps larger numbers whole: "21 coins" passes the test above
        // because it contains "1 coins", but has no " 1 coins" and stays. "1 coins" becomes " 1
        // coins", then " 1 coin", and Substring(1) drops the added space, giving "1 coin". The
        // replacement keeps its own leading space, so the character dropped is the added one.
        return (" " + text).Replace(" 1 coins", " 1 coin", StringComparison.Ordinal).Substring(1);
    }

    /// <summary>Invariant formatting, except that a number that rounds to zero never shows a minus sign
    /// ("-0" is what .NET gives for −0.4 formatted "0").</summary>
    sealed class NumberFormat : IFormatProvider, ICustomFormatter
    {
        /// <summary>
        /// One shared instance is enough, as the formatter holds no state.
        /// </summary>
        public static readonly NumberFormat Instance = new();

        /// <summary>
        /// string.Format asks its provider for an ICustomFormatter first; answering with this
        /// object sends each placeholder through Format below. Requests for other types, such as
        /// NumberFormatInfo, get the invariant culture's answer.
        /// </summary>
        public object? GetFormat(Type? formatType) => formatType == typeof(ICustomFormatter) ? this : CultureInfo.InvariantCulture.GetFormat(formatType);

        /// <summary>
        /// Called by string.Format for each placeholder, where format is the part after the colon:
        /// "0" for {0:0}, null for a plain {0}.
        /// </summary>
        public string Format(string? format, object? arg, IFormatProvider? formatProvider)
        {
            // The invariant culture is passed on whatever the system's locale, so the decimal mark
            // is a point in Russian too. A null argument leaves its place empty, and a string,
            // which is not IFormattable, goes in as it is.
            string s = arg switch
            {
                null => "",
                IFormattable f => f.ToString(format, CultureInfo.InvariantCulture),
                _ => arg.ToString() ?? "",
            };
            // The test is made on the finished text, since only the format decides what rounds to
            // zero: −0.4 with "0" gives "-0" and becomes "0", while −0.4 with "0.0" gives "-0.4"
            // and keeps its sign. The length test comes before s[0] because a format can yield an
            // empty string. Integers are left out, having no negative zero.
            if (arg is float or double or decimal && s.Length > 1 && s[0] == '-' && IsZero(s.AsSpan(1))) s = s.Substring(1);
            return s;
        }

        /// <summary>
        /// Takes the text after the minus sign and is true when it has at least one digit and all
        /// its digits are 0, so "0" and "0.0" count as zero and "0.4" does not.
        /// </summary>
        static bool IsZero(ReadOnlySpan<char> s)
        {
            // Without this flag a text with no digits would pass as zero, and "-Infinity" would
            // lose its sign.
            bool digit = false;
            foreach (char c in s)
            {
                // One non-zero digit settles it; points and other signs are skipped.
                if (c >= '1' && c <= '9') return false;
                if (c == '0') digit = true;
            }
            return digit;
        }
    }

    /// <summary>
    /// Entries are set through the indexer, so a repeated key replaces the earlier pair silently
    /// instead of throwing. Both halves of a pair receive the same arguments and must agree on what
    /// each index means, though one may leave some out: repair_rates shows only {1} in English but
    /// {0} and {1} in Russian, so callers have to pass both. A percent sign outside the braces is
    /// plain text and does not scale, so 50, not 0.5, gives "Fuel: 50%".
    /// </summary>
    static Dictionary<string, (string, string)> Build() => new(StringComparer.Ordinal)
    {
        // Flight instruments
        ["speed"] = ("Speed: {0:0} km/h", "Скорость: {0:0} км/ч"),
        ["altitude"] = ("Altitude: {0:0} m", "Высота: {0:0} м"),
        ["vertical"] = ("Vertical: {0:+0.0;-0.0;0.0} m/s", "Вертикальная: {0:+0.0;-0.0;0.0} м/с"),
        ["throttle"] = ("Throttle: {0:0}%", "Тяга: {0:0}%"),
        ["aoa"] = ("Angle of attack: {0:0}°", "Угол атаки: {0:0}°"),
        ["on_water"] = ("On water", "На воде"),
        ["controls"] = ("W/S pitch · A/D roll · Q/E yaw · Shift/Ctrl throttle · B brake · C cockpit",
                        "W/S тангаж · A/D крен · Q/E рысканье · Shift/Ctrl тяга · B тормоз · C кабина"),
        ["controls_cockpit"] = ("W/S pitch · A/D roll · Q/E yaw · Shift/Ctrl throttle · B brake · C chase view",
                                "W/S тангаж · A/D крен · Q/E рысканье · Shift/Ctrl тяга · B тормоз · C вид сзади"),
        ["heading"] = ("Heading: {0:000}°", "Курс: {0:000}°"),
        ["fuel_level"] = ("Fuel: {0:0}%", "Топливо: {0:0}%"),
        ["compass_n"] = ("N", "С"),
        ["compass_e"] = ("E", "В"),
        ["compass_s"] = ("S", "Ю"),
        ["compass_w"] = ("W", "З"),
        ["controls_restart"] = (" · R restart", " · R заново"),
        ["crash_touch"] = ("CRASH! Tap Reset", "КРУШЕНИЕ! Нажмите «Сброс»"),
        ["crash_keys"] = ("CRASH! Press R", "КРУШЕНИЕ! Нажмите R"),
        ["stall"] = ("STALL", "СВАЛИВАНИЕ"),

        // Touch controls
        ["touch_throttle"] = ("Throttle {0:0}%", "Тяга {0:0}%"),
        ["touch_reset"] = ("Reset", "Сброс"),
        ["touch_view"] = ("View", "Вид"),

        // In-flight overlay
        ["popup_gold"] = ("+{0} gold", "+{0} золото"),
        ["popup_silver"] = ("+{0} silver", "+{0} серебро"),
        ["popup_copper"] = ("+{0} copper", "+{0} медь"),
        ["music_on"] = ("Music: on (M)", "Музыка: вкл (M)"),
        ["music_off"] = ("Music: off (M)", "Музыка: выкл (M)"),
        ["hull"] = ("Hull {0:0}%", "Прочность {0:0}%"),
        ["coins"] = ("Coins: {0}", "Монеты: {0}"),
        ["level"] = ("Level {0}", "Уровень {0}"),
        ["radar"] = ("Radar {0:0} km", "Радар {0:0} км"),
        ["fuel"] = ("FUEL", "ТОПЛИВО"),
        ["engine_dead"] = ("Engine stopped", "Двигатель заглох"),
        ["time_long"] = ("Engine stop: >1 h", "До остановки: >1 ч"),
        ["time_left"] = ("Engine stop: {0}:{1:00}", "До остановки: {0}:{1:00}"),
        ["msg_takeoff"] = ("Take off! Collect rings and land on the water", "Взлетайте! Соберите кольца и сядьте на воду"),
        ["msg_no_fuel"] = ("Out of fuel: glide down and land on the water!", "Топливо кончилось — планируйте и садитесь на воду!"),
        ["msg_low_fuel"] = ("Low fuel: time to land on the water", "Мало топлива — пора садиться на воду"),
        ["msg_enemy_eta"] = ("Enemies arrive in {0} s", "Противник появится через {0} с"),
        ["msg_burning"] = ("You're on fire! Land on the water", "Самолёт горит! Садитесь на воду"),

        // Level card
        ["level_card"] = ("Level {0}\n{1}", "Уровень {0}\n{1}"),
        ["level1_name"] = ("Sunny day", "Солнечный день"),
        ["level2_name"] = ("Sunset", "Закат"),
        ["level3_name"] = ("Full moon", "Полнолуние"),

        // Results screen
        ["level_passed"] = ("Level {0} complete!", "Уровень {0} пройден!"),
        ["gold_line"] = ("Gold: {0} × {1} = {2}", "Золото: {0} × {1} = {2}"),
        ["silver_line"] = ("Silver: {0} × {1} = {2}", "Серебро: {0} × {1} = {2}"),
        ["copper_line"] = ("Copper: {0} × {1} = {2}", "Медь: {0} × {1} = {2}"),
        ["earned"] = ("Earned: {0} coins · total {1}", "Заработано: {0} монет · всего {1}"),
        ["watch_ad"] = ("Watch a video: +{0} coins", "Смотреть видео: +{0} монет"),
        ["to_hangar"] = ("To hangar", "В ангар"),

        // Hangar screen
        ["hangar"] = ("Hangar", "Ангар"),
        ["hangar_stats"] = ("Hull: {0:0}%    Coins: {1}", "Прочность: {0:0}%    Монеты: {1}"),
        ["repair_step"] = ("Repair +{0}% — {1} coins", "Ремонт +{0}% — {1} монет"),
        ["repair_none"] = ("No repair needed", "Ремонт не нужен"),
        ["plane_ok"] = ("Plane is intact", "Самолёт цел"),
        ["repair_full"] = ("Full repair +{0}% — {1} coins", "Полный ремонт +{0}% — {1} монет"),
        ["repair_afford"] = ("Repair with all coins +{0}% — {1} coins", "Ремонт на все монеты +{0}% — {1} монет"),
        ["repair_short"] = ("Full repair — {0} coins (not enough)", "Полный ремонт — {0} монет (не хватает)"),
        ["repair_rates"] = ("Full repair of 100% hull: {1} coins", "1% прочности = {0} монет · полный ремонт {1} монет"),
        ["finish_game"] = ("Finish the game: pay coins", "Завершить игру: внести монеты"),
        ["next_level"] = ("Go to level {0} — {1} coins", "Перейти на уровень {0} — {1} монет"),
        ["replay"] = ("Replay level for free", "Повторить уровень бесплатно"),
        ["return_label"] = ("Fly to a completed level — {0} coins", "Перелёт на пройденный уровень — {0} монет"),
        ["no_coins"] = ("Not enough coins to fly: collect more rings", "Не хватает монет на перелёт: соберите ещё кольца"),

        // Destroyed screen
        ["destroyed"] = ("Plane destroyed!", "Самолёт уничтожен!"),
        ["destroyed_level"] = ("Level {0} not counted, rings lost", "Уровень {0} не засчитан, кольца потеряны"),
        ["destroyed_penalty"] = ("{0} coins deducted · {1} left", "Списано {0} монет · осталось {1}"),
        ["retry_level"] = ("Retry level", "Повторить уровень"),

        // Finish screen and player name
        ["default_name"] = ("Player", "Игрок"),
        ["finish_title"] = ("Finish the game", "Завершение игры"),
        ["finish_hint"] = ("The more you pay, the higher you rank in the TOP", "Чем больше внесёте, тем выше место в ТОП"),
        ["your_name"] = ("Your name:", "Ваше имя:"),
        ["fee"] = ("Payment: {0} of {1} coins", "Взнос: {0} из {1} монет"),
        ["pay_finish"] = ("Pay {0} and finish", "Внести {0} и завершить"),
        ["back_hangar"] = ("Back to hangar", "Назад в ангар"),

        // Top players and goodbye
        ["top_title"] = ("TOP PLAYERS", "ТОП ИГРОКОВ"),
        ["top_loading"] = ("Loading the shared table…", "Загружаю общую таблицу…"),
        ["top_offline"] = ("Server unavailable: showing this device's table", "Сервер недоступен: показана таблица этого устройства"),
        ["top_done"] = ("Game complete!", "Игра пройдена!"),
        ["top_coins"] = ("{0} coins", "{0} мон."),
        ["start_over"] = ("Start over", "Начну сначала"),
        ["had_enough"] = ("I've had enough", "С меня хватит"),
        ["goodbye"] = ("Thanks for playing!\nYou can close this tab", "Спасибо за игру!\nМожно закрыть вкладку"),

        // Advertising consent
        ["ad_consent"] = ("This game is free and shows optional video ads for bonus coins. May the ad network use your data to show ads suited to you? Either way, ads play only when you choose to watch them.",
                          "Игра бесплатная, видеореклама включается по желанию за бонусные монеты. Разрешить рекламной сети использовать ваши данные для подбора рекламы? Реклама в любом случае показывается только по вашему нажатию."),
        ["ad_consent_yes"] = ("Allow", "Разрешить"),
        ["ad_consent_no"] = ("Don't allow", "Не разрешать"),
    };
}
