using System.Diagnostics;
using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Services;

namespace Marlevo.Bench;

/// <summary>What a save of the settings costs the main thread. First the real main scene, saving in the
/// background as the desktop host does, flown by the scripted pilot to the landing, whose frame saves the
/// progress: that frame's cost beside the median frame. Then a store the size of a real player's (the
/// progress keys and a full top-players table) saved many times, written at once and in the background,
/// each save timed from the call to its return and to the moment it is on disk.</summary>
public static class SettingsBench
{
    public static int Run()
    {
        var dir = Directory.CreateTempSubdirectory("marlevo-bench-").FullName;
        try
        {
            // The landing comes first: in a game it is usually the process's first save, paid cold.
            LandingFrame(Path.Combine(dir, "game", "settings.json"));
            StoreSaves(Path.Combine(dir, "store", "settings.json"), background: false);
            StoreSaves(Path.Combine(dir, "background", "settings.json"), background: true);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    static void StoreSaves(string path, bool background)
    {
        var log = new LogBook();
        var prefs = new SavedSettings(path, log) { WriteInBackground = background };
        Fill(prefs);
        const int Saves = 200;
        var times = new double[Saves];
        var onDisk = new double[Saves];
        double first = 0;
        for (int i = 0; i < Saves + 5; i++)
        {
            prefs.SetInt(GameManager.CoinsKey, 1000 + i);
            prefs.SetFloat(GameManager.HealthKey, 100f - i % 50);
            long t0 = Stopwatch.GetTimestamp();
            prefs.Save();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            prefs.WaitForWrites(TimeSpan.FromSeconds(10));
            double disk = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (i == 0) first = us;
            if (i >= 5) (times[i - 5], onDisk[i - 5]) = (us, disk);
            // A player saves at most a few times a second; the pause lets each save find the disk idle.
            Thread.Sleep(5);
        }
        Array.Sort(times);
        Array.Sort(onDisk);
        Console.WriteLine($"{(background ? "background" : "synchronous")} save ({new FileInfo(path).Length} bytes), on the calling thread: " +
                          $"first {first:F1} µs, then median {Median(times):F1} µs, p99 {times[(int)(times.Length * 0.99)]:F1} µs, max {times[^1]:F1} µs; " +
                          $"on disk after median {Median(onDisk):F1} µs");
        if (log.Entries.Count > 0) Console.WriteLine($"store log: {log.Entries[^1].Message}");
    }

    static void LandingFrame(string path)
    {
        var rt = new Runtime(path);
        rt.Prefs.WriteInBackground = true;   // as the desktop host runs it
        Fill(rt.Prefs);
        MarlevoGame.Boot(rt);
        var pilot = new ScriptedPilot();
        const float Dt = 1f / 60f;
        var times = new List<double>();
        double landing = double.NaN;
        for (int frame = 0; frame < 60 * 400; frame++)
        {
            pilot.Drive(rt);
            var before = GameManager.Instance!.Phase;
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (frame >= 600) times.Add(us);
            if (before == StagePhase.Flying && GameManager.Instance!.Phase == StagePhase.Results)
            {
                landing = us;
                break;
            }
        }
        rt.Prefs.WaitForWrites(TimeSpan.FromSeconds(10));
        times.Sort();
        Console.WriteLine(double.IsNaN(landing)
            ? "landing: the pilot did not land"
            : $"landing frame (saves the progress): {landing / 1000:F2} ms; median flight frame {Median(times):F1} µs over {times.Count} frames");
    }

    /// <summary>The keys a player who has finished a few games holds.</summary>
    static void Fill(SavedSettings prefs)
    {
        prefs.SetInt(GameManager.CoinsKey, 940);
        prefs.SetFloat(GameManager.HealthKey, 72.5f);
        prefs.SetInt(GameManager.StageKey, 2);
        prefs.SetInt(GameManager.PassedKey, 1);
        prefs.SetInt(GameManager.MusicKey, 1);
        prefs.SetInt("Quenlark.AdConsent", 1);
        var entries = string.Join(",", Enumerable.Range(0, 10).Select(i =>
            $"{{\"name\":\"Pilot number {i}\",\"coins\":{5000 - i * 317}}}"));
        prefs.SetString(Leaderboard.PrefsKey, "{\"entries\":[" + entries + "]}");
    }

    static double Median(IReadOnlyList<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
}
