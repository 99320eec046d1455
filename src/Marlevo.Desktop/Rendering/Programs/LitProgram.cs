using System.Numerics;
using Marlevo.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Marlevo.Engine.Rendering.BlendMode;
using EngineMaterial = Marlevo.Engine.Rendering.Material;
using EngineTexture = Marlevo.Engine.Rendering.Texture2D;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>Sunlit meshes: the material's colour and texture, emission, metallic and smoothness, with a cheap
/// reflection of the sky's colours. Many copies of one mesh can go in one instanced draw.</summary>
sealed class LitProgram : MaterialProgram
{
    // Each with and without the texture read: most meshes are coloured by their material and vertices alone.
    readonly GpuProgram single, instanced, singleFlat, instancedFlat;
    readonly Uniforms singleU, instancedU, singleFlatU, instancedFlatU;
    readonly TextureCache textures;
    Matrix4x4[] instanceMatrices = new Matrix4x4[64];

    /// <summary>Per-draw and sky uniforms of one of the two GPU programs.</summary>
    readonly struct Uniforms(GpuProgram p)
    {
        public readonly SceneUniforms Scene = new(p);
        public readonly int Color = p.Loc("u_color"), Emission = p.Loc("u_emission"), Metallic = p.Loc("u_metallic"),
            Smoothness = p.Loc("u_smoothness"), Shininess = p.Loc("u_shininess"), SkyZenith = p.Loc("u_skyZenith"), SkyHorizon = p.Loc("u_skyHorizon");
    }

    public LitProgram(TextureCache textures)
    {
        this.textures = textures;
        single = new GpuProgram(LitGlsl.Vertex, LitGlsl.Fragment(textured: true));
        instanced = new GpuProgram(LitGlsl.InstancedVertex, LitGlsl.Fragment(textured: true));
        singleFlat = new GpuProgram(LitGlsl.Vertex, LitGlsl.Fragment(textured: false));
        instancedFlat = new GpuProgram(LitGlsl.InstancedVertex, LitGlsl.Fragment(textured: false));
        instanced.UseInstanceAttribute("instanceTransform");
        instancedFlat.UseInstanceAttribute("instanceTransform");
        singleU = new Uniforms(single);
        instancedU = new Uniforms(instanced);
        singleFlatU = new Uniforms(singleFlat);
        instancedFlatU = new Uniforms(instancedFlat);
    }

    /// <summary>Lit is also what a material whose shader the host does not know is drawn with.</summary>
    public override IReadOnlyList<string> Shaders { get; } = [ShaderNames.Lit];
    public override bool Instanced => true;

    public override void BeginFrame(FrameContext f)
    {
        BeginFrame(f, single, singleU);
        BeginFrame(f, instanced, instancedU);
        BeginFrame(f, singleFlat, singleFlatU);
        BeginFrame(f, instancedFlat, instancedFlatU);
    }

    static void BeginFrame(FrameContext f, GpuProgram p, in Uniforms u)
    {
        u.Scene.Bind(f);
        p.Set(u.SkyZenith, f.Zenith);
        p.Set(u.SkyHorizon, f.Horizon);
    }

    static bool Textured(EngineMaterial m) => m.mainTexture != null && !ReferenceEquals(m.mainTexture, EngineTexture.White);

    public override void Draw(FrameContext f, MeshRenderer r, GpuMesh g, in Matrix4x4 world)
    {
        var m = r.material!;
        bool textured = Textured(m);
        var p = textured ? single : singleFlat;
        Bind(p, textured ? singleU : singleFlatU, r, m, blended: m.blend != EngineBlend.Opaque);
        GpuDraw.Mesh(f, g, p, world);
    }

    /// <summary>Draws the renderers (all opaque, sharing <paramref name="mesh"/> and <paramref name="m"/>, without
    /// overrides) in one instanced call. False, having drawn nothing, for a mesh split into parts.</summary>
    public bool DrawInstanced(FrameContext f, GpuMesh mesh, EngineMaterial m, List<MeshRenderer> renderers)
    {
        if (mesh.Parts.Length != 1 || mesh.PartBounds != null) return false;
        if (instanceMatrices.Length < renderers.Count) instanceMatrices = new Matrix4x4[renderers.Count * 2];
        for (int i = 0; i < renderers.Count; i++) instanceMatrices[i] = Matrix4x4.Transpose(renderers[i].Transform.LocalToWorld);
        bool textured = Textured(m);
        var p = textured ? instanced : instancedFlat;
        Bind(p, textured ? instancedU : instancedFlatU, renderers[0], m, blended: false);
        Raylib.DrawMeshInstanced(mesh.Parts[0], p.Material, instanceMatrices, renderers.Count);
        f.Stats.DrawCalls++;
        f.Stats.Triangles += mesh.Parts[0].TriangleCount * renderers.Count;
        return true;
    }

    void Bind(GpuProgram p, in Uniforms u, Renderer r, EngineMaterial m, bool blended)
    {
        var c = MaterialValues.ColorOf(r, m);
        if (!blended) c = c with { a = 1f };
        p.Set(u.Color, c.ToVector4());
        p.SetTexture(0, textures.Get(m.mainTexture ?? EngineTexture.White));
        p.Set(u.Emission, MaterialValues.Rgb(r, m, PropIds.EmissionColor));
        p.Set(u.Metallic, MaterialValues.Float(r, m, PropIds.Metallic, ShaderDefaults.Metallic));
        float smoothness = MaterialValues.Float(r, m, PropIds.Smoothness, ShaderDefaults.Smoothness);
        p.Set(u.Smoothness, smoothness);
        // The highlight's exponent follows the smoothness, and its scale keeps the highlight's energy about even.
        float shininess = MathF.Pow(2f, 1f + 11f * smoothness);
        p.Set(u.Shininess, new Vector2(shininess, (shininess + 8f) / 25f * smoothness));
    }

    public override void Dispose()
    {
        single.Unload();
        instanced.Unload();
        singleFlat.Unload();
        instancedFlat.Unload();
    }
}
