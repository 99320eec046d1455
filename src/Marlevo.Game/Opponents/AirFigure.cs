using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Marlevo.Plane;
using Marlevo.Presentation;
using Marlevo.Shared;

namespace Marlevo.Opponents;

/// <summary>A balloon or a zeppelin: an obstacle that drifts at a constant velocity, bobs up and down and sways
/// about the vertical. It has no collider: it is a capsule fitted once to its model, and the player's plane
/// is the path its origin covered since the last frame, widened by <see cref="hitMargin"/>. When the two meet
/// the obstacle bursts, once: the plane's hull takes <see cref="damage"/>, the burst plays (a zeppelin, with
/// <see cref="burns"/> set, goes up in flames as well) and the obstacle is hidden until the stage is cleared.</summary>
public sealed class AirFigure : Behaviour
{
    /// <summary>Hull points the plane loses when the obstacle bursts.</summary>
    public float damage = 20f;
    /// <summary>Metres added to the capsule's radius for the contact test: the plane's own size.</summary>
    public float hitMargin = 12f;
    /// <summary>When set, the burst also throws up a fireball (a zeppelin's gas).</summary>
    public bool burns;

    /// <summary>A jump of the plane longer than this in one frame is a reset, not a flight, metres.</summary>
    public const float LongestStep = 500f;

    Transform? player;
    PlaneHealth? health;
    Vector3 drift;
    Vector3 centerLocal;
    Vector3 axisLocal;
    float radius;
    float halfLength;
    float phase;
    bool popped;
    Vector3 lastPlane;
    // A burning obstacle's fireball, made with it and played when it bursts.
    ParticleEmitter? fire;

    public bool Popped => popped;
    public Vector3 Drift => drift;
    public float Radius => radius;
    public float HalfLength => halfLength;
    public Vector3 AxisLocal => axisLocal;
    public Vector3 CenterLocal => centerLocal;

    /// <summary>Readies the obstacle once its model is in place: <paramref name="plane"/> is the player's plane,
    /// <paramref name="drift"/> the constant velocity it drifts at (m/s, world axes).</summary>
    public void Init(AirplaneController? plane, Vector3 drift)
    {
        player = plane != null ? plane.Transform : null;
        health = plane != null ? plane.GetComponent<PlaneHealth>() : null;
        this.drift = drift;
        phase = Rng.Range(0f, 10f);
        FitCapsule();
        if (player != null) lastPlane = player.Position;
        if (burns && fire == null)
        {
            fire = Effects.ExplosionFire();
            fire.SceneObject.name = "FigureFire";
        }
    }

    /// <summary>The fireball of a burning obstacle (null for one that does not burn or before <see cref="Init"/>).</summary>
    public ParticleEmitter? Fire => fire;

    protected override void OnDestroy()
    {
        if (fire != null && fire.Exists) SceneObject.Destroy(fire.SceneObject);
    }

    /// <summary>The capsule round the model: measured on the obstacle's own axes (grown from its origin), so that
    /// its heading at the moment does not matter; the axis is the longest of the three sizes (ties go to x,
    /// then y), the radius half the mean of the other two, and the whole length along the axis the longest
    /// size.</summary>
    void FitCapsule()
    {
        var tr = Transform;
        Matrix4x4.Invert(tr.LocalToWorld, out var toLocal);
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.mesh == null || !r.SceneObject.ActiveInHierarchy) continue;
            box.Encapsulate(r.mesh.bounds.Transformed(r.Transform.LocalToWorld * toLocal));
        }
        centerLocal = box.Center;
        var l = Vector3.Abs(box.Size);
        float m = MathF.Max(l.X, MathF.Max(l.Y, l.Z));
        axisLocal = m == l.X ? Vector3.UnitX : m == l.Y ? Vector3.UnitY : Vector3.UnitZ;
        float s = tr.LossyScale.X;
        radius = (l.X + l.Y + l.Z - m) * 0.25f * s;
        halfLength = MathF.Max(0f, m * 0.5f * s - radius);
    }

    protected override void Update() => Step(Time.deltaTime, Time.time);

    internal void Step(float dt, float t)
    {
        if (popped) return;
        var tr = Transform;
        tr.Position += drift * dt + Vector3.UnitY * (1.5f * MathF.Sin(0.4f * (t + phase)) * dt);
        tr.Rotation = MathX.AngleAxis(2f * MathF.Sin(0.15f * (t + phase)) * dt, Vector3.UnitY) * tr.Rotation;
        if (player == null || !player.SceneObject.Exists) return;

        var c = tr.TransformPoint(centerLocal);
        var a = Vector3.Normalize(Vector3.Transform(axisLocal, tr.Rotation));
        var now = player.Position;
        var from = Vector3.DistanceSquared(now, lastPlane) > LongestStep * LongestStep ? now : lastPlane;
        lastPlane = now;
        if (SegmentDistance(from, now, c - a * halfLength, c + a * halfLength) < radius + hitMargin) Pop(c);
    }

    /// <summary>The shortest distance between the segments p0–p1 and q0–q1 (either may be a point).</summary>
    public static float SegmentDistance(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float tiny = 1e-8f;
        if (a <= tiny && e <= tiny) return r.Length();
        if (a <= tiny)
        {
            s = 0f;
            t = MathX.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= tiny)
            {
                t = 0f;
                s = MathX.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > tiny ? MathX.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = MathX.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = MathX.Clamp01((b - c) / a);
                }
            }
        }
        return Vector3.Distance(p0 + d1 * s, q0 + d2 * t);
    }

    void Pop(Vector3 center)
    {
        popped = true;
        health?.Damage(damage);
        Effects.Pop(center, radius);
        SoundCues.Raise(burns ? SoundCue.ZeppelinBurst : SoundCue.BalloonPop, center);
        if (burns && fire != null && fire.Exists)
        {
            fire.Transform.Position = center;
            // Sized to the envelope: a zeppelin's gas burns in a ball as thick as its hull.
            fire.radius = MathF.Max(4f, 0.6f * radius);
            fire.startSize = new(MathF.Max(8f, radius), MathF.Max(16f, 2.2f * radius));
            fire.Play();
        }
        SceneObject.SetActive(false);
    }
}
