/*
 * Turns the settings of a box, sphere or capsule, together with its object's transform, into a
 * cached world-space shape, and answers ray and sphere tests from that cache. A concrete
 * collider's RefreshShape sets the shape kind and dimensions, derives cachedBounds from them and
 * finishes with Refreshed, which stores the settings that SettingsChanged compares. The tests in
 * PrimitiveCollider pick a Geometry routine by shape.kind and do not read the transform, so the
 * shape must be refreshed before they run.
 */
using System.Numerics;

namespace Marlevo.Engine.Physics;

/// <summary>Shared code of the box, sphere and capsule: ray and sphere tests on the cached world shape.</summary>
public abstract class PrimitiveCollider : Collider
{
    /// <summary>Centre of the shape in the object's own frame, m.</summary>
    public Vector3 center;

    Vector3 refreshedCenter, refreshedSize;
    /// <summary>The size settings of the shape, packed for change detection.</summary>
    private protected abstract Vector3 SizeSettings { get; }
    private protected void Refreshed() { refreshedCenter = center; refreshedSize = SizeSettings; }
    /// <summary>
    /// Compares the collider's own settings; moving, turning or scaling the object leaves this
    /// false, so a change of pose has to be detected elsewhere.
    /// </summary>
    internal override bool SettingsChanged => refreshedCenter != center || refreshedSize != SizeSettings;

    /// <summary>
    /// The direction must have unit length, because the ray parameter t is stored unchanged as the
    /// hit distance.
    /// </summary>
    internal override bool RaycastCached(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float t; Vector3 n;
        switch (shape.kind)
        {
            case ShapeKind.Sphere:
                if (!Geometry.RaySphere(origin, dir, shape.center, shape.radius, maxDistance, out t)) return false;
                n = Vector3.Normalize(origin + dir * t - shape.center);
                break;
            case ShapeKind.Capsule:
                if (!Geometry.RayCapsule(origin, dir, shape.a, shape.b, shape.radius, maxDistance, out t, out n)) return false;
                break;
            default:
                if (!Geometry.RayBox(shape, origin, dir, maxDistance, out t, out n)) return false;
                break;
        }
        hit = new RaycastHit { point = origin + dir * t, normal = n, distance = t, collider = this };
        return true;
    }

    internal override bool OverlapsSphereCached(Vector3 c, float radius)
    {
        switch (shape.kind)
        {
            case ShapeKind.Box:
                // A centre inside the box is its own closest point, so the distance is 0 and the
                // test succeeds.
                return Vector3.DistanceSquared(Geometry.ClosestOnBox(shape, c), c) <= radius * radius;
            default:
                // A sphere has a equal to b, so this becomes a centre distance test: radii 1 and
                // 0.5 touch at distance 1.5.
                float r = radius + shape.radius;
                return Vector3.DistanceSquared(Geometry.ClosestOnSegment(c, shape.a, shape.b), c) <= r * r;
        }
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box of the given full size about <see cref="PrimitiveCollider.center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    public Vector3 size = Vector3.One;
    private protected override Vector3 SizeSettings => size;

    internal override void RefreshShape()
    {
        var t = Transform;
        var q = t.Rotation;
        // Mirrored scales and negative sizes must not give negative half extents, because the box
        // clamps use -half as their lower limit.
        var scale = Vector3.Abs(t.LossyScale);
        shape.kind = ShapeKind.Box;
        shape.center = t.TransformPoint(center);
        shape.a = shape.b = shape.center;
        shape.half = Vector3.Abs(size) * scale * 0.5f;
        shape.axisX = Vector3.Transform(Vector3.UnitX, q);
        shape.axisY = Vector3.Transform(Vector3.UnitY, q);
        shape.axisZ = Vector3.Transform(Vector3.UnitZ, q);
        shape.radius = 0;
        // The bounds are computed from kind and the fields above, so this has to follow them.
        cachedBounds = shape.Bounds;
        Refreshed();
    }
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : PrimitiveCollider
{
    public float radius = 0.5f;
    private protected override Vector3 SizeSettings => new(radius, 0, 0);

    internal override void RefreshShape()
    {
        var t = Transform;
        shape.kind = ShapeKind.Sphere;
        shape.center = shape.a = shape.b = t.TransformPoint(center);
        // Scale (1, -3, 2) with radius 0.5 gives a world radius of 1.5.
        shape.radius = MathF.Abs(radius) * MaxAbs(t.LossyScale);
        cachedBounds = shape.Bounds;
        Refreshed();
    }
}

/// <summary>A capsule along one local axis (<see cref="direction"/> 0 = x, 1 = y, 2 = z); <see cref="height"/>
/// is the full length including both rounded ends.</summary>
public sealed class CapsuleCollider : PrimitiveCollider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
    private protected override Vector3 SizeSettings => new(radius, height, direction);

    internal override void RefreshShape()
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        // A direction outside 0 to 2 is treated as the nearest valid axis.
        int axis = Math.Clamp(direction, 0, 2);
        var local = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Abs(radius) * across;
        // Half the distance between the cap centres. The defaults at scale 1 give 1 - 0.5 = 0.5. A
        // height below twice the radius gives 0, which leaves a sphere of the full radius, taller
        // than the height asked for.
        float half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        var c = t.TransformPoint(center);
        var ax = Vector3.Transform(local, t.Rotation);
        shape.kind = ShapeKind.Capsule;
        shape.center = c;
        shape.a = c - ax * half;
        shape.b = c + ax * half;
        shape.radius = r;
        cachedBounds = shape.Bounds;
        Refreshed();
    }
}
