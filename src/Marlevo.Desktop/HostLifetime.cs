using System.Runtime.InteropServices;
using Marlevo.Engine;

namespace Marlevo.Desktop;

/// <summary>When the host's frame loop ends, and what it does on the way out.
///
/// The game asks to quit through <see cref="Runtime.Quit"/> from its goodbye card: the loop then runs on
/// for <see cref="GoodbyeSeconds"/> of real time so that the card is seen, and stops. The window's close
/// button, or the process being told to end (SIGTERM, Ctrl+C, a closed terminal), stops it at the next
/// frame. Either way <see cref="Close"/> flushes the saved settings before the sound and the window go,
/// so nothing the player paid for is lost.</summary>
public sealed class HostLifetime
{
    /// <summary>How long the goodbye card stays on screen after the game asks to quit, in real seconds.</summary>
    public const double GoodbyeSeconds = 1.5;

    /// <summary>How long the way out waits for the settings to reach the disk.</summary>
    public static readonly TimeSpan ExitWriteWait = TimeSpan.FromSeconds(10);

    readonly Func<double> clock;
    double quitAt = double.NaN;
    string? closeReason;   // written from signal handlers

    /// <param name="clock">Real time in seconds, from any origin.</param>
    public HostLifetime(Func<double> clock) => this.clock = clock;

    /// <summary>Why the loop stopped (null while it runs).</summary>
    public string? Reason { get; private set; }
    public bool Closed { get; private set; }

    /// <summary>Asks the loop to stop at its next frame. Safe from any thread (signal handlers).</summary>
    public void RequestClose(string reason) => Interlocked.CompareExchange(ref closeReason, reason, null);

    /// <summary>Called at the top of each frame: true when the loop must stop now, before drawing another
    /// frame (the window is being closed, or the process told to end).</summary>
    public bool StopBeforeFrame(bool windowShouldClose)
    {
        if (Reason != null) return true;
        if (windowShouldClose) RequestClose("the window was closed");
        if (Volatile.Read(ref closeReason) is { } r) Reason = r;
        return Reason != null;
    }

    /// <summary>Called after a frame has been drawn: true when that frame was the last, because the goodbye
    /// card has been up long enough since the game asked to quit.</summary>
    public bool StopAfterFrame(bool quitRequested)
    {
        if (Reason != null) return true;
        if (!quitRequested) return false;
        double now = clock();
        if (double.IsNaN(quitAt)) quitAt = now;
        if (now - quitAt < GoodbyeSeconds) return false;
        Reason = "the game quit";
        return true;
    }

    /// <summary>Flushes the saved settings and waits for the write, then stops the sound. Runs once; later
    /// calls do nothing.</summary>
    public void Close(Runtime runtime, IDisposable? audio)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Closed) return;
        Closed = true;
        Reason ??= "the host stopped";
        try
        {
            runtime.Prefs.Save();
            if (!runtime.Prefs.WaitForWrites(ExitWriteWait))
                runtime.Log.Write(LogLevel.Warning, $"Saved settings: the last write of {runtime.Prefs.Path} did not finish in {ExitWriteWait.TotalSeconds:F0} s");
        }
        finally { audio?.Dispose(); }
    }

    /// <summary>Turns SIGTERM, SIGINT (Ctrl+C) and SIGHUP into a close request, so the loop ends cleanly.
    /// A second signal while the first is still being handled ends the process the usual way.</summary>
    public IDisposable ListenForSignals()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (Volatile.Read(ref closeReason) != null) return;
                    context.Cancel = true;
                    RequestClose($"the process got {context.Signal}");
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
            list.Clear();
        }
    }
}
