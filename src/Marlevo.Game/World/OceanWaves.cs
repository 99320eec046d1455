using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.World;

/// <summary>The sea: a sum of Gerstner waves, each faded out with horizontal distance from the main camera.
/// The surface shader evaluates the same sum, so whatever floats here sits on the drawn water.</summary>
public sealed class OceanWaves : Behaviour
{
    const float Gravity = 9.8f;

    public Material? material;
    /// <summary>Height of still water, metres.</summary>
    public float seaLevel;
    /// <summary>Per wave: direction along world x and z (x, y; normalised before use), steepness (z), wavelength in metres (w).</summary>
    public Vector4[] waves =
    {
        new(1f, 0.3f, 0.08f, 80f),
        new(0.6f, 1f, 0.08f, 45f),
        new(-0.3f, 1f, 0.07f, 22f),
        new(0.9f, -0.5f, 0f, 13f),
    };

    Camera? cachedCamera;

    sealed class Shared
    {
        public OceanWaves? instance;
    }

    public static readonly int OceanTimeId = ShaderProperty.Id(ShaderProps.OceanTime);
    static readonly int[] WaveIds =
    {
        ShaderProperty.Id(ShaderProps.WaveA), ShaderProperty.Id(ShaderProps.WaveB), ShaderProperty.Id(ShaderProps.WaveC), ShaderProperty.Id(ShaderProps.WaveD),
    };

    /// <summary>The registered surface of the running game, or null.</summary>
    public static OceanWaves? Instance => Runtime.HasCurrent ? Runtime.Current.Service<Shared>().instance : null;

    /// <summary>The wave clock: game time while the game runs.</summary>
    public static float CurrentTime => Time.time;

    protected override void OnEnable() => Runtime.Current.Service<Shared>().instance = this;

    protected override void OnDisable()
    {
        var s = Runtime.Current.Service<Shared>();
        if (s.instance == this) s.instance = null;
    }

    protected override void Update() => FeedMaterial();

    /// <summary>Publishes the clock and the wave vectors to the surface shader.</summary>
    public void FeedMaterial()
    {
        Runtime.Current.Render.Globals.SetFloat(OceanTimeId, CurrentTime);
        if (material == null) return;
        int n = Math.Min(WaveIds.Length, waves.Length);
        for (int i = 0; i < n; i++) material.SetVector(WaveIds[i], waves[i]);
    }

    /// <summary>Offset by which the waves move the surface point whose rest position has p's horizontal position.
    /// x and z are the horizontal shift, y the height above <see cref="seaLevel"/>.</summary>
    public Vector3 Displacement(Vector3 p)
    {
        bool hasCamera = CameraPosition(out var c);
        return Sum(p.X, p.Z, hasCamera, c, Terms());
    }

    /// <summary>World height of the water surface at q's horizontal position (q.y is ignored).</summary>
    public float GetHeight(Vector3 q) => Heights().Height(q);

    /// <summary>Heights at many points of one frame: the camera and the wave terms are looked up once for
    /// all of them. Good only until the waves or the clock change.</summary>
    public HeightSampler Heights()
    {
        bool hasCamera = CameraPosition(out var c);
        return new HeightSampler(Terms(), hasCamera, c, seaLevel);
    }

    public readonly ref struct HeightSampler
    {
        readonly ReadOnlySpan<WaveTerm> terms;
        readonly bool hasCamera;
        readonly Vector3 camera;
        readonly float seaLevel;

        internal HeightSampler(ReadOnlySpan<WaveTerm> terms, bool hasCamera, Vector3 camera, float seaLevel)
        {
            this.terms = terms;
            this.hasCamera = hasCamera;
            this.camera = camera;
            this.seaLevel = seaLevel;
        }

        /// <summary>World height of the water surface at q's horizontal position (q.y is ignored).</summary>
        public float Height(Vector3 q)
        {
            // A Gerstner surface moves points sideways: find the rest position whose displaced point lies above q.
            // The search needs only the sideways shift and the answer only the height, so each sum works out
            // the half it needs: the same numbers as the full sum, at half the sines and cosines.
            float px = q.X, pz = q.Z;
            for (int i = 0; i < 3; i++)
            {
                var d = Shift(px, pz, hasCamera, camera, terms);
                px = q.X - d.X;
                pz = q.Z - d.Y;
            }
            return seaLevel + OceanWaves.Height(px, pz, hasCamera, camera, terms);
        }
    }

