using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content;

/// <summary>The trees of one terrain, merged into a few meshes per square of the map so that the host
/// draws a handful of batches instead of thousands of trees. Made on a background thread.</summary>
public sealed class JungleBatch
{
    public JungleBatch(IReadOnlyList<TreeInstance> trees, IReadOnlyList<JungleChunk> chunks)
    {
        Trees = trees;
        Chunks = chunks;
    }

    public IReadOnlyList<TreeInstance> Trees { get; }
    public IReadOnlyList<JungleChunk> Chunks { get; }
}

/// <summary>One batch square: its centre (world), and its full and far meshes per material slot, relative to the centre.</summary>
public sealed record JungleChunk(Vector3 center, Mesh?[] near, Mesh?[] far);

/// <summary>Shows each batch square's full trees near the main camera and their far clumps beyond the distance
/// at which a tree would stand less than <see cref="fullTreePixels"/> tall on the screen (so a larger window
/// keeps full trees farther out). Without a main camera every square shows its full trees.</summary>
public sealed class JungleLod : Behaviour
{
    /// <summary>A typical tree's height, m, for the size on screen.</summary>
    public const float TreeHeight = 12f;
    /// <summary>The least height on screen, in pixels, at which a square's nearest trees are drawn in full.</summary>
    public float fullTreePixels = 9f;
    /// <summary>Extra distance before a near square turns far again, m (stops flicker at the boundary).</summary>
    public float hysteresis = 100f;

