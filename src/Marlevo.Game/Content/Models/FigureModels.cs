using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content.Models;

/// <summary>The obstacles of the sky, built from meshes made in code: a hot-air balloon with red and yellow gores
/// and a wicker basket, a silver barrage balloon with three fins, and a zeppelin, long and pale grey with a red
/// band, cruciform tail fins, a gondola and engine pods. Body frame: y up; the horizontal ones lie along z.
/// The spawner fits them to their sizes, so they are built at whatever size is easy.</summary>
public static class FigureModels
{
    public const string HotAirName = "HotAirBalloon", BarrageName = "BarrageBalloon", ZeppelinName = "Zeppelin";

    /// <summary>Material slots: the main skin, the second colour (gores, band), trim (basket, gondola), dark parts.</summary>
    public const int Skin = 0, Second = 1, Trim = 2, Dark = 3;

    public static ObjectTemplate[] BalloonTemplates() =>
    [
        new(HotAirName, parent => Build(parent, HotAirName)),
        new(BarrageName, parent => Build(parent, BarrageName)),
    ];

    public static ObjectTemplate[] ZeppelinTemplates() => [new(ZeppelinName, parent => Build(parent, ZeppelinName))];

    sealed class Built
    {
        public readonly Dictionary<string, (Mesh?[] meshes, Material[] mats)> kinds = new();
    }

    /// <summary>Triangles of the three models together.</summary>
    public static int TriangleCount()
    {
        int n = 0;
        foreach (var name in new[] { HotAirName, BarrageName, ZeppelinName })
            foreach (var m in Kind(name).meshes) n += m?.TriangleCount ?? 0;
        return n;
    }

    static (Mesh?[] meshes, Material[] mats) Kind(string name)
    {
        var b = Runtime.Current.Service<Built>();
        if (b.kinds.TryGetValue(name, out var k)) return k;
        k = name switch
        {
            HotAirName => (HotAir().ToMeshes(name), Livery(name, new(0.85f, 0.15f, 0.1f), new(0.98f, 0.78f, 0.15f), new(0.45f, 0.3f, 0.15f))),
            BarrageName => (Barrage().ToMeshes(name), Livery(name, new(0.72f, 0.74f, 0.76f), new(0.6f, 0.62f, 0.65f), new(0.3f, 0.3f, 0.32f))),
            _ => (Zeppelin().ToMeshes(name), Livery(name, new(0.78f, 0.78f, 0.76f), new(0.7f, 0.1f, 0.08f), new(0.35f, 0.36f, 0.38f))),
        };
        b.kinds[name] = k;
        return k;
    }

    static Material[] Livery(string kind, Color skin, Color second, Color trim) =>
    [
        Lit($"{kind}Skin", skin, 0.1f, 0.45f),
        Lit($"{kind}Second", second, 0.1f, 0.45f),
        Lit($"{kind}Trim", trim, 0.1f, 0.3f),
        Lit($"{kind}Dark", new(0.08f, 0.08f, 0.09f), 0.3f, 0.4f),
    ];

    static Material Lit(string name, Color c, float metallic, float smoothness) =>
        ModelParts.Lit(name, c, metallic, smoothness);

    /// <summary>The model <paramref name="name"/> under <paramref name="parent"/> (or at the scene's root): a root
    /// named after it with one renderer per used slot, the first on the root, the others on children.</summary>
    public static SceneObject Build(Transform? parent, string name)
    {
        var (meshes, mats) = Kind(name);
        var root = ModelParts.Child(parent, name, Vector3.Zero);
        ModelParts.Attach(root, meshes, mats, ModelParts.MaterialOnly);
        return root;
    }

    // ---- Shapes --------------------------------------------------------------------------------------

    static Vector2[] Profile(params (float z, float r)[] p) => [.. p.Select(x => new Vector2(x.z, x.r))];

