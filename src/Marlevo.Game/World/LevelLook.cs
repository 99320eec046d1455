using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.World;

/// <summary>Everything that gives a level its look: the sun's direction, colour and strength, the three-colour
/// ambient light, the fog, the sky, the colours of the sea, how the rings shine, and whether a full moon hangs in
/// the night sky. A value: the levels' looks are data (see <c>LevelLooks</c>), a scene's
/// <see cref="LevelEnvironment"/> carries one, and <see cref="ApplyTo"/> is the one place that puts a look on the
/// scene.</summary>
/// <param name="Title">Descriptive label; the game does not display it.</param>
/// <param name="RingGlint">Whether the rings glint on this level.</param>
/// <param name="RingEmission">Factor on the ring materials' emission colour; 0 leaves it unchanged.</param>
/// <param name="GlintColor">Tint of the ring glints.</param>
/// <param name="FullMoon">Whether the level has a night sky with a moon, its halo and stars.</param>
/// <param name="SunEuler">Rotation of the sun light, degrees; the light shines along the rotated +z axis.</param>
/// <param name="FogStart">Distance at which linear fog begins, m.</param>
/// <param name="FogEnd">Distance at which linear fog is complete, m.</param>
/// <param name="Skybox">Sky material; none leaves the sky as the scene has it.</param>
/// <param name="Clouds">The clouds drawn in the sky; none is a clear sky.</param>
public sealed record LevelLook(
    string Title,
    bool RingGlint, float RingEmission, Color GlintColor,
    bool FullMoon,
    Vector3 SunEuler, Color SunColor, float SunIntensity,
    Color AmbientSky, Color AmbientEquator, Color AmbientGround,
    Color FogColor, float FogStart, float FogEnd,
    Color OceanDeep, Color OceanMid, Color OceanShallow, Color OceanHorizon, Color OceanZenith,
    Material? Skybox = null,
    CloudLook? Clouds = null)
{
    /// <summary>What a <see cref="LevelEnvironment"/> shows when its scene sets nothing: a sunset, the low evening
    /// sun in the west, warm light and fog over a copper sea, and glinting rings.</summary>
    public static LevelLook Default { get; } = new(
        Title: "Sunset",
        RingGlint: true, RingEmission: 0f, GlintColor: new(1f, 0.93f, 0.75f, 1f),
        FullMoon: false,
        SunEuler: new(9f, -60f, 0f), SunColor: new(1f, 0.72f, 0.5f, 1f), SunIntensity: 1.1f,
        AmbientSky: new(0.45f, 0.42f, 0.55f, 1f), AmbientEquator: new(0.6f, 0.38f, 0.3f, 1f), AmbientGround: new(0.22f, 0.16f, 0.18f, 1f),
        FogColor: new(0.88f, 0.58f, 0.46f, 1f), FogStart: 2500f, FogEnd: 8000f,
        OceanDeep: new(0.04f, 0.08f, 0.18f, 1f), OceanMid: new(0.1f, 0.16f, 0.3f, 1f), OceanShallow: new(0.62f, 0.46f, 0.4f, 1f),
        OceanHorizon: new(1f, 0.6f, 0.4f, 1f), OceanZenith: new(0.35f, 0.4f, 0.6f, 1f),
        Clouds: new CloudLook(Cover: 0.5f, Lit: new(1f, 0.7f, 0.52f, 1f), Shade: new(0.5f, 0.36f, 0.42f, 1f), Top: 0.7f, Speed: 5f));

    /// <summary>The sea surface's shader properties that a look sets.</summary>
    public static readonly int DepthMapId = ShaderProperty.Id("_DepthMap"),
        DeepColorId = ShaderProperty.Id("_DeepColor"), MidColorId = ShaderProperty.Id("_MidColor"),
        ShallowColorId = ShaderProperty.Id("_ShallowColor"), HorizonColorId = ShaderProperty.Id("_HorizonColor"),
        ZenithColorId = ShaderProperty.Id("_ZenithColor"),
        CloudLitId = ShaderProperty.Id(ShaderProps.CloudLit), CloudShadeId = ShaderProperty.Id(ShaderProps.CloudShade),
        CloudShapeId = ShaderProperty.Id(ShaderProps.CloudShape);

    /// <summary>Puts this look on the scene: the sun light (when the settings have one), the sky (when the look
    /// has one), the ambient light and the fog's colour and distances; whether fog is on, and its mode, stay as
    /// the scene has them. With a sea surface, also its five colours and, when given, its depth map (a level's
    /// depth map belongs to its terrain, not to its look), and the clouds, which the sky takes from the sea as it
    /// takes its colours (a look without clouds clears them). The ring glint and the moon are the game's and the
    /// environment's to act on.</summary>
    public void ApplyTo(RenderSettings settings, PropertyBag? ocean, Texture2D? depthMap = null)
    {
        if (settings.sun is { } sun)
        {
            sun.Transform.Rotation = MathX.Euler(SunEuler);
            sun.color = SunColor;
            sun.intensity = SunIntensity;
        }
        if (Skybox != null) settings.skybox = Skybox;
        settings.ambientSkyColor = AmbientSky;
        settings.ambientEquatorColor = AmbientEquator;
        settings.ambientGroundColor = AmbientGround;
        settings.fogColor = FogColor;
        settings.fogStartDistance = FogStart;
        settings.fogEndDistance = FogEnd;
        if (ocean == null) return;
        if (depthMap != null) ocean.SetTexture(DepthMapId, depthMap);
        ocean.SetColor(DeepColorId, OceanDeep);
        ocean.SetColor(MidColorId, OceanMid);
        ocean.SetColor(ShallowColorId, OceanShallow);
        ocean.SetColor(HorizonColorId, OceanHorizon);
        ocean.SetColor(ZenithColorId, OceanZenith);
        var c = Clouds ?? CloudLook.Clear;
        ocean.SetColor(CloudLitId, c.Lit);
        ocean.SetColor(CloudShadeId, c.Shade);
        ocean.SetVector(CloudShapeId, new Vector4(c.Cover, c.Top, c.Speed, 0f));
    }
}

/// <summary>A level's clouds: soft layers drawn in the sky behind everything else, so they never hide a ring.</summary>
/// <param name="Cover">How much of the sky they cover, 0 (none) to 1 (overcast).</param>
/// <param name="Lit">Colour of their sunlit tops and thin edges.</param>
/// <param name="Shade">Colour of their thick, shaded cores.</param>
/// <param name="Top">Height of the view direction (its up component, 0 at the horizon, 1 overhead) above which
/// they thin out; 1 lets them reach the zenith, a small value keeps them to a band above the horizon.</param>
/// <param name="Speed">How fast the wind carries them, m/s.</param>
public sealed record CloudLook(float Cover, Color Lit, Color Shade, float Top = 1f, float Speed = 6f)
{
    /// <summary>No clouds at all.</summary>
    public static CloudLook Clear { get; } = new(0f, Color.White, Color.White, 1f, 0f);
}
