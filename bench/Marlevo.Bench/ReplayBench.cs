using System.Diagnostics;
using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Replays;

namespace Marlevo.Bench;

/// <summary>What recording costs: the bytes per minute of a recorded stage (the scripted circuit, flown at a steady
/// 60 frames per second and at a window's uneven frame times, with the mouse moving or not), and the recorder's time
/// and allocations per frame, measured around its hook alone. Then how fast a replay plays back headless.</summary>
public static class ReplayBench
{
    public static int Run(string[] args)
    {
        _ = args;
        Console.WriteLine("recorded stage (scripted circuit, landed):");
        var steady = Record("steady 60 fps", _ => 1f / 60f, mouse: false);
        Record("uneven frame times, unrounded", i => Uneven(i), mouse: false);
        var window = new Marlevo.Desktop.FrameDelta();
        Record("uneven frame times in the window's 1/1024 s steps", i => window.Next(Uneven(i)), mouse: false);
        var window2 = new Marlevo.Desktop.FrameDelta();
        Record("the same and the mouse moving all the time", i => window2.Next(Uneven(i)), mouse: true);

        var replay = ReplayFile.Read(steady);
        var player = new ReplayPlayer(replay, rt => MarlevoGame.Boot(rt, new GameOptions { Playback = true }));
        var sw = Stopwatch.StartNew();
        player.Prepare(TimeSpan.FromSeconds(60));
        double prepare = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        int n = 0;
        while (player.Step()) n++;
        Console.WriteLine($"playback: prepare {prepare:F0} ms; {n} frames in {sw.Elapsed.TotalMilliseconds:F0} ms " +
                          $"({sw.Elapsed.TotalMicroseconds / Math.Max(1, n):F0} µs a frame, {n / 60.0 / sw.Elapsed.TotalSeconds:F0}× real time); " +
                          $"ended as recorded: {player.Matched}");
        return player.Matched == true ? 0 : 1;
    }

    /// <summary>A window's frame times: mostly near 1/60 s with jitter, now and then a long one.</summary>
    static float Uneven(int i)
    {
        uint h = (uint)i * 2654435761u;
        float u = (h >> 8) / 16777216f;
        return i % 97 == 0 ? 1f / 30f : MathF.Max(1f / 144f, 1f / 60f + (u - 0.5f) * 0.004f);
    }

    static byte[] Record(string what, Func<int, float> delta, bool mouse)
    {
        var dir = Directory.CreateTempSubdirectory("marlevo-bench-").FullName;
        var rt = new Runtime(Path.Combine(dir, "settings.json"));
        MarlevoGame.Boot(rt);
        var recorder = ReplayRecorder.Current!;
        byte[]? file = null;
        ReplayHeader? header = null;
        recorder.Finished += (b, h) => (file, header) = (b, h);

        // Time and allocations of the recorder's own hook, every frame.
        var hook = rt.BeforeFrame!;
        long ticks = 0, bytes = 0, calls = 0, worst = 0;
        rt.BeforeFrame = (r, d) =>
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            hook(r, d);
            long t = Stopwatch.GetTimestamp() - t0;
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (recorder.Recording && calls++ > 600) { ticks += t; bytes += a; worst = Math.Max(worst, t); }
        };
        var pilot = new ScriptedPilot();
        for (int i = 0; file == null && i < 60 * 900; i++)
        {
            pilot.Drive(rt);
            // Whole pixels, as the window reports them.
            if (mouse) rt.Input.MousePosition = new System.Numerics.Vector2(MathF.Round(640 + 300 * MathF.Sin(i * 0.01f)), MathF.Round(360 + 200 * MathF.Cos(i * 0.013f)));
            rt.Frame(delta(i));
            rt.RunGui();
        }
        if (file == null || header == null) { Console.WriteLine($"  {what}: the stage did not end"); return []; }
        var replay = ReplayFile.Read(file);
        double minutes = replay.Seconds / 60.0;
        // The file's parts: the header, the packed frames and the packed track (see docs/replay-format.md).
        int headerBytes = BitConverter.ToInt32(file, 10);
        int framesPacked = BitConverter.ToInt32(file, 14 + headerBytes + 8);
        int trackPacked = BitConverter.ToInt32(file, 14 + headerBytes + 12 + framesPacked + 8);
        long measured = Math.Max(1, calls - 601);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"  {what}: {replay.FrameCount} frames, {replay.Seconds:F0} s, outcome {header.Outcome}; file {file.Length} bytes = {file.Length / 1024.0 / minutes:F1} KB per minute; " +
            $"(header {headerBytes}, frames {framesPacked / 1024.0 / minutes:F1} KB/min, ghost track {trackPacked / 1024.0 / minutes:F1} KB/min); " +
            $"recorder {ticks * 1e6 / Stopwatch.Frequency / measured:F2} µs a frame (worst {worst * 1e6 / Stopwatch.Frequency:F0} µs), {bytes / (double)measured:F1} bytes allocated a frame"));
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return file;
    }
}
