/*
 * Tests how the service handles HTTP itself: broken chunk framing, oversized bodies, reuse of
 * connections, the connection cap and the request log. RawHttp writes the request bytes straight
 * to a socket and reads back the status, the headers and whether the server hung up, which
 * HttpClient would hide or refuse to send. ProtocolTests starts a service with a LineCollector
 * attached to its logging, so a test can compare what the client saw with what was logged and
 * stored.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Marlevo.Scores.Tests;

/// <summary>Requests written byte by byte on a socket, for framing an HTTP client would never send.</summary>
static class RawHttp
{
    /// <summary>
    /// Head is the status line and headers without the blank line that ends them. Closed stays
    /// false when reading stopped on a time-out.
    /// </summary>
    public sealed record Reply(int Status, string Head, bool Closed);

    /// <summary>Sends the bytes and reads one reply; Closed when the server then ended the connection.</summary>
    public static async Task<Reply> Exchange(string origin, byte[] request) =>
        await TryExchange(origin, request) ?? throw new Xunit.Sdk.XunitException("the server closed the connection without a reply");

    /// <summary>As <see cref="Exchange"/>, or null when the server closed the connection without a reply.</summary>
    public static async Task<Reply?> TryExchange(string origin, byte[] request)
    {
        var uri = new Uri(origin);
        using var client = new TcpClient();
        // Just the port of the origin is used; the connection goes to the IPv4 loopback address,
        // which is why the log test can expect 127.0.0.1.
        await client.ConnectAsync(IPAddress.Loopback, uri.Port);
        var stream = client.GetStream();
        try { await stream.WriteAsync(request); }
        catch (IOException) { } // the server may stop reading once it has answered
        var received = new MemoryStream();
        var buffer = new byte[65536];
        bool closed = false;
        // The first read may take up to five seconds. After each block received the limit drops to
        // half a second, so a kept-open connection doesn't hold up the test.
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer, wait.Token);
                // A read of zero bytes means that the server ended its side, as opposed to merely
                // falling silent.
                if (n == 0) { closed = true; break; }
                received.Write(buffer, 0, n);
                // A whole reply (ours are chunked or short with a length) and no close: stop after a pause.
                wait.CancelAfter(TimeSpan.FromMilliseconds(500));
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { closed = true; }
        string text = Encoding.UTF8.GetString(received.ToArray());
        // Null needs both no data and a close. Silence on an open connection falls through to the
        // assertion below and fails there.
        if (text.Length == 0 && closed) return null;
        Assert.StartsWith("HTTP/1.1 ", text);
        // "HTTP/1.1 " is nine characters, so the three digits of the status start at index 9. If
        // the blank line is missing, IndexOf gives -1 and Max turns that into an empty head.
        return new Reply(int.Parse(text.AsSpan(9, 3), provider: System.Globalization.CultureInfo.InvariantCulture),
            text[..Math.Max(0, text.IndexOf("\r\n\r\n", StringComparison.Ordinal))], closed);
    }

    /// <summary>
    /// The caller's head must end each header line with CRLF; the CRLF added after it is the blank
    /// line that closes the headers. Nothing works out a Content-Length, so the caller states the
    /// framing.
    /// </summary>
    public static byte[] Post(string head, byte[] body) =>
        [.. Encoding.ASCII.GetBytes($"POST {ScoresApp.ScoresPath} HTTP/1.1\r\nHost: test\r\nContent-Type: application/json\r\n{head}\r\n"), .. body];

    /// <summary>
    /// The chunk text goes out exactly as given, sizes and terminator included, so it can be wrong
    /// on purpose.
    /// </summary>
    public static byte[] Chunked(string chunks) => Post("Transfer-Encoding: chunked\r\n", Encoding.ASCII.GetBytes(chunks));
}

public sealed class ProtocolTests : IDisposable
{
    readonly LineCollector lines = new();
    readonly ScoreService service;

    /// <summary>
    /// xUnit creates the class anew for each test case, so each has its own service and log. That
    /// is why a test can expect exactly one request line.
    /// </summary>
    public ProtocolTests() => service = new ScoreService(configure: b => b.Logging.AddProvider(lines));

    public void Dispose() => service.Dispose();

    const string Entry = """{"name":"Ann","coins":5}""";

    public static TheoryData<string> BrokenChunks => new()
    {
        "FFFFFFFFFFFFFFFFFF\r\nabc\r\n0\r\n\r\n",          // a size past 64 bits
        "FFFFFFFFFFFFFFFF\r\nabc\r\n0\r\n\r\n",            // a size past any limit
        "zz\r\nabc\r\n0\r\n\r\n",                          // not hexadecimal
        "3\r\nabcXY0\r\n\r\n",                             // data longer than its size
        "-3\r\nabc\r\n0\r\n\r\n",                          // a sign
        "3\r\nabc\r\nX\r\n\r\n",                             // a bad size after a good chunk
    };

    [Theory]
    [MemberData(nameof(BrokenChunks))]
    public async Task Broken_chunked_framing_is_a_client_error_that_ends_the_connection(string chunks)
    {
        var reply = await RawHttp.Exchange(service.Origin, RawHttp.Chunked(chunks));
        // Any 4xx will do, since the point is that the client is blamed and not the server.
        Assert.InRange(reply.Status, 400, 499);
        Assert.Contains("Connection: close", reply.Head, StringComparison.OrdinalIgnoreCase);
        Assert.True(reply.Closed);
        Assert.Empty(service.Store.Top(10));

        var logged = Assert.Single(await lines.Requests(1));
        Assert.Equal(reply.Status, logged.Fields["Status"]);
        // A malformed request must not show up in the log as an exception.
        Assert.DoesNotContain(lines.Snapshot(), l => l.Error != null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_over_sixteen_kilobytes_gets_413_and_connection_close(bool chunked)
    {
        var big = Encoding.ASCII.GetBytes(new string(' ', 20_000));
        // Hex 1000 is 4096, so five chunks carry 20,480 bytes. Both forms exceed 16,384, one with
        // a declared length and one that shows its size only as it is read.
        var request = chunked
            ? RawHttp.Chunked(string.Concat(Enumerable.Repeat($"1000\r\n{new string(' ', 4096)}\r\n", 5)) + "0\r\n\r\n")
            : RawHttp.Post($"Content-Length: {big.Length}\r\n", big);
        var reply = await RawHttp.Exchange(service.Origin, request);
        Assert.Equal(413, reply.Status);
        Assert.Contains("Connection: close", reply.Head, StringComparison.OrdinalIgnoreCase);
        Assert.True(reply.Closed);
        var logged = Assert.Single(await lines.Requests(1));
        Assert.Equal(413, logged.Fields["Status"]);
        Assert.DoesNotContain(lines.Snapshot(), l => l.Error != null);
    }

    [Fact]
    public async Task A_client_that_keeps_its_connection_loses_no_request_after_a_413()
    {
        // With a single connection allowed, the next post must reuse the one that got the 413 or
        // wait for its replacement. A leftover body read as a new request would break it.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 1 };
        using var http = new HttpClient(handler);
        for (int round = 0; round < 3; round++)
        {
            // The JSON is valid and merely padded, so size is the sole ground for refusal.
            var big = new ByteArrayContent(Encoding.UTF8.GetBytes(Entry + new string(' ', 30_000)));
            big.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using (var refused = await http.PostAsync(service.Url, big))
                Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.StatusCode);
            using var next = await http.PostAsync(service.Url, new StringContent(Entry, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, next.StatusCode);
        }
        // Each round stores its small post and not its big one, which makes three.
        Assert.Equal(3, service.Store.Top(10).Count);
    }

    [Fact]
    public async Task Each_request_line_has_the_status_the_bytes_the_client_and_an_id()
    {
        var body = Encoding.UTF8.GetBytes(Entry);
        // Entry is 24 bytes, sent as a chunk of 20 (hex 14) and one of 4. The log must say 24, so
        // chunk sizes and line ends don't count as body bytes.
        var ok = await RawHttp.Exchange(service.Origin, RawHttp.Chunked($"{body.Length - 4:x}\r\n{Entry[..^4]}\r\n4\r\n{Entry[^4..]}\r\n0\r\n\r\n"));
        Assert.Equal(200, ok.Status);
        using var http = new HttpClient();
        // Zero coins make this a 400, and its body is 24 bytes long as well.
        using (await http.PostAsync(service.Url, new StringContent("""{"name":"Ann","coins":0}""", Encoding.UTF8, "application/json"))) { }

        var logged = await lines.Requests(2);
        Assert.Equal(2, logged.Length);
        Assert.Equal((200, 24L), (logged[0].Fields["Status"], logged[0].Fields["Bytes"]));
        Assert.Equal((400, 24L), (logged[1].Fields["Status"], logged[1].Fields["Bytes"]));
        Assert.All(logged, l => Assert.Equal("127.0.0.1", l.Fields["Client"]));
        var ids = logged.Select(l => Assert.IsType<string>(l.Fields["RequestId"])).ToArray();
        Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(id)));
        Assert.NotEqual(ids[0], ids[1]);
    }

    [Fact]
    public async Task Connections_past_the_cap_are_turned_away_until_one_closes()
    {
        using var capped = new ScoreService(more: ["--MaxConnections", "2"]);
        var port = new Uri(capped.Origin).Port;
        var request = RawHttp.Post($"Content-Length: {Entry.Length}\r\n", Encoding.UTF8.GetBytes(Entry));
        // Two connections, each served once and kept open.
        var open = new List<TcpClient>();
        for (int i = 0; i < 2; i++)
        {
            var c = new TcpClient();
            open.Add(c);
            await c.ConnectAsync(IPAddress.Loopback, port);
            await c.GetStream().WriteAsync(request);
            // "HTTP/1.1 200" is 12 bytes. The rest of the reply is left unread, and the client
            // stays open to hold its place under the cap.
            var head = new byte[12];
            await c.GetStream().ReadExactlyAsync(head);
            Assert.Equal("HTTP/1.1 200", Encoding.ASCII.GetString(head));
        }
        // Null means closed without a reply: the extra connection is dropped before any HTTP
        // answer.
        Assert.True((await RawHttp.TryExchange(capped.Origin, request)) == null, "a third connection was served");
        open[0].Dispose();
        RawHttp.Reply? later = null;
        // The server may notice the closed connection late, so this tries up to 50 times with 100
        // ms between attempts.
        for (int i = 0; i < 50 && later == null; i++, await Task.Delay(100)) later = await RawHttp.TryExchange(capped.Origin, request);
        Assert.Equal(200, later?.Status);
        open[1].Dispose();
    }
}
