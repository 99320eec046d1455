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
    /// <summary>The clouds in the sky; none is a clear sky.</summary>
    public CloudLook? clouds = D.Clouds;
    /// <summary>The root of the night sky once built.</summary>
    public Transform? nightSky;
    public int ApplyCount { get; private set; }

    /// <summary>How far the moon, its halo and the stars stand from the viewer, metres.</summary>
    public const float SkyRadius = 7000f;
    public const int StarCount = 1400, StarSeed = 3;

    /// <summary>The look these fields make up; setting it replaces every one of them (the terrain and the depth
    /// map, which belong to the scene, stay).</summary>
    public LevelLook Look
    {
        get => new(title, ringGlint, ringEmission, glintColor, fullMoon, sunEuler, sunColor, sunIntensity,
            ambientSky, ambientEquator, ambientGround, fogColor, fogStart, fogEnd,
            oceanDeep, oceanMid, oceanShallow, oceanHorizon, oceanZenith, skybox, clouds);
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
            clouds = value.Clouds;
        }
    }

    /// <summary>Puts the level's look on the scene, with this scene's depth map on the sea.</summary>
    public void Apply()
    {
        ApplyCount++;
        if (fullMoon && nightSky == null) BuildNightSky();
        Look.ApplyTo(Runtime.Current.Render.Settings, OceanWaves.Instance?.material, depthMap);
    }

    /// <summary>The sky stays centred on the viewer, so the moon and the stars never come nearer.</summary>
    protected override void LateUpdate()
    {
        if (nightSky == null || Camera.Main is not { } cam) return;
        nightSky.Position = cam.Transform.Position;
    }

    /// <summary>The moon where the light comes from, a soft halo behind it, and a dome of stars, all drawn
    /// unlit and alpha-blended.</summary>
    public void BuildNightSky()
    {
        var root = new SceneObject("Night Sky", SceneObject.Scene);
        nightSky = root.Transform;
        var toLight = -Vector3.Transform(Vector3.UnitZ, MathX.Euler(sunEuler));

        var halo = new Material(ShaderNames.SpritesDefault, "Moon Halo") { mainTexture = Presentation.Effects.SoftDot, color = new Color(0.6f, 0.7f, 1f, 0.35f), blend = BlendMode.AlphaBlend };
        AddSkyPart("Moon Halo", Primitives.Quad, halo, toLight * SkyRadius * 1.01f, toLight, 2600f);
        var moon = new Material(ShaderNames.SpritesDefault, "Moon") { mainTexture = MoonTexture(), color = Color.White, blend = BlendMode.AlphaBlend };
        AddSkyPart("Moon", Primitives.Quad, moon, toLight * SkyRadius, toLight, 900f);

        var stars = new SceneObject("Stars", SceneObject.Scene);
        stars.Transform.SetParent(nightSky, false);
        stars.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = StarMesh();
            r.material = new Material(ShaderNames.SpritesDefault, "Stars") { blend = BlendMode.AlphaBlend };
            r.castShadows = false;
            r.backdrop = true;
        });
    }

    /// <summary>One part of the night sky: a quad <paramref name="size"/> metres across at
    /// <paramref name="position"/> from the sky's centre, its local z along <paramref name="toMoon"/>. It is drawn
    /// as a billboard, parallel to the screen (keeping its roll about the view axis): a quad turned to the viewer
    /// instead would come out egg-shaped towards the edges of a wide view, stretched away from its centre.</summary>
    public void AddSkyPart(string partName, Mesh mesh, Material material, Vector3 position, Vector3 toMoon, float size)
    {
        var part = new SceneObject(partName, SceneObject.Scene);
        part.Transform.SetParent(nightSky!, false);
        part.Transform.LocalPosition = position;
        // World up is the hint, unless the moon stands straight overhead or underfoot, where it says nothing.
        var dir = Vector3.Normalize(toMoon);
        var up = MathF.Abs(dir.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        part.Transform.Rotation = MathX.LookRotation(dir, up);
        part.Transform.LocalScale = new Vector3(size);
        part.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.material = material;
            r.castShadows = false;
            r.backdrop = true;
            r.billboard = true;
        });
    }

    /// <summary>The full moon: a 256 × 256 disc, grey maria from two octaves of noise, its rim fading over
    /// about two pixels.</summary>
    public static Texture2D MoonTexture()
    {
        const int N = 256;
        var t = new Texture2D(N, N, mipmaps: true, name: "FullMoon") { wrapMode = TextureWrap.Clamp };
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float coarse = Noise.Perlin(0.018f * x + 4f, 0.018f * y + 9f);
                float fine = Noise.Perlin(0.06f * x, 0.06f * y);
                float mare = MathX.Clamp01((0.7f * coarse + 0.3f * fine - 0.42f) * 3.5f);
                float shade = 1f - 0.32f * mare;
                float dx = x + 0.5f - 128f, dy = y + 0.5f - 128f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = MathX.Clamp01((1f - r / 128f) * 60f);
                t.SetPixel(x, y, new Color(shade, shade, MathF.Min(1f, 1.02f * shade), alpha));
            }
        t.Apply();
        return t;
    }

    /// <summary>The star dome: points spread evenly over the upper half of the sky sphere, fading towards the
    /// horizon. Its own generator, so the sky is the same every night.</summary>
    public static Mesh StarMesh()
    {
        var rng = new StarRandom(StarSeed);
        var vertices = new Vector3[StarCount];
        var colors = new Color32[StarCount];
        var indices = new int[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            float h = rng.Next01();
            float phi = 2f * MathF.PI * rng.Next01();
            float v = MathX.Clamp01(rng.Next01());
            float ring = MathF.Sqrt(1f - h * h);
            vertices[i] = SkyRadius * new Vector3(ring * MathF.Cos(phi), h, ring * MathF.Sin(phi));
            colors[i] = (Color32)new Color(0.9f, 0.93f, 1f, (0.3f + 0.7f * v) * MathX.Clamp01(6f * h));
            indices[i] = i;
        }
        return new Mesh("Stars")
        {
            vertices = vertices,
            colors = colors,
            indices = indices,
            topology = MeshTopology.Points,
            bounds = Bounds.FromMinMax(new Vector3(-SkyRadius), new Vector3(SkyRadius)),
        };
    }

    /// <summary>A small fixed-seed generator (xorshift) for the star field alone.</summary>
    struct StarRandom(int seed)
    {
        uint state = (uint)seed * 2654435761u | 1u;

        public float Next01()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (1f / 16777216f);
        }
    }
}
