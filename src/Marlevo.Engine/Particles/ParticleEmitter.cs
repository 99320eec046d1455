using System.Numerics;
using Marlevo.Engine.Rendering;

namespace Marlevo.Engine.Particles;

/// <summary>One live particle, in world space (or in the emitter's space when it does not simulate in world space).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Full size, metres.</summary>
    public float size;
    public float startSize;
    /// <summary>Rotation about the view axis, degrees.</summary>
    public float rotation;
    public Color color;
    public Color startColor;
    public float lifetime;
    public float remainingLifetime;
}

/// <summary>A particle emitter; the host draws its live particles as camera-facing soft sprites
/// with its material (main texture, tint, blend mode).</summary>
public partial class ParticleEmitter : Renderer
{
    // What the host reads: the first ParticleCount entries of the pool, in world space when
    // simulateInWorldSpace is set, else in the emitter's local space.
    internal Particle[] pool = new Particle[16];
    internal int count;
    public bool simulateInWorldSpace = true;
    public int ParticleCount => count;
    /// <summary>Particles the pool holds without growing.</summary>
    public int Capacity => pool.Length;
    public ReadOnlySpan<Particle> LiveParticles => pool.AsSpan(0, count);

    public override bool IsParticleRenderer => true;
    public override Bounds WorldBounds => new(Transform.Position, new Vector3(1f));
}
