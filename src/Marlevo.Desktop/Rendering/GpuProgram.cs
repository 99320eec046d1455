using System.Numerics;
using Raylib_cs;

namespace Marlevo.Desktop.Rendering;

/// <summary>A compiled shader with its raylib material. Uniform locations are looked up once, by name, when a
/// program class is built (<see cref="Loc"/>); setting a value by location costs no look-up and no allocation.
/// A location of −1 (a uniform the compiler removed) is ignored.</summary>
sealed class GpuProgram
{
    public readonly Shader Shader;
    public Material Material;

    public GpuProgram(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Shader.Id == 0 || !Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("A renderer shader did not compile.");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>Makes raylib's instanced draws feed their per-instance matrices to this vertex attribute.</summary>
    public unsafe void UseInstanceAttribute(string name)
    {
        int l = Raylib.GetShaderLocationAttrib(Shader, name);
        if (l < 0) throw new InvalidOperationException($"The instanced shader has no attribute {name}.");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = l;
    }

    public int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public unsafe void Set(int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
    }

    public unsafe void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2);
    }

    public unsafe void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    public unsafe void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
    }

    public unsafe void Set(int loc, ReadOnlySpan<Vector4> v)
    {
        if (loc < 0) return;
        fixed (Vector4* p = v) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, v.Length);
    }

    /// <summary>Binds a texture to a material slot (0 is "texture0", 1 is "texture1").</summary>
    public unsafe void SetTexture(int slot, Texture2D t) => Material.Maps[slot].Texture = t;

    public void Unload()
    {
        // Not UnloadMaterial: that would also release the cached textures bound to its slots.
        Raylib.UnloadShader(Shader);
        unsafe { Raylib.MemFree(Material.Maps); }
    }
}
