using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;

namespace Marlevo.Content;

/// <summary>The scene's three ring materials. Lit metal with a faint glow of their own colour, so that rings read
/// at a distance; levels that ask for glints make copies that are fully metallic and shinier. Their shader is the
/// ring's own: the lit torus near, a soft band far away.</summary>
public static class RingMaterials
{
    public static Material Gold() => Make("Gold Ring", new Color(1f, 0.78f, 0.18f), 0.7f, 0.85f, new Color(0.30f, 0.20f, 0.03f));
    public static Material Silver() => Make("Silver Ring", new Color(0.86f, 0.88f, 0.92f), 0.75f, 0.85f, new Color(0.18f, 0.19f, 0.21f));
    public static Material Copper() => Make("Copper Ring", new Color(0.85f, 0.45f, 0.25f), 0.6f, 0.8f, new Color(0.22f, 0.09f, 0.04f));

    /// <summary>The material of one kind.</summary>
    public static Material For(RingKind kind) => kind switch
    {
        RingKind.Copper => Copper(),
        RingKind.Silver => Silver(),
        _ => Gold(),
    };

    static Material Make(string name, Color albedo, float smoothness, float metallic, Color emission)
    {
        var m = new Material(ShaderNames.Ring, name) { color = albedo };
        m.SetFloat(ShaderProps.Smoothness, smoothness);
        m.SetFloat(ShaderProps.Metallic, metallic);
        m.SetColor(ShaderProps.EmissionColor, emission);
        return m;
    }
}
