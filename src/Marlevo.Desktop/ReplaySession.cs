using System.Numerics;
using Marlevo.Content;
using Marlevo.Desktop.Gui;
using Marlevo.Desktop.Rendering;
using Marlevo.Engine;
using Marlevo.Replays;
using Marlevo.Shared;
using Raylib_cs;

namespace Marlevo.Desktop;

/// <summary>A recorded stage watched in the window: its own runtime and GUI drawer, paced by real time at the
/// chosen speed, steered by the viewer's keys and mouse (read here, never fed to the flight): Space pauses,
/// 1, 2 and 4 set the speed, C changes the camera, a drag turns the orbit camera and the wheel zooms it,
/// Esc or Backspace leaves.</summary>
public sealed class ReplaySession : IDisposable
{
    /// <summary>Recorded frames played in one window frame at most (a slow window falls behind rather than stalls).</summary>
    const int MaxStepsPerFrame = 16;

    readonly ReplayPlayer player;
    readonly GuiRenderer gui;
    double budget;

    ReplaySession(ReplayPlayer player, GuiRenderer gui)
    {
        this.player = player;
        this.gui = gui;
    }

    public ReplayView View { get; } = new();
    public Runtime Runtime => player.Runtime;
    public ReplayPlayer Player => player;
    /// <summary>The viewer has left.</summary>
    public bool Done { get; private set; }

    /// <summary>Sets the replay up to be watched, or null with the log saying why.</summary>
    public static ReplaySession? Start(Replay replay, Action<LogEntry> log)
    {
        ArgumentNullException.ThrowIfNull(replay);
        string language = Loc.Language;
        var player = new ReplayPlayer(replay, rt => MarlevoGame.Boot(rt, new GameOptions { Language = language, Playback = true }));
        player.Runtime.Log.Sink = log;
        // The GUI drawer installs the overlay font and the text measurer, so it comes before the game boots.
        var gui = new GuiRenderer(player.Runtime);
        if (!player.Prepare(TimeSpan.FromSeconds(30)))
        {
            gui.Dispose();
            return null;
        }
        var session = new ReplaySession(player, gui);
        ReplayViewer.Attach(player, session.View);
        return session;
    }

    /// <summary>The replay the game asked to show ("Watch replay"), set up to be watched, or null.</summary>
    public static ReplaySession? Requested(Runtime game, Action<LogEntry> log)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.MakeCurrent();
        if (ReplayLibrary.Current.TakeWatchRequest() is not { } bytes) return null;
        try { return Start(ReplayFile.Read(bytes), log); }
        catch (ReplayFormatException e)
        {
            game.Log.Write(LogLevel.Error, $"Marlevo: the replay cannot be shown: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads the viewer's controls and plays the recorded frames that <paramref name="realDelta"/> seconds
    /// at the chosen speed cover.</summary>
    public void Frame(float realDelta)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Backspace)) { Done = true; return; }
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) View.Paused = !View.Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.One)) View.SetSpeed(1);
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) View.SetSpeed(2);
        if (Raylib.IsKeyPressed(KeyboardKey.Four)) View.SetSpeed(4);
        if (Raylib.IsKeyPressed(KeyboardKey.C)) View.NextCamera();
        var drag = Raylib.IsMouseButtonDown(MouseButton.Left) ? Raylib.GetMouseDelta() : Vector2.Zero;
        float wheel = Raylib.GetMouseWheelMove();
        if (drag != Vector2.Zero || wheel != 0f)
        {
            if (View.Camera != ReplayCamera.Orbit) View.Camera = ReplayCamera.Orbit;
            View.Orbit(drag, wheel);
        }
        Play(realDelta);
    }

    /// <summary>Plays recorded frames worth <paramref name="realDelta"/> × speed seconds (none while paused).</summary>
    public void Play(float realDelta)
    {
        if (View.Paused || player.AtEnd) { budget = 0; return; }
        budget += realDelta * View.Speed;
        for (int i = 0; i < MaxStepsPerFrame * View.Speed && budget > 0 && player.Step(); i++) budget -= player.LastDelta;
        if (budget > 0.5) budget = 0;
    }

    /// <summary>Draws the replay's scene and its overlay with the viewer's bar.</summary>
    public void Draw(SceneRenderer renderer, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.Draw(player.Runtime, w, h);
        player.RunGuiForDisplay(w, h);
        gui.Draw(player.Runtime.Gui.Commands);
    }

    public void Dispose() => gui.Dispose();
}
