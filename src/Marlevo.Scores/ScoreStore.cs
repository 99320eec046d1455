using Microsoft.Data.Sqlite;

namespace Marlevo.Scores;

public readonly record struct ScoreRow(string Name, int Coins);

/// <summary>The shared table in SQLite. Write-ahead logging lets readers run beside the one writer; a
/// busy time-out makes concurrent writers queue instead of failing. Every statement is parameterised.</summary>
public sealed class ScoreStore
{
    const int SchemaVersion = 1;
    const int BusyTimeoutMs = 5000;
    readonly string connectionString;

    public ScoreStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // No statement waits longer than the game waits for its reply.
            DefaultTimeout = 8,
        }.ToString();
        CreateSchema();
    }

    public string Path { get; }

    void CreateSchema()
    {
        using var c = Open();
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            var mode = wal.ExecuteScalar() as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"SQLite refused write-ahead logging for {Path} (mode {mode}).");
        }
        using var tx = c.BeginTransaction();
        using (var create = c.CreateCommand())
        {
            create.Transaction = tx;
            create.CommandText = """
                CREATE TABLE IF NOT EXISTS scores (
                    id      INTEGER PRIMARY KEY AUTOINCREMENT,
                    name    TEXT    NOT NULL,
                    coins   INTEGER NOT NULL CHECK (coins >= 1),
                    created TEXT    NOT NULL DEFAULT (strftime('%Y-%m-%dT%H:%M:%fZ', 'now'))
                );
                CREATE INDEX IF NOT EXISTS scores_rank ON scores (coins DESC, id ASC);
                """;
            create.ExecuteNonQuery();
        }
        using (var version = c.CreateCommand())
        {
            version.Transaction = tx;
            version.CommandText = $"PRAGMA user_version = {SchemaVersion};";
            version.ExecuteNonQuery();
        }
        tx.Commit();
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var busy = c.CreateCommand();
        busy.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMs};";
        busy.ExecuteNonQuery();
        return c;
    }

    /// <summary>Stores one score and returns the best <paramref name="count"/>, ties in arrival order,
    /// read in the same transaction so the reply includes this score when it ranks.</summary>
    public List<ScoreRow> AddAndTop(string name, int coins, int count)
    {
        using var c = Open();
        // Immediate: take the write lock up front, so two writers never deadlock upgrading a read lock.
        using var tx = c.BeginTransaction(deferred: false);
        using (var insert = c.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO scores (name, coins) VALUES ($name, $coins);";
            insert.Parameters.AddWithValue("$name", name);
            insert.Parameters.AddWithValue("$coins", coins);
            insert.ExecuteNonQuery();
        }
        var rows = Top(c, tx, count);
        tx.Commit();
        return rows;
    }

    public List<ScoreRow> Top(int count)
    {
        using var c = Open();
        return Top(c, null, count);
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
}
