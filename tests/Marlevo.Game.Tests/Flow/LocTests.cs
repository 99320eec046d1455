/*
 * Pins the texts that Loc and the side tables return for a key, a language and arguments. Each
 * test first calls Use, because the language is static and would otherwise carry over from the
 * case before. The early theories fix number formats and the English singular, the next ones the
 * fallbacks for unknown keys, missing arguments and other languages. The last two walk whole
 * tables, so a new entry is covered without a case of its own.
 */
using Marlevo.Engine;
using Marlevo.Flow;

namespace Marlevo.Game.Tests.Flow;

public class LocTests
{
    /// <summary>
    /// Creates a new Runtime first and sets the language afterwards, so each case reads its texts
    /// in the requested language.
    /// </summary>
    static void Use(string language)
    {
        _ = new Runtime();
        Loc.Language = language;
    }

    /// <summary>
    /// Halves round away from zero: 2.5 gives 3, where rounding to even would give 2. A value that
    /// rounds to zero loses its sign, so -0.4 shows as 0 and both ±0.04 as 0.0. Some texts use only
    /// part of their arguments: the repair rate shows just the 300, and the gold popup just the 50.
    /// </summary>
    [Theory]
    [InlineData("speed", new object[] { 99.5f }, "Speed: 100 km/h")]
    [InlineData("speed", new object[] { 2.5f }, "Speed: 3 km/h")]
    [InlineData("altitude", new object[] { -0.4f }, "Altitude: 0 m")]
    [InlineData("altitude", new object[] { -0.6f }, "Altitude: -1 m")]
    [InlineData("vertical", new object[] { -1.5f }, "Vertical: -1.5 m/s")]
    [InlineData("vertical", new object[] { 2.26f }, "Vertical: +2.3 m/s")]
    [InlineData("vertical", new object[] { -0.04f }, "Vertical: 0.0 m/s")]
    [InlineData("vertical", new object[] { 0.04f }, "Vertical: 0.0 m/s")]
    [InlineData("time_left", new object[] { 4, 5 }, "Engine stop: 4:05")]
    [InlineData("radar", new object[] { 4f }, "Radar 4 km")]
    [InlineData("hangar_stats", new object[] { 66.5f, 12345 }, "Hull: 67%    Coins: 12345")]
    [InlineData("repair_rates", new object[] { 3, 300 }, "Full repair of 100% hull: 300 coins")]
    [InlineData("popup_gold", new object[] { 50, 1, 2 }, "+50 gold")]
    public void English_numbers_use_invariant_formats(string key, object[] args, string expected)
    {
        Use("en");
        Assert.Equal(expected, Loc.T(key, args));
    }

    /// <summary>
    /// "1 coins" becomes "1 coin" only where the 1 stands alone. In 11 it is part of a longer
    /// number and in +1 it follows a sign, so both keep the plural.
    /// </summary>
    [Theory]
    [InlineData("earned", new object[] { 1, 1 }, "Earned: 1 coin · total 1")]
    [InlineData("top_coins", new object[] { 1 }, "1 coin")]
    [InlineData("top_coins", new object[] { 11 }, "11 coins")]
    [InlineData("watch_ad", new object[] { 1 }, "Watch a video: +1 coins")]
    [InlineData("coins", new object[] { 1 }, "Coins: 1")]
    [InlineData("next_level", new object[] { 2, 1 }, "Go to level 2 — 1 coin")]
    [InlineData("destroyed_penalty", new object[] { 1, 21 }, "1 coin deducted · 21 left")]
    [InlineData("repair_step", new object[] { 1, 10 }, "Repair +1% — 10 coins")]
    public void English_singular_applies_only_to_a_separate_one(string key, object[] args, string expected)
    {
        Use("en");
        Assert.Equal(expected, Loc.T(key, args));
    }

