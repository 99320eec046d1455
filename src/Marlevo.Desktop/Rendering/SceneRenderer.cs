using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Marlevo.Engine.Rendering.BlendMode;
using EngineColor = Marlevo.Engine.Color;
using EngineMaterial = Marlevo.Engine.Rendering.Material;
using EngineMesh = Marlevo.Engine.Rendering.Mesh;
using EngineTexture = Marlevo.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Marlevo.Desktop.Rendering;

/// <summary>Figures of the last drawn frame.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int Particles;
    public int CulledRenderers;
    public int TerrainChunksDrawn;
}

/// <summary>Draws the engine's rendering data: sky, far sea, terrain, meshes by shader name ("Lit", "Terrain",
/// "Ocean", "Sprites/Default"), transparent meshes and particles. The game's left-handed world is mirrored
/// into OpenGL's frame once, in the view matrix; front faces are culled instead of back faces to match.</summary>
public sealed class SceneRenderer : IDisposable
{
    static readonly int WaveA = ShaderProperty.Id("_WaveA"), WaveB = ShaderProperty.Id("_WaveB"),
        WaveC = ShaderProperty.Id("_WaveC"), WaveD = ShaderProperty.Id("_WaveD"),
        OceanTime = ShaderProperty.Id("_OceanTime"), DepthMap = ShaderProperty.Id("_DepthMap"),
        DeepColor = ShaderProperty.Id("_DeepColor"), MidColor = ShaderProperty.Id("_MidColor"),
        ShallowColor = ShaderProperty.Id("_ShallowColor"), HorizonColor = ShaderProperty.Id("_HorizonColor"),
        ZenithColor = ShaderProperty.Id("_ZenithColor"), EmissionColor = ShaderProperty.Id("_EmissionColor"),
        Metallic = ShaderProperty.Id("_Metallic"), Smoothness = ShaderProperty.Id("_Smoothness"),
        ColorId = ShaderProperty.Id("_Color"), PointSize = ShaderProperty.Id("_PointSize");

    // A sunny day when the scene sets nothing of its own.
    static readonly Vector3 DefaultDeep = new(0.03f, 0.22f, 0.38f), DefaultMid = new(0.04f, 0.38f, 0.52f),
        DefaultShallow = new(0.20f, 0.74f, 0.70f), DefaultHorizon = new(0.74f, 0.87f, 0.96f),
        DefaultZenith = new(0.26f, 0.52f, 0.88f);

    const int CullFaceFront = 0, CullFaceBack = 1;

    readonly GpuProgram lit, litInstanced, terrain, ocean, farOcean, sky, sprite;
    readonly GpuMeshCache meshes = new();
    readonly TextureCache textures = new();
    readonly ParticleBatcher particles = new();
    readonly TracerBatcher tracers = new();
    readonly EngineMesh skyQuad, farSea;
    readonly EngineTexture softDot;
    readonly Dictionary<TerrainData, TerrainChunks> terrainChunks = new(ReferenceEqualityComparer.Instance);
    TerrainData? heightSource;
    RlTexture heightTexture;

    readonly List<(MeshRenderer r, float key)> opaque = new(), transparent = new(), backdrop = new();
    readonly List<(ParticleEmitter e, float key)> emitters = new();
    readonly Dictionary<(EngineMesh, EngineMaterial), List<MeshRenderer>> groups = new();
    Matrix4x4[] instanceMatrices = new Matrix4x4[64];
    const int InstanceThreshold = 4;
    /// <summary>Renderers whose bounds cover less than this many pixels of radius are not drawn.</summary>
    const float MinScreenRadius = 0.8f;
    float pixelsPerRadian;
    readonly Vector4[] waves = new Vector4[4];

    // This frame's view.
    Vector3 camPos, camRight, camUp, camForward;
    float near, far, fov, aspect;
    bool hasMainCamera;
    Frustum frustum;
    RenderStats stats;

