using System.Numerics;
using Marlevo.Engine;

namespace Marlevo.Replays;

/// <summary>One saved value a stage started from: an int, a float or a string under its key.</summary>
public readonly record struct SavedValue(string Key, SavedKind Kind, int Int, float Float, string Text);

public enum SavedKind : byte { Int = 0, Float = 1, Text = 2 }

/// <summary>One pose of the player's plane, <see cref="Time"/> seconds of game time after the stage began.</summary>
public readonly record struct TrackPoint(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>Everything a recorded stage needs to be flown again, and what came of it.</summary>
public sealed class ReplayHeader
{
    public string GameVersion { get; set; } = "";
    public int Level { get; set; } = 1;
    public int RingSeed { get; set; }
    /// <summary>Stages begun at this level before this one since the main scene was loaded (picks the ring seed).</summary>
    public int Attempts { get; set; }
    /// <summary>True when the stage flew a shared course (its seed came from a course code).</summary>
    public bool Course { get; set; }
    /// <summary>The shared random generator where the stage began.</summary>
    public RandomState Random { get; set; }
    /// <summary>True when the stage began in a Start, before the first recorded frame's physics; false when it
    /// began after a frame's physics (a routine, a button) and the first recorded frame is the next one.</summary>
    public bool BeganBeforePhysics { get; set; }
    /// <summary>The clocks just before the first recorded frame.</summary>
    public ClockState Clock { get; set; }
    /// <summary>The main camera just before the first recorded frame: the waves' heights, which the plane floats
    /// on, fade with the distance from it, so the flight depends on where it is.</summary>
    public Vector3 CameraPosition { get; set; }
    public Quaternion CameraRotation { get; set; } = Quaternion.Identity;
    public bool Cockpit { get; set; }
    /// <summary>The engine and the tank as the controller last set them (it sets them once a frame, so a stage
    /// begun between frames starts its first with the values of the stage before).</summary>
    public bool EngineRunning { get; set; }
    public bool FuelBurning { get; set; }
    public float Health { get; set; } = 100f;
    public int Coins { get; set; }
    public int HighestPassed { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public IReadOnlyList<string> KeyNames { get; set; } = InputMap.Names<Key>((int)Key.Count);
    public IReadOnlyList<string> PadButtonNames { get; set; } = InputMap.Names<GamepadButton>((int)GamepadButton.Count);
    public IReadOnlyList<string> PadAxisNames { get; set; } = InputMap.Names<GamepadAxis>((int)GamepadAxis.Count);
    /// <summary>The saved settings the stage started from (see <see cref="ReplayRecorder.RecordedPrefixes"/>).</summary>
    public List<SavedValue> Settings { get; } = new();

    // What came of it.
    /// <summary>Results when the plane landed, Destroyed when it was lost.</summary>
    public StagePhase Outcome { get; set; }
    /// <summary>Frames up to and including the one in which the stage was decided; the rest is its aftermath.</summary>
    public int EndFrame { get; set; }
    /// <summary>Copper, silver and gold rings taken.</summary>
    public int[] Rings { get; set; } = new int[3];
    public int EarnedCoins { get; set; }
    /// <summary>The plane's pose at the end of the decisive frame, to the bit: a playback that ends elsewhere went
    /// differently, however alike its outcome.</summary>
    public Vector3 EndPosition { get; set; }
    public Quaternion EndRotation { get; set; } = Quaternion.Identity;
}

/// <summary>A replay read from a file or just recorded: the header, the frames (checked, still encoded) and the
/// plane's track for a ghost.</summary>
public sealed class Replay
{
    internal Replay(ReplayHeader header, byte[] frames, int[] offsets, TrackPoint[] track)
    {
        Header = header;
        this.frames = frames;
        this.offsets = offsets;
        Track = track;
        Layout = new FrameLayout(header.KeyNames.Count, header.PadButtonNames.Count, header.PadAxisNames.Count);
        Map = new InputMap(header.KeyNames, header.PadButtonNames, header.PadAxisNames);
    }

    readonly byte[] frames;
    readonly int[] offsets;

    public ReplayHeader Header { get; }
    public int FrameCount => offsets.Length;
    public IReadOnlyList<TrackPoint> Track { get; }
    public FrameLayout Layout { get; }
    public InputMap Map { get; }
    /// <summary>Game seconds the recording lasts.</summary>
    public float Seconds => Track.Count > 0 ? Track[^1].Time : 0f;

    /// <summary>A reader of the frames from the first.</summary>
    public FrameReader Frames() => new(this);

    /// <summary>Reads the frames in order into an <see cref="InputFrame"/>, without allocating.</summary>
    public sealed class FrameReader
    {
        readonly Replay replay;
        readonly byte[] previous;
        int offset, index;

        internal FrameReader(Replay replay)
        {
            this.replay = replay;
            previous = new byte[replay.Layout.FixedBytes];
        }

        public int Index => index;
        public bool AtEnd => index >= replay.FrameCount;

        public FrameInfo Next(InputFrame into)
        {
            if (AtEnd) throw new InvalidOperationException("past the last frame");
            index++;
            return replay.Layout.Decode(replay.frames, ref offset, previous, replay.Map, into);
        }
    }
}
