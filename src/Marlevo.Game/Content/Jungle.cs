using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content;

/// <summary>The trees of one terrain, merged into a few meshes per square of the map so that the host
/// draws a handful of batches instead of thousands of trees. Made on a background thread.</summary>
public sealed class JungleBatch
{
    public JungleBatch(IReadOnlyList<TreeInstance> trees, IReadOnlyList<(Vector3 center, Mesh?[] slots)> chunks)
    {
        Trees = trees;
        Chunks = chunks;
    }

    public IReadOnlyList<TreeInstance> Trees { get; }
    /// <summary>Per square: its centre (world) and its meshes per material slot, relative to the centre.</summary>
    public IReadOnlyList<(Vector3 center, Mesh?[] slots)> Chunks { get; }
}

/// <summary>Builds the root object "Jungle" from placed trees.</summary>
public static class Jungle
{
    public const string RootName = "Jungle";
    /// <summary>Side of one batch square, m.</summary>
    public const float ChunkSize = 750f;

    /// <summary>Merges the trees into batch meshes. Pure; safe on a background thread.</summary>
    public static JungleBatch Batch(IReadOnlyList<TreeInstance> trees)
    {
        var groups = new SortedDictionary<(int, int), List<TreeInstance>>();
        foreach (var t in trees)
        {
            var key = ((int)MathF.Floor(t.position.X / ChunkSize), (int)MathF.Floor(t.position.Z / ChunkSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<TreeInstance>();
            list.Add(t);
        }
        var chunks = new List<(Vector3, Mesh?[])>();
        foreach (var ((cx, cz), list) in groups)
        {
            var centre = new Vector3((cx + 0.5f) * ChunkSize, 0f, (cz + 0.5f) * ChunkSize);
            var b = new MeshBuilder();
            foreach (var t in list)
            {
                var m = Matrix4x4.CreateScale(t.scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, t.yaw, 0f))
                        * Matrix4x4.CreateTranslation(t.position - centre);
                // A tint per tree from its position, so that neighbours differ.
                float tint = 0.82f + 0.36f * Noise.Perlin(t.position.X * 0.13f + 0.5f, t.position.Z * 0.13f + 0.5f);
                TreeModel.Add(b, t.variant, m, tint);
            }
            var slots = new Mesh?[TreeModel.Fronds + 1];
            for (int s = 0; s < slots.Length; s++) slots[s] = b.ToMesh(s, $"Trees {cx},{cz} {s}");
            chunks.Add((centre, slots));
        }
        return new JungleBatch(trees, chunks);
    }

    /// <summary>Creates "Jungle" (under <paramref name="parent"/>, or as a root of the scene being built) with one
    /// object per batch square, "Trees x,z", holding a renderer per material. When <paramref name="addCollider"/>
    /// is given, every tree also gets an object "Tree" at its foot for the caller to put its collider on
    /// (see <see cref="TreeInstance.CollisionRadius"/> and <see cref="TreeInstance.CollisionHeight"/>).</summary>
    public static SceneObject Build(JungleBatch batch, Transform? parent = null, Action<SceneObject, TreeInstance>? addCollider = null)
    {
        var root = SceneObject.Create(RootName, parent);
        var mats = TreeModel.Materials();
        foreach (var (centre, slots) in batch.Chunks)
        {
            var chunk = SceneObject.Create($"Trees {MathF.Floor(centre.X / ChunkSize)},{MathF.Floor(centre.Z / ChunkSize)}", root.Transform);
            chunk.Transform.LocalPosition = centre;
            bool first = true;
            for (int s = 0; s < slots.Length; s++)
            {
                if (slots[s] is not { } mesh) continue;
                var host = chunk;
                if (!first)
                {
                    host = SceneObject.Create($"{chunk.name} {mats[s].name}", chunk.Transform);
                }
                first = false;
                var r = host.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.material = mats[s];
            }
        }
        if (addCollider != null)
            foreach (var t in batch.Trees)
            {
                var o = SceneObject.Create("Tree", root.Transform);
                o.Transform.LocalPosition = t.position;
                addCollider(o, t);
            }
        return root;
    }
}
