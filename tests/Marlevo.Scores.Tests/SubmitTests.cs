using System.Net.Http.Json;
using System.Text;
using Marlevo.Engine;
using Marlevo.Services;
using Microsoft.AspNetCore.Http;
using static Marlevo.Services.Leaderboard;

namespace Marlevo.Scores.Tests;

/// <summary>The game's client against the real service (and stand-ins for a broken one), driven by a runtime.</summary>
public class SubmitTests
{
    const string Unavailable = "Top table: server unavailable: ";

    static (string, int)[] Rows(IEnumerable<Entry> entries) => entries.Select(e => (e.name, e.coins)).ToArray();

    static void Seed(ScoreService service, params (string name, int coins)[] rows)
    {
        using var http = new HttpClient();
        foreach (var (name, coins) in rows)
            http.PostAsJsonAsync(service.Url, new { name, coins }).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    [Fact]
    public void A_submission_shows_the_shared_table_and_clears_the_offline_notice()
    {
        using var service = new ScoreService();
        Seed(service, ("Zed", 500), ("Yve", 20));
        var game = new GameHarness();
        AddLocal("Earlier", 5);
        ScoresHost = service.Origin;

        var routine = game.Start(Submit("Ann", 40));
        // The device's table is on screen at once, while the post is on its way.
        Assert.True(Loading);
        Assert.True(Offline);
        Assert.Equal([("Ann", 40), ("Earlier", 5)], Rows(Shown));

        Assert.True(game.RunUntilDone(routine));
        Assert.False(Loading);
        Assert.False(Offline);
        Assert.Equal([("Zed", 500), ("Ann", 40), ("Yve", 20)], Rows(Shown));
        Assert.Equal([("Ann", 40), ("Earlier", 5)], Rows(LoadLocal()));
        Assert.Empty(game.Runtime.Log.Entries);
    }

    [Fact]
    public void Equal_scores_keep_their_order_on_the_service_too()
    {
        using var service = new ScoreService();
        var game = new GameHarness();
        ScoresHost = service.Origin;
        Assert.True(game.RunUntilDone(game.Start(Submit("First", 30))));
        Assert.True(game.RunUntilDone(game.Start(Submit("Second", 30))));
        Assert.Equal([("First", 30), ("Second", 30)], Rows(Shown));
        Assert.Equal([("First", 30), ("Second", 30)], Rows(LoadLocal()));
    }

    [Fact]
    public void A_blank_name_is_sent_as_the_default_player()
    {
        using var service = new ScoreService();
        var game = new GameHarness();
        ScoresHost = service.Origin;
        Assert.True(game.RunUntilDone(game.Start(Submit(CleanName("    "), 25))));
        Assert.False(Offline);
        Assert.Equal([("Player", 25)], Rows(Shown));
        Assert.Equal([new ScoreRow("Player", 25)], service.Store.Top(10));
    }

    [Fact]
    public void A_score_too_low_for_the_device_is_still_sent()
    {
        using var service = new ScoreService();
        var game = new GameHarness();
        for (int i = 0; i < 10; i++) AddLocal("Best" + i, 1000);
        ScoresHost = service.Origin;
        Assert.True(game.RunUntilDone(game.Start(Submit("Low", 3))));
        Assert.DoesNotContain(LoadLocal(), e => e.name == "Low");
        Assert.Equal([("Low", 3)], Rows(Shown));
        Assert.False(Offline);
    }

    [Fact]
    public void The_post_carries_the_entry_as_json()
    {
        var transport = new GatedTransport();
        var game = new GameHarness();
        ScoresHost = "scores.example.org";
        Transport = transport;
        var routine = game.Start(Submit("Player", 25));
        Assert.Equal("https://scores.example.org/games-api/marlevo/scores", transport.Url);
        Assert.Equal("""{"name":"Player","coins":25}""", Encoding.UTF8.GetString(transport.Body!));
        game.Runtime.Run(5);
        Assert.True(routine.IsRunning);
        Assert.True(Loading);
        transport.Answer(new ScoresReply(true, 200, """{"entries":[{"name":"Far","coins":9}],"extra":true}"""u8.ToArray(), null));
        Assert.True(game.RunUntilDone(routine));
        Assert.Equal([("Far", 9)], Rows(Shown));
        Assert.False(Offline);
    }

    [Fact]
    public void An_empty_shared_table_is_shown_without_the_offline_notice()
    {
        using var stub = new StubService(c => c.Response.WriteAsync("""{"entries":[]}"""));
        var game = new GameHarness();
        ScoresHost = stub.Origin;
        Assert.True(game.RunUntilDone(game.Start(Submit("Ann", 10))));
        Assert.Empty(Shown);
        Assert.False(Offline);
        Assert.False(Loading);
    }

    public static TheoryData<string, string> BrokenServices => new()
    {
        { "down", "" },
        { "500", "HTTP 500" },
        { "garbage", "not a table" },
        { "no entries", "no entries list" },
        { "null entry", "empty entry" },
        { "oversized", "larger than" },
        { "silent", "timed out" },
    };

    [Theory]
    [MemberData(nameof(BrokenServices))]
    public void A_broken_service_leaves_the_device_table_shown_offline(string kind, string reason)
    {
        var never = new TaskCompletionSource();
        using var stub = new StubService(async c =>
        {
            switch (kind)
            {
                case "500": c.Response.StatusCode = 500; break;
                case "garbage": await c.Response.WriteAsync("<html>oops</html>"); break;
                case "no entries": await c.Response.WriteAsync("""{"table":[]}"""); break;
                case "null entry": await c.Response.WriteAsync("""{"entries":[null]}"""); break;
                case "oversized": await c.Response.WriteAsync("""{"entries":[]}""" + new string(' ', 70_000)); break;
                case "silent": await never.Task.WaitAsync(c.RequestAborted); break;
            }
        });
        var game = new GameHarness();
        AddLocal("Earlier", 50);
        ScoresHost = kind == "down" ? StubService.DeadOrigin() : stub.Origin;
        Transport = new HttpScoresTransport(TimeSpan.FromSeconds(0.5));

        double seconds = game.RunUntilDoneTimed(game.Start(Submit("Ann", 40)));
        never.TrySetResult();

        Assert.False(Loading);
        Assert.True(Offline);
        Assert.Equal([("Earlier", 50), ("Ann", 40)], Rows(Shown));
        Assert.True(game.Warned(Unavailable, reason), string.Join("\n", game.Runtime.Log.Entries));
        Assert.True(seconds < 5, $"took {seconds:0.0} s");
    }

    [Fact]
    public async Task The_real_transport_gives_up_after_its_time_out_and_refuses_big_replies()
    {
        var silent = new TaskCompletionSource();
        using var stub = new StubService(async c =>
        {
            if (c.Request.Query.ContainsKey("big")) await c.Response.WriteAsync(new string('x', 2000));
            else await silent.Task.WaitAsync(c.RequestAborted);
        });
        using var transport = new HttpScoresTransport(TimeSpan.FromSeconds(0.3), maxReplyBytes: 1000);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var timedOut = await transport.PostJson(stub.Origin + ScoresPath, "{}"u8.ToArray());
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 3);
        Assert.False(timedOut.Success);
        var big = await transport.PostJson(stub.Origin + ScoresPath + "?big=1", "{}"u8.ToArray());
        silent.TrySetResult();
        Assert.False(big.Success);
        Assert.Contains("larger than 1000", big.Error);
        Assert.Equal(10, new HttpScoresTransport().Timeout.TotalSeconds);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("http://scores.example.org", "plain http")]
    [InlineData("https://user:secret@scores.example.org", "credentials")]
    public void Without_a_usable_host_the_device_table_is_shown_offline_at_once(string? host, string warning)
    {
        var transport = new GatedTransport();
        var game = new GameHarness();
        ScoresHost = host;
        Transport = transport;
        var routine = game.Start(Submit("Ann", 12));
        Assert.False(routine.IsRunning);
        Assert.False(Loading);
        Assert.True(Offline);
        Assert.Equal([("Ann", 12)], Rows(Shown));
        Assert.Null(transport.Url);
        if (host == null) Assert.DoesNotContain(game.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
        else
        {
            Assert.True(game.Warned("Top table: score service address refused: " + warning));
            Assert.DoesNotContain(game.Runtime.Log.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_host_comes_from_the_saved_settings_unless_set()
    {
        _ = new Runtime();
        Assert.Null(ScoresHost);
        Prefs.SetString(HostPrefsKey, "saved.example.org");
        Assert.Equal("https://saved.example.org/games-api/marlevo/scores", ScoresUrl());
        ScoresHost = "override.example.org:8443";
        Assert.Equal("https://override.example.org:8443/games-api/marlevo/scores", ScoresUrl());
        ScoresHost = null;
        Assert.Equal("https://saved.example.org/games-api/marlevo/scores", ScoresUrl());
    }

    [Theory]
    [InlineData("scores.example.org", "https://scores.example.org/games-api/marlevo/scores")]
    [InlineData("https://scores.example.org/", "https://scores.example.org/games-api/marlevo/scores")]
    [InlineData("https://scores.example.org:8443", "https://scores.example.org:8443/games-api/marlevo/scores")]
    [InlineData("http://127.0.0.1:5180", "http://127.0.0.1:5180/games-api/marlevo/scores")]
    [InlineData("http://[::1]:5180", "http://[::1]:5180/games-api/marlevo/scores")]
    [InlineData("http://localhost:5180", "http://localhost:5180/games-api/marlevo/scores")]
    [InlineData("http://example.org", null)]
    [InlineData("http://127.0.0.1.example.org", null)]
    [InlineData("http://10.0.0.2:5180", null)]
    [InlineData("ftp://scores.example.org", null)]
    [InlineData("https://scores.example.org/other/path", null)]
    [InlineData("https://scores.example.org/?q=1", null)]
    [InlineData("scores example org", null)]
    public void Only_https_or_loopback_http_addresses_are_used(string host, string? url)
    {
        Assert.Equal(url, ResolveUrl(host, out var refusal));
        Assert.Equal(url == null, refusal != null);
    }

    [Fact]
    public void A_newer_submission_is_not_overwritten_by_an_older_reply()
    {
        var slow = new GatedTransport();
        var game = new GameHarness();
        ScoresHost = "scores.example.org";
        Transport = slow;
        var first = game.Start(Submit("Old", 5));
        Transport = new GatedTransport(new ScoresReply(true, 200, """{"entries":[{"name":"New","coins":6}]}"""u8.ToArray(), null));
        Assert.True(game.RunUntilDone(game.Start(Submit("New", 6))));
        Assert.True(slow.Cancel.IsCancellationRequested);
        slow.Answer(new ScoresReply(true, 200, """{"entries":[{"name":"Stale","coins":1}]}"""u8.ToArray(), null));
        Assert.True(game.RunUntilDone(first));
        Assert.Equal([("New", 6)], Rows(Shown));
        Assert.False(Loading);
    }

    [Fact]
    public void A_submission_stopped_by_a_reload_releases_its_request_at_once()
    {
        var slow = new GatedTransport();
        var game = new GameHarness();
        ScoresHost = "scores.example.org";
        Transport = slow;
        var routine = game.Start(Submit("Gone", 7));
        game.Runtime.Frame(1f / 60f);
        Assert.True(Loading);
        Assert.False(slow.Cancel.IsCancellationRequested);
        routine.Stop();
        Assert.True(slow.Cancel.IsCancellationRequested);
        Assert.False(Loading);
        Assert.True(Offline);
        Assert.Equal([("Gone", 7)], Rows(Shown));
    }

    /// <summary>Records the post and answers when the test says so.</summary>
    sealed class GatedTransport : IScoresTransport
    {
        readonly TaskCompletionSource<ScoresReply> reply = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public GatedTransport(ScoresReply? at_once = null)
        {
            if (at_once != null) reply.SetResult(at_once);
        }

        public string? Url { get; private set; }
        public byte[]? Body { get; private set; }

        public CancellationToken Cancel { get; private set; }

        public Task<ScoresReply> PostJson(string url, byte[] body, CancellationToken cancel)
        {
            Url = url;
            Body = body;
            Cancel = cancel;
            return reply.Task;
        }

        public void Answer(ScoresReply r) => reply.SetResult(r);
    }
}
