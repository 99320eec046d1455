using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Marlevo.Engine;

namespace Marlevo.Bench;

/// <summary>Kills a process that saves the settings as fast as it can, many times over, and checks the file after
/// every kill: it must read back whole (every key, all four telling the same count) and hold at least the last
/// count the child was told had reached the disk. Prints one line; exits 1 on any loss (and when a child never
/// started or nothing reached the disk at all, since such a run shows nothing).
///
/// The child runs the store as the desktop host does (writes in the background) and prints "ack N" once the
/// write of count N has been forced to disk. A kill takes the process, not the machine, so this proves the
/// rename and the ordering; what survives a power loss rests on the syncs, which it cannot show.</summary>
public static class SettingsKillBench
{
    const string PadKey = "Marlevo.Pad";

    public static int Run(string[] args)
    {
        int kills = 1000;
        if (args.Length > 1 || args.Length == 1 && !(int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out kills) && kills > 0))
        {
            Console.Error.WriteLine("usage: settings-kill [N]   (N kills, a positive whole number; 1000 by default)");
            return 2;
        }
        var dir = Directory.CreateTempSubdirectory("marlevo-kill-").FullName;
        string path = Path.Combine(dir, "settings.json");
        var random = new Random(20261224);
        var clock = Stopwatch.StartNew();
        long acknowledged = 0, lastSeen = 0;
        int losses = 0, leftovers = 0, unstarted = 0;
        string? firstLoss = null;
        try
        {
            for (int i = 0; i < kills; i++)
            {
                long acked = KillOne(dir, random.Next(0, 40), out bool started);
                if (!started) unstarted++;
                acknowledged = Math.Max(acknowledged, acked);
                if (File.Exists(path + ".tmp")) leftovers++;
                string? loss;
                try { loss = Check(path, acknowledged, out lastSeen); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { loss = "the file cannot be read: " + e.Message; }
                if (loss == null) continue;
                losses++;
                firstLoss ??= $"kill {i + 1}: {loss}";
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        // A child that never came up wrote nothing, and a run in which nothing reached the disk tested nothing:
        // both fail as a loss does.
        bool pass = losses == 0 && unstarted == 0 && acknowledged > 0;
        Console.WriteLine($"settings kill: {kills} kills in {clock.Elapsed.TotalSeconds:F0} s, {losses} losses; last count on disk {lastSeen}, " +
                          $"highest acknowledged {acknowledged}; {leftovers} kills left a temporary file" +
                          (unstarted > 0 ? $"; {unstarted} children never started" : "") +
                          (firstLoss != null ? $"; first loss: {firstLoss}" : "") + $" => {(pass ? "PASS" : "FAIL")}");
        return pass ? 0 : 1;
    }

    /// <summary>Starts a child, lets it write for <paramref name="afterReadyMs"/> ms, kills it; the highest count it
    /// acknowledged.</summary>
    static long KillOne(string dir, int afterReadyMs, out bool started)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run as "dotnet Marlevo.Bench.dll" the child needs the assembly named; run as the bench's own
        // executable (as "dotnet run" does) it must not be, or it would be taken for the verb.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            psi.ArgumentList.Add(typeof(SettingsKillBench).Assembly.Location);
        psi.ArgumentList.Add("settings-kill-child");
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        long acked = 0;
        using var ready = new ManualResetEventSlim(false);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data == "ready") ready.Set();
            else if (e.Data.StartsWith("ack ", StringComparison.Ordinal))
                Interlocked.Exchange(ref acked, long.Parse(e.Data.AsSpan(4), CultureInfo.InvariantCulture));
        };
        p.BeginOutputReadLine();
        started = ready.Wait(TimeSpan.FromSeconds(30));
        Thread.Sleep(afterReadyMs);
        try { p.Kill(); } catch (InvalidOperationException) { }
        // Waiting without a limit also waits for the end of its output, so every ack it printed is counted.
        p.WaitForExit();
        return Interlocked.Read(ref acked);
    }

    /// <summary>What is wrong with the file after a kill, or null.</summary>
    static string? Check(string path, long acknowledged, out long count)
    {
        count = 0;
        if (!File.Exists(path)) return acknowledged > 0 ? "the file is gone" : null;
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllBytes(path)); }
        catch (System.Text.Json.JsonException e) { return "the file does not parse: " + e.Message; }
        var log = new LogBook();
        var s = new SavedSettings(path, log);
        if (log.Entries.Count > 0) return "the store complained: " + log.Entries[0].Message;
        if (root?["ints"]?["Marlevo.Count"] == null) return "the count is missing";
        count = s.GetInt("Marlevo.Count");
        if (s.GetFloat("Marlevo.CountF") != count || s.GetString("Marlevo.CountS") != count.ToString(CultureInfo.InvariantCulture)
            || s.GetString(PadKey).Length != Pad(count))
            return $"the keys disagree (count {count})";
        if (count < acknowledged) return $"count {count} is older than the acknowledged {acknowledged}";
        return null;
    }

    static int Pad(long count) => (int)(count % 4000);

    /// <summary>The child: continues the count from the file and saves every step, printing each count that has
    /// reached the disk.</summary>
    public static int Child(string dir)
    {
        var s = new SavedSettings(Path.Combine(dir, "settings.json"), new LogBook()) { WriteInBackground = true };
        long start = s.GetInt("Marlevo.Count");
        long printed = 0;
        Console.WriteLine("ready");
        for (long n = start + 1; n < int.MaxValue; n++)
        {
            s.SetInt("Marlevo.Count", (int)n);
            s.SetFloat("Marlevo.CountF", n);
            s.SetString("Marlevo.CountS", n.ToString(CultureInfo.InvariantCulture));
            s.SetString(PadKey, new string('x', Pad(n)));
            s.Save();
            // Save numbers its snapshots 1, 2, … in this process, so snapshot g carried count start + g.
            if (s.WrittenGeneration > printed)
            {
                printed = s.WrittenGeneration;
                Console.WriteLine($"ack {start + printed}");
            }
            if (s.LastWriteFailed) return 1;
        }
        return 0;
    }
}
