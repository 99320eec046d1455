using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content.Models;

/// <summary>Low-poly island trees: a leaning coconut palm, a round-crowned jungle tree and a tall
/// emergent tree with a layered crown. Flat-shaded, bark and leaves in separate material slots.
/// At scale 1 the palm is 11 m tall, the jungle tree 12 m and the emergent tree 18 m.</summary>
public static class TreeModel
{
    public const int Palm = 0, Jungle = 1, Emergent = 2;
    public const int VariantCount = 3;
    /// <summary>Material slots.</summary>
    public const int Bark = 0, Leaves = 1, Fronds = 2;

    /// <summary>Height of each variant at scale 1, m.</summary>
    public static float Height(int variant) => variant switch { Palm => 11f, Jungle => 12f, _ => 18f };

    /// <summary>Radius of a trunk collider at scale 1, m (wider than the trunk itself: it stands for the crown too).</summary>
    public static float CollisionRadius(int variant) => variant switch { Palm => 1.2f, Jungle => 2.5f, _ => 3f };

    /// <summary>The materials in slot order (shader "Lit").</summary>
    public static Material[] Materials() =>
    [
        Lit("TreeBark", new(0.36f, 0.27f, 0.19f), 0.15f),
        Lit("TreeLeaves", new(0.16f, 0.42f, 0.14f), 0.25f),
        Lit("PalmFronds", new(0.3f, 0.55f, 0.16f), 0.3f),
    ];

    static Material Lit(string name, Color c, float smoothness) => ModelParts.Lit(name, c, 0f, smoothness);

    /// <summary>One tree on its own, its meshes per material slot, made afresh on each call (the game draws
    /// its trees in batches, see <see cref="Add"/>).</summary>
    public static Mesh?[] Meshes(int variant)
    {
        var b = new MeshBuilder();
        Add(b, variant, Matrix4x4.Identity, 1f);
        return b.ToMeshes(variant switch { Palm => "Palm", Jungle => "Jungle Tree", _ => "Emergent Tree" });
    }

    /// <summary>Adds one tree to <paramref name="b"/>, placed by <paramref name="transform"/> (base at its origin,
    /// growing along +y). <paramref name="tint"/> (about 0.8..1.2) varies the leaves' vertex colour.</summary>
    public static void Add(MeshBuilder b, int variant, Matrix4x4 transform, float tint)
    {
        var keepT = b.transform; var keepC = b.color; int keepS = b.slot; bool keepF = b.flat;
        b.transform = transform;
        b.flat = true;
        switch (variant)
        {
            case Palm: AddPalm(b, tint); break;
            case Jungle: AddJungle(b, tint); break;
            default: AddEmergent(b, tint); break;
        }
        b.transform = keepT; b.color = keepC; b.slot = keepS; b.flat = keepF;
    }

