using Marlevo.Engine;

namespace Marlevo.Game.Tests.Plane;

public enum BarSide { None, Left, Right, Bottom }

/// <summary>A phone's window for tests: a display of <see cref="Width"/> × <see cref="Height"/> of its own
/// pixels (wider than high in landscape), a navigation bar of <see cref="Bar"/> pixels on one side, and
/// optionally a cut-out on the right that the safe area leaves out. Posted tasks wait until
/// <see cref="RunPosted"/>, as they would for the window's thread.</summary>
sealed class BarredWindow : IWindowInsets
{
    readonly Queue<Action> posted = new();

    public int Width { get; set; } = 2400;
    public int Height { get; set; } = 1080;
    public BarSide Side { get; set; } = BarSide.Right;
    public int Bar { get; set; } = 126;
    /// <summary>Width of a cut-out on the right edge, in the window's pixels.</summary>
    public int CutOut { get; set; }
    /// <summary>False once the app is being torn down: nothing more can be posted.</summary>
    public bool HasActivity { get; set; } = true;
    public int ImmersiveCalls { get; private set; }
    public int Posted => posted.Count;

    public Rect SafeArea(int screenWidth, int screenHeight)
    {
        // The safe area is the engine's: the cut-out scaled to the engine's pixels.
        float cut = CutOut * (screenWidth / (float)Width);
        return new Rect(0, 0, screenWidth - cut, screenHeight);
    }

    public bool Post(Action task)
    {
        if (!HasActivity) return false;
        posted.Enqueue(task);
        return true;
    }

    public void EnterImmersiveMode() => ImmersiveCalls++;

    public (int width, int visibleRight) MeasureVisibleFrame() =>
        (Width, Side == BarSide.Right ? Width - Bar : Width);

    /// <summary>Runs the queued tasks on a thread of their own, as the window's thread would, and waits for them.</summary>
    public void RunPosted()
    {
        var tasks = posted.ToArray();
        posted.Clear();
        var t = new Thread(() => { foreach (var task in tasks) task(); });
        t.Start();
        t.Join();
    }
}
