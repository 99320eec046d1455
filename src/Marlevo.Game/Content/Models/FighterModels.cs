// Long file: both fighter types with the loft and wing helpers they share; split per type when a third comes.
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content.Models;

/// <summary>The scene objects of a built fighter that the game uses: the model's root and the parts that
/// spin (their names contain "roter", which is what the fighter looks for).</summary>
public sealed record FighterParts(SceneObject Model, IReadOnlyList<Transform> Rotors);

/// <summary>The enemy fighters, built from meshes made in code. Body frame: x along the right wing, y up,
/// z along the nose. Two types with different outlines so they read apart at a distance:
/// the Hornet, a single-engine low-wing fighter with a radial cowling and a bubble canopy, olive over grey
/// with a yellow cowling; and the Falcon, a twin-boom heavy fighter with two engines, twin fins and a
/// central pod, slate blue over white with red spinners and fin tips.</summary>
public static class FighterModels
{
    public const string HornetName = "Hornet", FalconName = "Falcon";
    /// <summary>Wing spans of the models as built, metres (the spawner fits them to its own size).</summary>
    public const float HornetSpan = 10.4f, FalconSpan = 15f;

    /// <summary>Material slots of the meshes, the indices of a livery's materials.</summary>
    public const int Paint = 0, Belly = 1, Accent = 2, Red = 3, Glass = 4, Dark = 5, Metal = 6;
    const int SlotCount = 7;

    /// <summary>The fighter types as object templates for the spawner.</summary>
    public static ObjectTemplate[] Templates() =>
    [
        new(HornetName, parent => BuildHornet(parent).Model),
        new(FalconName, parent => BuildFalcon(parent).Model),
    ];

    /// <summary>A livery: the materials in slot order (shader "Lit").</summary>
    static Material[] Livery(string type, Color paint, Color belly, Color accent) =>
    [
        Lit($"{type}Paint", paint, 0.15f, 0.45f),
        Lit($"{type}Belly", belly, 0.15f, 0.45f),
        Lit($"{type}Accent", accent, 0.1f, 0.55f),
        Lit($"{type}Red", new(0.75f, 0.08f, 0.05f), 0.1f, 0.6f),
        Lit($"{type}Glass", new(0.05f, 0.08f, 0.12f), 0.4f, 0.95f),
        Lit($"{type}Dark", new(0.06f, 0.06f, 0.07f), 0.2f, 0.35f),
        Lit($"{type}Metal", new(0.55f, 0.57f, 0.6f), 0.75f, 0.5f),
    ];

    static Material Lit(string name, Color c, float metallic, float smoothness) =>
        ModelParts.Lit(name, c, metallic, smoothness);

    // ---- Shared meshes and materials, made once per running game --------------------------------------

    sealed class Built
    {
        public Mesh?[]? hornetBody, hornetProp, falconBody, falconProp;
        public Material[]? hornetLivery, falconLivery;
    }

    static Built B => Runtime.Current.Service<Built>();

    /// <summary>Triangles of every fighter model together (bodies and rotors as built).</summary>
    public static int TriangleCount()
    {
        var b = B;
        EnsureMeshes(b);
        int n = 0;
        foreach (var set in new[] { b.hornetBody!, b.falconBody! })
            foreach (var m in set) n += m?.TriangleCount ?? 0;
        foreach (var m in b.hornetProp!) n += m?.TriangleCount ?? 0;
        foreach (var m in b.falconProp!) n += 2 * (m?.TriangleCount ?? 0);
        return n;
    }

    static void EnsureMeshes(Built b)
    {
        b.hornetBody ??= HornetBody().ToMeshes("HornetBody");
        b.hornetProp ??= Propeller(1.45f, 3, 0.62f).ToMeshes("HornetProp");
        b.falconBody ??= FalconBody().ToMeshes("FalconBody");
        b.falconProp ??= Propeller(1.35f, 3, 0.5f).ToMeshes("FalconProp");
    }

