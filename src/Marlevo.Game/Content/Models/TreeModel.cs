using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content.Models;

/// <summary>Low-poly island trees in three sizes (<see cref="Palm"/>, <see cref="Jungle"/>, <see cref="Emergent"/>:
/// 11, 12 and 18 m tall at scale 1), each grown as one of two species: a leaning coconut palm or an upright
/// palm with two tiers of fronds; a round-crowned jungle tree or a broad, flat-topped umbrella tree; a tall
/// emergent tree with a layered crown or a slender one with small crowns up its trunk. A species keeps its
/// size's height and crown, so the size alone sets a tree's collider. Flat-shaded, bark and leaves in separate
/// material slots; the colours are the vertices' (the materials are white), so that each tree can have its own.
/// At most <see cref="MaxTriangles"/> triangles a tree, 8 for its far clump.</summary>
public static class TreeModel
{
    public const int Palm = 0, Jungle = 1, Emergent = 2;
    public const int VariantCount = 3;
    /// <summary>Species: two per size, <c>2 × variant</c> and <c>2 × variant + 1</c>.</summary>
    public const int CoconutPalm = 0, TierPalm = 1, RoundTree = 2, UmbrellaTree = 3, LayeredGiant = 4, SlenderGiant = 5;
    public const int SpeciesCount = 6;
    /// <summary>The triangle budget of one full tree.</summary>
    public const int MaxTriangles = 150;

    /// <summary>The size a species grows to (<see cref="Palm"/>, <see cref="Jungle"/> or <see cref="Emergent"/>).</summary>
    public static int VariantOf(int species) => species / 2;

    static readonly Color BarkBrown = new(0.36f, 0.27f, 0.19f), BarkGrey = new(0.45f, 0.42f, 0.38f), PalmBark = new(0.42f, 0.34f, 0.25f);
    static readonly Color LeafGreen = new(0.16f, 0.42f, 0.14f), FrondGreen = new(0.3f, 0.55f, 0.16f);
    /// <summary>Material slots.</summary>
    public const int Bark = 0, Leaves = 1, Fronds = 2;

    /// <summary>Height of each variant at scale 1, m.</summary>
    public static float Height(int variant) => variant switch { Palm => 11f, Jungle => 12f, _ => 18f };

    /// <summary>Radius of a trunk collider at scale 1, m (wider than the trunk itself: it stands for the crown too).</summary>
    public static float CollisionRadius(int variant) => variant switch { Palm => 1.2f, Jungle => 2.5f, _ => 3f };

    /// <summary>The materials in slot order (shader "Lit"), white: the trees' vertices carry their colours.</summary>
    public static Material[] Materials() =>
    [
        Lit("TreeBark", Color.White, 0.15f),
        Lit("TreeLeaves", Color.White, 0.25f),
        Lit("PalmFronds", Color.White, 0.3f),
    ];

    /// <summary>The colour a species' leaves have before a tree's own tint.</summary>
    public static Color LeafColor(int species) => species switch
    {
        CoconutPalm => FrondGreen,
        TierPalm => new(0.36f, 0.5f, 0.14f),
        RoundTree => LeafGreen,
        UmbrellaTree => new(0.3f, 0.46f, 0.12f),
        LayeredGiant => new(0.14f, 0.36f, 0.16f),
        _ => new(0.12f, 0.3f, 0.2f),
    };

    static Material Lit(string name, Color c, float smoothness) => ModelParts.Lit(name, c, 0f, smoothness);

    /// <summary>One tree on its own, its meshes per material slot, made afresh on each call (the game draws
    /// its trees in batches, see <see cref="Add"/>).</summary>
    public static Mesh?[] Meshes(int variant) => SpeciesMeshes(2 * variant);

    /// <summary>One tree of a species on its own, its meshes per material slot, made afresh on each call.</summary>
    public static Mesh?[] SpeciesMeshes(int species)
    {
        var b = new MeshBuilder();
        AddSpecies(b, species, Matrix4x4.Identity, LeafColor(species));
        return b.ToMeshes(species switch
        {
            CoconutPalm => "Palm", TierPalm => "Tier Palm", RoundTree => "Jungle Tree", UmbrellaTree => "Umbrella Tree",
            LayeredGiant => "Emergent Tree", _ => "Slender Tree",
        });
    }

    /// <summary>Adds one tree of the first species of <paramref name="variant"/> to <paramref name="b"/>, placed by
    /// <paramref name="transform"/> (base at its origin, growing along +y). <paramref name="tint"/> (about 0.8..1.2)
    /// varies the leaves' brightness.</summary>
    public static void Add(MeshBuilder b, int variant, Matrix4x4 transform, float tint) =>
        AddSpecies(b, 2 * variant, transform, Scaled(LeafColor(2 * variant), tint));

