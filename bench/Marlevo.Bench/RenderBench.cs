using System.Globalization;
using Marlevo.Desktop;

namespace Marlevo.Bench;

/// <summary>Frame time of the desktop renderer in a real window. Needs a display (run under xvfb-run -a on a
/// machine without one; set LP_NUM_THREADS=8 for software GL).
/// "render" (or "render stage"): the scripted pilot flies a whole stage of level 3 over the islands: the take-off
/// run with its spray, the rings, five fighters sent as soon as the plane is up, the level's ships and figures,
/// their tracers and the smoke of hits (the "stage" set piece), 3000 frames of 1/60 s.
/// "render burn": the burning plane at rest on the water (the "burn15" set piece), 600 frames.
/// "render smoke": the same at half hull, smoking ("smoke50").
/// "render demo": the renderer's own showcase scene.
/// Options: --size WxH (1280x720 by default), --frames N; anything else goes to the host.
/// Reports, over the steady window (from frame 300 to the last but one), the frame time's median, p95 and p99,
/// the draw calls and triangles per frame, and the bytes allocated per frame by the host and by the game.</summary>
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
            "stage" => ["--pilot", "--shot", "stage"],
            "burn" => ["--shot", "burn15"],
            "smoke" => ["--shot", "smoke50"],
            "demo" => ["--pilot", "--demo"],
            _ => [],
        };
        if (modeArgs.Length == 0)
        {
            Console.Error.WriteLine($"render: unknown mode '{mode}' (stage, burn, smoke or demo)");
            return 2;
        }
        frames ??= mode == "stage" ? "3000" : "600";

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
            int code = host.Run();
            if (host.Steady is { Frames: > 0 } w)
            {
                var inv = CultureInfo.InvariantCulture;
                Console.WriteLine(string.Format(inv,
                    "render {0} {1}x{2}, LP_NUM_THREADS={3}, frames {4}..{5}: median {6:F2} ms, p95 {7:F2} ms, p99 {8:F2} ms, " +
                    "mean {9:F2} ms; {10:F0} draw calls and {11:F0} triangles per frame",
                    mode, options.WindowWidth, options.WindowHeight, Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset",
                    w.From, w.From + w.Frames, w.Percentile(0.5), w.Percentile(0.95), w.Percentile(0.99), w.FrameMs,
                    w.DrawCallsPerFrame, w.TrianglesPerFrame));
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
