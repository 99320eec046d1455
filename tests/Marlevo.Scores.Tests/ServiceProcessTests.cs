/*
 * Runs the built service as a child process and judges it by its exit code, its output and its log
 * lines. The start-up tests pass a bad setting or an unusable resource, let the process run to its
 * end and expect a short refusal on standard error. The last test keeps the service running, posts
 * one score, stops it with a signal and then reads the collected log. Each test has its own folder
 * for database files, deleted afterwards.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Marlevo.Scores.Tests;

/// <summary>The service as its own process, the way an operator starts it: exit codes, what it prints.</summary>
public sealed class ServiceProcessTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("marlevo-scores-process-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    static ProcessStartInfo Start(IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The service's assembly is expected beside the test assembly, in the same output folder.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marlevo.Scores.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) info.Environment[k] = v;
        return info;
    }

    static async Task<(int Code, string Out, string Err)> RunToEnd(ProcessStartInfo info)
    {
        using var p = Process.Start(info)!;
        // Both streams are read from the start, before waiting for the exit: a child that fills an
        // unread pipe would block and never end.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            // Kills the child processes too, which closes the pipes, so the output awaited in the
            // next line comes to an end.
            p.Kill(true);
            throw new TimeoutException("the service kept running: " + await output);
        }
        return (p.ExitCode, await output, await error);
    }

    /// <summary>
    /// Port 0 lets the system pick a port; the listener is stopped again so that the service can
    /// bind that number itself.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Each row is an option, its value and the expected exit code: 2 when the setting itself is
    /// rejected, 1 when it is well formed but the file, port or server behind it cannot be used.
    /// Values in angle brackets are replaced by real paths or addresses in the test.
    /// </summary>
    public static TheoryData<string, string, int> BadStarts => new()
    {
        { "--urls", "nonsense", 2 },
        { "--urls", "http://127.0.0.1:99999", 2 },
        { "--urls", "http://127.0.0.1:5180/base", 2 },
        { "--urls", "ftp://127.0.0.1:5180", 2 },
        { "--RateLimit:PerMinute", "many", 2 },
        { "--RateLimit:PerMinute", "-1", 2 },
        { "--MaxConnections", "0", 2 },
        { "--MaxConnections", "lots", 2 },
        { "--colour", "blue", 2 },
        { "stray", "word", 2 },
        { "--db", "<folder>", 1 },
        { "--db", "<text file>", 1 },
        { "--urls", "<port in use>", 1 },
        { "--Postgres", "Bogus=1", 2 },
        { "--Postgres", "Host=127.0.0.1;Port=1;Database=scores;Username=scores;Password=x", 1 },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task A_bad_setting_or_an_unusable_resource_is_one_line_and_an_exit_code(string option, string value, int code)
    {
        // Listens until the test ends, so the port is still occupied when the service tries to
        // bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string db = Path.Combine(folder, "scores.db");
        switch (value)
        {
            case "<folder>":
                value = Path.Combine(folder, "a-folder");
                Directory.CreateDirectory(value);
                break;
            case "<text file>":
                value = Path.Combine(folder, "notes.txt");
                // 400 times 15 characters gives 6000 bytes, enough for SQLite to read a header and
                // reject it.
                File.WriteAllText(value, string.Concat(Enumerable.Repeat("not a database\n", 400)));
                break;
            case "<port in use>":
                value = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";
                break;
        }
        // The option under test takes the place of its usual counterpart instead of being given
        // twice. With --Postgres the --db pair is left out as well, since both together are
        // refused with code 2 and would hide the expected 1.
        string[] args = option == "--db" ? [option, value, "--urls", "http://127.0.0.1:0"] : ["--db", db, "--urls", "http://127.0.0.1:0", option, value];
        if (option == "--urls") args = ["--db", db, option, value];
        if (option == "--Postgres") args = [option, value, "--urls", "http://127.0.0.1:0"];
        var (exit, stdout, stderr) = await RunToEnd(Start(args));
        Assert.Equal(code, exit);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one non-empty line is allowed, and it must carry the program's prefix.
        Assert.StartsWith("marlevo-scores: ", Assert.Single(lines));
        // This is how a line of a .NET stack trace begins; an operator should see none on either
        // stream.
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_bad_setting_from_the_environment_is_refused_too()
    {
        // In a variable name the double underscore stands for the colon, so this sets
        // RateLimit:PerMinute, the form in which the message must name it.
        var (exit, _, stderr) = await RunToEnd(Start(["--db", Path.Combine(folder, "s.db"), "--urls", "http://127.0.0.1:0"],
            new Dictionary<string, string> { ["MARLEVO_RateLimit__PerMinute"] = "-5" }));
        Assert.Equal(2, exit);
        Assert.Contains("RateLimit:PerMinute", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_sqlite_file_and_a_postgres_connection_together_are_refused()
    {
        var (exit, _, stderr) = await RunToEnd(Start(["--db", Path.Combine(folder, "s.db"), "--Postgres", "Host=127.0.0.1", "--urls", "http://127.0.0.1:0"]));
        Assert.Equal(2, exit);
        Assert.Contains("not both", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_service_logs_json_lines_and_stops_cleanly_on_sigterm()
    {
        // Chosen beforehand because the test has to know the address; with port 0 only the child
        // would know it.
        int port = FreePort();
        using var p = Process.Start(Start(["--db", Path.Combine(folder, "s.db"), "--urls", $"http://127.0.0.1:{port}"]))!;
        var output = new List<string>();
        // The handler runs on other threads, hence the lock around the list.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            using var http = new HttpClient();
            string url = $"http://127.0.0.1:{port}{ScoresApp.ScoresPath}";
            HttpResponseMessage? reply = null;
            // Until the service listens, a post fails to connect and is tried again after 100 ms,
            // up to 300 times. The loop stops at the first reply, so just one request should reach
            // the log.
            for (int i = 0; i < 300 && reply == null; i++)
            {
                try { reply = await http.PostAsync(url, new StringContent("""{"name":"Ann","coins":5}""", Encoding.UTF8, "application/json")); }
                catch (HttpRequestException) { await Task.Delay(100); }
            }
            Assert.Equal(HttpStatusCode.OK, reply!.StatusCode);
            reply.Dispose();
            // SIGTERM, as a service manager stops it.
            using (var term = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
            // With output read by events, this also waits for the end of the stream, so the list
            // is complete when it is copied below.
            await p.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token);
            Assert.Equal(0, p.ExitCode);
            Assert.Equal("", await stderr);
        }
        finally { if (!p.HasExited) p.Kill(true); }

        string[] lines;
        lock (output) lines = output.ToArray();
        Assert.NotEmpty(lines);
        // Parsing throws on a line that is not JSON, so this also checks that standard output
        // holds nothing else.
        var docs = lines.Select(l => JsonDocument.Parse(l)).ToArray();
        var request = Assert.Single(docs, d => d.RootElement.GetProperty("Category").GetString() == "Marlevo.Scores.Requests");
        var state = request.RootElement.GetProperty("State");
        Assert.Equal(200, state.GetProperty("Status").GetInt32());
        // The size of the posted body: {"name":"Ann","coins":5} is 24 bytes.
        Assert.Equal(24, state.GetProperty("Bytes").GetInt64());
        Assert.Equal("127.0.0.1", state.GetProperty("Client").GetString());
        // The Z suffix marks the time as UTC.
        Assert.EndsWith("Z", request.RootElement.GetProperty("Timestamp").GetString(), StringComparison.Ordinal);
    }
}
