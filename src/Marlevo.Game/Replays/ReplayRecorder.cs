using System.Buffers;
using System.IO.Compression;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Plane;

namespace Marlevo.Replays;

/// <summary>Records every stage of one running game: at its start the level, the ring seed, the shared random
/// generator, the clocks and the saved values it starts from; then each frame's real delta and whole input
/// snapshot, packed as it goes (XOR against the frame before, then a streaming Brotli encoder), and a track of the
/// plane's pose for ghosts. When the stage is decided it records a few seconds more, then hands the finished file
/// to <see cref="Finished"/>. A frame costs no allocation: every buffer is made when the stage begins (the packed
/// buffer doubles, rarely, when a long stage outgrows it).
///
/// A frame the game spends paused is recorded like any other: the game's own pause makes it a frame without
/// game time, and playback pauses in the same frames.</summary>
public sealed class ReplayRecorder : IStageObserver
{
    /// <summary>Saved values whose keys start with one of these are recorded with the stage (besides the progress,
    /// which is taken from the running game): the player's settings, music and the ads' consent.</summary>
    public static readonly string[] RecordedPrefixes = ["Marlevo.Settings.", "Marlevo.Music", "Quenlark.AdConsent"];
    /// <summary>Real seconds recorded after the stage is decided (the explosion, the splash, the results coming up).</summary>
    public const float TailSeconds = 3f;

    enum State { Idle, Pending, Recording, Tail }

    readonly Runtime runtime;
    readonly FrameLayout layout = FrameLayout.Current;
    readonly InputFrame input = new();
    readonly byte[] frame;
    readonly byte[] previousFixed;
    State state;
    ReplayHeader header = new();
    GameManager? game;
    ClockState frameClock;
    long guiPasses;
    BrotliEncoder encoder;
    bool encoderOpen;
    byte[] packed = [];
    int packedLength, rawLength, frames;
    TrackPoint[] track = [];
    int trackCount;
    float stageTime, nextSample, tailLeft;
    bool endPoseKept;

    ReplayRecorder(Runtime runtime)
    {
        this.runtime = runtime;
        frame = new byte[layout.MaxFrameBytes];
        previousFixed = new byte[layout.FixedBytes];
    }

