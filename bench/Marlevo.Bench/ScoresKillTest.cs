/*
 * Measures durability across crashes by comparing what clients were told with what the database
 * holds. The outer Run parses the options and owns a temporary folder; the inner Run starts a
 * ScoresService on a database there and launches the writer tasks. They record acknowledged names
 * in a shared bag while the calling thread kills and restarts the service. After the last kill the
 * writers are stopped and awaited, and only then is the database opened directly and compared with
 * the bag.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Marlevo.Bench;

/// <summary>Concurrent writers post scores while the service is killed (SIGKILL) and started again, over and
/// over; afterwards every score the service acknowledged with 200 must be in the database. One summary
/// line; the exit code is 1 when any acknowledged score is missing.</summary>
static class ScoresKillTest
{
    public static int Run(string[] args)
    {
        int kills = 20, writers = 32;
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                // A missing, signed, zero or non-numeric value fails the guard and falls to the
                // usage branch; TryParse has by then set the count to 0, but that branch returns
                // before it is used. On success the extra i++ steps over the value.
                case "--kills" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out kills) && kills > 0: i++; break;
                case "--writers" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out writers) && writers > 0: i++; break;
                default:
                    Console.Error.WriteLine("usage: scores-kill [--kills 20] [--writers 32]");
                    return 2;
            }
        }

        var folder = Directory.CreateTempSubdirectory("marlevo-scores-kill-").FullName;
        try { return Run(Path.Combine(folder, "scores.db"), kills, writers); }
        catch (Exception e)
        {
            // Still one line: a run that could not be carried out proves nothing, so it fails.
            Console.WriteLine($"kills={kills} writers={writers} => FAIL: the test could not run: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
        finally
        {
            // Pooled connections can keep the database file open after they are disposed, which on
            // some systems blocks deleting the folder.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static int Run(string db, int kills, int writers)
    {
        using var service = new ScoresService(db, ScoresService.FreePort());
        service.Start();
        var acknowledged = new ConcurrentBag<string>();
        long refused = 0, failed = 0;
        using var stop = new CancellationTokenSource();
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = writers };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        var tasks = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                // A name is unique to its writer and attempt, and a failed attempt is not retried:
                // after K3-7 fails, writer 3 goes on to K3-8. A name therefore stands for exactly
                // one request.
                string name = $"K{w}-{i}";
                var content = new ByteArrayContent(Encoding.UTF8.GetBytes($$"""{"name":"{{name}}","coins":{{1 + i % 1000}}}"""));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                try
                {
                    using var reply = await http.PostAsync(service.Url, content);
                    await reply.Content.ReadAsByteArrayAsync();
                    if (reply.StatusCode == HttpStatusCode.OK) acknowledged.Add(name);
                    else Interlocked.Increment(ref refused);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    // The service is down or went down mid-request: this score may or may not be kept.
                    Interlocked.Increment(ref failed);
                    // Keeps the writers from spinning on refused connections until the port
                    // listens again.
                    await Task.Delay(5);
                }
            }
        })).ToArray();

        // The fixed seed repeats the same pauses, 200 to 899 ms, each counted from the moment the
        // service accepts connections.
        var rng = new Random(7);
        for (int k = 0; k < kills; k++)
        {
            Thread.Sleep(rng.Next(200, 900));
            service.Kill();
            // The last kill has no restart, so the check reads the files just as the kill left
            // them, with no service running.
            if (k < kills - 1) service.Start();
        }
        // The token is tested only between requests, so one in flight still ends by itself.
        // Waiting for all writers makes the bag and counters final.
        stop.Cancel();
        Task.WaitAll(tasks);

        var stored = new HashSet<string>(StringComparer.Ordinal);
        string integrity;
        using (var c = new SqliteConnection($"Data Source={db}"))
        {
            c.Open();
            using var check = c.CreateCommand();
            check.CommandText = "PRAGMA integrity_check;";
            integrity = check.ExecuteScalar() as string ?? "?";
            using var all = c.CreateCommand();
            all.CommandText = "SELECT name FROM scores;";
            using var r = all.ExecuteReader();
            while (r.Read()) stored.Add(r.GetString(0));
        }
        // Only this direction counts as loss. A score stored just before a kill cut off its reply
        // is extra: 500 acknowledged and 503 stored can still give lost=0.
        int lost = acknowledged.Count(n => !stored.Contains(n));
        // Nothing acknowledged means nothing was tested: that fails too.
        bool pass = lost == 0 && integrity == "ok" && !acknowledged.IsEmpty;
        Console.WriteLine($"kills={kills} writers={writers} acknowledged={acknowledged.Count} stored={stored.Count} " +
            $"lost={lost} refused={refused} failed-in-flight={failed} integrity={integrity} => {(pass ? "PASS" : "FAIL")}" +
            (acknowledged.IsEmpty ? " (no score was acknowledged)" : ""));
        return pass ? 0 : 1;
    }
}
