/*
 * Defines the world-space shape that colliders cache and the closest-point, ray, overlap and
 * grid-walk maths used with it. In WorldShape, kind decides which fields count: spheres and
 * capsules are a segment a to b widened by radius, boxes are a centre, three axes and half
 * extents. Geometry holds no state, and its shape ray tests expect a unit direction so that t is a
 * distance. GridWalker does hold state: Init places it in the first cell, then Next hands out a
 * cell and steps on until it returns false.
 */
using System.Numerics;

namespace Marlevo.Engine.Physics;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>A primitive collider in world space: a core (point, segment or box) widened by a radius.</summary>
internal struct WorldShape
{
    public ShapeKind kind;
    /// <summary>Sphere and box centre; capsule midpoint.</summary>
    public Vector3 center;
    /// <summary>Capsule segment ends (both equal to the centre for a sphere).</summary>
    public Vector3 a, b;
    public float radius;
    /// <summary>Box half extents along its own axes.</summary>
    public Vector3 half;
    public Vector3 axisX, axisY, axisZ;

    /// <summary>
    /// Dot products undo ToWorld because the axes are perpendicular unit vectors. Sphere and
    /// capsule refreshes do not set the axes, so use this with boxes.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - center;
        return new Vector3(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));
    }

    public readonly Vector3 ToWorld(Vector3 l) => center + axisX * l.X + axisY * l.Y + axisZ * l.Z;

    public readonly Rendering.Bounds Bounds
    {
        get
        {
            switch (kind)
            {
                case ShapeKind.Box:
                    // Adds up how far the three half extents reach along each world axis. A box
                    // with half extents of 1 turned 45 degrees about y reaches 0.707 + 0.707 =
                    // 1.414 along x.
                    var e = new Vector3(
                        MathF.Abs(axisX.X) * half.X + MathF.Abs(axisY.X) * half.Y + MathF.Abs(axisZ.X) * half.Z,
                        MathF.Abs(axisX.Y) * half.X + MathF.Abs(axisY.Y) * half.Y + MathF.Abs(axisZ.Y) * half.Z,
                        MathF.Abs(axisX.Z) * half.X + MathF.Abs(axisY.Z) * half.Y + MathF.Abs(axisZ.Z) * half.Z);
                    return new Rendering.Bounds { Center = center, Extents = e };
                default:
                    var r = new Vector3(radius);
                    return Rendering.Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
            }
        }
    }

    /// <summary>Half the thinnest size of the shape, m.</summary>
    public readonly float Thickness => kind == ShapeKind.Box ? MathF.Min(half.X, MathF.Min(half.Y, half.Z)) : radius;
}

internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment of no length, as a sphere has, would otherwise cause a division by zero below.
        if (len2 < 1e-12f) return a;
        // Clamping keeps the result on the segment: with a at x = 0, b at x = 4 and p at x = 6, t
        // goes from 1.5 to 1 and the result is b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between two segments (either may be a single point).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Closest parameter on the first segment as if both were endless lines. For
                // parallel segments denom is near zero and s = 0 serves as a start, since t is
                // fitted to it next.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end of the second segment, the earlier s no longer fits,
                // so s is solved again for that end point.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        // A point inside the box is left unchanged by the clamp and comes back as itself, not as a
        // point on the surface.
        var l = box.ToLocal(p);
        l = Vector3.Clamp(l, -box.half, box.half);
        return box.ToWorld(l);
    }

    /// <summary>Point of a segment closest to a box (alternating projections; exact enough for contacts).</summary>
    public static Vector3 SegmentPointNearBox(in WorldShape box, Vector3 a, Vector3 b)
    {
        // Starts at the segment point nearest the box centre. Each round projects onto the box and
        // back onto the segment, which cannot increase the distance between the two points.
        var s = ClosestOnSegment(box.center, a, b);
        for (int i = 0; i < 4; i++)
        {
            var q = ClosestOnBox(box, s);
            s = ClosestOnSegment(q, a, b);
        }
        return s;
    }

    // ---- Ray tests (direction unit length; a ray starting inside the shape does not hit) ----------

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxDistance, out float t)
    {
        t = 0;
        var m = o - c;
        float cc = m.LengthSquared() - r * r;
        // The origin is inside the sphere or on its surface.
        if (cc <= 0) return false;
        float b = Vector3.Dot(m, d);
        // From outside, a ray heading away from the centre cannot reach the sphere.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the entry point. From x = -5 along +x towards a unit sphere at 0: cc
        // = 24, b = -5, disc = 1, so t = 5 - 1 = 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0;
        return t <= maxDistance;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // Needed before the end spheres are tried: a ray starting in the middle of a long capsule
        // is outside both of them and would otherwise hit the inner side of one.
        if (Vector3.DistanceSquared(ClosestOnSegment(o, a, b), o) <= r * r) return false;
        float best = float.PositiveInfinity;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 > 1e-12f)
        {
            // Side of the cylinder: remove the axis component and solve in the plane across it.
            float len = MathF.Sqrt(len2);
            var axis = ab / len;
            var m = o - a;
            var mp = m - axis * Vector3.Dot(m, axis);
            var dp = d - axis * Vector3.Dot(d, axis);
            float qa = dp.LengthSquared(), qb = Vector3.Dot(mp, dp), qc = mp.LengthSquared() - r * r;
            // A ray parallel to the axis has no component across it, so the side is skipped and
            // the end spheres decide.
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0)
                    {
                        float h = Vector3.Dot(m + d * tc, axis);
                        // The side counts between the segment ends; beyond them the rounded ends
                        // take over.
                        if (h >= 0 && h <= len) best = tc;
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, maxDistance, out var ta) && ta < best) best = ta;
        if (RaySphere(o, d, b, r, maxDistance, out var tb) && tb < best) best = tb;
        if (best > maxDistance) return false;
        t = best;
        var p = o + d * t;
        // The nearest segment point gives the right direction for side and ends alike, so it need
        // not be known which part was hit.
        normal = Vector3.Normalize(p - ClosestOnSegment(p, a, b));
        return true;
    }

    public static bool RayBox(in WorldShape box, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var lo = box.ToLocal(o);
        var ld = new Vector3(Vector3.Dot(d, box.axisX), Vector3.Dot(d, box.axisY), Vector3.Dot(d, box.axisZ));
        var h = box.half;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        // Narrows one interval over three pairs of faces: the latest entry and the earliest exit.
        // Starting at 0 and maxDistance makes boxes behind the origin or out of reach fail the
        // tEnter > tExit test.
        float tEnter = 0, tExit = maxDistance;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this pair of faces can meet the box if it already runs between
                // them.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            // The sign belongs to the face entered. From local x = -3 along +x with half extent 1,
            // t1 = 2 and t2 = 4, so the normal is -axisX; travelling the other way swaps the two
            // and gives +axisX.
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tEnter) { tEnter = t1; axis = i; sign = s; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (axis < 0) return false;
        t = tEnter;
        normal = (axis == 0 ? box.axisX : axis == 1 ? box.axisY : box.axisZ) * sign;
        return true;
    }

    /// <summary>Slab clip of a ray against an axis-aligned box; false when it misses.</summary>
    public static bool ClipRay(Vector3 o, Vector3 d, Vector3 min, Vector3 max, ref float t0, ref float t1)
    {
        // The caller supplies the starting interval in t0 and t1, and it is only ever narrowed. An
        // origin inside the box still succeeds, unlike in RayBox. On a false result the values may
        // already be partly narrowed.
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float a = (lo - oi) * inv, b = (hi - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    public static bool Overlaps(in Rendering.Bounds a, in Rendering.Bounds b)
    {
        var d = Vector3.Abs(a.Center - b.Center);
        var e = a.Extents + b.Extents;
        // Boxes that merely touch count as overlapping.
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }
}

/// <summary>Walks the cells of a 2D grid (x, z) that a ray crosses, in order.</summary>
internal struct GridWalker
{
    int ix, iz, stepX, stepZ, nx, nz, lowX, lowZ;
    /// <summary>
    /// tMaxX and tMaxZ are the ray parameters of the next cell border on each axis, and tDeltaX and
    /// tDeltaZ the parameter needed to cross a whole cell.
    /// </summary>
    float tMaxX, tMaxZ, tDeltaX, tDeltaZ, tCur, tEnd;
    bool done;

    /// <summary>Starts at the cell holding the ray point at <paramref name="t0"/> and ends past <paramref name="t1"/>.
    /// The optional limits keep the walk inside a block of cells.</summary>
    /// <param name="ox">Ray origin x relative to the grid's corner.</param>
    public void Init(float ox, float oz, float dx, float dz, float cellX, float cellZ, int nx, int nz, float t0, float t1,
        int minX = 0, int minZ = 0, int maxX = int.MaxValue, int maxZ = int.MaxValue)
    {
        // These become exclusive upper limits: nx = 10 with maxX = 4 gives 5. Adding 1 after
        // taking the minimum keeps the default int.MaxValue from overflowing.
        this.nx = Math.Min(nx - 1, maxX) + 1; this.nz = Math.Min(nz - 1, maxZ) + 1;
        float px = ox + dx * t0, pz = oz + dz * t0;
        // Clamping catches start points that fall just outside the block. The block must hold at
        // least one cell, since Math.Clamp throws when its minimum exceeds its maximum.
        ix = Math.Clamp((int)MathF.Floor(px / cellX), minX, this.nx - 1);
        iz = Math.Clamp((int)MathF.Floor(pz / cellZ), minZ, this.nz - 1);
        lowX = minX; lowZ = minZ;
        tCur = t0; tEnd = t1; done = t0 > t1;
        // With cellX = 2, px = 3 and dx = 0.5 the walk starts in cell 1, meets the border at x = 4
        // after 2 units and further borders every 4 units.
        if (dx > 0) { stepX = 1; tDeltaX = cellX / dx; tMaxX = t0 + ((ix + 1) * cellX - px) / dx; }
        else if (dx < 0) { stepX = -1; tDeltaX = -cellX / dx; tMaxX = t0 + (ix * cellX - px) / dx; }
        else { stepX = 0; tDeltaX = float.PositiveInfinity; tMaxX = float.PositiveInfinity; }
        if (dz > 0) { stepZ = 1; tDeltaZ = cellZ / dz; tMaxZ = t0 + ((iz + 1) * cellZ - pz) / dz; }
        else if (dz < 0) { stepZ = -1; tDeltaZ = -cellZ / dz; tMaxZ = t0 + (iz * cellZ - pz) / dz; }
        else { stepZ = 0; tDeltaZ = float.PositiveInfinity; tMaxZ = float.PositiveInfinity; }
        // When the start cell was clamped, its border can lie behind t0; raising it keeps the
        // intervals from running backwards.
        if (tMaxX < t0) tMaxX = t0;
        if (tMaxZ < t0) tMaxZ = t0;
    }

    /// <summary>
    /// Returns the current cell with the ray interval inside it, then steps across the nearer
    /// border. The done flag is set after that step, so the last cell is still delivered and the
    /// following call returns false. A vertical ray has no border to cross and, with a finite end,
    /// yields a single cell.
    /// </summary>
    public bool Next(out int cellX, out int cellZ, out float enter, out float exit)
    {
        cellX = ix; cellZ = iz; enter = tCur;
        if (done) { exit = tCur; return false; }
        if (tMaxX < tMaxZ)
        {
            exit = MathF.Min(tMaxX, tEnd);
            tCur = tMaxX; ix += stepX; tMaxX += tDeltaX;
        }
        else
        {
            exit = MathF.Min(tMaxZ, tEnd);
            tCur = tMaxZ; iz += stepZ; tMaxZ += tDeltaZ;
        }
        if (tCur > tEnd || ix < lowX || iz < lowZ || ix >= nx || iz >= nz) done = true;
        return true;
    }
}
