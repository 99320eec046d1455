// Minimal collaborators of the stage loop. Each is replaced by its full version as it is built.
using System.Globalization;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Audio;
using Marlevo.Engine.Rendering;

namespace Marlevo.World
{
    /// <summary>
    /// Keeps the ring counts of the running stage; GameManager calls Setup once on waking and
    /// Generate at each stage start.
    /// </summary>
    public sealed class RingField : Behaviour
    {
        public int[] Collected { get; } = new int[3];
        /// <summary>
        /// Index 0 is copper, 1 silver and 2 gold, the same order as the materials.
        /// </summary>
        public int[] Total { get; } = new int[3];
        public int LastSeed { get; private set; }
        Transform? player;
        Material?[] materials = new Material?[3];

        public void Setup(Material? copper, Material? silver, Material? gold, Transform player)
        {
            materials = [copper, silver, gold];
            this.player = player;
        }

        /// <summary>
        /// Empties Collected in place, so a reference to the array stays valid and a retried stage
        /// earns nothing from rings of the attempt before.
        /// </summary>
        public void Generate(int seed, int copper, int silver, int gold)
        {
            LastSeed = seed;
            Array.Clear(Collected);
            Total[0] = copper; Total[1] = silver; Total[2] = gold;
        }

        public void EnableGlint(Vector3 sunEuler, float emission, Color glintColor) { }

        /// <summary>Ground height under a point: never below 0, 0 without a terrain.</summary>
        public static float GroundHeight(Vector3 position)
        {
            var t = Flow.GameManager.ActiveTerrain;
            if (t == null) return 0f;
            // The sampled height is relative to the terrain, so its own Y is added: a sample of 3
            // on a terrain at -5 gives -2, which is raised to 0.
            return MathF.Max(0f, t.SampleHeight(position) + t.Transform.Position.Y);
        }
    }

    /// <summary>
    /// Holds the look of one level as plain values, which reach the renderer only through Apply; a
    /// later change to a field needs another call.
    /// </summary>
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

        /// <summary>
        /// Overwrites the shared render settings and the ocean's material. Calling it again writes
        /// the same values, and only ApplyCount moves on.
        /// </summary>
        public void Apply()
        {
            ApplyCount++;
            var rs = Runtime.Current.Render.Settings;
            if (rs.sun != null)
            {
                rs.sun.Transform.Rotation = MathX.Euler(sunEuler);
                rs.sun.color = sunColor;
                rs.sun.intensity = sunIntensity;
            }
            // Without a skybox of its own the level keeps the one already set; the sun, ocean and
            // depth map are likewise passed over when null.
            if (skybox != null) rs.skybox = skybox;
            rs.ambientSkyColor = ambientSky;
            rs.ambientEquatorColor = ambientEquator;
            rs.ambientGroundColor = ambientGround;
            rs.fogColor = fogColor;
            rs.fogStartDistance = fogStart;
            rs.fogEndDistance = fogEnd;
            var ocean = OceanWaves.Instance?.material;
            if (ocean != null)
            {
                if (depthMap != null) ocean.SetTexture("_DepthMap", depthMap);
                ocean.SetColor("_DeepColor", oceanDeep);
                ocean.SetColor("_MidColor", oceanMid);
                ocean.SetColor("_ShallowColor", oceanShallow);
                ocean.SetColor("_HorizonColor", oceanHorizon);
                ocean.SetColor("_ZenithColor", oceanZenith);
            }
        }
    }
}

namespace Marlevo.Plane
{
    /// <summary>
    /// The plane's hull, held within 0 to 100. Damage only lowers the value: reaching 0 does not
    /// explode the plane by itself, GameManager does that through CheckDestroyed once the stage
    /// machine reports it.
    /// </summary>
    public sealed class PlaneHealth : Behaviour
    {
        readonly List<Renderer> renderers = new();
        public float Value { get; private set; } = 100f;
        public bool Exploded { get; private set; }
        /// <summary>
        /// Starts at -10 so that at time 0 the last hit already lies ten seconds back.
        /// </summary>
        public float LastHitTime { get; private set; } = -10f;
        public float Fraction => Value / 100f;
        public int ExplodeCount { get; private set; }

        protected override void Awake()
        {
            // Remembers just the renderers enabled at this moment, so SetHealth, which shows them
            // all again, never reveals a part that was hidden from the start.
            foreach (var r in SceneObject.GetComponentsInChildren<Renderer>())
                if (r.enabled && !r.IsParticleRenderer) renderers.Add(r);
        }

        public void SetHealth(float value)
        {
            Value = Math.Clamp(value, 0f, 100f);
            Exploded = false;
            foreach (var r in renderers) r.enabled = true;
        }

        /// <summary>
        /// Changes the number but leaves Exploded and the renderers alone. CheckDestroyed uses it
        /// after Explode to store the stage-start hull while the wreck stays hidden; BeginStage
        /// then passes that value to SetHealth, which shows the plane.
        /// </summary>
        public void SetValueSilently(float value) => Value = Math.Clamp(value, 0f, 100f);

        public void Damage(float amount)
        {
            // A negative amount cannot heal, and hits after the explosion cannot eat into the hull
            // value restored for the next attempt.
            if (amount <= 0f || Exploded) return;
            Value = MathF.Max(0f, Value - amount);
            LastHitTime = Time.time;
        }

        public void Explode()
        {
            // Repeated calls count as one explosion until SetHealth clears the flag.
            if (Exploded) return;
            ExplodeCount++;
            Value = 0f;
            Exploded = true;
            foreach (var r in renderers) r.enabled = false;
        }
    }
}

namespace Marlevo.Opponents
{
    public sealed class Bullets : Behaviour
    {
        public void Clear() { }
    }

    public sealed class EnemyPlane : Behaviour
    {
        public bool Retreating { get; private set; }
        public void Retreat() => Retreating = true;
    }

    public sealed class EnemyShip : Behaviour
    {
        /// <summary>
        /// GameManager rewrites this every frame from the stage's phase and timer, so a value set
        /// elsewhere lasts only until its next update.
        /// </summary>
        public bool Armed { get; set; }
    }
}

namespace Marlevo.Services
{
    public sealed class RewardedAd : Behaviour
    {
        public bool Ready => false;
    }
}

namespace Marlevo.Presentation
{
    public static class ChipMusic
    {
        public const int SampleRate = 22050;
        /// <summary>
        /// SampleRate samples last exactly one second at the rate ToClip gives the clip.
        /// </summary>
        public static float[] RenderLevel() => new float[SampleRate];
        public static float[] RenderVictory() => new float[SampleRate];
        public static AudioClip ToClip(float[] samples, string name) => new(name, samples, 1, SampleRate);
    }
}

namespace Marlevo.Flow
{
    public static class Loc
    {
        static readonly Dictionary<string, string> En = new()
        {
            ["level_card"] = "Level {0}\n{1}",
            ["level1_name"] = "Sunny Day",
            ["level2_name"] = "Sunset",
            ["level3_name"] = "Full Moon",
        };

        public static string T(string key, params object[] args) =>
            En.TryGetValue(key, out var f) ? string.Format(CultureInfo.InvariantCulture, f, args) : key;
    }
}
