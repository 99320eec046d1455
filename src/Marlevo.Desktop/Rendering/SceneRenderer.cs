using System.Numerics;
using Marlevo.Desktop.Rendering.Programs;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Marlevo.Engine.Rendering.BlendMode;
using EngineMaterial = Marlevo.Engine.Rendering.Material;
using EngineMesh = Marlevo.Engine.Rendering.Mesh;

namespace Marlevo.Desktop.Rendering;

/// <summary>Figures of the last drawn frame.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int Particles;
    public int CulledRenderers;
    public int TerrainChunksDrawn;
    /// <summary>How often the frame's work was handed to the driver before the swap (see <see cref="FlushPacer"/>).</summary>
    public int Flushes;
    /// <summary>The particle buffer's divisor of the window's size (2, 4, 8 or 16), or 0 when particles were drawn
    /// straight into the window or not at all.</summary>
    public int ParticleDivisor;
    /// <summary>The particles' summed area on screen, in screens (what their fill would cost at full size).</summary>
    public float ParticleScreens;
}

/// <summary>Draws the engine's rendering data: collects the visible renderers, culls and sorts them, and hands
/// each to the program of its material's shader (<see cref="ShaderNames"/>), around the sky, the far sea and
/// the terrain. The game's left-handed world is mirrored into OpenGL's frame once, in the view matrix; front
/// faces are culled instead of back faces to match.</summary>
public sealed class SceneRenderer : IDisposable
{
    const int CullFaceFront = 0, CullFaceBack = 1;
    /// <summary>Fewer lit copies of one mesh and material than this are drawn one by one.</summary>
    const int InstanceThreshold = 4;
    /// <summary>Renderers whose bounds cover less than this many pixels of radius are not drawn.</summary>
    const float MinScreenRadius = 0.8f;

    readonly GpuMeshCache meshes = new();
    readonly MeshLods lods = new();
    readonly TextureCache textures = new();
    readonly LitProgram lit;
    readonly TerrainProgram terrain;
    readonly OceanProgram ocean;
    readonly SpriteProgram sprite;
    readonly SkyProgram sky;
    readonly MaterialProgram[] programs;
    readonly Dictionary<string, MaterialProgram> programOf = new(StringComparer.Ordinal);
    readonly FrameContext frame = new();
    readonly TracerBatcher tracers = new();
    readonly RingBatcher rings = new();

    readonly List<(MeshRenderer r, MaterialProgram p, float key)> opaque = new(), transparent = new(), backdrop = new();
    readonly List<(ParticleEmitter e, float key)> emitters = new();
    readonly Dictionary<(EngineMesh, EngineMaterial), List<MeshRenderer>> groups = new();

    static readonly Comparison<(MeshRenderer r, MaterialProgram p, float key)> ByKey = (a, b) => a.key.CompareTo(b.key);
    // Alpha-blended emitters far to near, additive ones after.
    static readonly Comparison<(ParticleEmitter e, float key)> ParticleOrder = (a, b) =>
    {
        int qa = a.e.material?.renderQueue ?? 3000, qb = b.e.material?.renderQueue ?? 3000;
        return qa != qb ? qa.CompareTo(qb) : b.key.CompareTo(a.key);
    };

    public SceneRenderer()
    {
        lit = new LitProgram(textures);
        terrain = new TerrainProgram(meshes, textures);
        ocean = new OceanProgram(meshes);
        sprite = new SpriteProgram(textures);
        sky = new SkyProgram(meshes, textures);
        programs = [lit, terrain, ocean, sprite];
        foreach (var p in programs)
            foreach (var name in p.Shaders) programOf.Add(name, p);
    }

    /// <summary>Figures of the last frame drawn.</summary>
    public RenderStats Stats => frame.Stats;

    /// <summary>The lower-resolution buffer the particles are drawn into.</summary>
    internal ParticleLayer Particles => sprite.Layer;

