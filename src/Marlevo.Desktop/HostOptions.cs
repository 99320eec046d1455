using System.Globalization;

namespace Marlevo.Desktop;

/// <summary>A command line that could not be understood. The host prints the message and exits with code 2.</summary>
public sealed class HostOptionsException(string message) : Exception(message);

/// <summary>What the command line asks of the desktop host.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>The smallest window: there the overlay's scale bottoms out at 0.6, which leaves 1067 × 600
    /// GUI units, room for the tallest panel (the hangar's 580). The window cannot be dragged smaller either.</summary>
    public const int MinWidth = 640, MinHeight = 360;
    const int MaxSide = 16384;

    /// <summary>Folder of the saved settings; null means the user's data folder.</summary>
    public string? DataDir { get; private set; }
    public int WindowWidth { get; private set; } = DefaultWidth;
    public int WindowHeight { get; private set; } = DefaultHeight;
    public bool Fullscreen { get; private set; }
    /// <summary>True when --window was given: the size asked for wins over the one the player left the window at.</summary>
    public bool WindowGiven { get; private set; }
    /// <summary>"en" or "ru", or null to keep the saved or default language.</summary>
    public string? Language { get; private set; }
    public bool NoAudio { get; private set; }
    /// <summary>The built-in test network never loads a video, so the results screen never offers one.</summary>
    public bool NoAds { get; private set; }
    public string? ScoresHost { get; private set; }
    public string? ExportMusicDir { get; private set; }
    public string? ExportSoundsDir { get; private set; }
    /// <summary>Number of frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    /// <summary>PNG written after the last frame of a <see cref="Frames"/> run (or at quit).</summary>
    public string? ScreenshotPath { get; private set; }
    public bool Pilot { get; private set; }
    /// <summary>A photo set piece (see <see cref="Marlevo.Automation.PhotoSetup"/>) applied before every frame.</summary>
    public string? Shot { get; private set; }
    /// <summary>Shows the renderer's own demonstration scene instead of the game.</summary>
    public bool Demo { get; private set; }
    /// <summary>Multisampling: true (--msaa), false (--no-msaa) or null to decide by the renderer
    /// (on, except for a software rasteriser).</summary>
    public bool? Msaa { get; private set; }
    public bool Help { get; private set; }
    /// <summary>A replay file to watch first (checked when the host starts).</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>A shared course to fly.</summary>
    public Marlevo.Replays.CourseCode? Course { get; private set; }

    /// <summary>Frames of runs that must repeat exactly advance by this fixed real delta.</summary>
    public const float FixedDelta = 1f / 60f;
    /// <summary>True when every frame advances by <see cref="FixedDelta"/> instead of the measured time.</summary>
    public bool FixedTimeStep => Frames != null && ScreenshotPath != null;

    static string ShotNames => string.Join(", ", Marlevo.Automation.PhotoSetup.All.Select(x => x.Name));

    public static readonly string Usage =
        "Usage: Marlevo.Desktop [options]\n" +
        "  --data-dir DIR        folder of the saved settings\n" +
        "  --window WxH          window size in pixels (default 1280x720, at least 640x360)\n" +
        "  --fullscreen          borderless full screen\n" +
        "  --lang en|ru          language of the texts\n" +
        "  --no-audio            run silent\n" +
        "  --no-ads              never load a rewarded video\n" +
        "  --scores-host HOST    the online score service (host[:port] or https://host[:port])\n" +
        "  --export-music DIR    write the generated level tunes to DIR\n" +
        "  --export-sounds DIR   write every generated sound effect to DIR\n" +
        "  --frames N            quit after N frames\n" +
        "  --screenshot FILE     write a PNG of the last frame\n" +
        "  --pilot               let the scripted pilot fly\n" +
        "  --shot NAME           stage a set piece for a screenshot: " + ShotNames + "\n" +
        "  --demo                show the renderer's demonstration scene\n" +
        "  --replay FILE         watch a recorded stage (.mrp)\n" +
        "  --course CODE         fly a shared course (the code on the results screen)\n" +
        "  --msaa, --no-msaa     multisampling on or off (default: on, off for software GL)\n" +
        "  --help                this text";

    public static HostOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
                throw new HostOptionsException($"unexpected argument '{a}'");
            string name = a, inline = "";
            bool hasInline = false;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0) { name = a[..eq]; inline = a[(eq + 1)..]; hasInline = true; }
            if (!seen.Add(name)) throw new HostOptionsException($"option {name} given twice");

            string Value()
            {
                if (hasInline)
                {
                    if (inline.Length == 0) throw new HostOptionsException($"option {name} needs a value");
                    return inline;
                }
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
                    throw new HostOptionsException($"option {name} needs a value");
                return args[++i];
            }
            void NoValue()
            {
                if (hasInline) throw new HostOptionsException($"option {name} takes no value");
            }

            switch (name)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--window": (o.WindowWidth, o.WindowHeight) = ParseSize(Value()); o.WindowGiven = true; break;
                case "--fullscreen": NoValue(); o.Fullscreen = true; break;
                case "--lang":
                    var lang = Value();
                    if (lang != "en" && lang != "ru") throw new HostOptionsException($"--lang must be en or ru, not '{lang}'");
                    o.Language = lang;
                    break;
                case "--no-audio": NoValue(); o.NoAudio = true; break;
                case "--no-ads": NoValue(); o.NoAds = true; break;
                case "--scores-host": o.ScoresHost = ParseHost(Value()); break;
                case "--export-music": o.ExportMusicDir = Value(); break;
                case "--export-sounds": o.ExportSoundsDir = Value(); break;
                case "--frames":
                    var f = Value();
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new HostOptionsException($"--frames needs a whole number of at least 1, not '{f}'");
                    o.Frames = n;
                    break;
                case "--screenshot":
                    var s = Value();
                    if (!s.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new HostOptionsException($"--screenshot needs a .png file name, not '{s}'");
                    if (ScreenshotPathProblem(s) is { } problem)
                        throw new HostOptionsException($"--screenshot '{s}' cannot be written: {problem}");
                    o.ScreenshotPath = s;
                    break;
                case "--pilot": NoValue(); o.Pilot = true; break;
                case "--shot":
                    var shot = Value();
                    if (Marlevo.Automation.PhotoSetup.Find(shot) == null)
                        throw new HostOptionsException($"--shot must be one of {ShotNames}, not '{shot}'");
                    o.Shot = shot;
                    break;
                case "--demo": NoValue(); o.Demo = true; break;
                case "--replay": o.ReplayPath = Value(); break;
                case "--course":
                    var code = Value();
                    if (!Marlevo.Replays.CourseCode.TryParse(code, Marlevo.Flow.GameManager.LevelCount, out var course, out var why))
                        throw new HostOptionsException($"--course '{code}': {why}");
                    o.Course = course;
                    break;
                case "--msaa" or "--no-msaa":
                    NoValue();
                    if (o.Msaa != null) throw new HostOptionsException("--msaa and --no-msaa exclude each other");
                    o.Msaa = name == "--msaa";
                    break;
                case "--help": NoValue(); o.Help = true; break;
                default: throw new HostOptionsException($"unknown option '{name}'");
            }
        }
        return o;
    }

    static (int, int) ParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide)
            return (w, h);
        throw new HostOptionsException(
            $"--window needs WIDTHxHEIGHT, at least {MinWidth}x{MinHeight} and at most {MaxSide}x{MaxSide}, not '{v}'");
    }

    /// <summary>A score service address the game will accept: a host with an optional port, or an https
    /// address (plain http only to this machine); no path, query or credentials.</summary>
    static string ParseHost(string v)
    {
        if (Marlevo.Services.Leaderboard.ResolveUrl(v, out var refusal) == null)
            throw new HostOptionsException($"--scores-host '{v}' refused: {refusal}");
        return v;
    }

    /// <summary>Why a file cannot be created at <paramref name="path"/> as far as can be told without writing:
    /// it is a folder, or one of the folders it would go in is a file. Null when nothing is known against it;
    /// whether the folder can be written to is found out when the file is saved.</summary>
    public static string? ScreenshotPathProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException) { return e.Message; }
        if (Directory.Exists(full)) return $"{full} is a folder";
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) return $"{dir} is a file, not a folder";
            if (Directory.Exists(dir)) return null;
        }
        return null;
    }

    /// <summary>What of the command line configures the game itself, handed to its boot. A player at the window
    /// (a run without a frame count) gets the title screen; automated runs start flying at once.</summary>
    public Marlevo.Content.GameOptions GameOptions() =>
        new() { Language = Language, ScoresHost = ScoresHost, NoAds = NoAds, Menus = Frames == null && !Demo };

    /// <summary>The saved settings file: DIR/settings.json, or the user's data folder/Marlevo/settings.json.</summary>
    public string SettingsPath()
    {
        string dir = DataDir ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Marlevo");
        return Path.Combine(dir, "settings.json");
    }
}