    /// <summary>Adds one tree of <paramref name="species"/> with leaves of <paramref name="leaves"/> (its bark the
    /// species' own) to <paramref name="b"/>, placed by <paramref name="transform"/>.</summary>
    public static void AddSpecies(MeshBuilder b, int species, Matrix4x4 transform, Color leaves)
    {
        var keepT = b.transform; var keepC = b.color; int keepS = b.slot; bool keepF = b.flat;
        b.transform = transform;
        b.flat = true;
        switch (species)
        {
            case CoconutPalm: AddPalm(b, leaves); break;
            case TierPalm: AddTierPalm(b, leaves); break;
            case RoundTree: AddJungle(b, leaves); break;
            case UmbrellaTree: AddUmbrella(b, leaves); break;
            case LayeredGiant: AddEmergent(b, leaves); break;
            default: AddSlender(b, leaves); break;
        }
        b.transform = keepT; b.color = keepC; b.slot = keepS; b.flat = keepF;
    }

    static Color Scaled(Color c, float t, float r = 1f, float g = 1f, float bl = 1f) =>
        new(MathX.Clamp01(c.r * t * r), MathX.Clamp01(c.g * t * g), MathX.Clamp01(c.b * t * bl), 1f);

    /// <summary>The far version of a tree of the first species of <paramref name="variant"/>: its crown as one
    /// eight-sided clump (8 triangles).</summary>
    public static void AddFar(MeshBuilder b, int variant, Matrix4x4 transform, float tint) =>
        AddFarSpecies(b, 2 * variant, transform, Scaled(LeafColor(2 * variant), tint));

