using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Marlevo.Desktop.Rendering;

/// <summary>The dynamic mesh the batchers fill each frame: room for a fixed number of quads of four vertices
/// (positions, uvs, colours) and two triangles each, normals facing the camera, uploaded once.</summary>
static class QuadBatchMesh
{
    public static unsafe RlMesh Create(int quads)
    {
        var mesh = new RlMesh { VertexCount = quads * 4, TriangleCount = quads * 2 };
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        new Span<Vector3>(mesh.Normals, quads * 4).Fill(-Vector3.UnitZ);
        var idx = new Span<ushort>(mesh.Indices, quads * 6);
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        Raylib_cs.Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }
}
