using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content.Models;

/// <summary>The scene objects of a built plane model that the game wires up. <see cref="BladesL"/> and
/// <see cref="BladesR"/> are the renderers of each propeller's blades, without its spinner.</summary>
public sealed record FloatPlaneParts(SceneObject Model, SceneObject NacelleL, SceneObject NacelleR,
    Transform PropellerL, Transform PropellerR,
    IReadOnlyList<MeshRenderer> BladesL, IReadOnlyList<MeshRenderer> BladesR);

/// <summary>The player's twin-engine high-wing float plane, built from meshes made in code: a lofted fuselage
/// with cockpit and cabin windows and a cockpit inside (panel, glare shield and windscreen frame), a straight high wing on two struts, two engine nacelles with three-bladed
/// propellers, a swept fin and a stabiliser, and two long floats on struts and spreader bars. White with a
/// red and orange cheatline, red nose, fin and wing tips.
/// Body frame: x along the right wing, y up, z along the nose; the origin is the centre of mass.
/// About 16 m span and 12.5 m long; the float keels lie 1.5 m below the origin.</summary>
public static partial class FloatPlaneModel
{
    public const float Span = 16f;
    public const float NoseZ = 5.6f;
    public const float TailZ = -6.9f;
    /// <summary>Lowest point of the floats' keels, body frame.</summary>
    public const float KeelY = -1.52f;
    /// <summary>Half the distance between the two floats.</summary>
    public const float FloatX = 1.6f;
    /// <summary>Where the nacelles sit: x of the right one (the left one is mirrored), y, z.</summary>
    public static readonly Vector3 NacellePosition = new(2.6f, 1.22f, 0.5f);
    /// <summary>Propeller hub in the nacelle's frame; the propeller spins about its own z.</summary>
    public static readonly Vector3 PropellerOffset = new(0f, 0f, 2.22f);
    public const float PropellerRadius = 1.25f;

    /// <summary>Material slots of the meshes, the indices of <see cref="Materials"/>.</summary>
    public const int Paint = 0, Red = 1, Orange = 2, Glass = 3, Metal = 4, Dark = 5, Belly = 6, Yellow = 7, Cabin = 8;
    /// <summary>The slots a propeller's blades are drawn in (dark, with yellow tips); its spinner is red.</summary>
    static readonly int[] BladeSlots = [Dark, Yellow];

    /// <summary>Where the water pushes: four points under each float, body frame, metres.</summary>
    public static Vector3[] FloatPoints() =>
    [
        new(-FloatX, -1.4f, 2.6f), new(-FloatX, -1.4f, 0.9f), new(-FloatX, -1.4f, -0.9f), new(-FloatX, -1.4f, -2.6f),
        new(FloatX, -1.4f, 2.6f), new(FloatX, -1.4f, 0.9f), new(FloatX, -1.4f, -0.9f), new(FloatX, -1.4f, -2.6f),
    ];

    /// <summary>Boxes (centre, size) for the plane's colliders, body frame.</summary>
    public static (Vector3 center, Vector3 size)[] ColliderBoxes() =>
    [
        (new(0f, 0.45f, -0.6f), new(1.6f, 1.8f, 11.6f)),     // fuselage
        (new(0f, 1.42f, 0.3f), new(Span, 0.3f, 1.9f)),        // wing
        (new(-FloatX, -1.18f, 0.3f), new(0.64f, 0.68f, 7f)),  // left float
        (new(FloatX, -1.18f, 0.3f), new(0.64f, 0.68f, 7f)),   // right float
    ];

    /// <summary>The materials, in slot order (shader "Lit").</summary>
    public static Material[] Materials() =>
    [
        Lit("PlanePaint", new(0.94f, 0.94f, 0.92f), 0.1f, 0.6f),
        Lit("PlaneRed", new(0.78f, 0.08f, 0.06f), 0.1f, 0.65f),
        Lit("PlaneOrange", new(1f, 0.45f, 0.05f), 0.1f, 0.6f),
        Lit("PlaneGlass", new(0.04f, 0.06f, 0.09f), 0.4f, 0.95f),
        Lit("PlaneMetal", new(0.66f, 0.68f, 0.7f), 0.75f, 0.55f),
        Lit("PlaneDark", new(0.07f, 0.07f, 0.08f), 0.2f, 0.35f),
        Lit("PlaneBelly", new(0.5f, 0.53f, 0.57f), 0.2f, 0.45f),
        Lit("PlaneYellow", new(1f, 0.82f, 0.1f), 0.1f, 0.5f),
        Lit("PlaneCabin", new(0.2f, 0.21f, 0.22f), 0.05f, 0.3f),
    ];

