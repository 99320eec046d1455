using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using EngineColor = Marlevo.Engine.Color;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>The ground: colour by height above the sea and by slope (sand, grass, jungle, rock, sea bed), with
/// detail from the shared noise texture, tinted by the material's colour. Draws both terrain components, cut into culled chunks with levels of
/// detail, and meshes whose material asks for the terrain shader.</summary>
sealed class TerrainProgram : MaterialProgram
{
    readonly GpuProgram program, far;
    readonly SceneUniforms scene, farScene;
    readonly int color, seaLevel, farColor, farSeaLevel;
    readonly GpuMeshCache meshes;
    readonly TextureCache textures;
    readonly Dictionary<TerrainData, TerrainChunks> chunksOf = new(ReferenceEqualityComparer.Instance);
    /// <summary>The frame each terrain was last drawn in: a terrain left behind (the level before) gives its
    /// meshes back after a while.</summary>
    readonly Dictionary<TerrainData, int> lastDrawn = new(ReferenceEqualityComparer.Instance);
    readonly List<TerrainData> stale = new();
    int frame;
    const int ReleaseAfterFrames = 600;

    public TerrainProgram(GpuMeshCache meshes, TextureCache textures)
    {
        this.meshes = meshes;
        this.textures = textures;
        program = new GpuProgram(LitGlsl.Vertex, TerrainGlsl.Fragment(far: false));
        scene = new SceneUniforms(program);
        color = program.Loc("u_color");
        seaLevel = program.Loc("u_seaLevel");
        far = new GpuProgram(LitGlsl.Vertex, TerrainGlsl.Fragment(far: true));
        farScene = new SceneUniforms(far);
        farColor = far.Loc("u_color");
        farSeaLevel = far.Loc("u_seaLevel");
    }

    public override IReadOnlyList<string> Shaders { get; } = [ShaderNames.Terrain];

    /// <summary>Off: every chunk is drawn with the full program (to compare the variants' pictures).</summary>
    public bool FarVariant { get; set; } = true;

    public override void BeginFrame(FrameContext f)
    {
        scene.Bind(f);
        program.SetTexture(1, textures.Get(NoiseTexture.Shared));
        farScene.Bind(f);
        far.SetTexture(1, textures.Get(NoiseTexture.Shared));
    }

    public override void Draw(FrameContext f, MeshRenderer r, GpuMesh g, in Matrix4x4 world)
    {
        program.Set(color, MaterialValues.ColorOf(r, r.material!).ToVector4());
        program.Set(seaLevel, f.SeaLevel);
        GpuDraw.Mesh(f, g, program, world);
    }

    /// <summary>Draws the active terrains' chunks that are in view and not wholly under the sea.</summary>
    public void DrawTerrains(FrameContext f, List<Terrain> terrains)
    {
        if (++frame % 120 == 0) ReleaseStale();
        foreach (var t in terrains)
        {
            if (!t.IsActiveAndEnabled || t.data == null) continue;
            var chunks = ChunksOf(t.data);
            lastDrawn[t.data] = frame;
            var origin = t.Transform.Position;
            var tint = t.material?.color ?? EngineColor.White;
            program.Set(color, tint.ToVector4());
            program.Set(seaLevel, f.SeaLevel);
            far.Set(farColor, tint.ToVector4());
            far.Set(farSeaLevel, f.SeaLevel);
            var model = Matrix4x4.CreateTranslation(origin);
            var list = chunks.Chunks;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // Wholly under the lowest trough: hidden by the opaque sea.
                if (c.MaxHeight + origin.Y < f.SeaLevel - 4f) continue;
                var b = new Bounds { Center = c.LocalBounds.Center + origin, Extents = c.LocalBounds.Extents };
                if (!f.Frustum.Intersects(b)) continue;
                var nearest = Vector3.Clamp(f.CamPos, b.Min, b.Max);
                float distance = Vector3.Distance(nearest, f.CamPos);
                int lod = chunks.LodFor(distance);
                // Wholly beyond the rock's grain: the variant without it draws the same.
                GpuDraw.Mesh(f, meshes.Get(chunks.Mesh(c, lod)), FarVariant && distance > TerrainGlsl.GrainRange ? far : program, model);
                f.Stats.TerrainChunksDrawn++;
            }
        }
    }

    /// <summary>The chunks of a terrain, every level of detail built and uploaded the first time it is seen
    /// (the level's load), so that the flight over it allocates nothing.</summary>
    TerrainChunks ChunksOf(TerrainData data)
    {
        if (chunksOf.TryGetValue(data, out var chunks)) return chunks;
        if (chunksOf.Count > 8)
        {
            foreach (var old in chunksOf.Values) Release(old);
            chunksOf.Clear();
            lastDrawn.Clear();
        }
        chunks = new TerrainChunks(data);
        chunks.BuildAll();
        foreach (var c in chunks.Chunks)
            foreach (var m in c.Lods) if (m != null) meshes.KeepResident(m);
        chunksOf[data] = chunks;
        return chunks;
    }

    void ReleaseStale()
    {
        stale.Clear();
        foreach (var kv in lastDrawn) if (frame - kv.Value > ReleaseAfterFrames) stale.Add(kv.Key);
        foreach (var data in stale)
        {
            lastDrawn.Remove(data);
            if (chunksOf.Remove(data, out var chunks)) Release(chunks);
        }
    }

    void Release(TerrainChunks chunks)
    {
        foreach (var c in chunks.Chunks)
            foreach (var m in c.Lods) if (m != null) meshes.Forget(m);
    }

    public override void Dispose()
    {
        program.Unload();
        far.Unload();
    }
}