    /// <summary>
    /// The noun keeps its form even after 1, and the decimal separator stays a point. The repair
    /// text uses both arguments here, unlike its English counterpart.
    /// </summary>
    [Theory]
    [InlineData("earned", new object[] { 1, 1 }, "Заработано: 1 монет · всего 1")]
    [InlineData("top_coins", new object[] { 1 }, "1 мон.")]
    [InlineData("vertical", new object[] { -0.04f }, "Вертикальная: 0.0 м/с")]
    [InlineData("repair_rates", new object[] { 3, 300 }, "1% прочности = 3 монет · полный ремонт 300 монет")]
    [InlineData("crash_touch", new object[0], "КРУШЕНИЕ! Нажмите «Сброс»")]
    public void Russian_has_no_singular_rule(string key, object[] args, string expected)
    {
        Use("ru");
        Assert.Equal(expected, Loc.T(key, args));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    [InlineData("de")]
    public void Unknown_key_comes_back_unformatted(string language)
    {
        Use(language);
        // The key itself carries a placeholder: if it were formatted, the 5 would replace {0}.
        Assert.Equal("no_such_key {0}", Loc.T("no_such_key {0}", 5));
    }

    [Fact]
    public void Without_arguments_the_text_keeps_its_placeholders()
    {
        Use("en");
        // Even the format inside the braces survives, which shows that formatting is skipped
        // altogether when no arguments are given.
        Assert.Equal("Speed: {0:0} km/h", Loc.T("speed"));
        Assert.Equal("Level {0}\n{1}", Loc.T("level_card"));
    }

    [Fact]
    public void Any_language_other_than_ru_is_english()
    {
        // The comparison is case-sensitive, so RU counts as another language and gives English.
        // Setting ru afterwards on the same runtime takes effect at the next lookup.
        Use("RU");
        Assert.Equal("Sunset", Loc.T("level2_name"));
        Loc.Language = "ru";
        Assert.Equal("Закат", Loc.T("level2_name"));
    }

    [Fact]
    public void Level_card_has_two_lines()
    {
        Use("en");
        // The level name is looked up first and passed in as the second argument; the line break
        // comes from the card's own text.
        Assert.Equal(["Level 2", "Sunset"], Loc.T("level_card", 2, Loc.T("level2_name")).Split('\n'));
    }

    [Fact]
    public void Table_is_complete_in_both_languages_and_every_text_formats()
    {
        // The count is pinned, so adding or removing a text means changing this number too.
        Assert.Equal(79, Loc.Strings.Count);
        // Three values cover the placeholders {0} to {2}. A higher index or a broken brace makes
        // string.Format throw, which fails the test without an assertion.
        var args = new object[] { 1, 2, 3 };
        foreach (var (key, (en, ru)) in Loc.Strings)
        {
            Assert.False(string.IsNullOrWhiteSpace(en), key);
            Assert.False(string.IsNullOrWhiteSpace(ru), key);
            // Catches an entry whose English text was copied into the Russian column.
            Assert.NotEqual(en, ru);
            // Every placeholder must be a valid composite format for three arguments.
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, en, args);
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, ru, args);
        }
    }

    public static TheoryData<string> SideTables => new() { nameof(NoticeTexts), nameof(MenuTexts), nameof(FlightTexts), nameof(ReplayTexts) };

    /// <summary>
    /// Names outside the first three arms get the flight texts, so a table added to SideTables
    /// needs an arm here or the flight texts are tested twice.
    /// </summary>
    static (IReadOnlyDictionary<string, (string En, string Ru)> strings, Func<string, object?[]?, string> t) Side(string name) => name switch
    {
        nameof(NoticeTexts) => (NoticeTexts.Strings, NoticeTexts.T),
        nameof(MenuTexts) => (MenuTexts.Strings, MenuTexts.T),
        nameof(ReplayTexts) => (ReplayTexts.Strings, ReplayTexts.T),
        _ => (FlightTexts.Strings, FlightTexts.T),
    };

    [Theory]
    [MemberData(nameof(SideTables))]
    public void The_side_tables_have_both_languages_format_cleanly_and_follow_the_language(string table)
    {
        var (strings, t) = Side(table);
        var args = new object[] { 1, 2, 3 };
        foreach (var (key, (en, ru)) in strings)
        {
            Assert.False(string.IsNullOrWhiteSpace(en), key);
            Assert.False(string.IsNullOrWhiteSpace(ru), key);
            Use("en");
            // The result must equal plain invariant formatting, so these tables apply no singular
            // rule or other rewriting.
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, en, args), t(key, args));
            Use("ru");
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, ru, args), t(key, args));
        }
        Assert.Equal("no_such_key", t("no_such_key", null));
    }
}
