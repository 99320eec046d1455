using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Marlevo.Presentation;
using Marlevo.World;

namespace Marlevo.Content.Models;

/// <summary>The scene objects of a built whale that the game wires up.</summary>
public sealed record WhaleParts(SceneObject Root, SceneObject Body, Transform Flukes, ParticleEmitter Spout);

/// <summary>A humpback-like whale made in code, in units of its own size (the game scales it): a lofted body
/// dark on the back and pale underneath, long pale flippers, a small dorsal fin, and broad swept flukes on a
/// pivot of their own so they can beat. Its nose faces local +z; the origin is the middle of the body.
/// About 8 units long and 2.4 across.</summary>
public static class WhaleModel
{
    public const float NoseZ = 3.95f;
    public const float TailStockZ = -3.9f;
    /// <summary>Where the flukes hinge, model frame.</summary>
    public static readonly Vector3 FlukePivot = new(0f, 0.3f, TailStockZ + 0.1f);
    /// <summary>The blowhole, on top of the head.</summary>
    public static readonly Vector3 Blowhole = new(0f, 1.25f, 1.7f);
    /// <summary>Lowest point below the origin and half the body's length (flukes included), model units:
    /// what the whale keeps clear of the sea floor (the model tests hold the meshes to these).</summary>
    public const float BodyRadius = 1.3f;
    public const float BodyHalfLength = 5.2f;
    /// <summary>From the middle out to a flipper tip, model units.</summary>
    public const float BodyHalfWidth = 3.3f;

    /// <summary>How far the body's section centres sit above the origin: the back of a whale floating at its
    /// depth breaks the surface.</summary>
    const float BackLift = 0.25f;

    // Material slots.
    const int Back = 0, Belly = 1, Dark = 2;

    public static Material[] Materials() =>
    [
        Lit("WhaleBack", new(0.16f, 0.2f, 0.25f), 0.55f),
        Lit("WhaleBelly", new(0.78f, 0.8f, 0.8f), 0.4f),
        Lit("WhaleDark", new(0.06f, 0.07f, 0.09f), 0.3f),
    ];

    static Material Lit(string name, Color c, float smoothness) => ModelParts.Lit(name, c, 0f, smoothness);

    /// <summary>A template of a pooled whale: the model under "Whale" with its <see cref="Whale"/>
    /// component wired to the flukes and the spout, switched off until a visit begins.</summary>
    public static ObjectTemplate Template() => new("Whale", parent =>
    {
        var parts = Build(parent);
        parts.Root.AddComponent<Whale>(w =>
        {
            w.flukes = parts.Flukes;
            w.spout = parts.Spout;
            w.bodyRadius = BodyRadius;
            w.bodyHalfLength = BodyHalfLength;
            w.bodyHalfWidth = BodyHalfWidth;
        });
        parts.Root.SetActive(false);
        return parts.Root;
    });

    /// <summary>Builds a whale under <paramref name="parent"/> (or at the scene's root).</summary>
    public static WhaleParts Build(Transform? parent)
    {
        var root = new SceneObject("Whale", parent?.SceneObject.Scene);
        if (parent != null) root.Transform.SetParent(parent, false);
        var mats = Materials();
        var meshes = Runtime.Current.Service<Built>().meshes ??= MakeMeshes();
        var body = Child(root.Transform, "Body", Vector3.Zero);
        Attach(body, meshes.body, mats);
        var flukes = Child(root.Transform, "Flukes", FlukePivot);
        Attach(flukes, meshes.flukes, mats);
        return new WhaleParts(root, body, flukes.Transform, Spout(root.Transform));
    }

    /// <summary>A one-shot puff of mist from the blowhole, thrown straight up from the whale's back.</summary>
    static ParticleEmitter Spout(Transform whale)
    {
        var ps = Effects.Create("Spout", whale, Blowhole, Effects.SmokeMaterial);
        // The cone's axis is the emitter's local z: point it up out of the back.
        ps.Transform.LocalRotation = MathX.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        ps.looping = false;
        ps.duration = 0.4f;
        ps.shape = EmitterShape.Cone;
        ps.angle = 10f;
        ps.radius = 0.12f;
        ps.startLifetime = new(1.8f, 2.8f);
        ps.startSpeed = new(7f, 12f);
        ps.startSize = new(1.4f, 2.4f);
        ps.startColor = new Color(0.95f, 0.97f, 1f, 0.7f);
        ps.gravityModifier = 0.25f;
        ps.maxParticles = 50;
        ps.bursts.Add(new ParticleBurst(0f, 50));
        Effects.Fade(ps, Color.White, 1f);
        Effects.Grow(ps, 1f, 3.5f);
        ps.Reserve();
        return ps;
    }

    static SceneObject Child(Transform parent, string name, Vector3 localPosition) => ModelParts.Child(parent, name, localPosition);

    static void Attach(SceneObject part, Mesh?[] slots, Material[] mats) =>
        ModelParts.Attach(part, slots, mats, ModelParts.PartAndMaterial);

    internal sealed class Meshes
    {
        public Mesh?[] body = [], flukes = [];
    }

    /// <summary>Made once per runtime and shared by every whale in it.</summary>
    sealed class Built
    {
        public Meshes? meshes;
    }

