using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Desktop.Audio;
using Marlevo.Desktop.Gui;
using Marlevo.Desktop.Rendering;
using Marlevo.Engine;
using Raylib_cs;

namespace Marlevo.Desktop;

/// <summary>The desktop window: feeds the runtime input each frame, advances it, draws the scene and the GUI.</summary>
public sealed class DesktopHost : IDisposable
{
    readonly HostOptions options;
    // Reused every frame by the input feed.
    readonly Dictionary<int, Vector2> touchesDown = new();
    readonly List<Touch> touchList = new();
    readonly HashSet<int> touchesSeen = new();
    readonly List<int> touchesEnded = new();
    Runtime? runtime;
    SceneRenderer? renderer;
    GuiRenderer? gui;
    AudioOutput? audio;
    bool windowOpen;
    bool multisampled;
    bool focused = true;
    readonly HostLifetime lifetime = new(() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);

    public DesktopHost(HostOptions options) => this.options = options;

    /// <summary>After a run with a frame count: its steady window's frame time and allocations.</summary>
    public SteadyWindow? Steady { get; private set; }

    public int Run()
    {
        if (NoDisplay(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine($"Marlevo: {noDisplay}");
            return 1;
        }
        using var signals = lifetime.ListenForSignals();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OpenWindow()) return 1;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(HostOptions.MinWidth, HostOptions.MinHeight);
        // Real full screen cannot change the mode everywhere (virtual screens); borderless windowed always works.
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        // A save then costs the frame its snapshot only; the disk work is done by a worker.
        runtime = new Runtime(options.SettingsPath());
        runtime.Prefs.WriteInBackground = true;
        // The game's log goes to the console; what the settings store said while loading comes first.
        foreach (var entry in runtime.Log.Entries) PrintLog(entry);
        runtime.Log.Sink = PrintLog;
        runtime.Input.KeyboardPresent = true;
        runtime.Input.MousePresent = true;
        runtime.ScreenWidth = Raylib.GetScreenWidth();
        runtime.ScreenHeight = Raylib.GetScreenHeight();

        var shot = options.Shot != null ? PhotoSetup.Find(options.Shot) : null;
        shot?.BeforeBoot(runtime);
        // The GUI drawer installs the overlay font lookup and the text measurer, so it comes before the scene.
        gui = new GuiRenderer(runtime);

        if (options.Demo) DemoScene.Boot(runtime);
        else MarlevoGame.Boot(runtime, options.GameOptions());
        if (!options.NoAudio) audio = AudioOutput.Start(runtime);
        var pilot = options.Pilot ? new ScriptedPilot() : null;
        renderer = new SceneRenderer { ParticleBuffer = !multisampled };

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
            FeedFocus(runtime);
            // F11: the desktop's full screen, borderless (real full screen misbehaves under virtual screens).
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            FeedInput(runtime.Input, h);
            float dt = options.FixedTimeStep ? HostOptions.FixedDelta : Raylib.GetFrameTime();
            steady?.BeginGame();
            pilot?.Drive(runtime);
            shot?.BeforeFrame(runtime, frame);
            runtime.Frame(dt);
            steady?.EndGame();
            audio?.Update();
            double tUpdate = clock.Elapsed.TotalMilliseconds;

            Raylib.BeginDrawing();
            renderer.Draw(runtime, w, h);
            double tDraw = clock.Elapsed.TotalMilliseconds;
            steady?.BeginGame();
            runtime.RunGui();
            steady?.EndGame();
            gui.Draw(runtime.Gui.Commands);

            frame++;
            bool last = options.Frames is int n && frame >= n;
            bool quitting = lifetime.StopAfterFrame(runtime.QuitRequested) || last;
            if (quitting && options.ScreenshotPath != null) screenshotFailed = !SaveScreenshot(options.ScreenshotPath);
            Raylib.EndDrawing();
            if (timed < frameTimes.Length) frameTimes[timed++] = clock.Elapsed.TotalMilliseconds;
            if (frame > 30) { updateMs += tUpdate; drawMs += tDraw - tUpdate; }
            steady?.EndFrame(renderer.Stats.DrawCalls, renderer.Stats.Triangles);
            if (quitting) break;
        }
        CloseRuntime();

        if (options.Frames != null)
        {
            var times = new ArraySegment<double>(frameTimes, 0, timed);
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
    bool OpenWindow()
    {
        var flags = ConfigFlags.ResizableWindow;
        // Automated runs are measured, so they are not held to the display's refresh.
        if (options.Frames == null) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa != null)
        {
            multisampled = options.Msaa == true;
            Raylib.SetConfigFlags(multisampled ? flags | ConfigFlags.Msaa4xHint : flags);
            return Init();
        }
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        if (!Init()) return false;
        if (!GlInfo.IsSoftware(GlInfo.Renderer()))
        {
            Raylib.CloseWindow();
            windowOpen = false;
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            multisampled = true;
            if (!Init()) return false;
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    bool Init()
    {
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Marlevo");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Marlevo: the window could not be opened.");
            return false;
        }
        windowOpen = true;
        return true;
    }

