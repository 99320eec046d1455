/*
 * Steps a Runtime by hand and checks when it calls behaviours, advances routines and carries out
 * destruction. The nested behaviours note each call in a list or a flag, and the tests compare
 * these after Frame for one frame or Run for several. A new SceneObject joins the current runtime,
 * which a newly created Runtime becomes, so each test creates its runtime before its objects.
 */
using System.Collections;
using Marlevo.Engine;

namespace Marlevo.Engine.Tests.Core;

public class RuntimeTests
{
    sealed class Recorder : Behaviour
    {
        public readonly List<string> calls = new();
        protected internal override void Awake() => calls.Add("Awake");
        protected internal override void OnEnable() => calls.Add("OnEnable");
        protected internal override void Start() => calls.Add("Start");
        protected internal override void FixedUpdate() => calls.Add("Fixed");
        protected internal override void Update() => calls.Add("Update");
        protected internal override void LateUpdate() => calls.Add("Late");
        protected internal override void OnDisable() => calls.Add("OnDisable");
        protected internal override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void Frame_order_and_fixed_steps_follow_the_clock()
    {
        var rt = new Runtime();
        var r = new SceneObject("R").AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame.
        Assert.Equal(["Awake", "OnEnable"], r.calls);
        r.calls.Clear();
        rt.Frame(0.05f); // two fixed steps of 0.02, 0.01 left over
        Assert.Equal(["Start", "Fixed", "Fixed", "Update", "Late"], r.calls);
        r.calls.Clear();
        rt.Frame(0.01f); // the leftover makes a third
        Assert.Equal(["Fixed", "Update", "Late"], r.calls);
        // A five-second stall: DeltaTime is capped at a third of a second, while UnscaledDeltaTime
        // still reports the full 5.
        rt.Frame(5f);
        Assert.Equal(1f / 3f, rt.Time.DeltaTime, 5);
        Assert.Equal(5f, rt.Time.UnscaledDeltaTime);
    }

    sealed class Named : Behaviour
    {
        /// <summary>
        /// Filled in by the callback given to AddComponent, which has to run before Awake because
        /// Awake already writes to the list.
        /// </summary>
        public List<string> log = null!;
        public Action? onUpdate;
        protected internal override void Awake() => log.Add(name + " Awake");
        protected internal override void Start() => log.Add(name + " Start");
        protected internal override void Update()
        {
            log.Add(name);
            onUpdate?.Invoke();
        }
    }

    [Fact]
    public void A_requeued_behaviour_runs_last_and_from_the_next_frame_as_one_added_then_would()
    {
        var rt = new Runtime();
        var log = new List<string>();
        Named Make(string n) => new SceneObject(n).AddComponent<Named>(b => b.log = log);
        var a = Make("A");
        var b = Make("B");
        rt.Frame(0.02f);
        Assert.Equal(["A Awake", "B Awake", "A Start", "B Start", "A", "B"], log);

        a.SceneObject.SetActive(false);
        Make("C");
        rt.Frame(0.02f);
        // Switched back on and requeued in the middle of a frame, after its own turn would have come.
        b.onUpdate = () =>
        {
            a.SceneObject.SetActive(true);
            rt.Requeue(a);
            b.onUpdate = null;
        };
        log.Clear();
        rt.Frame(0.02f);
        // A is active again and queued behind C, yet the frame in progress leaves it out.
        Assert.Equal(["B", "C"], log);
        log.Clear();
        rt.Frame(0.02f);
        // Requeue also makes Start run again: A had one in the first frame and gets another here,
        // ahead of the updates, while its Update moves from first place to last.
        Assert.Equal(["A Start", "B", "C", "A"], log);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        var rt = new Runtime();
        var o = new SceneObject("O");
        var r = o.AddComponent<Recorder>();
        rt.Frame(0.02f);
        SceneObject.Destroy(o);
        // Destroy only marks the object, so it still gets a full frame of callbacks before
        // OnDisable and OnDestroy.
        Assert.True(o.Exists);
        r.calls.Clear();
        rt.Frame(0.02f);
        Assert.False(o.Exists);
        Assert.False(Component.Alive(r));
        Assert.Equal(["Fixed", "Update", "Late", "OnDisable", "OnDestroy"], r.calls);
    }

