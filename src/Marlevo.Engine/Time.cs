namespace Marlevo.Engine;

/// <summary>Clocks of one runtime. Game time runs with the time scale; unscaled and real time do not.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDelta = 0.02f;
    public const float DefaultMaxDelta = 1f / 3f;

    public float timeScale = 1f;
    public float fixedDeltaTime = DefaultFixedDelta;
    public float maximumDeltaTime = DefaultMaxDelta;

    public float Time { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedTime { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    public int FrameCount { get; internal set; }
    /// <summary>True while fixed steps run, so Time.deltaTime answers with the fixed delta there.</summary>
    public bool InFixedStep { get; internal set; }
    internal float fixedAccumulator;

    /// <summary>Every clock at once, to be put back exactly (a replay starts its stage at the clocks the
    /// recording had there).</summary>
    public ClockState Clock
    {
        get => new(Time, DeltaTime, UnscaledTime, UnscaledDeltaTime, FixedTime, RealtimeSinceStartup, FrameCount, fixedAccumulator, timeScale);
        set
        {
            Time = value.Time; DeltaTime = value.DeltaTime; UnscaledTime = value.UnscaledTime;
            UnscaledDeltaTime = value.UnscaledDeltaTime; FixedTime = value.FixedTime;
            RealtimeSinceStartup = value.RealtimeSinceStartup; FrameCount = value.FrameCount;
            fixedAccumulator = value.FixedAccumulator; timeScale = value.TimeScale;
        }
    }
}

/// <summary>The clocks of a runtime between two frames (see <see cref="TimeState.Clock"/>).</summary>
public readonly record struct ClockState(float Time, float DeltaTime, float UnscaledTime, float UnscaledDeltaTime,
    float FixedTime, double RealtimeSinceStartup, int FrameCount, float FixedAccumulator, float TimeScale);

public static class Time
{
    static TimeState S => Runtime.Current.Time;
    public static float time => S.InFixedStep ? S.FixedTime : S.Time;
    public static float deltaTime => S.InFixedStep ? S.fixedDeltaTime * 1f : S.DeltaTime;
    public static float fixedDeltaTime => S.fixedDeltaTime;
    public static float unscaledTime => S.UnscaledTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static double realtimeSinceStartup => S.RealtimeSinceStartup;
    public static int frameCount => S.FrameCount;
    public static float timeScale { get => S.timeScale; set => S.timeScale = Math.Max(0f, value); }
}
