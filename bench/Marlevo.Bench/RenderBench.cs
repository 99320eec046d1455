using System.Globalization;
using Marlevo.Desktop;

namespace Marlevo.Bench;

/// <summary>Frame time of the desktop renderer: the main scene (or, with --demo, the renderer's showcase)
/// flown by the scripted pilot for 600 frames of 1/60 s in a real window. Needs a display
/// (run under xvfb-run -a on a machine without one; set LP_NUM_THREADS for software GL).
/// Extra arguments go to the host, e.g. "render --demo" or "render --window 1920x1080". Reports the frame time
/// and the bytes allocated per frame over the steady window (frames 300..599).</summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("marlevo-bench-").FullName;
        try
        {
            string[] fixedArgs =
            [
                "--pilot", "--frames", "600", "--no-audio", "--data-dir", data,
                "--screenshot", Path.Combine(data, "last.png"),
            ];
            HostOptions options;
            try { options = HostOptions.Parse([.. fixedArgs, .. args]); }
            catch (HostOptionsException e)
            {
                Console.Error.WriteLine($"render: {e.Message}");
                return 2;
            }
            using var host = new DesktopHost(options);
            int code = host.Run();
            if (host.Steady is { Frames: > 0 } w)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "render: steady flight, frames {0}..{1}: {2:F2} ms per frame; {3:F0} bytes allocated per frame " +
                    "by the host and renderer, {4:F0} by the game, {5:F0} in all",
                    w.From, w.From + w.Frames, w.FrameMs, w.HostBytesPerFrame, w.GameBytesPerFrame, w.BytesPerFrame));
            return code;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
