using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Desktop.Audio;
using Marlevo.Desktop.Gui;
using Marlevo.Desktop.Rendering;
using Marlevo.Engine;
using Marlevo.Replays;
using Marlevo.Settings;
using Raylib_cs;

namespace Marlevo.Desktop;

/// <summary>The desktop window: feeds the runtime input each frame, advances it, draws the scene and the GUI.</summary>
public sealed partial class DesktopHost : IDisposable
{
    readonly HostOptions options;
    // Reused every frame by the input feed.
    readonly Dictionary<int, Vector2> touchesDown = new();
    readonly List<Touch> touchList = new();
    readonly HashSet<int> touchesSeen = new();
    readonly List<int> touchesEnded = new();
    Runtime? runtime;
    ReplaySession? session;
    readonly FrameDelta frameDelta = new();
    SceneRenderer? renderer;
    GuiRenderer? gui;
    AudioOutput? audio;
    DisplaySettings? display;
    bool windowOpen;
    bool multisampled;
    bool focused = true;
    readonly HostLifetime lifetime = new(() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);

    public DesktopHost(HostOptions options) => this.options = options;

    /// <summary>After a run with a frame count: its steady window's frame time and allocations.</summary>
    public SteadyWindow? Steady { get; private set; }

    /// <summary>For measuring what each part of the frame costs: the parts of frame k (from 0) to leave out.
    /// Set before <see cref="Run"/>; frame times are then kept in <see cref="FrameTimes"/>.</summary>
    public Func<int, RenderParts>? PartsSchedule { get; set; }

    /// <summary>The time of every frame of an automated run (<c>--frames</c>), ms, once it has ended.</summary>
    public ArraySegment<double> FrameTimes { get; private set; }

