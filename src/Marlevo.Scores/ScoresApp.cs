using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Marlevo.Scores;

/// <summary>The score service: one operation. POST one entry as JSON to <see cref="ScoresPath"/>; the
/// answer is the shared table, best first. For operators, GET /healthz (the database answers) and GET
/// /metrics (Prometheus text). Settings: see <see cref="ScoresSettings"/>.</summary>
public static class ScoresApp
{
    public const string ScoresPath = "/games-api/marlevo/scores";
    public const string HealthPath = "/healthz";
    public const string MetricsPath = "/metrics";
    public const int MaxBodyBytes = 4 * 1024;
    /// <summary>Kestrel's own cap on a body; past it the connection cannot be reused.</summary>
    public const int MaxWireBodyBytes = 16 * 1024;
    public const int TableSize = 10;
    /// <summary>The longest a post waits for its commit before it is told to try again.</summary>
    public static readonly TimeSpan ReplyWait = TimeSpan.FromSeconds(6);

    /// <summary>Runs the service until it is stopped: 0 after a clean stop, 2 for a bad setting, 1 when it
    /// cannot start (the port is taken, the database cannot be used). Failures are one line on
    /// <paramref name="error"/>.</summary>
    public static int Serve(string[] args, TextWriter error, CancellationToken stop = default)
    {
        WebApplication app;
        try { app = Build(args); }
        catch (SettingsException e) { error.WriteLine("marlevo-scores: " + e.Message); return 2; }
        catch (StoreException e) { error.WriteLine("marlevo-scores: " + e.Message); return 1; }
        try
        {
            try { app.StartAsync(stop).GetAwaiter().GetResult(); }
            catch (IOException e)
            {
                error.WriteLine("marlevo-scores: cannot listen: " + e.Message);
                return 1;
            }
            catch (OperationCanceledException) { return 0; }
            catch (InvalidOperationException e)
            {
                // Kestrel's refusals of an endpoint, such as https without a certificate.
                error.WriteLine("marlevo-scores: cannot start: " + e.Message.Split('\n')[0].Trim());
                return 1;
            }
            app.WaitForShutdownAsync(stop).GetAwaiter().GetResult();
            return 0;
        }
        finally { app.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        ScoresSettings.CheckArguments(args);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddEnvironmentVariables("MARLEVO_");
        builder.Configuration.AddCommandLine(args);
        var settings = ScoresSettings.Read(builder.Configuration, DefaultDbPath());
        builder.WebHost.UseUrls(settings.Urls);

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            o.UseUtcTimestamp = true;
            o.JsonWriterOptions = new JsonWriterOptions { Indented = false };
        });
        // Our own line per request replaces the framework's several; a failed start is told in one line
        // by Main, not by the host's stack trace.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxWireBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxConcurrentConnections = settings.MaxConnections;
        });

        var metrics = new ServiceMetrics();
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(metrics);
        IScoreStore store = settings.Postgres != null ? new PostgresScoreStore(settings.Postgres) : new ScoreStore(settings.DbPath);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(sp => new ScoreWriter(store, TableSize,
            sp.GetRequiredService<ILogger<ScoreWriter>>(), metrics));
        builder.Services.AddHealthChecks().AddCheck<DatabaseCheck>("database");
        if (settings.PerMinute > 0) builder.Services.AddRateLimiter(o => LimitPerClient(o, settings.PerMinute));
        configure?.Invoke(builder);

        var app = builder.Build();
        // The writer starts with the service and is disposed after the server has stopped, finishing the queue.
        var writer = app.Services.GetRequiredService<ScoreWriter>();
        metrics.QueueLength = () => writer.QueueLength;
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Marlevo.Scores.Requests");
        var failures = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Marlevo.Scores.Failures");
        app.Use((context, next) => LogRequest(context, next, requests, failures, metrics));
        if (settings.PerMinute > 0) app.UseRateLimiter();
        var submit = app.MapPost(ScoresPath, Submit);
        if (settings.PerMinute > 0) submit.RequireRateLimiting(RatePolicy);
        app.MapHealthChecks(HealthPath, new HealthCheckOptions { ResultStatusCodes = { [HealthStatus.Unhealthy] = 503 } });
        app.MapGet(MetricsPath, () => Results.Text(metrics.Render(), "text/plain; version=0.0.4; charset=utf-8"));
        app.Logger.LogInformation("Scores kept in {Store}", store.Describe);
        return app;
    }

    /// <summary>One JSON line per request with the status the client got, the body bytes that arrived,
    /// the request id and the client's address. The player's name is never logged, and the path is logged
    /// without the control characters a client could use to forge lines. A client's error is a status,
    /// never a stack trace; only a fault of the service is logged with one.</summary>
    static async Task LogRequest(HttpContext context, RequestDelegate next, ILogger requests, ILogger failures, ServiceMetrics metrics)
    {
        long started = Stopwatch.GetTimestamp();
        var body = new CountingStream(context.Request.Body);
        context.Request.Body = body;
        int status = 0;
        try
        {
            await next(context);
            status = context.Response.StatusCode;
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            status = e.StatusCode;
            await Refuse(context, status, status == StatusCodes.Status413PayloadTooLarge ? "body too large" : "malformed request");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing was sent.
            status = 499;
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            status = StatusCodes.Status500InternalServerError;
            failures.LogError(e, "Request {RequestId} failed", context.TraceIdentifier);
            context.Response.Clear();
            context.Response.StatusCode = status;
            await context.Response.WriteAsJsonAsync(new ErrorReply("internal error"));
        }
        finally
        {
            if (status == 0) status = context.Response.StatusCode;
            double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            metrics.RecordRequest(status, seconds);
            requests.LogInformation("{Method} {Path} {Status} {Bytes} B in {Ms:0.0} ms from {Client} id {RequestId}",
                context.Request.Method, Printable(context.Request.Path.Value), status, body.Count,
                seconds * 1000, context.Connection.RemoteIpAddress?.ToString() ?? "-", context.TraceIdentifier);
        }
    }

    /// <summary>A refusal after which the connection is closed: the rest of the body is unread (or its framing
    /// broken), so the client is told not to send another request on it.</summary>
    static Task Refuse(HttpContext context, int status, string message)
    {
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.Headers.Connection = "close";
        return context.Response.WriteAsJsonAsync(new ErrorReply(message));
    }

    const string RatePolicy = "per-client";

    /// <summary>The text with control characters shown as '?' and cut to 200 characters.</summary>
    internal static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var chars = text.Length > 200 ? text.AsSpan(0, 200).ToArray() : text.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    /// <summary>Without a setting the table lives in the user's data folder, never in the working directory.</summary>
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
            var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
            response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            response.ContentType = "application/json";
            return new ValueTask(response.WriteAsync("""{"error":"too many scores, try again later"}""", token));
        };
        o.AddPolicy(RatePolicy, http => RateLimitPartition.GetFixedWindowLimiter(
            http.Connection.RemoteIpAddress?.ToString() ?? "",
            _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
    }

    static async Task<IResult> Submit(HttpContext context, ScoreWriter writer)
    {
        var request = context.Request;
        if (!IsJson(request.ContentType)) return Error(StatusCodes.Status415UnsupportedMediaType, "send application/json");
        if (request.ContentLength > MaxBodyBytes)
        {
            context.Response.Headers.Connection = "close";
            return Error(StatusCodes.Status413PayloadTooLarge, "body too large");
        }

        var body = await ReadAtMost(request.Body, MaxBodyBytes, context.RequestAborted);
        if (body == null)
        {
            context.Response.Headers.Connection = "close";
            return Error(StatusCodes.Status413PayloadTooLarge, "body too large");
        }
        if (!EntryParser.TryParse(body, out var name, out var coins, out var error))
            return Error(StatusCodes.Status400BadRequest, error);

        var queued = writer.Add(name, coins);
        if (queued == null)
        {
            context.Response.Headers.RetryAfter = "1";
            return Error(StatusCodes.Status503ServiceUnavailable, "too busy, try again shortly");
        }
        // Answered once the score's group is on disk. A score queued behind a locked database gets its answer
        // within ReplyWait all the same, well before the game's 10 s; it may still be written after that.
        byte[]? table;
        try { table = await queued.WaitAsync(ReplyWait, context.RequestAborted); }
        catch (TimeoutException) { table = null; }
        if (table == null)
        {
            context.Response.Headers.RetryAfter = "5";
            return Error(StatusCodes.Status503ServiceUnavailable, "scores are unavailable, try again later");
        }
        return Results.Bytes(table, "application/json");
    }

    static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase)
        && (type.CharSet == null || string.Equals(type.CharSet.Trim('"'), "utf-8", StringComparison.OrdinalIgnoreCase));

    /// <summary>The body, or null past <paramref name="limit"/> bytes. Broken framing (a bad chunk) is the
    /// client's error, a 400, whatever the server's reader throws for it.</summary>
    static async Task<byte[]?> ReadAtMost(Stream body, int limit, CancellationToken token)
    {
        var buffer = new byte[limit + 1];
        int filled = 0;
        try
        {
            while (filled < buffer.Length)
            {
                int n = await body.ReadAsync(buffer.AsMemory(filled), token);
                if (n == 0) break;
                filled += n;
            }
        }
        catch (Exception e) when (e is not BadHttpRequestException && e is not OperationCanceledException && !token.IsCancellationRequested)
        {
            throw new BadHttpRequestException("malformed request body", StatusCodes.Status400BadRequest, e);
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

    /// <summary>The database answers through the writer, so a writer stuck on a locked database shows too.</summary>
    sealed class DatabaseCheck(ScoreWriter writer) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
            await writer.Ping(TimeSpan.FromSeconds(2))
                ? HealthCheckResult.Healthy()
                : HealthCheckResult.Unhealthy("the database does not answer");
    }

    /// <summary>Counts the body bytes that actually arrive, chunked or not.</summary>
    sealed class CountingStream(Stream inner) : Stream
    {
        long count;
        public long Count => Interlocked.Read(ref count);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Counted(await inner.ReadAsync(buffer, cancellationToken));
        public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Counted(await inner.ReadAsync(buffer.AsMemory(offset, count), cancellationToken));
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        int Counted(int n)
        {
            Interlocked.Add(ref count, n);
            return n;
        }
    }
}
