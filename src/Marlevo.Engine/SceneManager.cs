namespace Marlevo.Engine;

/// <summary>An additive scene load in progress. Heavy work runs on a background task; the scene
/// objects are created on the main thread when the runtime next polls it.</summary>
public sealed class SceneLoad : Operation
{
    internal SceneLoad(SceneBuilder builder, Task<object?> work)
    {
        Builder = builder;
        Work = work;
    }

    internal SceneBuilder Builder { get; }
    internal Task<object?> Work { get; }
    bool done;
    public Scene? Scene { get; internal set; }
    public Exception? Error { get; internal set; }
    public override bool IsDone => done;
    internal void Finish() => done = true;
}

/// <summary>The scene catalogue and the loaded scenes of one runtime.</summary>
public sealed class SceneManager
{
    readonly Runtime runtime;
    readonly List<SceneBuilder> catalogue = new();
    readonly List<Scene> loaded = new();
    readonly List<SceneLoad> pending = new();
    int? pendingSingle;
    Scene? building;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene(runtime, "DontDestroyOnLoad", -1);
        ActiveScene = new Scene(runtime, "Untitled", -1);
        loaded.Add(ActiveScene);
    }

    /// <summary>The main scene: new objects go here unless a scene is being built.</summary>
    public Scene ActiveScene { get; private set; }
    internal Scene CreationScene => building ?? ActiveScene;
    public Scene Persistent { get; }
    public IReadOnlyList<Scene> Loaded => loaded;
    public IReadOnlyList<SceneBuilder> Catalogue => catalogue;

    /// <summary>Adds a scene to the catalogue; its index is its position.</summary>
    public int Register(SceneBuilder builder)
    {
        catalogue.Add(builder);
        return catalogue.Count - 1;
    }

    public int IndexOf(string name) => catalogue.FindIndex(b => b.Name == name);
    public bool CanLoad(string name) => IndexOf(name) >= 0;

    /// <summary>Every loaded scene including the persistent one, main scene first.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in loaded) yield return s;
        yield return Persistent;
    }

    /// <summary>Replaces every loaded scene with the catalogue's scene at <paramref name="index"/> right now.</summary>
    public Scene LoadSingleNow(int index)
    {
        if (index < 0 || index >= catalogue.Count) throw new ArgumentOutOfRangeException(nameof(index));
        foreach (var s in loaded.ToArray())
        {
            foreach (var o in s.Roots.ToArray()) o.DestroyNow();
            s.IsLoaded = false;
        }
        runtime.FlushDestroyQueue();
        loaded.Clear();
        pending.Clear();
        var b = catalogue[index];
        var scene = new Scene(runtime, b.Name, index);
        ActiveScene = scene;
        loaded.Add(scene);
        BuildInto(scene, b, b.Prepare());
        return scene;
    }

    /// <summary>Reloads in single mode at the end of this frame.</summary>
    public void LoadSingle(int index) => pendingSingle = index;

    /// <summary>Starts an additive load by name; null when no such scene exists.</summary>
    public SceneLoad? LoadAdditiveAsync(string name)
    {
        var i = IndexOf(name);
        if (i < 0) return null;
        var b = catalogue[i];
        var op = new SceneLoad(b, Task.Run(b.Prepare));
        pending.Add(op);
        return op;
    }

    internal void MoveToPersistent(SceneObject o)
    {
        if (o.Transform.Parent != null) o.Transform.SetParent(null);
        o.Scene.RemoveRoot(o);
        o.MoveScene(Persistent);
        Persistent.AddRoot(o);
    }

    void BuildInto(Scene scene, SceneBuilder b, object? prepared)
    {
        var was = building;
        building = scene;
        try { b.Build(scene, prepared); }
        finally { building = was; }
    }

    /// <summary>Finishes background loads whose work is done. Called once per frame.</summary>
    internal void Poll()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (!op.Work.IsCompleted) continue;
            pending.RemoveAt(i--);
            Exception? failure = null;
            if (op.Work.IsFaulted) failure = op.Work.Exception?.GetBaseException();
            else
            {
                var scene = new Scene(runtime, op.Builder.Name, IndexOf(op.Builder.Name));
                loaded.Add(scene);
                try { BuildInto(scene, op.Builder, op.Work.Result); op.Scene = scene; }
                catch (Exception e) { failure = e; }
            }
            op.Error = failure;
            op.Finish();
            if (failure != null) runtime.ReportFailure($"Scene {op.Builder.Name} failed to load", failure);
        }
    }

    /// <summary>Applies a single-mode load requested during the frame. A scene that fails to build is
    /// reported like any other failure of game code; what it built so far stays.</summary>
    internal void ApplyPendingSingle()
    {
        if (pendingSingle is not int index) return;
        pendingSingle = null;
        try { LoadSingleNow(index); }
        catch (Exception e) { runtime.ReportFailure($"Scene {catalogue[index].Name} failed to load", e); }
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var s in AllScenes())
            foreach (var r in s.Roots)
            {
                if (!r.ActiveSelf) continue;
                var c = r.GetComponentInChildren<T>();
                if (c != null) return c;
            }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in AllScenes())
            foreach (var r in s.Roots)
                list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }
}

public static class Scenes
{
    static SceneManager M => Runtime.Current.Scenes;
    public static Scene ActiveScene => M.ActiveScene;
    public static bool CanLoad(string name) => M.CanLoad(name);
    public static SceneLoad? LoadAdditiveAsync(string name) => M.LoadAdditiveAsync(name);
    public static void LoadSingle(int index) => M.LoadSingle(index);
    public static T? FindFirst<T>() where T : class => M.FindFirst<T>();
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => M.FindAll<T>(includeInactive);
}