    void FeedFocus(Runtime rt)
    {
        bool now = Raylib.IsWindowFocused();
        if (now == focused) return;
        focused = now;
        if (!now) rt.Input.ReleaseAll();
        rt.SendApplicationFocus(now);
    }

    /// <summary>Copies this frame's keyboard, mouse, touches and typed text into the runtime's input.
    /// Positions are turned to the game's convention (origin bottom left).</summary>
    void FeedInput(InputState input, int screenHeight)
    {
        KeyMap.Feed(input);

        var mouse = Raylib.GetMousePosition();
        input.MousePosition = new Vector2(mouse.X, screenHeight - mouse.Y);
        for (int b = 0; b < 3; b++) input.SetMouseButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
        input.MouseWheel = Raylib.GetMouseWheelMove();

        touchList.Clear();
        int count = Raylib.GetTouchPointCount();
        // On a desktop raylib mirrors the left mouse button as touch 0; that is the mouse, not a touch screen.
        bool mirroredMouse = count == 1 && Raylib.IsMouseButtonDown(MouseButton.Left)
            && Vector2.Distance(Raylib.GetTouchPosition(0), mouse) < 0.5f;
        if (mirroredMouse) count = 0;
        // A real touch shows that the machine has a touch screen; the touch controls then appear.
        if (count > 0) input.TouchScreenPresent = true;
        touchesSeen.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var pos = new Vector2(p.X, screenHeight - p.Y);
            touchesSeen.Add(id);
            TouchPhase phase = !touchesDown.TryGetValue(id, out var before) ? TouchPhase.Began
                : Vector2.DistanceSquared(before, pos) > 0.01f ? TouchPhase.Moved : TouchPhase.Stationary;
            touchesDown[id] = pos;
            touchList.Add(new Touch(id, pos, phase));
        }
        touchesEnded.Clear();
        foreach (var (id, pos) in touchesDown)
            if (!touchesSeen.Contains(id))
            {
                touchList.Add(new Touch(id, pos, TouchPhase.Ended));
                touchesEnded.Add(id);
            }
        foreach (var id in touchesEnded) touchesDown.Remove(id);
        input.SetTouches(touchList);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) KeyMap.Type(input, c);
    }

    static void PrintLog(LogEntry e)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "[{0,8:F2}] {1}: {2}", e.RealTime, e.Level, e.Message);
        if (e.Level == LogLevel.Info) Console.WriteLine(line);
        else Console.Error.WriteLine(line);
    }

    /// <summary>Bytes of one capture that the PNG writer can still address (it counts them in a 32-bit int).</summary>
    const long MaxCaptureBytes = int.MaxValue;

    /// <summary>Writes a PNG of the frame drawn so far; false, with the reason printed, when it could not.</summary>
    static bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if ((long)w * h * 4 > MaxCaptureBytes)
        {
            Console.Error.WriteLine($"Marlevo: the window ({w}x{h} pixels) is too large to capture; no screenshot written to {full}");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Marlevo: could not write the screenshot {full}: {e.Message}");
            return false;
        }
        // Everything batched so far must reach the frame buffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool captured = img.Width > 0 && img.Height > 0 && HasPixels(img);
        bool ok = captured && Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!captured) Console.Error.WriteLine($"Marlevo: the window ({w}x{h} pixels) could not be captured (no memory for its pixels); no screenshot written to {full}");
        else if (!ok) Console.Error.WriteLine($"Marlevo: could not write the screenshot {full} (the folder cannot be written to, or the disk is full)");
        return ok;
    }

    static unsafe bool HasPixels(Image img) => img.Data != null;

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
            "last frame {4} draw calls, {5} triangles, {6} particles (covering {10:F1} screens, buffer divisor {9}), {7} terrain chunks",
            times.Count, times[0], mean, p95, stats.DrawCalls, stats.Triangles, stats.Particles, stats.TerrainChunksDrawn, median,
            stats.ParticleDivisor, stats.ParticleScreens));
    }

    /// <summary>Saves the settings and stops the sound; also on the way out of a failed run.</summary>
    void CloseRuntime()
    {
        if (runtime == null || lifetime.Closed) return;
        lifetime.Close(runtime, audio);
        audio = null;
        Console.WriteLine(runtime.Prefs.LastWriteFailed
            ? $"Marlevo: closed: {lifetime.Reason}; the settings could not be saved."
            : $"Marlevo: closed: {lifetime.Reason}; settings saved.");
    }

    public void Dispose()
    {
        CloseRuntime();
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
