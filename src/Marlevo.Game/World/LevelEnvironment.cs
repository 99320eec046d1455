// Stand-in until the full version is built.
using System.Globalization;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Rendering;

namespace Marlevo.World;

public sealed class LevelEnvironment : Behaviour
{
    public string title = "Sunset";
    public Terrain? terrain;
    public bool ringGlint = true;
    public float ringEmission;
    public Color glintColor = new(1f, 0.93f, 0.75f, 1f);
    public bool fullMoon;
    public Vector3 sunEuler = new(9f, -60f, 0f);
    public Color sunColor = new(1f, 0.72f, 0.5f, 1f);
    public float sunIntensity = 1.1f;
    public Material? skybox;
    public Color ambientSky = new(0.45f, 0.42f, 0.55f, 1f);
    public Color ambientEquator = new(0.6f, 0.38f, 0.3f, 1f);
    public Color ambientGround = new(0.22f, 0.16f, 0.18f, 1f);
    public Color fogColor = new(0.88f, 0.58f, 0.46f, 1f);
    public float fogStart = 2500f;
    public float fogEnd = 8000f;
    public Texture2D? depthMap;
    public Color oceanDeep = new(0.04f, 0.08f, 0.18f, 1f);
    public Color oceanMid = new(0.1f, 0.16f, 0.3f, 1f);
    public Color oceanShallow = new(0.62f, 0.46f, 0.4f, 1f);
    public Color oceanHorizon = new(1f, 0.6f, 0.4f, 1f);
    public Color oceanZenith = new(0.35f, 0.4f, 0.6f, 1f);
    public int ApplyCount { get; private set; }

    public void Apply()
    {
        ApplyCount++;
        ApplyLook(Runtime.Current.Render.Settings, OceanWaves.Instance?.material);
    }

    /// <summary>Puts these values on the scene's sun, sky, ambient light and fog and on the ocean material.
    /// Level 1's day, which has no level scene, is carried the same way by an environment that is never placed.</summary>
    public void ApplyLook(RenderSettings rs, Material? ocean)
    {
        if (rs.sun != null)
        {
            rs.sun.Transform.Rotation = MathX.Euler(sunEuler);
            rs.sun.color = sunColor;
            rs.sun.intensity = sunIntensity;
        }
        if (skybox != null) rs.skybox = skybox;
        rs.ambientSkyColor = ambientSky;
        rs.ambientEquatorColor = ambientEquator;
        rs.ambientGroundColor = ambientGround;
        rs.fogColor = fogColor;
        rs.fogStartDistance = fogStart;
        rs.fogEndDistance = fogEnd;
        if (ocean == null) return;
        if (depthMap != null) ocean.SetTexture("_DepthMap", depthMap);
        ocean.SetColor("_DeepColor", oceanDeep);
        ocean.SetColor("_MidColor", oceanMid);
        ocean.SetColor("_ShallowColor", oceanShallow);
        ocean.SetColor("_HorizonColor", oceanHorizon);
        ocean.SetColor("_ZenithColor", oceanZenith);
    }
}
