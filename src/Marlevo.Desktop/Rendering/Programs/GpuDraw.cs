using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>The one place meshes reach raylib, counting what is drawn.</summary>
static unsafe class GpuDraw
{
    /// <summary>Draws every part of a mesh, skipping the parts of a split mesh that are out of view.</summary>
    public static void Mesh(FrameContext f, GpuMesh? g, GpuProgram p, in Matrix4x4 world)
    {
        if (g == null) return;
        var t = Matrix4x4.Transpose(world);
        for (int i = 0; i < g.Parts.Length; i++)
        {
            if (g.PartBounds != null && !f.Frustum.Intersects(g.PartBounds[i].Transformed(world))) continue;
            Part(f, g.Parts[i], p, t);
        }
    }

    /// <summary>Draws one part of a mesh, its world matrix in raylib's layout, and counts it.</summary>
    public static void Part(FrameContext f, in RlMesh part, GpuProgram program, in Matrix4x4 transposedWorld)
    {
        Submit(part, program, transposedWorld);
        f.Stats.DrawCalls++;
        f.Stats.Triangles += part.TriangleCount;
        f.Pacer.Tick();
    }

    /// <summary>What raylib's DrawMesh does for one mesh, the same uniforms and bindings in the same order, but
    /// without undoing them afterwards: raylib unbinds the program and every texture after each draw, and the
    /// driver then checks its whole state again at the next one. Inside the 3D pass the next draw binds its own
    /// program, textures and vertex array anyway, and every other path (raylib's batch, its own draws) binds
    /// what it needs. Only the vertex array is let go, so that a later buffer update cannot land in it.</summary>
    static void Submit(in RlMesh mesh, GpuProgram program, in Matrix4x4 transform)
    {
        var shader = program.Shader;
        int* locs = shader.Locs;
        if (mesh.VaoId == 0 || locs == null)
        {
            Raylib.DrawMesh(mesh, program.Material, transform);
            return;
        }
        Rlgl.EnableShader(shader.Id);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        int l = locs[(int)ShaderLocationIndex.MatrixView];
        if (l != -1) Rlgl.SetUniformMatrix(l, view);
        l = locs[(int)ShaderLocationIndex.MatrixProjection];
        if (l != -1) Rlgl.SetUniformMatrix(l, projection);
        // No transform of rlgl's own is pending inside the 3D pass, so the model matrix is the mesh's.
        l = locs[(int)ShaderLocationIndex.MatrixModel];
        if (l != -1) Rlgl.SetUniformMatrix(l, transform);
        var modelView = Raymath.MatrixMultiply(transform, view);
        l = locs[(int)ShaderLocationIndex.MatrixNormal];
        if (l != -1) Rlgl.SetUniformMatrix(l, Raymath.MatrixTranspose(Raymath.MatrixInvert(transform)));
        var maps = program.Material.Maps;
        for (int i = 0; i < MaterialMaps; i++)
        {
            uint id = maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            int slot = i;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, projection));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Texture slots of a raylib material (its MAX_MATERIAL_MAPS).</summary>
    const int MaterialMaps = 12;
}
