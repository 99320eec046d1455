using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using EngineMaterial = Marlevo.Engine.Rendering.Material;
using EngineMesh = Marlevo.Engine.Rendering.Mesh;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>The sea: the game's wave grid displaced by the same Gerstner waves the game floats things on,
/// coloured by the water's depth (the level's depth map, else the active terrain's heights, baked with the
/// colours into <see cref="SeaShadeMap"/>), and a flat far sea out to the far plane. The colours are the sea
/// material's own.</summary>
sealed class OceanProgram : MaterialProgram
{
    static readonly int[] WaveIds = [PropIds.WaveA, PropIds.WaveB, PropIds.WaveC, PropIds.WaveD];

    /// <summary>One compiled variant and its uniforms; bound at most once a frame, when first drawn.</summary>
    sealed class Variant(GpuProgram p)
    {
        public readonly GpuProgram program = p;
        public readonly Uniforms uniforms = new(p);
        public readonly int sink = p.Loc("u_sink");
        public int boundFrame = -1;
        public object? boundFor;
    }

    // By flags: 1 ripples, 2 the depth's shade, 4 flat (the far sea, always with fog), 8 fog.
    const int Ripples = 1, Shade = 2, Flat = 4, Fog = 8;
    readonly Variant?[] variants = new Variant?[16];
    readonly GpuMeshCache meshes;
    readonly SeaShadeMap shadeMap = new();
    readonly EngineMesh farSea = FarSeaMesh.Build();
    readonly Vector4[] waves = new Vector4[4];
    int frame;

    readonly struct Uniforms(GpuProgram p)
    {
        public readonly SceneUniforms Scene = new(p);
        public readonly int KX = p.Loc("u_waveKx"), KZ = p.Loc("u_waveKz"), Phase = p.Loc("u_wavePhase"),
            Amp = p.Loc("u_waveAmp"), Steep = p.Loc("u_waveSteep"), Fade = p.Loc("u_waveFade"),
            DX = p.Loc("u_waveDx"), DZ = p.Loc("u_waveDz"), OceanTime = p.Loc("u_oceanTime"),
            WaveCamPos = p.Loc("u_waveCamPos"), Deep = p.Loc("u_deep"), Horizon = p.Loc("u_horizon"),
            Zenith = p.Loc("u_zenith"), ShadeMap = p.Loc("u_shadeMap"), FarFade = p.Loc("u_farFade"),
            LightBase = p.Loc("u_lightBase"), LightSun = p.Loc("u_lightSun"), CrestLight = p.Loc("u_crestLight"),
            FoamColor = p.Loc("u_foamColor");
    }

    /// <summary>What every point of the sea shares for four waves at a time, per wave (one per component).</summary>
    public readonly record struct WaveTerms(Vector4 Kx, Vector4 Kz, Vector4 Phase, Vector4 Amp, Vector4 Steep,
        Vector4 Fade, Vector4 Dx, Vector4 Dz);

    /// <summary>The uniforms of <see cref="OceanGlsl.WaveSum"/> for waves given as the game gives them
    /// (direction x, z; steepness; wavelength, m) at <paramref name="time"/>, s: the same terms
    /// <c>OceanWaves</c> works out once a tick. A wave with no wavelength is off; without a main camera the
    /// waves do not fade.</summary>
    public static WaveTerms WaveUniforms(ReadOnlySpan<Vector4> w, float time, bool fadeOn)
    {
        Span<float> kx = stackalloc float[4], kz = stackalloc float[4], ph = stackalloc float[4], amp = stackalloc float[4],
            st = stackalloc float[4], fade = stackalloc float[4], dx = stackalloc float[4], dz = stackalloc float[4];
        for (int i = 0; i < 4 && i < w.Length; i++)
        {
            var v = w[i];
            if (v.W <= 0) continue;
            float k = 2f * MathF.PI / v.W;
            float c = MathF.Sqrt(9.8f / k);
            float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
            dx[i] = len > 0 ? v.X / len : 0f;
            dz[i] = len > 0 ? v.Y / len : 0f;
            kx[i] = k * dx[i];
            kz[i] = k * dz[i];
            // k c t grows without bound: wrapped to one turn in double, so the shader's float keeps its precision.
            ph[i] = (float)Math.IEEERemainder((double)k * ((double)c * time), 2 * Math.PI);
            amp[i] = v.Z / k;
            st[i] = v.Z;
            fade[i] = fadeOn ? 1f / (8f * v.W) : 0f;
        }
        static Vector4 V(Span<float> a) => new(a[0], a[1], a[2], a[3]);
        return new WaveTerms(V(kx), V(kz), V(ph), V(amp), V(st), V(fade), V(dx), V(dz));
    }

    public OceanProgram(GpuMeshCache meshes)
    {
        this.meshes = meshes;
        for (int i = 0; i < variants.Length; i++)
        {
            bool flat = (i & Flat) != 0;
            if (flat && (i & Fog) == 0) continue;
            variants[i] = new Variant(new GpuProgram(flat ? OceanGlsl.FlatVertex : OceanGlsl.Vertex,
                OceanGlsl.Fragment(ripples: (i & Ripples) != 0, waves: !flat, shade: (i & Shade) != 0, fog: (i & Fog) != 0)));
        }
    }

