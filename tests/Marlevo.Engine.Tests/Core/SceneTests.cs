/*
 * Exercises scene loading, object lifetime, template copies, hierarchy walks and activation
 * switching against a live Runtime. WithCatalogue registers two scenes and loads the first; tests
 * then start an additive load and let Pump step frames until it finishes. The other tests only
 * construct a Runtime, because scene objects are made without being handed one and so need it to
 * exist beforehand. Two tests also measure the bytes allocated on the current thread, so anything
 * added between their two readings counts against them.
 */
using Marlevo.Engine;

namespace Marlevo.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// "Main" must be registered first, since the load by index 0 below and in the reload test
    /// expects it. With no gate, the preparation of "Extra" returns at once.
    /// </summary>
    static Runtime WithCatalogue(ManualResetEventSlim? gate = null)
    {
        var rt = new Runtime();
        rt.Scenes.Register(new DelegateSceneBuilder("Main", (s, _) => _ = new SceneObject("Main Thing")));
        // The string returned by the last delegate arrives as p in the builder and becomes the
        // object's name, which lets a test prove the hand-over. The wait is capped at ten seconds
        // so that a gate left closed can't hang the run.
        rt.Scenes.Register(new DelegateSceneBuilder("Extra",
            (s, p) => _ = new SceneObject((string)p!),
            () => { gate?.Wait(TimeSpan.FromSeconds(10)); return "Built From Background Work"; }));
        rt.Scenes.LoadSingleNow(0);
        return rt;
    }

    /// <summary>Steps frames in real time until the background work is done and built.</summary>
    static bool Pump(Runtime rt, SceneLoad op)
    {
        // Wall-clock time limits the loop because the number of frames needed depends on the
        // background thread; the short sleep gives that thread room to run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone && DateTime.UtcNow < until)
        {
            rt.Frame(0.02f);
            Thread.Sleep(1);
        }
        return op.IsDone;
    }

    [Fact]
    public void Additive_load_prepares_in_the_background_and_builds_on_a_frame()
    {
        using var gate = new ManualResetEventSlim();
        var rt = WithCatalogue(gate);
        var op = rt.Scenes.LoadAdditiveAsync("Extra")!;
        // The gate is still closed, so three frames must not be enough to finish the load.
        rt.Run(3, 0.02f);
        Assert.False(op.IsDone);
        gate.Set();
        Assert.True(Pump(rt, op));
        Assert.Equal("Extra", op.Scene!.Name);
        Assert.Contains(op.Scene.Roots, o => o.name == "Built From Background Work");
        // An unknown scene name gives null, not an exception.
        Assert.Null(rt.Scenes.LoadAdditiveAsync("Nope"));
    }

    [Fact]
    public void Reloading_the_main_scene_keeps_only_objects_marked_to_survive()
    {
        var rt = WithCatalogue();
        var keep = new SceneObject("Keeper");
        keep.DontDestroyOnLoad();
        var gone = new SceneObject("Temporary");
        var op = rt.Scenes.LoadAdditiveAsync("Extra")!;
        Assert.True(Pump(rt, op));
        // The reference is taken before the reload, so the object can still be asked afterwards
        // whether it exists.
        var extra = op.Scene!.Roots[0];
        rt.Scenes.LoadSingle(0);
        Assert.True(gone.Exists); // applied at the end of the frame
        rt.Frame(0.02f);
        Assert.False(gone.Exists);
        Assert.False(extra.Exists);
        Assert.True(keep.Exists);
        // Exactly one is expected: two would mean the old root outlived the reload, none that the
        // scene wasn't rebuilt.
        Assert.Single(rt.Scenes.ActiveScene.Roots, o => o.name == "Main Thing");
    }

    [Fact]
    public void Template_copies_are_independent()
    {
        var rt = WithCatalogue();
        var t = new ObjectTemplate("Box", parent =>
        {
            var o = SceneObject.Create("Box", parent);
            SceneObject.Create("Lid", o.Transform);
            return o;
        });
        var a = t.Instantiate(new(1, 2, 3), System.Numerics.Quaternion.Identity);
        var b = t.Instantiate(new(4, 5, 6), System.Numerics.Quaternion.Identity);
        // Only the first copy is destroyed; the second must keep its own lid and its own position
        // after the frame.
        SceneObject.Destroy(a);
        rt.Frame(0.02f);
        Assert.False(a.Exists);
        Assert.True(b.Exists);
        Assert.Equal("Lid", b.Transform.Children[0].SceneObject.name);
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), b.Transform.Position);
    }

    [Fact]
    public void Walking_a_hierarchy_allocates_nothing()
    {
        _ = new Runtime();
        var root = new SceneObject("Root");
        for (int i = 0; i < 4; i++)
        {
            var child = new SceneObject($"Child {i}");
            child.Transform.SetParent(root.Transform, false);
            for (int j = 0; j < 3; j++) new SceneObject($"Leaf {i}.{j}").Transform.SetParent(child.Transform, false);
        }
        // Counts the transform itself plus everything below it. Being static, it captures nothing,
        // so the measurement covers just the enumeration of Children.
        static int Count(Transform t)
        {
            int n = 1;
            foreach (var c in t.Children) n += Count(c);
            return n;
        }
        // 1 root + 4 children + 4 × 3 leaves = 17. This call also runs the walk once before
        // measuring, keeping first-use costs outside the window.
        Assert.Equal(17, Count(root.Transform));
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int k = 0; k < 100; k++) total += Count(root.Transform);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1700, total);
        // Children are listed in the order in which they were attached.
        Assert.Equal(["Child 0", "Child 1", "Child 2", "Child 3"], root.Transform.Children.Select(c => c.name));
    }

    sealed class Switcher : Behaviour
    {
        public readonly List<string> calls = new();
        // Switched on or off, this one switches another object the same way: the switch happens inside a switch.
        public SceneObject? alsoSwitch;
        protected internal override void OnEnable() { calls.Add("on"); alsoSwitch?.SetActive(true); }
        protected internal override void OnDisable() { calls.Add("off"); alsoSwitch?.SetActive(false); }
    }

    [Fact]
    public void Switching_objects_on_and_off_reaches_every_behaviour_below_even_from_inside_a_switch_and_allocates_nothing()
    {
        _ = new Runtime { ThrowOnCallbackError = true };
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(child.Transform, false);
        var other = new SceneObject("Other");
        var top = root.AddComponent<Switcher>();
        var low = leaf.AddComponent<Switcher>();
        var far = other.AddComponent<Switcher>();
        low.alsoSwitch = other;
        // Drops whatever was logged while the components were being added, so the lists below hold
        // just the switches made here.
        foreach (var s in (Switcher[])[top, low, far]) s.calls.Clear();

        root.SetActive(false);
        // "Other" is not below the root: its "off" can come only from inside the leaf's own
        // OnDisable.
        Assert.All((Switcher[])[top, low, far], s => Assert.Equal(["off"], s.calls));
        Assert.False(other.ActiveSelf);
        root.SetActive(true);
        Assert.All((Switcher[])[top, low, far], s => Assert.Equal(["off", "on"], s.calls));

        // Room is reserved up front, or growing these lists would itself allocate inside the
        // measured loop.
        foreach (var s in (Switcher[])[top, low, far]) s.calls.Capacity = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two entries from the first round plus 100 × 2 from the loop, all of them reached through
        // the nested switch.
        Assert.Equal(202, far.calls.Count);
    }
}
