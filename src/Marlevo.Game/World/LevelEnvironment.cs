// Stand-in until the full version is built.
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.World;

/// <summary>The look of a level scene and its terrain. The fields are what a scene sets; their defaults are
/// <see cref="LevelLook.Default"/>, and <see cref="Look"/> reads or replaces them as one value.</summary>
public sealed class LevelEnvironment : Behaviour
{
    static LevelLook D => LevelLook.Default;

    public string title = D.Title;
    public Terrain? terrain;
    public bool ringGlint = D.RingGlint;
    public float ringEmission = D.RingEmission;
    public Color glintColor = D.GlintColor;
    public bool fullMoon = D.FullMoon;
    public Vector3 sunEuler = D.SunEuler;
    public Color sunColor = D.SunColor;
    public float sunIntensity = D.SunIntensity;
    public Material? skybox = D.Skybox;
    public Color ambientSky = D.AmbientSky;
    public Color ambientEquator = D.AmbientEquator;
    public Color ambientGround = D.AmbientGround;
    public Color fogColor = D.FogColor;
    public float fogStart = D.FogStart;
    public float fogEnd = D.FogEnd;
    public Texture2D? depthMap;
    public Color oceanDeep = D.OceanDeep;
    public Color oceanMid = D.OceanMid;
    public Color oceanShallow = D.OceanShallow;
    public Color oceanHorizon = D.OceanHorizon;
    public Color oceanZenith = D.OceanZenith;
    public int ApplyCount { get; private set; }

    /// <summary>The look these fields make up; setting it replaces every one of them (the terrain and the depth
    /// map, which belong to the scene, stay).</summary>
    public LevelLook Look
    {
        get => new(title, ringGlint, ringEmission, glintColor, fullMoon, sunEuler, sunColor, sunIntensity,
            ambientSky, ambientEquator, ambientGround, fogColor, fogStart, fogEnd,
            oceanDeep, oceanMid, oceanShallow, oceanHorizon, oceanZenith, skybox);
        set
        {
            title = value.Title;
            ringGlint = value.RingGlint;
            ringEmission = value.RingEmission;
            glintColor = value.GlintColor;
            fullMoon = value.FullMoon;
            sunEuler = value.SunEuler;
            sunColor = value.SunColor;
            sunIntensity = value.SunIntensity;
            skybox = value.Skybox;
            ambientSky = value.AmbientSky;
            ambientEquator = value.AmbientEquator;
            ambientGround = value.AmbientGround;
            fogColor = value.FogColor;
            fogStart = value.FogStart;
            fogEnd = value.FogEnd;
            oceanDeep = value.OceanDeep;
            oceanMid = value.OceanMid;
            oceanShallow = value.OceanShallow;
            oceanHorizon = value.OceanHorizon;
            oceanZenith = value.OceanZenith;
        }
    }

    /// <summary>Puts the level's look on the scene, with this scene's depth map on the sea.</summary>
    public void Apply()
    {
        ApplyCount++;
        Look.ApplyTo(Runtime.Current.Render.Settings, OceanWaves.Instance?.material, depthMap);
    }
}
