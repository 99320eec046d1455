using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Marlevo.Engine.Rendering.Material;
using EngineMesh = Marlevo.Engine.Rendering.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>The sea: the game's wave grid displaced by the same Gerstner waves the game floats things on,
/// coloured by the water's depth (the level's depth map, else the active terrain's heights), and a flat far
/// sea out to the far plane. The colours are the sea material's own.</summary>
sealed class OceanProgram : MaterialProgram
{
    static readonly int[] WaveIds = [PropIds.WaveA, PropIds.WaveB, PropIds.WaveC, PropIds.WaveD];

    readonly GpuProgram waved, wavedFar, flat, flatFar;
    readonly Uniforms wavedU, wavedFarU, flatU, flatFarU;
    readonly int sink, sinkFar;
    readonly GpuMeshCache meshes;
    readonly TextureCache textures;
    readonly EngineMesh farSea = FarSeaMesh.Build();
    readonly Vector4[] waves = new Vector4[4];
    TerrainData? heightSource;
    RlTexture heightTexture;

    readonly struct Uniforms(GpuProgram p)
    {
        public readonly SceneUniforms Scene = new(p);
        public readonly int Waves = p.Loc("u_waves"), OceanTime = p.Loc("u_oceanTime"), WaveCamPos = p.Loc("u_waveCamPos"),
            FadeOn = p.Loc("u_fadeOn"), Deep = p.Loc("u_deep"), Mid = p.Loc("u_mid"), Shallow = p.Loc("u_shallow"),
            Horizon = p.Loc("u_horizon"), Zenith = p.Loc("u_zenith"), SeaLevel = p.Loc("u_seaLevel"),
            DepthRect = p.Loc("u_depthRect"), DepthTexel = p.Loc("u_depthTexel"), DepthMode = p.Loc("u_depthMode"),
            FarFade = p.Loc("u_farFade"), LightBase = p.Loc("u_lightBase"), LightSun = p.Loc("u_lightSun"),
            CrestLight = p.Loc("u_crestLight"), FoamColor = p.Loc("u_foamColor");
    }

    public OceanProgram(GpuMeshCache meshes, TextureCache textures)
    {
        this.meshes = meshes;
        this.textures = textures;
        waved = new GpuProgram(OceanGlsl.Vertex, OceanGlsl.Fragment(ripples: true, waves: true));
        wavedFar = new GpuProgram(OceanGlsl.Vertex, OceanGlsl.Fragment(ripples: false, waves: true));
        flat = new GpuProgram(OceanGlsl.Vertex, OceanGlsl.Fragment(ripples: true, waves: false));
        flatFar = new GpuProgram(OceanGlsl.Vertex, OceanGlsl.Fragment(ripples: false, waves: false));
        wavedU = new Uniforms(waved);
        wavedFarU = new Uniforms(wavedFar);
        flatU = new Uniforms(flat);
        flatFarU = new Uniforms(flatFar);
        flat.Set(flat.Loc("u_flat"), 1f);
        flatFar.Set(flatFar.Loc("u_flat"), 1f);
        sink = flat.Loc("u_sink");
        sinkFar = flatFar.Loc("u_sink");
    }

    public override IReadOnlyList<string> Shaders { get; } = [ShaderNames.Ocean];
    public override bool IsBackground => true;

    /// <summary>Off: the sea is drawn with the full programs everywhere (to compare the variants' pictures).</summary>
    public bool FarVariants { get; set; } = true;

    public override void BeginFrame(FrameContext f)
    {
        wavedU.Scene.Bind(f);
        wavedFarU.Scene.Bind(f);
        flatU.Scene.Bind(f);
        flatFarU.Scene.Bind(f);
    }

    public override void Draw(FrameContext f, MeshRenderer r, GpuMesh g, in Matrix4x4 world)
    {
        Bind(waved, wavedU, f, r, r.material);
        Bind(wavedFar, wavedFarU, f, r, r.material);
        // Tiles wholly beyond the waves' reach are flat still water, which the far sea draws; tiles wholly
        // beyond the ripples' range (with room for the waves' sideways sway) are drawn without them.
        GpuDraw.Mesh(f, g, waved, world, WavesGoneRadius(f) * 1.1f, wavedFar,
            FarVariants ? OceanGlsl.RippleRange + Sway() : float.PositiveInfinity);
    }