    bool CameraPosition(out Vector3 position)
    {
        if (!Component.Alive(cachedCamera)) cachedCamera = Camera.Main;
        position = cachedCamera != null ? cachedCamera.Transform.Position : default;
        return cachedCamera != null;
    }

    /// <summary>What a wave contributes that does not depend on the point: worked out once per clock tick
    /// (and again whenever a wave is changed), not once per wave per query. Foam alone asks for thousands
    /// of heights a frame.</summary>
    internal struct WaveTerm
    {
        public Vector4 source;
        public float dx, dy, k, phaseShift, steepness, fadeRange;
    }

    WaveTerm[] terms = [];
    Vector4[]? termsWaves;
    float termsTime = float.NaN;

    ReadOnlySpan<WaveTerm> Terms()
    {
        float t = CurrentTime;
        var w = waves;
        if (t == termsTime && ReferenceEquals(w, termsWaves) && Unchanged(w)) return terms;
        if (terms.Length != w.Length) terms = new WaveTerm[w.Length];
        for (int i = 0; i < w.Length; i++)
        {
            var v = w[i];
            float k = 2f * MathF.PI / v.W;
            float c = MathF.Sqrt(Gravity / k);
            float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
            terms[i] = new WaveTerm
            {
                source = v,
                dx = len > 0 ? v.X / len : 0f,
                dy = len > 0 ? v.Y / len : 0f,
                k = k,
                phaseShift = c * t,
                steepness = v.Z,
                fadeRange = 8f * v.W,
            };
        }
        termsTime = t;
        termsWaves = w;
        return terms;
    }

    bool Unchanged(Vector4[] w)
    {
        if (terms.Length != w.Length) return false;
        for (int i = 0; i < w.Length; i++)
            if (terms[i].source != w[i]) return false;
        return true;
    }

    static float Distance(float px, float pz, bool hasCamera, Vector3 camera)
    {
        if (!hasCamera) return 0f;
        float cx = px - camera.X, cz = pz - camera.Z;
        return MathF.Sqrt(cx * cx + cz * cz);
    }

    /// <summary>The x and z of <see cref="Sum"/> (as x and y).</summary>
    static Vector2 Shift(float px, float pz, bool hasCamera, Vector3 camera, ReadOnlySpan<WaveTerm> terms)
    {
        float r = Distance(px, pz, hasCamera, camera);
        float sx = 0f, sz = 0f;
        for (int i = 0; i < terms.Length; i++)
        {
            ref readonly var w = ref terms[i];
            float fade = MathX.Clamp01(1f - r / w.fadeRange);
            float a = w.steepness * fade / w.k;
            if (a == 0f) continue;
            float cos = MathF.Cos(w.k * (w.dx * px + w.dy * pz - w.phaseShift));
            sx += w.dx * a * cos;
            sz += w.dy * a * cos;
        }
        return new Vector2(sx, sz);
    }

    /// <summary>The y of <see cref="Sum"/>.</summary>
    static float Height(float px, float pz, bool hasCamera, Vector3 camera, ReadOnlySpan<WaveTerm> terms)
    {
        float r = Distance(px, pz, hasCamera, camera);
        float y = 0f;
        for (int i = 0; i < terms.Length; i++)
        {
            ref readonly var w = ref terms[i];
            float fade = MathX.Clamp01(1f - r / w.fadeRange);
            float a = w.steepness * fade / w.k;
            if (a == 0f) continue;
            y += a * MathF.Sin(w.k * (w.dx * px + w.dy * pz - w.phaseShift));
        }
        return y;
    }

    static Vector3 Sum(float px, float pz, bool hasCamera, Vector3 camera, ReadOnlySpan<WaveTerm> terms)
    {
        float r = 0f;
        if (hasCamera)
        {
            float cx = px - camera.X, cz = pz - camera.Z;
            r = MathF.Sqrt(cx * cx + cz * cz);
        }
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < terms.Length; i++)
        {
            ref readonly var w = ref terms[i];
            float fade = MathX.Clamp01(1f - r / w.fadeRange);
            float a = w.steepness * fade / w.k;
            // A flat or faded-out wave adds exactly nothing: skip its sine and cosine.
            if (a == 0f) continue;
            float f = w.k * (w.dx * px + w.dy * pz - w.phaseShift);
            float cos = MathF.Cos(f);
            sum.X += w.dx * a * cos;
            sum.Y += a * MathF.Sin(f);
            sum.Z += w.dy * a * cos;
        }
        return sum;
    }
}
