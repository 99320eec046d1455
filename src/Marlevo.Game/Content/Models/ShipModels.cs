using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content.Models;

/// <summary>The scene objects of a built ship that the game uses: the model's root.</summary>
public sealed record ShipParts(SceneObject Model);

/// <summary>The enemy ships, built from meshes made in code. Body frame: x to starboard, y up, z to the bow; the
/// origin sits on the waterline amidships, so a ship placed on the water floats at its line. Two kinds that
/// read apart at a distance: the warship, a grey cruiser 150 m long with a raked bow, two gun turrets fore and
/// two aft, a bridge tower with a tall mast and one broad funnel; and the gunboat, a blue-grey launch 40 m long
/// with a wheelhouse, a short funnel, a stub mast and one gun on the foredeck. Both show a red bottom at the
/// waterline as they pitch and roll.</summary>
public static class ShipModels
{
    public const string WarshipName = "Warship", GunboatName = "Gunboat";
    /// <summary>Lengths of the models as built, metres (the spawner fits them to its own size).</summary>
    public const float WarshipLength = 150f, GunboatLength = 40f;

    /// <summary>Material slots of the meshes, the indices of a livery's materials.</summary>
    public const int Hull = 0, Bottom = 1, Deck = 2, Upper = 3, Dark = 4;

    public static ObjectTemplate[] WarshipTemplates() => [new(WarshipName, parent => BuildWarship(parent).Model)];
    public static ObjectTemplate[] GunboatTemplates() => [new(GunboatName, parent => BuildGunboat(parent).Model)];

    sealed class Built
    {
        public Mesh?[]? warship, gunboat;
        public Material[]? warshipLivery, gunboatLivery;
    }

    static Built B => Runtime.Current.Service<Built>();

    /// <summary>Triangles of both ship models together.</summary>
    public static int TriangleCount()
    {
        var b = B;
        EnsureMeshes(b);
        int n = 0;
        foreach (var m in b.warship!) n += m?.TriangleCount ?? 0;
        foreach (var m in b.gunboat!) n += m?.TriangleCount ?? 0;
        return n;
    }

    static void EnsureMeshes(Built b)
    {
        b.warship ??= WarshipMesh().ToMeshes(WarshipName);
        b.gunboat ??= GunboatMesh().ToMeshes(GunboatName);
    }

    static Material[] Livery(string kind, Color hull, Color upper) =>
    [
        Lit($"{kind}Hull", hull, 0.2f, 0.35f),
        Lit($"{kind}Bottom", new(0.42f, 0.1f, 0.08f), 0.1f, 0.3f),
        Lit($"{kind}Deck", new(0.34f, 0.31f, 0.27f), 0.05f, 0.2f),
        Lit($"{kind}Upper", upper, 0.2f, 0.4f),
        Lit($"{kind}Dark", new(0.07f, 0.07f, 0.08f), 0.3f, 0.35f),
    ];

    static Material Lit(string name, Color c, float metallic, float smoothness) =>
        ModelParts.Lit(name, c, metallic, smoothness);

    /// <summary>The warship under <paramref name="parent"/> (or at the scene's root): a root "Ship Warship".</summary>
    public static ShipParts BuildWarship(Transform? parent)
    {
        var b = B;
        EnsureMeshes(b);
        var mats = b.warshipLivery ??= Livery(WarshipName, new(0.44f, 0.47f, 0.5f), new(0.6f, 0.62f, 0.64f));
        return new ShipParts(Attach(parent, "Ship " + WarshipName, b.warship!, mats));
    }

    /// <summary>The gunboat under <paramref name="parent"/> (or at the scene's root): a root "Ship Gunboat".</summary>
    public static ShipParts BuildGunboat(Transform? parent)
    {
        var b = B;
        EnsureMeshes(b);
        var mats = b.gunboatLivery ??= Livery(GunboatName, new(0.27f, 0.34f, 0.4f), new(0.7f, 0.71f, 0.68f));
        return new ShipParts(Attach(parent, "Ship " + GunboatName, b.gunboat!, mats));
    }

    /// <summary>A root object with one renderer per used slot: the first on the root, the others on children
    /// named after their material.</summary>
    static SceneObject Attach(Transform? parent, string name, Mesh?[] slots, Material[] mats)
    {
        var root = ModelParts.Child(parent, name, Vector3.Zero);
        ModelParts.Attach(root, slots, mats, ModelParts.MaterialOnly);
        return root;
    }

