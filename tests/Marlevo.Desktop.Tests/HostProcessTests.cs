/*
 * Starts the built desktop host as a child process and judges it from outside, by its exit code,
 * its output, its settings file and the screenshot it leaves. Runs that end by themselves go
 * through Run, which collects both streams and enforces a time limit. The two tests that end a
 * running game share EndingTheRunningGameSavesItsSettings, which holds on to the process while it
 * plays. Both routes launch through Start, which takes the path from HostDll, so the desktop
 * project must already be built in the tests' own configuration.
 */
using System.Diagnostics;

namespace Marlevo.Desktop.Tests;

// One after another with the other tests that open a window: one of these closes the window titled "Marlevo",
// which must not catch another test's.
/// <summary>Runs the built desktop executable the way a player or a CI job starts it.</summary>
[Collection("Window")]
public sealed class HostProcessTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, each InlineData row included, so every case
    /// has a folder of its own and can reuse names such as flight.mrp.
    /// </summary>
    readonly string temp = Directory.CreateTempSubdirectory("marlevo-desktop-").FullName;

    public void Dispose()
    {
        // A file still held or protected leaves the folder behind instead of failing a test that
        // passed.
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("big")]
    [InlineData("639x360")]
    public void A_malformed_command_line_exits_with_code_2_and_says_why(string size)
    {
        // "big" has no width and height at all, while 639x360 is well formed but one pixel too
        // narrow; both must lead to the same message.
        var (code, _, err) = Run(["--window", size, "--data-dir", temp], TimeSpan.FromSeconds(60));
        Assert.Equal(2, code);
        Assert.Contains("--window", err, StringComparison.Ordinal);
        Assert.Contains("at least 640x360", err, StringComparison.Ordinal);
        Assert.Contains("Usage", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_host_exits_with_code_1_and_says_why()
    {
        // Only the child's environment loses the two variables, so the case also runs on a machine
        // that has a display.
        var (code, output, err) = Run(["--no-audio", "--frames", "2", "--data-dir", temp], TimeSpan.FromSeconds(60),
            env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });
        // The exit code is checked with Assert.True so that a failure prints what the host wrote,
        // which Assert.Equal would not.
        Assert.True(code == 1, $"exit code {code}\n{output}\n{err}");
        Assert.Contains("no display", err, StringComparison.Ordinal);
        Assert.DoesNotContain("GLFW", err + output, StringComparison.Ordinal);
    }

    /// <summary>A replay file that is not one, or cut short, or missing, is refused with its reason, before the
    /// window (so even without a display).</summary>
    [Theory]
    [InlineData("text", "This is not a replay file")]
    [InlineData("cut", "The replay file is cut short")]
    [InlineData("missing", "cannot be read")]
    public void A_replay_that_cannot_be_played_exits_with_code_1_and_says_why(string kind, string said)
    {
        // For "missing" neither line below writes anything, so the path names a file that does not
        // exist in the fresh folder.
        string path = Path.Combine(temp, "flight.mrp");
        if (kind == "text") File.WriteAllText(path, "not a replay at all");
        // The first eight bytes are the letters and the whole file is 22 bytes long. It must be
        // refused for its length, unlike the text case, which is refused as no replay at all.
        if (kind == "cut") File.WriteAllBytes(path, [.. "MRLVRPLY"u8, 1, 0, 200, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8]);
        var (code, output, err) = Run(["--no-audio", "--frames", "2", "--data-dir", temp, "--replay", path], TimeSpan.FromSeconds(60),
            env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });
        Assert.True(code == 1, $"exit code {code}\n{output}\n{err}");
        Assert.Contains(said, err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--data-dir", "", "option --data-dir needs a value")]
    [InlineData("--screenshot", "file/shot.png", "is a file, not a folder")]
    public void A_data_folder_or_screenshot_that_cannot_be_used_exits_with_code_2(string option, string value, string said)
    {
        // With a regular file of this name in place, file/shot.png asks for a folder where none
        // can be made.
        File.WriteAllText(Path.Combine(temp, "file"), "a regular file");
        // The empty value is passed on as it is, because Path.Combine(temp, "") returns temp,
        // which is a usable folder.
        string arg = value.Length == 0 ? "" : Path.Combine(temp, value);
        var (code, _, err) = Run(["--no-audio", "--frames", "2", option, arg], TimeSpan.FromSeconds(60));
        Assert.Equal(2, code);
        Assert.Contains(said, err, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void Terminating_the_running_game_saves_its_settings_and_exits_with_code_0() =>
        EndingTheRunningGameSavesItsSettings(p =>
        {
            // Process.Kill would end the game at once on Unix, with no chance to save. The wait
            // below is for the kill command, not for the game.
            using var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }, "closed: the process got SIGTERM");

    [DisplayFact]
    public void Closing_the_window_saves_the_settings_and_exits_with_code_0() =>
        EndingTheRunningGameSavesItsSettings(
            _ => Assert.True(X11Close.Window("Marlevo"), "no window titled Marlevo on the display"),
            "closed: the window was closed");

    /// <summary>
    /// The end callback only asks the running process to finish; waiting for it, and killing it if
    /// it does not, is done here. The said text must then appear in the output as the reason for
    /// closing.
    /// </summary>
    void EndingTheRunningGameSavesItsSettings(Action<Process> end, string said)
    {
        var data = Path.Combine(temp, "data");
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, "settings.json");
        // Written compactly: the game's own flush writes it indented, so a rewrite shows.
        File.WriteAllText(settings, "{\"ints\":{\"Marlevo.Coins\":1234}}");

        using var p = Start(["--no-audio", "--data-dir", data]);
        var output = new System.Text.StringBuilder();
        // The two streams raise their events on pool threads and share one StringBuilder, which is
        // not thread-safe, so both handlers and Output take the same lock.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string Output() { lock (output) return output.ToString(); }
        try
        {
            // The overlay font is looked up during the first frames: the loop is running.
            var wait = Stopwatch.StartNew();
            // The wait also stops when the host dies, so the assertion after it reports the output
            // without sitting out the 60 seconds.
            while (!Output().Contains("HudFont", StringComparison.Ordinal) && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(50);
            Assert.False(p.HasExited, $"the host ended on its own\n{Output()}");
            Thread.Sleep(500);
            // The file must still be one line while the game runs; otherwise the line breaks found
            // at the end would not prove that ending the game wrote it.
            Assert.DoesNotContain('\n', File.ReadAllText(settings));

            end(p);
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"the host did not end\n{Output()}");
        }
        finally
        {
            // Still running here means that an assertion failed or the callback threw. Disposing a
            // Process does not stop it, and a window left open could be the one the closing test
            // finds.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        // Unlike the overload with a timeout, this one also waits until the redirected output is
        // read to its end, so the closing message cannot be missed.
        p.WaitForExit();

        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{Output()}");
        Assert.Contains(said, Output(), StringComparison.Ordinal);
        var text = File.ReadAllText(settings);
        Assert.Contains('\n', text);
        // The line break proves a rewrite; the kept 1234 proves that the game loaded the old
        // values first and did not write defaults over them.
        Assert.Equal(1234, System.Text.Json.Nodes.JsonNode.Parse(text)!["ints"]!["Marlevo.Coins"]!.GetValue<int>());
    }

    [DisplayFact]
    public void A_piloted_run_of_300_frames_leaves_a_screenshot_of_sky_above_sea()
    {
        // Nothing here creates the shots folder, so the test passes only if the host makes it.
        var shot = Path.Combine(temp, "shots", "last.png");
        var (code, output, err) = Run(
            ["--pilot", "--frames", "300", "--screenshot", shot, "--no-audio", "--data-dir", Path.Combine(temp, "data")],
            TimeSpan.FromSeconds(180));
        Assert.True(code == 0, $"exit code {code}\n{output}\n{err}");
        Assert.True(File.Exists(shot), "no screenshot written");

        var (w, h, px) = PngReader.Read(shot);
        // No --window is given, so this is the size the host picks by itself.
        Assert.Equal((1280, 720), (w, h));

        // Not blank: many distinct colours (quantised to 5 bits per channel).
        var colours = new HashSet<int>();
        // Pixels are four bytes each and the fourth is ignored. The top five bits of the other
        // three are packed into 15 bits: (255, 128, 0) becomes 31 << 10 | 16 << 5 | 0 = 32256.
        for (int i = 0; i < w * h; i++) colours.Add((px[i * 4] >> 3) << 10 | (px[i * 4 + 1] >> 3) << 5 | px[i * 4 + 2] >> 3);
        Assert.True(colours.Count >= 40, $"only {colours.Count} distinct colours");

        // The top rows are sky: bright and bluish. The bottom rows are something else (the sea).
        var top = Mean(px, w, 0, h / 10);
        var bottom = Mean(px, w, h - h / 10, h);
        Assert.True(top.b > top.r && top.b > 0.45, $"top rows are not sky-like: {top}");
        float diff = MathF.Abs(top.r - bottom.r) + MathF.Abs(top.g - bottom.g) + MathF.Abs(top.b - bottom.b);
        Assert.True(diff > 0.15f, $"top {top} and bottom {bottom} look alike");
    }

    /// <summary>
    /// Averages whole rows from y0 up to but not including y1, scaled to 0..1. An empty range would
    /// divide zero by zero and give NaN.
    /// </summary>
    static (float r, float g, float b) Mean(byte[] px, int w, int y0, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < w; x++, n++)
            {
                int i = (y * w + x) * 4;
                r += px[i]; g += px[i + 1]; b += px[i + 2];
            }
        return ((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    /// <summary>The desktop project's own build output for the configuration these tests were built in.</summary>
    static string HostDll()
    {
        // The tests run from a folder ending in configuration and framework, and those two names
        // are reused for the host's path. The root is found by climbing until Marlevo.slnx
        // appears.
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string tfm = here.Name, configuration = here.Parent!.Name;
        var dir = here;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marlevo.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dll = Path.Combine(dir!.FullName, "src", "Marlevo.Desktop", "bin", configuration, tfm, "Marlevo.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop host is not built: {dll}");
        return dll;
    }

    static Process Start(string[] args, Action<IDictionary<string, string?>>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dll must come before the host's arguments, since dotnet would take options in front
        // of it as its own. ArgumentList passes each entry as one argument, so the empty
        // --data-dir value survives.
        psi.ArgumentList.Add(HostDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        environment?.Invoke(psi.Environment);
        return Process.Start(psi)!;
    }

    internal static (int code, string output, string error) Run(string[] args, TimeSpan timeout, Action<IDictionary<string, string?>>? environment = null)
    {
        using var p = Start(args, environment);
        // Both streams are read while the host runs; if one were left until after the wait, a full
        // pipe would block the host and the wait would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the host did not finish within {timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, error.Result);
    }
}
