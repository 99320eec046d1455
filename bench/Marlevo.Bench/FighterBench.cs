using System.Diagnostics;
using System.Numerics;
using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.World;

namespace Marlevo.Bench;

/// <summary>What five fighters and their rounds cost on top of the flight (headless: simulation only), and with
/// <c>--soak</c> twenty five-minute chases of the scripted pilot with different seeds.</summary>
public static class FighterBench
{
    const float Dt = 1f / 60f;
    static int level = 1, ships, figures;

    public static int Run(string[] args)
    {
        if (args.Contains("--soak")) return Soak(args.Contains("--quick") ? 3 : 20);
        // "--level N" flies level N's stage with everything it places (ships, balloons, zeppelins).
        int at = Array.IndexOf(args, "--level");
        level = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int l) ? Math.Clamp(l, 1, GameManager.LevelCount) : 1;
        // Both runs fly the same circuit from the same seed; the second has five fighters firing without pause
        // from take-off on, close enough that every round is in the air for its whole life.
        // A first pass of each warms the JIT; the figures are the second passes'.
        Measure(withFighters: false, seconds: 20);
        Measure(withFighters: true, seconds: 20);
        var alone = Measure(withFighters: false, seconds: 60);
        var armed = Measure(withFighters: true, seconds: 60);
        // The same with rounds that take (almost) nothing from the hull: the plane's own smoke and fire stay
        // off, which leaves the fighters' and the rounds' share alone.
        var harmless = Measure(withFighters: true, seconds: 60, harmless: true);
        Console.WriteLine($"level {level}: {ships} ships, {figures} balloons and zeppelins placed");
        Console.WriteLine($"flight alone:      median {alone.median,7:F1} µs, p99 {alone.p99,7:F1} µs, {alone.bytes,6:F0} bytes per frame");
        Console.WriteLine($"with 5 fighters:   median {armed.median,7:F1} µs, p99 {armed.p99,7:F1} µs, {armed.bytes,6:F0} bytes per frame");
        Console.WriteLine($"  harmless rounds: median {harmless.median,7:F1} µs, p99 {harmless.p99,7:F1} µs, {harmless.bytes,6:F0} bytes per frame");
        Console.WriteLine($"rounds in flight:  {armed.rounds:F0} on average, {armed.tracers} tracer objects");
        Console.WriteLine($"fighters' cost:    {armed.median - alone.median:F1} µs per frame (median), {armed.bytes - alone.bytes:F0} bytes per frame; " +
                          $"with harmless rounds {harmless.median - alone.median:F1} µs, {harmless.bytes - alone.bytes:F0} bytes");
        return 0;
    }

    static (double median, double p99, double bytes, double rounds, int tracers) Measure(bool withFighters, int seconds, bool harmless = false)
    {
        var dir = Directory.CreateTempSubdirectory("marlevo-bench-").FullName;
        var rt = new Runtime(Path.Combine(dir, "settings.json"));
        rt.Prefs.SetInt(GameManager.StageKey, level);
        MarlevoGame.Boot(rt);
        var pilot = new ScriptedPilot { Land = false };
        var gm = GameManager.Instance!;
        // Levels 2 and 3 load their scenes in the background: let real time pass until the stage begins.
        for (var until = DateTime.UtcNow.AddSeconds(60); gm.Phase != StagePhase.Ready && DateTime.UtcNow < until; Thread.Sleep(1)) rt.Frame(Dt);
        ships = gm.Ships.Count;
        figures = gm.figures.Count;
        // No scheduled arrivals in either run: only the fighters placed here.
        gm.enemyArrivalDelay = 1e9f;
        int frame = 0;
        for (; frame < 60 * 120 && gm.Phase != StagePhase.Flying; frame++) { pilot.Drive(rt); rt.Frame(Dt); }
        rt.MakeCurrent();
        Rng.InitState(5);
        if (harmless) gm.gunSecondsToKill = 1e9f;
        if (withFighters)
        {
            var plane = gm.airplane!.Transform;
            for (int i = 0; i < 5; i++)
            {
                gm.SpawnEnemy();
                var f = gm.Enemies[^1];
                // Right behind the plane, guns free: the heaviest load the rounds can make.
                f.Transform.Position = plane.Position - plane.Forward * (250f + 60f * i) + new Vector3(30f * (i - 2), 40f, 0f);
                f.Transform.Rotation = MathX.LookRotation(plane.Forward, Vector3.UnitY);
                f.fireCone = 180f;
                f.fireRange = 1e6f;
                f.burstPause = 0f;
                f.speed = 70f;
                // Wide scatter: most rounds miss and fly their whole life, so the pool stays full.
                f.spread = 12f;
            }
        }
        // Warm up: the pool and the emitters grow to their steady size.
        for (int i = 0; i < 60 * 30; i++, frame++)
        {
            pilot.Drive(rt);
            rt.Frame(Dt);
            if (gm.Health.Value < 50f) gm.Health.SetValueSilently(100f);
        }
        int measured = 60 * seconds;
        int tracersBefore = gm.Bullets.TracerCount;
        var times = new double[measured];
        double rounds = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            pilot.Drive(rt);
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            rounds += gm.Bullets.Active.Count;
            // The hull is not what is measured here.
            if (gm.Health.Value < 50f) gm.Health.SetValueSilently(100f);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        if (gm.Phase != StagePhase.Flying) Console.WriteLine($"warning: the stage ended ({gm.Phase}) during the measurement");
        if (gm.Bullets.TracerCount != tracersBefore) Console.WriteLine($"note: the pool grew from {tracersBefore} to {gm.Bullets.TracerCount} tracers while measured");
        Array.Sort(times);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return (times[measured / 2], times[(int)(measured * 0.99)], alloc / (double)measured, rounds / measured, gm.Bullets.TracerCount);
    }

    static int Soak(int runs)
    {
        int failures = 0;
        for (int run = 0; run < runs; run++)
        {
            int seed = 1000 + run * 7919;
            var sw = Stopwatch.StartNew();
            var r = SoakRun(seed);
            bool ok = r.sound && r.hits > 0;
            if (!ok) failures++;
            Console.WriteLine($"seed {seed,6}: {(ok ? "ok  " : "FAIL")} hits {r.hits,4}, lowest clearance {r.lowest,6:F1} m, " +
                              $"hull patched {r.patched}x, tracers {r.tracers,3}, {r.note} ({sw.Elapsed.TotalSeconds:F1} s)");
        }
        Console.WriteLine($"{runs - failures} of {runs} runs sound");
        return failures == 0 ? 0 : 1;
    }

    static (bool sound, int hits, float lowest, int patched, int tracers, string note) SoakRun(int seed)
    {
        var dir = Directory.CreateTempSubdirectory("marlevo-soak-").FullName;
        try
        {
            var rt = new Runtime(Path.Combine(dir, "settings.json"));
            MarlevoGame.Boot(rt);
            var pilot = new ScriptedPilot { Land = false };
            var gm = GameManager.Instance!;
            for (int i = 0; i < 60 * 120 && gm.Phase != StagePhase.Flying; i++) { pilot.Drive(rt); rt.Frame(Dt); }
            rt.MakeCurrent();
            Rng.InitState(seed);
            for (int i = 0; i < 5; i++) gm.SpawnEnemy();
            var fighters = gm.Enemies.ToArray();
            int hits = 0, patched = 0;
            float lastHit = gm.Health.LastHitTime, lowest = float.PositiveInfinity;
            for (int frame = 0; frame < 60 * 300; frame++)
            {
                pilot.Drive(rt);
                rt.Frame(Dt);
                if (gm.Phase != StagePhase.Flying) return (false, hits, lowest, patched, gm.Bullets.TracerCount, $"stage ended: {gm.Phase} at frame {frame}");
                foreach (var f in fighters)
                {
                    var p = f.Transform.Position;
                    if (!f.Exists || !float.IsFinite(p.X + p.Y + p.Z)) return (false, hits, lowest, patched, gm.Bullets.TracerCount, $"{f.name} lost at {p}");
                    lowest = MathF.Min(lowest, p.Y - RingField.GroundHeight(p));
                }
                if (gm.Health.LastHitTime != lastHit) { hits++; lastHit = gm.Health.LastHitTime; }
                if (gm.Health.Value < 30f) { gm.Health.SetHealth(100f); patched++; }
            }
            return (lowest >= 0f, hits, lowest, patched, gm.Bullets.TracerCount, "five minutes flown");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
