using System.Collections;
using System.Diagnostics;
using Marlevo.Engine;

namespace Marlevo.Scores.Tests;

/// <summary>A runtime with one behaviour to start routines on, driven in real time: the HTTP call runs
/// on its own clock, so frames are stepped with short sleeps until the routine is done.</summary>
public sealed class GameHarness
{
    sealed class RoutineHost : Behaviour { }

    readonly RoutineHost host;

    public GameHarness()
    {
        Runtime = new Runtime();
        host = new SceneObject("Game Manager").AddComponent<RoutineHost>();
        Runtime.Frame(1f / 60f);
    }

    public Runtime Runtime { get; }

    public Routine Start(IEnumerator routine)
    {
        Runtime.MakeCurrent();
        return host.StartRoutine(routine);
    }

    /// <summary>Runs frames until the routine ends; false if it was still running after the limit.</summary>
    public bool RunUntilDone(Routine routine, double limitSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (routine.IsRunning && clock.Elapsed.TotalSeconds < limitSeconds)
        {
            Runtime.Frame(1f / 60f);
            Thread.Sleep(2);
        }
        return !routine.IsRunning;
    }

    public double RunUntilDoneTimed(Routine routine, double limitSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        Assert.True(RunUntilDone(routine, limitSeconds), "the routine did not finish");
        return clock.Elapsed.TotalSeconds;
    }

    public bool Warned(string fragment) => Runtime.Log.Contains(LogLevel.Warning, fragment);

    /// <summary>One warning that starts with <paramref name="prefix"/> and also says <paramref name="reason"/>.</summary>
    public bool Warned(string prefix, string reason) => Runtime.Log.Entries.Any(e => e.Level == LogLevel.Warning
        && e.Message.StartsWith(prefix, StringComparison.Ordinal) && e.Message.Contains(reason, StringComparison.Ordinal));
}
