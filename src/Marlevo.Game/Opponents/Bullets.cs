using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;
using Marlevo.Plane;
using Marlevo.Presentation;
using Marlevo.Shared;
using Marlevo.World;

namespace Marlevo.Opponents;

/// <summary>Every enemy round in flight. The guns hand their shots here; each round flies straight at a
/// constant velocity, is tested along the path it covers each frame, takes hull points from the player's
/// plane when that path meets one of its colliders, and stops on the first solid thing, the ground or the
/// sea. The tracer objects that show the rounds are pooled and reused, so steady firing creates nothing.</summary>
public sealed class Bullets : Behaviour
{
    /// <summary>Seconds a round flies before it is spent.</summary>
    public const float Life = 2.5f;
    /// <summary>Size of a tracer: 0.35 m thick, 9 m long along its flight.</summary>
    public static readonly Vector3 TracerScale = new(0.35f, 0.35f, 9f);
    /// <summary>Colour of the tracers, a warm yellow.</summary>
    public static readonly Color TracerColor = new(1f, 0.85f, 0.35f, 1f);

    /// <summary>Most rounds in flight at once. The guns of a stage stay far below it (five fighters and four
    /// ships firing without pause keep about 225 in the air); should it ever be reached, the oldest round,
    /// the one nearest the end of its life, makes room for the new one.</summary>
    public int maxRounds = 512;

    /// <summary>One round in flight.</summary>
    public struct Round
    {
        public Transform t;
        public Vector3 velocity;
        public float life;
        public float damage;
    }

    List<Round> active = new();
    Stack<Transform> pool = new();
    Material material = null!;
    Mesh mesh = null!;
    ParticleEmitter sparks = null!, spray = null!;
    float waterCeiling;

    /// <summary>The rounds in flight, oldest first.</summary>
    public IReadOnlyList<Round> Active => active;
    /// <summary>Tracer objects idle in the pool.</summary>
    public int Pooled => pool.Count;
    /// <summary>Tracer objects ever made (in flight or idle); the pool only grows.</summary>
    public int TracerCount { get; private set; }
    public Material Material => material;

    protected override void Awake()
    {
        material = new Material(ShaderNames.SpritesDefault, "Tracer")
        {
            color = TracerColor,
            blend = BlendMode.AlphaBlend,
            renderQueue = 3100,
        };
        // Drawn by the host as a streak at least 3 pixels wide, so that rounds far off stay visible.
        material.SetFloat(ShaderProps.StreakMinPixels, 3f);
        mesh = Primitives.Cube;
        active = new List<Round>(maxRounds);
        pool = new Stack<Transform>(maxRounds);
        sparks = HitSparks(Transform);
        spray = WaterSpray(Transform);
    }

