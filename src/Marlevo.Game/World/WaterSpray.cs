using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Physics;

namespace Marlevo.World;

/// <summary>Spray thrown sideways and up by the floats while the plane runs on the water, and a trail of foam
/// that rides the waves. Sits next to the plane's rigid body; each hull point aims and meters its own spray
/// and foam emitter once per frame, after everything has moved.</summary>
public sealed class WaterSpray : Behaviour
{
    /// <summary>A point on the hull with the emitters it drives.</summary>
    public sealed class Emitter
    {
        /// <summary>The point in the plane's local coordinates.</summary>
        public Vector3 localPoint;
        /// <summary>+1 for a point on the right, −1 on the left: spray and foam are thrown to this side.</summary>
        public float side = 1f;
        public ParticleEmitter? spray;
        public ParticleEmitter? foam;
    }

    /// <summary>Foam particles pinned per emitter and frame; the rest ride on as they are.</summary>
    public const int BufferSize = 512;
    /// <summary>Foam floats this far above the water so it is not swallowed by the surface.</summary>
    public const float FoamLift = 0.12f;

    public Emitter[] emitters = [];
    /// <summary>Spray rate at full strength, particles per second.</summary>
    public float maxSprayRate = 70f;
    /// <summary>Foam emitted per metre the emitter travels.</summary>
    public float foamPerMeter = 0.35f;
    /// <summary>Horizontal speed below which there is no spray, m/s.</summary>
    public float minSpeed = 3f;
    /// <summary>A hull point counts as in the water when it is less than this above the surface, m.</summary>
    public float contactMargin = 0.4f;

    RigidBody? rb;
    readonly Particle[] buffer = new Particle[BufferSize];

    public RigidBody? Body => rb;

    protected override void Awake() => rb = GetComponent<RigidBody>();

    protected override void LateUpdate() => Step();

    /// <summary>Tests each hull point against the sea, aims and meters its emitters and pins the foam.</summary>
    public void Step()
    {
        var ocean = OceanWaves.Instance;
        var velocity = rb != null ? rb.velocity : Vector3.Zero;
        float hs = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z);
        var t = Transform;
        var backward = hs > 0.1f ? new Vector3(-velocity.X, 0f, -velocity.Z) / hs : -t.Forward;
        float speedFactor = 0.3f * hs + 2f;
        var right = t.Right;

        for (int i = 0; i < emitters.Length; i++)
        {
            var e = emitters[i];
            var p = t.TransformPoint(e.localPoint);
            float h = ocean != null ? ocean.GetHeight(p) : 0f;
            bool contact = p.Y < h + contactMargin;
            float strength = contact ? MathX.Clamp01((hs - minSpeed) / 25f) : 0f;

            var outward = new Vector3(right.X * e.side, 0f, right.Z * e.side);
            outward = outward.LengthSquared() > 0.001f ? Normalized(outward) : Vector3.UnitX * e.side;

            if (e.spray is { } spray)
            {
                spray.Transform.SetPositionAndRotation(new Vector3(p.X, h, p.Z),
                    MathX.LookRotation(backward * 0.4f + outward * 0.8f + Vector3.UnitY * 0.75f, Vector3.UnitY));
                spray.rateOverTimeMultiplier = strength * maxSprayRate;
                spray.startSpeedMultiplier = speedFactor;
            }
            if (e.foam is { } foam)
            {
                foam.Transform.SetPositionAndRotation(new Vector3(p.X, h + 0.1f, p.Z),
                    MathX.LookRotation(backward * 0.3f + outward, Vector3.UnitY));
                foam.rateOverDistanceMultiplier = hs > 1f && contact ? foamPerMeter : 0f;
                KeepOnSurface(foam, ocean);
            }
        }
    }

    /// <summary>Puts the first <see cref="BufferSize"/> live particles of <paramref name="ps"/> on the water
    /// surface, leaving their horizontal positions alone. Without an ocean the particles move freely.</summary>
    public void KeepOnSurface(ParticleEmitter ps, OceanWaves? ocean)
    {
        if (ocean == null) return;
        int n = ps.GetParticles(buffer);
        if (n == 0) return;
        var heights = ocean.Heights();
        for (int i = 0; i < n; i++)
        {
            ref var q = ref buffer[i];
            q.position.Y = heights.Height(q.position) + FoamLift;
        }
        ps.OverwriteParticles(buffer.AsSpan(0, n));
    }

    static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }
}