    // ---- Shapes --------------------------------------------------------------------------------------

    /// <summary>A hull lofted through stations (z, half-beam, deck height, draft) from stern to bow: slab
    /// sides and a flat deck above the waterline, a rounder bottom below it. Deck on top, paint on the sides,
    /// red below the waterline.</summary>
    static void HullBody(MeshBuilder b, ReadOnlySpan<(float z, float hw, float deck, float draft)> stations, float step, int around)
    {
        var st = stations.ToArray();
        var (zs, rows) = MeshBuilder.Stations(st[0].z, st[^1].z, step, around, (z, a) =>
        {
            var (hw, deck, draft) = MeshBuilder.Section(st, z);
            float c = MathF.Cos(a), s = MathF.Sin(a);
            float x = hw * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), s >= 0f ? 0.2f : 0.7f);
            float y = s >= 0f ? deck * MathF.Pow(s, 0.2f) : -draft * MathF.Pow(-s, 0.9f);
            return new Vector3(x, y, z);
        });
        _ = zs;
        b.Loft(rows, (_, k) =>
        {
            float mid = 2f * MathF.PI * (k + 0.5f) / around;
            if (mid > 0.22f * MathF.PI && mid < 0.78f * MathF.PI) return Deck;
            return mid < MathF.PI ? Hull : Bottom;
        });
    }

    /// <summary>The deck height of the stations at <paramref name="z"/>.</summary>
    static float DeckAt(ReadOnlySpan<(float z, float hw, float deck, float draft)> st, float z) => MeshBuilder.Section(st, z).hh;

    static void Box(MeshBuilder b, int slot, Vector3 center, Vector3 size)
    {
        b.slot = slot;
        b.Box(center, size, Quaternion.Identity);
    }

    static void Tube(MeshBuilder b, int slot, Vector3 from, Vector3 to, float radius, int sides, float foreAft = -1f)
    {
        b.slot = slot;
        b.Tube(from, to, radius, sides, foreAft, foreAft > 0f ? Vector3.UnitZ : null);
    }

    /// <summary>A twin-gun turret standing on the deck at (0, <paramref name="deck"/>, <paramref name="z"/>),
    /// its barrels pointing along +z (<paramref name="facing"/> 1) or −z (−1).</summary>
    static void Turret(MeshBuilder b, float z, float deck, float facing, float scale)
    {
        Box(b, Upper, new Vector3(0f, deck + 0.8f * scale, z), new Vector3(5.5f, 1.6f, 5.5f) * scale);
        Box(b, Upper, new Vector3(0f, deck + 2.3f * scale, z - facing * 0.5f * scale), new Vector3(6f, 1.8f, 7f) * scale);
        for (int side = -1; side <= 1; side += 2)
        {
            var from = new Vector3(side * 1.1f * scale, deck + 2.4f * scale, z + facing * 2.5f * scale);
            var to = new Vector3(side * 1.1f * scale, deck + 2.7f * scale, z + facing * 13f * scale);
            Tube(b, Dark, from, to, 0.32f * scale, 8);
        }
    }

    static MeshBuilder WarshipMesh()
    {
        var b = new MeshBuilder();
        ReadOnlySpan<(float z, float hw, float deck, float draft)> st =
        [
            (-75f, 6.2f, 5f, 2.2f), (-62f, 7.8f, 5f, 4.4f), (-20f, 8.5f, 5f, 5f), (20f, 8.5f, 5.2f, 5f),
            (48f, 6.8f, 5.8f, 4.6f), (66f, 3.2f, 7f, 3.2f), (75f, 0.35f, 7.6f, 0.8f),
        ];
        HullBody(b, st, 3f, 28);

        // Turrets: two forward (the second raised on a barbette to fire over the first), two aft.
        Turret(b, 50f, DeckAt(st, 50f), 1f, 1f);
        Box(b, Upper, new Vector3(0f, DeckAt(st, 37f) + 1f, 37f), new Vector3(6.5f, 2f, 6.5f));
        Turret(b, 37f, DeckAt(st, 37f) + 2f, 1f, 1f);
        Box(b, Upper, new Vector3(0f, 5f + 1f, -40f), new Vector3(6.5f, 2f, 6.5f));
        Turret(b, -40f, 7f, -1f, 1f);
        Turret(b, -54f, 5f, -1f, 1f);

        // Bridge tower: a broad block, the bridge on top with its dark windows, the mast with a yard and radar.
        Box(b, Upper, new Vector3(0f, 5f + 3.5f, 20f), new Vector3(11f, 7f, 16f));
        Box(b, Upper, new Vector3(0f, 12f + 1.8f, 22f), new Vector3(9.5f, 3.6f, 9f));
        Box(b, Dark, new Vector3(0f, 12f + 2.3f, 26.6f), new Vector3(9f, 1.2f, 0.4f));
        Box(b, Upper, new Vector3(0f, 15.6f + 1.5f, 20f), new Vector3(5f, 3f, 5f));
        Tube(b, Upper, new Vector3(0f, 18f, 19f), new Vector3(0f, 36f, 18.5f), 0.55f, 8);
        Tube(b, Dark, new Vector3(-6f, 29f, 18.7f), new Vector3(6f, 29f, 18.7f), 0.22f, 6);
        Box(b, Dark, new Vector3(0f, 32.5f, 18.6f), new Vector3(3.6f, 0.6f, 1.2f));

        // The funnel, raked aft and capped black, and the after deckhouse with a light mast.
        Tube(b, Upper, new Vector3(0f, 8f, 0f), new Vector3(0f, 20f, -2.2f), 2.3f, 14, 4f);
        Tube(b, Dark, new Vector3(0f, 20f, -2.2f), new Vector3(0f, 21.2f, -2.4f), 2.35f, 14, 4.05f);
        Box(b, Upper, new Vector3(0f, 5f + 2.5f, -20f), new Vector3(9f, 5f, 16f));
        Tube(b, Upper, new Vector3(0f, 10f, -22f), new Vector3(0f, 22f, -22.5f), 0.35f, 6);

        // Boats along the sides amidships.
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < 2; k++)
                Box(b, Hull, new Vector3(side * 6.2f, 6.1f, -6f + 8f * k), new Vector3(2.2f, 1.2f, 6.5f));
        return b;
    }

    static MeshBuilder GunboatMesh()
    {
        var b = new MeshBuilder();
        ReadOnlySpan<(float z, float hw, float deck, float draft)> st =
        [
            (-20f, 3.1f, 2.2f, 1f), (-15f, 3.8f, 2.2f, 1.5f), (4f, 4f, 2.4f, 1.7f), (13f, 2.9f, 2.9f, 1.4f), (20f, 0.2f, 3.5f, 0.4f),
        ];
        HullBody(b, st, 1f, 24);

        // Wheelhouse with its windows and roof, a stub mast and a short funnel behind it.
        Box(b, Upper, new Vector3(0f, 2.4f + 1.7f, 1f), new Vector3(5f, 3.4f, 7f));
        Box(b, Dark, new Vector3(0f, 2.4f + 2.5f, 4.6f), new Vector3(4.6f, 0.9f, 0.3f));
        Box(b, Hull, new Vector3(0f, 2.4f + 3.55f, 1f), new Vector3(5.6f, 0.3f, 7.6f));
        Tube(b, Upper, new Vector3(0f, 6f, 0f), new Vector3(0f, 13f, -0.4f), 0.18f, 6);
        Tube(b, Dark, new Vector3(-2f, 11f, -0.3f), new Vector3(2f, 11f, -0.3f), 0.08f, 5);
        Tube(b, Upper, new Vector3(0f, 4f, -4.5f), new Vector3(0f, 7.5f, -5.3f), 0.8f, 10, 1.1f);
        Tube(b, Dark, new Vector3(0f, 7.5f, -5.3f), new Vector3(0f, 8f, -5.4f), 0.82f, 10, 1.12f);

        // The gun on the foredeck behind a shield, and a deckhouse aft.
        float fore = DeckAt(st, 11f);
        Box(b, Upper, new Vector3(0f, fore + 0.45f, 11f), new Vector3(1.6f, 0.9f, 1.6f));
        Box(b, Upper, new Vector3(0f, fore + 1.3f, 11.2f), new Vector3(2.2f, 1.1f, 0.25f));
        Tube(b, Dark, new Vector3(0f, fore + 1.2f, 10.6f), new Vector3(0f, fore + 1.45f, 14.5f), 0.14f, 6);
        Box(b, Upper, new Vector3(0f, 2.2f + 0.8f, -11f), new Vector3(3.4f, 1.6f, 5f));
        return b;
    }
}