    static Material Lit(string name, Color c, float metallic, float smoothness) =>
        ModelParts.Lit(name, c, metallic, smoothness);

    /// <summary>Builds the model under <paramref name="parent"/> (the plane's root object). The body parts go
    /// under a child "Model"; "NacelleL" and "NacelleR" are direct children of <paramref name="parent"/>, each
    /// with its propeller ("PropellerL", "PropellerR") as a child whose local z is the spin axis.</summary>
    public static FloatPlaneParts Build(Transform parent)
    {
        var mats = Materials();
        var model = Child(parent, "Model", Vector3.Zero);
        var meshes = Runtime.Current.Service<Built>().meshes ??= MakeMeshes();
        Attach(Child(model.Transform, "Fuselage", Vector3.Zero), meshes.fuselage, mats);
        Attach(Child(model.Transform, "Wing", Vector3.Zero), meshes.wing, mats);
        Attach(Child(model.Transform, "Tail", Vector3.Zero), meshes.tail, mats);
        Attach(Child(model.Transform, "Floats", Vector3.Zero), meshes.floats, mats);
        Attach(Child(model.Transform, "Struts", Vector3.Zero), meshes.struts, mats);
        Attach(Child(model.Transform, "Cockpit", Vector3.Zero), meshes.cockpit, mats);

        var nl = Child(parent, "NacelleL", NacellePosition with { X = -NacellePosition.X });
        var nr = Child(parent, "NacelleR", NacellePosition);
        Attach(nl, meshes.nacelle, mats);
        Attach(nr, meshes.nacelle, mats);
        var pl = Child(nl.Transform, "PropellerL", PropellerOffset);
        var pr = Child(nr.Transform, "PropellerR", PropellerOffset);
        var bladesL = Attach(pl, meshes.propeller, mats);
        var bladesR = Attach(pr, meshes.propeller, mats);
        // The right propeller starts a little turned so the pair does not look cloned.
        pr.Transform.LocalRotation = MathX.Euler(0f, 0f, 40f);
        return new FloatPlaneParts(model, nl, nr, pl.Transform, pr.Transform, InSlots(bladesL, BladeSlots), InSlots(bladesR, BladeSlots));
    }

    static SceneObject Child(Transform parent, string name, Vector3 localPosition) => ModelParts.Child(parent, name, localPosition);

    /// <summary>One renderer per used material: the first on the part itself, the others on children.
    /// Returns the renderers by material slot (null where the part has nothing in a slot).</summary>
    static MeshRenderer?[] Attach(SceneObject part, Mesh?[] slots, Material[] mats) =>
        ModelParts.Attach(part, slots, mats, ModelParts.PartAndMaterial);

    static MeshRenderer[] InSlots(MeshRenderer?[] bySlot, int[] slots) =>
        [.. slots.Where(s => s < bySlot.Length).Select(s => bySlot[s]).OfType<MeshRenderer>()];

    /// <summary>The model's meshes per part, each an array indexed by material slot.</summary>
    internal sealed class Meshes
    {
        public Mesh?[] fuselage = [], wing = [], tail = [], floats = [], struts = [], nacelle = [], propeller = [], cockpit = [];
    }

    /// <summary>Built once per runtime and shared by every copy of the model in it.</summary>
    sealed class Built { public Meshes? meshes; }

    static Meshes MakeMeshes() => new()
    {
        fuselage = Fuselage().ToMeshes("Fuselage"),
        wing = Wing().ToMeshes("Wing"),
        tail = Tail().ToMeshes("Tail"),
        floats = Floats().ToMeshes("Floats"),
        struts = Struts().ToMeshes("Struts"),
        nacelle = Nacelle().ToMeshes("Nacelle"),
        propeller = Propeller().ToMeshes("Propeller"),
        cockpit = Cockpit().ToMeshes("Cockpit"),
    };
}
