using Marlevo.World;

namespace Marlevo.Content;

/// <summary>The look of each level: level 1's sunny day (put straight on the main scene), level 2's sunset and
/// level 3's full-moon night (carried by their scenes' <see cref="LevelEnvironment"/>).</summary>
public static class LevelLooks
{
    /// <summary>Level 1: a clear tropical day, the sun high behind the start so the islands ahead are lit; a
    /// turquoise sea over the shallows.</summary>
    public static readonly LevelLook SunnyDay = new(
        Title: "Sunny day",
        RingGlint: false, RingEmission: 0f, GlintColor: LevelLook.Default.GlintColor,
        FullMoon: false,
        SunEuler: new(50f, 30f, 0f), SunColor: new(1f, 0.96f, 0.88f, 1f), SunIntensity: 1.2f,
        AmbientSky: new(0.55f, 0.68f, 0.86f, 1f), AmbientEquator: new(0.56f, 0.63f, 0.66f, 1f), AmbientGround: new(0.3f, 0.32f, 0.27f, 1f),
        FogColor: new(0.7f, 0.82f, 0.93f, 1f), FogStart: 2500f, FogEnd: 8000f,
        OceanDeep: new(0.02f, 0.15f, 0.32f, 1f), OceanMid: new(0.04f, 0.3f, 0.48f, 1f), OceanShallow: new(0.18f, 0.68f, 0.68f, 1f),
        OceanHorizon: new(0.66f, 0.8f, 0.92f, 1f), OceanZenith: new(0.28f, 0.5f, 0.8f, 1f),
        Clouds: new CloudLook(Cover: 0.42f, Lit: new(1f, 1f, 0.98f, 1f), Shade: new(0.68f, 0.74f, 0.84f, 1f), Top: 1f, Speed: 6f));

    /// <summary>Level 2: the low evening sun in the west, warm light and fog, a copper sea; the rings glint. It is
    /// what a level environment shows by default.</summary>
    public static readonly LevelLook Sunset = LevelLook.Default;

    /// <summary>Level 3: a full moon over the sea ahead-right, cold dim light, dark fog and water; the rings shine
    /// a little on their own and glint silver. The light shines down and back towards the start, so the moon
    /// hangs 20° up, ahead and to the right. A few dim, moonlit clouds keep low over the horizon, under the stars.</summary>
    public static readonly LevelLook FullMoon = new(
        Title: "Full Moon",
        RingGlint: true, RingEmission: 0.6f, GlintColor: new(0.75f, 0.85f, 1f, 1f),
        FullMoon: true,
        SunEuler: new(20f, 215f, 0f), SunColor: new(0.62f, 0.7f, 0.92f, 1f), SunIntensity: 0.45f,
        AmbientSky: new(0.1f, 0.13f, 0.24f, 1f), AmbientEquator: new(0.07f, 0.09f, 0.16f, 1f), AmbientGround: new(0.03f, 0.03f, 0.05f, 1f),
        FogColor: new(0.05f, 0.07f, 0.13f, 1f), FogStart: 1500f, FogEnd: 6500f,
        OceanDeep: new(0.01f, 0.02f, 0.05f, 1f), OceanMid: new(0.03f, 0.06f, 0.12f, 1f), OceanShallow: new(0.09f, 0.15f, 0.2f, 1f),
        OceanHorizon: new(0.12f, 0.16f, 0.28f, 1f), OceanZenith: new(0.02f, 0.03f, 0.09f, 1f),
        Clouds: new CloudLook(Cover: 0.3f, Lit: new(0.2f, 0.23f, 0.32f, 1f), Shade: new(0.05f, 0.06f, 0.1f, 1f), Top: 0.16f, Speed: 4f));

    /// <summary>The look of level 1, 2 or 3.</summary>
    public static LevelLook ForLevel(int level) => level switch
    {
        1 => SunnyDay,
        2 => Sunset,
        3 => FullMoon,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "The game has three levels."),
    };
}