    static Meshes MakeMeshes() => new()
    {
        body = Body().ToMeshes("Whale Body"),
        flukes = Flukes().ToMeshes("Whale Flukes"),
    };

    /// <summary>Body stations from the tail stock to the snout: z, half-width, half-height, centre height.</summary>
    static readonly (float z, float hw, float hh, float cy)[] Stations =
    [
        (TailStockZ, 0.1f, 0.22f, 0.05f),
        (-3.4f, 0.24f, 0.42f, 0.08f),
        (-2.5f, 0.62f, 0.78f, 0.06f),
        (-1.3f, 1.02f, 1.05f, 0.02f),
        (0f, 1.2f, 1.18f, 0f),
        (1.2f, 1.2f, 1.12f, -0.03f),
        (2.2f, 1.06f, 0.94f, -0.08f),
        (3.0f, 0.84f, 0.7f, -0.14f),
        (3.6f, 0.5f, 0.42f, -0.2f),
        (3.85f, 0.22f, 0.2f, -0.24f),
        (NoseZ, 0.02f, 0.02f, -0.26f),
    ];

    static (float hw, float hh, float cy) StationAt(float z) => MeshBuilder.Section(Stations, z);

    static MeshBuilder Body()
    {
        const int Around = 24;
        var (zs, rows) = MeshBuilder.Stations(TailStockZ, NoseZ, 0.3f, Around, (z, a) =>
        {
            var (hw, hh, cy) = StationAt(z);
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // Fuller above, a flatter throat below; the back rides high so that a floating whale shows it.
            float y = s > 0 ? s * hh : s * hh * 0.85f;
            return new Vector3(c * hw, cy + BackLift + y, z);
        });
        var b = new MeshBuilder();
        b.Loft(rows, (r, k) =>
        {
            float z = 0.5f * (zs[r] + zs[r + 1]);
            float s = MathF.Sin(2f * MathF.PI * (k + 0.5f) / Around);
            if (z is > 1.1f and < 3.7f && s is > -0.42f and < -0.2f) return Dark; // the long mouth line
            return s < -0.45f ? Belly : Back;
        });

        // Long pale flippers, swept back and down from behind the head.
        b.slot = Belly;
        foreach (float side in new[] { -1f, 1f })
        {
            var rowsF = new List<Vector3[]>();
            float[] ts = [0f, 0.25f, 0.55f, 0.85f, 1f];
            foreach (float t in ts)
            {
                var centre = new Vector3(side * MathX.LerpUnclamped(0.85f, 3.2f, t), MathX.LerpUnclamped(-0.5f, -1.15f, t), MathX.LerpUnclamped(1.5f, 0.1f, t));
                float chord = t >= 1f ? 0.08f : MathX.LerpUnclamped(0.55f, 0.22f, t);
                float thick = MathX.LerpUnclamped(0.12f, 0.04f, t);
                var sec = new Vector3[8];
                for (int k = 0; k < 8; k++)
                {
                    float a = 2f * MathF.PI * k / 8;
                    sec[k] = centre + new Vector3(0f, MathF.Sin(a) * thick, MathF.Cos(a) * chord);
                }
                rowsF.Add(sec);
            }
            b.Loft(rowsF.ToArray());
        }

        // A small dorsal fin two thirds of the way back.
        b.slot = Back;
        var finRows = new List<Vector3[]>();
        foreach (var (y, len, w, z) in new[] { (0.8f, 0.7f, 0.14f, -1.75f), (1.2f, 0.45f, 0.08f, -1.95f), (1.43f, 0.05f, 0.02f, -2.2f) })
        {
            var sec = new Vector3[6];
            for (int k = 0; k < 6; k++)
            {
                float a = 2f * MathF.PI * k / 6;
                sec[k] = new Vector3(MathF.Sin(a) * w, y, z + MathF.Cos(a) * len);
            }
            finRows.Add(sec);
        }
        b.Loft(finRows.ToArray());
        return b;
    }

    /// <summary>Broad, swept flukes with a notch in the middle, in the pivot's frame.</summary>
    static MeshBuilder Flukes()
    {
        var b = new MeshBuilder { slot = Dark };
        const float Half = 1.45f;
        var rows = new List<Vector3[]>();
        for (int i = 0; i <= 12; i++)
        {
            float x = -Half + 2f * Half * i / 12f;
            float u = MathF.Abs(x) / Half;
            float le = 0.1f - 0.75f * MathF.Pow(u, 1.4f);
            float te = u < 0.12f ? -0.45f + u : -0.62f - 0.3f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.1f)) * (1f - u) - 0.55f * u;
            if (u >= 0.999f) te = le - 0.08f;
            float chord = MathF.Max(le - te, 0.05f), mid = 0.5f * (le + te);
            float thick = MathX.LerpUnclamped(0.09f, 0.025f, u);
            var sec = new Vector3[8];
            for (int k = 0; k < 8; k++)
            {
                float a = 2f * MathF.PI * k / 8;
                sec[k] = new Vector3(x, MathF.Sin(a) * thick, mid + MathF.Cos(a) * chord * 0.5f);
            }
            rows.Add(sec);
        }
        b.Loft(rows.ToArray());
        return b;
    }
}