    /// <summary>A flat disc of sea reaching to the far plane around the camera, so the sea meets the sky
    /// whatever the size of the game's wave grid. Near the camera it lies a little below the deepest wave
    /// trough, so the grid hides it by depth alone (no discarding, which would cost the early depth test);
    /// beyond the distance where every wave has faded out it is the still sea itself, and the grid's tiles
    /// out there are not drawn at all.</summary>
    public void DrawFarSea(FrameContext f)
    {
        // The far sea shows only beyond the waves' reach; when that is also beyond the ripples' range, the
        // cheaper variant without them draws exactly the same.
        for (int i = 0; i < 4; i++) waves[i] = MaterialValues.Vector(f.Sea, f.SeaMaterial, WaveIds[i]);
        float gone = WavesGoneRadius(f);
        bool far = FarVariants && gone >= OceanGlsl.RippleRange;
        var p = far ? flatFar : flat;
        Bind(p, far ? flatFarU : flatU, f, f.Sea, f.SeaMaterial);
        p.Set(far ? sinkFar : sink, new Vector2(Sway() + 0.5f, gone));
        float radius = FarSeaRadius(f);
        var m = Matrix4x4.CreateScale(radius, 1, radius) * Matrix4x4.CreateTranslation(f.CamPos.X, f.SeaLevel, f.CamPos.Z);
        GpuDraw.Mesh(f, meshes.Get(farSea), p, m);
    }

    /// <summary>The most the waves last bound move the water from its rest, m: the sum of their amplitudes.</summary>
    float Sway()
    {
        float a = 0f;
        for (int i = 0; i < 4; i++)
            if (waves[i].W > 0) a += MathF.Abs(waves[i].Z) * waves[i].W / (2 * MathF.PI);
        return a;
    }

    /// <summary>Radius of the far sea's disc: just inside the far plane.</summary>
    static float FarSeaRadius(FrameContext f) => f.Far * 0.98f;

    /// <summary>Distances from the camera over which the sea fades into the haze whatever the fog, so that it is
    /// all haze before the far sea's rim (or the far plane) cuts it off.</summary>
    public static Vector2 FarFade(float farSeaRadius) => new(farSeaRadius * 0.55f, farSeaRadius * 0.92f);

    /// <summary>Horizontal distance from the camera beyond which every wave of the sea last bound has faded
    /// out (eight of its wavelengths); infinite when the fade is off.</summary>
    float WavesGoneRadius(FrameContext f)
    {
        if (!f.HasMainCamera) return float.PositiveInfinity;
        float r = 0;
        for (int i = 0; i < 4; i++)
            if (waves[i].Z != 0 && waves[i].W > 0) r = MathF.Max(r, 8f * waves[i].W);
        return r;
    }

    void Bind(GpuProgram p, in Uniforms u, FrameContext f, Renderer? r, EngineMaterial? m)
    {
        for (int i = 0; i < 4; i++) waves[i] = MaterialValues.Vector(r, m, WaveIds[i]);
        p.Set(u.Waves, waves);
        p.Set(u.OceanTime, f.World.Globals.GetFloat(PropIds.OceanTime));
        p.Set(u.WaveCamPos, f.CamPos);
        p.Set(u.FadeOn, f.HasMainCamera ? 1f : 0f);
        p.Set(u.Deep, MaterialValues.Rgb(r, m, PropIds.DeepColor));
        p.Set(u.Mid, MaterialValues.Rgb(r, m, PropIds.MidColor));
        var shallow = MaterialValues.Rgb(r, m, PropIds.ShallowColor);
        p.Set(u.Shallow, shallow);
        // The parts of the water's light that are the same all over the sea, worked out once here.
        p.Set(u.LightBase, 0.6f * f.AmbientSky + 0.2f * f.SunColor);
        p.Set(u.LightSun, 0.3f * f.SunColor);
        p.Set(u.CrestLight, 0.25f * shallow * f.SunColor);
        p.Set(u.FoamColor, 0.96f * (0.6f * f.AmbientSky + 0.5f * f.SunColor));
        p.Set(u.Horizon, MaterialValues.Rgb(r, m, PropIds.HorizonColor));
        p.Set(u.Zenith, MaterialValues.Rgb(r, m, PropIds.ZenithColor));
        p.Set(u.SeaLevel, f.SeaLevel);
        p.Set(u.FarFade, FarFade(FarSeaRadius(f)));

        // Water depth: the level's depth map over the active terrain, else the terrain's own heights.
        var activeTerrain = Terrain.ActiveTerrain;
        float mode = 0;
        var depthMap = MaterialValues.Texture(r, m, PropIds.DepthMap);
        if (activeTerrain?.data is { } data)
        {
            var o = activeTerrain.Transform.Position;
            p.Set(u.DepthRect, new Vector4(o.X, o.Z, 1f / data.SizeX, 1f / data.SizeZ));
            if (depthMap != null)
            {
                mode = 1;
                p.SetTexture(1, textures.Get(depthMap));
                p.Set(u.DepthTexel, new Vector2(1f, 0f));
            }
            else
            {
                mode = 2;
                p.SetTexture(1, HeightTexture(data));
                p.Set(u.DepthTexel, new Vector2((data.Resolution - 1f) / data.Resolution, 0.5f / data.Resolution));
                // Heights in the texture are relative to the terrain object; the shader wants world heights.
                p.Set(u.SeaLevel, f.SeaLevel - o.Y);
            }
        }
        p.Set(u.DepthMode, mode);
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

    public override void Dispose()
    {
        if (heightTexture.Id != 0) Raylib.UnloadTexture(heightTexture);
        waved.Unload();
        wavedFar.Unload();
        flat.Unload();
        flatFar.Unload();
    }
}
