using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Presentation;
using Marlevo.Shared;

namespace Marlevo.World;

/// <summary>One whale's visit: it rises from the deep, swims along the swell blowing spouts and dives again,
/// or it leaps clear of the water one to three times in a row. When the visit is over it switches itself off
/// and waits in the spawner's pool to be used again.</summary>
public sealed class Whale : Behaviour
{
    /// <summary>Seconds the rise from the deep takes.</summary>
    public const float RiseTime = 5f;
    /// <summary>Seconds the dive back down takes.</summary>
    public const float DiveTime = 9f;
    /// <summary>Sea floor the whale keeps clear of, metres.</summary>
    public const float FloorMargin = 0.5f;

    /// <summary>The blow spout, played once per spout.</summary>
    public ParticleEmitter? spout;
    /// <summary>The tail flukes, swung by a local pitch.</summary>
    public Transform? flukes;
    public float swimSpeed = 2.5f;
    /// <summary>Depth of the floating whale below the surface, in units of <see cref="size"/>.</summary>
    public float floatDepth = 1.1f;
    /// <summary>Uniform scale of the whale and unit of its depths and jump speeds.</summary>
    public float size = 2.5f;
    /// <summary>Probability that a visit is a series of leaps.</summary>
    public float breachChance = 0.6f;
    /// <summary>How far the body reaches below its centre, from its centre to nose or flukes, and out to a
    /// flipper tip, in units of <see cref="size"/>: what has to stay clear of the sea floor.</summary>
    public float bodyRadius = 1.3f;
    public float bodyHalfLength = 5.2f;
    public float bodyHalfWidth = 3.3f;

    public bool Finished { get; private set; } = true;

    Vector3 heading;
    float time, surfaceDuration, nextSpout;
    bool breaching;
    int jumpsLeft, breachPhase;
    float phaseTime;
    Vector3 velocity;
    float roll;
    // The facing of the last heading that had one: a whale sent straight up or down keeps it.
    Quaternion facing = Quaternion.Identity;
    Vector3 position;
    float pitch;

    public Vector3 Heading => heading;
    public float VisitTime => time;
    public float SurfaceDuration => surfaceDuration;
    public bool Breaching => breaching;
    public int JumpsLeft => jumpsLeft;
    /// <summary>0 approach, 1 airborne, 2 re-entry.</summary>
    public int BreachPhase => breachPhase;
    public Vector3 Velocity => velocity;
    /// <summary>Pitch in degrees (positive is nose down) and roll in degrees of the current pose.</summary>
    public float Pitch => pitch;
    public float Roll => roll;

    /// <summary>The water height at a point; 0 without a registered ocean.</summary>
    public static float Surface(Vector3 p) => OceanWaves.Instance is { } o ? o.GetHeight(p) : 0f;

    /// <summary>Starts a visit at the horizontal position, heading along the horizontal part of the direction.</summary>
    public void Begin(Vector3 position, Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        float len = flat.Length();
        heading = len > 1e-5f ? flat / len : Vector3.Zero;
        if (heading != Vector3.Zero) facing = MathX.LookRotation(heading, Vector3.UnitY);

        // Set, never multiplied: a whale used again must not grow with every visit.
        Transform.LocalScale = new Vector3(size);
        this.position = new Vector3(position.X, -10f * size, position.Z);
        pitch = 0f;
        roll = 0f;
        velocity = Vector3.Zero;
        this.position.Y = MathF.Max(this.position.Y, FloorClearance(this.position, 0f, 0f));
        Transform.SetPositionAndRotation(this.position, facing);

        time = 0f;
        surfaceDuration = EffectsRng.Range(18f, 35f);
        nextSpout = 6f;
        breaching = EffectsRng.Value < breachChance;
        jumpsLeft = EffectsRng.Range(1, 4);
        breachPhase = 0;
        phaseTime = 0f;
        Finished = false;
        SceneObject.SetActive(true);
    }

