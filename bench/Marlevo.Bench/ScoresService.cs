using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Marlevo.Bench;

/// <summary>The score service run as its own process (the Release build next to this benchmark's), on a
/// free loopback port with a database in a folder of the caller's choice.</summary>
sealed class ScoresService : IDisposable
{
    readonly string dll;
    readonly string[] extra;
    Process? process;

    public ScoresService(string dbPath, int port, params string[] extra)
    {
        dll = FindDll();
        DbPath = dbPath;
        Port = port;
        this.extra = extra;
    }

    public string DbPath { get; }
    /// <summary>Keep the service's line per request (off by default: the benchmark drains the lines anyway).</summary>
    public bool RequestLines { get; init; }
    /// <summary>A PostgreSQL connection string to keep the table there instead of in <see cref="DbPath"/>.</summary>
    public string? Postgres { get; init; }
    public int Port { get; }
    public string Origin => $"http://127.0.0.1:{Port}";
    public string Url => Origin + "/games-api/marlevo/scores";

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static string FindDll()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Marlevo.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Marlevo.Scores", "bin", "Release", "net10.0", "Marlevo.Scores.dll");
            if (File.Exists(dll)) return dll;
            throw new FileNotFoundException("build the service first: dotnet build src/Marlevo.Scores -c Release", dll);
        }
        throw new FileNotFoundException("cannot find the repository above " + AppContext.BaseDirectory);
    }

    /// <summary>Starts the process and waits until it accepts connections.</summary>
    public void Start()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        string[] store = Postgres != null ? ["--Postgres", Postgres] : ["--db", DbPath];
        foreach (var a in store.Concat(["--urls", Origin, "--RateLimit:PerMinute", "0"]).Concat(extra)) info.ArgumentList.Add(a);
        if (!RequestLines) info.Environment["Logging__LogLevel__Default"] = "Warning";
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("service: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (process.HasExited) throw new InvalidOperationException($"the service exited with {process.ExitCode}");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { Thread.Sleep(20); }
        }
        throw new TimeoutException("the service did not start listening");
    }

    /// <summary>Ends the process at once, as a crash or an out-of-memory kill would (SIGKILL).</summary>
    public void Kill()
    {
        if (process == null) return;
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        process = null;
    }

    public void Dispose() => Kill();
}