    /// <summary>Particles go through a lower-resolution buffer laid over the scene. Off for a multisampled
    /// window, whose depth cannot be copied into a smaller buffer: there they are drawn straight into it.</summary>
    public bool ParticleBuffer { get; set; } = true;

    /// <summary>Far off, the sea and the ground are drawn with cheaper variants of their programs that leave out
    /// what is nothing there. Off: the full programs everywhere, to check that the pictures agree.</summary>
    internal bool FarVariants
    {
        get => terrain.FarVariant;
        set { terrain.FarVariant = value; ocean.FarVariants = value; }
    }

    /// <summary>How much of the frame may pass between flushes of the work submitted so far (see
    /// <see cref="FlushPacer"/>); zero, the default, leaves the driver to take the frame at the swap.</summary>
    public TimeSpan FlushBudget
    {
        get => frame.Pacer.Budget;
        set => frame.Pacer.Budget = value;
    }

    /// <summary>Fallback view when the scene has no main camera: a little above the sea, looking along +z.</summary>
    public Vector3 FallbackCameraPosition { get; set; } = new(0, 14, 0);
    public Quaternion FallbackCameraRotation { get; set; } = MathX.Euler(3, 0, 0);

    /// <summary>The program that draws a material's shader; a shader the host does not know is drawn lit.</summary>
    MaterialProgram ProgramFor(EngineMaterial m) => programOf.TryGetValue(m.shader, out var p) ? p : lit;

    /// <summary>Parts of the frame left out, to measure what each costs (see <see cref="RenderParts"/>); none in
    /// play. The environment's MARLEVO_RENDER_SKIP sets the starting value.</summary>
    public RenderParts Skipped { get; set; } = RenderSkip.Parts;

    bool Skips(RenderParts part) => (Skipped & part) != 0;

    /// <summary>Draws the 3D scene into the current frame buffer. Call between BeginDrawing and the GUI.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        runtime.MakeCurrent();
        var f = frame;
        f.Begin(runtime.Render, width, height, FallbackCameraPosition, FallbackCameraRotation);
        f.Skipped = Skipped;
        f.Pacer.BeginFrame(paced: !Skips(RenderParts.Pacing));
        foreach (var p in programs) p.BeginFrame(f);
        sky.BeginFrame(f);

