using Marlevo.Engine;

namespace Marlevo.Settings;

/// <summary>Between the game and the host: the game asks for a picture of the window when the screenshot
/// action is pressed; the host, which alone can read the window, takes it after drawing the frame and
/// reports where it went (or why it could not). Per runtime.</summary>
public static class ScreenshotRequests
{
    /// <summary>What came of the last request, with the real time of the report.</summary>
    public readonly record struct Outcome(bool Saved, string PathOrReason, double RealTime);

    sealed class State
    {
        public bool pending;
        public Outcome? last;
    }

    static State S => Runtime.Current.Service<State>();

    public static void Request() => S.pending = true;
    public static bool Pending => S.pending;

    /// <summary>For the host: true once per request.</summary>
    public static bool Take()
    {
        var s = S;
        if (!s.pending) return false;
        s.pending = false;
        return true;
    }

    public static void Report(bool saved, string pathOrReason) =>
        S.last = new Outcome(saved, pathOrReason, Runtime.Current.Time.RealtimeSinceStartup);

    public static Outcome? Last => S.last;
}
