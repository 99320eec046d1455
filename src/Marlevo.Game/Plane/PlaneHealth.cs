using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Marlevo.Presentation;

namespace Marlevo.Plane;

/// <summary>Hull strength of the player's plane, 100 (intact) to 0, and its visible damage: smoke and then
/// fire from up to five spots on the airframe, and a burst of fire and smoke when it is destroyed.</summary>
public sealed class PlaneHealth : Behaviour
{
    public const int SpotCount = 5;
    /// <summary>Hull at or below which the first spot smokes / burns.</summary>
    public const float SmokeBelow = 66f, FireBelow = 33f;
    /// <summary>Particles per second of one emitter at the lowest and highest level.</summary>
    public const float SmokeRateLow = 6f, SmokeRateHigh = 22f, FireRateLow = 8f, FireRateHigh = 40f;

    /// <summary>Hull strength in percent, 0..100.</summary>
    public float Value { get; private set; } = 100f;
    /// <summary>True from the explosion until the hull is set again.</summary>
    public bool Exploded { get; private set; }
    /// <summary>Game time of the last damaging hit; far in the past at creation so no hit counts as recent.</summary>
    public float LastHitTime { get; private set; } = -10f;
    public float Fraction => Value / 100f;
    /// <summary>How many times the plane has exploded.</summary>
    public int ExplodeCount { get; private set; }

    internal ParticleEmitter[] smoke = [];
    internal ParticleEmitter[] fire = [];
    internal ParticleEmitter? explosionFire, explosionSmoke;
    internal readonly List<Renderer> renderers = new();
    readonly Vector3[] spots = new Vector3[SpotCount];

    /// <summary>Damage spots in the body frame: left engine, right engine, fuselage, left wing, right wing.</summary>
    public ReadOnlySpan<Vector3> DamageSpots => spots;
    public IReadOnlyList<ParticleEmitter> SmokeEmitters => smoke;
    public IReadOnlyList<ParticleEmitter> FireEmitters => fire;
    public ParticleEmitter? ExplosionFire => explosionFire;
    public ParticleEmitter? ExplosionSmoke => explosionSmoke;
    public IReadOnlyList<Renderer> Renderers => renderers;

    protected override void Awake()
    {
        // The hull is what draws the plane; smoke, spray and other emitters never count.
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>())
            if (r.enabled && !r.IsParticleRenderer) renderers.Add(r);

        // Spots are placed before any emitter exists, so the emitters never enlarge the box.
        ComputeSpots();
        smoke = new ParticleEmitter[SpotCount];
        fire = new ParticleEmitter[SpotCount];
        for (int i = 0; i < SpotCount; i++)
        {
            smoke[i] = Effects.Smoke(Transform, spots[i]);
            fire[i] = Effects.Fire(Transform, spots[i]);
        }
        explosionFire = Effects.ExplosionFire();
        explosionSmoke = Effects.ExplosionSmoke();
    }

    void ComputeSpots()
    {
        // Box of the drawn shape: from a zero box at the plane's position, grown over every renderer.
        var box = new Bounds(Transform.Position, Vector3.Zero);
        foreach (var r in renderers) box.Encapsulate(r.WorldBounds);
        var c = Transform.InverseTransformPoint(box.Center);
        var e = Vector3.Abs(Transform.InverseTransformVector(box.Extents));

        var left = Transform.Find("NacelleL");
        var right = Transform.Find("NacelleR");
        spots[0] = left != null ? Transform.InverseTransformPoint(left.Position) : new(c.X - 0.22f * e.X, c.Y + 0.4f * e.Y, c.Z);
        spots[1] = right != null ? Transform.InverseTransformPoint(right.Position) : new(c.X + 0.22f * e.X, c.Y + 0.4f * e.Y, c.Z);
        spots[2] = new(c.X, c.Y + 0.3f * e.Y, c.Z - 0.1f * e.Z);
        spots[3] = new(c.X - 0.45f * e.X, c.Y + 0.5f * e.Y, c.Z);
        spots[4] = new(c.X + 0.45f * e.X, c.Y + 0.5f * e.Y, c.Z);
    }

    protected override void Update() => UpdateEffects(immediate: false);

    protected override void OnDestroy()
    {
        // The explosion emitters live outside the plane's hierarchy; they go with it.
        if (explosionFire != null) SceneObject.Destroy(explosionFire.SceneObject);
        if (explosionSmoke != null) SceneObject.Destroy(explosionSmoke.SceneObject);
    }

    /// <summary>Sets the hull (clamped to 0..100), shows the plane again and sets its smoke and fire at once.</summary>
    public void SetHealth(float value)
    {
        Value = Math.Clamp(value, 0f, 100f);
        Exploded = false;
        foreach (var r in renderers) r.enabled = true;
        UpdateEffects(immediate: true);
    }

    /// <summary>Sets the number only: the look, the exploded state and the renderers stay as they are.</summary>
    public void SetValueSilently(float value) => Value = Math.Clamp(value, 0f, 100f);

    /// <summary>Takes <paramref name="amount"/> off the hull. Never explodes the plane by itself.</summary>
    public void Damage(float amount)
    {
        if (amount <= 0f || Exploded) return;
        Value = MathF.Max(0f, Value - amount);
        LastHitTime = Time.time;
    }

    /// <summary>Destroys the plane on screen: hides it and plays the explosion where it is.</summary>
    public void Explode()
    {
        if (Exploded) return;
        ExplodeCount++;
        Value = 0f;
        Exploded = true;
        foreach (var r in renderers) r.enabled = false;
        var at = Transform.Position;
        foreach (var ps in (ReadOnlySpan<ParticleEmitter?>)[explosionFire, explosionSmoke])
        {
            if (!Component.Alive(ps)) continue;
            ps!.Transform.Position = at;
            ps.Play();
        }
        UpdateEffects(immediate: true);
    }

    /// <summary>Smoke level 0..1: starts below 66 and is full at 0; 0 once exploded.</summary>
    public static float SmokeLevel(float value, bool exploded) => exploded ? 0f : MathX.Clamp01((SmokeBelow - value) / SmokeBelow);
    /// <summary>Fire level 0..1: starts below 33 and is full at 0; 0 once exploded.</summary>
    public static float FireLevel(float value, bool exploded) => exploded ? 0f : MathX.Clamp01((FireBelow - value) / FireBelow);

    /// <summary>How many of <paramref name="n"/> spots burn at <paramref name="level"/>.</summary>
    public static int ActiveSpots(int n, float level) => level <= 0f ? 0 : Math.Clamp((int)MathF.Ceiling(n * level), 1, n);

    void UpdateEffects(bool immediate)
    {
        Drive(smoke, SmokeLevel(Value, Exploded), SmokeRateLow, SmokeRateHigh, immediate);
        Drive(fire, FireLevel(Value, Exploded), FireRateLow, FireRateHigh, immediate);
    }

    static void Drive(ParticleEmitter[] set, float level, float lo, float hi, bool immediate)
    {
        int n = ActiveSpots(set.Length, level);
        float rate = lo + (hi - lo) * level;
        for (int i = 0; i < set.Length; i++)
        {
            var ps = set[i];
            if (!Component.Alive(ps)) continue;
            if (i < n)
            {
                ps.rateOverTime = rate;
                if (!ps.IsPlaying) ps.Play();
            }
            else if (ps.IsPlaying || (immediate && ps.ParticleCount > 0))
            {
                ps.Stop(withChildren: true, immediate ? StopBehavior.StopEmittingAndClear : StopBehavior.StopEmitting);
            }
        }
    }
}