    sealed class Waiter : Behaviour
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Goes through the kinds of wait in turn: one frame, a span of time, and a nested
        /// enumerator that must finish before this one goes on.
        /// </summary>
        public IEnumerator Body()
        {
            log.Add("begin");
            yield return null;
            log.Add("next frame");
            yield return new WaitSeconds(0.1f);
            log.Add("after 0.1 s");
            yield return Inner();
            log.Add("after inner");
        }
        IEnumerator Inner() { yield return new WaitUntil(() => flag); log.Add("inner"); }
        public bool flag;
    }

    [Fact]
    public void Routines_wait_across_frames_and_stop_with_their_owner()
    {
        var rt = new Runtime();
        var w = new SceneObject("W").AddComponent<Waiter>();
        w.StartRoutine(w.Body());
        // The first step runs inside StartRoutine, with no frame needed.
        Assert.Equal(["begin"], w.log);
        rt.Frame(0.02f);
        Assert.Equal(["begin", "next frame"], w.log);
        // Four frames make 0.08 s, short of the 0.1 s wait; the two after them bring it to 0.12 s.
        rt.Run(4, 0.02f);
        Assert.Equal(2, w.log.Count);
        rt.Run(2, 0.02f);
        Assert.Equal("after 0.1 s", w.log[^1]);
        // The nested routine holds through these frames because flag is false. Once it is set, a
        // single frame finishes both the inner and the outer routine.
        rt.Run(3, 0.02f);
        w.flag = true;
        rt.Frame(0.02f);
        Assert.Equal(["begin", "next frame", "after 0.1 s", "inner", "after inner"], w.log);

        var w2 = new SceneObject("W2").AddComponent<Waiter>();
        w2.StartRoutine(w2.Body());
        SceneObject.Destroy(w2.SceneObject);
        rt.Run(20, 0.02f);
        // It still runs in the frame the owner is marked, then never again.
        Assert.Equal(["begin", "next frame"], w2.log);
    }

    sealed class Cleaner : Behaviour
    {
        public bool cleaned;
        public IEnumerator Body()
        {
            // The loop never ends by itself, so cleaned can only turn true when the routine is
            // stopped and its enumerator disposed.
            try { while (true) yield return null; }
            finally { cleaned = true; }
        }
    }

    [Fact]
    public void Stopping_a_routine_runs_its_finally_blocks()
    {
        var rt = new Runtime();
        var c = new SceneObject("C").AddComponent<Cleaner>();
        var r = c.StartRoutine(c.Body());
        rt.Run(3, 0.02f);
        Assert.False(c.cleaned);
        // Stop runs the finally block before it returns, so the next line needs no frame in
        // between.
        r.Stop();
        Assert.True(c.cleaned);
        var c2 = new SceneObject("C2").AddComponent<Cleaner>();
        c2.StartRoutine(c2.Body());
        SceneObject.Destroy(c2.SceneObject);
        rt.Run(2, 0.02f);
        Assert.True(c2.cleaned, "a routine ended with its owner is cleaned up too");
    }

    [Fact]
    public void Runtimes_do_not_share_state()
    {
        // Both runtimes get the same seed on purpose: their first random values must match at the
        // end, which would fail if they drew in turn from one shared generator.
        var a = new Runtime(seed: 1);
        var oa = new SceneObject("A");
        var b = new Runtime(seed: 1);
        Assert.Empty(b.Scenes.FindAll<Recorder>());
        a.MakeCurrent();
        Assert.Same(a, oa.Runtime);
        Assert.Equal(a.Random.Value, b.Random.Value);
    }
}
