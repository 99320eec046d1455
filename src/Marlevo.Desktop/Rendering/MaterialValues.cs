/*
 * Resolves the values a draw hands to its shader. PropIds holds the integer keys, and the look-ups
 * in MaterialValues take such a key to the renderer's overrides, then to the material, and stop at
 * the first that has it. A null renderer or material is skipped in the look-ups by id, so a caller
 * such as FrameContext may pass an optional material as it is.
 */
using System.Numerics;
using Marlevo.Engine.Rendering;
using EngineColor = Marlevo.Engine.Color;
using EngineMaterial = Marlevo.Engine.Rendering.Material;
using EngineTexture = Marlevo.Engine.Rendering.Texture2D;

namespace Marlevo.Desktop.Rendering;

/// <summary>Integer identifiers of the shader properties the renderer reads.</summary>
static class PropIds
{
    /// <summary>
    /// Filled once, when the class is initialised, so that a draw passes an integer and not a name.
    /// </summary>
    public static readonly int Color = ShaderProperty.Id(ShaderProps.Color),
        EmissionColor = ShaderProperty.Id(ShaderProps.EmissionColor),
        Metallic = ShaderProperty.Id(ShaderProps.Metallic),
        Smoothness = ShaderProperty.Id(ShaderProps.Smoothness),
        PointSize = ShaderProperty.Id(ShaderProps.PointSize),
        WaveA = ShaderProperty.Id(ShaderProps.WaveA), WaveB = ShaderProperty.Id(ShaderProps.WaveB),
        WaveC = ShaderProperty.Id(ShaderProps.WaveC), WaveD = ShaderProperty.Id(ShaderProps.WaveD),
        OceanTime = ShaderProperty.Id(ShaderProps.OceanTime),
        DepthMap = ShaderProperty.Id(ShaderProps.DepthMap),
        DeepColor = ShaderProperty.Id(ShaderProps.DeepColor),
        MidColor = ShaderProperty.Id(ShaderProps.MidColor),
        ShallowColor = ShaderProperty.Id(ShaderProps.ShallowColor),
        HorizonColor = ShaderProperty.Id(ShaderProps.HorizonColor),
        ZenithColor = ShaderProperty.Id(ShaderProps.ZenithColor),
        CloudLit = ShaderProperty.Id(ShaderProps.CloudLit),
        CloudShade = ShaderProperty.Id(ShaderProps.CloudShade),
        CloudShape = ShaderProperty.Id(ShaderProps.CloudShape);
}

/// <summary>A draw's property values: the renderer's overrides first, then the material's. An unset colour or
/// vector reads as zero, as the engine's property bags have it; unset floats read as the caller's default
/// (see <see cref="ShaderDefaults"/>).</summary>
static class MaterialValues
{
    /// <summary>
    /// Unlike the look-ups by id, this needs both arguments non-null.
    /// </summary>
    public static EngineColor ColorOf(Renderer r, EngineMaterial m) =>
        r.Overrides.TryGetVector(PropIds.Color, out var v) ? EngineColor.FromVector4(v) : m.color;

    public static Vector4 Vector(Renderer? r, EngineMaterial? m, int id)
    {
        // Being set is what counts, not the value: an override of (0, 0, 0, 0) still hides the
        // material's vector.
        if (r != null && r.Overrides.TryGetVector(id, out var v)) return v;
        if (m != null && m.TryGetVector(id, out v)) return v;
        return Vector4.Zero;
    }

    public static Vector3 Rgb(Renderer? r, EngineMaterial? m, int id)
    {
        // W is dropped: (0.2, 0.4, 0.6, 1) gives (0.2, 0.4, 0.6), and an unset colour gives black.
        var v = Vector(r, m, id);
        return new Vector3(v.X, v.Y, v.Z);
    }

    public static float Float(Renderer? r, EngineMaterial? m, int id, float fallback)
    {
        // An override of 0 is returned as 0; the fallback is reached only when neither source has
        // the property.
        if (r != null && r.Overrides.TryGetFloat(id, out var f)) return f;
        if (m != null && m.TryGetFloat(id, out f)) return f;
        return fallback;
    }

    public static EngineTexture? Texture(Renderer? r, EngineMaterial? m, int id)
    {
        // A stored null counts as unset here, so an override cannot blank out the material's
        // texture.
        if (r != null && r.Overrides.TryGetTexture(id, out var t) && t != null) return t;
        if (m != null && m.TryGetTexture(id, out t) && t != null) return t;
        return null;
    }

    /// <summary>
    /// Alpha is dropped and the channels are copied unscaled and unclamped.
    /// </summary>
    public static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);
}
