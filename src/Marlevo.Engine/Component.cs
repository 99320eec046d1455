using System.Collections;

namespace Marlevo.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    internal bool destroyed;
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string name => SceneObject.name;

    /// <summary>False once the component or its object has been destroyed (at the end of that frame).</summary>
    public bool Exists => !destroyed && SceneObject is { Exists: true };

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public static bool Alive(Component? c) => c is { Exists: true };

    internal virtual void OnAttached() { }
    internal virtual void OnDetached() { }
}

/// <summary>A component with engine callbacks. Override what is needed.</summary>
public abstract class Behaviour : Component
{
    bool isEnabled = true;
    internal bool awoken, started, enabledCalled;
    internal List<Routine>? routines;
    /// <summary>Order in which the GUI pass calls <see cref="OnGui"/> (higher depth draws first, like paint order).</summary>
    public int GuiDepth { get; set; }

    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            SceneObject?.Scene?.Runtime.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => isEnabled && !destroyed && SceneObject is { ActiveInHierarchy: true, Exists: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine that runs across frames; it stops when this behaviour is destroyed or disabled.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        (routines ??= new()).Add(r);
        SceneObject.Scene!.Runtime.AddRoutine(r);
        return r;
    }

    public void StopRoutine(Routine? r) => r?.Stop();

    public void StopAllRoutines()
    {
        if (routines == null) return;
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }
}