    /// <summary>The far version of a tree, for distant batches: its crown as one eight-sided clump (8 triangles).</summary>
    public static void AddFar(MeshBuilder b, int variant, Matrix4x4 transform, float tint)
    {
        var keepT = b.transform; var keepC = b.color; int keepS = b.slot; bool keepF = b.flat;
        b.transform = transform;
        b.flat = true;
        b.slot = variant == Palm ? Fronds : Leaves;
        b.color = Tint(tint);
        var (c, r) = variant switch
        {
            Palm => (new Vector3(1.6f, 9.6f, 0.3f), new Vector3(4.5f, 1.8f, 4.5f)),
            Jungle => (new Vector3(0f, 8.8f, 0f), new Vector3(4.2f, 3.4f, 4.2f)),
            _ => (new Vector3(0.3f, 14.2f, 0f), new Vector3(5f, 4f, 5f)),
        };
        // The clump reaches down to the ground so that a far tree is not a floating blob.
        var bottom = new Vector3(c.X * 0.3f, 0f, c.Z * 0.3f);
        Vector3[] ring = [c + new Vector3(r.X, 0, 0), c + new Vector3(0, 0, r.Z), c - new Vector3(r.X, 0, 0), c - new Vector3(0, 0, r.Z)];
        var top = c + new Vector3(0, r.Y, 0);
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i]; var d = ring[(i + 1) % 4];
            b.Triangle(top, a, d, (top + a + d) / 3f - c);
            b.Triangle(bottom, a, d, (bottom + a + d) / 3f - (c + bottom) * 0.5f);
        }
        b.transform = keepT; b.color = keepC; b.slot = keepS; b.flat = keepF;
    }

    static Color32 Tint(float t, float r = 1f, float g = 1f, float bl = 1f) =>
        (Color32)new Color(MathX.Clamp01(r * t), MathX.Clamp01(g * t), MathX.Clamp01(bl * t), 1f);

    /// <summary>A tapering trunk of <paramref name="sides"/> along the points, radius from r0 to r1.</summary>
    static void Trunk(MeshBuilder b, Vector3[] spine, float r0, float r1, int sides)
    {
        var rows = new Vector3[spine.Length][];
        for (int i = 0; i < spine.Length; i++)
        {
            var dir = Vector3.Normalize(i + 1 < spine.Length ? spine[i + 1] - spine[i] : spine[i] - spine[i - 1]);
            var u = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitZ));
            var w = Vector3.Cross(dir, u);
            float r = MathX.LerpUnclamped(r0, r1, (float)i / (spine.Length - 1));
            rows[i] = new Vector3[sides];
            for (int k = 0; k < sides; k++)
            {
                float a = 2f * MathF.PI * k / sides;
                rows[i][k] = spine[i] + (u * MathF.Cos(a) + w * MathF.Sin(a)) * r;
            }
        }
        b.slot = Bark;
        b.color = Tint(1f);
        b.Loft(rows);
    }

    /// <summary>A squashed, lumpy icosahedron: a clump of leaves.</summary>
    static void Crown(MeshBuilder b, Vector3 centre, Vector3 radii, int seed)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        int[] f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var p = new Vector3[12];
        for (int i = 0; i < 12; i++)
        {
            // Fixed lumps per seed so the shared meshes stay identical from run to run.
            float lump = 0.85f + 0.3f * Noise.Perlin(i * 1.37f + seed * 3.1f + 0.5f, seed * 0.71f + 0.5f);
            p[i] = centre + Vector3.Normalize(v[i]) * radii * lump;
        }
        for (int i = 0; i < f.Length; i += 3)
        {
            var a = p[f[i]]; var c = p[f[i + 1]]; var d = p[f[i + 2]];
            b.Triangle(a, c, d, (a + c + d) / 3f - centre);
        }
    }

    static void AddPalm(MeshBuilder b, float tint)
    {
        // A curved, leaning trunk.
        var spine = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            float s = i / 3f;
            spine[i] = new Vector3(1.6f * s * s, 10.4f * s, 0.3f * s);
        }
        Trunk(b, spine, 0.3f, 0.18f, 5);
        var top = spine[^1];
        b.slot = Fronds;
        b.color = Tint(tint, 1f, 1f, 0.9f);
        // Six drooping fronds, each a thin blade with a raised crease along it, closed at both ends.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f + 0.3f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = Vector3.Cross(Vector3.UnitY, dir);
            Vector3[] path = [top, top + dir * 2.8f + Vector3.UnitY * 0.5f, top + dir * 5.2f - Vector3.UnitY * 2f];
            float[] width = [0.12f, 1.1f, 0.08f];
            var rows = new Vector3[path.Length][];
            for (int j = 0; j < path.Length; j++)
            {
                var w = side * width[j];
                rows[j] = [path[j] + w, path[j] + Vector3.UnitY * 0.14f, path[j] - w];
            }
            b.Loft(rows);
        }
    }

    static void AddJungle(MeshBuilder b, float tint)
    {
        Trunk(b, [Vector3.Zero, new(0.1f, 4f, 0f), new(0.2f, 7f, 0.1f)], 0.45f, 0.28f, 5);
        b.slot = Leaves;
        b.color = Tint(tint);
        Crown(b, new Vector3(0.2f, 8.5f, 0.1f), new Vector3(4f, 3f, 4f), 2);
        b.color = Tint(tint * 1.08f);
        Crown(b, new Vector3(-1.2f, 10f, 1f), new Vector3(2.6f, 2.2f, 2.6f), 3);
    }

    static void AddEmergent(MeshBuilder b, float tint)
    {
        Trunk(b, [Vector3.Zero, new(0f, 8f, 0f), new(0.3f, 14f, 0f)], 0.6f, 0.3f, 6);
        b.slot = Leaves;
        b.color = Tint(tint * 0.92f, 1f, 1.05f, 1f);
        Crown(b, new Vector3(0.3f, 12.5f, 0f), new Vector3(5f, 2.2f, 5f), 4);
        b.color = Tint(tint);
        Crown(b, new Vector3(0.5f, 15.5f, 0.4f), new Vector3(3.6f, 2f, 3.6f), 5);
        b.color = Tint(tint * 1.1f);
        Crown(b, new Vector3(0.2f, 17.2f, -0.2f), new Vector3(2f, 1.2f, 2f), 6);
    }
}
