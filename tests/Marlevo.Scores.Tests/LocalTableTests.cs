/*
 * Checks the local top table behind Leaderboard: its order, its limit of ten, the JSON it is
 * stored as, and how it copes with damaged or missing data. Each test first creates a Runtime, and
 * the static calls that follow (AddLocal, LoadLocal, Prefs) work on the prefs of that latest one,
 * so creating another runtime in mid-test changes the table they see. Scores go in through
 * AddLocal and are read back through LoadLocal or as the raw string under PrefsKey.
 */
using Marlevo.Engine;
using Marlevo.Services;
using static Marlevo.Services.Leaderboard;

namespace Marlevo.Scores.Tests;

public class LocalTableTests
{
    static int[] Coins(IEnumerable<Entry> entries) => entries.Select(e => e.coins).ToArray();

    [Fact]
    public void Eleven_finishes_keep_the_ten_best_in_order()
    {
        _ = new Runtime();
        // Rising scores put each new entry on top, so the eleventh, P11, pushes out P1 with 1
        // coin.
        for (int c = 1; c <= 11; c++) AddLocal("P" + c, c);
        Assert.Equal([11, 10, 9, 8, 7, 6, 5, 4, 3, 2], Coins(LoadLocal()));
        Assert.Equal("P11", LoadLocal()[0].name);
    }

    [Fact]
    public void Equal_scores_keep_the_earlier_finish_above()
    {
        _ = new Runtime();
        // The second 30 arrives after the first and must land below it, though above the later 10.
        AddLocal("First", 30);
        AddLocal("High", 50);
        AddLocal("Second", 30);
        AddLocal("Low", 10);
        Assert.Equal(["High", "First", "Second", "Low"], LoadLocal().Select(e => e.name));
    }

    [Fact]
    public void A_score_below_a_full_table_is_dropped_again()
    {
        _ = new Runtime();
        // A tie ranks below earlier equals, so the eleventh 100 takes place 11 and is cut off.
        // AddLocal still returns the entry it was given, which the caller can show.
        for (int i = 0; i < 10; i++) AddLocal("Ten" + i, 100);
        var added = AddLocal("Late", 100);
        Assert.Equal(("Late", 100), (added.name, added.coins));
        Assert.DoesNotContain(LoadLocal(), e => e.name == "Late");
        Assert.Equal(10, LoadLocal().Count);
    }

    [Fact]
    public void The_table_is_stored_as_compact_json_and_flushed_after_each_write()
    {
        var rt = new Runtime();
        Assert.Empty(LoadLocal());
        // The count is taken after the load, so the comparison below measures the write alone.
        int flushes = rt.Prefs.FlushCount;
        AddLocal("Player", 25);
        Assert.Equal("""{"entries":[{"name":"Player","coins":25}]}""", Prefs.GetString(PrefsKey));
        Assert.Equal(flushes + 1, rt.Prefs.FlushCount);
        // The stored text keeps Cyrillic letters as they are and escapes just the quotes. The
        // comparison is exact, so a change of serializer options shows up here.
        AddLocal("Игрок \"q\"", 7);
        Assert.Equal("""{"entries":[{"name":"Player","coins":25},{"name":"Игрок \"q\"","coins":7}]}""", Prefs.GetString(PrefsKey));
        Assert.Equal("""{"name":"Player","coins":25}""", ToJson(new Entry("Player", 25)));
        Assert.Equal("""{"entries":[]}""", ToJson(new Table()));
    }

    [Fact]
    public void The_table_survives_a_restart_of_the_game()
    {
        var folder = Directory.CreateTempSubdirectory("marlevo-prefs-").FullName;
        try
        {
            var file = Path.Combine(folder, "settings.json");
            _ = new Runtime(file);
            AddLocal("Ann", 40);
            // A second runtime on the same file has to read the table from disk. The first gets no
            // closing call, so AddLocal must already have written it.
            _ = new Runtime(file);
            Assert.Equal(("Ann", 40), (LoadLocal()[0].name, LoadLocal()[0].coins));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The rows are broken syntax, coins given as text, a null entry and a null name: one bad entry
    /// discards the whole table.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"entries":[{"name":"A","coins":"5"}]}""")]
    [InlineData("""{"entries":[null]}""")]
    [InlineData("""{"entries":[{"name":null,"coins":5}]}""")]
    public void An_unreadable_stored_table_counts_as_empty_and_is_replaced(string stored)
    {
        var rt = new Runtime();
        Prefs.SetString(PrefsKey, stored);
        Assert.Empty(LoadLocal());
        Assert.True(rt.Log.Contains(LogLevel.Warning, "Top table: the stored table could not be read"));
        AddLocal("Ann", 5);
        Assert.Equal("""{"entries":[{"name":"Ann","coins":5}]}""", Prefs.GetString(PrefsKey));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("null")]
    [InlineData("""{"other":1}""")]
    public void A_stored_table_without_entries_is_empty_without_complaint(string stored)
    {
        var rt = new Runtime();
        Prefs.SetString(PrefsKey, stored);
        Assert.Empty(LoadLocal());
        // The whole log must be empty, unlike the damaged cases above, which leave a warning.
        Assert.Empty(rt.Log.Entries);
    }

    [Theory]
    [InlineData("   ", "Player")]
    [InlineData("", "Player")]
    [InlineData(null, "Player")]
    [InlineData("\t\n", "Player")]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("Mary Ann", "Mary Ann")]
    public void Names_are_trimmed_and_blank_ones_become_the_default(string? typed, string recorded)
    {
        _ = new Runtime();
        Assert.Equal(recorded, CleanName(typed));
    }
}