    public override IReadOnlyList<string> Shaders { get; } = [ShaderNames.Ocean];
    public override bool IsBackground => true;

    /// <summary>Off: the sea is drawn with the full programs everywhere (to compare the variants' pictures).</summary>
    public bool FarVariants { get; set; } = true;

    /// <summary>The water's colours by depth as last baked.</summary>
    internal SeaShadeMap ShadeMap => shadeMap;

    public override void BeginFrame(FrameContext f) => frame++;

    public override void Draw(FrameContext f, MeshRenderer r, GpuMesh g, in Matrix4x4 world)
    {
        ReadWaves(r, r.material);
        UpdateShade(f, r, r.material);
        // Tiles wholly beyond the waves' reach are flat still water, which the far sea draws; tiles wholly
        // beyond the ripples' range (with room for the waves' sideways sway) are drawn without them, and tiles
        // over deep water everywhere without the depth's shade, tiles wholly nearer than the fog and the haze
        // before the far sea's rim begin without them.
        float sway = Sway();
        float fogFrom = FarFade(FarSeaRadius(f)).X;
        if (f.Fog.Z > 0.5f) fogFrom = MathF.Min(fogFrom, f.Fog.X);
        float reach = WavesGoneRadius(f) * 1.1f;
        float ripplesTo = FarVariants ? OceanGlsl.RippleRange + sway : float.PositiveInfinity;
        var t = Matrix4x4.Transpose(world);
        var cam = f.CamPos;
        for (int i = 0; i < g.Parts.Length; i++)
        {
            var part = g.Parts[i];
            int flags = Ripples | Shade | Fog;
            if (g.PartBounds != null)
            {
                var b = g.PartBounds[i].Transformed(world);
                if (!f.Frustum.Intersects(b)) continue;
                var nearest = Vector3.Clamp(cam, b.Min, b.Max);
                float d = new Vector2(nearest.X - cam.X, nearest.Z - cam.Z).Length();
                if (d > reach) continue;
                if (d > ripplesTo) flags &= ~Ripples;
                if (FarVariants && shadeMap.IsDeep(b.Min.X - sway, b.Min.Z - sway, b.Max.X + sway, b.Max.Z + sway)) flags &= ~Shade;
                var farthest = Vector3.Max(Vector3.Abs(cam - b.Min), Vector3.Abs(b.Max - cam));
                if (farthest.Length() + 1.5f * sway < fogFrom) flags &= ~Fog;
            }
            else if (!shadeMap.HasShade) flags &= ~Shade;
            GpuDraw.Part(f, part, Use(flags, f, r, r.material).program, t);
        }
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
        ReadWaves(f.Sea, f.SeaMaterial);
        UpdateShade(f, f.Sea, f.SeaMaterial);
        float gone = WavesGoneRadius(f);
        bool far = FarVariants && gone >= OceanGlsl.RippleRange;
        var v = Use(Flat | Fog | (far ? 0 : Ripples) | (shadeMap.HasShade ? Shade : 0), f, f.Sea, f.SeaMaterial);
        float radius = FarSeaRadius(f);
        v.program.Set(v.sink, new Vector3(Sway() + 0.5f, gone, HoleRadius(f, gone) / radius));
        var m = Matrix4x4.CreateScale(radius, 1, radius) * Matrix4x4.CreateTranslation(f.CamPos.X, f.SeaLevel, f.CamPos.Z);
        GpuDraw.Mesh(f, meshes.Get(farSea), v.program, m);
    }

    /// <summary>Radius round the camera, m, within which the wave grid surely hides the far sea, so that the far
    /// sea leaves it out: short of where the waves are gone (every grid tile that reaches nearer is drawn) and
    /// inside the grid's own square, less its bounds' margin and the waves' sway. None without a main camera (the waves
    /// never fade) or without a grid drawn.</summary>
    float HoleRadius(FrameContext f, float gone)
    {
        if (f.Sea is not { } sea || !FarVariants || (f.Skipped & RenderParts.Sea) != 0 || !float.IsFinite(gone)) return 0f;
        var b = sea.WorldBounds;
        var c = f.CamPos;
        float inside = MathF.Min(MathF.Min(c.X - b.Min.X, b.Max.X - c.X), MathF.Min(c.Z - b.Min.Z, b.Max.Z - c.Z));
        return Math.Clamp(MathF.Min(HoleShare * gone, inside - GridMargin - Sway()), 0f, FarSeaRadius(f));
    }

    /// <summary>How far the wave grid's bounds may reach beyond its vertices, m (the grid's own margin for the
    /// waves' lift).</summary>
    const float GridMargin = 10f;

    /// <summary>The hole ends short of where the waves are gone: a hole out to there let a few pixels of a view
    /// from 250 m differ by three steps from the far sea drawn whole.</summary>
    const float HoleShare = 0.8f;

