using System.Numerics;
using Raylib_cs;

namespace Marlevo.Desktop.Rendering;

/// <summary>A shader program with its raylib material and cached uniform locations.</summary>
sealed class GpuProgram
{
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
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

    public int Loc(string name)
    {
        if (!locations.TryGetValue(name, out int l)) locations[name] = l = Raylib.GetShaderLocation(Shader, name);
        return l;
    }

    public void Set(string name, float v)
    {
        int l = Loc(name);
        if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Float);
    }

    public void Set(string name, Vector2 v)
    {
        int l = Loc(name);
        if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec2);
    }

    public void Set(string name, Vector3 v)
    {
        int l = Loc(name);
        if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec3);
    }

    public void Set(string name, Vector4 v)
    {
        int l = Loc(name);
        if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec4);
    }

    public void Set(string name, Vector4[] v)
    {
        int l = Loc(name);
        if (l >= 0) Raylib.SetShaderValueV(Shader, l, v, ShaderUniformDataType.Vec4, v.Length);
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
