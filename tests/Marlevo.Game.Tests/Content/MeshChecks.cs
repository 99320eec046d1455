using System.Numerics;
using Marlevo.Engine.Rendering;

namespace Marlevo.Game.Tests.Content;

/// <summary>Shape checks on triangle soups: open edges, enclosed volume per separate body, normals vs winding.</summary>
public static class MeshChecks
{
    public readonly record struct Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 n);

    public static IEnumerable<Tri> Triangles(Mesh m)
    {
        for (int i = 0; i < m.indices.Length; i += 3)
        {
            int ia = m.indices[i], ib = m.indices[i + 1], ic = m.indices[i + 2];
            yield return new Tri(m.vertices[ia], m.vertices[ib], m.vertices[ic], m.normals[ia] + m.normals[ib] + m.normals[ic]);
        }
    }

    /// <summary>Asserts that the surface is closed (at most 1 % open edges), that every separate body encloses a
    /// positive volume (its triangles face outwards), and that the stored normals agree with the winding.
    /// Returns the total volume.</summary>
    public static float AssertClosedAndOutward(IReadOnlyList<Tri> tris, string what)
    {
        Assert.NotEmpty(tris);
        // Weld corners and count edges: in a closed surface every edge is shared by two triangles.
        var ids = new Dictionary<(int, int, int), int>();
        int Id(Vector3 p)
        {
            var k = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(k, out var v)) ids[k] = v = ids.Count;
            return v;
        }
        var edges = new Dictionary<(int, int), int>();
        var corner = new List<(int a, int b, int c)>();
        foreach (var t in tris)
        {
            int a = Id(t.a), b = Id(t.b), c = Id(t.c);
            corner.Add((a, b, c));
            foreach (var (x, y) in new[] { (a, b), (b, c), (c, a) })
            {
                var e = x < y ? (x, y) : (y, x);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        int open = edges.Values.Count(v => v == 1);
        Assert.True(open <= edges.Count / 100, $"{what}: {open} open edges of {edges.Count}");

        // Each separate body encloses a positive volume when its triangles face outwards.
        var parent = Enumerable.Range(0, ids.Count).ToArray();
        int Root(int i) { while (parent[i] != i) i = parent[i] = parent[parent[i]]; return i; }
        foreach (var (a, b, c) in corner) { parent[Root(b)] = Root(a); parent[Root(c)] = Root(a); }
        var volume = new Dictionary<int, float>();
        for (int i = 0; i < tris.Count; i++)
        {
            var t = tris[i];
            int root = Root(corner[i].a);
            volume[root] = volume.GetValueOrDefault(root) + Vector3.Dot(t.a, Vector3.Cross(t.b, t.c)) / 6f;
        }
        Assert.All(volume.Values, v => Assert.True(v > 0, $"{what}: a body with volume {v}"));

        // Stored normals agree with the winding, so the lighting sees the same outside.
        int agree = tris.Count(t => Vector3.Dot(Vector3.Cross(t.b - t.a, t.c - t.a), t.n) > 0);
        Assert.True(agree >= tris.Count * 0.98, $"{what}: {agree} of {tris.Count} normals agree");
        return volume.Values.Sum();
    }
}
