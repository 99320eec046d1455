/*
 * Boots the game with its settings in a temporary folder and lets a scripted pilot fly it at a
 * fixed 1/60 s step, timing each simulated frame. In every loop pass the pilot acts first and the
 * runtime advances after it, so the frame works on that input. The first 600 frames are warm-up;
 * later ones feed the median, p99 and maximum. The loop ends at the Results or Destroyed phase, or
 * after 24,000 frames, which is 400 simulated seconds.
 */
using System.Diagnostics;
using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Flow;

namespace Marlevo.Bench;

/// <summary>Flies the scripted circuit in the real main scene and reports the game's cost per frame
/// (headless: simulation only, no drawing) and the flight as it went.</summary>
public static class FlightBench
{
    public static int Run(string[] args)
    {
        bool trace = args.Contains("--trace");
        var dir = Directory.CreateTempSubdirectory("marlevo-bench-").FullName;
        var rt = new Runtime(Path.Combine(dir, "settings.json"));
        var sw = Stopwatch.StartNew();
        MarlevoGame.Boot(rt);
        Console.WriteLine($"boot: {sw.Elapsed.TotalMilliseconds:F1} ms");
        var pilot = new ScriptedPilot();
        const float dt = 1f / 60f;
        var times = new List<double>();
        long allocStart = 0;
        int measured = 0;
        float nextTrace = 0f;
        for (int frame = 0; frame < 60 * 400; frame++)
        {
            pilot.Drive(rt);
            // Frame 600 is 10 simulated seconds in. From here the byte count takes in the pilot's
            // work as well, while the stopwatch below covers only the frame.
            if (frame == 600) allocStart = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(dt);
            if (frame >= 600) { times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds); measured++; }
            var gm = GameManager.Instance!;
            var p = gm.airplane!;
            if (trace && rt.Time.Time >= nextTrace)
            {
                // Steps from the last mark and not from the current time, so the lines keep to a 5
                // s grid: 0, 5, 10.
                nextTrace += 5f;
                var b = p.Body!;
                Console.WriteLine($"t {rt.Time.Time,6:F1} {gm.Phase,-9} {pilot.Current,-8} leg {pilot.LegIndex} pos ({b.Position.X,7:F0} {b.Position.Y,6:F1} {b.Position.Z,7:F0}) " +
                                  $"v {p.Speed,5:F1} vs {p.VerticalSpeed,5:F1} thr {p.Throttle:F2} aoa {p.AngleOfAttack,5:F1} tgtAlt {pilot.TargetAltitude,5:F0}");
            }
            if (gm.Phase is StagePhase.Results or StagePhase.Destroyed) { Console.WriteLine($"end: {gm.Phase} at t {rt.Time.Time:F1} s"); break; }
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        times.Sort();
        Console.WriteLine($"frames measured: {measured}");
        // The picks rely on the sort above: of 12,000 samples, the median is index 6000 and p99
        // index 11,880.
        Console.WriteLine($"frame cost: median {times[times.Count / 2]:F1} µs, p99 {times[(int)(times.Count * 0.99)]:F1} µs, max {times[^1]:F1} µs");
        Console.WriteLine($"allocated: {alloc / (double)Math.Max(1, measured):F0} bytes per frame");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
