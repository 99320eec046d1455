using System.Diagnostics;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Plane;

namespace Marlevo.Replays;

/// <summary>Plays a recorded stage again in a runtime of its own, whose settings live in memory only, so a
/// playback never writes the saved progress. <see cref="Prepare"/> boots the game at the recorded level from the
/// recorded saved values, lets it settle, puts the generator, the clocks, the hull and the attempt count back as
/// they were and begins the stage where the recording began it; each <see cref="Step"/> then feeds one recorded
/// frame's input snapshot and real delta in, with the GUI passes where the recording had them.</summary>
public sealed class ReplayPlayer
{
    readonly Replay replay;
    readonly Action<Runtime> boot;
    readonly Replay.FrameReader reader;
    readonly InputFrame input = new();
    FrameInfo? next;
    int played;
    Vector3 simCameraPosition;
    Quaternion simCameraRotation = Quaternion.Identity;

    /// <summary>Places the main camera for drawing after each frame (the viewer's chase, cockpit or orbit view);
    /// the flight itself goes on seeing the recorded camera.</summary>
    public Action<Camera>? View { get; set; }

    /// <param name="boot">Boots the game into a fresh runtime without recording (the host's or the test's).</param>
    public ReplayPlayer(Replay replay, Action<Runtime> boot)
    {
        this.replay = replay ?? throw new ArgumentNullException(nameof(replay));
        this.boot = boot ?? throw new ArgumentNullException(nameof(boot));
        reader = replay.Frames();
        var h = replay.Header;
        Runtime = new Runtime(settingsPath: null) { ScreenWidth = h.ScreenWidth, ScreenHeight = h.ScreenHeight };
        Runtime.Service<PlaybackMark>().on = true;
    }

    sealed class PlaybackMark { public bool on; }

    /// <summary>The current runtime plays a recording back: what only a pilot at the controls needs (the key
    /// guide) stays hidden.</summary>
    public static bool Playing => Runtime.HasCurrent && Runtime.Current.Service<PlaybackMark>().on;

    public Replay Replay => replay;
    public Runtime Runtime { get; }
    public GameManager? Game { get; private set; }
    /// <summary>Recorded frames played so far.</summary>
    public int Frame => played;
    public bool AtEnd => next == null;
    /// <summary>The real delta of the frame played last, seconds.</summary>
    public float LastDelta { get; private set; }
    /// <summary>After the decisive frame: whether the stage ended as recorded (same outcome, same rings, the plane
    /// where it was to the bit).</summary>
    public bool? Matched { get; private set; }

    /// <summary>Boots and settles the game and begins the recorded stage. False (with the log saying why) when the
    /// level did not come up within <paramref name="timeout"/> of real time.</summary>
    public bool Prepare(TimeSpan timeout)
    {
        var h = replay.Header;
        var rt = Runtime;
        rt.MakeCurrent();
        var prefs = rt.Prefs;
        foreach (var s in h.Settings)
        {
            switch (s.Kind)
            {
                case SavedKind.Int: prefs.SetInt(s.Key, s.Int); break;
                case SavedKind.Float: prefs.SetFloat(s.Key, s.Float); break;
                default: prefs.SetString(s.Key, s.Text); break;
            }
        }
        new SavedProgress(h.Coins, h.Level, h.HighestPassed, h.Health).Save(prefs);
        boot(rt);

        // Let the level come up: its scene loads on a worker, its card fades.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            rt.MakeCurrent();
            var gm = GameManager.Instance;
            if (gm != null && gm.Phase == StagePhase.Ready && gm.FadeAlpha <= 0f && gm.FadeTitle == null
                && (h.Level == 1 || gm.LoadedEnvironment != null) && gm.Level == h.Level)
            {
                Game = gm;
                break;
            }
            if (clock.Elapsed > timeout)
            {
                rt.Log.Write(LogLevel.Error, $"Marlevo: the replay's level {h.Level} did not come up.");
                return false;
            }
            input.Clear();
            rt.Input.Restore(input);
            rt.Frame(1f / 60f);
            if (gm == null || gm.Phase == StagePhase.Transition) Thread.Sleep(0);
        }