    void ReadWaves(Renderer? r, EngineMaterial? m)
    {
        for (int i = 0; i < 4; i++) waves[i] = MaterialValues.Vector(r, m, WaveIds[i]);
    }

    /// <summary>The most the waves last read move the water from its rest, m: the sum of their amplitudes.</summary>
    float Sway()
    {
        float a = 0f;
        for (int i = 0; i < 4; i++)
            if (waves[i].W > 0) a += MathF.Abs(waves[i].Z) * waves[i].W / (2 * MathF.PI);
        return a;
    }

    /// <summary>Radius of the far sea's disc: just inside the far plane.</summary>
    static float FarSeaRadius(FrameContext f) => f.Far * 0.98f;

    /// <summary>A radius within which the far sea surely covers the sea's level all round: its rim's sides cut
    /// inside the circle, by the cosine of half a side's angle, and a margin is kept.</summary>
    public static float FarSeaCoveredRadius(FrameContext f) => FarSeaRadius(f) * MathF.Cos(MathF.PI / FarSeaMesh.Segments) * 0.99f;

    /// <summary>Distances from the camera over which the sea fades into the haze whatever the fog, so that it is
    /// all haze before the far sea's rim (or the far plane) cuts it off.</summary>
    public static Vector2 FarFade(float farSeaRadius) => new(farSeaRadius * 0.55f, farSeaRadius * 0.92f);

    /// <summary>Horizontal distance from the camera beyond which every wave of the sea last read has faded
    /// out (eight of its wavelengths); infinite when the fade is off.</summary>
    float WavesGoneRadius(FrameContext f)
    {
        if (!f.HasMainCamera) return float.PositiveInfinity;
        float r = 0;
        for (int i = 0; i < 4; i++)
            if (waves[i].Z != 0 && waves[i].W > 0) r = MathF.Max(r, 8f * waves[i].W);
        return r;
    }

    /// <summary>Water depth's shade: the level's depth map over the active terrain, else the terrain's own heights.</summary>
    void UpdateShade(FrameContext f, Renderer? r, EngineMaterial? m)
    {
        var terrain = Terrain.ActiveTerrain;
        shadeMap.Update(terrain?.data, terrain?.Transform.Position ?? Vector3.Zero, MaterialValues.Texture(r, m, PropIds.DepthMap),
            f.SeaLevel, MaterialValues.Rgb(r, m, PropIds.DeepColor), MaterialValues.Rgb(r, m, PropIds.MidColor),
            MaterialValues.Rgb(r, m, PropIds.ShallowColor));
    }

    /// <summary>The variant of these flags, its uniforms bound for this frame and this sea.</summary>
    Variant Use(int flags, FrameContext f, Renderer? r, EngineMaterial? m)
    {
        if (!FarVariants) flags |= Ripples | Fog | (shadeMap.HasShade ? Shade : 0);
        var v = variants[flags]!;
        object key = (object?)r ?? (object?)m ?? this;
        if (v.boundFrame == frame && ReferenceEquals(v.boundFor, key)) return v;
        v.boundFrame = frame;
        v.boundFor = key;
        var p = v.program;
        var u = v.uniforms;
        u.Scene.Bind(f);
        var w = WaveUniforms(waves, f.World.Globals.GetFloat(PropIds.OceanTime), f.HasMainCamera);
        p.Set(u.KX, w.Kx);
        p.Set(u.KZ, w.Kz);
        p.Set(u.Phase, w.Phase);
        p.Set(u.Amp, w.Amp);
        p.Set(u.Steep, w.Steep);
        p.Set(u.Fade, w.Fade);
        p.Set(u.DX, w.Dx);
        p.Set(u.DZ, w.Dz);
        p.Set(u.OceanTime, f.World.Globals.GetFloat(PropIds.OceanTime));
        p.Set(u.WaveCamPos, f.CamPos);
        p.Set(u.Deep, MaterialValues.Rgb(r, m, PropIds.DeepColor));
        var shallow = MaterialValues.Rgb(r, m, PropIds.ShallowColor);
        // The parts of the water's light that are the same all over the sea, worked out once here.
        p.Set(u.LightBase, 0.6f * f.AmbientSky + 0.2f * f.SunColor);
        p.Set(u.LightSun, 0.3f * f.SunColor);
        p.Set(u.CrestLight, 0.25f * shallow * f.SunColor);
        p.Set(u.FoamColor, 0.96f * (0.6f * f.AmbientSky + 0.5f * f.SunColor));
        p.Set(u.Horizon, MaterialValues.Rgb(r, m, PropIds.HorizonColor));
        p.Set(u.Zenith, MaterialValues.Rgb(r, m, PropIds.ZenithColor));
        p.Set(u.FarFade, FarFade(FarSeaRadius(f)));
        if (shadeMap.HasShade)
        {
            p.Set(u.ShadeMap, shadeMap.WorldToUv);
            p.SetTexture(1, shadeMap.Texture);
        }
        return v;
    }

    public override void Dispose()
    {
        shadeMap.Dispose();
        foreach (var v in variants) v?.program.Unload();
    }
}
