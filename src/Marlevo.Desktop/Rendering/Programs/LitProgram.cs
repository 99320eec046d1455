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
    // Each with and without the texture read and the vertex colours (index: 1 textured, 2 coloured): most meshes
    // are coloured by their material alone, and most of the rest by their vertices.
    readonly GpuProgram[] single = new GpuProgram[4], instanced = new GpuProgram[4];
    readonly Uniforms[] singleU = new Uniforms[4], instancedU = new Uniforms[4];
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
        for (int v = 0; v < 4; v++)
        {
            var fragment = LitGlsl.Fragment(textured: (v & 1) != 0, coloured: (v & 2) != 0);
            single[v] = new GpuProgram(LitGlsl.Vertex, fragment);
            instanced[v] = new GpuProgram(LitGlsl.InstancedVertex, fragment);
            instanced[v].UseInstanceAttribute("instanceTransform");
            singleU[v] = new Uniforms(single[v]);
            instancedU[v] = new Uniforms(instanced[v]);
        }
    }

    /// <summary>Lit is also what a material whose shader the host does not know is drawn with.</summary>
    public override IReadOnlyList<string> Shaders { get; } = [ShaderNames.Lit];
    public override bool Instanced => true;

    public override void BeginFrame(FrameContext f)
    {
        for (int v = 0; v < 4; v++)
        {
            BeginFrame(f, single[v], singleU[v]);
            BeginFrame(f, instanced[v], instancedU[v]);
        }
    }

    static void BeginFrame(FrameContext f, GpuProgram p, in Uniforms u)
    {
        u.Scene.Bind(f);
        p.Set(u.SkyZenith, f.Zenith);
        p.Set(u.SkyHorizon, f.Horizon);
    }

    static int Variant(EngineMaterial m, GpuMesh g) =>
        (m.mainTexture != null && !ReferenceEquals(m.mainTexture, EngineTexture.White) ? 1 : 0) | (g.White ? 0 : 2);

    public override void Draw(FrameContext f, MeshRenderer r, GpuMesh g, in Matrix4x4 world)
    {
        var m = r.material!;
        int v = Variant(m, g);
        Bind(single[v], singleU[v], r, m, blended: m.blend != EngineBlend.Opaque);
        GpuDraw.Mesh(f, g, single[v], world);
    }

    /// <summary>Draws the renderers (all opaque, sharing <paramref name="mesh"/> and <paramref name="m"/>, without
    /// overrides) in one instanced call. False, having drawn nothing, for a mesh split into parts.</summary>
    public bool DrawInstanced(FrameContext f, GpuMesh mesh, EngineMaterial m, List<MeshRenderer> renderers)
    {
        if (mesh.Parts.Length != 1 || mesh.PartBounds != null) return false;
        if (instanceMatrices.Length < renderers.Count) instanceMatrices = new Matrix4x4[renderers.Count * 2];
        for (int i = 0; i < renderers.Count; i++) instanceMatrices[i] = Matrix4x4.Transpose(renderers[i].Transform.LocalToWorld);
        int v = Variant(m, mesh);
        Bind(instanced[v], instancedU[v], renderers[0], m, blended: false);
        Raylib.DrawMeshInstanced(mesh.Parts[0], instanced[v].Material, instanceMatrices, renderers.Count);
        f.Stats.DrawCalls++;
        f.Stats.Triangles += mesh.Parts[0].TriangleCount * renderers.Count;
        f.Pacer.Tick();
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
        p.Set(u.Shininess, Highlight(smoothness));
    }

    /// <summary>The highlight's exponent, which follows the smoothness, and its scale, which keeps the highlight's
    /// energy about even: worked out once per material rather than in every pixel (the far rings' bands share it).</summary>
    public static Vector2 Highlight(float smoothness)
    {
        float shininess = MathF.Pow(2f, 1f + 11f * smoothness);
        return new Vector2(shininess, (shininess + 8f) / 25f * smoothness);
    }

    public override void Dispose()
    {
        foreach (var p in single) p.Unload();
        foreach (var p in instanced) p.Unload();
    }
}
