/*
 * Tests the score service from outside, over HTTP, and looks into its store to confirm what was
 * kept. ScoreServiceTests sends many bodies to one shared service and checks validation, size
 * limits and routing. ScoreServiceTableTests starts a fresh service in each test for behaviour
 * that depends on the whole table or on the service's life: ranking, a locked database, stopping,
 * restarting, concurrency, logging and rate limiting. Submit is the usual way in there: it posts a
 * score, insists on 200 and returns the table from the reply.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Marlevo.Scores.Tests;

/// <summary>
/// xUnit builds this class anew for each test case but hands them all the same SharedService, so
/// scores from earlier cases are still in the store. Tests here must compare with a count taken
/// beforehand, not with fixed totals. Cases of one class run one after another, which keeps that
/// count steady.
/// </summary>
public sealed class ScoreServiceTests : IClassFixture<ScoreServiceTests.SharedService>, IDisposable
{
    public sealed class SharedService : IDisposable
    {
        public ScoreService Service { get; } = new();
        public void Dispose() => Service.Dispose();
    }

    /// <summary>
    /// Owned by the fixture, so Dispose leaves it running for the next case and releases just the
    /// HTTP client.
    /// </summary>
    readonly ScoreService service;
    readonly HttpClient http = new();

    public ScoreServiceTests(SharedService shared) => service = shared.Service;

    public void Dispose() => http.Dispose();

    static async Task<HttpResponseMessage> Post(HttpClient http, string url, string body, string contentType = "application/json")
    {
        // The bytes are UTF-8 whatever the content type claims, so a case can declare latin1
        // without changing the body.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return await http.PostAsync(url, content);
    }

    static (string name, int coins)[] ReadTable(string json)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(["entries"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        return doc.RootElement.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("coins").GetInt32())).ToArray();
    }

    public static TheoryData<string, string, int> Bodies => new()
    {
        { """{"name":"Ann","coins":5}""", "application/json", 200 },
        { """{ "coins" : 1 , "name" : "  Ann  " }""", "application/json; charset=utf-8", 200 },
        { """{"name":"Ann","coins":1000000000}""", "application/json", 200 },
        { """{"name":"12345678901234567890123456789012","coins":5}""", "application/json", 200 },
        { """{"name":"Игрок","coins":5}""", "application/json", 200 },
        // A name needs one visible character: invisible, format and private-use ones alone are refused.
        { """{"name":"\u200B","coins":5}""", "application/json", 400 },
        { """{"name":"\uFEFF","coins":5}""", "application/json", 400 },
        { """{"name":"\u00AD","coins":5}""", "application/json", 400 },
        { """{"name":"\uE000","coins":5}""", "application/json", 400 },
        { """{"name":"\uDB80\uDC00","coins":5}""", "application/json", 400 },
        { """{"name":"\u200B\u00AD\u2060\uFEFF","coins":5}""", "application/json", 400 },
        { """{"name":"\u0301","coins":5}""", "application/json", 400 },
        { """{"name":"\u3164","coins":5}""", "application/json", 400 },
        { """{"name":"\u2800","coins":5}""", "application/json", 400 },
        { """{"name":"\u200B \u200B","coins":5}""", "application/json", 400 },
        { """{"name":"\u200BAnn","coins":5}""", "application/json", 200 },
        { """{"name":"\uE000.","coins":5}""", "application/json", 200 },
        { """{"name":"7","coins":5}""", "application/json", 200 },
        { """{"name":"\u2605","coins":5}""", "application/json", 200 },
        { """{"name":"\uD83D\uDE00","coins":5}""", "application/json", 200 },
        { """{"name":"Ann","coins":"5"}""", "application/json", 400 },
        { """{"name":5,"coins":5}""", "application/json", 400 },
        { """{"name":null,"coins":5}""", "application/json", 400 },
        { """{"name":"Ann","coins":5,"extra":1}""", "application/json", 400 },
        { """{"name":"Ann","coins":5,"Coins":6}""", "application/json", 400 },
        { """{"name":"Ann","name":"Bob","coins":5}""", "application/json", 400 },
        { """{"name":"Ann","coins":5,"coins":6}""", "application/json", 400 },
        { """{"name":"Ann","coins":{"value":5}}""", "application/json", 400 },
        { """{"name":["Ann"],"coins":5}""", "application/json", 400 },
        { """[{"name":"Ann","coins":5}]""", "application/json", 400 },
        { """{"name":"Ann"}""", "application/json", 400 },
        { """{"coins":5}""", "application/json", 400 },
        { """{"name":"   ","coins":5}""", "application/json", 400 },
        { """{"name":"","coins":5}""", "application/json", 400 },
        { """{"name":"123456789012345678901234567890123","coins":5}""", "application/json", 400 },
        { """{"name":"A\u0007b","coins":5}""", "application/json", 400 },
        { """{"name":"A\nB","coins":5}""", "application/json", 400 },
        { """{"name":"A\u202Eb","coins":5}""", "application/json", 400 },
        { """{"name":"A\ud800","coins":5}""", "application/json", 400 },
        { """{"name":"Ann","coins":0}""", "application/json", 400 },
        { """{"name":"Ann","coins":-5}""", "application/json", 400 },
        { """{"name":"Ann","coins":1000000001}""", "application/json", 400 },
        { """{"name":"Ann","coins":99999999999999999999}""", "application/json", 400 },
        { """{"name":"Ann","coins":5.0}""", "application/json", 400 },
        { """{"name":"Ann","coins":5e2}""", "application/json", 400 },
        { """{"name":"Ann","coins":true}""", "application/json", 400 },
        { """{"name":"Ann","coins":5}x""", "application/json", 400 },
        { """{"name":"Ann","coins":5}{}""", "application/json", 400 },
        { """{"name":"Ann","coins":5,}""", "application/json", 400 },
        { """{"name":"Ann",/*c*/"coins":5}""", "application/json", 400 },
        { """{"name":"Ann","coins":5""", "application/json", 400 },
        { "", "application/json", 400 },
        { "null", "application/json", 400 },
        { """{"name":"Ann","coins":5}""", "text/plain", 415 },
        { """{"name":"Ann","coins":5}""", "application/json; charset=latin1", 415 },
        { """{"name":"Ann","coins":5}""" + new string(' ', 4100), "application/json", 413 },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Each_post_is_validated_strictly(string body, string contentType, int status)
    {
        // The length of the list serves as a row count, which works while the shared store holds
        // fewer than 1000 scores.
        int before = service.Store.Top(1000).Count;
        using var reply = await Post(http, service.Url, body, contentType);
        Assert.Equal(status, (int)reply.StatusCode);
        // Refusals must be JSON too, which is why the body is parsed before the status is looked
        // at.
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        string text = await reply.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        if (status == 200)
        {
            Assert.True(doc.RootElement.TryGetProperty("entries", out _));
            Assert.Equal(before + 1, service.Store.Top(1000).Count);
        }
        else
        {
            // GetProperty throws if there is no error field, so a refusal needs both the field and
            // some text in it.
            Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("error").GetString()));
            // A refused score must leave no row behind.
            Assert.Equal(before, service.Store.Top(1000).Count);
        }
    }

    [Fact]
    public async Task A_body_without_a_length_is_still_cut_off_at_four_kilobytes()
    {
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("""{"name":"Ann","coins":5}""" + new string(' ', 5000))));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, service.Url) { Content = content };
        // Without this the content would announce its length, as a MemoryStream knows its size.
        // Chunked sending makes the service count the bytes as they arrive: 24 + 5000 = 5024, over
        // the limit.
        request.Headers.TransferEncodingChunked = true;
        using var reply = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
    }

    [Fact]
    public async Task Only_the_post_is_served()
    {
        // A known path with the wrong method gives 405, while the unknown path below gives 404
        // even for a valid post.
        using var get = await http.GetAsync(service.Url);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        using var other = await Post(http, service.Origin + "/games-api/marlevo/other", """{"name":"Ann","coins":5}""");
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
    }
}

/// <summary>Each of these owns a fresh database.</summary>
public sealed class ScoreServiceTableTests
{
    /// <summary>
    /// Fails the test on any status but 200, so refusals have to be posted by hand. The entries
    /// keep the order of the reply.
    /// </summary>
    static async Task<(string name, int coins)[]> Submit(HttpClient http, string url, string name, int coins)
    {
        // The JSON property names come from the parameter names, so renaming name or coins here
        // would change the request.
        var content = new StringContent(JsonSerializer.Serialize(new { name, coins }), Encoding.UTF8, "application/json");
        using var reply = await http.PostAsync(url, content);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("coins").GetInt32())).ToArray();
    }

    [Fact]
    public async Task The_reply_is_the_best_ten_with_ties_in_arrival_order()
    {
        using var service = new ScoreService();
        using var http = new HttpClient();
        // Twelve scores for ten places: P5 with 1 and P10 with 2 drop out. The three scores of 3
        // stay in the order P1, P3, P8, and the two nines as P2, P6.
        int[] coins = [7, 3, 9, 3, 12, 1, 9, 5, 3, 8, 2, 6];
        (string, int)[] last = [];
        // Each post is awaited before the next, which fixes the arrival order that the ties depend
        // on.
        for (int i = 0; i < coins.Length; i++) last = await Submit(http, service.Url, "P" + i, coins[i]);
        Assert.Equal(
            [("P4", 12), ("P2", 9), ("P6", 9), ("P9", 8), ("P0", 7), ("P11", 6), ("P7", 5), ("P1", 3), ("P3", 3), ("P8", 3)],
            last);
        // The stored name is the trimmed one, and it is escaped as JSON on the way out.
        var quoted = await Submit(http, service.Url, "  \"Q\" <b>  ", 100);
        Assert.Equal(("\"Q\" <b>", 100), quoted[0]);
    }

    [SqliteOnlyFact]
    public async Task A_locked_database_is_a_503_with_retry_after_well_inside_the_games_time_out()
    {
        using var service = new ScoreService();
        using var http = new HttpClient();
        using (var holder = new SqliteConnection($"Data Source={service.DbPath};Pooling=False"))
        {
            holder.Open();
            using var begin = holder.CreateCommand();
            // Takes the write lock straight away and holds it until the connection closes at the
            // end of the block.
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
            async Task<(HttpStatusCode, TimeSpan?, double)> Post(string name, int delayMs)
            {
                // The delay comes before the clock starts, so the measured time covers the request
                // alone.
                await Task.Delay(delayMs);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                using var reply = await http.PostAsync(service.Url, new StringContent($$"""{"name":"{{name}}","coins":5}""", Encoding.UTF8, "application/json"));
                return (reply.StatusCode, reply.Headers.RetryAfter?.Delta, clock.Elapsed.TotalSeconds);
            }
            // The second arrives while the first waits, so it queues behind a whole busy wait.
            var replies = await Task.WhenAll(Post("Ann", 0), Post("Cy", 2000));
            // Both posts are refused, though the second spends part of its time queued behind the
            // first.
            foreach (var (status, retryAfter, waited) in replies)
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
                // The client must be told when to try again, not merely that it failed.
                Assert.NotNull(retryAfter);
                // Each waited for the lock, and was answered well before the game gives up (10 s).
                Assert.InRange(waited, 2.5, 8);
            }
            // The first has the writer to itself and so sits out a full wait of at least 4 s. The
            // second is posted at 2 s, which means it arrives while that wait is still going on.
            Assert.True(replies[0].Item3 >= 4, "the first did not wait for the lock");
        }
        // The lock gone, the next score goes in.
        Assert.Equal([("Bob", 6)], await Submit(http, service.Url, "Bob", 6));
    }

    [SqliteOnlyFact]
    public async Task A_stop_answers_and_keeps_every_score_already_posted()
    {
        // Not in a using, because stopping the service is the step under test. The folder is
        // deleted at the end instead.
        var service = new ScoreService();
        string db = service.DbPath;
        using var http = new HttpClient();
        // Declared outside the block so that both outlive the lock, which is released when the
        // block ends.
        Task<HttpResponseMessage>[] posts;
        Task stopped;
        using (var holder = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            holder.Open();
            using var begin = holder.CreateCommand();
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
            // The posts queue behind the lock; then the service is told to stop.
            posts = Enumerable.Range(0, 20).Select(i => http.PostAsync(service.Url,
                new StringContent($$"""{"name":"S{{i}}","coins":{{i + 1}}}""", Encoding.UTF8, "application/json"))).ToArray();
            // Gives the posts time to reach the queue. A post that arrived after the stop began
            // could be turned away, and that isn't what is tested here.
            await Task.Delay(500);
            // Stop blocks until the service is down, so it runs on another thread while this one
            // goes on to release the lock.
            stopped = Task.Run(service.Stop);
            await Task.Delay(300);
            // The lock is still held, so a finished stop would mean that queued scores had been
            // abandoned.
            Assert.False(stopped.IsCompleted, "the service stopped with scores still queued");
        }
        // The lock is gone by now and the queue can drain. WaitAsync throws if the stop takes more
        // than 20 s, so a hang fails the test instead of blocking it.
        await stopped.WaitAsync(TimeSpan.FromSeconds(20));
        // The posts were made before the stop, so each must get its normal 200 and not a 503 or a
        // broken connection.
        foreach (var post in posts) using (var reply = await post) Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // Pooled connections keep the database file open after they are closed. Clearing them lets
        // the count start from a new connection, and the second call below frees the file so that
        // the folder can be deleted.
        SqliteConnection.ClearAllPools();
        // SQLite returns count(*) as a 64-bit integer, hence 20L.
        Assert.Equal(20L, StoreFolder.Scalar(db, "SELECT count(*) FROM scores;"));
        SqliteConnection.ClearAllPools();
        Directory.Delete(service.Folder, recursive: true);
    }

    [Fact]
    public async Task Many_clients_at_once_lose_no_score()
    {
        using var service = new ScoreService();
        // 24 clients with 8 posts each make 192 scores, well under the 1000 that are read back.
        const int Clients = 24, Each = 8;
        var tasks = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            // A client per task gives each its own connections, so the posts really do overlap.
            using var http = new HttpClient();
            // The names are unique while the coins run from 1 to 7, which forces many ties. Client
            // 1's first post, for example, is 1 + 8 % 7 = 2.
            for (int i = 0; i < Each; i++) await Submit(http, service.Url, $"C{c}-{i}", 1 + (c * Each + i) % 7);
        }));
        await Task.WhenAll(tasks);
        var all = service.Store.Top(1000);
        Assert.Equal(Clients * Each, all.Count);
        // The total alone could hide one score stored twice and another lost; counting distinct
        // names rules that out.
        Assert.Equal(Clients * Each, all.Select(r => r.Name).Distinct().Count());
        // Best first throughout.
        Assert.True(all.Zip(all.Skip(1)).All(p => p.First.Coins >= p.Second.Coins));
    }

    [Fact]
    public async Task A_restart_keeps_the_table()
    {
        var folder = Directory.CreateTempSubdirectory("marlevo-scores-restart-").FullName;
        try
        {
            using var http = new HttpClient();
            var first = new ScoreService(folder);
            await Submit(http, first.Url, "Before", 40);
            // The first service must be fully stopped before another opens the same folder, and
            // its score must be on disk by then.
            first.Stop();

            using var second = new ScoreService(folder);
            // The reply includes Before, which this service never received, so it must have come
            // from the stored table.
            Assert.Equal([("Before", 40), ("After", 30)], await Submit(http, second.Url, "After", 30));

            // The rest looks at a SQLite file, which says nothing when the scores are kept in
            // Postgres.
            if (ScoreService.Postgres != null) return;
            using var c = new SqliteConnection($"Data Source={second.DbPath}");
            c.Open();
            using var mode = c.CreateCommand();
            // The journal mode is recorded in the database file, so a new connection sees the mode
            // the service chose.
            mode.CommandText = "PRAGMA journal_mode;";
            Assert.Equal("wal", mode.ExecuteScalar());
        }
        finally
        {
            // The second service and the connection are disposed on leaving the try block, before
            // this runs. The pools still hold the file open and must be cleared before the folder
            // goes.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Each_request_is_logged_on_one_line_without_the_name()
    {
        var lines = new LineCollector();
        using var service = new ScoreService(configure: b => b.Logging.AddProvider(lines));
        using var http = new HttpClient();
        await Submit(http, service.Url, "Quintessa", 77);
        // A refused post must be logged as well, and its line must not quote the name that was
        // sent.
        using var bad = await http.PostAsync(service.Url,
            new StringContent("""{"name":"Quintessa","coins":0}""", Encoding.UTF8, "application/json"));
        // The line is written once the reply has gone out, so it may trail the reply a little.
        string[] requests = [];
        // Polls up to 200 times, 10 ms apart, and stops as soon as both lines are there. The
        // category filter leaves out the framework's own log lines.
        for (int i = 0; i < 200 && requests.Length < 2; i++, await Task.Delay(10))
            requests = lines.Snapshot().Where(l => l.Category == "Marlevo.Scores.Requests").Select(l => l.Text).ToArray();
        Assert.Equal(2, requests.Length);
        // The spaces around the number make it match as a field of its own, not as part of a
        // longer number.
        Assert.Contains(" 200 ", requests[0]);
        Assert.Contains(" 400 ", requests[1]);
        Assert.All(requests, r => Assert.DoesNotContain('\n', r));
        // This searches the lines of each category, not just the request lines, so a name leaking
        // through some other logger is caught too.
        Assert.DoesNotContain(lines.Snapshot(), l => l.Text.Contains("Quintessa", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_path_cannot_forge_log_lines()
    {
        var lines = new LineCollector();
        using var service = new ScoreService(configure: b => b.Logging.AddProvider(lines));
        using var http = new HttpClient();
        // The path decodes to a carriage return, a line feed and an escape character, which could
        // split a log line or upset a terminal if written out as they are.
        using var reply = await http.GetAsync(service.Origin + "/a%0D%0Aforged%1Bline");
        string[] requests = [];
        for (int i = 0; i < 200 && requests.Length < 1; i++, await Task.Delay(10))
            requests = lines.Snapshot().Where(l => l.Category == "Marlevo.Scores.Requests").Select(l => l.Text).ToArray();
        var line = Assert.Single(requests);
        Assert.DoesNotContain(line, char.IsControl);
        // Each control character is replaced by one question mark: two for the line break and one
        // for the escape. The readable part of the path stays.
        Assert.Contains("/a??forged?line", line);
    }

    [Fact]
    public async Task One_address_posting_too_often_is_turned_away()
    {
        using var service = new ScoreService(perMinute: 3);
        using var http = new HttpClient();
        // Submit insists on 200, so this also shows that the limit lets the full three through.
        for (int i = 0; i < 3; i++) await Submit(http, service.Url, "P" + i, 5);
        using var fourth = await http.PostAsync(service.Url, new StringContent("""{"name":"P3","coins":5}""", Encoding.UTF8, "application/json"));
        // If the reply names no delay, the check below falls back to -1, which lies outside 1 to
        // 60 and fails.
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.StatusCode);
        // The window is a minute long: the client is told to come back within it, not at once.
        Assert.InRange(fourth.Headers.RetryAfter?.Delta?.TotalSeconds ?? -1, 1, 60);
        // The refused fourth post must not reach the table.
        Assert.Equal(3, service.Store.Top(100).Count);
    }
}
