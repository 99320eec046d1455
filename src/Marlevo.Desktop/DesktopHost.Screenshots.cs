using System.Globalization;
using Marlevo.Settings;
using Raylib_cs;

namespace Marlevo.Desktop;

/// <summary>PNGs of the window: the automated runs' last frame and the player's screenshot key.</summary>
public sealed partial class DesktopHost
{
    /// <summary>Bytes of one capture that the PNG writer can still address (it counts them in a 32-bit int).</summary>
    const long MaxCaptureBytes = int.MaxValue;

    /// <summary>The screenshot key: a PNG of the window in the data folder's screenshots/, named by the date and
    /// time, and what came of it told to the game, which shows it in a line on screen.</summary>
    void TakePlayerScreenshot()
    {
        string dir = Path.Combine(Path.GetDirectoryName(options.SettingsPath()) ?? ".", "screenshots");
        string name = ScreenshotName(DateTime.Now);
        string path = Path.Combine(dir, name + ".png");
        for (int n = 2; File.Exists(path) && n < 100; n++) path = Path.Combine(dir, $"{name}-{n}.png");
        string? problem = Capture(path);
        if (problem == null) Console.WriteLine($"Marlevo: screenshot written to {path}");
        else Console.Error.WriteLine($"Marlevo: {problem}");
        ScreenshotRequests.Report(problem == null, problem == null ? path : problem);
    }

    /// <summary>"marlevo-2026-12-24_18-30-05": sorts by time and holds no character a file system refuses.</summary>
    public static string ScreenshotName(DateTime at) => "marlevo-" + at.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);

    /// <summary>Writes a PNG of the frame drawn so far; false, with the reason printed, when it could not.</summary>
    static bool SaveScreenshot(string path)
    {
        string? problem = Capture(path);
        if (problem != null) Console.Error.WriteLine($"Marlevo: {problem}");
        return problem == null;
    }

    /// <summary>Writes a PNG of the frame drawn so far; null when written, else why not.</summary>
    static string? Capture(string path)
    {
        string full = Path.GetFullPath(path);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if ((long)w * h * 4 > MaxCaptureBytes)
            return $"the window ({w}x{h} pixels) is too large to capture; no screenshot written to {full}";
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not write the screenshot {full}: {e.Message}";
        }
        // Everything batched so far must reach the frame buffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool captured = img.Width > 0 && img.Height > 0 && HasPixels(img);
        bool ok = captured && Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!captured) return $"the window ({w}x{h} pixels) could not be captured (no memory for its pixels); no screenshot written to {full}";
        if (!ok) return $"could not write the screenshot {full} (the folder cannot be written to, or the disk is full)";
        return null;
    }

    static unsafe bool HasPixels(Image img) => img.Data != null;
}