    internal readonly List<(Vector3 center, SceneObject near, SceneObject? far)> squares = new();

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) { Refresh(null); return; }
        float ppr = Math.Max(1, Runtime.Current.ScreenHeight) * 0.5f / MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad);
        Refresh(cam.Transform.Position, ppr);
    }

    /// <summary>Horizontal distance from the camera to a square's nearest edge within which it shows full trees,
    /// m, for a view of <paramref name="pixelsPerRadian"/>.</summary>
    public float NearDistance(float pixelsPerRadian) => TreeHeight * pixelsPerRadian / fullTreePixels;

    /// <summary>Switches the squares for a viewer at <paramref name="viewer"/> (null: all near) whose view has
    /// <paramref name="pixelsPerRadian"/> (by default a 60° view 720 pixels high).</summary>
    public void Refresh(Vector3? viewer, float pixelsPerRadian = 623.5f)
    {
        float nearDistance = NearDistance(pixelsPerRadian);
        foreach (var (centre, near, far) in squares)
        {
            if (far == null) continue;
            bool showNear = true;
            if (viewer is Vector3 v)
            {
                float dx = MathF.Max(0f, MathF.Abs(v.X - centre.X) - Jungle.ChunkSize / 2);
                float dz = MathF.Max(0f, MathF.Abs(v.Z - centre.Z) - Jungle.ChunkSize / 2);
                float d = MathF.Sqrt(dx * dx + dz * dz);
                showNear = d < nearDistance + (near.ActiveSelf ? hysteresis : 0f);
            }
            if (near.ActiveSelf != showNear) near.SetActive(showNear);
            if (far.ActiveSelf == showNear) far.SetActive(!showNear);
        }
    }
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
        var keys = groups.Keys.ToArray();
        var chunks = new JungleChunk[keys.Length];
        // Squares are independent: build them side by side, each into its own slot, so the result never depends on timing.
        Parallel.For(0, keys.Length, i =>
        {
            var (cx, cz) = keys[i];
            var list = groups[keys[i]];
            var centre = new Vector3((cx + 0.5f) * ChunkSize, 0f, (cz + 0.5f) * ChunkSize);
            var b = new MeshBuilder();
            var farB = new MeshBuilder();
            foreach (var t in list)
            {
                var m = Matrix4x4.CreateScale(t.scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, t.yaw, 0f))
                        * Matrix4x4.CreateTranslation(t.position - centre);
                var (species, leaves) = Look(t);
                TreeModel.AddSpecies(b, species, m, leaves);
                TreeModel.AddFarSpecies(farB, species, m, leaves);
            }
            var near = new Mesh?[TreeModel.Fronds + 1];
            var far = new Mesh?[TreeModel.Fronds + 1];
            for (int s = 0; s < near.Length; s++)
            {
                near[s] = b.ToMesh(s, $"Trees {cx},{cz} {s}");
                far[s] = farB.ToMesh(s, $"Trees {cx},{cz} far {s}");
            }
            chunks[i] = new JungleChunk(centre, near, far);
        });
        return new JungleBatch(trees, chunks);
    }

    /// <summary>Which species a tree grows as, and the colour of its leaves, worked out from where it stands (so
    /// the same tree looks the same every time, and the game's random numbers are left alone). Species come in
    /// groves with strays among them; each tree has its own shade, from yellow-green to blue-green, and a few
    /// umbrella trees flower flame red, a few round ones turn gold.</summary>
    public static (int species, Color leaves) Look(TreeInstance t)
    {
        float x = t.position.X, z = t.position.Z;
        float grove = Noise.Perlin(x / 90f + 17.3f, z / 90f + 5.1f);
        float stray = Hash(x, z, 1), accent = Hash(x, z, 2);
        int species = 2 * t.variant + (grove * 0.65f + stray * 0.35f > 0.5f ? 1 : 0);
        var leaves = TreeModel.LeafColor(species);
        if (species == TreeModel.UmbrellaTree && accent < 0.16f) leaves = new Color(0.78f, 0.26f, 0.1f);
        else if (species == TreeModel.RoundTree && accent < 0.07f) leaves = new Color(0.5f, 0.45f, 0.12f);
        // Brightness from a noise of its own, hue between yellower and bluer greens.
        float bright = 0.82f + 0.36f * Noise.Perlin(x * 0.13f + 0.5f, z * 0.13f + 0.5f);
        float hue = Noise.Perlin(x / 40f + 3.7f, z / 40f + 9.2f) - 0.5f + (Hash(x, z, 3) - 0.5f) * 0.5f;
        leaves = new Color(
            MathX.Clamp01(leaves.r * bright * (1f + 0.5f * hue)),
            MathX.Clamp01(leaves.g * bright),
            MathX.Clamp01(leaves.b * bright * (1f - 0.6f * hue)), 1f);
        return (species, leaves);
    }

    /// <summary>A value in 0..1 from a position and a salt, the same for the same position.</summary>
    static float Hash(float x, float z, uint salt)
    {
        uint h = (uint)BitConverter.SingleToInt32Bits(x) * 0x9E3779B1u ^ (uint)BitConverter.SingleToInt32Bits(z) * 0x85EBCA77u ^ salt * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Creates "Jungle" (under <paramref name="parent"/>, or as a root of the scene being built) with two
    /// objects per batch square, "Trees x,z" (full trees) and "Trees x,z Far" (one clump per tree), each holding a
    /// renderer per material; its <see cref="JungleLod"/> shows one or the other by the camera's distance. When <paramref name="addCollider"/>
    /// is given, every tree also gets an object "Tree" at its foot for the caller to put its collider on
    /// (see <see cref="TreeInstance.CollisionRadius"/> and <see cref="TreeInstance.CollisionHeight"/>).</summary>
    public static SceneObject Build(JungleBatch batch, Transform? parent = null, Action<SceneObject, TreeInstance>? addCollider = null)
    {
        var root = SceneObject.Create(RootName, parent);
        var mats = TreeModel.Materials();
        var lod = root.AddComponent<JungleLod>();
        foreach (var chunk in batch.Chunks)
        {
            string name = $"Trees {MathF.Floor(chunk.center.X / ChunkSize)},{MathF.Floor(chunk.center.Z / ChunkSize)}";
            var near = Square(root, name, chunk.center, chunk.near, mats);
            var far = Square(root, name + " Far", chunk.center, chunk.far, mats);
            if (near == null) continue;
            lod.squares.Add((chunk.center, near, far));
        }
        lod.Refresh(null);
        if (addCollider != null)
            foreach (var t in batch.Trees)
            {
                var o = SceneObject.Create("Tree", root.Transform);
                o.Transform.LocalPosition = t.position;
                addCollider(o, t);
            }
        return root;
    }

    /// <summary>The usual tree collider: an upright capsule from the foot to the crown's top, as wide as the crown's core.</summary>
    public static void AddCapsule(SceneObject o, TreeInstance t)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.direction = 1;
        c.radius = t.CollisionRadius;
        c.height = t.CollisionHeight;
        c.center = new Vector3(0f, t.CollisionHeight / 2f, 0f);
    }

    static SceneObject? Square(SceneObject root, string name, Vector3 centre, Mesh?[] slots, Material[] mats)
    {
        SceneObject? square = null;
        for (int s = 0; s < slots.Length; s++)
        {
            if (slots[s] is not { } mesh) continue;
            SceneObject host;
            if (square == null)
            {
                square = host = SceneObject.Create(name, root.Transform);
                square.Transform.LocalPosition = centre;
            }
            else host = SceneObject.Create($"{name} {mats[s].name}", square.Transform);
            var r = host.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = mats[s];
        }
        return square;
    }
}
