using System.Numerics;
using Marlevo.Engine.Rendering;

namespace Marlevo.Content;

/// <summary>The sea's surface grid: flat at rest, displaced by the wave shader. Cells are finest near
/// the centre (under the plane) and widen towards the rim.</summary>
public static class OceanMesh
{
    /// <param name="halfSize">Half the side of the square grid, metres.</param>
    /// <param name="cells">Cells along one side.</param>
    public static Mesh Build(float halfSize = 1600f, int cells = 128)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)cells * 2f - 1f, w = z / (float)cells * 2f - 1f;
                // Cubic-ish spacing: fine cells in the middle, coarse at the edge.
                float gx = (0.35f * u + 0.65f * u * u * u) * halfSize;
                float gz = (0.35f * w + 0.65f * w * w * w) * halfSize;
                v[z * n + x] = new Vector3(gx, 0f, gz);
                uv[z * n + x] = new Vector2(x / (float)cells, z / (float)cells);
            }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Clockwise seen from above (+y) in the left-handed frame.
                idx[k++] = a; idx[k++] = c; idx[k++] = d;
                idx[k++] = a; idx[k++] = d; idx[k++] = b;
            }
        var normals = new Vector3[v.Length];
        Array.Fill(normals, Vector3.UnitY);
        var m = new Mesh("Ocean Surface") { vertices = v, uv = uv, normals = normals, indices = idx };
        m.Finish(computeNormals: false);
        // Waves lift the surface a few metres either way.
        m.bounds = new Bounds(m.bounds.Center, m.bounds.Size + new Vector3(20f, 20f, 20f));
        return m;
    }
}
