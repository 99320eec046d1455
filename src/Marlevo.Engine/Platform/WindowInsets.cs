namespace Marlevo.Engine;

/// <summary>What the platform's window offers the game about its system bars: a way to hand work to the
/// thread that owns the window, the immersive mode, and the window's measurements.
/// <see cref="EnterImmersiveMode"/> and <see cref="MeasureVisibleFrame"/> may only be called on that thread,
/// from a task given to <see cref="Post"/>.</summary>
public interface IWindowInsets
{
    /// <summary>The part of the screen that neither a bar nor a cut-out covers, in the engine's screen pixels
    /// (origin top left).</summary>
    Rect SafeArea(int screenWidth, int screenHeight);

    /// <summary>Queues <paramref name="task"/> for the window's thread and returns at once; false (and the task
    /// dropped) when there is no window to post to, as while the app is torn down.</summary>
    bool Post(Action task);

    /// <summary>Hides the status and navigation bars so that a swipe from an edge shows them only for a moment.</summary>
    void EnterImmersiveMode();

    /// <summary>The window's width and the right edge of its visible frame (what the system leaves uncovered),
    /// both in the platform's own pixels, which need not be the engine's.</summary>
    (int width, int visibleRight) MeasureVisibleFrame();
}

/// <summary>A window without system bars, as on the desktop: the safe area is the whole screen, the normal
/// window already is the immersive mode (full screen is the host's own toggle), and nothing needs posting.</summary>
public sealed class NoSystemBars : IWindowInsets
{
    public Rect SafeArea(int screenWidth, int screenHeight) => new(0, 0, screenWidth, screenHeight);
    public bool Post(Action task) => false;
    public void EnterImmersiveMode() { }
    public (int width, int visibleRight) MeasureVisibleFrame() => (0, 0);
}