    public int Run()
    {
        Replay? replay = null;
        if (options.ReplayPath != null)
        {
            // A file that cannot be played is refused before anything else, a window or even a display.
            try { replay = ReplayFile.Load(options.ReplayPath); }
            catch (ReplayFormatException e)
            {
                Console.Error.WriteLine($"Marlevo: {e.Message}");
                return 1;
            }
        }
        if (NoDisplay(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine($"Marlevo: {noDisplay}");
            return 1;
        }
        using var signals = lifetime.ListenForSignals();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeStubs.PrepareInBackground();

        // The settings come first: the window opens at the size and in the mode the player left it.
        // A save then costs the frame its snapshot only; the disk work is done by a worker.
        runtime = new Runtime(options.SettingsPath());
        runtime.Prefs.WriteInBackground = true;
        // The game's log goes to the console; what the settings store said while loading comes first.
        foreach (var entry in runtime.Log.Entries) PrintLog(entry);
        runtime.Log.Sink = PrintLog;
        var player = PlayerSettings.Current;
        // Automated runs are measured and photographed at the size they ask for, whatever a player saved.
        bool measured = options.Frames != null;
        bool useSaved = !measured && !options.WindowGiven;
        var (width, height) = useSaved && player.WindowSize is { } saved ? saved : (options.WindowWidth, options.WindowHeight);
        bool fullscreen = options.Fullscreen || (useSaved && player.Fullscreen);

        if (!OpenWindow(width, height)) return 1;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(HostOptions.MinWidth, HostOptions.MinHeight);
        if (useSaved && !fullscreen && player.WindowPosition is { } at && OnAMonitor(at.x, at.y)) Raylib.SetWindowPosition(at.x, at.y);
        // Real full screen cannot change the mode everywhere (virtual screens); borderless windowed always works.
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        // --fullscreen is kept as the player's choice, as F11 is.
        if (fullscreen != player.Fullscreen && !measured) player.SetFullscreen(fullscreen);
        // An automated run leaves the saved mode alone: it starts from what it opened with and follows the
        // settings only when they change during the run.
        display = new DisplaySettings(measured, fullscreen, player.Fullscreen);

        runtime.Input.KeyboardPresent = true;
        runtime.Input.MousePresent = true;
        runtime.ScreenWidth = Raylib.GetScreenWidth();
        runtime.ScreenHeight = Raylib.GetScreenHeight();

        var shot = options.Shot != null ? PhotoSetup.Find(options.Shot) : null;
        shot?.BeforeBoot(runtime);
        // The GUI drawer installs the overlay font lookup and the text measurer, so it comes before the scene.
        gui = new GuiRenderer(runtime);

        if (options.Course is { } course && CourseDesk.BeforeBoot(runtime, course) is { } refused)
        {
            Console.Error.WriteLine($"Marlevo: --course: {refused}");
            return 2;
        }
        if (options.Demo) DemoScene.Boot(runtime);
        else MarlevoGame.Boot(runtime, options.GameOptions());
        if (!options.NoAudio) audio = AudioOutput.Start(runtime);
        var pilot = options.Pilot ? new ScriptedPilot() : null;
        // A software rasteriser gets the frame in pieces, so that its threads fill pixels while the rest is submitted.
        renderer = new SceneRenderer
        {
            ParticleBuffer = !multisampled,
            FlushBudget = GlInfo.IsSoftware(GlInfo.Renderer()) ? FlushPacer.SoftwareBudget : TimeSpan.Zero,
        };
        if (replay != null && (session = ReplaySession.Start(replay, PrintLog)) == null) return 1;

        // Automated runs report their frame times when they end: room for all of them is made once.
        int runFrames = options.Frames ?? 0;
        var frameTimes = new double[runFrames];
        int timed = 0;
        var steady = runFrames > 0 ? SteadyWindow.ForRun(runFrames) : null;
        double updateMs = 0, drawMs = 0;
        var clock = new Stopwatch();
        int frame = 0;
        bool screenshotFailed = false;
        while (true)
        {
            if (lifetime.StopBeforeFrame(Raylib.WindowShouldClose())) break;
            steady?.BeginFrame(frame);
            clock.Restart();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            runtime.ScreenWidth = w;
            runtime.ScreenHeight = h;
            // F11 and the settings: the desktop's full screen, borderless (real full screen misbehaves under
            // virtual screens); vertical sync and the frame-rate cap. Always the game's own settings, also while
            // a replay (with the settings it was flown with) is watched.
            runtime.MakeCurrent();
            display!.Apply(PlayerSettings.Current);
            float dt = options.FixedTimeStep ? HostOptions.FixedDelta : frameDelta.Next(Raylib.GetFrameTime());
            // While a replay is watched the game waits; it goes on where it was when the viewer leaves.
            session ??= ReplaySession.Requested(runtime, PrintLog);
            if (session != null)
            {
                shot?.BeforeFrame(session.Runtime, frame);
                session.Frame(dt);
            }
            else
            {
                FeedFocus(runtime);
                FeedInput(runtime.Input, h);
                steady?.BeginGame();
                pilot?.Drive(runtime);
                shot?.BeforeFrame(runtime, frame);
                runtime.Frame(dt);
                steady?.EndGame();
            }
            audio?.Update();
            double tUpdate = clock.Elapsed.TotalMilliseconds;

            if (PartsSchedule != null) renderer.Skipped = PartsSchedule(frame);
            Raylib.BeginDrawing();
            double tDraw;
            if (session != null)
            {
                session.Draw(renderer, w, h);
                tDraw = clock.Elapsed.TotalMilliseconds;
                if (session.Done) EndSession();
            }
            else
            {
                renderer.Draw(runtime, w, h);
                tDraw = clock.Elapsed.TotalMilliseconds;
                steady?.BeginGame();
                runtime.RunGui();
                steady?.EndGame();
                if ((renderer.Skipped & RenderParts.Gui) == 0) gui.Draw(runtime.Gui.Commands);
                if (ScreenshotRequests.Take()) TakePlayerScreenshot();
            }

            frame++;
            bool last = options.Frames is int n && frame >= n;
            bool quitting = lifetime.StopAfterFrame(runtime.QuitRequested) || last;
            if (quitting && options.ScreenshotPath != null) screenshotFailed = !SaveScreenshot(options.ScreenshotPath);
            Raylib.EndDrawing();
            if (timed < frameTimes.Length) frameTimes[timed++] = clock.Elapsed.TotalMilliseconds;
            if (frame > 30) { updateMs += tUpdate; drawMs += tDraw - tUpdate; }
            steady?.EndFrame(renderer.Stats.DrawCalls, renderer.Stats.Triangles, renderer.Stats.Flushes);
            if (quitting) break;
        }
        CloseRuntime();

        if (options.Frames != null)
        {
            var times = new ArraySegment<double>(frameTimes, 0, timed);
            FrameTimes = times;
            PrintTimes(times, renderer.Stats);
            int steadyFrames = Math.Max(1, frame - 30);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "Marlevo: per steady frame: game update {0:F2} ms, scene submission {1:F2} ms, the rest (GUI, presenting) {2:F2} ms",
                updateMs / steadyFrames, drawMs / steadyFrames,
                times.Skip(30).DefaultIfEmpty(0).Average() - (updateMs + drawMs) / steadyFrames));
            if (steady is { Frames: > 0 })
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "Marlevo: frames {0}..{1}: frame {2:F2} ms; allocated per frame {3:F0} bytes (host and renderer {4:F0}, game {5:F0})",
                    steady.From, steady.From + steady.Frames, steady.FrameMs, steady.BytesPerFrame, steady.HostBytesPerFrame, steady.GameBytesPerFrame));
            Steady = steady;
        }
        return screenshotFailed ? 1 : 0;
    }

    void EndSession()
    {
        session?.Dispose();
        session = null;
        runtime?.MakeCurrent();
        // The keys that left the replay must not act in the game.
        runtime?.Input.ReleaseAll();
    }

    /// <summary>Why no window can be opened here, or null. On Linux a window needs an X or a Wayland display;
    /// without one GLFW only warns and the process then crashes, so the host checks first.</summary>
    public static string? NoDisplay(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "there is no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set); " +
               "start the game from a desktop session, or under a virtual screen with xvfb-run";
    }

    /// <summary>Opens the window. Multisampling is on when asked for; when left to the host it is on unless
    /// the renderer is a software rasteriser, where it doubles the frame time. Deciding needs a GL context,
    /// so the window first opens hidden and without it, and reopens with it on a real GPU. (Raylib's
    /// configuration flags only ever add up, which is why the first window is the one without.)</summary>
    bool OpenWindow(int width, int height)
    {
        var flags = ConfigFlags.ResizableWindow;
        // Automated runs are measured, so they are not held to the display's refresh.
        if (options.Frames == null) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa != null)
        {
            multisampled = options.Msaa == true;
            Raylib.SetConfigFlags(multisampled ? flags | ConfigFlags.Msaa4xHint : flags);
            return Init(width, height);
        }
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        if (!Init(width, height)) return false;
        if (!GlInfo.IsSoftware(GlInfo.Renderer()))
        {
            Raylib.CloseWindow();
            windowOpen = false;
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            multisampled = true;
            if (!Init(width, height)) return false;
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    bool Init(int width, int height)
    {
        Raylib.InitWindow(width, height, "Marlevo");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Marlevo: the window could not be opened.");
            return false;
        }
        windowOpen = true;
        return true;
    }

    /// <summary>True when a point near the top left of a window placed at (x, y) lies on one of the monitors, so
    /// a position saved on a monitor since unplugged does not put the window out of sight.</summary>
    static bool OnAMonitor(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (x + 40 >= at.X && y + 40 >= at.Y && x + 40 < at.X + w && y + 40 < at.Y + h) return true;
        }
        return false;
    }

    static void PrintLog(LogEntry e)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "[{0,8:F2}] {1}: {2}", e.RealTime, e.Level, e.Message);
        if (e.Level == LogLevel.Info) Console.WriteLine(line);
        else Console.Error.WriteLine(line);
    }

    static void PrintTimes(ArraySegment<double> times, RenderStats stats)
    {
        if (times.Count == 0) return;
        // The first frames build meshes and compile shaders; they are reported apart.
        int warm = Math.Min(30, times.Count / 4);
        var steady = times.Skip(warm).OrderBy(t => t).ToArray();
        if (steady.Length == 0) steady = times.ToArray();
        double mean = steady.Average();
        double p95 = steady[(int)Math.Min(steady.Length - 1, Math.Floor(steady.Length * 0.95))];
        double median = steady[steady.Length / 2];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "Marlevo: {0} frames; first frame {1:F1} ms; steady frame mean {2:F2} ms, median {8:F2} ms, p95 {3:F2} ms; " +
            "last frame {4} draw calls, {5} triangles, {6} particles (covering {10:F1} screens, buffer divisor {9}), {7} terrain chunks, " +
            "{11} flushes",
            times.Count, times[0], mean, p95, stats.DrawCalls, stats.Triangles, stats.Particles, stats.TerrainChunksDrawn, median,
            stats.ParticleDivisor, stats.ParticleScreens, stats.Flushes));
    }

    /// <summary>Saves the settings and stops the sound; also on the way out of a failed run.</summary>
    void CloseRuntime()
    {
        if (runtime == null || lifetime.Closed) return;
        runtime.MakeCurrent();
        if (windowOpen && options.Frames == null) display?.Remember(PlayerSettings.Current);
        lifetime.Close(runtime, audio);
        audio = null;
        Console.WriteLine(runtime.Prefs.LastWriteFailed
            ? $"Marlevo: closed: {lifetime.Reason}; the settings could not be saved."
            : $"Marlevo: closed: {lifetime.Reason}; settings saved.");
    }

    public void Dispose()
    {
        CloseRuntime();
        session?.Dispose();
        session = null;
        audio?.Dispose();
        audio = null;
        gui?.Dispose();
        gui = null;
        renderer?.Dispose();
        renderer = null;
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}