    public SceneRenderer()
    {
        lit = new GpuProgram(ShaderSources.LitVertex, ShaderSources.LitFragment);
        litInstanced = new GpuProgram(ShaderSources.LitInstancedVertex, ShaderSources.LitFragment);
        litInstanced.UseInstanceAttribute("instanceTransform");
        terrain = new GpuProgram(ShaderSources.LitVertex, ShaderSources.TerrainFragment);
        ocean = new GpuProgram(ShaderSources.OceanVertex, ShaderSources.OceanFragment);
        farOcean = new GpuProgram(ShaderSources.OceanVertex, ShaderSources.OceanFragment);
        farOcean.Set("u_flat", 1f);
        sky = new GpuProgram(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        sprite = new GpuProgram(ShaderSources.SpriteVertex, ShaderSources.SpriteFragment);
        skyQuad = new EngineMesh("SkyQuad")
        {
            vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            indices = [0, 1, 2, 0, 2, 3],
        };
        skyQuad.MarkChanged();
        farSea = BuildFarSea();
        softDot = BuildSoftDot();
    }

    /// <summary>Figures of the last frame drawn.</summary>
    public RenderStats Stats => stats;

    /// <summary>Fallback view when the scene has no main camera: a little above the sea, looking along +z.</summary>
    public Vector3 FallbackCameraPosition { get; set; } = new(0, 14, 0);
    public Quaternion FallbackCameraRotation { get; set; } = MathX.Euler(3, 0, 0);

    /// <summary>Draws the 3D scene into the current frame buffer. Call between BeginDrawing and the GUI.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        runtime.MakeCurrent();
        stats = default;
        var world = runtime.Render;
        var settings = world.Settings;
        SetupView(world.MainCamera, width, height);

        // Sun and the scene's light.
        Light? sun = settings.sun;
        if (sun == null || !sun.IsActiveAndEnabled) sun = world.Lights.FirstOrDefault(l => l.IsActiveAndEnabled);
        var sunDir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(-0.42f, -0.66f, 0.62f));
        var sunColor = sun != null ? Rgb(sun.color) * sun.intensity : new Vector3(1f, 0.96f, 0.88f) * 1.15f;

        // The sea's surface and its colours, which also tint the sky.
        MeshRenderer? sea = null;
        foreach (var r in world.Renderers)
            if (r is MeshRenderer { mesh: not null, material.shader: "Ocean" } mr && mr.IsVisible) { sea = mr; break; }
        var seaMat = sea?.material;
        Vector3 zenith = ColorProp(sea, seaMat, ZenithColor, DefaultZenith);
        Vector3 horizon = ColorProp(sea, seaMat, HorizonColor, DefaultHorizon);
        if (sea == null && world.MainCamera is { } cam0)
        {
            zenith = Rgb(cam0.backgroundColor);
            horizon = Vector3.Lerp(zenith, Rgb(settings.fogColor), 0.8f);
        }
        float seaLevel = sea != null ? sea.Transform.Position.Y : 0f;

        var fogColor = Rgb(settings.fogColor);
        bool fogOn = settings.fog && settings.fogMode == FogMode.Linear;
        foreach (var p in new[] { lit, litInstanced, terrain, ocean, farOcean, sky, sprite })
        {
            p.Set("u_camPos", camPos);
            p.Set("u_sunDir", sunDir);
            p.Set("u_sunColor", sunColor);
            p.Set("u_ambSky", Rgb(settings.ambientSkyColor));
            p.Set("u_ambEquator", Rgb(settings.ambientEquatorColor));
            p.Set("u_ambGround", Rgb(settings.ambientGroundColor));
            p.Set("u_fogColor", fogColor);
            p.Set("u_fog", new Vector3(settings.fogStartDistance, settings.fogEndDistance, fogOn ? 1 : 0));
        }
        foreach (var p in new[] { lit, litInstanced })
        {
            p.Set("u_skyZenith", zenith);
            p.Set("u_skyHorizon", horizon);
        }

        Raylib.ClearBackground(ToRl(fogColor));
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        var projection = Raymath.MatrixPerspective(fov * MathX.Deg2Rad, aspect, near, far);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(ViewMatrix());

        CollectRenderers(world);