        // What the settling stage left is removed before the recorded one begins.
        var game = Game;
        game.ClearEnemies();
        rt.Frame(0f);
        rt.Random.State = h.Random;
        game.attempts = h.Attempts;
        game.Health.SetHealth(h.Health);
        GameManager.Course = h.Course ? (h.Level, h.RingSeed) : null;
        rt.Time.Clock = h.Clock;
        game.airplane!.EngineRunning = h.EngineRunning;
        game.Fuel.Burning = h.FuelBurning;
        if (Camera.Main is { } cam)
        {
            cam.Transform.Position = h.CameraPosition;
            cam.Transform.Rotation = h.CameraRotation;
            if (cam.SceneObject.GetComponent<FlightCamera>() is { } follow) follow.cockpit = h.Cockpit;
            simCameraPosition = h.CameraPosition;
            simCameraRotation = h.CameraRotation;
        }
        if (h.BeganBeforePhysics)
        {
            // Begun by a Start in the recording: begin it in the first frame's Start here too.
            var o = new SceneObject("Replay Stage Start", game.SceneObject.Scene);
            o.AddComponent<StageStarter>().game = game;
        }
        else game.BeginStage();
        if (h.BeganBeforePhysics)
        {
            // The first frame's own input is fed by Step; no GUI pass came between the stage's start and it.
            if (!reader.AtEnd) next = reader.Next(input);
        }
        else ReadAhead();
        return true;
    }

    /// <summary>Plays the next recorded frame; false when there is none left.</summary>
    public bool Step()
    {
        if (next == null) return false;
        var rt = Runtime;
        rt.MakeCurrent();
        var info = next.Value;
        LastDelta = info.Delta;
        rt.Input.Restore(input);
        rt.ScreenWidth = info.ScreenWidth;
        rt.ScreenHeight = info.ScreenHeight;
        // The flight sees the camera where the recording's was (the waves fade with the distance from it); the
        // viewer's camera is put in its place only for drawing.
        var cam = Camera.Main;
        if (cam != null) { cam.Transform.Position = simCameraPosition; cam.Transform.Rotation = simCameraRotation; }
        if (info.Focused != rt.Focused) rt.SendApplicationFocus(info.Focused);
        rt.Frame(info.Delta);
        played++;
        if (played == replay.Header.EndFrame) Judge();
        ReadAhead();
        if (cam != null && Camera.Main == cam)
        {
            simCameraPosition = cam.Transform.Position;
            simCameraRotation = cam.Transform.Rotation;
            View?.Invoke(cam);
        }
        return true;
    }

    /// <summary>Decodes the next frame; when the recording ran a GUI pass before it, that pass runs now, at the
    /// recorded screen size, first after the frame as it was (a press in it lands where it landed then).</summary>
    void ReadAhead()
    {
        if (reader.AtEnd) { next = null; return; }
        var info = reader.Next(input);
        next = info;
        if (info.GuiBefore) Runtime.RunGui();
    }

    /// <summary>A GUI pass for the window to draw, laid out for its size. It comes after the recorded pass of the
    /// frame, so it sees no presses.</summary>
    public void RunGuiForDisplay(int width, int height)
    {
        var rt = Runtime;
        rt.MakeCurrent();
        int w = rt.ScreenWidth, h = rt.ScreenHeight;
        rt.ScreenWidth = width;
        rt.ScreenHeight = height;
        try { rt.RunGui(); }
        finally { rt.ScreenWidth = w; rt.ScreenHeight = h; }
    }

    void Judge()
    {
        var h = replay.Header;
        var g = Game;
        if (g == null || !Component.Alive(g)) { Matched = false; return; }
        var c = g.Rings.Collected;
        var t = g.airplane!.Transform;
        Matched = g.Phase == h.Outcome && c[0] == h.Rings[0] && c[1] == h.Rings[1] && c[2] == h.Rings[2]
                  && t.Position == h.EndPosition && t.Rotation == h.EndRotation;
    }

    /// <summary>Begins the stage from its Start, so that it falls before the frame's physics as it did when recorded.</summary>
    sealed class StageStarter : Behaviour
    {
        public GameManager? game;

        protected override void Start()
        {
            if (game != null && Alive(game)) game.BeginStage();
            SceneObject.Destroy(SceneObject);
        }
    }
}
