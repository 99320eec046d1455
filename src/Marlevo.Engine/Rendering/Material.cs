using System.Collections.Concurrent;
using System.Numerics;

namespace Marlevo.Engine.Rendering;

/// <summary>Shader property Names mapped to small integer identifiers.</summary>
public static class ShaderProperty
{
    static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<int, string> Names = new();

    static int lastId;

    // Tests run runtimes on several threads at once: Ids come from one atomic counter, so two Names
    // registered at the same moment never share an id (a racing duplicate only wastes a number).
    public static int Id(string name) => Ids.GetOrAdd(name, n =>
    {
        int id = Interlocked.Increment(ref lastId);
        Names[id] = n;
        return id;
    });

    public static string Name(int id) => Names.TryGetValue(id, out var n) ? n : "";
}

/// <summary>A bag of shader property values (floats, vectors, colours, textures).</summary>
public class PropertyBag
{
    readonly Dictionary<int, float> floats = new();
    readonly Dictionary<int, Vector4> vectors = new();
    readonly Dictionary<int, Texture2D?> textures = new();

    public int Version { get; private set; }
    public bool IsEmpty => floats.Count == 0 && vectors.Count == 0 && textures.Count == 0;

    public void SetFloat(int id, float v) { floats[id] = v; Version++; }
    public void SetFloat(string name, float v) => SetFloat(ShaderProperty.Id(name), v);
    public void SetVector(int id, Vector4 v) { vectors[id] = v; Version++; }
    public void SetVector(string name, Vector4 v) => SetVector(ShaderProperty.Id(name), v);
    public void SetColor(int id, Color c) => SetVector(id, c.ToVector4());
    public void SetColor(string name, Color c) => SetColor(ShaderProperty.Id(name), c);
    public void SetTexture(int id, Texture2D? t) { textures[id] = t; Version++; }
    public void SetTexture(string name, Texture2D? t) => SetTexture(ShaderProperty.Id(name), t);

    public bool HasFloat(string name) => floats.ContainsKey(ShaderProperty.Id(name));
    public bool HasVector(string name) => vectors.ContainsKey(ShaderProperty.Id(name));
    public bool HasColor(string name) => HasVector(name);
    public bool HasTexture(string name) => textures.ContainsKey(ShaderProperty.Id(name));
    public bool HasProperty(string name) => HasFloat(name) || HasVector(name) || HasTexture(name);

    public bool TryGetFloat(int id, out float v) => floats.TryGetValue(id, out v);
    public bool TryGetVector(int id, out Vector4 v) => vectors.TryGetValue(id, out v);
    public bool TryGetTexture(int id, out Texture2D? t) => textures.TryGetValue(id, out t);

    public float GetFloat(int id, float fallback = 0) => floats.TryGetValue(id, out var v) ? v : fallback;
    public float GetFloat(string name, float fallback = 0) => GetFloat(ShaderProperty.Id(name), fallback);
    public Vector4 GetVector(int id) => vectors.TryGetValue(id, out var v) ? v : default;
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.Id(name));
    public Color GetColor(string name) => Color.FromVector4(GetVector(name));
    public Texture2D? GetTexture(string name) => textures.TryGetValue(ShaderProperty.Id(name), out var t) ? t : null;

    public IEnumerable<KeyValuePair<int, float>> Floats => floats;
    public IEnumerable<KeyValuePair<int, Vector4>> Vectors => vectors;
    public IEnumerable<KeyValuePair<int, Texture2D?>> Textures => textures;

    public void Clear() { floats.Clear(); vectors.Clear(); textures.Clear(); Version++; }

    protected void CopyFrom(PropertyBag other)
    {
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        Version++;
    }
}

public enum BlendMode { Opaque, AlphaBlend, Additive }

/// <summary>Shader name plus property values. The host picks its shader program by <see cref="shader"/>.</summary>
public sealed class Material : PropertyBag
{
    public string name;
    public string shader;
    public Color color = Color.White;
    public Texture2D? mainTexture;
    public BlendMode blend = BlendMode.Opaque;
    /// <summary>Draw order among transparent materials; larger draws later.</summary>
    public int renderQueue = 2000;

    public Material(string shader, string name = "Material")
    {
        this.shader = shader;
        this.name = name;
    }

    /// <summary>An independent copy: same shader, colour, texture and property values.</summary>
    public Material(Material source) : this(source.shader, source.name)
    {
        color = source.color;
        mainTexture = source.mainTexture;
        blend = source.blend;
        renderQueue = source.renderQueue;
        CopyFrom(source);
    }
}

/// <summary>Per-renderer overrides of material properties.</summary>
public sealed class PropertyOverrides : PropertyBag { }

/// <summary>Global shader values, such as the ocean clock.</summary>
public sealed class ShaderGlobals : PropertyBag { }
