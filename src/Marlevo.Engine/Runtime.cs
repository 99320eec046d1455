using System.Collections;
using System.Runtime.ExceptionServices;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;

namespace Marlevo.Engine;

/// <summary>One running game: scenes, clocks, physics, input, settings, log and the shared random
/// generator. The host and every test create their own; nothing is shared between two runtimes.</summary>
public sealed class Runtime
{
    [ThreadStatic] static Runtime? current;

    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> frameList = new();
    readonly List<Routine> routines = new();
    readonly List<Routine> newRoutines = new();
    readonly List<SceneObject> destroyObjects = new();
    readonly List<Component> destroyComponents = new();
    readonly Dictionary<Type, object> services = new();
    // Scratch lists for SceneObject.SetActive; a stack, because an OnEnable may switch other objects.
    readonly Stack<List<Behaviour>> spareBehaviourLists = new();
    bool behavioursDirty;

    public Runtime(string? settingsPath = null, int seed = 0)
    {
        current = this;
        Time = new TimeState();
        var clock = Time;
        Log = new LogBook { Clock = () => clock.RealtimeSinceStartup };
        Scenes = new SceneManager(this);
        Input = new InputState();
        Random = new SharedRandom(seed);
        EffectsRandom = new SharedRandom(seed ^ EffectsSeedSalt);
        Prefs = new SavedSettings(settingsPath, Log);
        Physics = new PhysicsWorld(this);
        Render = new RenderWorld();
        Audio = new AudioWorld();
        Resources = new ResourceStore();
        Gui = new GuiPass();
    }

    /// <summary>The runtime of the calling thread.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No runtime on this thread.");
    public static bool HasCurrent => current != null;

