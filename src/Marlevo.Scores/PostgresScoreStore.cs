/*
 * Prepares the score tables on construction, then serves reads and grouped writes from one data
 * source. The plain read borrows a connection for a single query, while a writer keeps its own
 * until it is disposed. Both end in the same static ranking query; the writer runs it inside its
 * transaction, so the result already counts the rows just added.
 */
using Npgsql;
using NpgsqlTypes;

namespace Marlevo.Scores;

/// <summary>The shared table in PostgreSQL, for running several services on one table. Commits wait for the
/// write-ahead log to be flushed (the server's synchronous_commit=on), so an acknowledged score is kept as it is
/// with SQLite. The schema version lives in its own one-row table; the same 5 s bound as SQLite's busy wait
/// applies to each statement.</summary>
public sealed class PostgresScoreStore : IScoreStore, IDisposable
{
    public const int SchemaVersion = 1;
    readonly NpgsqlDataSource source;
    readonly string describe;

    public PostgresScoreStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder settings;
        try { settings = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new SettingsException("Postgres is not a usable connection string: " + e.Message); }
        // Overrides any value in the connection string. The setting takes whole seconds, so a
        // fraction in the shared constant would be cut off.
        settings.CommandTimeout = (int)ScoreStore.DefaultBusyTimeout.TotalSeconds;
        // This one bounds opening a connection, not running a statement.
        settings.Timeout = (int)ScoreStore.DefaultBusyTimeout.TotalSeconds;
        // Built from three chosen fields because it ends up in error messages, where the full
        // connection string would expose the password.
        describe = $"PostgreSQL {settings.Host}:{settings.Port}/{settings.Database}";
        source = NpgsqlDataSource.Create(settings.ConnectionString);
        try { CreateSchema(); }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            // A constructor that throws leaves the caller nothing to dispose, so the source is
            // released here.
            source.Dispose();
            throw new StoreException($"cannot use {describe} as the score database: {e.Message.Split('\n')[0]}", e);
        }
    }

    public string Describe => describe;

    void CreateSchema()
    {
        using var c = source.OpenConnection();
        using var tx = c.BeginTransaction();
        // The advisory lock makes services that start together take turns, since concurrent CREATE
        // ... IF NOT EXISTS statements can still collide. It needs the same key in each service
        // and is released when the transaction ends.
        using (var create = new NpgsqlCommand("""
            SELECT pg_advisory_xact_lock(7261);
            CREATE TABLE IF NOT EXISTS scores (
                id      bigint      GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                name    text        NOT NULL,
                coins   integer     NOT NULL CHECK (coins >= 1),
                created timestamptz NOT NULL DEFAULT now()
            );
            CREATE INDEX IF NOT EXISTS scores_rank ON scores (coins DESC, id ASC);
            CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL);
            """, c, tx))
            create.ExecuteNonQuery();
        // On an empty table max() still returns one row holding NULL, which arrives as DBNull
        // rather than an int and leads to the insert below.
        using var read = new NpgsqlCommand("SELECT max(version) FROM schema_version;", c, tx);
        var stored = read.ExecuteScalar();
        if (stored is int version && version > SchemaVersion)
            throw new StoreException($"the database {describe} has schema version {version}; this service knows up to {SchemaVersion}");
        if (stored is not int)
        {
            using var write = new NpgsqlCommand($"INSERT INTO schema_version (version) VALUES ({SchemaVersion});", c, tx);
            write.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public List<ScoreRow> Top(int count)
    {
        using var c = source.OpenConnection();
        return Top(c, null, count);
    }

    static List<ScoreRow> Top(NpgsqlConnection c, NpgsqlTransaction? tx, int count)
    {
        using var select = new NpgsqlCommand("SELECT name, coins FROM scores ORDER BY coins DESC, id ASC LIMIT $1;", c, tx);
        select.Parameters.Add(new NpgsqlParameter<int> { TypedValue = count });
        // The cap only limits the memory reserved up front; a count of 5000 starts at 1024 and the
        // list grows as needed.
        var rows = new List<ScoreRow>(Math.Min(count, 1024));
        using var r = select.ExecuteReader();
        while (r.Read()) rows.Add(new ScoreRow(r.GetString(0), r.GetInt32(1)));
        return rows;
    }

    public IScoreGroupWriter OpenWriter() => new Writer(source.OpenConnection());

    public void Dispose() => source.Dispose();

    sealed class Writer(NpgsqlConnection connection) : IScoreGroupWriter
    {
        /// <summary>One statement for the whole group; the identity follows the rows' order.</summary>
        /// <remarks>The wait is the data source's fixed statement time-out here.</remarks>
        public List<ScoreRow> AddAndTop(IReadOnlyList<ScoreRow> rows, int count, TimeSpan? wait = null)
        {
            using var tx = connection.BeginTransaction();
            // WITH ORDINALITY numbers the pairs so ids follow list order: of two new rows with 80
            // coins, the earlier gets the lower id and ranks first.
            using (var insert = new NpgsqlCommand("""
                INSERT INTO scores (name, coins)
                SELECT n, c FROM unnest($1::text[], $2::integer[]) WITH ORDINALITY AS g(n, c, i) ORDER BY i;
                """, connection, tx))
            {
                insert.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = rows.Select(r => r.Name).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
                insert.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = rows.Select(r => r.Coins).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
                insert.ExecuteNonQuery();
            }
            var top = Top(connection, tx, count);
            // Committing after the read means a failed ranking query also rolls back the insert.
            tx.Commit();
            return top;
        }

        public void Ping()
        {
            // Runs on the writer's own connection, so a broken one shows up here as an exception.
            using var read = new NpgsqlCommand("SELECT 1;", connection);
            read.ExecuteScalar();
        }

        public void Dispose() => connection.Dispose();
    }
}