    /// <summary>The envelope stands on its mouth, 22 m tall with gores in alternate colours; the basket hangs
    /// 4 m under the mouth on four ropes.</summary>
    static MeshBuilder HotAir()
    {
        var b = new MeshBuilder();
        const int gores = 24;
        // Lathe about z, stood up: z becomes y.
        b.transform = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        b.Lathe(Profile((0f, 2f), (1.5f, 3.2f), (4.5f, 6.4f), (8.5f, 8.7f), (12.5f, 9.3f), (16.5f, 8.5f), (19.5f, 6.2f), (21.3f, 3.4f), (22f, 0f)),
            gores, (r, k) => r >= 7 ? Second : k % 2 == 0 ? Skin : Second);
        b.transform = Matrix4x4.Identity;
        b.slot = Trim;
        b.Box(new Vector3(0f, -4.6f, 0f), new Vector3(1.8f, 1.3f, 1.8f), Quaternion.Identity);
        b.slot = Dark;
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4f + i * MathF.PI / 2f;
            var top = new Vector3(MathF.Cos(a) * 1.9f, 0.05f, MathF.Sin(a) * 1.9f);
            var bottom = new Vector3(MathF.Cos(a) * 1.1f, -3.9f, MathF.Sin(a) * 1.1f);
            b.Tube(bottom, top, 0.05f, 4);
        }
        b.slot = Trim;
        b.Box(new Vector3(0f, -0.8f, 0f), new Vector3(0.9f, 0.5f, 0.9f), Quaternion.Identity);
        return b;
    }

    /// <summary>A fat silver body 24 m long along z with three inflated fins at the tail, one up and two below.</summary>
    static MeshBuilder Barrage()
    {
        var b = new MeshBuilder();
        b.Lathe(Profile((-12f, 0f), (-11.4f, 1.6f), (-8f, 3.3f), (-2f, 4.5f), (4f, 4.6f), (8.5f, 3.7f), (11.2f, 2f), (12.2f, 0f)), 24,
            (r, _) => r == 3 ? Second : Skin);
        for (int i = 0; i < 3; i++)
        {
            var roll = MathX.AngleAxis(i * 120f, Vector3.UnitZ);
            var center = Vector3.Transform(new Vector3(0f, 3.4f, -8.2f), roll);
            b.slot = Skin;
            b.Box(center, new Vector3(0.7f, 4.2f, 5.5f), roll);
        }
        b.slot = Dark;
        b.Tube(new Vector3(0f, -4.4f, 1f), new Vector3(0f, -5.4f, 1f), 0.25f, 6);
        return b;
    }

    /// <summary>A zeppelin 150 m long along z: the hull with a red band behind the nose, four tail fins, a
    /// gondola under the front with dark windows, and four engine pods.</summary>
    static MeshBuilder Zeppelin()
    {
        var b = new MeshBuilder();
        var profile = Profile((-75f, 0f), (-71f, 4.5f), (-60f, 9.5f), (-40f, 12.2f), (-10f, 12.6f), (20f, 12.6f), (35f, 12.2f), (42f, 11.7f),
            (52f, 10.2f), (62f, 7.6f), (70f, 4.4f), (75f, 0f));
        b.Lathe(profile, 32, (r, _) => r is 6 ? Second : Skin);
        // Cruciform tail: fins reaching from inside the hull well out past it.
        b.slot = Skin;
        b.Box(new Vector3(0f, 10.5f, -62f), new Vector3(0.9f, 12f, 20f), Quaternion.Identity);
        b.Box(new Vector3(0f, -10.5f, -62f), new Vector3(0.9f, 12f, 20f), Quaternion.Identity);
        b.Box(new Vector3(10.5f, 0f, -62f), new Vector3(12f, 0.9f, 20f), Quaternion.Identity);
        b.Box(new Vector3(-10.5f, 0f, -62f), new Vector3(12f, 0.9f, 20f), Quaternion.Identity);
        b.slot = Second;
        b.Box(new Vector3(0f, 15.8f, -66f), new Vector3(1f, 1.6f, 11f), Quaternion.Identity);
        // The gondola, its windows, and the engine pods on struts.
        b.slot = Trim;
        b.Box(new Vector3(0f, -13.6f, 32f), new Vector3(5f, 3.6f, 18f), Quaternion.Identity);
        b.slot = Dark;
        b.Box(new Vector3(0f, -13.2f, 32f), new Vector3(5.2f, 1.1f, 14f), Quaternion.Identity);
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? 9.5f : -9.5f, z = i < 2 ? 5f : -25f;
            b.slot = Trim;
            b.transform = Matrix4x4.CreateTranslation(x, -9.5f, 0f);
            b.Lathe(Profile((z - 3.5f, 0f), (z - 2.5f, 1.1f), (z + 1.5f, 1.3f), (z + 3f, 0.7f)), 10);
            b.transform = Matrix4x4.Identity;
            b.slot = Dark;
            b.Tube(new Vector3(x * 0.55f, -9.5f, z), new Vector3(x, -9.5f, z), 0.25f, 5);
        }
        return b;
    }
}