    /// <summary>The Hornet under <paramref name="parent"/> (or at the scene's root): a root "Fighter Hornet"
    /// holding the airframe and the propeller "Propeller roter" on the nose.</summary>
    public static FighterParts BuildHornet(Transform? parent)
    {
        var b = B;
        EnsureMeshes(b);
        var mats = b.hornetLivery ??= Livery(HornetName, new(0.3f, 0.36f, 0.2f), new(0.6f, 0.66f, 0.7f), new(0.95f, 0.75f, 0.1f));
        var root = Child(parent, "Fighter " + HornetName, Vector3.Zero);
        Attach(Child(root.Transform, "Airframe", Vector3.Zero), b.hornetBody!, mats);
        var prop = Child(root.Transform, "Propeller roter", new Vector3(0f, 0f, 3.74f));
        Attach(prop, b.hornetProp!, mats);
        return new FighterParts(root, [prop.Transform]);
    }

    /// <summary>The Falcon under <paramref name="parent"/> (or at the scene's root): a root "Fighter Falcon"
    /// holding the airframe and the propellers "Left roter" and "Right roter" on the booms.</summary>
    public static FighterParts BuildFalcon(Transform? parent)
    {
        var b = B;
        EnsureMeshes(b);
        var mats = b.falconLivery ??= Livery(FalconName, new(0.26f, 0.32f, 0.42f), new(0.86f, 0.87f, 0.88f), new(0.75f, 0.08f, 0.05f));
        var root = Child(parent, "Fighter " + FalconName, Vector3.Zero);
        Attach(Child(root.Transform, "Airframe", Vector3.Zero), b.falconBody!, mats);
        var left = Child(root.Transform, "Left roter", new Vector3(-FalconBoomX, 0f, 2.72f));
        var right = Child(root.Transform, "Right roter", new Vector3(FalconBoomX, 0f, 2.72f));
        Attach(left, b.falconProp!, mats);
        Attach(right, b.falconProp!, mats);
        // Counter-rotating look: the right one starts turned.
        right.Transform.LocalRotation = MathX.Euler(0f, 0f, 50f);
        return new FighterParts(root, [left.Transform, right.Transform]);
    }

    static SceneObject Child(Transform? parent, string name, Vector3 localPosition) => ModelParts.Child(parent, name, localPosition);

    /// <summary>One renderer per used slot: the first on the part itself, the others on children named after
    /// their material alone (a child must not repeat a rotor's name, or it would be spun twice).</summary>
    static void Attach(SceneObject part, Mesh?[] slots, Material[] mats) =>
        ModelParts.Attach(part, slots, mats, ModelParts.MaterialOnly);

    // ---- Shapes --------------------------------------------------------------------------------------

