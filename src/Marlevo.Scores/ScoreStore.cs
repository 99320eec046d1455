using Microsoft.Data.Sqlite;

namespace Marlevo.Scores;

public readonly record struct ScoreRow(string Name, int Coins);

/// <summary>Where the shared table is kept: SQLite (<see cref="ScoreStore"/>) or PostgreSQL
/// (<see cref="PostgresScoreStore"/>).</summary>
public interface IScoreStore
{
    /// <summary>What it is, for the start-up line (never a password).</summary>
    string Describe { get; }
    List<ScoreRow> Top(int count);
    IScoreGroupWriter OpenWriter();
}

/// <summary>A connection kept open by the one writer.</summary>
public interface IScoreGroupWriter : IDisposable
{
    /// <summary>Stores the rows in arrival order in one transaction and returns the best
    /// <paramref name="count"/>, ties in arrival order, read in the same transaction. Nothing is stored
    /// when it throws. <paramref name="wait"/>, when given, is how long it may wait for a database held by
    /// someone else.</summary>
    List<ScoreRow> AddAndTop(IReadOnlyList<ScoreRow> rows, int count, TimeSpan? wait = null);
    /// <summary>A read that shows the database answers.</summary>
    void Ping();
}

/// <summary>The database cannot be used: not a database, a folder, or written by a newer service.</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The shared table in SQLite, in write-ahead-log mode with a full sync on every commit, so an
/// acknowledged score survives a crash of the process or of the machine. One writer (<see cref="ScoreWriter"/>)
/// commits groups of scores; readers run beside it. Every statement is parameterised.</summary>
public sealed class ScoreStore : IScoreStore
{
    public const int SchemaVersion = 1;
    /// <summary>How long a write waits for another process holding the database, well inside the game's
    /// 10 s time-out.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    readonly string connectionString;
    readonly int busyTimeoutMs;

    public ScoreStore(string path, TimeSpan? busyTimeout = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        busyTimeoutMs = (int)(busyTimeout ?? DefaultBusyTimeout).TotalMilliseconds;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // The driver retries a busy statement until this many seconds have passed, on top of SQLite's own
            // busy wait: at its least, so the whole wait stays that of busy_timeout.
            DefaultTimeout = 1,
        }.ToString();
        try
        {
            if (Directory.Exists(Path)) throw new StoreException($"the database path {Path} is a folder");
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            CreateSchema();
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearPool(new SqliteConnection(connectionString));
            throw new StoreException($"cannot use {Path} as the score database: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"cannot use {Path} as the score database: {e.Message}", e);
        }
    }

    public string Path { get; }
    public string Describe => "SQLite " + Path;
    public TimeSpan BusyTimeout => TimeSpan.FromMilliseconds(busyTimeoutMs);

