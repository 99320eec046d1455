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
    public static readonly int[] WaveIds =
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
        if (!Component.Alive(cachedCamera)) cachedCamera = Camera.Main;
        float r = 0f;
        if (cachedCamera != null)
        {
            var c = cachedCamera.Transform.Position;
            float dx = p.X - c.X, dz = p.Z - c.Z;
            r = MathF.Sqrt(dx * dx + dz * dz);
        }
        return Sum(p.X, p.Z, r, CurrentTime);
    }

    Vector3 Sum(float px, float pz, float r, float t)
    {
        Vector3 sum = Vector3.Zero;
        foreach (var w in waves)
        {
            float wavelength = w.W;
            float fade = MathX.Clamp01(1f - r / (8f * wavelength));
            float k = 2f * MathF.PI / wavelength;
            float c = MathF.Sqrt(Gravity / k);
            float len = MathF.Sqrt(w.X * w.X + w.Y * w.Y);
            float dx = len > 0 ? w.X / len : 0f, dy = len > 0 ? w.Y / len : 0f;
            float f = k * (dx * px + dy * pz - c * t);
            float a = w.Z * fade / k;
            float cos = MathF.Cos(f);
            sum.X += dx * a * cos;
            sum.Y += a * MathF.Sin(f);
            sum.Z += dy * a * cos;
        }
        return sum;
    }

    /// <summary>World height of the water surface at q's horizontal position (q.y is ignored).</summary>
    public float GetHeight(Vector3 q)
    {
        // A Gerstner surface moves points sideways: find the rest position whose displaced point lies above q.
        var p = new Vector3(q.X, 0f, q.Z);
        for (int i = 0; i < 3; i++)
        {
            var d = Displacement(p);
            p = new Vector3(q.X - d.X, 0f, q.Z - d.Z);
        }
        return seaLevel + Displacement(p).Y;
    }
}
