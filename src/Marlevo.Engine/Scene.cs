namespace Marlevo.Engine;

/// <summary>A loaded scene: a set of root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    /// <summary>Index in the scene catalogue, or -1.</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    public override string ToString() => Name;
}

/// <summary>Builds a scene. <see cref="Prepare"/> may run on a background thread and must not touch
/// scene objects; <see cref="Build"/> runs on the main thread with its result.</summary>
public abstract class SceneBuilder
{
    public abstract string Name { get; }
    public virtual object? Prepare() => null;
    public abstract void Build(Scene scene, object? prepared);
}

public sealed class DelegateSceneBuilder : SceneBuilder
{
    readonly string name;
    readonly Func<object?>? prepare;
    readonly Action<Scene, object?> build;

    public DelegateSceneBuilder(string name, Action<Scene, object?> build, Func<object?>? prepare = null)
    {
        this.name = name;
        this.build = build;
        this.prepare = prepare;
    }

    public override string Name => name;
    public override object? Prepare() => prepare?.Invoke();
    public override void Build(Scene scene, object? prepared) => build(scene, prepared);
}
