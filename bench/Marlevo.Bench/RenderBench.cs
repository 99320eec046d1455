using System.Globalization;
using Marlevo.Desktop;
using Marlevo.Desktop.Rendering;

namespace Marlevo.Bench;

/// <summary>Frame time of the desktop renderer in a real window. Needs a display (run under xvfb-run -a on a
/// machine without one; set LP_NUM_THREADS=8 for software GL).
/// "render" (or "render stage"): the scripted pilot flies a whole stage of level 3 over the islands: the take-off
/// run with its spray, the rings, five fighters sent as soon as the plane is up, the level's ships and figures,
/// their tracers and the smoke of hits (the "stage" set piece), 3000 frames of 1/60 s.
/// "render burn": the burning plane at rest on the water (the "burn15" set piece), 600 frames.
/// "render smoke": the same at half hull, smoking ("smoke50").
/// "render demo": the renderer's own showcase scene.
/// "render parts": the stage flight, measuring what each part of the frame costs: every other frame leaves one
/// part out (the sky, the sea, the far sea, the ground, the models, the far rings, the transparent meshes, the
/// particles, the night sky, the tracers, the HUD), the parts taking turns, and each part's cost is the median
/// difference between a whole frame and the next frame without it. Consecutive frames show nearly the same view,
/// and the machine's speed drifts alike for both, so the figures hold even on a busy machine where whole runs
/// differ by more than a part costs. Leaving a part out also frees the pixels it would have covered for what lies
/// behind it (the sea behind the plane, the sky behind the islands): the figure is what the frame would save.
/// The flush pacing takes its turn too: its figure is negative when the frame is slower without it.
/// Options: --size WxH (1280x720 by default), --frames N; anything else goes to the host.
/// Reports, over the steady window (from frame 300 to the last but one), the frame time's median, p95 and p99,
/// the draw calls, triangles and flushes per frame, and the bytes allocated per frame by the host and by the game;
/// for the stage also the median and p95 of each stretch of 300 frames, so that a p95 set by one part of the
/// flight (the take-off run with its spray) shows as such.</summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        var rest = new List<string>(args);
        string mode = rest.Count > 0 && !rest[0].StartsWith("--", StringComparison.Ordinal) ? Take(rest, 0) : "stage";
        string size = TakeOption(rest, "--size") ?? "1280x720";
        string? frames = TakeOption(rest, "--frames");
        string[] modeArgs = mode switch
        {
            "stage" or "parts" => ["--pilot", "--shot", "stage"],
            "burn" => ["--shot", "burn15"],
            "smoke" => ["--shot", "smoke50"],
            "demo" => ["--pilot", "--demo"],
            _ => [],
        };
        if (modeArgs.Length == 0)
        {
            Console.Error.WriteLine($"render: unknown mode '{mode}' (stage, parts, burn, smoke or demo)");
            return 2;
        }
        frames ??= mode switch { "stage" => "3000", "parts" => "6000", _ => "600" };

        var data = Directory.CreateTempSubdirectory("marlevo-bench-").FullName;
        try
        {
            string[] fixedArgs =
            [
                .. modeArgs, "--frames", frames, "--window", size, "--no-audio", "--data-dir", data,
                "--screenshot", Path.Combine(data, "last.png"),
            ];
            HostOptions options;
            try { options = HostOptions.Parse([.. fixedArgs, .. rest]); }
            catch (HostOptionsException e)
            {
                Console.Error.WriteLine($"render: {e.Message}");
                return 2;
            }
            using var host = new DesktopHost(options);
            if (mode == "parts") host.PartsSchedule = PartsProbe.Schedule;
            int code = host.Run();
            if (mode == "parts" && code == 0) PartsProbe.Report(host.FrameTimes, options.WindowWidth, options.WindowHeight);
            if (mode == "stage" && code == 0) StagePhases.Report(host.FrameTimes);
            if (host.Steady is { Frames: > 0 } w)
            {
                var inv = CultureInfo.InvariantCulture;
                Console.WriteLine(string.Format(inv,
                    "render {0} {1}x{2}, LP_NUM_THREADS={3}, frames {4}..{5}: median {6:F2} ms, p95 {7:F2} ms, p99 {8:F2} ms, " +
                    "mean {9:F2} ms; {10:F0} draw calls, {11:F0} triangles and {12:F1} flushes per frame",
                    mode, options.WindowWidth, options.WindowHeight, Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset",
                    w.From, w.From + w.Frames, w.Percentile(0.5), w.Percentile(0.95), w.Percentile(0.99), w.FrameMs,
                    w.DrawCallsPerFrame, w.TrianglesPerFrame, w.FlushesPerFrame));
                Console.WriteLine(string.Format(inv,
                    "render {0}: {1:F0} bytes allocated per frame by the host and renderer, {2:F0} by the game, {3:F0} in all",
                    mode, w.HostBytesPerFrame, w.GameBytesPerFrame, w.BytesPerFrame));
            }
            return code;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static string Take(List<string> args, int i)
    {
        var v = args[i];
        args.RemoveAt(i);
        return v;
    }

    static string? TakeOption(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        if (i < 0 || i + 1 >= args.Count) return null;
        args.RemoveAt(i);
        return Take(args, i);
    }
}

