/*
 * Stops bodies from sinking into static colliders and terrain, and tells behaviours about pairs
 * that start touching. BeginContacts empties the pair list for a step, ResolveBodyContacts then
 * runs for a body once per sub-step, and ReportContacts comes last because it reads the finished
 * pairs. Inside ResolveBodyContacts, CollidePrimitive and CollideTerrain find points and pass them
 * to AddContact, which fills `contacts` for that call and `pairs` for the step. The solver then
 * changes the body's velocities and simPosition directly. touchingLast is what carries over
 * between steps.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Marlevo.Engine.Physics;

// Contacts of body colliders against static colliders and terrain. Each body's step is cut into
// sub-steps short enough that its thinnest collider cannot pass through a surface in one of them; in
// each sub-step the penetrating contact points are found, impulses remove the approaching velocity
// (no bounce) and apply Coulomb friction, and a positional push takes out what is left of the overlap.
// Pairs that begin touching in a step are reported after the whole step has been resolved.
public sealed partial class PhysicsWorld
{
    const int SolverIterations = 12;
    /// <summary>
    /// Overlap up to Slop is left in place so that a resting body keeps finding its contacts;
    /// PushFraction of the excess is removed. A depth of 0.015 gives a push of (0.015 - 0.005) *
    /// 0.8 = 0.008.
    /// </summary>
    const float Slop = 0.005f;
    const float PushFraction = 0.8f;
    const int MaxSubSteps = 32;

    /// <summary>
    /// One point for one sub-step. r is the offset from the centre of mass, t1 and t2 are the
    /// friction directions, pn and pt the impulses accumulated so far, kN, kT1 and kT2 the speed
    /// gained per unit of impulse, and pair an index into `pairs`.
    /// </summary>
    struct Contact
    {
        public Vector3 point, normal, r, pt, t1, t2;
        public float depth, mu, kN, kT1, kT2, pn;
        public int pair;
    }

    /// <summary>
    /// Summary of one collider pair over a step: impulse is summed, relativeVelocity stays as first
    /// recorded, and point, normal and depth follow the deepest contact.
    /// </summary>
    struct PairState
    {
        public RigidBody body;
        public Collider bodyCollider, other;
        public Vector3 impulse, relativeVelocity, point, normal;
        public float depth;
    }

    readonly List<Contact> contacts = new();
    readonly List<PairState> pairs = new();
    /// <summary>
    /// Maps a pair to its position in `pairs`, so the two must be cleared together.
    /// </summary>
    readonly Dictionary<(Collider, Collider), int> pairIndex = new();
    HashSet<(Collider, Collider)> touchingLast = new(), touchingNow = new();
    readonly List<PairState> began = new();
    readonly List<Behaviour> behaviourScratch = new();

    /// <summary>Number of contact pairs touching after the last step.</summary>
    public int TouchingPairs => touchingLast.Count;

    /// <summary>
    /// Limits the distance covered in one sub-step to half the smallest Thickness, but at least
    /// 0.02. For a sphere of radius 0.5 at 30 m/s and dt = 0.02, travel is 0.6 and allowed 0.25, so
    /// 2.4 rounds up to 3. Spin is not counted, and a body at rest gets 1.
    /// </summary>
    int SubSteps(RigidBody b, float dt)
    {
        if (!bodyColliders.TryGetValue(b, out var list) || list.Count == 0) return 1;
        float thick = float.PositiveInfinity;
        foreach (var c in list)
        {
            if (c.isTrigger || c is TerrainCollider || !c.IsActive) continue;
            c.RefreshShape();
            thick = MathF.Min(thick, c.shape.Thickness);
        }
        if (float.IsPositiveInfinity(thick)) return 1;
        float travel = b.velocity.Length() * dt;
        float allowed = MathF.Max(0.5f * thick, 0.02f);
        return Math.Clamp((int)MathF.Ceiling(travel / allowed), 1, MaxSubSteps);
    }

    /// <summary>
    /// Runs before a step's first sub-step. Clearing between sub-steps would lose the summed
    /// impulses and the velocity recorded at first touch.
    /// </summary>
    void BeginContacts()
    {
        pairs.Clear();
        pairIndex.Clear();
    }

    void ResolveBodyContacts(RigidBody b, float dt)
    {
        if (!bodyColliders.TryGetValue(b, out var list) || list.Count == 0) return;
        contacts.Clear();
        foreach (var bc in list)
        {
            if (bc.isTrigger || bc is TerrainCollider || !bc.IsActive) continue;
            bc.RefreshShape();
            var box = bc.CachedBounds;
            // The small margin lets the grid and terrain checks offer colliders that are just
            // about touching; the exact tests decide afterwards.
            box.Extents += new Vector3(0.01f);
            queryScratch.Clear();
            grid.Query(box, ++stamp, queryScratch);
            foreach (var other in queryScratch)
                if (!other.isTrigger && other.IsActive) CollidePrimitive(b, bc, other);
            foreach (var tc in terrains)
            {
                if (tc.isTrigger || !tc.IsActive) continue;
                tc.RefreshIfChanged();
                if (Geometry.Overlaps(tc.CachedBounds, box)) CollideTerrain(b, bc, tc);
            }
        }
        queryScratch.Clear();
        if (contacts.Count == 0) return;

        // The span gives access to the list's own storage, so contacts are changed in place.
        // Nothing may be added to the list while the span is in use.
        var span = CollectionsMarshal.AsSpan(contacts);
        var inv = new InverseInertia(b);
        var com = b.simPosition + Vector3.Transform(b.centerOfMass, b.simRotation);
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            c.r = c.point - com;
            c.kN = inv.EffectiveMass(c.r, c.normal);
            // Two fixed tangent directions; friction is solved along both and kept inside the cone.
            c.t1 = Vector3.Normalize(Vector3.Cross(c.normal, MathF.Abs(c.normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            // Normal and t1 are perpendicular unit vectors, so their cross product is already of
            // unit length.
            c.t2 = Vector3.Cross(c.normal, c.t1);
            c.kT1 = inv.EffectiveMass(c.r, c.t1);
            c.kT2 = inv.EffectiveMass(c.r, c.t2);
        }

        // Contacts are solved one after another, and each impulse disturbs the others on the same
        // body; repeating the loop lets them settle on a common result.
        for (int it = 0; it < SolverIterations; it++)
        {
            for (int i = 0; i < span.Length; i++)
            {
                ref var c = ref span[i];
                var vp = b.velocity + Vector3.Cross(b.angularVelocity, c.r);
                float vn = Vector3.Dot(vp, c.normal);
                // The clamp applies to the accumulated impulse, not to the change, so a later
                // round can take back part of an earlier push. With pn = 3, vn = 0.5 and kN = 0.25
                // the new value is 1 and an impulse of -2 is applied; the total cannot drop below
                // 0 and pull the body in.
                float newPn = MathF.Max(c.pn - vn / c.kN, 0f);
                inv.Apply(b, c.normal * (newPn - c.pn), c.r);
                c.pn = newPn;

                // The normal impulse has just changed the velocity, so it is read again before
                // friction.
                vp = b.velocity + Vector3.Cross(b.angularVelocity, c.r);
                var newPt = c.pt - c.t1 * (Vector3.Dot(vp, c.t1) / c.kT1) - c.t2 * (Vector3.Dot(vp, c.t2) / c.kT2);
                float limit = c.mu * c.pn, ptl = newPt.Length();
                // Scaling both directions together keeps the friction direction. With mu = 0.6 and
                // pn = 5 the limit is 3, so an impulse of length 4 is scaled by 0.75. Zero length
                // cannot exceed the limit, so there is no division by zero.
                if (ptl > limit) newPt *= limit / ptl;
                inv.Apply(b, newPt - c.pt, c.r);
                c.pt = newPt;
            }
        }

        var pairSpan = CollectionsMarshal.AsSpan(pairs);
        var push = Vector3.Zero;
        // Adds just the part of each target that the shared push does not yet cover: four floor
        // points each wanting 0.008 move the body 0.008, not 0.032. Further passes are needed
        // because a push along one normal can undo part of another.
        for (int pass = 0; pass < 4; pass++)
            for (int i = 0; i < span.Length; i++)
            {
                ref var c = ref span[i];
                float target = MathF.Max(0f, c.depth - Slop) * PushFraction;
                float cur = Vector3.Dot(push, c.normal);
                if (cur < target) push += c.normal * (target - cur);
            }
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            // Done after the last iteration, when pn and pt are final. Sub-steps of the same pair
            // add to the same entry.
            pairSpan[c.pair].impulse += c.normal * c.pn + c.pt;
        }
        // Changes the position alone, so removing overlap gives the body no extra speed.
        b.simPosition += push;
    }

    /// <summary>The body's inverse mass and inverse world inertia for one sub-step (the same product as
    /// <see cref="RigidBody.ApplyInverseInertia"/>, without re-reading the transform for every use).</summary>
    readonly struct InverseInertia
    {
        readonly Quaternion q, qInv;
        readonly Vector3 invTensor;
        readonly float invMass;

        /// <summary>
        /// The copied rotation stays valid while a sub-step is solved, because the solver changes
        /// velocities and position but not simRotation.
        /// </summary>
        public InverseInertia(RigidBody b)
        {
            q = b.simRotation;
            qInv = Quaternion.Conjugate(q);
            invTensor = Vector3.One / b.InertiaTensor;
            invMass = 1f / b.Mass;
        }

        /// <summary>
        /// The tensor is stored per body axis, so the vector is turned into the body frame, scaled
        /// and turned back.
        /// </summary>
        public Vector3 Times(Vector3 world) => Vector3.Transform(Vector3.Transform(world, qInv) * invTensor, q);

        /// <summary>
        /// Despite its name this is the inverse of a mass: the speed gained along n at offset r per
        /// unit of impulse along n, which is why callers divide by it. If r is parallel to n there
        /// is no turning part, and a 2 kg body gives 0.5. n must have unit length.
        /// </summary>
        public float EffectiveMass(Vector3 r, Vector3 n) => invMass + Vector3.Dot(n, Vector3.Cross(Times(Vector3.Cross(r, n)), r));

        public void Apply(RigidBody b, Vector3 impulse, Vector3 r)
        {
            b.velocity += impulse * invMass;
            b.angularVelocity += Times(Vector3.Cross(r, impulse));
        }
    }

    /// <param name="normal">Unit direction that pushes the body out of the other collider.</param>
    void AddContact(RigidBody b, Collider bc, Collider other, Vector3 point, Vector3 normal, float depth)
    {
        var key = (bc, other);
        if (!pairIndex.TryGetValue(key, out int pi))
        {
            pi = pairs.Count;
            pairIndex[key] = pi;
            // Recorded when the pair is first found, before the solver runs on it; later sub-steps
            // find the key and leave the value alone. The other side does not move, so the body's
            // velocity at the point is the relative velocity.
            var com = b.simPosition + Vector3.Transform(b.centerOfMass, b.simRotation);
            pairs.Add(new PairState
            {
                body = b, bodyCollider = bc, other = other,
                relativeVelocity = b.velocity + Vector3.Cross(b.angularVelocity, point - com),
                point = point, normal = normal, depth = depth,
            });
        }
        else
        {
            ref var p = ref CollectionsMarshal.AsSpan(pairs)[pi];
            if (depth > p.depth) { p.depth = depth; p.point = point; p.normal = normal; }
        }
        contacts.Add(new Contact { point = point, normal = normal, depth = depth, mu = MathF.Min(bc.friction, other.friction), pair = pi });
    }

    // ---- Contact points -------------------------------------------------------------------------

    void CollidePrimitive(RigidBody b, Collider bc, Collider other)
    {
        if (other is TerrainCollider) return;
        ref readonly var s = ref bc.shape;
        ref readonly var o = ref other.shape;
        if (s.kind == ShapeKind.Box && o.kind == ShapeKind.Box)
        {
            // Separating axes first: separated boxes have no contact, and two edges crossing each other
            // (no corner inside either box) get their contact from the axis across both edges.
            if (!BoxOverlap(s, o, out var axis, out float overlap, out int edgeA, out int edgeB)) return;
            // `contacts` may already hold points from other pairs, so the count is remembered to
            // see whether this pair adds any.
            int before = contacts.Count;
            // Both directions are needed: a small box resting on a large one has its corners
            // inside the large box, while the reverse test finds nothing, and the other way round.
            for (int i = 0; i < 20; i++) PointVsBox(b, bc, other, BoxPoint(s, i), 0f, o, true);
            for (int i = 0; i < 20; i++) PointVsBox(b, bc, other, BoxPoint(o, i), 0f, s, false);
            if (edgeA >= 0 && contacts.Count == before)
            {
                // Takes the edge of s nearest to o and the edge of o nearest to s. axis points
                // from o to s, hence the opposite signs.
                var ea = DeepestEdge(s, edgeA, -axis, out var da);
                var eb = DeepestEdge(o, edgeB, axis, out var db);
                Geometry.ClosestSegmentSegment(ea - da, ea + da, eb - db, eb + db, out var pa, out var pb);
                AddContact(b, bc, other, (pa + pb) * 0.5f, axis, overlap);
            }
        }
        else if (o.kind == ShapeKind.Box)
        {
            PointVsBox(b, bc, other, s.a, s.radius, o, true);
            if (s.kind == ShapeKind.Capsule)
            {
                PointVsBox(b, bc, other, s.b, s.radius, o, true);
                var m = Geometry.SegmentPointNearBox(o, s.a, s.b);
                // The ends were tested above; skipping them here avoids adding the same point
                // twice.
                if (m != s.a && m != s.b) PointVsBox(b, bc, other, m, s.radius, o, true);
            }
        }
        else if (s.kind == ShapeKind.Box)
        {
            // The roles are swapped: the moving body is now the box and the point belongs to the
            // other collider, so false is passed to turn the normal round.
            PointVsBox(b, bc, other, o.a, o.radius, s, false);
            if (o.kind == ShapeKind.Capsule)
            {
                PointVsBox(b, bc, other, o.b, o.radius, s, false);
                var m = Geometry.SegmentPointNearBox(s, o.a, o.b);
                if (m != o.a && m != o.b) PointVsBox(b, bc, other, m, o.radius, s, false);
            }
        }
        else
        {
            // A sphere is a segment of no length, so this branch covers the sphere and capsule
            // combinations.
            Geometry.ClosestSegmentSegment(s.a, s.b, o.a, o.b, out var ps, out var po);
            var diff = ps - po;
            float r = s.radius + o.radius, d2 = diff.LengthSquared();
            if (d2 > r * r) return;
            float d = MathF.Sqrt(d2);
            // Cores that coincide give no direction to separate along, so straight up is used.
            var n = d > 1e-6f ? diff / d : Vector3.UnitY;
            // The point lies on the other collider's surface. Two radii of 0.5 at core distance
            // 0.8 give a depth of 0.2.
            AddContact(b, bc, other, po + n * o.radius, n, r - d);
        }
    }

    /// <summary>A point widened by a radius against a box. <paramref name="pointIsBody"/> says which side moves.</summary>
    void PointVsBox(RigidBody b, Collider bc, Collider other, Vector3 p, float r, in WorldShape box, bool pointIsBody)
    {
        var l = box.ToLocal(p);
        var q = Vector3.Clamp(l, -box.half, box.half);
        Vector3 n, point; float depth;
        // The clamp moved the point, so it lies outside the box and touches through its radius.
        // With r = 0, as for box corners, the distance check below rejects it.
        if (q != l)
        {
            var qw = box.ToWorld(q);
            var diff = p - qw;
            float d2 = diff.LengthSquared();
            if (d2 > r * r || d2 < 1e-14f) return;
            float d = MathF.Sqrt(d2);
            n = diff / d; depth = r - d; point = qw;
        }
        else
        {
            // An inside point leaves through the nearest face. With half extents of 1 and l =
            // (0.2, 0.9, 0) the distances are 0.8, 0.1 and 1, so the normal is +axisY and the
            // depth r + 0.1.
            float dx = box.half.X - MathF.Abs(l.X), dy = box.half.Y - MathF.Abs(l.Y), dz = box.half.Z - MathF.Abs(l.Z);
            float dmin;
            if (dx <= dy && dx <= dz) { dmin = dx; n = box.axisX * (l.X >= 0 ? 1 : -1); }
            else if (dy <= dz) { dmin = dy; n = box.axisY * (l.Y >= 0 ? 1 : -1); }
            else { dmin = dz; n = box.axisZ * (l.Z >= 0 ? 1 : -1); }
            depth = r + dmin;
            point = p + n * dmin;
        }
        // n points out of the box. If the box is the moving body, it must be reversed to push the
        // body away from the other collider.
        AddContact(b, bc, other, point, pointIsBody ? n : -n, depth);
    }

    static Vector3 Axis(in WorldShape box, int i) => i == 0 ? box.axisX : i == 1 ? box.axisY : box.axisZ;
    static float HalfOf(in WorldShape box, int i) => i == 0 ? box.half.X : i == 1 ? box.half.Y : box.half.Z;

    /// <summary>
    /// Half the width of the box's shadow on the axis, which must have unit length for the result
    /// to be a distance.
    /// </summary>
    static float Radius(in WorldShape box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(box.axisX, axis)) * box.half.X + MathF.Abs(Vector3.Dot(box.axisY, axis)) * box.half.Y + MathF.Abs(Vector3.Dot(box.axisZ, axis)) * box.half.Z;

    /// <summary>Separating-axis test of two boxes. On overlap, <paramref name="axis"/> is the direction of
    /// least overlap pointing from <paramref name="o"/> to <paramref name="s"/>; the edge indices are set
    /// (else −1) when that axis is the cross product of an edge of each box.</summary>
    static bool BoxOverlap(in WorldShape s, in WorldShape o, out Vector3 axis, out float overlap, out int edgeA, out int edgeB)
    {
        var d = s.center - o.center;
        axis = Vector3.UnitY; overlap = float.PositiveInfinity; edgeA = edgeB = -1;
        // Tries three face axes of s, three of o, then nine edge pairs: k = 11 gives ea = 1 and eb
        // = 2.
        for (int k = 0; k < 15; k++)
        {
            Vector3 l;
            int ea = -1, eb = -1;
            if (k < 3) l = Axis(s, k);
            else if (k < 6) l = Axis(o, k - 3);
            else
            {
                ea = (k - 6) / 3; eb = (k - 6) % 3;
                l = Vector3.Cross(Axis(s, ea), Axis(o, eb));
                float len = l.Length();
                // Nearly parallel edges have no usable cross product, and dividing by its length
                // would magnify rounding errors.
                if (len < 1e-4f) continue;
                l /= len;
            }
            float dist = Vector3.Dot(d, l);
            float ov = Radius(s, l) + Radius(o, l) - MathF.Abs(dist);
            // A gap along one axis is enough to prove the boxes apart; exact touching has ov = 0
            // and continues.
            if (ov < 0) return false;
            // Face axes win ties so resting boxes keep face contacts.
            float score = ea >= 0 ? ov * 1.05f + 1e-4f : ov;
            if (score < overlap)
            {
                overlap = score;
                // d runs from o to s, so a negative projection means the axis has to be flipped to
                // point towards s.
                axis = dist >= 0 ? l : -l;
                edgeA = ea; edgeB = eb;
            }
        }
        // For an edge axis the stored value is the biased score, so the bias is undone: 0.1 was
        // stored as 0.1051 and becomes 0.1 again.
        if (edgeA >= 0) overlap = (overlap - 1e-4f) / 1.05f;
        return true;
    }

    /// <summary>Centre and half vector of the box edge along axis <paramref name="e"/> that reaches furthest along <paramref name="dir"/>.</summary>
    static Vector3 DeepestEdge(in WorldShape box, int e, Vector3 dir, out Vector3 half)
    {
        var c = box.center;
        for (int i = 0; i < 3; i++)
        {
            if (i == e) continue;
            var a = Axis(box, i);
            // On the two axes across the edge, moves to the side facing dir; the edge's own axis
            // is skipped so that c stays at its middle.
            c += a * (Vector3.Dot(a, dir) >= 0 ? HalfOf(box, i) : -HalfOf(box, i));
        }
        half = Axis(box, e) * HalfOf(box, e);
        return c;
    }

    /// <summary>Corners (0–7) and edge midpoints (8–19) of a box.</summary>
    static Vector3 BoxPoint(in WorldShape box, int i)
    {
        if (i < 8) return Corner(box, i);
        // Four edges run along each axis, and the two bits of k choose the signs on the other two.
        // For i = 13, e = 5, axis = 1 and k = 1, which gives (h.X, 0, -h.Z).
        int e = i - 8, axis = e / 4, k = e % 4;
        var l = Vector3.Zero;
        float s1 = (k & 1) != 0 ? 1 : -1, s2 = (k & 2) != 0 ? 1 : -1;
        var h = box.half;
        l = axis switch
        {
            0 => new Vector3(0, s1 * h.Y, s2 * h.Z),
            1 => new Vector3(s1 * h.X, 0, s2 * h.Z),
            _ => new Vector3(s1 * h.X, s2 * h.Y, 0),
        };
        return box.ToWorld(l);
    }

    void CollideTerrain(RigidBody b, Collider bc, TerrainCollider tc)
    {
        ref readonly var s = ref bc.shape;
        if (s.kind != ShapeKind.Box)
        {
            TerrainSphere(b, bc, tc, s.a, s.radius);
            if (s.kind == ShapeKind.Capsule)
            {
                TerrainSphere(b, bc, tc, s.b, s.radius);
                TerrainSphere(b, bc, tc, s.center, s.radius);
            }
            return;
        }
        for (int i = 0; i < 8; i++) TerrainPoint(b, bc, tc, Corner(s, i));
        // The face that looks most downwards, sampled at its centre and edge midpoints.
        var ax = s.axisX; var ay = s.axisY; var az = s.axisZ;
        // The sign makes the chosen face normal point downwards. For an upright box ax.Y is 0, so
        // faceN starts as zero; ay.Y = 1 then wins and gives -ay with hN = half.Y. The axes cannot
        // all be horizontal, so a real face is chosen in the end.
        Vector3 faceN = ax * -MathF.Sign(ax.Y); float hN = s.half.X; Vector3 u = ay, v = az; float hu = s.half.Y, hv = s.half.Z;
        if (MathF.Abs(ay.Y) > MathF.Abs(faceN.Y)) { faceN = ay * -MathF.Sign(ay.Y); hN = s.half.Y; u = ax; v = az; hu = s.half.X; hv = s.half.Z; }
        if (MathF.Abs(az.Y) > MathF.Abs(faceN.Y)) { faceN = az * -MathF.Sign(az.Y); hN = s.half.Z; u = ax; v = ay; hu = s.half.X; hv = s.half.Y; }
        var fc = s.center + faceN * hN;
        TerrainPoint(b, bc, tc, fc);
        TerrainPoint(b, bc, tc, fc + u * hu);
        TerrainPoint(b, bc, tc, fc - u * hu);
        TerrainPoint(b, bc, tc, fc + v * hv);
        TerrainPoint(b, bc, tc, fc - v * hv);
    }

    void TerrainPoint(RigidBody b, Collider bc, TerrainCollider tc, Vector3 p)
    {
        if (!tc.Surface(p, out float h, out var n)) return;
        // Multiplying the vertical gap by n.Y turns it into the distance along the normal: 0.1
        // below a slope with n.Y = 0.5 is a depth of 0.05.
        float depth = (h - p.Y) * n.Y;
        if (depth < 0) return;
        AddContact(b, bc, tc, p, n, depth);
    }

    void TerrainSphere(RigidBody b, Collider bc, TerrainCollider tc, Vector3 c, float r)
    {
        if (!tc.Surface(c, out float h, out var n)) return;
        // Becomes negative when the centre is below the surface, so depth then exceeds r and the
        // body is still pushed upwards out of the ground.
        float dist = (c.Y - h) * n.Y;
        float depth = r - dist;
        if (depth < 0) return;
        AddContact(b, bc, tc, c - n * dist, n, depth);
    }

    // ---- Reports --------------------------------------------------------------------------------

    void ReportContacts()
    {
        began.Clear();
        foreach (var p in pairs)
        {
            var key = (p.bodyCollider, p.other);
            touchingNow.Add(key);
            // A pair that stays in contact is announced once; after a step without contact it
            // counts as new again.
            if (!touchingLast.Contains(key)) began.Add(p);
        }
        (touchingLast, touchingNow) = (touchingNow, touchingLast);
        // After the swap this is the set of the step before last, emptied here for reuse by the
        // next step.
        touchingNow.Clear();
        if (began.Count == 0) return;

        // Callbacks run after every body has been resolved; they may destroy or deactivate objects
        // (destruction waits for the end of the frame) or add colliders (the grid rebuilds next query).
        var events = began.ToArray();
        began.Clear();
        foreach (var e in events)
        {
            var forBody = new Collision(e.bodyCollider, e.other, e.impulse, e.relativeVelocity, e.point, e.normal);
            Send(e.body.SceneObject, forBody);
            // Seen from the other side, impulse, relative velocity and normal all point the
            // opposite way.
            var forOther = new Collision(e.other, e.bodyCollider, -e.impulse, -e.relativeVelocity, e.point, -e.normal);
            // The body's event goes to the object holding the RigidBody, while this one goes to
            // the object holding the hit collider.
            Send(e.other.SceneObject, forOther);
        }
    }

    void Send(SceneObject o, Collision collision)
    {
        // An earlier callback in the same batch may have removed the object.
        if (!o.Exists) return;
        behaviourScratch.Clear();
        o.GetComponents(behaviourScratch);
        // behaviourScratch is shared between calls, so the loop runs over a copy that callbacks
        // cannot alter.
        var list = behaviourScratch.ToArray();
        foreach (var beh in list)
            if (beh.Exists) runtime.Call(beh, x => x.OnCollisionEnter(collision));
    }
}
