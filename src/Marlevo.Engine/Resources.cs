namespace Marlevo.Engine;

/// <summary>Named assets of the running game. Registered objects are returned as they are; a name that is
/// not registered is passed to the host's resolver (which may find a file) and remembered when found.
/// A name that resolves to nothing is asked for again next time.</summary>
public sealed class ResourceStore
{
    readonly Dictionary<(string, Type), object> loaded = new();

    /// <summary>Set by the host: finds an asset by name and type, or returns null.</summary>
    public Func<string, Type, object?>? Resolver { get; set; }

    public void Add<T>(string name, T asset) where T : class => loaded[(name, typeof(T))] = asset;

    public T? Load<T>(string name) where T : class
    {
        if (loaded.TryGetValue((name, typeof(T)), out var o)) return (T)o;
        if (Resolver?.Invoke(name, typeof(T)) is T found)
        {
            loaded[(name, typeof(T))] = found;
            return found;
        }
        return null;
    }
}

public static class Resources
{
    public static T? Load<T>(string name) where T : class => Runtime.Current.Resources.Load<T>(name);
}