    /// <summary>A point on a rounded-box section: angle 0 on the right side, π/2 on top.</summary>
    static Vector2 Superellipse(float angle, float hw, float hh, float roundness)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float e = 2f / roundness;
        return new(hw * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e), hh * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e));
    }

    /// <summary>A body lofted through stations (z, half-width, half-height, centre height) from back to front,
    /// sampled every <paramref name="step"/> metres with smooth blends between stations, centred on x = <paramref name="x"/>.
    /// <paramref name="slotOf"/> gets a band's z and the sine of its angle around the section (1 on top).</summary>
    static void Body(MeshBuilder b, (float z, float hw, float hh, float cy)[] st, float x, int around, float step, Func<float, float, int> slotOf)
    {
        var zs = new List<float>();
        for (float z = st[0].z; z < st[^1].z - 0.01f; z += step) zs.Add(z);
        // Keep every station itself so that sharp changes (a cowling lip) stay sharp.
        foreach (var s in st) if (!zs.Any(z => MathF.Abs(z - s.z) < step * 0.3f)) zs.Add(s.z);
        zs.Sort();
        if (zs[^1] < st[^1].z - 0.001f) zs.Add(st[^1].z);
        var rows = new Vector3[zs.Count][];
        for (int r = 0; r < zs.Count; r++)
        {
            var (hw, hh, cy) = At(st, zs[r]);
            rows[r] = new Vector3[around];
            for (int k = 0; k < around; k++)
            {
                var p = Superellipse(2f * MathF.PI * k / around, hw, hh, 2.4f);
                rows[r][k] = new Vector3(x + p.X, cy + p.Y, zs[r]);
            }
        }
        b.Loft(rows, (r, k) => slotOf(0.5f * (zs[r] + zs[r + 1]), MathF.Sin(2f * MathF.PI * (k + 0.5f) / around)));
    }

    static (float hw, float hh, float cy) At((float z, float hw, float hh, float cy)[] st, float z)
    {
        for (int i = 0; i + 1 < st.Length; i++)
        {
            var a = st[i]; var c = st[i + 1];
            if (z > c.z) continue;
            float t = MathX.SmoothStep01((z - a.z) / MathF.Max(c.z - a.z, 1e-4f));
            return (MathX.LerpUnclamped(a.hw, c.hw, t), MathX.LerpUnclamped(a.hh, c.hh, t), MathX.LerpUnclamped(a.cy, c.cy, t));
        }
        return (st[^1].hw, st[^1].hh, st[^1].cy);
    }

    /// <summary>A symmetric-ish aerofoil outline of chord 1 (x from the leading edge back, y across), along the
    /// upper side from the trailing edge to the leading edge and back below; the first half are the upper points.</summary>
    static Vector2[] Aerofoil(float thickness, float camber, int half)
    {
        var pts = new List<Vector2>();
        for (int upper = 1; upper >= 0; upper--)
            for (int i = 0; i < half; i++)
            {
                float t = upper == 1 ? 1f - (float)i / half : (float)i / half;
                float x = 0.5f * (1f - MathF.Cos(MathF.PI * t));
                float yt = 5f * thickness * (0.2969f * MathF.Sqrt(x) - 0.126f * x - 0.3516f * x * x + 0.2843f * x * x * x - 0.1036f * x * x * x * x);
                yt = MathF.Max(yt, 0.004f);
                float yc = camber * 4f * x * (1f - x);
                pts.Add(new Vector2(x, yc + (upper == 1 ? yt : -yt)));
            }
        return pts.ToArray();
    }

    /// <summary>A lifting surface lofted through stations (span position, leading edge z, chord, height).
    /// Horizontal surfaces are painted on top and belly-coloured below, with <paramref name="tipSlot"/> out
    /// beyond <paramref name="tipFrom"/>; vertical ones take <paramref name="tipSlot"/> above it.</summary>
    static void Wing(MeshBuilder b, (float s, float le, float chord, float h)[] st, bool vertical, float thickness,
        float camber, float tipFrom, int tipSlot, float x0 = 0f)
    {
        const int half = 8;
        var foil = Aerofoil(thickness, camber, half);
        var rows = new Vector3[st.Length][];
        for (int r = 0; r < st.Length; r++)
        {
            rows[r] = new Vector3[foil.Length];
            for (int k = 0; k < foil.Length; k++)
            {
                float z = st[r].le - foil[k].X * st[r].chord;
                float across = foil[k].Y * st[r].chord;
                rows[r][k] = vertical ? new Vector3(x0 + across, st[r].s, z) : new Vector3(st[r].s, st[r].h + across, z);
            }
        }
        b.Loft(rows, (r, k) =>
        {
            float s = MathF.Abs(0.5f * (st[r].s + st[r + 1].s));
            if (s > tipFrom) return tipSlot;
            return vertical || k < half ? Paint : Belly;
        });
    }

    /// <summary>A spinner on the spin axis (local z) and <paramref name="blades"/> twisted blades of the given
    /// radius; the blades are dark with accent tips.</summary>
    static MeshBuilder Propeller(float radius, int blades, float spinnerLength)
    {
        var b = new MeshBuilder();
        b.Lathe([new(spinnerLength, 0f), new(spinnerLength * 0.7f, 0.13f), new(spinnerLength * 0.3f, 0.22f), new(0f, 0.25f), new(-0.1f, 0.25f)], 14, (_, _) => Red);
        for (int blade = 0; blade < blades; blade++)
        {
            float phi = blade * 2f * MathF.PI / blades + 0.3f;
            var radial = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f);
            var tangent = new Vector3(-MathF.Sin(phi), MathF.Cos(phi), 0f);
            var rows = new List<Vector3[]>();
            float[] rs = [0.14f, 0.4f, 0.8f, 1.1f * radius / 1.45f, radius * 0.92f, radius];
            foreach (float r in rs)
            {
                float t = r / radius;
                float chord = MathX.LerpUnclamped(0.26f, 0.14f, t) * (r >= radius ? 0.5f : 1f);
                float thick = MathX.LerpUnclamped(0.06f, 0.02f, t);
                float pitch = MathX.LerpUnclamped(55f, 18f, t) * MathX.Deg2Rad;
                rows.Add(MeshBuilder.BladeSection(radial, tangent, r, chord, thick, pitch, 6));
            }
            b.Loft(rows.ToArray(), (r, _) => r >= rs.Length - 2 ? Accent : Dark);
        }
        return b;
    }

    // ---- Hornet ---------------------------------------------------------------------------------------

    static readonly (float z, float hw, float hh, float cy)[] HornetStations =
    [
        (-4.6f, 0.04f, 0.1f, 0.42f),
        (-4.1f, 0.16f, 0.26f, 0.34f),
        (-2.9f, 0.34f, 0.44f, 0.22f),
        (-1.3f, 0.52f, 0.6f, 0.1f),
        (0.4f, 0.62f, 0.68f, 0.04f),
        (1.9f, 0.66f, 0.67f, 0f),
        (2.8f, 0.7f, 0.7f, 0f),
        (3.45f, 0.68f, 0.68f, 0f),
        (3.6f, 0.58f, 0.58f, 0f),
        (3.7f, 0.3f, 0.3f, 0f),
    ];

    static MeshBuilder HornetBody()
    {
        var b = new MeshBuilder();
        Body(b, HornetStations, 0f, 22, 0.4f, (z, s) =>
        {
            if (z > 3.55f) return Dark;                       // engine face behind the propeller
            if (z > 2.75f) return Accent;                     // cowling
            if (z is > -3.3f and < -2.95f) return Accent;     // fuselage band
            if (s < -0.45f) return Belly;
            return Paint;
        });

        // Bubble canopy over the cockpit.
        b.slot = Glass;
        b.transform = Matrix4x4.CreateScale(1f, 1.15f, 1f) * Matrix4x4.CreateTranslation(0f, 0.6f, 0.05f);
        b.Lathe([new(1.05f, 0f), new(0.8f, 0.22f), new(0.35f, 0.38f), new(-0.2f, 0.4f), new(-0.75f, 0.3f), new(-1.15f, 0f)], 14, (_, _) => Glass);
        b.transform = Matrix4x4.Identity;

        // Low, slightly tapered wing with dihedral; yellow tips.
        var wing = new List<(float, float, float, float)>();
        float halfSpan = HornetSpan / 2f;
        foreach (float x in new[] { -halfSpan, -halfSpan + 0.1f, -4.3f, -3f, -1.5f, 0f, 1.5f, 3f, 4.3f, halfSpan - 0.1f, halfSpan })
        {
            float t = MathF.Abs(x) / halfSpan;
            float chord = MathX.LerpUnclamped(2.3f, 1.1f, t) * (MathF.Abs(x) > halfSpan - 0.05f ? 0.7f : 1f);
            wing.Add((x, MathX.LerpUnclamped(1.25f, 0.75f, t), chord, -0.38f + MathF.Abs(x) * 0.07f));
        }
        Wing(b, [.. wing], false, 0.14f, 0.02f, 4.4f, Accent);

        // Tailplane and fin.
        var stab = new List<(float, float, float, float)>();
        foreach (float x in new[] { -1.9f, -1.85f, -1f, 0f, 1f, 1.85f, 1.9f })
        {
            float t = MathF.Abs(x) / 1.9f;
            stab.Add((x, MathX.LerpUnclamped(-3.35f, -3.75f, t), MathX.LerpUnclamped(1.15f, 0.6f, t), 0.3f));
        }
        Wing(b, [.. stab], false, 0.1f, 0f, 9f, Accent);
        Wing(b, [(0.25f, -3.2f, 1.45f, 0f), (0.9f, -3.55f, 1.15f, 0f), (1.45f, -3.9f, 0.8f, 0f), (1.6f, -4.05f, 0.6f, 0f)], true, 0.1f, 0f, 1.35f, Accent);

        // Wing guns and a radiator scoop under the belly.
        b.slot = Metal;
        foreach (float side in new[] { -1f, 1f })
            b.Tube(new Vector3(side * 1.9f, -0.3f, 0.9f), new Vector3(side * 1.9f, -0.3f, 1.75f), 0.05f, 6);
        b.slot = Belly;
        b.Tube(new Vector3(0f, -0.62f, -0.6f), new Vector3(0f, -0.62f, 0.8f), 0.22f, 10, 0.3f, Vector3.UnitX);
        return b;
    }

    // ---- Falcon ---------------------------------------------------------------------------------------

    const float FalconBoomX = 2.4f;

    static readonly (float z, float hw, float hh, float cy)[] FalconPod =
    [
        (-2.2f, 0.12f, 0.14f, 0.2f),
        (-1.6f, 0.42f, 0.46f, 0.12f),
        (-0.2f, 0.6f, 0.62f, 0.06f),
        (1.8f, 0.6f, 0.6f, 0.02f),
        (3.0f, 0.46f, 0.44f, -0.02f),
        (3.7f, 0.2f, 0.2f, -0.06f),
        (3.9f, 0.02f, 0.02f, -0.08f),
    ];

    static readonly (float z, float hw, float hh, float cy)[] FalconBoom =
    [
        (-5.9f, 0.08f, 0.12f, 0.18f),
        (-5.2f, 0.2f, 0.26f, 0.14f),
        (-3.0f, 0.26f, 0.32f, 0.08f),
        (-0.8f, 0.42f, 0.5f, 0.02f),
        (0.6f, 0.55f, 0.6f, 0f),
        (2.0f, 0.56f, 0.58f, 0f),
        (2.55f, 0.46f, 0.46f, 0f),
        (2.68f, 0.26f, 0.26f, 0f),
    ];

    static MeshBuilder FalconBody()
    {
        var b = new MeshBuilder();
        Body(b, FalconPod, 0f, 20, 0.4f, (z, s) =>
        {
            if (z > 3.55f) return Red;                     // nose tip
            if (s < -0.45f) return Belly;
            return Paint;
        });
        foreach (float side in new[] { -1f, 1f })
            Body(b, FalconBoom, side * FalconBoomX, 16, 0.45f, (z, s) =>
            {
                if (z > 2.6f) return Dark;                 // engine face behind the propeller
                if (z > 2.2f) return Accent;               // cowling ring
                if (s < -0.45f) return Belly;
                return Paint;
            });

        // Framed canopy on the pod.
        b.slot = Glass;
        b.transform = Matrix4x4.CreateScale(1f, 1.1f, 1f) * Matrix4x4.CreateTranslation(0f, 0.5f, 0.9f);
        b.Lathe([new(1.35f, 0f), new(1.0f, 0.26f), new(0.4f, 0.42f), new(-0.4f, 0.42f), new(-1.0f, 0.3f), new(-1.4f, 0f)], 14, (_, _) => Glass);
        b.transform = Matrix4x4.Identity;

        // Straight wing through the pod and both booms; red tips.
        var wing = new List<(float, float, float, float)>();
        float halfSpan = FalconSpan / 2f;
        foreach (float x in new[] { -halfSpan, -halfSpan + 0.1f, -6f, -4.2f, -FalconBoomX, -1.2f, 0f, 1.2f, FalconBoomX, 4.2f, 6f, halfSpan - 0.1f, halfSpan })
        {
            float t = MathX.Clamp01((MathF.Abs(x) - FalconBoomX) / (halfSpan - FalconBoomX));
            float chord = MathX.LerpUnclamped(2.4f, 1.15f, t) * (MathF.Abs(x) > halfSpan - 0.05f ? 0.7f : 1f);
            wing.Add((x, MathX.LerpUnclamped(1.15f, 0.75f, t), chord, -0.05f));
        }
        Wing(b, [.. wing], false, 0.14f, 0.02f, 6.6f, Red);

        // The tailplane joins the booms; each boom carries a fin with a red top.
        var stab = new List<(float, float, float, float)>();
        foreach (float x in new[] { -FalconBoomX - 0.4f, -FalconBoomX, -1f, 0f, 1f, FalconBoomX, FalconBoomX + 0.4f })
            stab.Add((x, -4.55f, 1.1f, 0.35f));
        Wing(b, [.. stab], false, 0.1f, 0f, 9f, Red);
        foreach (float side in new[] { -1f, 1f })
            Wing(b, [(-0.5f, -4.6f, 1.0f, 0f), (0.2f, -4.45f, 1.4f, 0f), (1.1f, -4.75f, 1.1f, 0f), (1.5f, -4.95f, 0.8f, 0f), (1.6f, -5.05f, 0.6f, 0f)],
                true, 0.1f, 0f, 1.2f, Red, side * FalconBoomX);

        // Nose guns.
        b.slot = Metal;
        foreach (float side in new[] { -1f, 1f })
            b.Tube(new Vector3(side * 0.16f, -0.12f, 3.2f), new Vector3(side * 0.16f, -0.12f, 4.2f), 0.045f, 6);
        return b;
    }
}