    /// <summary>The far version of a tree of <paramref name="species"/>, for distant batches: its crown as one
    /// eight-sided clump (8 triangles) in the colour of its leaves.</summary>
    public static void AddFarSpecies(MeshBuilder b, int species, Matrix4x4 transform, Color leaves)
    {
        var keepT = b.transform; var keepC = b.color; int keepS = b.slot; bool keepF = b.flat;
        b.transform = transform;
        b.flat = true;
        // Every far clump in one slot, so that a far square is one draw.
        b.slot = Leaves;
        b.color = (Color32)leaves;
        var (c, r) = species switch
        {
            CoconutPalm => (new Vector3(1.6f, 9.6f, 0.3f), new Vector3(4.5f, 1.8f, 4.5f)),
            TierPalm => (new Vector3(0.4f, 9.8f, 0f), new Vector3(4f, 1.8f, 4f)),
            RoundTree => (new Vector3(0f, 8.8f, 0f), new Vector3(4.2f, 3.4f, 4.2f)),
            UmbrellaTree => (new Vector3(0f, 9.6f, 0f), new Vector3(5.4f, 2.4f, 5.4f)),
            LayeredGiant => (new Vector3(0.3f, 14.2f, 0f), new Vector3(5f, 4f, 5f)),
            _ => (new Vector3(0.2f, 13.2f, 0f), new Vector3(3.2f, 5f, 3.2f)),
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

    static Color32 Tint(Color c, float t = 1f, float r = 1f, float g = 1f, float bl = 1f) => (Color32)Scaled(c, t, r, g, bl);

    /// <summary>A tapering trunk of <paramref name="sides"/> along the points, radius from r0 to r1.</summary>
    static void Trunk(MeshBuilder b, Vector3[] spine, float r0, float r1, int sides, Color bark)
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
        b.color = (Color32)bark;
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

    static void AddPalm(MeshBuilder b, Color leaves)
    {
        // A curved, leaning trunk.
        var spine = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            float s = i / 3f;
            spine[i] = new Vector3(1.6f * s * s, 10.4f * s, 0.3f * s);
        }
        Trunk(b, spine, 0.3f, 0.18f, 5, PalmBark);
        b.slot = Fronds;
        b.color = Tint(leaves, 1f, 1f, 1f, 0.9f);
        // Six drooping fronds.
        for (int i = 0; i < 6; i++) Frond(b, spine[^1], i * MathF.PI / 3f + 0.3f, 5.2f, 0.5f, -2f, 1.1f);
    }

    /// <summary>A frond: a thin blade with a raised crease along it, closed at both ends, from <paramref name="top"/>
    /// out along the heading <paramref name="angle"/> (radians), rising then falling.</summary>
    static void Frond(MeshBuilder b, Vector3 top, float angle, float length, float rise, float drop, float width)
    {
        var dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
        var side = Vector3.Cross(Vector3.UnitY, dir);
        Vector3[] path = [top, top + dir * length * 0.54f + Vector3.UnitY * rise, top + dir * length + Vector3.UnitY * drop];
        float[] w = [0.12f, width, 0.08f];
        var rows = new Vector3[path.Length][];
        for (int j = 0; j < path.Length; j++)
        {
            var o = side * w[j];
            rows[j] = [path[j] + o, path[j] + Vector3.UnitY * 0.14f, path[j] - o];
        }
        b.Loft(rows);
    }

    /// <summary>An upright palm, its trunk a little bent, with a raised tier of short fronds over a drooping one.</summary>
    static void AddTierPalm(MeshBuilder b, Color leaves)
    {
        Vector3[] spine = [Vector3.Zero, new(0.4f, 5.2f, 0.1f), new(0.4f, 10f, -0.1f)];
        Trunk(b, spine, 0.34f, 0.22f, 5, BarkGrey);
        var top = spine[^1];
        b.slot = Fronds;
        b.color = Tint(leaves, 0.9f);
        for (int i = 0; i < 4; i++) Frond(b, top, i * MathF.Tau / 4f, 4.8f, 0.2f, -2.6f, 1f);
        b.color = Tint(leaves, 1.12f);
        for (int i = 0; i < 2; i++) Frond(b, top + Vector3.UnitY * 0.3f, i * MathF.PI + 0.8f, 3f, 0.9f, 0.4f, 0.8f);
    }

    static void AddJungle(MeshBuilder b, Color leaves)
    {
        Trunk(b, [Vector3.Zero, new(0.1f, 4f, 0f), new(0.2f, 7f, 0.1f)], 0.45f, 0.28f, 5, BarkBrown);
        b.slot = Leaves;
        b.color = Tint(leaves);
        Crown(b, new Vector3(0.2f, 8.5f, 0.1f), new Vector3(4f, 3f, 4f), 2);
        b.color = Tint(leaves, 1.08f);
        Crown(b, new Vector3(-1.2f, 10f, 1f), new Vector3(2.6f, 2.2f, 2.6f), 3);
    }

    /// <summary>A broad tree whose trunk forks into two limbs under a wide, flat crown.</summary>
    static void AddUmbrella(MeshBuilder b, Color leaves)
    {
        Trunk(b, [Vector3.Zero, new(0.1f, 3f, 0f), new(0.2f, 5f, 0f)], 0.5f, 0.36f, 5, BarkGrey);
        Trunk(b, [new(0.2f, 4.6f, 0f), new(-2.2f, 9f, 0.6f)], 0.3f, 0.16f, 3, BarkGrey);
        Trunk(b, [new(0.2f, 4.6f, 0f), new(2.4f, 9f, -0.6f)], 0.3f, 0.16f, 3, BarkGrey);
        b.slot = Leaves;
        b.color = Tint(leaves);
        Crown(b, new Vector3(0.2f, 9.9f, -0.2f), new Vector3(5.6f, 1.7f, 5.6f), 7);
        b.color = Tint(leaves, 1.1f);
        Crown(b, new Vector3(-2f, 9.6f, 1.4f), new Vector3(3f, 1.4f, 3f), 8);
    }

    static void AddEmergent(MeshBuilder b, Color leaves)
    {
        Trunk(b, [Vector3.Zero, new(0f, 8f, 0f), new(0.3f, 14f, 0f)], 0.6f, 0.3f, 6, BarkBrown);
        b.slot = Leaves;
        b.color = Tint(leaves, 0.92f, 1f, 1.05f, 1f);
        Crown(b, new Vector3(0.3f, 12.5f, 0f), new Vector3(5f, 2.2f, 5f), 4);
        b.color = Tint(leaves);
        Crown(b, new Vector3(0.5f, 15.5f, 0.4f), new Vector3(3.6f, 2f, 3.6f), 5);
        b.color = Tint(leaves, 1.1f);
        Crown(b, new Vector3(0.2f, 17.2f, -0.2f), new Vector3(2f, 1.2f, 2f), 6);
    }

    /// <summary>A tall, slender tree: a straight pale trunk with small crowns up its upper half, the top one pointed.</summary>
    static void AddSlender(MeshBuilder b, Color leaves)
    {
        Trunk(b, [Vector3.Zero, new(0f, 9f, 0f), new(0.2f, 15.5f, 0f)], 0.45f, 0.2f, 5, BarkGrey);
        b.slot = Leaves;
        b.color = Tint(leaves, 0.9f);
        Crown(b, new Vector3(0.9f, 9.6f, 0.4f), new Vector3(2.8f, 1.5f, 2.8f), 10);
        b.color = Tint(leaves);
        Crown(b, new Vector3(-0.7f, 12.4f, -0.3f), new Vector3(3f, 1.7f, 3f), 11);
        b.color = Tint(leaves, 1.1f);
        Crown(b, new Vector3(0.2f, 15.6f, 0f), new Vector3(2f, 2.4f, 2f), 12);
    }
}
