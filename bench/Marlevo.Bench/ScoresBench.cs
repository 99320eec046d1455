/*
 * Load test for the score service that ends in an exit code: 0 when all steps pass, 1 when one
 * misses its target or has errors, 2 for bad options. Run reads the options, starts a service of
 * its own if no URL is given, and calls Step once per client count, one after another. In Step
 * each client loops post, wait, record until the time is up, so the load adapts to how fast the
 * service answers. Clients keep separate latency lists and share only the error counter.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Marlevo.Bench;

/// <summary>Valid submissions against the score service from 1, 8, 32 and 128 clients, each posting its next
/// score as soon as the last one is answered: submissions per second and the latency the clients saw.
/// Without --url it starts the Release build of the service on a fresh database (rate limit off).</summary>
static class ScoresBench
{
    const double GoalPerSecond = 10_000, FloorPerSecond = 3000, GoalP99Ms = 20;

    public static int Run(string[] args)
    {
        string? url = null;
        int[] clients = [1, 8, 32, 128];
        double seconds = 5;
        bool lines = false;
        string? postgres = null;
        for (int i = 0; i < args.Length; i++)
        {
            // An option at the very end of the line gets an empty value instead of reading past
            // the array. Options that take a value advance i once more to skip it.
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--url": url = value; i++; break;
                case "--clients": clients = value.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); i++; break;
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--request-lines": lines = true; break;
                case "--postgres": postgres = value; i++; break;
                default:
                    Console.Error.WriteLine("usage: scores [--url URL] [--clients 1,8,32,128] [--seconds 5] [--request-lines] [--postgres CONNECTION]");
                    return 2;
            }
        }

        string? folder = null;
        ScoresService? service = null;
        if (url == null)
        {
            folder = Directory.CreateTempSubdirectory("marlevo-scores-bench-").FullName;
            service = new ScoresService(Path.Combine(folder, "scores.db"), ScoresService.FreePort()) { RequestLines = lines, Postgres = postgres };
            service.Start();
            url = service.Url;
        }
        try
        {
            Console.WriteLine($"score service load: {url}{(lines ? " (request lines on)" : "")}{(postgres != null ? " (PostgreSQL)" : "")}, {seconds:0} s per step after 1 s warm-up, " +
                $"goal >= {GoalPerSecond:0}/s with p99 < {GoalP99Ms} ms (never under {FloorPerSecond:0}/s), {Environment.ProcessorCount} cores");
            Console.WriteLine($"{"clients",7} {"ok/s",9} {"errors",7} {"p50 ms",8} {"p99 ms",8} {"max ms",8}  verdict");
            bool allMet = true;
            foreach (int n in clients)
            {
                var r = Step(url, n, seconds);
                // Both verdicts need p99 under 20 ms: 12000/s at 15 ms is "goal", 5000/s at 15 ms
                // is "floor", 12000/s at 25 ms is "MISSED". With no successful request p99 is NaN,
                // which fails every comparison and so also gives "MISSED".
                string verdict = r.PerSecond >= GoalPerSecond && r.P99 < GoalP99Ms ? "goal"
                    : r.PerSecond >= FloorPerSecond && r.P99 < GoalP99Ms ? "floor" : "MISSED";
                // One client cannot reach the throughput goal by itself: there only latency counts.
                if (n == 1 && r.P99 < GoalP99Ms) verdict = "latency ok";
                // A single failed request fails the whole run, even when the printed verdict is
                // "goal".
                if (verdict == "MISSED" || r.Errors > 0) allMet = false;
                Console.WriteLine($"{n,7} {r.PerSecond,9:0} {r.Errors,7} {r.P50,8:0.00} {r.P99,8:0.00} {r.Max,8:0.00}  {verdict}");
            }
            return allMet ? 0 : 1;
        }
        finally
        {
            // The service goes first because its database lies in the folder being deleted.
            service?.Dispose();
            if (folder != null) try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// PerSecond and the latencies, in milliseconds, cover successful requests only; the latencies
    /// are NaN when there were none.
    /// </summary>
    readonly record struct StepResult(double PerSecond, long Errors, double P50, double P99, double Max);

    static StepResult Step(string url, int clients, double seconds)
    {
        // One connection per client, kept for the whole step, so no request waits for another's
        // connection or pays for a scheduled reconnect.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        long warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        long endAt = warmUntil + (long)(seconds * Stopwatch.Frequency);
        var samples = new List<long>[clients];
        long errors = 0;
        var tasks = new Task[clients];
        for (int c = 0; c < clients; c++)
        {
            // The lambda captures variables, not values; without this copy the clients would share
            // the changing loop counter.
            int client = c;
            // Room for 65536 samples up front keeps list growth out of most measurements.
            samples[c] = new List<long>(1 << 16);
            tasks[c] = Task.Run(async () =>
            {
                var rng = new Random(client);
                for (int i = 0; ; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    // Only the start is checked: a request begun before the end is finished and
                    // counted.
                    if (start >= endAt) break;
                    var content = new ByteArrayContent(Encoding.UTF8.GetBytes($$"""{"name":"B{{client}}-{{i}}","coins":{{rng.Next(1, 100_000)}}}"""));
                    content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                    bool ok;
                    try
                    {
                        using var reply = await http.PostAsync(url, content);
                        // Reading the body to its end makes the latency cover the whole reply.
                        await reply.Content.ReadAsByteArrayAsync();
                        ok = reply.StatusCode == HttpStatusCode.OK;
                    }
                    catch (HttpRequestException) { ok = false; }
                    catch (TaskCanceledException) { ok = false; }
                    long end = Stopwatch.GetTimestamp();
                    // A request that started during warm-up is dropped, failed or not, even if it
                    // ended later.
                    if (start < warmUntil) continue;
                    if (ok) samples[client].Add(end - start);
                    else Interlocked.Increment(ref errors);
                }
            });
        }
        // The lists and the error count are read only once all clients have stopped.
        Task.WaitAll(tasks);
        var all = samples.SelectMany(s => s).Order().ToArray();
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // Takes the element at rank q without interpolating: for 50 samples p99 is index 49, the
        // maximum.
        double At(double q) => all.Length == 0 ? double.NaN : Ms(all[Math.Min(all.Length - 1, (int)(q * all.Length))]);
        return new StepResult(all.Length / seconds, errors, At(0.50), At(0.99), all.Length == 0 ? double.NaN : Ms(all[^1]));
    }
}