        // The sky fills every pixel the world leaves empty (it is drawn first, and the world over it), so only the
        // depth needs clearing; the colours are cleared too where the sky is left out.
        if (Skips(RenderParts.Sky) || !GlEntry.ClearDepth()) Raylib.ClearBackground(ToRl(f.FogColor));
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(f.FovDeg * MathX.Deg2Rad, f.Aspect, f.Near, f.Far));
        Rlgl.SetMatrixModelView(ViewMatrix(f));

        // The sky first, at the far end of the depth range, writing no depth: the world drawn next covers it where
        // it stands. Nothing is drawn before it, so it needs no depth test either (which saves the raster reading
        // the depth of half the screen). It is one draw for this thread and much filling for the raster: handed
        // to the driver at once, a software renderer's threads fill it while this thread collects and submits the
        // world, instead of waiting for the first batch of models (and the sky's pixels behind the islands cost
        // less than that wait). It leaves out what the far sea surely covers round the camera.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (!Skips(RenderParts.Sky))
        {
            sky.Draw(f, Skips(RenderParts.FarSea) || f.Sea == null ? 0f : OceanProgram.FarSeaCoveredRadius(f));
            f.Pacer.FlushNow();
        }

        Collect(f);

        // Opaque world, near things first so that hidden water and ground cost little.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceFront);
        if (!Skips(RenderParts.Models)) DrawInstancedGroups(f);
        foreach (var (r, p, _) in opaque)
            if (!Skips(p == ocean ? RenderParts.Sea : RenderParts.Models)) DrawRenderer(f, r, p);
        if (!Skips(RenderParts.Terrain)) terrain.DrawTerrains(f, runtime.Service<TerrainRegistry>().All);
        if (!Skips(RenderParts.FarSea)) ocean.DrawFarSea(f);

        // The far backdrop (the night sky's moon and stars) sits at the far end of the depth range too, blended over
        // the sky: it tests depth without writing it, so it is drawn only where the world left the screen empty.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        if (backdrop.Count > 0 && !Skips(RenderParts.Backdrop))
        {
            sprite.BeginBackdrop();
            foreach (var (r, p, _) in backdrop) DrawRenderer(f, r, p);
            sprite.EndBackdrop();
        }
        Rlgl.EnableBackfaceCulling();

        // Far rings as soft bands, then transparent meshes back to front (the rings' glints among them), then
        // particles; all test depth but do not write it.
        if (!Skips(RenderParts.Rings)) f.Stats.DrawCalls += rings.Draw(f);
        if (!Skips(RenderParts.Transparent)) foreach (var (r, p, _) in transparent) DrawRenderer(f, r, p);
        if (!Skips(RenderParts.Particles)) sprite.DrawParticles(f, emitters, width, height, ParticleBuffer);
        f.Stats.ParticleDivisor = sprite.ParticleDivisor;
        f.Stats.ParticleScreens = sprite.ParticleScreens;
        if (!Skips(RenderParts.Tracers)) f.Stats.DrawCalls += tracers.Draw(textures, f.CamPos, f.CamForward, f.CamRight, f.PixelsPerRadian, f.Fog) > 0 ? 1 : 0;

        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        // Particles and tracers go in batches of their own, not through the mesh draw: the pacer looks once after them.
        f.Pacer.Tick();
        f.Stats.Flushes = f.Pacer.Flushes;

        meshes.EndFrame();
        textures.EndFrame();
    }

    /// <summary>World to OpenGL eye space: into the camera's frame, then z mirrored (OpenGL looks along −z).
    /// Returned in raylib's matrix layout (the transpose of System.Numerics').</summary>
    static Matrix4x4 ViewMatrix(FrameContext f)
    {
        var v = Matrix4x4.CreateTranslation(-f.CamPos)
              * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(f.ViewRotation))
              * Matrix4x4.CreateScale(1, 1, -1);
        return Matrix4x4.Transpose(v);
    }

    // ---- Collecting, culling, sorting -------------------------------------------------------

    void Collect(FrameContext f)
    {
        opaque.Clear(); transparent.Clear(); backdrop.Clear(); emitters.Clear();
        tracers.BeginFrame();
        rings.BeginFrame();
        foreach (var list in groups.Values) list.Clear();
        if (groups.Count > 256) groups.Clear();
        var renderers = f.World.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible) continue;
            if (r is ParticleEmitter pe)
            {
                if (pe.ParticleCount > 0) emitters.Add((pe, Vector3.DistanceSquared(pe.Transform.Position, f.CamPos)));
                continue;
            }
            if (r is not MeshRenderer { mesh: not null, material: { } m } mr) continue;
            if (TracerBatcher.IsStreak(mr)) { tracers.Collect(mr); continue; }
            if (RingBatcher.IsRing(mr) && rings.TakeFar(f, mr)) continue;
            var program = ProgramFor(m);
            var b = mr.WorldBounds;
            bool blended = m.blend != EngineBlend.Opaque || mr.billboard;
            if (blended)
            {
                float farthest = FarthestCorner(f, b);
                if (mr.backdrop || farthest > f.Far * 0.95f) { backdrop.Add((mr, program, farthest)); continue; }
            }
            if (!f.Frustum.Intersects(b)) { f.Stats.CulledRenderers++; continue; }
            // Smaller than a pixel on screen: nothing to see (distant rings and trees beyond the haze).
            float dist = Vector3.Distance(b.Center, f.CamPos);
            if (dist > 50f && b.Extents.Length() * f.PixelsPerRadian < dist * MinScreenRadius && !program.IsBackground)
            {
                f.Stats.CulledRenderers++;
                continue;
            }
            if (blended) transparent.Add((mr, program, m.renderQueue * 1e7f - Vector3.Distance(b.Center, f.CamPos)));
            else if (program.Instanced && mr.Overrides.IsEmpty)
            {
                var key = (mr.mesh!, m);
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
                list.Add(mr);
            }
            else opaque.Add((mr, program, Vector3.DistanceSquared(b.Center, f.CamPos) + (program.IsBackground ? 1e12f : 0f)));
        }
        // Lit copies of one mesh and material: many go in one instanced draw, a few are drawn one by one.
        foreach (var list in groups.Values)
        {
            if (list.Count == 0 || list.Count >= InstanceThreshold) continue;
            foreach (var r in list) opaque.Add((r, lit, Vector3.DistanceSquared(r.WorldBounds.Center, f.CamPos)));
            list.Clear();
        }
        transparent.Sort(ByKey);
        opaque.Sort(ByKey);
        emitters.Sort(ParticleOrder);
    }

    static float FarthestCorner(FrameContext f, in Bounds b)
    {
        var d = Vector3.Abs(b.Center - f.CamPos) + b.Extents;
        return d.Length();
    }

    // ---- Drawing ----------------------------------------------------------------------------

    void DrawInstancedGroups(FrameContext f)
    {
        foreach (var ((mesh, m), list) in groups)
        {
            if (list.Count == 0) continue;
            var g = meshes.Get(mesh);
            if (g == null) continue;
            // Split meshes are not instanced.
            if (!lit.DrawInstanced(f, g, m, list))
                foreach (var r in list) DrawRenderer(f, r, lit);
        }
    }

    void DrawRenderer(FrameContext f, MeshRenderer r, MaterialProgram program)
    {
        var m = r.material!;
        var g = meshes.Get(MeshFor(f, r, program));
        if (g == null) return;
        var world = r.billboard ? BillboardMatrix(f, r.Transform) : r.Transform.LocalToWorld;
        if (r.billboard) Rlgl.DisableBackfaceCulling();
        if (m.blend != EngineBlend.Opaque)
            Rlgl.SetBlendMode(m.blend == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        program.Draw(f, r, g, world);
        if (r.billboard) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The mesh to draw for an opaque lit model: seen small, a coarser level of its mesh.</summary>
    EngineMesh MeshFor(FrameContext f, MeshRenderer r, MaterialProgram program)
    {
        var mesh = r.mesh!;
        if (program != lit || r.billboard || r.material!.blend != EngineBlend.Opaque || !MeshLods.Eligible(mesh)) return mesh;
        var b = r.WorldBounds;
        float distance = Vector3.Distance(Vector3.Clamp(f.CamPos, b.Min, b.Max), f.CamPos);
        var scale = Vector3.Abs(r.Transform.LossyScale);
        var drawn = lods.For(mesh, MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), distance, f.PixelsPerRadian, out bool made);
        // Every level goes to the GPU when the model is first seen, not while it draws away.
        if (made)
            foreach (var level in lods.LevelsOf(mesh))
                if (level != null) meshes.Get(level);
        return drawn;
    }

    /// <summary>A billboard faces the camera: the camera's rotation, keeping the object's own roll about
    /// the view axis, its position and its scale.</summary>
    internal static Matrix4x4 BillboardMatrix(FrameContext f, Marlevo.Engine.Transform t)
    {
        var rel = Quaternion.Conjugate(f.ViewRotation) * t.Rotation;
        var x = Vector3.Transform(Vector3.UnitX, rel);
        float roll = MathF.Atan2(x.Y, x.X);
        var rot = f.ViewRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll);
        return Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(t.Position);
    }

    static Raylib_cs.Color ToRl(Vector3 c) => new(
        (byte)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255),
        (byte)255);

    public void Dispose()
    {
        meshes.Clear();
        textures.Clear();
        foreach (var p in programs) p.Dispose();
        sky.Dispose();
        tracers.Dispose();
        rings.Dispose();
    }
}