    /// <summary>Makes this runtime current on the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public LogBook Log { get; }
    public TimeState Time { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public SharedRandom Random { get; }
    /// <summary>The dice of what is only seen or heard (particles, whales, glints). Kept apart from
    /// <see cref="Random"/> so that the look of a frame, which depends on the camera and on what came
    /// before, never shifts the draws the game itself makes: a stage replays from its own start.</summary>
    public SharedRandom EffectsRandom { get; }
    const int EffectsSeedSalt = 0x2E5B7A13;
    /// <summary>Called at the very start of every <see cref="Frame"/>, before the clocks move, with the frame's
    /// real delta (a recorder reads the input snapshot the host has just fed).</summary>
    public Action<Runtime, float>? BeforeFrame { get; set; }
    /// <summary>True from the start of a frame until its first fixed step: code that runs now (a Start) acts
    /// before this frame's physics, code that runs later acts after it.</summary>
    public bool BeforeFixedSteps { get; private set; }
    /// <summary>GUI passes run so far (a recorder notes whether one ran between two frames).</summary>
    public long GuiPassCount { get; private set; }
    public SavedSettings Prefs { get; }
    public PhysicsWorld Physics { get; }
    public RenderWorld Render { get; }
    public AudioWorld Audio { get; }
    public ResourceStore Resources { get; }
    /// <summary>The GUI state and the draw commands of the last GUI pass.</summary>
    public GuiPass Gui { get; }
    public ParticleWorld Particles { get; } = new();
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>The window's system bars; the host of a platform that has them replaces the default.</summary>
    public IWindowInsets WindowInsets { get; set; } = new NoSystemBars();
    /// <summary>When set, a failure of game code that the runtime called (a callback, a routine, a scene
    /// build) is rethrown instead of logged (tests use this). See <see cref="ReportFailure"/>.</summary>
    public bool ThrowOnCallbackError { get; set; }
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Per-runtime state of a game class (its "class-wide" members).</summary>
    public T Service<T>() where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out var s)) services[typeof(T)] = s = new T();
        return (T)s;
    }

    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    // ---- One frame -------------------------------------------------------------------------
    // Order: clocks; settings writes finished since the last frame reported; Start of behaviours not
    // started yet; fixed steps (FixedUpdate of every behaviour, then the physics step with its contact
    // callbacks); Update; background scene loads
    // finished; routines resumed; LateUpdate; particle emitters stepped (game time); end-of-frame
    // destruction and single-mode scene loads; the GUI takes the frame's pointer edges and typed text;
    // input edges cleared. The host then draws the scene and runs the GUI pass (RunGui), then draws
    // Gui.Commands over it.

    /// <summary>Advances one frame by <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        current = this;
        if (realDelta < 0) realDelta = 0;
        BeforeFrame?.Invoke(this, realDelta);
        BeforeFixedSteps = true;
        var t = Time;
        t.FrameCount++;
        t.RealtimeSinceStartup += realDelta;
        t.UnscaledDeltaTime = realDelta;
        t.UnscaledTime += realDelta;
        t.DeltaTime = Math.Min(realDelta, t.maximumDeltaTime) * t.timeScale;
        t.Time += t.DeltaTime;
        Prefs.ReportFinishedWrites();

        StartPending();
        BeforeFixedSteps = false;

        t.fixedAccumulator += t.DeltaTime;
        int guard = (int)MathF.Ceiling(t.maximumDeltaTime * Math.Max(1f, t.timeScale) / t.fixedDeltaTime) + 1;
        while (t.fixedAccumulator >= t.fixedDeltaTime - 1e-6f && guard-- > 0)
        {
            t.fixedAccumulator -= t.fixedDeltaTime;
            t.FixedTime += t.fixedDeltaTime;
            t.InFixedStep = true;
            try
            {
                Snapshot();
                foreach (var b in frameList) if (b.started && b.IsActiveAndEnabled) Call(b, static x => x.FixedUpdate());
                Physics.Step(t.fixedDeltaTime);
            }
            finally { t.InFixedStep = false; }
        }
        if (guard <= 0) t.fixedAccumulator = 0;
        Physics.Interpolate(Math.Clamp(t.fixedAccumulator / t.fixedDeltaTime, 0f, 1f));

        Snapshot();
        foreach (var b in frameList) if (b.started && b.IsActiveAndEnabled) Call(b, static x => x.Update());

        Scenes.Poll();
        RunRoutines();

        Snapshot();
        foreach (var b in frameList) if (b.started && b.IsActiveAndEnabled) Call(b, static x => x.LateUpdate());

        Particles.Simulate(t.DeltaTime, Physics.gravity);

        Audio.Update(this);
        FlushDestroyQueue();
        Scenes.ApplyPendingSingle();
        Gui.CaptureInput(Input, ScreenHeight);
        Input.EndFrame();
    }

    /// <summary>The GUI pass: runs the GUI callbacks, highest GUI depth first (drawn underneath), each starting
    /// from the identity matrix, enabled, white and at its behaviour's depth. Afterwards
    /// <see cref="GuiPass.Commands"/> holds what to draw, in drawing order.</summary>
    public void RunGui(Action<Behaviour>? around = null)
    {
        current = this;
        GuiPassCount++;
        Snapshot();
        frameList.Sort(static (a, b) => b.GuiDepth.CompareTo(a.GuiDepth));
        Gui.Begin(Input, ScreenWidth, ScreenHeight);
        try
        {
            foreach (var b in frameList)
                if (b.started && b.IsActiveAndEnabled)
                {
                    around?.Invoke(b);
                    Gui.ResetState(b.GuiDepth);
                    Call(b, static x => x.OnGui());
                }
        }
        finally { Gui.End(); }
    }

    /// <summary>Whether the window had the focus when it last said (true until it says otherwise).</summary>
    public bool Focused { get; private set; } = true;

    public void SendApplicationFocus(bool focused)
    {
        Focused = focused;
        Snapshot();
        foreach (var b in frameList) if (b.IsActiveAndEnabled) Call(b, x => x.OnApplicationFocus(focused));
    }

    void StartPending()
    {
        Snapshot();
        foreach (var b in frameList)
            if (!b.started && b.IsActiveAndEnabled)
            {
                b.started = true;
                Call(b, static x => x.Start());
            }
    }

    void Snapshot()
    {
        if (behavioursDirty)
        {
            behaviours.RemoveAll(static b => b.destroyed);
            behavioursDirty = false;
        }
        frameList.Clear();
        frameList.AddRange(behaviours);
    }

    internal void Call(Behaviour b, Action<Behaviour> callback)
    {
        if (b.destroyed) return;
        try { callback(b); }
        catch (Exception e) { ReportFailure($"{b.GetType().Name} on {b.name}", e); }
    }

    /// <summary>The one way a failure of game code called by the runtime is reported: logged as an error
    /// ("{what}: {exception}") and the frame goes on, or, with <see cref="ThrowOnCallbackError"/>, rethrown
    /// with its original stack trace. Callers put their own state right (stop the routine, finish the
    /// load) before calling this.</summary>
    internal void ReportFailure(string what, Exception e)
    {
        if (ThrowOnCallbackError) ExceptionDispatchInfo.Throw(e);
        Log.Write(LogLevel.Error, $"{what}: {e}");
    }

    // ---- Behaviour lifecycle ---------------------------------------------------------------

    internal void Register(Behaviour b)
    {
        behaviours.Add(b);
        RefreshEnabled(b);
    }

    /// <summary>Moves <paramref name="b"/> to the end of the update order and has it start again at the next
    /// frame, as a behaviour added just now would: an object taken back from a pool then runs in the same
    /// order, and from the same frame, as a new one. Its Awake is not called again.</summary>
    public void Requeue(Behaviour b)
    {
        ArgumentNullException.ThrowIfNull(b);
        if (b.destroyed) return;
        // By reference, without the list's equality comparer (made on first use).
        int at = -1;
        for (int i = 0; i < behaviours.Count && at < 0; i++)
            if (ReferenceEquals(behaviours[i], b)) at = i;
        if (at < 0) return;
        behaviours.RemoveAt(at);
        behaviours.Add(b);
        b.started = false;
    }

    internal List<Behaviour> RentBehaviourList() => spareBehaviourLists.TryPop(out var list) ? list : new List<Behaviour>();

    internal void ReturnBehaviourList(List<Behaviour> list)
    {
        list.Clear();
        spareBehaviourLists.Push(list);
    }

    /// <summary>Brings Awake/OnEnable/OnDisable up to date with the behaviour's enabled and active state.</summary>
    internal void RefreshEnabled(Behaviour b)
    {
        if (b.destroyed || b.SceneObject == null) return;
        bool active = b.SceneObject.ActiveInHierarchy && b.SceneObject.Exists;
        if (active && !b.awoken)
        {
            b.awoken = true;
            Call(b, static x => x.Awake());
            if (b.destroyed) return;
        }
        bool shouldEnable = active && b.enabled;
        if (shouldEnable && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Call(b, static x => x.OnEnable());
        }
        else if (!shouldEnable && b.enabledCalled)
        {
            b.enabledCalled = false;
            Call(b, static x => x.OnDisable());
        }
    }

    internal void AddRoutine(Routine r)
    {
        // The body runs at once up to its first wait, then once per frame after Update.
        if (r.Step()) newRoutines.Add(r);
    }

    void RunRoutines()
    {
        routines.AddRange(newRoutines);
        newRoutines.Clear();
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || !r.Step())
            {
                routines.RemoveAt(i--);
                r.Owner.routines?.Remove(r);
            }
        }
    }

    internal void QueueDestroy(SceneObject o) => destroyObjects.Add(o);
    internal void QueueDestroy(Component c) { if (!destroyComponents.Contains(c)) destroyComponents.Add(c); }

    internal void FlushDestroyQueue()
    {
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            var objs = destroyObjects.ToArray(); destroyObjects.Clear();
            var comps = destroyComponents.ToArray(); destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c, detach: true);
            foreach (var o in objs) o.DestroyNow();
        }
    }

    internal void DestroyComponentNow(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            if (b.enabledCalled) { b.enabledCalled = false; Call(b, static x => x.OnDisable()); }
            if (b.awoken) Call(b, static x => x.OnDestroy());
            behavioursDirty = true;
        }
        c.OnDetached();
        c.destroyed = true;
        if (detach) c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Drives the runtime for <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Drives frames until the condition holds or the time limit passes; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = 1f / 60f)
    {
        for (float t = 0; t < maxSeconds; t += dt)
        {
            if (condition()) return true;
            Frame(dt);
        }
        return condition();
    }

    internal IEnumerable<Routine> RunningRoutines => routines.Concat(newRoutines);
    internal static IEnumerator Empty() { yield break; }
}
