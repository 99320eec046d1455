/*
 * Tests the SQLite score store and the queue-fed writer in front of it against real database files
 * in scratch folders. Most tests that need contention build the store first, so that the file and
 * its table exist, then take the write lock on a separate connection and start work that has to
 * wait. Committing or disposing that connection lets the work go on, and the test then checks
 * replies, rows and timing. The store tests cover opening, locking and whole-group transactions;
 * the writer tests cover grouping, shutdown and a failed commit.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Marlevo.Scores.Tests;

/// <summary>A scratch folder, and a second connection to the database that can hold its write lock the way
/// another process would.</summary>
public sealed class StoreFolder : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("marlevo-store-").FullName;
    public string DbPath => Path.Combine(Folder, "scores.db");

    /// <summary>An open connection inside BEGIN IMMEDIATE: every other writer waits until it is disposed.</summary>
    public SqliteConnection HoldWriteLock()
    {
        // Unpooled, so disposing it really closes the connection: SQLite then rolls back anything
        // uncommitted and releases the lock.
        var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        Exec(c, "BEGIN IMMEDIATE;");
        return c;
    }

    public static void Exec(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static object? Scalar(string db, string sql)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open, which can block the delete on Windows,
        // so they are closed first. A folder that still cannot be removed does not fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public sealed class ScoreStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory case, so no two of them share a
    /// database.
    /// </summary>
    readonly StoreFolder scratch = new();

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void Missing_folders_on_the_way_to_the_database_are_created()
    {
        var path = Path.Combine(scratch.Folder, "a", "b", "scores.db");
        var store = new ScoreStore(path);
        Assert.True(File.Exists(path));
        store.AddAndTop("Ann", 5, 10);
        Assert.Equal([new ScoreRow("Ann", 5)], store.Top(10));
    }

    [Fact]
    public void The_schema_version_is_stored_and_a_newer_database_is_refused()
    {
        _ = new ScoreStore(scratch.DbPath);
        Assert.Equal((long)ScoreStore.SchemaVersion, StoreFolder.Scalar(scratch.DbPath, "PRAGMA user_version;"));
        // Opening again at the same version keeps the rows.
        new ScoreStore(scratch.DbPath).AddAndTop("Kept", 3, 10);
        Assert.Equal([new ScoreRow("Kept", 3)], new ScoreStore(scratch.DbPath).Top(10));

        // One above the version this code knows, as a later release would leave it.
        StoreFolder.Scalar(scratch.DbPath, $"PRAGMA user_version = {ScoreStore.SchemaVersion + 1};");
        SqliteConnection.ClearAllPools();
        var e = Assert.Throws<StoreException>(() => new ScoreStore(scratch.DbPath));
        Assert.Contains($"schema version {ScoreStore.SchemaVersion + 1}", e.Message);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("text file")]
    [InlineData("under a file")]
    public void A_path_that_cannot_hold_the_database_is_refused_in_one_message(string kind)
    {
        string path = Path.Combine(scratch.Folder, "x.db");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // Non-empty on purpose: SQLite accepts an empty file as a new database, but 5000
            // letters fail its header check.
            case "text file": File.WriteAllText(path, new string('x', 5000)); break;
            case "under a file":
                File.WriteAllText(path, "x");
                // The parent of this path is a regular file, so the folder for the database cannot
                // be created.
                path = Path.Combine(path, "scores.db");
                break;
        }
        var e = Assert.Throws<StoreException>(() => new ScoreStore(path));
        Assert.Contains(Path.GetFileName(path), e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public async Task A_second_writer_waits_for_the_first_instead_of_failing()
    {
        var store = new ScoreStore(scratch.DbPath);
        Task<List<ScoreRow>> second;
        using (var first = scratch.HoldWriteLock())
        {
            // Written through the connection that holds the lock, so this row is in the table
            // before the waiting writer can add its own.
            StoreFolder.Exec(first, "INSERT INTO scores (name, coins) VALUES ('First', 9);");
            second = Task.Run(() => store.AddAndTop("Second", 5, 10));
            // Far shorter than the default busy time-out of 5 seconds, so the wait ends by the
            // commit and not by giving up.
            await Task.Delay(300);
            Assert.False(second.IsCompleted, "the second writer did not wait for the lock");
            StoreFolder.Exec(first, "COMMIT;");
        }
        // The returned list holds First as well, which shows that the second writer read the table
        // after the first had committed.
        Assert.Equal([new ScoreRow("First", 9), new ScoreRow("Second", 5)], await second);
    }

    [Fact]
    public void A_writer_gives_up_after_its_busy_time_out()
    {
        Assert.Equal(TimeSpan.FromSeconds(5), new ScoreStore(scratch.DbPath).BusyTimeout);
        var store = new ScoreStore(scratch.DbPath, TimeSpan.FromMilliseconds(400));
        using var holder = scratch.HoldWriteLock();
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<SqliteException>(() => store.AddAndTop("Late", 5, 10));
        Assert.Equal(5, e.SqliteErrorCode); // SQLITE_BUSY
        // The lower bound leaves a little slack under the 400 ms asked for; the upper one stays
        // below the 5 second default, so a store that ignored its argument would fail here.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.35, 3);
    }

    [Fact]
    public void A_group_is_one_transaction_stored_whole_or_not_at_all()
    {
        var store = new ScoreStore(scratch.DbPath);
        using (var writer = store.OpenWriter())
        {
            // The CHECK on coins fails the third row: the first two must not stay behind.
            Assert.Throws<SqliteException>(() => writer.AddAndTop([new("A", 1), new("B", 2), new("Bad", 0), new("C", 3)], 10));
            // Checked while the writer is still open, so the rollback cannot be owed to its
            // disposal.
            Assert.Empty(store.Top(10));
        }

        // Two writers (as two processes would be) never interleave their groups.
        var stores = new[] { store, new ScoreStore(scratch.DbPath) };
        // Even groups go through the first store and odd ones through the second, so writers
        // compete both within a store and between stores.
        Parallel.For(0, 40, g =>
        {
            using var writer = stores[g % 2].OpenWriter();
            // All 25 rows of a group share one name, which makes a group recognisable in the
            // table; coins start at 1 because the table refuses 0.
            writer.AddAndTop(Enumerable.Range(0, 25).Select(i => new ScoreRow($"G{g}", 1 + i)).ToList(), 10);
        });
        using var c = new SqliteConnection($"Data Source={scratch.DbPath};Pooling=False");
        c.Open();
        using var read = c.CreateCommand();
        read.CommandText = "SELECT name FROM scores ORDER BY id;";
        var names = new List<string>();
        using (var r = read.ExecuteReader()) while (r.Read()) names.Add(r.GetString(0));
        Assert.Equal(40 * 25, names.Count);
        // Keeps a name only where it differs from the one before. A A B B gives two runs, while an
        // interleaved A B A gives three.
        var runs = names.Where((n, i) => i == 0 || names[i - 1] != n).ToList();
        Assert.Equal(40, runs.Count);
        Assert.Equal(40, runs.Distinct().Count());
    }

    [Fact]
    public void Every_connection_syncs_in_full_in_write_ahead_log_mode()
    {
        var store = new ScoreStore(scratch.DbPath);
        using var c = store.Open();
        using var command = c.CreateCommand();
        command.CommandText = "PRAGMA synchronous;";
        // This setting belongs to the connection and is not kept in the file, so it has to be read
        // on one that the store itself opened.
        Assert.Equal(2L, command.ExecuteScalar()); // FULL
        command.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", command.ExecuteScalar());
    }
}

public sealed class ScoreWriterTests : IDisposable
{
    readonly StoreFolder scratch = new();

    public void Dispose() => scratch.Dispose();

    [Fact]
    public async Task Queued_scores_are_answered_only_after_their_commit_and_go_in_groups()
    {
        var store = new ScoreStore(scratch.DbPath);
        var metrics = new ServiceMetrics();
        using var writer = new ScoreWriter(store, 10, NullLogger<ScoreWriter>.Instance, metrics);
        var tasks = new List<Task<byte[]?>>();
        using (var holder = scratch.HoldWriteLock())
        {
            // Coins run from 1 to 60, so P59 ends up on top. Every reply, even the one for P0,
            // must name it first.
            for (int i = 0; i < 60; i++) tasks.Add(writer.Add("P" + i, 1 + i)!);
            await Task.Delay(300);
            Assert.DoesNotContain(tasks, t => t.IsCompleted);
        }
        var replies = await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.All(replies, t => Assert.Equal("P59", System.Text.Json.JsonDocument.Parse(t!).RootElement
            .GetProperty("entries")[0].GetProperty("name").GetString()));
        Assert.Equal(60, store.Top(100).Count);
        // The first score may have gone alone; the others waited together behind the lock.
        var groups = System.Text.RegularExpressions.Regex.Match(metrics.Render(), "marlevo_scores_commit_group_size_count (\\d+)\n");
        // The count of a histogram is its number of observations, here one per group; 60 separate
        // commits would give 60.
        Assert.InRange(int.Parse(groups.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 2);
    }

    [Fact]
    public async Task Disposing_finishes_the_queue_first()
    {
        var store = new ScoreStore(scratch.DbPath);
        var writer = new ScoreWriter(store, 10, NullLogger<ScoreWriter>.Instance);
        var tasks = new List<Task<byte[]?>>();
        Task disposed;
        using (var holder = scratch.HoldWriteLock())
        {
            for (int i = 0; i < 30; i++) tasks.Add(writer.Add("P" + i, 5)!);
            // Runs on another thread because Dispose blocks until the queue is written, which
            // cannot happen while this test holds the lock.
            disposed = Task.Run(writer.Dispose);
            await Task.Delay(200);
            Assert.False(disposed.IsCompleted);
            // Here the task itself is null: once disposal has begun, a score is turned away at
            // once and not queued, so the count below stays at 30.
            Assert.Null(writer.Add("Too late", 5));
        }
        await disposed.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.All(await Task.WhenAll(tasks), Assert.NotNull);
        Assert.Equal(30, store.Top(100).Count);
    }

    [Fact]
    public async Task A_failed_commit_answers_its_group_with_null_and_the_writer_goes_on()
    {
        // A short busy time-out makes the commit fail while the lock is still held.
        var store = new ScoreStore(scratch.DbPath, TimeSpan.FromMilliseconds(200));
        using var writer = new ScoreWriter(store, 10, NullLogger<ScoreWriter>.Instance);
        using (var holder = scratch.HoldWriteLock())
        {
            // The task exists but its result is null, which is how a failed commit differs from a
            // refused score.
            Assert.Null(await writer.Add("Locked out", 5)!.WaitAsync(TimeSpan.FromSeconds(10)));
        }
        Assert.NotNull(await writer.Add("Later", 6)!);
        // Locked out is absent, so a failed group is not tried again later.
        Assert.Equal([new ScoreRow("Later", 6)], store.Top(10));
    }
}