    /// <summary>Sends a round from <paramref name="position"/> (world, metres) with <paramref name="velocity"/>
    /// (m/s) that takes <paramref name="damage"/> hull points from the plane it hits.</summary>
    public void Fire(Vector3 position, Vector3 velocity, float damage)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(velocity.X + velocity.Y + velocity.Z)) return;
        if (active.Count >= Math.Max(1, maxRounds))
        {
            Recycle(active[0].t);
            active.RemoveAt(0);
        }
        var t = pool.Count > 0 ? pool.Pop() : NewTracer();
        t.SceneObject.GetComponent<MeshRenderer>()!.enabled = true;
        t.Position = position;
        // Along the line of flight; a round with no velocity keeps the tracer's last turn.
        if (velocity.LengthSquared() > 1e-12f) t.Rotation = MathX.LookRotation(velocity, Vector3.UnitY);
        active.Add(new Round { t = t, velocity = velocity, life = Life, damage = damage });
    }

    /// <summary>Makes idle tracers until <paramref name="rounds"/> rounds can be in flight without a new one.</summary>
    public void Prepare(int rounds)
    {
        int wanted = Math.Min(rounds, Math.Max(1, maxRounds));
        while (TracerCount < wanted)
        {
            var t = NewTracer();
            t.SceneObject.GetComponent<MeshRenderer>()!.enabled = false;
            pool.Push(t);
        }
    }

    /// <summary>Ends every round in flight at once; nothing is hit.</summary>
    public void Clear()
    {
        foreach (var r in active) Recycle(r.t);
        active.Clear();
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>Moves every round by <paramref name="dt"/> seconds, newest first, removing spent ones in place.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        var waves = OceanWaves.Instance;
        waterCeiling = WaterCeiling(waves);
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var r = active[i];
            // A frame longer than the round's remaining life still covers the path it had left.
            float flight = MathF.Min(dt, r.life);
            r.life -= dt;
            var from = r.t.Position;
            var step = r.velocity * flight;
            float length = step.Length();
            if (length > 0f && Physics.Raycast(from, r.velocity, out var hit, length, Physics.AllLayers))
            {
                Strike(hit, r.damage);
                End(i);
                continue;
            }
            var to = from + step;
            if (HitsSurface(waves, from, to, out var impact, out bool water))
            {
                Burst(water ? spray : sparks, impact, water ? 6 : 4);
                End(i);
                continue;
            }
            if (r.life <= 0f) { End(i); continue; }
            r.t.Position = to;
            active[i] = r;
        }
    }

    void End(int i)
    {
        Recycle(active[i].t);
        active.RemoveAt(i);
    }

    void Strike(in RaycastHit hit, float damage)
    {
        var hull = FindHull(hit.collider.Transform);
        // A stage that has ended spares the plane: rounds still in the air find it landed or gone.
        if (hull != null && Stage.InFlight) hull.Damage(damage);
        if (hull != null) SoundCues.Raise(SoundCue.HullHit, hit.point);
        Burst(sparks, hit.point, hull != null ? 8 : 4);
    }

    static PlaneHealth? FindHull(Transform? t)
    {
        for (; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<PlaneHealth>() is { } h) return h;
        return null;
    }

    /// <summary>Highest the sea can reach: still water plus every wave's amplitude. Below it a round is
    /// tested against the water itself.</summary>
    static float WaterCeiling(OceanWaves? waves)
    {
        if (waves == null) return 0f;
        float a = 0f;
        foreach (var w in waves.waves) a += MathF.Abs(w.Z) * w.W / MathF.Tau;
        return waves.seaLevel + a;
    }

    /// <summary>True when the segment ends below the sea or the ground that no collider stands for; the
    /// impact is where it crossed (linearly between the two ends' clearances).</summary>
    bool HitsSurface(OceanWaves? waves, Vector3 from, Vector3 to, out Vector3 impact, out bool water)
    {
        impact = to;
        water = false;
        if (MathF.Min(from.Y, to.Y) < waterCeiling)
        {
            float seaTo = waves != null ? waves.GetHeight(to) : 0f;
            if (to.Y < seaTo)
            {
                float seaFrom = waves != null ? waves.GetHeight(from) : 0f;
                impact = Crossing(from, to, from.Y - seaFrom, to.Y - seaTo);
                water = true;
                return true;
            }
        }
        float groundTo = RingField.GroundHeight(to);
        if (to.Y < groundTo)
        {
            impact = Crossing(from, to, from.Y - RingField.GroundHeight(from), to.Y - groundTo);
            return true;
        }
        return false;
    }

    static Vector3 Crossing(Vector3 from, Vector3 to, float above, float below)
    {
        float k = above > 0f ? above / (above - below) : 0f;
        return Vector3.Lerp(from, to, MathX.Clamp01(k));
    }

    /// <summary>Grows an emitter's particle buffer to its full size now, so that busy moments later find it
    /// big enough and allocate nothing (no particle is emitted and no random number drawn for it).</summary>
    internal static ParticleEmitter Reserve(ParticleEmitter ps)
    {
        ps.Reserve();
        return ps;
    }

    static void Burst(ParticleEmitter ps, Vector3 at, int count)
    {
        ps.Transform.Position = at;
        ps.Emit(count);
    }

    Transform NewTracer()
    {
        var o = new SceneObject("Tracer", SceneObject.Scene);
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalScale = TracerScale;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.material = material;
            r.castShadows = false;
            r.receiveShadows = false;
        });
        TracerCount++;
        return o.Transform;
    }

    /// <summary>Puts a tracer back into the pool. It is hidden rather than deactivated, which keeps the
    /// object (and the frame) free of the bookkeeping a deactivation does.</summary>
    void Recycle(Transform t)
    {
        t.SceneObject.GetComponent<MeshRenderer>()!.enabled = false;
        pool.Push(t);
    }

    /// <summary>Sparks where a round strikes: a few short-lived hot specks.</summary>
    static ParticleEmitter HitSparks(Transform parent)
    {
        var ps = Effects.Create("TracerSparks", parent, Vector3.Zero, Effects.FireMaterial);
        ps.startLifetime = new(0.15f, 0.35f);
        ps.startSpeed = new(6f, 18f);
        ps.startSize = new(0.8f, 1.8f);
        ps.startColor = StartColor.Between(new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.6f, 0.2f, 1f));
        ps.maxParticles = 200;
        ps.radius = 0.3f;
        Effects.Fade(ps, new Color(1f, 0.3f, 0.05f), 1f);
        Effects.Grow(ps, 1f, 0.3f);
        return Reserve(ps);
    }

    /// <summary>A little spout where a round meets the sea.</summary>
    static ParticleEmitter WaterSpray(Transform parent)
    {
        var ps = Effects.Create("TracerSpray", parent, Vector3.Zero, Effects.SmokeMaterial);
        ps.startLifetime = new(0.5f, 0.9f);
        ps.startSpeed = new(3f, 8f);
        ps.startSize = new(0.8f, 1.8f);
        ps.startColor = new Color(1f, 1f, 1f, 0.8f);
        ps.gravityModifier = 1f;
        ps.maxParticles = 240;
        ps.radius = 0.4f;
        Effects.Fade(ps, Color.White, 1f);
        Effects.Grow(ps, 1f, 2f);
        return Reserve(ps);
    }
}
