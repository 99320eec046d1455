using Marlevo.Engine;

namespace Marlevo.World;

/// <summary>One placed ring: its transform, its kind and whether it has been taken this stage.</summary>
public sealed class Ring
{
    public Ring(Transform t, RingKind kind)
    {
        this.t = t;
        this.kind = kind;
    }

    public readonly Transform t;
    public readonly RingKind kind;
    public bool taken;
}

/// <summary>One pooled sparkle quad. Idle while age ≥ 1.</summary>
public sealed class Glint
{
    public Glint(Transform t) => this.t = t;

    public readonly Transform t;
    /// <summary>0 at the start of a flash, 1 or more when idle.</summary>
    public float age = 1f;
    /// <summary>Metres: the largest scale the quad reaches during its flash.</summary>
    public float size;
}
