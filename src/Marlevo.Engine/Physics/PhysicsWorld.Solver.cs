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
    const float Slop = 0.005f;
    const float PushFraction = 0.8f;
    const int MaxSubSteps = 32;

    struct Contact
    {
        public Vector3 Point, Normal, R, Pt, T1, T2;
        public float Depth, Mu, KN, KT1, KT2, Pn;
        public int Pair;
    }

    struct PairState
    {
        public RigidBody Body;
        public Collider BodyCollider, Other;
        public Vector3 Impulse, RelativeVelocity, Point, Normal;
        public float Depth;
    }

    readonly List<Contact> contacts = new();
    readonly List<PairState> pairs = new();
    readonly Dictionary<(Collider, Collider), int> pairIndex = new();
    HashSet<(Collider, Collider)> touchingLast = new(), touchingNow = new();
    readonly List<PairState> began = new();
    readonly List<Behaviour> behaviourScratch = new();

    /// <summary>Number of contact pairs touching after the last step.</summary>
    public int TouchingPairs => touchingLast.Count;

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

        var span = CollectionsMarshal.AsSpan(contacts);
        var inv = new InverseInertia(b);
        var com = b.simPosition + Vector3.Transform(b.centerOfMass, b.simRotation);
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            c.R = c.Point - com;
            c.KN = inv.EffectiveMass(c.R, c.Normal);
            // Two fixed tangent directions; friction is solved along both and kept inside the cone.
            c.T1 = Vector3.Normalize(Vector3.Cross(c.Normal, MathF.Abs(c.Normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            c.T2 = Vector3.Cross(c.Normal, c.T1);
            c.KT1 = inv.EffectiveMass(c.R, c.T1);
            c.KT2 = inv.EffectiveMass(c.R, c.T2);
        }

        for (int it = 0; it < SolverIterations; it++)
        {
            for (int i = 0; i < span.Length; i++)
            {
                ref var c = ref span[i];
                var vp = b.velocity + Vector3.Cross(b.angularVelocity, c.R);
                float vn = Vector3.Dot(vp, c.Normal);
                float newPn = MathF.Max(c.Pn - vn / c.KN, 0f);
                inv.Apply(b, c.Normal * (newPn - c.Pn), c.R);
                c.Pn = newPn;

                vp = b.velocity + Vector3.Cross(b.angularVelocity, c.R);
                var newPt = c.Pt - c.T1 * (Vector3.Dot(vp, c.T1) / c.KT1) - c.T2 * (Vector3.Dot(vp, c.T2) / c.KT2);
                float limit = c.Mu * c.Pn, ptl = newPt.Length();
                if (ptl > limit) newPt *= limit / ptl;
                inv.Apply(b, newPt - c.Pt, c.R);
                c.Pt = newPt;
            }
        }

        var pairSpan = CollectionsMarshal.AsSpan(pairs);
        var push = Vector3.Zero;
        for (int pass = 0; pass < 4; pass++)
            for (int i = 0; i < span.Length; i++)
            {
                ref var c = ref span[i];
                float target = MathF.Max(0f, c.Depth - Slop) * PushFraction;
                float cur = Vector3.Dot(push, c.Normal);
                if (cur < target) push += c.Normal * (target - cur);
            }
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            pairSpan[c.Pair].Impulse += c.Normal * c.Pn + c.Pt;
        }
        b.simPosition += push;
    }

    /// <summary>The body's inverse mass and inverse world inertia for one sub-step (the same product as
    /// <see cref="RigidBody.ApplyInverseInertia"/>, without re-reading the transform for every use).</summary>
    readonly struct InverseInertia
    {
        readonly Quaternion q, qInv;
        readonly Vector3 invTensor;
        readonly float invMass;

        public InverseInertia(RigidBody b)
        {
            q = b.simRotation;
            qInv = Quaternion.Conjugate(q);
            invTensor = Vector3.One / b.InertiaTensor;
            invMass = 1f / b.Mass;
        }

        public Vector3 Times(Vector3 world) => Vector3.Transform(Vector3.Transform(world, qInv) * invTensor, q);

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
            var com = b.simPosition + Vector3.Transform(b.centerOfMass, b.simRotation);
            pairs.Add(new PairState
            {
                Body = b, BodyCollider = bc, Other = other,
                RelativeVelocity = b.velocity + Vector3.Cross(b.angularVelocity, point - com),
                Point = point, Normal = normal, Depth = depth,
            });
        }
        else
        {
            ref var p = ref CollectionsMarshal.AsSpan(pairs)[pi];
            if (depth > p.Depth) { p.Depth = depth; p.Point = point; p.Normal = normal; }
        }
        contacts.Add(new Contact { Point = point, Normal = normal, Depth = depth, Mu = MathF.Min(bc.friction, other.friction), Pair = pi });
    }

    // ---- Contact points -------------------------------------------------------------------------

    void CollidePrimitive(RigidBody b, Collider bc, Collider other)
    {
        if (other is TerrainCollider) return;
        ref readonly var s = ref bc.shape;
        ref readonly var o = ref other.shape;
        if (s.Kind == ShapeKind.Box && o.Kind == ShapeKind.Box)
        {
            // Separating axes first: separated boxes have no contact, and two edges crossing each other
            // (no corner inside either box) get their contact from the axis across both edges.
            if (!BoxOverlap(s, o, out var axis, out float overlap, out int edgeA, out int edgeB)) return;
            int before = contacts.Count;
            for (int i = 0; i < 20; i++) PointVsBox(b, bc, other, BoxPoint(s, i), 0f, o, true);
            for (int i = 0; i < 20; i++) PointVsBox(b, bc, other, BoxPoint(o, i), 0f, s, false);
            if (edgeA >= 0 && contacts.Count == before)
            {
                var ea = DeepestEdge(s, edgeA, -axis, out var da);
                var eb = DeepestEdge(o, edgeB, axis, out var db);
                Geometry.ClosestSegmentSegment(ea - da, ea + da, eb - db, eb + db, out var pa, out var pb);
                AddContact(b, bc, other, (pa + pb) * 0.5f, axis, overlap);
            }
        }
        else if (o.Kind == ShapeKind.Box)
        {
            PointVsBox(b, bc, other, s.A, s.Radius, o, true);
            if (s.Kind == ShapeKind.Capsule)
            {
                PointVsBox(b, bc, other, s.B, s.Radius, o, true);
                var m = Geometry.SegmentPointNearBox(o, s.A, s.B);
                if (m != s.A && m != s.B) PointVsBox(b, bc, other, m, s.Radius, o, true);
            }
        }
        else if (s.Kind == ShapeKind.Box)
        {
            PointVsBox(b, bc, other, o.A, o.Radius, s, false);
            if (o.Kind == ShapeKind.Capsule)
            {
                PointVsBox(b, bc, other, o.B, o.Radius, s, false);
                var m = Geometry.SegmentPointNearBox(s, o.A, o.B);
                if (m != o.A && m != o.B) PointVsBox(b, bc, other, m, o.Radius, s, false);
            }
        }
        else
        {
            Geometry.ClosestSegmentSegment(s.A, s.B, o.A, o.B, out var ps, out var po);
            var diff = ps - po;
            float r = s.Radius + o.Radius, d2 = diff.LengthSquared();
            if (d2 > r * r) return;
            float d = MathF.Sqrt(d2);
            var n = d > 1e-6f ? diff / d : Vector3.UnitY;
            AddContact(b, bc, other, po + n * o.Radius, n, r - d);
        }
    }

    /// <summary>A point widened by a radius against a box. <paramref name="pointIsBody"/> says which side moves.</summary>
    void PointVsBox(RigidBody b, Collider bc, Collider other, Vector3 p, float r, in WorldShape box, bool pointIsBody)
    {
        var l = box.ToLocal(p);
        var q = Vector3.Clamp(l, -box.Half, box.Half);
        Vector3 n, point; float depth;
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
            float dx = box.Half.X - MathF.Abs(l.X), dy = box.Half.Y - MathF.Abs(l.Y), dz = box.Half.Z - MathF.Abs(l.Z);
            float dmin;
            if (dx <= dy && dx <= dz) { dmin = dx; n = box.AxisX * (l.X >= 0 ? 1 : -1); }
            else if (dy <= dz) { dmin = dy; n = box.AxisY * (l.Y >= 0 ? 1 : -1); }
            else { dmin = dz; n = box.AxisZ * (l.Z >= 0 ? 1 : -1); }
            depth = r + dmin;
            point = p + n * dmin;
        }
        AddContact(b, bc, other, point, pointIsBody ? n : -n, depth);
    }

    static Vector3 Axis(in WorldShape box, int i) => i == 0 ? box.AxisX : i == 1 ? box.AxisY : box.AxisZ;
    static float HalfOf(in WorldShape box, int i) => i == 0 ? box.Half.X : i == 1 ? box.Half.Y : box.Half.Z;

    static float Radius(in WorldShape box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.Half.X + MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.Half.Y + MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.Half.Z;

    /// <summary>Separating-axis test of two boxes. On overlap, <paramref name="axis"/> is the direction of
    /// least overlap pointing from <paramref name="o"/> to <paramref name="s"/>; the edge indices are set
    /// (else −1) when that axis is the cross product of an edge of each box.</summary>
    static bool BoxOverlap(in WorldShape s, in WorldShape o, out Vector3 axis, out float overlap, out int edgeA, out int edgeB)
    {
        var d = s.Center - o.Center;
        axis = Vector3.UnitY; overlap = float.PositiveInfinity; edgeA = edgeB = -1;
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
                if (len < 1e-4f) continue;
                l /= len;
            }
            float dist = Vector3.Dot(d, l);
            float ov = Radius(s, l) + Radius(o, l) - MathF.Abs(dist);
            if (ov < 0) return false;
            // Face axes win ties so resting boxes keep face contacts.
            float score = ea >= 0 ? ov * 1.05f + 1e-4f : ov;
            if (score < overlap)
            {
                overlap = score;
                axis = dist >= 0 ? l : -l;
                edgeA = ea; edgeB = eb;
            }
        }
        if (edgeA >= 0) overlap = (overlap - 1e-4f) / 1.05f;
        return true;
    }

    /// <summary>Centre and half vector of the box edge along axis <paramref name="e"/> that reaches furthest along <paramref name="dir"/>.</summary>
    static Vector3 DeepestEdge(in WorldShape box, int e, Vector3 dir, out Vector3 half)
    {
        var c = box.Center;
        for (int i = 0; i < 3; i++)
        {
            if (i == e) continue;
            var a = Axis(box, i);
            c += a * (Vector3.Dot(a, dir) >= 0 ? HalfOf(box, i) : -HalfOf(box, i));
        }
        half = Axis(box, e) * HalfOf(box, e);
        return c;
    }

    /// <summary>Corners (0–7) and edge midpoints (8–19) of a box.</summary>
    static Vector3 BoxPoint(in WorldShape box, int i)
    {
        if (i < 8) return Corner(box, i);
        int e = i - 8, axis = e / 4, k = e % 4;
        var l = Vector3.Zero;
        float s1 = (k & 1) != 0 ? 1 : -1, s2 = (k & 2) != 0 ? 1 : -1;
        var h = box.Half;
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
        if (s.Kind != ShapeKind.Box)
        {
            TerrainSphere(b, bc, tc, s.A, s.Radius);
            if (s.Kind == ShapeKind.Capsule)
            {
                TerrainSphere(b, bc, tc, s.B, s.Radius);
                TerrainSphere(b, bc, tc, s.Center, s.Radius);
            }
            return;
        }
        for (int i = 0; i < 8; i++) TerrainPoint(b, bc, tc, Corner(s, i));
        // The face that looks most downwards, sampled at its centre and edge midpoints.
        var ax = s.AxisX; var ay = s.AxisY; var az = s.AxisZ;
        Vector3 faceN = ax * -MathF.Sign(ax.Y); float hN = s.Half.X; Vector3 u = ay, v = az; float hu = s.Half.Y, hv = s.Half.Z;
        if (MathF.Abs(ay.Y) > MathF.Abs(faceN.Y)) { faceN = ay * -MathF.Sign(ay.Y); hN = s.Half.Y; u = ax; v = az; hu = s.Half.X; hv = s.Half.Z; }
        if (MathF.Abs(az.Y) > MathF.Abs(faceN.Y)) { faceN = az * -MathF.Sign(az.Y); hN = s.Half.Z; u = ax; v = ay; hu = s.Half.X; hv = s.Half.Y; }
        var fc = s.Center + faceN * hN;
        TerrainPoint(b, bc, tc, fc);
        TerrainPoint(b, bc, tc, fc + u * hu);
        TerrainPoint(b, bc, tc, fc - u * hu);
        TerrainPoint(b, bc, tc, fc + v * hv);
        TerrainPoint(b, bc, tc, fc - v * hv);
    }

    void TerrainPoint(RigidBody b, Collider bc, TerrainCollider tc, Vector3 p)
    {
        if (!tc.Surface(p, out float h, out var n)) return;
        float depth = (h - p.Y) * n.Y;
        if (depth < 0) return;
        AddContact(b, bc, tc, p, n, depth);
    }

    void TerrainSphere(RigidBody b, Collider bc, TerrainCollider tc, Vector3 c, float r)
    {
        if (!tc.Surface(c, out float h, out var n)) return;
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
            var key = (p.BodyCollider, p.Other);
            touchingNow.Add(key);
            if (!touchingLast.Contains(key)) began.Add(p);
        }
        (touchingLast, touchingNow) = (touchingNow, touchingLast);
        touchingNow.Clear();
        if (began.Count == 0) return;

        // Callbacks run after every body has been resolved; they may destroy or deactivate objects
        // (destruction waits for the end of the frame) or add colliders (the grid rebuilds next query).
        var events = began.ToArray();
        began.Clear();
        foreach (var e in events)
        {
            var forBody = new Collision(e.BodyCollider, e.Other, e.Impulse, e.RelativeVelocity, e.Point, e.Normal);
            Send(e.Body.SceneObject, forBody);
            var forOther = new Collision(e.Other, e.BodyCollider, -e.Impulse, -e.RelativeVelocity, e.Point, -e.Normal);
            Send(e.Other.SceneObject, forOther);
        }
    }

    void Send(SceneObject o, Collision collision)
    {
        if (!o.Exists) return;
        behaviourScratch.Clear();
        o.GetComponents(behaviourScratch);
        var list = behaviourScratch.ToArray();
        foreach (var beh in list)
            if (beh.Exists) runtime.Call(beh, x => x.OnCollisionEnter(collision));
    }
}