        // Opaque world, near things first so that hidden water and ground cost little.
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceFront);
        DrawInstancedGroups();
        foreach (var (r, _) in opaque) if (!(Skip("ocean") && r.material!.shader == "Ocean")) DrawRenderer(r, seaLevel);
        if (!Skip("terrain")) DrawTerrains(runtime, seaLevel);
        if (!Skip("farsea")) DrawFarSea(world, sea, seaMat, seaLevel);

        // Sky and the far backdrop (the night sky's moon and stars) sit at the far end of the depth range:
        // they test depth without writing it, so they are drawn only where the world left the screen empty.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (!Skip("sky")) DrawSky(settings, zenith, horizon, ColorProp(sea, seaMat, DeepColor, DefaultDeep));
        Rlgl.EnableColorBlend();
        if (backdrop.Count > 0)
        {
            sprite.Set("u_spriteFog", 0f);
            sprite.Set("u_atFar", 1f);
            foreach (var (r, _) in backdrop) DrawRenderer(r, seaLevel);
            sprite.Set("u_spriteFog", 1f);
            sprite.Set("u_atFar", 0f);
        }
        Rlgl.EnableBackfaceCulling();

        // Transparent meshes back to front, then particles; both test depth but do not write it.
        foreach (var (r, _) in transparent) DrawRenderer(r, seaLevel);
        DrawParticles();
        var fog = new Vector3(settings.fogStartDistance, settings.fogEndDistance, fogOn ? 1 : 0);
        stats.DrawCalls += tracers.Draw(textures, camPos, camForward, camRight, pixelsPerRadian, fog) > 0 ? 1 : 0;

        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        meshes.EndFrame();
        textures.EndFrame();
    }

    /// <summary>For measuring what each part of the scene costs: MARLEVO_RENDER_SKIP lists parts to leave out
    /// (any of "sky", "farsea", "terrain", "ocean", separated by commas).</summary>
    static readonly string skip = Environment.GetEnvironmentVariable("MARLEVO_RENDER_SKIP") ?? "";
    static bool Skip(string what) => skip.Contains(what, StringComparison.Ordinal);

    void SetupView(Camera? cam, int width, int height)
    {
        hasMainCamera = cam != null;
        Quaternion rot;
        if (cam != null)
        {
            camPos = cam.Transform.Position;
            rot = cam.Transform.Rotation;
            fov = cam.fieldOfView;
            near = Math.Max(0.01f, cam.nearClip);
            far = Math.Max(near + 1f, cam.farClip);
        }
        else
        {
            camPos = FallbackCameraPosition;
            rot = FallbackCameraRotation;
            fov = 60f; near = 0.3f; far = 6000f;
        }
        aspect = (float)Math.Max(1, width) / Math.Max(1, height);
        pixelsPerRadian = Math.Max(1, height) * 0.5f / MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
        camRight = Vector3.Transform(Vector3.UnitX, rot);
        camUp = Vector3.Transform(Vector3.UnitY, rot);
        camForward = Vector3.Transform(Vector3.UnitZ, rot);
        frustum = new Frustum(camPos, rot, fov, aspect, near, far);
        viewRotation = rot;
    }

    Quaternion viewRotation;

    /// <summary>World to OpenGL eye space: into the camera's frame, then z mirrored (OpenGL looks along −z).
    /// Returned in raylib's matrix layout (the transpose of System.Numerics').</summary>
    Matrix4x4 ViewMatrix()
    {
        var v = Matrix4x4.CreateTranslation(-camPos)
              * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(viewRotation))
              * Matrix4x4.CreateScale(1, 1, -1);
        return Matrix4x4.Transpose(v);
    }

    void CollectRenderers(RenderWorld world)
    {
        opaque.Clear(); transparent.Clear(); backdrop.Clear(); emitters.Clear();
        tracers.BeginFrame();
        foreach (var list in groups.Values) list.Clear();
        if (groups.Count > 256) groups.Clear();
        foreach (var r in world.Renderers)
        {
            if (!r.IsVisible) continue;
            if (r is ParticleEmitter pe)
            {
                if (pe.ParticleCount > 0) emitters.Add((pe, Vector3.DistanceSquared(pe.Transform.Position, camPos)));
                continue;
            }
            if (r is not MeshRenderer { mesh: not null, material: not null } mr) continue;
            if (TracerBatcher.IsStreak(mr)) { tracers.Collect(mr); continue; }
            var b = mr.WorldBounds;
            bool blended = mr.material!.blend != EngineBlend.Opaque || mr.billboard;
            if (blended)
            {
                float farthest = FarthestCorner(b);
                if (farthest > far * 0.95f) { backdrop.Add((mr, farthest)); continue; }
            }
            if (!frustum.Intersects(b)) { stats.CulledRenderers++; continue; }
            // Smaller than a pixel on screen: nothing to see (distant rings and trees beyond the haze).
            float dist = Vector3.Distance(b.Center, camPos);
            if (dist > 50f && b.Extents.Length() * pixelsPerRadian < dist * MinScreenRadius && mr.material.shader != "Ocean")
            {
                stats.CulledRenderers++;
                continue;
            }
            if (blended) transparent.Add((mr, mr.material.renderQueue * 1e7f - Vector3.Distance(b.Center, camPos)));
            else if (IsLit(mr.material.shader) && mr.Overrides.IsEmpty)
            {
                var key = (mr.mesh!, mr.material);
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
                list.Add(mr);
            }
            else opaque.Add((mr, Vector3.DistanceSquared(b.Center, camPos) + (mr.material.shader == "Ocean" ? 1e12f : 0f)));
        }
        // Lit copies of one mesh and material: many go in one instanced draw, a few are drawn one by one.
        foreach (var (key, list) in groups)
        {
            if (list.Count >= InstanceThreshold) continue;
            foreach (var mr in list) opaque.Add((mr, Vector3.DistanceSquared(mr.WorldBounds.Center, camPos)));
            list.Clear();
        }
        transparent.Sort((a, b) => a.key.CompareTo(b.key));
        opaque.Sort((a, b) => a.key.CompareTo(b.key));
    }

    float FarthestCorner(in Bounds b)
    {
        var d = Vector3.Abs(b.Center - camPos) + b.Extents;
        return d.Length();
    }

    // ---- Sky and far sea --------------------------------------------------------------------

    void DrawSky(RenderSettings settings, Vector3 zenith, Vector3 horizon, Vector3 seaFar)
    {
        var box = settings.skybox;
        float usePanorama = 0;
        if (box != null)
        {
            if (box.TryGetVector(ZenithColor, out var z)) zenith = new(z.X, z.Y, z.Z);
            if (box.TryGetVector(HorizonColor, out var h)) horizon = new(h.X, h.Y, h.Z);
            if (box.mainTexture != null)
            {
                usePanorama = 1;
                sky.SetTexture(0, textures.Get(box.mainTexture));
                sky.Set("u_panoramaTint", box.color.ToVector4());
            }
        }
        float tanY = MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
        sky.Set("u_camRight", camRight * tanY * aspect);
        sky.Set("u_camUp", camUp * tanY);
        sky.Set("u_camForward", camForward);
        sky.Set("u_zenith", zenith);
        sky.Set("u_horizon", horizon);
        sky.Set("u_seaFar", seaFar);
        sky.Set("u_sunSize", MathF.Cos(0.9f * MathX.Deg2Rad));
        sky.Set("u_usePanorama", usePanorama);
        Draw(meshes.Get(skyQuad), sky, Matrix4x4.Identity);
    }

    /// <summary>A flat disc of sea reaching to the far plane around the camera, so the sea meets the sky
    /// whatever the size of the game's wave grid. Near the camera it lies a little below the deepest wave
    /// trough, so the grid hides it by depth alone (no discarding, which would cost the early depth test);
    /// beyond the distance where every wave has faded out it is the still sea itself, and the grid's tiles
    /// out there are not drawn at all.</summary>
    void DrawFarSea(RenderWorld world, MeshRenderer? sea, EngineMaterial? seaMat, float seaLevel)
    {
        SetupOcean(farOcean, world, sea, seaMat, seaLevel);
        float drop = 0.5f;
        for (int i = 0; i < 4; i++)
            if (waves[i].W > 0) drop += MathF.Abs(waves[i].Z) * waves[i].W / (2 * MathF.PI);
        farOcean.Set("u_sink", new Vector2(drop, WavesGoneRadius()));
        float radius = far * 0.98f;
        var m = Matrix4x4.CreateScale(radius, 1, radius) * Matrix4x4.CreateTranslation(camPos.X, seaLevel, camPos.Z);
        Draw(meshes.Get(farSea), farOcean, m);
    }

    /// <summary>Horizontal distance from the camera beyond which every wave of the current sea has faded
    /// out (eight of its wavelengths); infinite when the fade is off.</summary>
    float WavesGoneRadius()
    {
        if (!hasMainCamera) return float.PositiveInfinity;
        float r = 0;
        for (int i = 0; i < 4; i++)
            if (waves[i].Z != 0 && waves[i].W > 0) r = MathF.Max(r, 8f * waves[i].W);
        return r;
    }

    void SetupOcean(GpuProgram ocean, RenderWorld world, Renderer? r, EngineMaterial? m, float seaLevel)
    {
        int[] ids = [WaveA, WaveB, WaveC, WaveD];
        for (int i = 0; i < 4; i++) waves[i] = Vector(r, m, ids[i], Vector4.Zero);
        ocean.Set("u_waves", waves);
        ocean.Set("u_oceanTime", world.Globals.GetFloat(OceanTime));
        ocean.Set("u_waveCamPos", camPos);
        ocean.Set("u_fadeOn", hasMainCamera ? 1f : 0f);
        ocean.Set("u_deep", ColorProp(r, m, DeepColor, DefaultDeep));
        ocean.Set("u_mid", ColorProp(r, m, MidColor, DefaultMid));
        ocean.Set("u_shallow", ColorProp(r, m, ShallowColor, DefaultShallow));
        ocean.Set("u_horizon", ColorProp(r, m, HorizonColor, DefaultHorizon));
        ocean.Set("u_zenith", ColorProp(r, m, ZenithColor, DefaultZenith));
        ocean.Set("u_seaLevel", seaLevel);

        // Water depth: the level's depth map over the active terrain, else the terrain's own heights.
        var activeTerrain = Terrain.ActiveTerrain;
        float mode = 0;
        var depthMap = Texture(r, m, DepthMap);
        if (activeTerrain?.data is { } data)
        {
            var o = activeTerrain.Transform.Position;
            ocean.Set("u_depthRect", new Vector4(o.X, o.Z, 1f / data.SizeX, 1f / data.SizeZ));
            if (depthMap != null)
            {
                mode = 1;
                ocean.SetTexture(1, textures.Get(depthMap));
                ocean.Set("u_depthTexel", new Vector2(1f, 0f));
            }
            else
            {
                mode = 2;
                ocean.SetTexture(1, HeightTexture(data));
                ocean.Set("u_depthTexel", new Vector2((data.Resolution - 1f) / data.Resolution, 0.5f / data.Resolution));
                ocean.Set("u_depthRect", new Vector4(o.X, o.Z, 1f / data.SizeX, 1f / data.SizeZ));
                // Heights in the texture are relative to the terrain object; the shader wants world heights.
                ocean.Set("u_seaLevel", seaLevel - o.Y);
            }
        }
        ocean.Set("u_depthMode", mode);
    }

    /// <summary>The active terrain's heights as a float texture, rebuilt when the terrain changes.</summary>
    unsafe RlTexture HeightTexture(TerrainData data)
    {
        if (ReferenceEquals(heightSource, data) && heightTexture.Id != 0) return heightTexture;
        if (heightTexture.Id != 0) Raylib.UnloadTexture(heightTexture);
        fixed (float* h = data.Heights)
        {
            var img = new Image { Data = h, Width = data.Resolution, Height = data.Resolution, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
            heightTexture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(heightTexture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(heightTexture, Raylib_cs.TextureWrap.Clamp);
        heightSource = data;
        return heightTexture;
    }

    // ---- Terrain ----------------------------------------------------------------------------

    void DrawTerrains(Runtime runtime, float seaLevel)
    {
        foreach (var t in runtime.Service<TerrainRegistry>().All)
        {
            if (!t.IsActiveAndEnabled || t.data == null) continue;
            if (!terrainChunks.TryGetValue(t.data, out var chunks))
            {
                if (terrainChunks.Count > 8) terrainChunks.Clear();
                terrainChunks[t.data] = chunks = new TerrainChunks(t.data);
            }
            var origin = t.Transform.Position;
            var tint = t.material?.color ?? EngineColor.White;
            terrain.Set("u_color", tint.ToVector4());
            terrain.Set("u_seaLevel", seaLevel);
            var model = Matrix4x4.CreateTranslation(origin);
            foreach (var c in chunks.Chunks)
            {
                // Wholly under the lowest trough: hidden by the opaque sea.
                if (c.MaxHeight + origin.Y < seaLevel - 4f) continue;
                var b = new Bounds { Center = c.LocalBounds.Center + origin, Extents = c.LocalBounds.Extents };
                if (!frustum.Intersects(b)) continue;
                var nearest = Vector3.Clamp(camPos, b.Min, b.Max);
                int lod = chunks.LodFor(Vector3.Distance(nearest, camPos));
                Draw(meshes.Get(chunks.Mesh(c, lod)), terrain, model);
                stats.TerrainChunksDrawn++;
            }
        }
    }

    // ---- Meshes -----------------------------------------------------------------------------

    static bool IsLit(string shader) => shader is not ("Ocean" or "Terrain" or "Sprites/Default" or "Sprite" or "Unlit"
        or "Unlit/Color" or "Unlit/Texture" or "Particles");

    void DrawInstancedGroups()
    {
        foreach (var ((mesh, m), list) in groups)
        {
            if (list.Count == 0) continue;
            var g = meshes.Get(mesh);
            if (g == null) continue;
            if (g.Parts.Length != 1 || g.PartBounds != null)
            {
                // Split meshes are not instanced.
                foreach (var r in list) DrawRenderer(r, 0f);
                continue;
            }
            if (instanceMatrices.Length < list.Count) instanceMatrices = new Matrix4x4[list.Count * 2];
            for (int i = 0; i < list.Count; i++) instanceMatrices[i] = Matrix4x4.Transpose(list[i].Transform.LocalToWorld);
            SetupLit(litInstanced, list[0], m, blended: false);
            Raylib.DrawMeshInstanced(g.Parts[0], litInstanced.Material, instanceMatrices, list.Count);
            stats.DrawCalls++;
            stats.Triangles += g.Parts[0].TriangleCount * list.Count;
        }
    }

    void SetupLit(GpuProgram p, Renderer r, EngineMaterial m, bool blended)
    {
        var c = ColorOf(r, m);
        if (!blended) c = c with { a = 1f };
        p.Set("u_color", c.ToVector4());
        p.SetTexture(0, textures.Get(m.mainTexture ?? EngineTexture.White));
        p.Set("u_emission", ColorProp(r, m, EmissionColor, Vector3.Zero));
        p.Set("u_metallic", Float(r, m, Metallic, 0f));
        p.Set("u_smoothness", Float(r, m, Smoothness, 0.3f));
    }

    void DrawRenderer(MeshRenderer r, float seaLevel)
    {
        var m = r.material!;
        var g = meshes.Get(r.mesh!);
        if (g == null) return;
        var world = r.billboard ? BillboardMatrix(r.Transform) : r.Transform.LocalToWorld;
        bool blended = m.blend != EngineBlend.Opaque;
        if (r.billboard) Rlgl.DisableBackfaceCulling();
        if (blended) Rlgl.SetBlendMode(m.blend == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        switch (m.shader)
        {
            case "Ocean":
                SetupOcean(ocean, r.SceneObject.Runtime.Render, r, m, seaLevel);
                // Tiles wholly beyond the waves' reach are flat still water, which the far sea draws.
                Draw(g, ocean, world, WavesGoneRadius() * 1.1f);
                break;
            case "Terrain":
                terrain.Set("u_color", ColorOf(r, m).ToVector4());
                terrain.Set("u_seaLevel", seaLevel);
                Draw(g, terrain, world);
                break;
            case "Sprites/Default" or "Sprite" or "Unlit" or "Unlit/Color" or "Unlit/Texture" or "Particles":
                SetupSprite(r, m, g.Points, m.blend == EngineBlend.Additive);
                if (g.Points)
                {
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.EnablePointMode();
                    Draw(g, sprite, world);
                    Rlgl.DisableWireMode();
                    Rlgl.EnableBackfaceCulling();
                }
                else
                {
                    Rlgl.DisableBackfaceCulling();
                    Draw(g, sprite, world);
                    Rlgl.EnableBackfaceCulling();
                }
                break;
            default:
                SetupLit(lit, r, m, blended);
                Draw(g, lit, world);
                break;
        }
        if (r.billboard) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A billboard faces the camera: the camera's rotation, keeping the object's own roll about
    /// the view axis, its position and its scale.</summary>
    Matrix4x4 BillboardMatrix(Marlevo.Engine.Transform t)
    {
        var rel = Quaternion.Conjugate(viewRotation) * t.Rotation;
        var x = Vector3.Transform(Vector3.UnitX, rel);
        float roll = MathF.Atan2(x.Y, x.X);
        var rot = viewRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll);
        return Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(t.Position);
    }

    void SetupSprite(Renderer r, EngineMaterial m, bool points, bool additive)
    {
        sprite.Set("u_color", ColorOf(r, m).ToVector4());
        sprite.SetTexture(0, textures.Get(m.mainTexture ?? EngineTexture.White));
        sprite.Set("u_points", points ? 1f : 0f);
        sprite.Set("u_pointSize", Float(r, m, PointSize, 2.5f));
        sprite.Set("u_additive", additive ? 1f : 0f);
    }

    void Draw(GpuMesh? g, GpuProgram p, Matrix4x4 world, float maxHorizontalDistance = float.PositiveInfinity)
    {
        if (g == null) return;
        var t = Matrix4x4.Transpose(world);
        for (int i = 0; i < g.Parts.Length; i++)
        {
            var part = g.Parts[i];
            if (g.PartBounds != null)
            {
                var b = g.PartBounds[i].Transformed(world);
                if (!frustum.Intersects(b)) continue;
                var nearest = Vector3.Clamp(camPos, b.Min, b.Max);
                if (new Vector2(nearest.X - camPos.X, nearest.Z - camPos.Z).Length() > maxHorizontalDistance) continue;
            }
            Raylib.DrawMesh(part, p.Material, t);
            stats.DrawCalls++;
            stats.Triangles += part.TriangleCount;
        }
    }

    // ---- Particles --------------------------------------------------------------------------

    void DrawParticles()
    {
        if (emitters.Count == 0) return;
        // Alpha-blended emitters far to near, additive ones after; neighbours with the same look share a draw.
        emitters.Sort((a, b) =>
        {
            int qa = a.e.material?.renderQueue ?? 3000, qb = b.e.material?.renderQueue ?? 3000;
            return qa != qb ? qa.CompareTo(qb) : b.key.CompareTo(a.key);
        });
        Rlgl.DisableBackfaceCulling();
        sprite.Set("u_points", 0f);
        EngineTexture? batchTex = null;
        EngineBlend batchBlend = EngineBlend.AlphaBlend;
        bool Flush()
        {
            if (particles.Count == 0) return true;
            Rlgl.SetBlendMode(batchBlend == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            sprite.Set("u_additive", batchBlend == EngineBlend.Additive ? 1f : 0f);
            sprite.Set("u_color", Vector4.One);
            stats.Particles += particles.Flush(sprite, textures.Get(batchTex ?? softDot));
            stats.DrawCalls++;
            return true;
        }
        foreach (var (e, _) in emitters)
        {
            var m = e.material;
            var tex = m?.mainTexture ?? softDot;
            var blend = m?.blend is EngineBlend.Additive ? EngineBlend.Additive : EngineBlend.AlphaBlend;
            if (!ReferenceEquals(tex, batchTex) || blend != batchBlend)
            {
                Flush();
                batchTex = tex;
                batchBlend = blend;
            }
            var tint = m != null ? ColorOf(e, m) : EngineColor.White;
            particles.Add(e, tint, camRight, camUp, Flush);
        }
        Flush();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- Property look-ups: the renderer's overrides first, then the material ----------------

    static EngineColor ColorOf(Renderer r, EngineMaterial m) =>
        r.Overrides.TryGetVector(ColorId, out var v) ? EngineColor.FromVector4(v) : m.color;

    static Vector4 Vector(Renderer? r, EngineMaterial? m, int id, Vector4 fallback)
    {
        if (r != null && r.Overrides.TryGetVector(id, out var v)) return v;
        if (m != null && m.TryGetVector(id, out v)) return v;
        return fallback;
    }

    static Vector3 ColorProp(Renderer? r, EngineMaterial? m, int id, Vector3 fallback)
    {
        var v = Vector(r, m, id, new Vector4(fallback, 1));
        return new Vector3(v.X, v.Y, v.Z);
    }

    static float Float(Renderer? r, EngineMaterial? m, int id, float fallback)
    {
        if (r != null && r.Overrides.TryGetFloat(id, out var f)) return f;
        if (m != null && m.TryGetFloat(id, out f)) return f;
        return fallback;
    }

    static EngineTexture? Texture(Renderer? r, EngineMaterial? m, int id)
    {
        if (r != null && r.Overrides.TryGetTexture(id, out var t) && t != null) return t;
        if (m != null && m.TryGetTexture(id, out t) && t != null) return t;
        return null;
    }

    static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);

    static Raylib_cs.Color ToRl(Vector3 c) => new(
        (byte)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255),
        (byte)255);

    // ---- Built-in geometry and textures -----------------------------------------------------

    /// <summary>A unit disc (radius 1 in x-z) with rings packed towards the centre, facing up.</summary>
    static EngineMesh BuildFarSea()
    {
        const int segments = 64;
        float[] radii = [0f, 0.01f, 0.025f, 0.05f, 0.07f, 0.09f, 0.11f, 0.13f, 0.15f, 0.18f, 0.22f, 0.28f, 0.36f, 0.5f, 0.7f, 1f];
        var v = new List<Vector3>();
        var idx = new List<int>();
        foreach (var r in radii)
            for (int s = 0; s < segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
            }
        void Tri(int a, int b, int c)
        {
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (n.LengthSquared() < 1e-14f) return;
            if (n.Y > 0) idx.AddRange([a, b, c]); else idx.AddRange([a, c, b]);
        }
        for (int ring = 0; ring + 1 < radii.Length; ring++)
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                int a = ring * segments + s, b = ring * segments + s1, c = (ring + 1) * segments + s, d = (ring + 1) * segments + s1;
                if (ring > 0) Tri(a, b, d);
                Tri(a, d, c);
            }
        var m = new EngineMesh("FarSea")
        {
            vertices = v.ToArray(),
            normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(),
            indices = idx.ToArray(),
        };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    /// <summary>White with a soft round falloff in alpha, for particles whose material has no texture.</summary>
    static EngineTexture BuildSoftDot()
    {
        const int n = 64;
        var t = new EngineTexture(n, n, mipmaps: true, name: "RendererSoftDot") { wrapMode = Marlevo.Engine.Rendering.TextureWrap.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = MathX.Clamp01(1 - MathF.Sqrt(dx * dx + dy * dy));
                t.SetPixel(x, y, new EngineColor(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        meshes.Clear();
        textures.Clear();
        particles.Dispose();
        tracers.Dispose();
        if (heightTexture.Id != 0) Raylib.UnloadTexture(heightTexture);
        foreach (var p in new[] { lit, litInstanced, terrain, ocean, farOcean, sky, sprite }) p.Unload();
    }
}
