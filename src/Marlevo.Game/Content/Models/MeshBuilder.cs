using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content.Models;

/// <summary>Builds meshes in code with the engine's winding: a triangle (a, b, c) faces the side that
/// (b − a) × (c − a) points to (clockwise seen from the front in our left-handed frame).
/// Geometry goes into numbered slots, one mesh per slot, so that one surface can carry several materials
/// (a livery stripe, windows). Every call says which way is outward; the builder orders the corners to match.</summary>
public sealed class MeshBuilder
{
    sealed class Slot
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Color32> c = new();
        public readonly List<int> i = new();
    }

    readonly List<Slot> slots = new();

    /// <summary>Slot that the next calls write to.</summary>
    public int slot;
    /// <summary>Vertex colour of what is added next.</summary>
    public Color32 color = new(255, 255, 255, 255);
    /// <summary>Transform applied to every point and normal added next (positions as points, normals as directions).
    /// It must not mirror (negative determinant): the winding is chosen before it is applied.</summary>
    public Matrix4x4 transform = Matrix4x4.Identity;
    /// <summary>When set, every triangle gets its own face normal (a faceted, low-poly look).</summary>
    public bool flat;

    Slot Current
    {
        get
        {
            while (slots.Count <= slot) slots.Add(new Slot());
            return slots[slot];
        }
    }

    public int SlotCount => slots.Count;
    public int TriangleCount(int s) => s < slots.Count ? slots[s].i.Count / 3 : 0;

    Vector3 P(Vector3 p) => Vector3.Transform(p, transform);
    Vector3 N(Vector3 n) => MathX.NormalizeSafe(Vector3.TransformNormal(n, transform));

    int Vertex(Slot s, Vector3 p, Vector3 n)
    {
        s.v.Add(P(p));
        s.n.Add(N(n));
        s.c.Add(color);
        return s.v.Count - 1;
    }

    /// <summary>A triangle with its own corner normals; its front is turned towards the normals' side.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc) => Triangle(a, b, c, na, nb, nc, na + nb + nc);

    /// <summary>A triangle with its own corner normals whose front faces <paramref name="outward"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector3 outward)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (face.LengthSquared() < 1e-14f) return;
        var s = Current;
        bool keep = Vector3.Dot(face, outward) >= 0;
        if (flat) na = nb = nc = keep ? face : -face;
        int ia = Vertex(s, a, na), ib = Vertex(s, b, nb), ic = Vertex(s, c, nc);
        if (keep) s.i.AddRange([ia, ib, ic]);
        else s.i.AddRange([ia, ic, ib]);
    }

    /// <summary>A flat triangle facing <paramref name="outward"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (face.LengthSquared() < 1e-14f) return;
        var n = Vector3.Normalize(Vector3.Dot(face, outward) >= 0 ? face : -face);
        Triangle(a, b, c, n, n, n);
    }

    /// <summary>A flat quad a-b-c-d (corners in order around it) facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>A box with flat faces, rotated by <paramref name="rotation"/> about its centre.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation)
    {
        var h = size * 0.5f;
        Vector3 C(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 D(Vector3 d) => Vector3.Transform(d, rotation);
        Quad(C(1, -1, -1), C(1, 1, -1), C(1, 1, 1), C(1, -1, 1), D(Vector3.UnitX));
        Quad(C(-1, -1, -1), C(-1, -1, 1), C(-1, 1, 1), C(-1, 1, -1), D(-Vector3.UnitX));
        Quad(C(-1, 1, -1), C(-1, 1, 1), C(1, 1, 1), C(1, 1, -1), D(Vector3.UnitY));
        Quad(C(-1, -1, -1), C(1, -1, -1), C(1, -1, 1), C(-1, -1, 1), D(-Vector3.UnitY));
        Quad(C(-1, -1, 1), C(1, -1, 1), C(1, 1, 1), C(-1, 1, 1), D(Vector3.UnitZ));
        Quad(C(-1, -1, -1), C(-1, 1, -1), C(1, 1, -1), C(1, -1, -1), D(-Vector3.UnitZ));
    }

    /// <summary>A smooth surface through a grid of points: rows are sections, columns go around each section.
    /// With <paramref name="closedAround"/> the last column joins the first. Normals come from the grid
    /// and point away from each section's centre. <paramref name="slotOf"/> picks the slot of the cell
    /// between rows r, r+1 and columns k, k+1 (null keeps the current slot).</summary>
    public void Surface(Vector3[][] rows, bool closedAround, Func<int, int, int>? slotOf = null)
    {
        int nr = rows.Length, nc = rows[0].Length;
        var centres = new Vector3[nr];
        for (int r = 0; r < nr; r++)
        {
            var sum = Vector3.Zero;
            foreach (var p in rows[r]) sum += p;
            centres[r] = sum / nc;
        }
        var normals = new Vector3[nr][];
        for (int r = 0; r < nr; r++)
        {
            normals[r] = new Vector3[nc];
            for (int k = 0; k < nc; k++)
            {
                int kp = closedAround ? (k + 1) % nc : Math.Min(k + 1, nc - 1);
                int km = closedAround ? (k - 1 + nc) % nc : Math.Max(k - 1, 0);
                int rp = Math.Min(r + 1, nr - 1), rm = Math.Max(r - 1, 0);
                var around = rows[r][kp] - rows[r][km];
                var along = (rows[rp][k] - rows[rm][k]);
                // A collapsed section (a pointed end) has no width: borrow the direction from the neighbour row.
                if (along.LengthSquared() < 1e-10f) along = centres[rp] - centres[rm];
                var n = Vector3.Cross(around, along);
                var outward = rows[r][k] - centres[r];
                if (outward.LengthSquared() < 1e-10f)
                {
                    // On the axis of a pointed end the normal points along the axis, away from the body.
                    int other = r == 0 ? Math.Min(1, nr - 1) : Math.Max(nr - 2, 0);
                    outward = centres[r] - centres[other];
                    n = outward;
                }
                if (n.LengthSquared() < 1e-12f) n = outward;
                if (Vector3.Dot(n, outward) < 0) n = -n;
                normals[r][k] = MathX.NormalizeSafe(n);
            }
        }
        int cells = closedAround ? nc : nc - 1;
        int keep = slot;
        for (int r = 0; r + 1 < nr; r++)
            for (int k = 0; k < cells; k++)
            {
                int k1 = (k + 1) % nc;
                if (slotOf != null) slot = slotOf(r, k);
                var a = rows[r][k]; var b = rows[r][k1]; var c = rows[r + 1][k1]; var d = rows[r + 1][k];
                var na = normals[r][k]; var nb = normals[r][k1]; var nc2 = normals[r + 1][k1]; var nd = normals[r + 1][k];
                // The cell's front is the side away from the axis through the section centres.
                var outward = (a + b + c + d) * 0.25f - (centres[r] + centres[r + 1]) * 0.5f;
                if (outward.LengthSquared() < 1e-12f) outward = na + nb + nc2 + nd;
                Triangle(a, b, c, na, nb, nc2, outward);
                Triangle(a, c, d, na, nc2, nd, outward);
                slot = keep;
            }
    }

    /// <summary>A flat fan closing a section, facing <paramref name="outward"/>.</summary>
    public void Cap(Vector3[] section, Vector3 outward)
    {
        var centre = Vector3.Zero;
        foreach (var p in section) centre += p;
        centre /= section.Length;
        for (int k = 0; k < section.Length; k++)
            Triangle(centre, section[k], section[(k + 1) % section.Length], outward);
    }

    /// <summary>A propeller blade's section <paramref name="r"/> out along <paramref name="radial"/>: an ellipse
    /// of the chord and the thickness, the chord turned by <paramref name="pitch"/> radians from the spin plane
    /// (along <paramref name="tangent"/>) towards +z.</summary>
    public static Vector3[] BladeSection(Vector3 radial, Vector3 tangent, float r, float chord, float thick, float pitch, int points)
    {
        var chordDir = tangent * MathF.Cos(pitch) + Vector3.UnitZ * MathF.Sin(pitch);
        var thickDir = Vector3.Normalize(Vector3.Cross(radial, chordDir));
        var sec = new Vector3[points];
        for (int k = 0; k < points; k++)
        {
            float a = 2f * MathF.PI * k / points;
            sec[k] = radial * r + chordDir * (MathF.Cos(a) * chord * 0.5f) + thickDir * (MathF.Sin(a) * thick * 0.5f);
        }
        return sec;
    }

    /// <summary>The half-width, half-height and centre height of a body at <paramref name="z"/>, eased between
    /// the stations (tail to nose) that bracket it; beyond the last station, the last.</summary>
    public static (float hw, float hh, float cy) Section(ReadOnlySpan<(float z, float hw, float hh, float cy)> stations, float z)
    {
        for (int i = 0; i + 1 < stations.Length; i++)
        {
            var a = stations[i]; var b = stations[i + 1];
            if (z > b.z) continue;
            float t = MathX.SmoothStep01((z - a.z) / (b.z - a.z));
            return (MathX.LerpUnclamped(a.hw, b.hw, t), MathX.LerpUnclamped(a.hh, b.hh, t), MathX.LerpUnclamped(a.cy, b.cy, t));
        }
        var l = stations[^1];
        return (l.hw, l.hh, l.cy);
    }

    /// <summary>Sections for <see cref="Loft"/> of a body along z: one every <paramref name="step"/> metres from
    /// <paramref name="from"/>, the last exactly at <paramref name="to"/>, each a ring of <paramref name="around"/>
    /// points that <paramref name="point"/> gives from z and the angle round the ring (0 on the right, π/2 on top).
    /// Returns the stations' z with the sections.</summary>
    public static (List<float> zs, Vector3[][] sections) Stations(float from, float to, float step, int around, Func<float, float, Vector3> point)
    {
        var zs = new List<float>();
        for (float z = from; z < to - 0.01f; z += step) zs.Add(z);
        zs.Add(to);
        var rows = new Vector3[zs.Count][];
        for (int r = 0; r < zs.Count; r++)
        {
            rows[r] = new Vector3[around];
            for (int k = 0; k < around; k++) rows[r][k] = point(zs[r], 2f * MathF.PI * k / around);
        }
        return (zs, rows);
    }

    /// <summary>A closed loft through the sections with flat caps on both ends (caps are skipped at
    /// sections collapsed to a point).</summary>
    public void Loft(Vector3[][] sections, Func<int, int, int>? slotOf = null, bool caps = true)
    {
        Surface(sections, true, slotOf);
        if (!caps) return;
        int last = sections.Length - 1, keep = slot;
        // Each cap takes the slot of the band next to it.
        if (Spread(sections[0]) > 1e-4f)
        {
            if (slotOf != null) slot = slotOf(0, 0);
            Cap(sections[0], Centre(sections[0]) - Centre(sections[1]));
        }
        if (Spread(sections[last]) > 1e-4f)
        {
            slot = slotOf != null ? slotOf(last - 1, 0) : keep;
            Cap(sections[last], Centre(sections[last]) - Centre(sections[last - 1]));
        }
        slot = keep;
    }

    /// <summary>A body of revolution about the z axis: <paramref name="profile"/> gives (z, radius) from one
    /// end to the other; ends with radius 0 are pointed, others are capped.</summary>
    public void Lathe(IReadOnlyList<Vector2> profile, int segments, Func<int, int, int>? slotOf = null)
    {
        var sections = new Vector3[profile.Count][];
        for (int r = 0; r < profile.Count; r++)
        {
            sections[r] = new Vector3[segments];
            for (int k = 0; k < segments; k++)
            {
                float a = 2f * MathF.PI * k / segments;
                sections[r][k] = new Vector3(MathF.Cos(a) * profile[r].Y, MathF.Sin(a) * profile[r].Y, profile[r].X);
            }
        }
        Loft(sections, slotOf);
    }

    /// <summary>A round tube from <paramref name="a"/> to <paramref name="b"/> with capped ends; the cross
    /// section is an ellipse of the two radii (the first across <paramref name="flatAxis"/>).</summary>
    public void Tube(Vector3 a, Vector3 b, float radius, int sides, float flatRadius = -1f, Vector3? flatAxis = null)
    {
        var axis = Vector3.Normalize(b - a);
        var u = flatAxis ?? (MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        u = Vector3.Normalize(u - axis * Vector3.Dot(u, axis));
        var w = Vector3.Cross(axis, u);
        float ru = flatRadius > 0 ? flatRadius : radius;
        var s0 = new Vector3[sides]; var s1 = new Vector3[sides];
        for (int k = 0; k < sides; k++)
        {
            float t = 2f * MathF.PI * k / sides;
            var off = u * (MathF.Cos(t) * ru) + w * (MathF.Sin(t) * radius);
            s0[k] = a + off; s1[k] = b + off;
        }
        Loft([s0, s1]);
    }

    static Vector3 Centre(Vector3[] s)
    {
        var c = Vector3.Zero;
        foreach (var p in s) c += p;
        return c / s.Length;
    }

    static float Spread(Vector3[] s)
    {
        var c = Centre(s);
        float m = 0;
        foreach (var p in s) m = MathF.Max(m, Vector3.DistanceSquared(p, c));
        return m;
    }

    /// <summary>The mesh of one slot (normals as built), or null when the slot is empty.</summary>
    public Mesh? ToMesh(int s, string name)
    {
        if (s >= slots.Count || slots[s].i.Count == 0) return null;
        var d = slots[s];
        var m = new Mesh(name)
        {
            vertices = d.v.ToArray(),
            normals = d.n.ToArray(),
            colors = d.c.ToArray(),
            uv = new Vector2[d.v.Count],
            indices = d.i.ToArray(),
        };
        return m.Finish(computeNormals: false);
    }

    /// <summary>One mesh per slot (null entries for empty slots).</summary>
    public Mesh?[] ToMeshes(string name)
    {
        var r = new Mesh?[slots.Count];
        for (int s = 0; s < slots.Count; s++) r[s] = ToMesh(s, $"{name} {s}");
        return r;
    }
}
