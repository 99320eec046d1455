using System.Numerics;
using EngineMesh = Marlevo.Engine.Rendering.Mesh;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>The far sea's geometry: a unit disc (radius 1 in x-z) facing up, its rings packed towards the
/// centre, where the camera is. The innermost ring is not a point but a tiny circle, so that every vertex has a
/// direction from the centre along which the far sea's program can move it out to the rim of a hole.</summary>
static class FarSeaMesh
{
    /// <summary>Sides of the disc's rim.</summary>
    public const int Segments = 64;

    public static EngineMesh Build()
    {
        const int segments = Segments;
        float[] radii = [1e-5f, 0.01f, 0.025f, 0.05f, 0.07f, 0.09f, 0.11f, 0.13f, 0.15f, 0.18f, 0.22f, 0.28f, 0.36f, 0.5f, 0.7f, 1f];
        var v = new List<Vector3>();
        var idx = new List<int>();
        foreach (var r in radii)
            for (int s = 0; s < segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
            }
        void Tri(int a, int b, int c)
        {
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (n.LengthSquared() < 1e-14f) return;
            if (n.Y > 0) idx.AddRange([a, b, c]); else idx.AddRange([a, c, b]);
        }
        for (int ring = 0; ring + 1 < radii.Length; ring++)
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                int a = ring * segments + s, b = ring * segments + s1, c = (ring + 1) * segments + s, d = (ring + 1) * segments + s1;
                Tri(a, b, d);
                Tri(a, d, c);
            }
        var m = new EngineMesh("FarSea")
        {
            vertices = v.ToArray(),
            normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(),
            indices = idx.ToArray(),
        };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }
}