    /// <summary>Starts recording the stages of <paramref name="runtime"/>'s game (once per runtime).</summary>
    public static ReplayRecorder Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.MakeCurrent();
        if (GameManager.Observer is ReplayRecorder existing) return existing;
        var r = new ReplayRecorder(runtime);
        runtime.BeforeFrame += r.BeforeFrame;
        GameManager.Observer = r;
        return r;
    }

    /// <summary>The running game's recorder, or null when it records nothing (a playback).</summary>
    public static ReplayRecorder? Current => GameManager.Observer as ReplayRecorder;

    /// <summary>A stage's recording is done: its file's bytes and its header.</summary>
    public event Action<byte[], ReplayHeader>? Finished;
    /// <summary>A stage began (ghosts start their run here).</summary>
    public event Action<GameManager>? Began;

    public bool Recording => state is State.Recording or State.Tail or State.Pending;
    /// <summary>The stage is decided and its aftermath is being recorded.</summary>
    public bool Deciding => state == State.Tail;

    /// <summary>Ends a decided stage's recording now instead of after its aftermath (to watch it at once).</summary>
    public void FinishAftermath()
    {
        if (state != State.Tail) return;
        if (!endPoseKept && game?.airplane is { } plane)
        {
            endPoseKept = true;
            header.EndPosition = plane.Transform.Position;
            header.EndRotation = plane.Transform.Rotation;
        }
        Finish();
    }
    /// <summary>Frames recorded in the current stage so far.</summary>
    public int Frames => frames;
    /// <summary>Packed bytes of the current stage's frames so far (the encoder may still hold a little more).</summary>
    public int PackedBytes => packedLength;
    public int RawBytes => rawLength;

    void BeforeFrame(Runtime rt, float realDelta)
    {
        bool guiBefore = rt.GuiPassCount != guiPasses;
        guiPasses = rt.GuiPassCount;
        if (state != State.Idle && !Component.Alive(game))
        {
            // The main scene was reloaded: a decided stage is kept, an undecided one is dropped.
            if (state == State.Tail) Finish();
            else Abandon();
        }
        if (state == State.Tail && !endPoseKept)
        {
            // The end of the decisive frame: where the plane is now, a playback must find it too.
            endPoseKept = true;
            if (game!.airplane is { } plane) { header.EndPosition = plane.Transform.Position; header.EndRotation = plane.Transform.Rotation; }
        }
        if (state == State.Tail && (tailLeft <= 0f || game!.Phase != header.Outcome)) Finish();
        if (state is State.Recording or State.Tail) SampleTrack(rt.Time.DeltaTime);
        frameClock = rt.Time.Clock;
        if (state == State.Pending)
        {
            header.Clock = frameClock;
            KeepCamera();
            state = State.Recording;
            SampleTrack(0f);
        }
        if (state == State.Idle) return;
        Append(guiBefore, realDelta);
        if (state == State.Tail) tailLeft -= realDelta;
        if (frames >= ReplayFile.MaxFrames) Abandon();
    }

    void Append(bool guiBefore, float realDelta)
    {
        runtime.Input.Capture(input);
        int n = layout.Encode(input, new FrameInfo(realDelta, runtime.ScreenWidth, runtime.ScreenHeight, guiBefore, runtime.Focused), previousFixed, frame);
        frames++;
        rawLength += n;
        Pack(frame.AsSpan(0, n), final: false);
    }

    void Pack(ReadOnlySpan<byte> source, bool final)
    {
        while (true)
        {
            var status = encoder.Compress(source, packed.AsSpan(packedLength), out int consumed, out int written, final);
            packedLength += written;
            source = source[consumed..];
            if (status == OperationStatus.DestinationTooSmall || (final && status != OperationStatus.Done) || packed.Length - packedLength < 64)
            {
                if (status == OperationStatus.InvalidData) throw new InvalidOperationException("the replay encoder failed");
                if (packed.Length - packedLength < 4096) Array.Resize(ref packed, packed.Length * 2);
                if (status == OperationStatus.Done && source.IsEmpty) return;
                continue;
            }
            if (source.IsEmpty) return;
        }
    }

    void SampleTrack(float gameDelta)
    {
        stageTime += gameDelta;
        if (stageTime + 1e-6f < nextSample) return;
        nextSample += 1f / ReplayFile.TrackRate;
        if (game?.airplane is not { } plane) return;
        if (trackCount == track.Length) Array.Resize(ref track, track.Length * 2);
        track[trackCount++] = new TrackPoint(stageTime, plane.Transform.Position, plane.Transform.Rotation);
    }

    public void StageBegins(GameManager g)
    {
        if (state == State.Tail) Finish();
        else if (state != State.Idle) Abandon();
        game = g;
        var rt = runtime;
        header = new ReplayHeader
        {
            GameVersion = ReplayFile.GameVersion,
            Level = g.Level,
            Attempts = g.attempts,
            Course = GameManager.Course is { } c && c.level == g.Level,
            RingSeed = GameManager.Course is { } cs && cs.level == g.Level ? cs.seed : GameManager.RingSeed(g.Level, g.attempts),
            Random = rt.Random.State,
            Health = g.Health.Value,
            Coins = g.Coins,
            HighestPassed = g.HighestPassed,
            ScreenWidth = Math.Clamp(rt.ScreenWidth, 1, ushort.MaxValue),
            ScreenHeight = Math.Clamp(rt.ScreenHeight, 1, ushort.MaxValue),
            BeganBeforePhysics = rt.BeforeFixedSteps,
        };
        foreach (var prefix in RecordedPrefixes)
            rt.Prefs.Visit(prefix,
                (k, v) => header.Settings.Add(new SavedValue(k, SavedKind.Int, v, 0f, "")),
                (k, v) => header.Settings.Add(new SavedValue(k, SavedKind.Float, 0, v, "")),
                (k, v) => header.Settings.Add(new SavedValue(k, SavedKind.Text, 0, 0f, v)));

        if (packed.Length == 0) packed = new byte[64 << 10];
        if (track.Length == 0) track = new TrackPoint[4096];
        encoder = new BrotliEncoder(quality: 5, window: 22);
        encoderOpen = true;
        Array.Clear(previousFixed);
        packedLength = rawLength = frames = trackCount = 0;
        stageTime = nextSample = 0f;
        if (rt.BeforeFixedSteps)
        {
            // Begun by a Start, before this frame's physics: this frame is the stage's first.
            header.Clock = frameClock;
            KeepCamera();
            state = State.Recording;
            Append(guiBefore: false, rt.Time.UnscaledDeltaTime);
        }
        else state = State.Pending;
        Began?.Invoke(g);
    }

    /// <summary>What the world looks like to the first recorded frame besides the clocks: the camera and the
    /// engine's and the tank's flags.</summary>
    void KeepCamera()
    {
        runtime.MakeCurrent();
        if (game != null && Component.Alive(game))
        {
            header.EngineRunning = game.airplane!.EngineRunning;
            header.FuelBurning = game.Fuel.Burning;
        }
        if (Camera.Main is not { } cam) return;
        header.CameraPosition = cam.Transform.Position;
        header.CameraRotation = cam.Transform.Rotation;
        header.Cockpit = cam.SceneObject.GetComponent<FlightCamera>() is { cockpit: true };
    }

    public void StageEnds(GameManager g)
    {
        if (state != State.Recording || g != game) return;
        header.Outcome = g.Phase;
        header.EndFrame = frames;
        header.Rings = [g.Rings.Collected[0], g.Rings.Collected[1], g.Rings.Collected[2]];
        header.EarnedCoins = g.Phase == StagePhase.Results ? g.EarnedCoins : 0;
        state = State.Tail;
        tailLeft = TailSeconds;
        endPoseKept = false;
    }

    void Finish()
    {
        Pack(ReadOnlySpan<byte>.Empty, final: true);
        var bytes = ReplayFile.Write(header, frames, rawLength, packed.AsSpan(0, packedLength), new ArraySegment<TrackPoint>(track, 0, trackCount));
        var h = header;
        Close();
        Finished?.Invoke(bytes, h);
    }

    void Abandon() => Close();

    void Close()
    {
        if (encoderOpen) encoder.Dispose();
        encoderOpen = false;
        state = State.Idle;
        game = null;
    }
}
