using System.Net;
using System.Net.Http.Headers;
using Marlevo.Engine;

namespace Marlevo.Services;

/// <summary>What came back from one post to the score service. <see cref="Body"/> is set only when the
/// service answered with a success status; otherwise <see cref="Error"/> says what went wrong in a few
/// words (no connection, time-out, the error status, an oversized reply).</summary>
public sealed record ScoresReply(bool Success, int Status, byte[]? Body, string? Error)
{
    public static ScoresReply Failed(string error, int status = 0) => new(false, status, null, error);
}

/// <summary>Carries one score to the service. The task runs off the game thread and must never fault:
/// every failure comes back as a <see cref="ScoresReply"/>. It must also finish on its own (time-out),
/// so an abandoned request still releases its connection; <paramref name="cancel"/> ends it sooner.</summary>
public interface IScoresTransport
{
    Task<ScoresReply> PostJson(string url, byte[] body, CancellationToken cancel = default);
}

/// <summary>The real transport: one <see cref="HttpClient"/>, no redirects followed (a redirect could
/// carry the score to a plain-text address), the whole exchange bounded by <see cref="Timeout"/> and
/// the reply by <see cref="MaxReplyBytes"/>.</summary>
public sealed class HttpScoresTransport : IScoresTransport, IDisposable
{
    static HttpScoresTransport? shared;
    static readonly Lock SharedGate = new();

    readonly HttpClient client;

    public HttpScoresTransport(TimeSpan? timeout = null, int maxReplyBytes = Leaderboard.MaxReplyBytes)
    {
        if (maxReplyBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxReplyBytes));
        Timeout = timeout ?? TimeSpan.FromSeconds(Leaderboard.RequestTimeout);
        MaxReplyBytes = maxReplyBytes;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = Timeout,
            AutomaticDecompression = DecompressionMethods.None,
        };
        // The overall limit is ours (a token per request), so the client's own stays out of the way.
        client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The transport every runtime uses unless told otherwise.</summary>
    public static HttpScoresTransport Shared
    {
        get
        {
            lock (SharedGate) return shared ??= new HttpScoresTransport();
        }
    }

    public TimeSpan Timeout { get; }
    public int MaxReplyBytes { get; }

    public async Task<ScoresReply> PostJson(string url, byte[] body, CancellationToken cancel = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return ScoresReply.Failed($"HTTP {status} {response.ReasonPhrase}".TrimEnd(), status);
            if (response.Content.Headers.ContentLength is long declared && declared > MaxReplyBytes)
                return ScoresReply.Failed($"reply of {declared} bytes is larger than {MaxReplyBytes}", status);
            var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var bytes = await ReadAtMost(stream, MaxReplyBytes, cts.Token).ConfigureAwait(false);
                return bytes == null
                    ? ScoresReply.Failed($"reply is larger than {MaxReplyBytes} bytes", status)
                    : new ScoresReply(true, status, bytes, null);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return ScoresReply.Failed("request cancelled");
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return ScoresReply.Failed($"request timed out after {Timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return ScoresReply.Failed(e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException or UriFormatException)
        {
            return ScoresReply.Failed(e.Message);
        }
    }

    /// <summary>Reads the whole stream, or returns null as soon as it proves longer than the limit.</summary>
    static async Task<byte[]?> ReadAtMost(Stream stream, int limit, CancellationToken token)
    {
        var buffer = new byte[Math.Min(limit + 1, 16 * 1024)];
        using var into = new MemoryStream();
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) return into.ToArray();
            if (into.Length + n > limit) return null;
            into.Write(buffer, 0, n);
        }
    }

    public void Dispose() => client.Dispose();
}

/// <summary>A post in flight, waited on by a routine: done once the transport's task has finished.</summary>
public sealed class ScoresRequest : Operation
{
    readonly Task<ScoresReply> task;

    public ScoresRequest(Task<ScoresReply> task) => this.task = task;

    public override bool IsDone => task.IsCompleted;

    /// <summary>The reply; only read once <see cref="IsDone"/>. A transport that broke its promise and
    /// faulted is reported like any other failure.</summary>
    public ScoresReply Reply => task.Status == TaskStatus.RanToCompletion
        ? task.Result
        : ScoresReply.Failed(task.Exception?.GetBaseException().Message ?? "request was cancelled");
}
