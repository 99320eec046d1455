using System.Numerics;
using Raylib_cs;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>The one place meshes reach raylib, counting what is drawn.</summary>
static class GpuDraw
{
    /// <summary>Draws every part of a mesh, skipping the parts of a split mesh that are out of view or,
    /// horizontally, farther than <paramref name="maxHorizontalDistance"/> from the camera.</summary>
    public static void Mesh(FrameContext f, GpuMesh? g, GpuProgram p, in Matrix4x4 world, float maxHorizontalDistance = float.PositiveInfinity) =>
        Mesh(f, g, p, world, maxHorizontalDistance, p, float.PositiveInfinity);

    /// <summary>As above, drawing the parts of a split mesh that lie wholly farther than <paramref name="farFrom"/>
    /// from the camera, horizontally, with <paramref name="far"/> (a cheaper variant of <paramref name="p"/>).</summary>
    public static void Mesh(FrameContext f, GpuMesh? g, GpuProgram p, in Matrix4x4 world, float maxHorizontalDistance,
        GpuProgram far, float farFrom)
    {
        if (g == null) return;
        var t = Matrix4x4.Transpose(world);
        var cam = f.CamPos;
        for (int i = 0; i < g.Parts.Length; i++)
        {
            var part = g.Parts[i];
            var program = p;
            if (g.PartBounds != null)
            {
                var b = g.PartBounds[i].Transformed(world);
                if (!f.Frustum.Intersects(b)) continue;
                var nearest = Vector3.Clamp(cam, b.Min, b.Max);
                float d = new Vector2(nearest.X - cam.X, nearest.Z - cam.Z).Length();
                if (d > maxHorizontalDistance) continue;
                if (d > farFrom) program = far;
            }
            Raylib.DrawMesh(part, program.Material, t);
            f.Stats.DrawCalls++;
            f.Stats.Triangles += part.TriangleCount;
        }
    }
}
