using System.Numerics;
using Raylib_cs;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>The one place meshes reach raylib, counting what is drawn.</summary>
static class GpuDraw
{
    /// <summary>Draws every part of a mesh, skipping the parts of a split mesh that are out of view or,
    /// horizontally, farther than <paramref name="maxHorizontalDistance"/> from the camera.</summary>
    public static void Mesh(FrameContext f, GpuMesh? g, GpuProgram p, in Matrix4x4 world, float maxHorizontalDistance = float.PositiveInfinity)
    {
        if (g == null) return;
        var t = Matrix4x4.Transpose(world);
        var cam = f.CamPos;
        for (int i = 0; i < g.Parts.Length; i++)
        {
            var part = g.Parts[i];
            if (g.PartBounds != null)
            {
                var b = g.PartBounds[i].Transformed(world);
                if (!f.Frustum.Intersects(b)) continue;
                var nearest = Vector3.Clamp(cam, b.Min, b.Max);
                if (new Vector2(nearest.X - cam.X, nearest.Z - cam.Z).Length() > maxHorizontalDistance) continue;
            }
            Raylib.DrawMesh(part, p.Material, t);
            f.Stats.DrawCalls++;
            f.Stats.Triangles += part.TriangleCount;
        }
    }
}
