using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content.Models;

/// <summary>How every model made in code hangs its parts together: child objects, and one renderer per used
/// material slot.</summary>
static class ModelParts
{
    /// <summary>A material of the lit shader with its colour, metalness and smoothness.</summary>
    public static Material Lit(string name, Color color, float metallic, float smoothness)
    {
        var m = new Material(ShaderNames.Lit, name) { color = color };
        m.SetFloat(ShaderProps.Metallic, metallic);
        m.SetFloat(ShaderProps.Smoothness, smoothness);
        return m;
    }

    /// <summary>A new object under <paramref name="parent"/> (or at the scene's root without one).</summary>
    public static SceneObject Child(Transform? parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent?.SceneObject.Scene);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>One renderer per used slot: the first on the part itself, the others on children named by
    /// <paramref name="childName"/> from the slot's material. Returns the renderers by slot (null where the part
    /// has nothing in a slot).</summary>
    public static MeshRenderer?[] Attach(SceneObject part, Mesh?[] slots, Material[] mats, Func<SceneObject, Material, string> childName)
    {
        var renderers = new MeshRenderer?[slots.Length];
        bool first = true;
        for (int s = 0; s < slots.Length && s < mats.Length; s++)
        {
            if (slots[s] is not { } mesh) continue;
            var host = first ? part : Child(part.Transform, childName(part, mats[s]), Vector3.Zero);
            first = false;
            var material = mats[s];
            renderers[s] = host.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; });
        }
        return renderers;
    }

    /// <summary>Children named after the part and the material ("Fuselage PlaneRed").</summary>
    public static string PartAndMaterial(SceneObject part, Material m) => $"{part.name} {m.name}";

    /// <summary>Children named after the material alone.</summary>
    public static string MaterialOnly(SceneObject part, Material m) => m.name;
}
