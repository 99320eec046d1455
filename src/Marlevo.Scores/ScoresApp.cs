using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Data.Sqlite;

namespace Marlevo.Scores;

/// <summary>The score service: one operation. POST one entry as JSON to <see cref="ScoresPath"/>; the
/// answer is the shared table, best first. Settings (appsettings.json, MARLEVO_ environment variables,
/// command line): "Db" the SQLite file (--db; default the user's data folder), "Urls" where to listen (--urls), "RateLimit:PerMinute"
/// the posts one client address may make per minute (0 turns the limit off).</summary>
public static class ScoresApp
{
    public const string ScoresPath = "/games-api/marlevo/scores";
    public const int MaxBodyBytes = 4 * 1024;
    public const int TableSize = 10;

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddEnvironmentVariables("MARLEVO_");
        builder.Configuration.AddCommandLine(args);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            o.UseUtcTimestamp = true;
        });
        // Our own line per request replaces the framework's several.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes * 4L;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        string db = builder.Configuration["Db"] is { Length: > 0 } configured ? configured : DefaultDbPath();
        builder.Services.AddSingleton(new ScoreStore(db));
        int perMinute = builder.Configuration.GetValue("RateLimit:PerMinute", 30);
        if (perMinute > 0) builder.Services.AddRateLimiter(o => LimitPerClient(o, perMinute));
        configure?.Invoke(builder);

        var app = builder.Build();
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Marlevo.Scores.Requests");
        app.Use(async (context, next) =>
        {
            long started = Stopwatch.GetTimestamp();
            int? failed = null;
            try { await next(context); }
            catch when (!context.Response.HasStarted)
            {
                failed = StatusCodes.Status500InternalServerError;
                throw;
            }
            finally
            {
                // One line; the player's name is never logged, and the path is logged without the
                // control characters a client could use to forge lines.
                requests.LogInformation("{Method} {Path} {Status} {Bytes} B in {Ms:0.0} ms",
                    context.Request.Method, Printable(context.Request.Path.Value), failed ?? context.Response.StatusCode,
                    context.Request.ContentLength ?? 0, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
        if (perMinute > 0) app.UseRateLimiter();
        var submit = app.MapPost(ScoresPath, Submit);
        if (perMinute > 0) submit.RequireRateLimiting(RatePolicy);
        app.Logger.LogInformation("Scores kept in {Db}", app.Services.GetRequiredService<ScoreStore>().Path);
        return app;
    }

    const string RatePolicy = "per-client";

    /// <summary>Without a setting the table lives in the user's data folder, never in the working directory.</summary>
    /// <summary>The text with control characters shown as '?' and cut to 200 characters.</summary>
    internal static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var chars = text.Length > 200 ? text.AsSpan(0, 200).ToArray() : text.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    static string DefaultDbPath() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "Marlevo", "scores.db");

    /// <summary>Keeps one address from flooding the table. Behind a reverse proxy every player shares the
    /// proxy's address, so raise the limit there (or turn it off and limit at the proxy).</summary>
    static void LimitPerClient(RateLimiterOptions o, int perMinute)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = (rejected, token) =>
        {
            var response = rejected.HttpContext.Response;
            response.ContentType = "application/json";
            return new ValueTask(response.WriteAsync("""{"error":"too many scores, try again later"}""", token));
        };
        o.AddPolicy(RatePolicy, http => RateLimitPartition.GetFixedWindowLimiter(
            http.Connection.RemoteIpAddress?.ToString() ?? "",
            _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
    }

    static async Task<IResult> Submit(HttpContext context, ScoreStore store, ILoggerFactory logs)
    {
        var request = context.Request;
        if (!IsJson(request.ContentType)) return Error(StatusCodes.Status415UnsupportedMediaType, "send application/json");
        if (request.ContentLength > MaxBodyBytes) return Error(StatusCodes.Status413PayloadTooLarge, "body too large");

        var body = await ReadAtMost(request.Body, MaxBodyBytes, context.RequestAborted);
        if (body == null) return Error(StatusCodes.Status413PayloadTooLarge, "body too large");
        if (!EntryParser.TryParse(body, out var name, out var coins, out var error))
            return Error(StatusCodes.Status400BadRequest, error);

        List<ScoreRow> top;
        try { top = store.AddAndTop(name, coins, TableSize); }
        catch (SqliteException e)
        {
            logs.CreateLogger("Marlevo.Scores.Store").LogError("Could not store a score: {Error}", e.Message);
            return Error(StatusCodes.Status503ServiceUnavailable, "scores are unavailable, try again later");
        }
        return Results.Bytes(TableJson(top), "application/json");
    }

    static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase)
        && (type.CharSet == null || string.Equals(type.CharSet.Trim('"'), "utf-8", StringComparison.OrdinalIgnoreCase));

    static async Task<byte[]?> ReadAtMost(Stream body, int limit, CancellationToken token)
    {
        var buffer = new byte[limit + 1];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await body.ReadAsync(buffer.AsMemory(filled), token);
            if (n == 0) break;
            filled += n;
        }
        return filled > limit ? null : buffer[..filled];
    }

    /// <summary>The table as the game reads it: {"entries":[{"name":...,"coins":...},...]}.</summary>
    public static byte[] TableJson(IEnumerable<ScoreRow> rows)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("entries");
            foreach (var row in rows)
            {
                w.WriteStartObject();
                w.WriteString("name", row.Name);
                w.WriteNumber("coins", row.Coins);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static IResult Error(int status, string message) =>
        Results.Json(new ErrorReply(message), statusCode: status);

    sealed record ErrorReply(string error);
}