    /// <summary>Ends the visit; the whale stays in the pool for reuse.</summary>
    public void End()
    {
        Finished = true;
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Finished) return;
        Step(Time.deltaTime);
    }

    /// <summary>Advances the visit by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (Finished) return;
        time += dt;
        if (breaching) { Breach(dt); return; }

        float t = time;
        Swim(heading * (dt * swimSpeed * size * 0.5f));
        float floating = Surface(position) - floatDepth * size + 0.12f * size * MathF.Sin(0.7f * t);
        float y = floating;
        float fluke = 6f * MathF.Sin(0.9f * t);

        if (t < RiseTime)
        {
            // Up from nine sizes deep, nose up and levelling out.
            float h = Smooth(MathX.Clamp01(t / RiseTime));
            y = floating - (1f - h) * 9f * size;
            pitch = -8f + 8f * h;
        }
        else if (t < surfaceDuration)
        {
            pitch = 0f;
            if (t >= nextSpout)
            {
                spout?.Play();
                nextSpout = t + EffectsRng.Range(7f, 12f);
            }
        }
        else
        {
            float s = MathX.Clamp01((t - surfaceDuration) / DiveTime);
            if (s >= 1f) { End(); return; }
            Swim(heading * (dt * size * 1.5f * s));
            y = floating - 14f * size * s * s;
            pitch = 38f * Smooth(s);
            fluke = -25f * s;
        }

        position.Y = MathF.Max(y, FloorClearance(position, pitch, 0f));
        Transform.SetPositionAndRotation(position, facing * MathX.AngleAxis(pitch, Vector3.UnitX));
        if (flukes != null) flukes.LocalRotation = MathX.AngleAxis(fluke, Vector3.UnitX);
    }

    void Breach(float dt)
    {
        phaseTime += dt;
        switch (breachPhase)
        {
            case 0:
                Swim(heading * (dt * 3f * swimSpeed));
                float target = Surface(position) - 8f * size;
                position.Y += (target - position.Y) * (1f - MathF.Exp(-2f * dt));
                pitch = -50f * MathX.Clamp01(phaseTime / 3f);
                if (phaseTime > 3f)
                {
                    float up = EffectsRng.Range(14f, 18f);
                    float root = MathF.Sqrt(size);
                    velocity = heading * (4f * root) + Vector3.UnitY * (up * root);
                    roll = 0f;
                    float surface = Surface(position);
                    position.Y = surface - 2f * size;
                    Effects.Splash(new Vector3(position.X, surface, position.Z), 0.7f * size);
                    breachPhase = 1;
                    phaseTime = 0f;
                }
                break;
            case 1:
                velocity += Engine.Physics.Physics.gravity * dt;
                Swim(new Vector3(velocity.X, 0f, velocity.Z) * dt);
                position.Y += velocity.Y * dt;
                float horizontal = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z);
                pitch = -MathF.Atan2(velocity.Y, horizontal) * MathX.Rad2Deg;
                roll = MathX.MoveTowards(roll, 80f, 45f * dt);
                float here = Surface(position);
                if (velocity.Y < 0f && position.Y < here + size)
                {
                    Effects.Splash(new Vector3(position.X, here, position.Z), 1.2f * size);
                    breachPhase = 2;
                    phaseTime = 0f;
                }
                break;
            default:
                velocity += (heading * swimSpeed - velocity) * (1f - MathF.Exp(-1.5f * dt));
                Swim(new Vector3(velocity.X, 0f, velocity.Z) * dt);
                position.Y = MathF.Min(position.Y, Surface(position) - 2f * size) - 2f * size * dt;
                roll = MathX.MoveTowards(roll, 0f, 40f * dt);
                pitch = 30f * (1f - MathX.Clamp01(phaseTime / 4f));
                if (phaseTime > 4f)
                {
                    jumpsLeft--;
                    if (jumpsLeft <= 0) { End(); return; }
                    breachPhase = 0;
                    phaseTime = 0f;
                }
                break;
        }

        position.Y = MathF.Max(position.Y, FloorClearance(position, pitch, roll));
        Transform.SetPositionAndRotation(position, facing * MathX.Euler(pitch, 0f, roll));
        if (flukes != null) flukes.LocalRotation = MathX.AngleAxis(15f * MathF.Sin(2.5f * time), Vector3.UnitX);
    }

    /// <summary>Moves horizontally unless the water there is too shallow to float in: a whale never swims
    /// onto a beach or into a hillside.</summary>
    void Swim(Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        var next = position + delta;
        if (FootprintFloor(next) is float floor && floor > Surface(next) - (floatDepth + bodyRadius) * size) return;
        position = next;
    }

    /// <summary>The lowest height of the whale's centre that keeps its whole body, pitched and rolled as it is,
    /// above the sea floor; far below everything where there is no terrain.</summary>
    float FloorClearance(Vector3 at, float pitchDeg, float rollDeg)
    {
        if (FootprintFloor(at) is not float floor) return float.NegativeInfinity;
        float sinP = MathF.Abs(MathF.Sin(pitchDeg * MathX.Deg2Rad));
        float sinR = MathF.Abs(MathF.Sin(rollDeg * MathX.Deg2Rad)), cosR = MathF.Abs(MathF.Cos(rollDeg * MathX.Deg2Rad));
        // Rolled over, a flipper hangs below the belly; pitched, the nose or the flukes do.
        float below = bodyRadius * cosR + bodyHalfWidth * sinR + bodyHalfLength * sinP;
        return floor + size * below + FloorMargin;
    }

    /// <summary>The highest ground under the whale's outline (centre, nose and flukes, both flippers), or null
    /// without a terrain.</summary>
    float? FootprintFloor(Vector3 at)
    {
        if (Stage.ActiveTerrain is not { } t) return null;
        var along = (heading != Vector3.Zero ? heading : Vector3.Transform(Vector3.UnitZ, facing)) * (bodyHalfLength * size);
        var across = new Vector3(along.Z, 0f, -along.X) * (bodyHalfWidth / bodyHalfLength);
        float floor = t.WorldHeight(at);
        floor = MathF.Max(floor, t.WorldHeight(at + along));
        floor = MathF.Max(floor, t.WorldHeight(at - along));
        floor = MathF.Max(floor, t.WorldHeight(at + across));
        return MathF.Max(floor, t.WorldHeight(at - across));
    }

    /// <summary>World height of the ground under a point, or null without a terrain.</summary>
    public static float? SeaFloor(Vector3 at) => Stage.ActiveTerrain is { } t ? t.WorldHeight(at) : null;

    static float Smooth(float s) => 3f * s * s - 2f * s * s * s;
}