    void CreateSchema()
    {
        using var c = Open();
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            var mode = wal.ExecuteScalar() as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new StoreException($"SQLite refused write-ahead logging for {Path} (mode {mode}).");
        }
        using var tx = c.BeginTransaction(deferred: false);
        long version;
        using (var read = c.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "PRAGMA user_version;";
            version = (long)read.ExecuteScalar()!;
        }
        if (version > SchemaVersion)
            throw new StoreException($"the database {Path} has schema version {version}; this service knows up to {SchemaVersion}");
        using (var create = c.CreateCommand())
        {
            create.Transaction = tx;
            create.CommandText = $"""
                CREATE TABLE IF NOT EXISTS scores (
                    id      INTEGER PRIMARY KEY AUTOINCREMENT,
                    name    TEXT    NOT NULL,
                    coins   INTEGER NOT NULL CHECK (coins >= 1),
                    created TEXT    NOT NULL DEFAULT (strftime('%Y-%m-%dT%H:%M:%fZ', 'now'))
                );
                CREATE INDEX IF NOT EXISTS scores_rank ON scores (coins DESC, id ASC);
                PRAGMA user_version = {SchemaVersion};
                """;
            create.ExecuteNonQuery();
        }
        tx.Commit();
    }

    internal SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var setup = c.CreateCommand();
        setup.CommandText = $"PRAGMA busy_timeout = {busyTimeoutMs}; PRAGMA synchronous = FULL;";
        setup.ExecuteNonQuery();
        return c;
    }

    /// <summary>Stores one score and returns the best <paramref name="count"/>; see <see cref="Writer.AddAndTop"/>.</summary>
    public List<ScoreRow> AddAndTop(string name, int coins, int count)
    {
        using var writer = OpenWriter();
        return writer.AddAndTop([new ScoreRow(name, coins)], count);
    }

    public List<ScoreRow> Top(int count)
    {
        using var c = Open();
        return Top(c, null, count);
    }

    /// <summary>The schema version stored in the database: a read that shows the database answers.</summary>
    public long StoredVersion()
    {
        using var c = Open();
        return StoredVersion(c);
    }

    static long StoredVersion(SqliteConnection c)
    {
        using var read = c.CreateCommand();
        read.CommandText = "PRAGMA user_version;";
        return (long)read.ExecuteScalar()!;
    }

    static List<ScoreRow> Top(SqliteConnection c, SqliteTransaction? tx, int count)
    {
        using var select = c.CreateCommand();
        select.Transaction = tx;
        select.CommandText = "SELECT name, coins FROM scores ORDER BY coins DESC, id ASC LIMIT $count;";
        select.Parameters.AddWithValue("$count", count);
        var rows = new List<ScoreRow>(count);
        using var r = select.ExecuteReader();
        while (r.Read()) rows.Add(new ScoreRow(r.GetString(0), r.GetInt32(1)));
        return rows;
    }

    public Writer OpenWriter() => new(Open(), busyTimeoutMs);
    IScoreGroupWriter IScoreStore.OpenWriter() => OpenWriter();

    /// <summary>One connection kept open for writing, with its insert prepared once.</summary>
    public sealed class Writer : IScoreGroupWriter
    {
        readonly SqliteConnection connection;
        readonly int busyTimeoutMs;
        int waitMs;
        readonly SqliteCommand insert;
        readonly SqliteParameter name, coins;

        internal Writer(SqliteConnection connection, int busyTimeoutMs)
        {
            this.connection = connection;
            this.busyTimeoutMs = waitMs = busyTimeoutMs;
            insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO scores (name, coins) VALUES ($name, $coins);";
            name = insert.Parameters.Add("$name", SqliteType.Text);
            coins = insert.Parameters.Add("$coins", SqliteType.Integer);
        }

        /// <summary>Stores the rows in arrival order in one immediate transaction (it takes the write lock up
        /// front, so two writers never interleave or deadlock upgrading a read lock) and returns the best
        /// <paramref name="count"/>, ties in arrival order, read in the same transaction. Nothing is stored
        /// when it throws.</summary>
        public List<ScoreRow> AddAndTop(IReadOnlyList<ScoreRow> rows, int count, TimeSpan? wait = null)
        {
            // Shortened only when it matters, so a normal group sets nothing.
            int ms = wait is { } w && w.TotalMilliseconds < busyTimeoutMs - 500 ? Math.Max(1, (int)w.TotalMilliseconds) : busyTimeoutMs;
            if (ms != waitMs)
            {
                using var busy = connection.CreateCommand();
                busy.CommandText = $"PRAGMA busy_timeout = {ms};";
                busy.ExecuteNonQuery();
                waitMs = ms;
            }
            using var tx = connection.BeginTransaction(deferred: false);
            insert.Transaction = tx;
            foreach (var row in rows)
            {
                name.Value = row.Name;
                coins.Value = row.Coins;
                insert.ExecuteNonQuery();
            }
            var top = Top(connection, tx, count);
            tx.Commit();
            return top;
        }

        public void Ping() => ScoreStore.StoredVersion(connection);

        public void Dispose()
        {
            insert.Dispose();
            connection.Dispose();
        }
    }
}
