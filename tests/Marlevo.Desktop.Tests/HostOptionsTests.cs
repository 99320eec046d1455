using Marlevo.Desktop;

namespace Marlevo.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var o = HostOptions.Parse([]);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        Assert.Null(o.DataDir);
        Assert.Null(o.Frames);
        Assert.Null(o.Msaa);
        Assert.False(o.Fullscreen || o.Pilot || o.NoAudio || o.Demo);
        Assert.False(o.FixedTimeStep);
        Assert.EndsWith(Path.Combine("Marlevo", "settings.json"), o.SettingsPath());
    }

    [Fact]
    public void Every_option_is_stored()
    {
        var o = HostOptions.Parse(
        [
            "--data-dir", "/tmp/m", "--window", "1600x900", "--fullscreen", "--lang", "ru", "--no-audio",
            "--scores-host", "scores.example.com:8443", "--export-music", "out/music", "--export-sounds", "out/sounds", "--frames", "300",
            "--screenshot", "shot.PNG", "--pilot", "--no-msaa", "--replay", "best.mrp", "--course", "4000-07qwy",
        ]);
        Assert.Equal("/tmp/m", o.DataDir);
        Assert.Equal(Path.Combine("/tmp/m", "settings.json"), o.SettingsPath());
        Assert.Equal((1600, 900), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Fullscreen);
        Assert.Equal("ru", o.Language);
        Assert.True(o.NoAudio);
        Assert.Equal("scores.example.com:8443", o.ScoresHost);
        Assert.Equal("out/music", o.ExportMusicDir);
        Assert.Equal("out/sounds", o.ExportSoundsDir);
        Assert.Equal(300, o.Frames);
        Assert.Equal("shot.PNG", o.ScreenshotPath);
        Assert.True(o.Pilot);
        Assert.False(o.Msaa);
        Assert.True(o.FixedTimeStep);
        Assert.Equal("best.mrp", o.ReplayPath);
        Assert.Equal(new Marlevo.Replays.CourseCode(1, 7932), o.Course);
    }

    [Theory]
    [InlineData("scores.example.org")]
    [InlineData("https://scores.example.org:8443")]
    [InlineData("http://127.0.0.1:5000")]
    public void Score_service_addresses_the_game_accepts_are_kept(string host) =>
        Assert.Equal(host, HostOptions.Parse(["--scores-host", host]).ScoresHost);

    [Theory]
    [InlineData("640x360", 640, 360)]
    [InlineData("640X400", 640, 400)]
    [InlineData("3840x2160", 3840, 2160)]
    public void WindowSizesFromTheSmallestUpAreTaken(string size, int w, int h)
    {
        var o = HostOptions.Parse(["--window", size]);
        Assert.Equal((w, h), (o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("639x360")]
    [InlineData("640x359")]
    [InlineData("320x200")]
    [InlineData("0x0")]
    [InlineData("16385x720")]
    public void WindowSizesOutsideTheLimitsAreRefusedNamingTheSmallest(string size)
    {
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--window", size]));
        Assert.Contains("at least 640x360", e.Message, StringComparison.Ordinal);
        Assert.Contains($"'{size}'", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--lang=en", "en")]
    [InlineData("--lang en", "en")]
    public void Values_may_follow_an_equals_sign(string args, string lang) =>
        Assert.Equal(lang, HostOptions.Parse(args.Split(' ')).Language);

    [Theory]
    [InlineData("--bogus", "unknown option")]
    [InlineData("pilot", "unexpected argument")]
    [InlineData("--window", "needs a value")]
    [InlineData("--window 1280", "WIDTHxHEIGHT")]
    [InlineData("--window 1280x", "WIDTHxHEIGHT")]
    [InlineData("--window 100x100", "WIDTHxHEIGHT")]
    [InlineData("--window -5x720", "WIDTHxHEIGHT")]
    [InlineData("--lang de", "en or ru")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames ten", "whole number")]
    [InlineData("--frames -3", "whole number")]
    [InlineData("--frames 99999999999", "whole number")]
    [InlineData("--screenshot shot.jpg", ".png")]
    [InlineData("--data-dir --pilot", "needs a value")]
    [InlineData("--scores-host https://x.example/path", "--scores-host")]
    [InlineData("--scores-host host:99999", "--scores-host")]
    [InlineData("--scores-host http://scores.example.org", "plain http")]
    [InlineData("--scores-host https://me:secret@scores.example.org", "credentials")]
    [InlineData("--pilot --pilot", "twice")]
    [InlineData("--pilot=yes", "takes no value")]
    [InlineData("--msaa --no-msaa", "exclude each other")]
    [InlineData("--lang=", "needs a value")]
    [InlineData("--replay", "needs a value")]
    [InlineData("--course 4000-07QWZ", "mistyped")]
    [InlineData("--course 4000-07QW", "9 letters and digits")]
    [InlineData("--course G000-07QWJ", "levels 1 to 3")]
    public void Malformed_arguments_are_rejected_with_a_reason(string args, string reason)
    {
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args.Split(' ')));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--export-music")]
    [InlineData("--export-sounds")]
    [InlineData("--scores-host")]
    [InlineData("--lang")]
    public void An_empty_value_is_refused_like_a_missing_one(string option)
    {
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse([option, "", "--pilot"]));
        Assert.Contains($"option {option} needs a value", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file/shot.png", "is a file, not a folder")]
    [InlineData("file/deeper/shot.png", "is a file, not a folder")]
    [InlineData("folder.png", "is a folder")]
    public void A_screenshot_that_cannot_be_a_file_is_refused_at_once(string under, string reason)
    {
        var temp = Directory.CreateTempSubdirectory("marlevo-options-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(temp, "file"), "a regular file");
            Directory.CreateDirectory(Path.Combine(temp, "folder.png"));
            var path = Path.Combine(temp, under);
            var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--screenshot", path]));
            Assert.Contains($"--screenshot '{path}' cannot be written", e.Message, StringComparison.Ordinal);
            Assert.Contains(reason, e.Message, StringComparison.Ordinal);
            // A folder that does not exist yet is fine: the host creates it.
            Assert.Equal(Path.Combine(temp, "new", "shot.png"), HostOptions.Parse(["--screenshot", Path.Combine(temp, "new", "shot.png")]).ScreenshotPath);
        }
        finally { Directory.Delete(temp, true); }
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":99", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void Without_a_display_the_host_says_so_before_opening_a_window(string? display, string? wayland, bool canOpen)
    {
        string? reason = DesktopHost.NoDisplay(name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => "other" });
        Assert.Equal(canOpen, reason == null);
        if (!canOpen) Assert.Contains("neither DISPLAY nor WAYLAND_DISPLAY", reason, StringComparison.Ordinal);
    }
}
