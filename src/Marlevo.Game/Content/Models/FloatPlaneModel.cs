using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content.Models;

/// <summary>The player's twin-engine high-wing float plane, built from meshes made in code.
/// Body frame: x along the right wing, y up, z along the nose; the origin is the centre of mass.</summary>
public static class FloatPlaneModel
{
    /// <summary>Where the water pushes: four points under each float, body frame, metres.</summary>
    public static Vector3[] FloatPoints() =>
    [
        new(-1.6f, -1.4f, 2.6f), new(-1.6f, -1.4f, 0.9f), new(-1.6f, -1.4f, -0.9f), new(-1.6f, -1.4f, -2.6f),
        new(1.6f, -1.4f, 2.6f), new(1.6f, -1.4f, 0.9f), new(1.6f, -1.4f, -0.9f), new(1.6f, -1.4f, -2.6f),
    ];

    /// <summary>Boxes (centre, size) for the plane's colliders, body frame.</summary>
    public static (Vector3 center, Vector3 size)[] ColliderBoxes() =>
    [
        (new(0f, 0f, 0.5f), new(1.6f, 1.8f, 10f)),     // fuselage
        (new(0f, 1.2f, 0.8f), new(16f, 0.3f, 2f)),     // wing
        (new(-1.6f, -1.4f, 0f), new(0.5f, 0.5f, 6f)),  // left float
        (new(1.6f, -1.4f, 0f), new(0.5f, 0.5f, 6f)),   // right float
    ];

    /// <summary>Builds the model under <paramref name="parent"/> and returns its root "Model".
    /// Children the game looks up by name: "NacelleL", "NacelleR", "PropellerL", "PropellerR".</summary>
    public static SceneObject Build(Transform parent)
    {
        var scene = parent.SceneObject.Scene;
        var root = new SceneObject("Model", scene);
        root.Transform.SetParent(parent, false);
        var paint = new Material("Lit") { name = "PlanePaint", color = new Color(0.92f, 0.9f, 0.84f, 1f) };
        foreach (var (c, s) in ColliderBoxes()) Part(root.Transform, "Part", c, s, paint);
        var dark = new Material("Lit") { name = "PlaneDark", color = new Color(0.2f, 0.2f, 0.22f, 1f) };
        var nl = Part(root.Transform, "NacelleL", new(-3f, 1.0f, 1.8f), new(0.9f, 0.9f, 2.6f), paint);
        var nr = Part(root.Transform, "NacelleR", new(3f, 1.0f, 1.8f), new(0.9f, 0.9f, 2.6f), paint);
        Part(nl.Transform, "PropellerL", new(0f, 0f, 1.4f), new(2.6f, 0.2f, 0.05f), dark);
        Part(nr.Transform, "PropellerR", new(0f, 0f, 1.4f), new(2.6f, 0.2f, 0.05f), dark);
        return root;
    }

    static SceneObject Part(Transform parent, string name, Vector3 localCenter, Vector3 size, Material m)
    {
        var o = new SceneObject(name, parent.SceneObject.Scene);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localCenter;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Cube;
        r.material = m;
        return o;
    }
}
