/*
 * Exercises SavedSettings against real files in a temporary folder. The usual path is to open a
 * store with Reopen, set values, call Save, and open a second store on the same file to see what
 * reached the disk. Set and Held let a theory work with type names and compare what is stored as
 * text. Stores write their warnings to the log they are given, so an empty log is often part of
 * the expected result. Several tests use the beforeCommit hook to fail or hold a write at its last
 * step.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Marlevo.Engine;

namespace Marlevo.Engine.Tests.Core;

/// <summary>The store that keeps the player's coins and progress: what it holds after each operation, what it
/// writes, what it keeps of a damaged file, and how a failed write is reported.</summary>
public sealed class SavedSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// folder or the log, and Dispose removes the folder after each one.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("marlevo-store-").FullName;
    readonly LogBook log = new();
    string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Loads the file anew, so values read from the result come from disk and not from the memory
    /// of an earlier store. The log is shared, so warnings from repeated openings gather in it.
    /// </summary>
    SavedSettings Reopen() => new(FilePath, log);

    /// <summary>
    /// Each type gets a value of its own, so Held can show which of two calls won.
    /// </summary>
    static void Set(SavedSettings s, string type, string key)
    {
        switch (type)
        {
            case "int": s.SetInt(key, 7); break;
            case "float": s.SetFloat(key, 2.5f); break;
            default: s.SetString(key, "seven"); break;
        }
    }

    /// <summary>What the store holds under a key, as "type:value", or "none".</summary>
    static string Held(SavedSettings s, string key)
    {
        // Each getter is asked with a default that is not among the values compared here, so any
        // other answer means the key exists with that type. All three are asked, so a key wrongly
        // held under two types would show up as two entries joined by a comma.
        var found = new List<string>();
        if (s.GetInt(key, int.MinValue) != int.MinValue) found.Add("int:" + s.GetInt(key).ToString(CultureInfo.InvariantCulture));
        if (!float.IsNaN(s.GetFloat(key, float.NaN))) found.Add("float:" + s.GetFloat(key).ToString(CultureInfo.InvariantCulture));
        if (s.GetString(key, "\0") != "\0") found.Add("string:" + s.GetString(key));
        return found.Count == 0 ? "none" : string.Join(",", found);
    }

    [Theory]
    [InlineData("int", "float", "float:2.5")]
    [InlineData("int", "string", "string:seven")]
    [InlineData("float", "int", "int:7")]
    [InlineData("float", "string", "string:seven")]
    [InlineData("string", "int", "int:7")]
    [InlineData("string", "float", "float:2.5")]
    [InlineData("int", "int", "int:7")]
    public void A_key_set_twice_keeps_only_the_last_value_and_type_also_on_disk(string first, string second, string expected)
    {
        var s = Reopen();
        Set(s, first, "Marlevo.Key");
        // A key has one type at a time. If the old entry stayed, the file would carry the key in
        // two sections, and loading it would log a warning.
        Set(s, second, "Marlevo.Key");
        Assert.Equal(expected, Held(s, "Marlevo.Key"));
        s.Save();
        Assert.Equal(expected, Held(Reopen(), "Marlevo.Key"));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void Keys_of_every_type_are_found_and_deleted(string type)
    {
        var s = Reopen();
        Assert.False(s.HasKey("Marlevo.Key"));
        Set(s, type, "Marlevo.Key");
        // A second key that must survive the deletion of the first, in memory and on disk.
        s.SetInt("Marlevo.Other", 1);
        Assert.True(s.HasKey("Marlevo.Key"));
        Assert.False(s.HasKey("Marlevo.Missing"));
        s.Save();
        Assert.True(Reopen().HasKey("Marlevo.Key"));

        s.DeleteKey("Marlevo.Key");
        Assert.False(s.HasKey("Marlevo.Key"));
        Assert.Equal("none", Held(s, "Marlevo.Key"));
        Assert.True(s.HasKey("Marlevo.Other"));
        s.Save();
        var back = Reopen();
        Assert.False(back.HasKey("Marlevo.Key"));
        Assert.Equal(1, back.GetInt("Marlevo.Other"));
    }

    [Fact]
    public void DeleteAll_empties_the_store_and_the_next_flush_writes_an_empty_one()
    {
        var s = Reopen();
        s.SetInt("Marlevo.Coins", 5);
        s.SetFloat("Marlevo.Health", 50f);
        s.SetString("Marlevo.TopPlayers", "{}");
        s.Save();
        s.DeleteAll();
        foreach (var key in new[] { "Marlevo.Coins", "Marlevo.Health", "Marlevo.TopPlayers" }) Assert.False(s.HasKey(key));
        s.Save();
        // Read as plain JSON and not through a store, to see the shape itself: the three sections
        // are still there, in this order, each an empty object.
        var saved = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal(["ints", "floats", "strings"], saved.Select(p => p.Key));
        Assert.All(saved, p => Assert.Empty(p.Value!.AsObject()));
        Assert.False(Reopen().HasKey("Marlevo.Coins"));
    }

    [Fact]
    public void A_flush_into_a_data_folder_that_does_not_exist_yet_creates_it()
    {
        // Two levels are missing, so creating only the last folder would not be enough.
        string path = Path.Combine(dir, "new", "deeper", "settings.json");
        var s = new SavedSettings(path, log);
        s.SetInt("Marlevo.Coins", 12);
        s.Save();
        Assert.Equal(12, new SavedSettings(path, log).GetInt("Marlevo.Coins"));
        Assert.False(s.LastWriteFailed);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_written_file_is_the_same_for_the_same_values_whatever_the_order_they_came_in()
    {
        // Both stores get the same six values in a different order. Their files must match byte
        // for byte, so the order of keys cannot depend on the order of the calls.
        var a = new SavedSettings(Path.Combine(dir, "a.json"), log);
        a.SetInt("b", 2); a.SetInt("a", 1); a.SetFloat("z", 0.1f); a.SetFloat("y", 3f);
        a.SetString("Ж", "ё"); a.SetString("A", "\"quoted\"\n");
        a.Save();
        var b = new SavedSettings(Path.Combine(dir, "b.json"), log);
        b.SetString("A", "\"quoted\"\n"); b.SetFloat("y", 3f); b.SetInt("a", 1);
        b.SetString("Ж", "ё"); b.SetFloat("z", 0.1f); b.SetInt("b", 2);
        b.Save();
        byte[] first = File.ReadAllBytes(Path.Combine(dir, "a.json"));
        // Indented, so that a player or a developer can read and mend it by hand.
        Assert.StartsWith("{\n  \"ints\": {\n    \"a\": 1,", Encoding.UTF8.GetString(first), StringComparison.Ordinal);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(dir, "b.json")));
        // Saving again with nothing changed must give the same bytes as well.
        a.Save();
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(dir, "a.json")));

        var saved = JsonNode.Parse(first)!;
        // Keys are sorted within their section, with the Latin A ahead of the Cyrillic Ж.
        Assert.Equal(["a", "b"], saved["ints"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["y", "z"], saved["floats"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["A", "Ж"], saved["strings"]!.AsObject().Select(p => p.Key));
        var back = new SavedSettings(Path.Combine(dir, "a.json"), log);
        // The float must come back as exactly the same value, and the quotes and the line break
        // must survive being escaped.
        Assert.Equal((0.1f, "ё", "\"quoted\"\n"), (back.GetFloat("z"), back.GetString("Ж"), back.GetString("A")));
    }

    /// <summary>
    /// Each row holds the case name that the test switches on, then the reason its warning has to
    /// contain.
    /// </summary>
    public static TheoryData<string, string> FailedWrites => new()
    {
        { "commit", "disk full" },           // the write itself fails before the rename
        { "folder is a file", "" },          // a file stands where the data folder should be
        { "file is a folder", "" },          // a folder stands where the settings file should be
    };

    [Theory]
    [MemberData(nameof(FailedWrites))]
    public void A_failed_flush_keeps_the_values_removes_its_temporary_file_and_says_why(string how, string reason)
    {
        string path = FilePath;
        var s = Reopen();
        s.SetInt("Marlevo.Coins", 5);
        switch (how)
        {
            // The hook runs when the temporary file is written but has not yet taken the real
            // name, so a throw here leaves a temporary file that must be cleaned up.
            case "commit": s.beforeCommit = _ => throw new IOException(reason); break;
            case "folder is a file":
                File.WriteAllText(Path.Combine(dir, "data"), "not a folder");
                path = Path.Combine(dir, "data", "settings.json");
                // A store keeps the path it was opened with, so the changed path needs a new store
                // and the value has to be set again.
                s = new SavedSettings(path, log);
                s.SetInt("Marlevo.Coins", 5);
                break;
            default: Directory.CreateDirectory(FilePath); break;
        }

        // A failed write does not throw out of Save; it shows in the log and in the failure
        // properties checked below.
        s.Save();

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("could not write " + path, warning.Message, StringComparison.Ordinal);
        Assert.Contains(reason, warning.Message, StringComparison.Ordinal);
        Assert.True(s.LastWriteFailed);
        Assert.Equal(path, s.LastFailure?.Path);
        // Still 0 because no snapshot has reached the disk.
        Assert.Equal(0, s.WrittenGeneration);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(5, s.GetInt("Marlevo.Coins"));

        // The next write that works clears the failing state but keeps the record of the last failure.
        if (how != "commit") return;
        // Taking the hook away mends this case; the other two have returned above with their
        // obstacle still in place.
        s.beforeCommit = null;
        s.Save();
        Assert.False(s.LastWriteFailed);
        Assert.NotNull(s.LastFailure);
        // The failed save used up number 1, so the first write that succeeds is generation 2.
        Assert.Equal(2, s.WrittenGeneration);
        Assert.Equal(5, Reopen().GetInt("Marlevo.Coins"));
    }

    /// <summary>
    /// The cases include text that does not parse, valid JSON whose root is not an object, and a
    /// sound object with extra text behind it. That last one shows that nothing is salvaged from
    /// such a file: it holds a key a, yet the store does not find it.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("{\"ints\":{\"a\":1}} trailing")]
    public void An_unreadable_file_is_moved_aside_with_its_time_stamp_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var before = DateTime.UtcNow.AddSeconds(-1);
        var s = Reopen();
        var after = DateTime.UtcNow.AddSeconds(1);

        Assert.False(s.HasKey("a"));
        Assert.False(File.Exists(FilePath));
        string aside = Assert.Single(Directory.GetFiles(dir));
        string name = Path.GetFileName(aside);
        Assert.StartsWith("settings.json.unreadable-", name, StringComparison.Ordinal);
        // Both styles are needed: AssumeUniversal alone would hand back local time, and the
        // comparison with UtcNow would be off by the time zone.
        var stamp = DateTime.ParseExact(name["settings.json.unreadable-".Length..], "yyyyMMddHHmmss",
            CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        // The stamp has whole seconds only, so the lower bound is cut down to a whole second too.
        // A bound of 12:00:05.7 becomes 12:00:05.0, and a stamp of 12:00:05 still falls within the
        // range.
        Assert.InRange(stamp, before.AddTicks(-before.Ticks % TimeSpan.TicksPerSecond), after);
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("old file kept as " + aside, warning.Message, StringComparison.Ordinal);

        // The move has freed the path, so the new store can save there as usual.
        s.SetInt("a", 3);
        s.Save();
        Assert.Equal(3, Reopen().GetInt("a"));
    }

    [Fact]
    public void Damaged_files_moved_aside_in_the_same_second_are_all_kept()
    {
        // The three files are moved aside in quick succession, so their stamps can be equal. The
        // names must differ all the same, or a later file would replace an earlier one.
        var contents = new[] { "{ first", "{ second", "{ third" };
        foreach (var c in contents)
        {
            File.WriteAllText(FilePath, c);
            Assert.False(Reopen().HasKey("a"));
        }
        // Sorting by content makes the result independent of the file names; the three texts are
        // already in ordinal order, so they can be compared directly.
        var kept = Directory.GetFiles(dir).Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(contents, kept);
        // Each message is cut down to the part that starts at the kept path, so three distinct
        // tails mean that the log gives three different names.
        Assert.Equal(3, log.Entries.Select(e => e.Message[e.Message.IndexOf("old file kept as ", StringComparison.Ordinal)..]).Distinct().Count());
    }

    /// <summary>Files in which one thing is wrong; everything else in them must survive.</summary>
    public static TheoryData<string, string, string> WronglyTyped => new()
    {
        { "\"ints\":{\"bad\":\"12\",\"good\":4}", "bad in", "int:4" },
        { "\"ints\":{\"bad\":1.5,\"good\":4}", "bad in", "int:4" },
        { "\"ints\":{\"bad\":99999999999,\"good\":4}", "bad in", "int:4" },
        { "\"ints\":{\"bad\":null,\"good\":4}", "bad in", "int:4" },
        { "\"ints\":{\"bad\":[1],\"good\":4}", "bad in", "int:4" },
        { "\"floats\":{\"bad\":\"1.5\",\"good\":0.25}", "bad in", "float:0.25" },
        { "\"floats\":{\"bad\":1e40,\"good\":0.25}", "bad in", "float:0.25" },
        { "\"floats\":{\"bad\":true,\"good\":0.25}", "bad in", "float:0.25" },
        { "\"strings\":{\"bad\":5,\"good\":\"ok\"}", "bad in", "string:ok" },
        { "\"strings\":{\"bad\":{\"x\":1},\"good\":\"ok\"}", "bad in", "string:ok" },
        { "\"strings\":{\"bad\":null,\"good\":\"ok\"}", "bad in", "string:ok" },
        { "\"ints\":{\"good\":4},\"floats\":{\"good\":2.5}", "good in", "int:4" },
        { "\"ints\":7,\"strings\":{\"good\":\"ok\"}", "\"ints\" in", "string:ok" },
    };

    /// <summary>
    /// The body is the inside of the root object, named is how the warning must refer to the faulty
    /// entry, and good is what Held must report for the key good. Being out of range counts as a
    /// wrong type: 99999999999 is above the int limit of 2147483647, and 1e40 is above the float
    /// limit of about 3.4e38.
    /// </summary>
    [Theory]
    [MemberData(nameof(WronglyTyped))]
    public void A_wrongly_typed_value_is_dropped_alone_and_named_in_the_log(string body, string named, string good)
    {
        File.WriteAllText(FilePath, "{" + body + "}");
        var s = Reopen();

        // When good stands under both ints and floats, the int is kept and the float dropped.
        Assert.Equal(good, Held(s, "good"));
        Assert.Equal("none", Held(s, "bad"));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(named + " " + FilePath, warning.Message, StringComparison.Ordinal);
        // The warning says what the value should have been, or that the key was there twice.
        string section = body[1..body.IndexOf('"', 1)];
        // The section name is the text between the first two quotes of the body, such as ints. The
        // duplicate case has to be picked out first, because its body also begins with ints and
        // would otherwise be expected to say that the value is not an int.
        string expected = named.StartsWith("good", StringComparison.Ordinal) ? "stored twice"
            : named.StartsWith('"') ? "is not an object"
            : section switch { "ints" => "is not an int", "floats" => "is not a float", _ => "is not a string" };
        Assert.Contains(expected, warning.Message, StringComparison.Ordinal);
        // Unlike an unreadable file, this one stays where it is and no copy is put aside.
        Assert.True(File.Exists(FilePath));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_float_that_is_not_finite_stays_out_of_the_file_and_the_rest_is_written()
    {
        var s = Reopen();
        // JSON has no number for NaN or infinity, so these two values cannot be written as they
        // are.
        s.SetFloat("Marlevo.Health", float.NaN);
        s.SetFloat("Marlevo.Speed", float.PositiveInfinity);
        s.SetInt("Marlevo.Coins", 3);
        s.Save();
        // Leaving values out does not count as a failed write; each of the two gets a warning
        // instead.
        Assert.False(s.LastWriteFailed);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("not a finite number", StringComparison.Ordinal)));
        var back = Reopen();
        Assert.Equal(3, back.GetInt("Marlevo.Coins"));
        Assert.False(back.HasKey("Marlevo.Health"));
        Assert.False(back.HasKey("Marlevo.Speed"));
        // Only the file lacks the value; the store that was given NaN still holds it in memory.
        Assert.True(float.IsNaN(s.GetFloat("Marlevo.Health")));
    }

    [Fact]
    public void Background_writes_come_in_order_and_the_newest_snapshot_wins()
    {
        var s = Reopen();
        s.WriteInBackground = true;
        // The gate holds the writer inside its first commit, and writing tells the test that the
        // writer has got there.
        using var gate = new ManualResetEventSlim(false);
        using var writing = new ManualResetEventSlim(false);
        var committed = new List<int>();
        s.beforeCommit = tmp =>
        {
            // This runs on the writer's thread, hence the lock around the list. The limit on the
            // wait keeps a broken test from hanging for ever.
            writing.Set();
            gate.Wait(TimeSpan.FromSeconds(10));
            // The temporary file is already complete at this point, so its n tells which snapshot
            // is about to be committed.
            lock (committed) committed.Add(JsonNode.Parse(File.ReadAllText(tmp))!["ints"]!["n"]!.GetValue<int>());
        };
        for (int n = 1; n <= 5; n++)
        {
            s.SetInt("n", n);
            s.Save();   // returns at once: the first write is held at the gate
            // Without this wait a later save could replace the first snapshot before the writer
            // picked it up, and 1 would be missing from the list.
            if (n == 1) Assert.True(writing.Wait(TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(0, s.WrittenGeneration);
        gate.Set();
        Assert.True(s.WaitForWrites(TimeSpan.FromSeconds(10)));

        // The first snapshot was already being written; of the four that waited behind it only the newest is.
        Assert.Equal([1, 5], committed);
        // The generation is the number of the snapshot written, not a count of writes: two writes
        // took place, yet it stands at 5.
        Assert.Equal(5, s.WrittenGeneration);
        Assert.False(s.LastWriteFailed);
        Assert.Equal(5, Reopen().GetInt("n"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_background_failure_is_reported_on_the_owners_thread_and_a_new_store_reads_what_was_written()
    {
        var s = Reopen();
        s.WriteInBackground = true;
        s.SetInt("Marlevo.Coins", 1);
        s.Save();
        // The first write has to be over before the hook is set, or the failure could hit that one
        // instead.
        s.WaitForWrites(TimeSpan.FromSeconds(10));
        s.beforeCommit = _ => throw new IOException("disk full");
        s.SetInt("Marlevo.Coins", 2);
        s.Save();
        // Waits on the file's writer and not on the store, so the write is over while s has not
        // yet been told how it ended.
        Assert.True(SettingsFile.For(FilePath).WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.False(s.LastWriteFailed);
        Assert.Empty(log.Entries);   // nothing is logged from the writer's thread
        // Takes over the result on the calling thread; only now do the flag and the log change.
        s.ReportFinishedWrites();
        Assert.True(s.LastWriteFailed);
        Assert.Contains(log.Entries, e => e.Message.Contains("disk full", StringComparison.Ordinal));

        s.beforeCommit = null;
        s.SetInt("Marlevo.Coins", 3);
        s.Save();
        // A store opened on the same file waits for the write in flight.
        Assert.Equal(3, new SavedSettings(FilePath, new LogBook()).GetInt("Marlevo.Coins"));
    }

    /// <summary>
    /// With no path the store works in memory alone: each Save raises FlushCount, but
    /// WrittenGeneration stays at 0 because nothing is written.
    /// </summary>
    [Fact]
    public void A_store_without_a_path_counts_its_flushes_and_writes_nothing()
    {
        var s = new SavedSettings(null, log) { WriteInBackground = true };
        s.SetInt("a", 1);
        s.Save();
        s.Save();
        Assert.Equal(2, s.FlushCount);
        // Even a zero timeout succeeds, since no write is pending.
        Assert.True(s.WaitForWrites(TimeSpan.Zero));
        Assert.Equal(0, s.WrittenGeneration);
        Assert.Equal(1, s.GetInt("a"));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Strings_keep_every_character()
    {
        // Mixes characters that JSON must escape, such as quotes, backslashes and control
        // characters, with accented, Cyrillic and Chinese letters, an emoji that takes two UTF-16
        // units, and markup signs that some JSON writers escape. The 2000 letters behind them
        // check that a long string is not cut.
        var text = new StringBuilder("\"\\/\b\f\n\r\t\u0001 ё Ж 漢 😀 </script> &amp;").Append('x', 2000).ToString();
        var s = Reopen();
        s.SetString("t", text);
        s.Save();
        Assert.Equal(text, Reopen().GetString("t"));
    }
}
