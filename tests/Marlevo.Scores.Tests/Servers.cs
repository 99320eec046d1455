using System.Net;
using System.Net.Sockets;
using Marlevo.Scores;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Marlevo.Scores.Tests;

/// <summary>The real score service on a free loopback port with its own database file; or, when
/// SCORES_PG holds a PostgreSQL connection string, with its own schema in that database (one schema per
/// folder, so a restart on the same folder finds its table again).</summary>
public sealed class ScoreService : IDisposable
{
    readonly bool ownsFolder;
    readonly string? schema;

    /// <summary>The PostgreSQL the service tests run against instead of SQLite, if any.</summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("SCORES_PG") is { Length: > 0 } cs ? cs : null;

    public ScoreService(string? folder = null, Action<WebApplicationBuilder>? configure = null, int perMinute = 0, params string[] more)
    {
        ownsFolder = folder == null;
        Folder = folder ?? Directory.CreateTempSubdirectory("marlevo-scores-").FullName;
        string[] store = ["--db", DbPath];
        if (Postgres != null)
        {
            schema = "t_" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Folder)))[..16].ToLowerInvariant();
            using (var c = new Npgsql.NpgsqlConnection(Postgres))
            {
                c.Open();
                using var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {schema};", c);
                create.ExecuteNonQuery();
            }
            store = ["--Postgres", $"{Postgres};Search Path={schema}"];
        }
        App = ScoresApp.Build([.. store, "--urls", "http://127.0.0.1:0", "--RateLimit:PerMinute", perMinute.ToString(System.Globalization.CultureInfo.InvariantCulture), .. more], configure);
        App.StartAsync().GetAwaiter().GetResult();
        Origin = BoundOrigin(App);
    }

    public string Folder { get; }
    public string DbPath => Path.Combine(Folder, "scores.db");
    public WebApplication App { get; }
    /// <summary>"http://127.0.0.1:port".</summary>
    public string Origin { get; }
    public string Url => Origin + ScoresApp.ScoresPath;
    public IScoreStore Store => App.Services.GetRequiredService<IScoreStore>();

    internal static string BoundOrigin(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.Single().TrimEnd('/');

    public void Stop()
    {
        App.StopAsync().GetAwaiter().GetResult();
        App.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Stop();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (schema != null && ownsFolder)
        {
            using var c = new Npgsql.NpgsqlConnection(Postgres);
            c.Open();
            using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE;", c);
            drop.ExecuteNonQuery();
        }
        if (ownsFolder) try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A stand-in service that answers every post with whatever the test needs.</summary>
public sealed class StubService : IDisposable
{
    public StubService(RequestDelegate answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        App = builder.Build();
        App.MapPost(ScoresApp.ScoresPath, answer);
        App.StartAsync().GetAwaiter().GetResult();
        Origin = ScoreService.BoundOrigin(App);
    }

    public WebApplication App { get; }
    public string Origin { get; }

    public void Dispose()
    {
        App.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(2)).Token).GetAwaiter().GetResult();
        App.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>A loopback origin where nothing listens.</summary>
    public static string DeadOrigin()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }
}

/// <summary>Keeps every log line with its structured fields and exception.</summary>
public sealed class LineCollector : Microsoft.Extensions.Logging.ILoggerProvider
{
    public List<(string Category, string Text, Dictionary<string, object?> Fields, Exception? Error)> Lines { get; } = new();

    public (string Category, string Text, Dictionary<string, object?> Fields, Exception? Error)[] Snapshot()
    {
        lock (Lines) return Lines.ToArray();
    }

    /// <summary>The request lines, waiting a little for them: a line is written once its reply has gone out.</summary>
    public async Task<(string Category, string Text, Dictionary<string, object?> Fields, Exception? Error)[]> Requests(int atLeast)
    {
        for (int i = 0; ; i++, await Task.Delay(10))
        {
            var lines = Snapshot().Where(l => l.Category == "Marlevo.Scores.Requests").ToArray();
            if (lines.Length >= atLeast || i >= 300) return lines;
        }
    }

    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    sealed class Logger(LineCollector owner, string category) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state,
            Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var fields = state is IEnumerable<KeyValuePair<string, object?>> pairs ? pairs.ToDictionary(p => p.Key, p => p.Value) : [];
            lock (owner.Lines) owner.Lines.Add((category, formatter(state, exception), fields, exception));
        }
    }
}

/// <summary>A test of SQLite itself (its file, its locks): skipped when the service tests run against PostgreSQL.</summary>
public sealed class SqliteOnlyFactAttribute : FactAttribute
{
    public SqliteOnlyFactAttribute()
    {
        if (ScoreService.Postgres != null) Skip = "about the SQLite store; this run uses PostgreSQL";
    }
}
