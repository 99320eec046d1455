/*
 * Runs a real ScoreService over HTTP and checks what its health and metrics endpoints report. The
 * health test blocks the database from a second connection, expects the answer to turn to 503,
 * then releases the lock and expects 200 again. The metrics test sends a known mix of good and bad
 * posts, reads the Prometheus text through Parse, and compares the counters with what was sent.
 * Both depend on short delays, since the service queues and counts on its own time.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Marlevo.Scores.Tests;

/// <summary>What an operator watches: /healthz and /metrics.</summary>
public sealed class OperationsTests
{
    static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>Prometheus text read back as series name (with labels) to value; every line is checked
    /// to be a comment or "series value".</summary>
    static Dictionary<string, double> Parse(string text)
    {
        var series = new Dictionary<string, double>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("# HELP ", StringComparison.Ordinal) || line.StartsWith("# TYPE ", StringComparison.Ordinal)) continue;
            // The value follows the last space, so a label value containing spaces stays in the
            // series name.
            int space = line.LastIndexOf(' ');
            Assert.True(space > 0, line);
            // Add throws on a repeated key, so a series printed twice fails the test. Invariant
            // culture keeps the decimal point independent of the machine's settings.
            series.Add(line[..space], double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture));
        }
        return series;
    }

    [SqliteOnlyFact]
    public async Task Health_says_whether_the_database_answers()
    {
        using var service = new ScoreService();
        using var http = new HttpClient();
        using (var ok = await http.GetAsync(service.Origin + ScoresApp.HealthPath))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Equal("Healthy", await ok.Content.ReadAsStringAsync());
        }

        // Another process holds the database: the writer is stuck waiting, and health says so.
        using var holder = new SqliteConnection($"Data Source={service.DbPath};Pooling=False");
        // With pooling off, disposing this connection really closes it, which is what later frees
        // the lock.
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            // BEGIN IMMEDIATE takes SQLite's write lock at once, without needing a write first.
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
        }
        // Not awaited here: the reply can't be relied on until the lock is released below.
        var stuck = http.PostAsync(service.Url, Json("""{"name":"Ann","coins":5}"""));
        // Let the score reach the writer first: a ping on its own would read past the lock.
        await Task.Delay(500);
        using (var down = await http.GetAsync(service.Origin + ScoresApp.HealthPath))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
            Assert.Equal("Unhealthy", await down.Content.ReadAsStringAsync());
        }
        // Closing the connection rolls back its open transaction and frees the lock. Awaiting the
        // stuck post next makes sure the writer has moved on before health is asked again.
        holder.Dispose();
        (await stuck).Dispose();
        using var back = await http.GetAsync(service.Origin + ScoresApp.HealthPath);
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }

    [Fact]
    public async Task Metrics_count_requests_by_status_latency_the_queue_and_commit_groups()
    {
        using var service = new ScoreService();
        using var http = new HttpClient();
        await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            using var r = await http.PostAsync(service.Url, Json($$"""{"name":"P{{i}}","coins":{{i + 1}}}"""));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }));
        // Three blank names give the 400s and the text/plain post below gives the single 415, so
        // 40 + 3 + 1 = 44 posts in all.
        for (int i = 0; i < 3; i++) (await http.PostAsync(service.Url, Json("""{"name":"","coins":5}"""))).Dispose();
        (await http.PostAsync(service.Url, new StringContent("x", Encoding.UTF8, "text/plain"))).Dispose();
        // The request line is counted once its reply has gone out.
        await Task.Delay(200);

        using var reply = await http.GetAsync(service.Origin + ScoresApp.MetricsPath);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("text/plain", reply.Content.Headers.ContentType?.MediaType);
        string text = await reply.Content.ReadAsStringAsync();
        var m = Parse(text);

        Assert.Equal(40, m["marlevo_scores_requests_total{status=\"200\"}"]);
        Assert.Equal(3, m["marlevo_scores_requests_total{status=\"400\"}"]);
        Assert.Equal(1, m["marlevo_scores_requests_total{status=\"415\"}"]);
        Assert.Contains("# TYPE marlevo_scores_request_duration_seconds histogram", text, StringComparison.Ordinal);

        // Buckets are cumulative and end in the count.
        var buckets = m.Where(p => p.Key.StartsWith("marlevo_scores_request_duration_seconds_bucket", StringComparison.Ordinal)).ToList();
        Assert.True(buckets.Count > 5);
        // Comparing neighbours relies on the buckets coming back in the order of the text, which
        // Parse keeps by adding and never removing.
        Assert.True(buckets.Zip(buckets.Skip(1)).All(p => p.First.Value <= p.Second.Value));
        Assert.Equal("marlevo_scores_request_duration_seconds_bucket{le=\"+Inf\"}", buckets[^1].Key);
        Assert.Equal(m["marlevo_scores_request_duration_seconds_count"], buckets[^1].Value);
        // 44 is the number of posts; 45 leaves room for one more request, such as the metrics call
        // itself.
        Assert.InRange(m["marlevo_scores_request_duration_seconds_count"], 44, 45);
        Assert.True(m["marlevo_scores_request_duration_seconds_sum"] > 0);

        Assert.Equal(0, m["marlevo_scores_queue_length"]);
        // Every stored score went through exactly one commit group.
        Assert.Equal(40, m["marlevo_scores_commit_group_size_sum"]);
        // One group would mean that all 40 scores were committed together, 40 groups that each
        // went alone. Timing decides where in between it falls.
        Assert.InRange(m["marlevo_scores_commit_group_size_count"], 1, 40);
    }
}
