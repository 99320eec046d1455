namespace Marlevo.Engine;

/// <summary>An object in a scene: a transform plus components.</summary>
public sealed class SceneObject
{
    /// <summary>Layer whose colliders ray casts skip.</summary>
    public const int IgnoreRaycastLayer = 2;

    readonly List<Component> components = new();
    bool activeSelf = true;
    bool destroyed;
    internal bool pendingDestroy;

    public string name;
    public int layer;
    public string tag = "Untagged";

    public SceneObject(string name = "Object", Scene? scene = null)
    {
        this.name = name;
        Transform = new Transform(this);
        Scene = scene ?? Runtime.Current.Scenes.CreationScene;
        Scene.AddRoot(this);
    }

    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public Runtime Runtime => Scene.Runtime;
    public IReadOnlyList<Component> Components => components;
    public bool Exists => !destroyed;
    public bool IsDestroying => pendingDestroy;
    internal bool DestroyedFlag => destroyed;
    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public static SceneObject Create(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, parent?.SceneObject.Scene);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // The behaviours are gathered before the switch: an OnDisable or OnEnable may add or move objects.
        // The list is borrowed from the runtime, so turning objects on and off costs nothing per call.
        var runtime = Scene.Runtime;
        var before = runtime.RentBehaviourList();
        CollectBehaviours(Transform, before);
        activeSelf = value;
        for (int i = 0; i < before.Count; i++) runtime.RefreshEnabled(before[i]);
        runtime.ReturnBehaviourList(before);
    }

    static void CollectBehaviours(Transform t, List<Behaviour> into)
    {
        var comps = t.SceneObject.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Behaviour b) into.Add(b);
        foreach (var ch in t.Children) CollectBehaviours(ch, into);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component whose fields are set by <paramref name="setup"/> before it wakes,
    /// as a component placed in a scene has its values before its first callback.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T { SceneObject = this };
        setup(c);
        return (T)AddComponent(c);
    }

    public Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Object {name} no longer exists.");
        c.SceneObject = this;
        components.Add(c);
        c.OnAttached();
        if (c is Behaviour b) Scene.Runtime.Register(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.Children)
        {
            var f = ch.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        void Walk(SceneObject o)
        {
            if (!includeInactive && !o.activeSelf) return;
            o.GetComponents(list);
            foreach (var ch in o.Transform.Children) Walk(ch.SceneObject);
        }
        if (includeInactive || ActiveInHierarchy) Walk(this);
        return list;
    }

    /// <summary>Adds to <paramref name="into"/> the components of type <typeparamref name="T"/> on this object and
    /// under it, in hierarchy order, as <see cref="GetComponentsInChildren{T}(bool)"/> lists them, without making a
    /// list.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        if (includeInactive || ActiveInHierarchy) Collect(this, into, includeInactive);
    }

    static void Collect<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.activeSelf) return;
        o.GetComponents(into);
        foreach (var ch in o.Transform.Children) Collect(ch.SceneObject, into, includeInactive);
    }

    /// <summary>Keeps this root object when the main scene is reloaded.</summary>
    public void DontDestroyOnLoad() => Scene.Runtime.Scenes.MoveToPersistent(this);

    /// <summary>Destroys the object, its children and components at the end of the frame.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o == null || o.destroyed || o.pendingDestroy) return;
        o.pendingDestroy = true;
        o.Scene.Runtime.QueueDestroy(o);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        c.SceneObject.Scene.Runtime.QueueDestroy(c);
    }

    internal void ParentChanged()
    {
        var p = Transform.Parent;
        if (p == null) Scene.AddRoot(this);
        else
        {
            Scene.RemoveRoot(this);
            if (p.SceneObject.Scene != Scene) MoveScene(p.SceneObject.Scene);
        }
    }

    internal void MoveScene(Scene target)
    {
        Scene = target;
        foreach (var ch in Transform.Children) ch.SceneObject.MoveScene(target);
    }

    /// <summary>Runs the destruction now: callbacks first, then detaching. Called by the runtime.</summary>
    internal void DestroyNow()
    {
        if (destroyed) return;
        foreach (var ch in Transform.Children.ToArray()) ch.SceneObject.DestroyNow();
        foreach (var c in components) Scene.Runtime.DestroyComponentNow(c, detach: false);
        components.Clear();
        destroyed = true;
        Transform.Parent?.DetachChildForDestroy(Transform);
        Scene.RemoveRoot(this);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => name;
}
