using Marlevo.Engine;

namespace Marlevo.Plane;

/// <summary>Keeps the window in immersive mode (bars hidden, shown only for a moment after a swipe) and
/// measures how much of the right side the system still covers, so that the controls and the overlay lay
/// their right-hand elements out from <see cref="RightEdge"/>. The window work runs on the window's own
/// thread through <see cref="Runtime.WindowInsets"/>; the game thread only reads what it measured.</summary>
public sealed class SystemBars : Behaviour
{
    public const string ObjectName = "SystemBars";
    /// <summary>Seconds of real time between two re-applications of the mode.</summary>
    public const float CheckInterval = 2f;

    /// <summary>Unscaled time at which the mode is next re-applied.</summary>
    public float nextCheck;

    /// <summary>The last measurement, written on the window's thread and read on the game's: the inset in
    /// the low 32 bits and the window's width in the high 32, both in the platform's pixels, in one 64-bit
    /// value so that a read never pairs an inset with another measurement's width. Interlocked access
    /// gives the full barrier on either side.</summary>
    sealed class Shared
    {
        public long measured;
        public SystemBars? instance;
        public IWindowInsets? measureFor;
        public Action? measure;
    }

    static Shared S => Runtime.Current.Service<Shared>();

    /// <summary>The one instance, made by <see cref="Create"/>.</summary>
    public static SystemBars? Instance => Runtime.HasCurrent ? S.instance : null;

    /// <summary>Pixels on the right that the system covers, in the platform's pixels; 0 until first measured.</summary>
    public static int RightInset => (int)(Interlocked.Read(ref S.measured) & 0xFFFFFFFF);

    /// <summary>The x, in the engine's screen pixels, of the right edge of the area the system leaves free:
    /// the nearer of the safe area's right edge and the screen's width less the measured inset. The inset is
    /// scaled to the engine's pixels when the window's width in the platform's pixels differs.</summary>
    public static float RightEdge
    {
        get
        {
            var rt = Runtime.Current;
            int screen = rt.ScreenWidth;
            var safe = rt.WindowInsets.SafeArea(screen, rt.ScreenHeight);
            long m = Interlocked.Read(ref rt.Service<Shared>().measured);
            int inset = (int)(m & 0xFFFFFFFF), width = (int)(m >> 32);
            float scaled = width > 0 && width != screen ? inset * (screen / (float)width) : inset;
            return MathF.Min(safe.x + safe.width, screen - scaled);
        }
    }

    /// <summary>The inset a measurement gives: what lies right of the visible frame, when the frame ends inside
    /// the window; 0 for a window not laid out yet or a frame that reaches the right edge.</summary>
    public static int InsetOf(int width, int visibleRight) => visibleRight > 0 && visibleRight < width ? width - visibleRight : 0;

    /// <summary>Made once at start-up: the object "SystemBars", kept across scene loads.</summary>
    public static SystemBars Create()
    {
        if (Instance is { } existing && Alive(existing)) return existing;
        var o = new SceneObject(ObjectName);
        o.DontDestroyOnLoad();
        return o.AddComponent<SystemBars>();
    }

    /// <summary>Re-applies the immersive mode and measures the inset again. Returns at once; the work is done
    /// later on the window's thread. Without a window to post to nothing happens and the last inset stays.</summary>
    public static void Apply()
    {
        var rt = Runtime.Current;
        var window = rt.WindowInsets;
        var shared = rt.Service<Shared>();
        // One measuring task per window, made once: the check runs every two seconds for the whole game.
        if (shared.measureFor != window || shared.measure == null)
        {
            shared.measureFor = window;
            shared.measure = MeasureTask(window, shared);
        }
        window.Post(shared.measure);
    }

    // Apart from Apply, so that what the task captures is not allocated at every call of it.
    static Action MeasureTask(IWindowInsets window, Shared shared) => () =>
    {
        window.EnterImmersiveMode();
        var (width, right) = window.MeasureVisibleFrame();
        long packed = ((long)Math.Max(0, width) << 32) | (uint)InsetOf(width, right);
        Interlocked.Exchange(ref shared.measured, packed);
    };

    protected override void Awake() => S.instance = this;

    protected override void OnDestroy()
    {
        var s = S;
        if (s.instance == this) s.instance = null;
    }

    protected override void Start() => Apply();

    protected override void Update()
    {
        float now = Time.unscaledTime;
        if (now < nextCheck) return;
        nextCheck = now + CheckInterval;
        Apply();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) Apply();
    }
}