/// <summary>The "parts" mode's plan and its report: frames go in pairs, the first whole and the second without
/// one part, the parts taking turns pair by pair.</summary>
public static class PartsProbe
{
    public static readonly RenderParts[] Parts =
    [
        RenderParts.Sky, RenderParts.Sea, RenderParts.FarSea, RenderParts.Terrain, RenderParts.Models, RenderParts.Rings,
        RenderParts.Transparent, RenderParts.Particles, RenderParts.Backdrop, RenderParts.Tracers, RenderParts.Gui,
        RenderParts.Pacing,
    ];

    /// <summary>From this frame on the pairs count: the first frames load and compile.</summary>
    public const int FirstFrame = 300;

    /// <summary>What frame <paramref name="frame"/> leaves out.</summary>
    public static RenderParts Schedule(int frame) => frame % 2 == 0 ? RenderParts.None : Parts[frame / 2 % Parts.Length];

    /// <summary>Each part's cost: the median over its pairs of the whole frame's time less the next frame's,
    /// with the quartiles of those differences; and the whole frame's median.</summary>
    public static IReadOnlyList<(RenderParts part, int pairs, double median, double q1, double q3)> Costs(ReadOnlySpan<double> times)
    {
        var diffs = new List<double>[Parts.Length];
        for (int i = 0; i < diffs.Length; i++) diffs[i] = [];
        for (int f = FirstFrame + FirstFrame % 2; f + 1 < times.Length; f += 2)
            diffs[f / 2 % Parts.Length].Add(times[f] - times[f + 1]);
        var costs = new List<(RenderParts, int, double, double, double)>();
        for (int i = 0; i < Parts.Length; i++)
        {
            var d = diffs[i];
            d.Sort();
            costs.Add(d.Count == 0 ? (Parts[i], 0, double.NaN, double.NaN, double.NaN)
                : (Parts[i], d.Count, Quantile(d, 0.5), Quantile(d, 0.25), Quantile(d, 0.75)));
        }
        return costs;
    }

    internal static double Quantile(List<double> sorted, double q)
    {
        double at = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    public static void Report(ArraySegment<double> times, int width, int height)
    {
        var inv = CultureInfo.InvariantCulture;
        var whole = new List<double>();
        for (int f = FirstFrame + FirstFrame % 2; f < times.Count; f += 2) whole.Add(times[f]);
        whole.Sort();
        Console.WriteLine(string.Format(inv, "render parts {0}x{1}, LP_NUM_THREADS={2}: whole frame median {3:F2} ms over {4} frames",
            width, height, Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset", whole.Count == 0 ? double.NaN : Quantile(whole, 0.5), whole.Count));
        foreach (var (part, pairs, median, q1, q3) in Costs(times))
            Console.WriteLine(string.Format(inv, "render parts: {0,-12} {1,6:F2} ms (quartiles {2:F2} to {3:F2}, {4} pairs)", part, median, q1, q3, pairs));
    }
}

/// <summary>The stage flight's frame times stretch by stretch.</summary>
public static class StagePhases
{
    /// <summary>Frames per stretch: at 60 frames a second, five seconds of the flight.</summary>
    public const int Stretch = 300;

    /// <summary>The median and p95 of each whole stretch from frame <see cref="PartsProbe.FirstFrame"/> on.</summary>
    public static IReadOnlyList<(int from, double median, double p95)> Of(ReadOnlySpan<double> times)
    {
        var result = new List<(int, double, double)>();
        var part = new List<double>(Stretch);
        for (int from = PartsProbe.FirstFrame; from + Stretch <= times.Length; from += Stretch)
        {
            part.Clear();
            foreach (var t in times.Slice(from, Stretch)) part.Add(t);
            part.Sort();
            result.Add((from, PartsProbe.Quantile(part, 0.5), PartsProbe.Quantile(part, 0.95)));
        }
        return result;
    }

    public static void Report(ArraySegment<double> times)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var (from, median, p95) in Of(times))
            Console.WriteLine(string.Format(inv, "render stage: frames {0,4}..{1,4}: median {2,6:F2} ms, p95 {3,6:F2} ms", from, from + Stretch - 1, median, p95));
    }
}
