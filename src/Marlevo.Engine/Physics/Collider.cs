using System.Numerics;
using Marlevo.Engine.Rendering;

namespace Marlevo.Engine.Physics;

/// <summary>A shape that takes part in contacts and queries. It belongs to the rigid body on its own
/// object or on the nearest ancestor; without one it is static.</summary>
public abstract class Collider : Component
{
    public bool enabled = true;
    public bool isTrigger;
    /// <summary>Friction coefficient used against other colliders (the smaller of the two pair values).</summary>
    public float friction = 0.6f;

    public RigidBody? AttachedBody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var b = t.SceneObject.GetComponent<RigidBody>();
                if (b != null) return b;
            }
            return null;
        }
    }

    public bool IsStatic => AttachedBody == null;
    public int Layer => SceneObject.layer;
    public bool IsActive => enabled && Exists && SceneObject.ActiveInHierarchy;

    /// <summary>World-space bounding box.</summary>
    public Bounds WorldBounds { get { RefreshShape(); return CachedBounds; } }

    /// <summary>Ray against this shape alone. A ray that starts inside the shape does not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len >= 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0)) return false;
        RefreshShape();
        return RaycastCached(origin, direction / len, maxDistance, out hit);
    }

    /// <summary>True when the sphere touches or overlaps this shape.</summary>
    public bool OverlapsSphere(Vector3 center, float radius)
    {
        RefreshShape();
        return OverlapsSphereCached(center, radius);
    }

    // The world-space shape is cached: static colliders refresh it when the world rebuilds its grid,
    // body colliders before each use.
    internal WorldShape shape;
    internal Bounds cachedBounds;
    internal int queryStamp;
    internal Bounds CachedBounds => cachedBounds;

    /// <summary>Recomputes the cached world shape from the transform.</summary>
    internal abstract void RefreshShape();
    /// <summary>True when the shape's own settings differ from those of the last refresh.</summary>
    internal abstract bool SettingsChanged { get; }
    internal abstract bool RaycastCached(Vector3 origin, Vector3 unitDirection, float maxDistance, out RaycastHit hit);
    internal abstract bool OverlapsSphereCached(Vector3 center, float radius);

    internal override void OnAttached() => SceneObject.Runtime.Physics.AddCollider(this);
    internal override void OnDetached() => SceneObject.Runtime.Physics.RemoveCollider(this);
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly RigidBody? rigidBody => collider?.AttachedBody;
    public readonly Transform? transform => collider?.Transform;
}

/// <summary>What a behaviour learns when a contact begins.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider otherCollider, Vector3 impulse, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
        this.impulse = impulse;
        this.relativeVelocity = relativeVelocity;
        this.point = point;
        this.normal = normal;
    }

    /// <summary>The collider of the receiving object's body.</summary>
    public Collider collider { get; }
    /// <summary>The collider that was hit.</summary>
    public Collider otherCollider { get; }
    /// <summary>Total impulse applied to the receiving side to resolve the contact in its first step, N·s
    /// (normal and friction, summed over every contact point and sub-step of the pair).</summary>
    public Vector3 impulse { get; }
    /// <summary>Velocity of the receiving side relative to the other side at the contact point, before the
    /// contact was resolved, m/s (a body falling onto the ground reports a downward value).</summary>
    public Vector3 relativeVelocity { get; }
    /// <summary>The deepest contact point of the pair, world space.</summary>
    public Vector3 point { get; }
    /// <summary>Unit direction that pushes the receiving side out of the other.</summary>
    public Vector3 normal { get; }
    public SceneObject sceneObject => otherCollider.SceneObject;
    public RigidBody? rigidBody => otherCollider.AttachedBody;
}
