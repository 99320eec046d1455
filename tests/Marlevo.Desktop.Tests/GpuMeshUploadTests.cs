using System.Numerics;
using Marlevo.Desktop.Rendering;
using Raylib_cs;
using Mesh = Marlevo.Engine.Rendering.Mesh;

namespace Marlevo.Desktop.Tests;

/// <summary>Meshes going to the GPU in a real window: a mesh that fits in one part goes up as it is, with its own
/// vertices and indices and without copies made on the managed heap (a mesh first seen in flight, a fighter's
/// level of detail or a patch of jungle, then costs the frame next to nothing).</summary>
[Collection("Window")]
public sealed class GpuMeshUploadTests
{
    static Mesh Grid(int n, bool isStatic)
    {
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                v[z * n + x] = new Vector3(x, MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f), z);
                uv[z * n + x] = new Vector2(x, z) / n;
            }
        var idx = new List<int>();
        for (int z = 0; z + 1 < n; z++)
            for (int x = 0; x + 1 < n; x++)
            {
                int a = z * n + x;
                idx.AddRange([a, a + n, a + 1, a + 1, a + n, a + n + 1]);
            }
        var m = new Mesh("grid") { vertices = v, uv = uv, indices = idx.ToArray(), isStatic = isStatic };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public unsafe void A_mesh_in_one_part_goes_up_as_it_is_without_managed_copies(bool isStatic)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "mesh upload test");
        try
        {
            var cache = new GpuMeshCache();
            cache.Get(Grid(4, isStatic));   // the first upload of all pays for the code's first run
            var mesh = Grid(60, isStatic);  // 3600 vertices, 6962 triangles
            long before = GC.GetAllocatedBytesForCurrentThread();
            var g = cache.Get(mesh);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Copies of the indices and a vertex map would be over 50 KB; what is left is the cache's entry.
            Assert.True(allocated < 2048, $"{allocated} bytes allocated by the upload");

            Assert.NotNull(g);
            var p = Assert.Single(g!.Parts);
            Assert.Equal(mesh.vertices.Length, p.VertexCount);
            Assert.Equal(mesh.indices.Length / 3, p.TriangleCount);
            var indices = new Span<ushort>(p.Indices, mesh.indices.Length);
            for (int i = 0; i < indices.Length; i++) Assert.Equal(mesh.indices[i], indices[i]);
            var vertices = new Span<Vector3>(p.Vertices, p.VertexCount);
            for (int i = 0; i < vertices.Length; i++) Assert.Equal(mesh.vertices[i], vertices[i]);
            var normals = new Span<Vector3>(p.Normals, p.VertexCount);
            Assert.All(normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));   // none given: up
            cache.Clear();
        }
        finally { Raylib.CloseWindow(); }
    }
}
