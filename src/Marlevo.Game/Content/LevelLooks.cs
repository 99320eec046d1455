using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.World;

namespace Marlevo.Content;

/// <summary>The look of each level: level 1's sunny day (set straight on the main scene), level 2's sunset and
/// level 3's full-moon night (set on their scenes' <see cref="LevelEnvironment"/>).</summary>
public static class LevelLooks
{
    // Level 1: a clear tropical day, the sun high behind the start so the islands ahead are lit.
    public static readonly Vector3 DaySunEuler = new(50f, 30f, 0f);
    public static readonly Color DaySunColor = new(1f, 0.96f, 0.88f, 1f);
    public const float DaySunIntensity = 1.2f;
    public static readonly Color DayAmbientSky = new(0.55f, 0.68f, 0.86f, 1f);
    public static readonly Color DayAmbientEquator = new(0.56f, 0.63f, 0.66f, 1f);
    public static readonly Color DayAmbientGround = new(0.3f, 0.32f, 0.27f, 1f);
    public static readonly Color DayFog = new(0.7f, 0.82f, 0.93f, 1f);
    public const float DayFogStart = 2500f, DayFogEnd = 8000f;
    public static readonly Color DayOceanDeep = new(0.02f, 0.15f, 0.32f, 1f);
    public static readonly Color DayOceanMid = new(0.04f, 0.3f, 0.48f, 1f);
    public static readonly Color DayOceanShallow = new(0.18f, 0.68f, 0.68f, 1f);
    public static readonly Color DayOceanHorizon = new(0.66f, 0.8f, 0.92f, 1f);
    public static readonly Color DayOceanZenith = new(0.28f, 0.5f, 0.8f, 1f);

    /// <summary>Level 1's sunny day on the main scene: the sun light (when the settings have one), ambient light,
    /// fog and, when given, the ocean material's colours and depth map.</summary>
    public static void SunnyDay(RenderSettings rs, Material? ocean, Texture2D? depthMap = null) =>
        new LevelEnvironment
        {
            title = "Sunny day",
            sunEuler = DaySunEuler, sunColor = DaySunColor, sunIntensity = DaySunIntensity,
            ambientSky = DayAmbientSky, ambientEquator = DayAmbientEquator, ambientGround = DayAmbientGround,
            fogColor = DayFog, fogStart = DayFogStart, fogEnd = DayFogEnd,
            depthMap = depthMap,
            oceanDeep = DayOceanDeep, oceanMid = DayOceanMid, oceanShallow = DayOceanShallow,
            oceanHorizon = DayOceanHorizon, oceanZenith = DayOceanZenith,
        }.ApplyLook(rs, ocean);

    /// <summary>Level 2: the low evening sun in the west, warm light and fog, a copper sea; the rings glint.</summary>
    public static void Sunset(LevelEnvironment e)
    {
        e.title = "Sunset";
        e.ringGlint = true;
        e.ringEmission = 0f;
        e.glintColor = new Color(1f, 0.93f, 0.75f, 1f);
        e.fullMoon = false;
        e.sunEuler = new Vector3(9f, -60f, 0f);
        e.sunColor = new Color(1f, 0.72f, 0.5f, 1f);
        e.sunIntensity = 1.1f;
        e.ambientSky = new Color(0.45f, 0.42f, 0.55f, 1f);
        e.ambientEquator = new Color(0.6f, 0.38f, 0.3f, 1f);
        e.ambientGround = new Color(0.22f, 0.16f, 0.18f, 1f);
        e.fogColor = new Color(0.88f, 0.58f, 0.46f, 1f);
        e.fogStart = 2500f;
        e.fogEnd = 8000f;
        e.oceanDeep = new Color(0.04f, 0.08f, 0.18f, 1f);
        e.oceanMid = new Color(0.1f, 0.16f, 0.3f, 1f);
        e.oceanShallow = new Color(0.62f, 0.46f, 0.4f, 1f);
        e.oceanHorizon = new Color(1f, 0.6f, 0.4f, 1f);
        e.oceanZenith = new Color(0.35f, 0.4f, 0.6f, 1f);
    }

    /// <summary>Level 3: a full moon over the sea ahead-right, cold dim light, dark fog and water; the rings shine
    /// a little on their own and glint silver.</summary>
    public static void FullMoon(LevelEnvironment e)
    {
        e.title = "Full Moon";
        e.ringGlint = true;
        e.ringEmission = 0.6f;
        e.glintColor = new Color(0.75f, 0.85f, 1f, 1f);
        e.fullMoon = true;
        // The light shines down and back towards the start; the moon hangs 20° up, ahead and to the right.
        e.sunEuler = new Vector3(20f, 215f, 0f);
        e.sunColor = new Color(0.62f, 0.7f, 0.92f, 1f);
        e.sunIntensity = 0.45f;
        e.ambientSky = new Color(0.1f, 0.13f, 0.24f, 1f);
        e.ambientEquator = new Color(0.07f, 0.09f, 0.16f, 1f);
        e.ambientGround = new Color(0.03f, 0.03f, 0.05f, 1f);
        e.fogColor = new Color(0.05f, 0.07f, 0.13f, 1f);
        e.fogStart = 1500f;
        e.fogEnd = 6500f;
        e.oceanDeep = new Color(0.01f, 0.02f, 0.05f, 1f);
        e.oceanMid = new Color(0.03f, 0.06f, 0.12f, 1f);
        e.oceanShallow = new Color(0.09f, 0.15f, 0.2f, 1f);
        e.oceanHorizon = new Color(0.12f, 0.16f, 0.28f, 1f);
        e.oceanZenith = new Color(0.02f, 0.03f, 0.09f, 1f);
    }
}
