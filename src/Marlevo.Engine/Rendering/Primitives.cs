using System.Numerics;

namespace Marlevo.Engine.Rendering;

/// <summary>Built-in meshes shared by everything in one runtime that needs them, made on first use. They
/// are never edited after creation; each runtime has its own, so two games never share one.</summary>
public static class Primitives
{
    sealed class Built { public Mesh? cube, quad, sphere; }

    static Built B => Runtime.Current.Service<Built>();

    /// <summary>Unit cube centred on the origin, one flat normal per face.</summary>
    public static Mesh Cube => B.cube ??= MakeCube();
    /// <summary>Unit quad in the x-y plane facing −z (towards a camera behind it).</summary>
    public static Mesh Quad => B.quad ??= MakeQuad();
    /// <summary>Unit-diameter UV sphere.</summary>
    public static Mesh Sphere => B.sphere ??= MakeSphere(24, 16);

    static Mesh MakeCube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var fn in normals)
        {
            // Two axes spanning the face, chosen so that the winding is clockwise seen from outside.
            var a = MathF.Abs(fn.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(fn, a);
            int s = v.Count;
            var c = fn * 0.5f;
            v.Add(c - a * 0.5f - b * 0.5f); v.Add(c + a * 0.5f - b * 0.5f); v.Add(c + a * 0.5f + b * 0.5f); v.Add(c - a * 0.5f + b * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(fn);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            AddQuad(idx, v, s, fn);
        }
        var m = new Mesh("Cube") { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), indices = idx.ToArray() };
        return m.Finish(computeNormals: false);
    }

    static Mesh MakeQuad()
    {
        var v = new Vector3[] { new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0) };
        var idx = new List<int>();
        AddQuad(idx, v, 0, -Vector3.UnitZ);
        var m = new Mesh("Quad")
        {
            vertices = v,
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            indices = idx.ToArray(),
        };
        return m.Finish(computeNormals: false);
    }

    /// <summary>Adds the quad (s..s+3) as two triangles whose front faces <paramref name="outward"/>.</summary>
    static void AddQuad(List<int> idx, IReadOnlyList<Vector3> v, int s, Vector3 outward)
    {
        var fn = Vector3.Cross(v[s + 1] - v[s], v[s + 2] - v[s]);
        if (Vector3.Dot(fn, outward) >= 0) { idx.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]); }
        else { idx.AddRange([s, s + 2, s + 1, s, s + 3, s + 2]); }
    }

    static Mesh MakeSphere(int segments, int rings)
    {
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * 0.5f);
                uv.Add(new((float)s / segments, 1f - (float)r / rings));
            }
        }
        int w = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * w + s, b = a + 1, c = a + w, d = c + 1;
                var centre = (v[a] + v[d]) * 0.5f;
                foreach (var (i0, i1, i2) in new[] { (a, b, d), (a, d, c) })
                {
                    var fn = Vector3.Cross(v[i1] - v[i0], v[i2] - v[i0]);
                    if (fn.LengthSquared() < 1e-12f) continue;
                    if (Vector3.Dot(fn, centre) >= 0) idx.AddRange([i0, i1, i2]); else idx.AddRange([i0, i2, i1]);
                }
            }
        var m = new Mesh("Sphere") { vertices = v.ToArray(), uv = uv.ToArray(), indices = idx.ToArray() };
        m.normals = m.vertices.Select(p => Vector3.Normalize(p)).ToArray();
        return m.Finish(computeNormals: false);
    }
}
