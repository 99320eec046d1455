using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Raylib_cs;
using EngineBlend = Marlevo.Engine.Rendering.BlendMode;
using EngineColor = Marlevo.Engine.Color;
using EngineTexture = Marlevo.Engine.Rendering.Texture2D;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>Unlit sprites, point meshes and particles: texture × tint × vertex colour, alpha-blended or
/// additive, fogged (additive ones fade out instead). Particles without a texture are soft round dots.</summary>
sealed class SpriteProgram : MaterialProgram
{
    readonly GpuProgram program;
    readonly SceneUniforms scene;
    readonly int color, points, pointSize, additive, spriteFog, atFar;
    // Particles have programs of their own: one straight into the window, one into the particle buffer.
    // Each comes in two: one reading the particles' texture, one working out the soft dot most of them use.
    readonly ParticlePair windowParticles, layerCoarse, layerFine;
    ParticlePair layerParticles;
    // The textures seen so far: which soft dot each is (a profile of SpriteGlsl.Dot), or −1 for none.
    readonly Dictionary<EngineTexture, float> dotProfiles = new(ReferenceEqualityComparer.Instance);
    const int GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701;
    readonly TextureCache textures;
    readonly ParticleBatcher particles = new();
    readonly EngineTexture softDot = BuildSoftDot();
    readonly Func<bool> flushParticles;
    readonly ParticleLayer layer = new();
    ParticleFootprint footprint;


    // The particle batch being filled.
    FrameContext? batchFrame;
    EngineTexture? batchTexture;
    EngineBlend batchBlend;
    bool batchIntoLayer;
    ParticlePair? batchProgram;

    /// <summary>The divisor of the particle buffer last drawn into, or 0 when particles went straight to the window.</summary>
    public int ParticleDivisor { get; private set; }
    /// <summary>The summed area of the particles last drawn through the buffer's choice, in screens (0 when
    /// the buffer was off).</summary>
    public float ParticleScreens { get; private set; }
    public ParticleLayer Layer => layer;

    public SpriteProgram(TextureCache textures)
    {
        this.textures = textures;
        program = new GpuProgram(SpriteGlsl.Vertex, SpriteGlsl.Fragment);
        scene = new SceneUniforms(program);
        color = program.Loc("u_color"); points = program.Loc("u_points"); pointSize = program.Loc("u_pointSize");
        additive = program.Loc("u_additive"); spriteFog = program.Loc("u_spriteFog"); atFar = program.Loc("u_atFar");
        windowParticles = new ParticlePair(SpriteGlsl.ParticleFragment);
        layerParticles = layerCoarse = new ParticlePair(SpriteGlsl.LayerFragment);
        layerFine = new ParticlePair(SpriteGlsl.LayerFineFragment);
        flushParticles = FlushParticles;
    }

    public override IReadOnlyList<string> Shaders { get; } =
        [ShaderNames.SpritesDefault, ShaderNames.Sprite, ShaderNames.Unlit, ShaderNames.UnlitColor, ShaderNames.UnlitTexture, ShaderNames.Particles];

    public override void BeginFrame(FrameContext f)
    {
        scene.Bind(f);
        windowParticles.Bind(f);
        layerCoarse.Bind(f);
        layerFine.Bind(f);
    }

    public override void Draw(FrameContext f, MeshRenderer r, GpuMesh g, in Matrix4x4 world)
    {
        var m = r.material!;
        program.Set(color, MaterialValues.ColorOf(r, m).ToVector4());
        program.SetTexture(0, textures.Get(m.mainTexture ?? EngineTexture.White));
        program.Set(points, g.Points ? 1f : 0f);
        program.Set(pointSize, MaterialValues.Float(r, m, PropIds.PointSize, ShaderDefaults.PointSize));
        program.Set(additive, m.blend == EngineBlend.Additive ? 1f : 0f);
        Rlgl.DisableBackfaceCulling();
        if (g.Points)
        {
            Rlgl.EnablePointMode();
            GpuDraw.Mesh(f, g, program, world);
            Rlgl.DisableWireMode();
        }
        else GpuDraw.Mesh(f, g, program, world);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Sprites drawn between this and <see cref="EndBackdrop"/> (the night sky's moon and stars) are
    /// pinned to the far end of the depth range and take no fog.</summary>
    public void BeginBackdrop()
    {
        program.Set(spriteFog, 0f);
        program.Set(atFar, 1f);
    }

    public void EndBackdrop()
    {
        program.Set(spriteFog, 1f);
        program.Set(atFar, 0f);
    }

    /// <summary>Draws the emitters' particles as camera-facing quads, in the order given; neighbours with the
    /// same texture and blending share a draw. With <paramref name="buffered"/> they go through the
    /// lower-resolution particle buffer when they cover enough of the screen for it to pay (the window must not
    /// be multisampled), else straight into the window.</summary>
    public void DrawParticles(FrameContext f, List<(ParticleEmitter e, float key)> emitters, int width, int height, bool buffered)
    {
        ParticleDivisor = 0;
        ParticleScreens = 0f;
        if (emitters.Count == 0) return;
        // Without a depth copy of the window's size there is nothing to test against: straight to the window.
        buffered &= DepthFormat.Available;
        if (buffered)
        {
            footprint.Begin(f.CamPos, f.CamRight, f.CamUp, f.CamForward, f.PixelsPerRadian, f.Near, width, height);
            foreach (var (e, _) in emitters) footprint.Add(e);
            if (footprint.IsEmpty) return;
            ParticleScreens = footprint.Screens;
            buffered = layer.Choose(footprint.Screens) > 1;
        }
        if (buffered)
        {
            layer.Begin(width, height, footprint.Rect);
            ParticleDivisor = layer.Divisor;
            layerParticles = layer.DepthScale > 1 ? layerFine : layerCoarse;
            // A depth value d (0 to 1) lies at n f / (f − d (f − n)) along the view.
            layerParticles.SetDepth(new Vector2(f.Near * f.Far / (f.Far - f.Near), f.Far / (f.Far - f.Near)), layer.Depth);
            layerParticles.SetOrigin(layer.SliceOrigin);
            // Spread the fill evenly over the slices.
            float pixels = (float)width * height;
            particles.BeginFill(f.PixelsPerRadian, f.Near, pixels, layer.Slices > 1 ? footprint.Screens * pixels / layer.Slices : float.MaxValue);
        }
        else particles.BeginFill(f.PixelsPerRadian, f.Near, (float)width * height, float.MaxValue);
        batchIntoLayer = buffered;
        batchProgram = buffered ? layerParticles : windowParticles;
        Rlgl.DisableBackfaceCulling();
        batchFrame = f;
        batchTexture = null;
        batchBlend = EngineBlend.AlphaBlend;
        foreach (var (e, _) in emitters)
        {
            var m = e.material;
            var tex = m?.mainTexture ?? softDot;
            var blend = m?.blend is EngineBlend.Additive ? EngineBlend.Additive : EngineBlend.AlphaBlend;
            if (!ReferenceEquals(tex, batchTexture) || blend != batchBlend)
            {
                FlushParticles();
                batchTexture = tex;
                batchBlend = blend;
            }
            var tint = m != null ? MaterialValues.ColorOf(e, m) : EngineColor.White;
            particles.Add(e, tint, f.CamPos, f.CamForward, f.CamRight, f.CamUp, flushParticles);
        }
        FlushParticles();
        batchFrame = null;
        if (buffered)
        {
            layerParticles.SetDepth(Vector2.Zero, default);
            layer.End(footprint);
            f.Stats.DrawCalls++;
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        }
        Rlgl.EnableBackfaceCulling();
    }

    bool FlushParticles()
    {
        Draw();
        if (batchIntoLayer && particles.Fill >= particles.FillLimit)
        {
            particles.Fill = 0f;
            if (layer.NextSlice()) layerParticles.SetOrigin(layer.SliceOrigin);
            else particles.FillLimit = float.MaxValue;
        }
        return true;
    }

    void Draw()
    {
        if (particles.Count == 0) return;
        bool add = batchBlend == EngineBlend.Additive;
        if (batchIntoLayer) ParticleLayer.SetBlend(add);
        else Rlgl.SetBlendMode(add ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        var source = batchTexture ?? softDot;
        float profile = DotProfile(source);
        var p = profile >= 0f ? batchProgram!.dot : batchProgram!.textured;
        p.program.Set(p.additive, add ? 1f : 0f);
        if (profile >= 0f) p.program.Set(p.profile, profile);
        var tex = textures.Get(source);
        // One mipmap level per sample: soft puffs look the same, and software GL reads half the texels.
        if (tex.Mipmaps > 1) Rlgl.TextureParameters(tex.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        batchFrame!.Stats.Particles += particles.Flush(p.program, tex);
        batchFrame.Stats.DrawCalls++;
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

    public override void Dispose()
    {
        particles.Dispose();
        layer.Dispose();
        program.Unload();
        windowParticles.Unload();
        layerCoarse.Unload();
        layerFine.Unload();
    }

    float DotProfile(EngineTexture t)
    {
        if (!dotProfiles.TryGetValue(t, out float profile)) dotProfiles[t] = profile = DotProfileOf(t);
        return profile;
    }

    /// <summary>Which soft dot of <see cref="SpriteGlsl.Dot"/> a texture holds (white, square, its coverage
    /// the profile's at every texel's centre within two levels), or −1 when it is none of them.</summary>
    public static float DotProfileOf(EngineTexture t)
    {
        int n = t.Width;
        if (n < 8 || t.Height != n) return -1f;
        bool square = true, smooth = true;
        const float tolerance = 2.5f / 255f;
        for (int y = 0; y < n && (square || smooth); y++)
            for (int x = 0; x < n; x++)
            {
                var c = t.GetPixel(x, y);
                if (c.r < 0.99f || c.g < 0.99f || c.b < 0.99f) return -1f;
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float k = MathX.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                square &= MathF.Abs(c.a - k * k) <= tolerance;
                smooth &= MathF.Abs(c.a - k * k * (3f - 2f * k)) <= tolerance;
            }
        return square ? SpriteGlsl.DotSquare : smooth ? SpriteGlsl.DotSmooth : -1f;
    }

    /// <summary>A particle program in its two kinds: reading the texture, and working out the soft dot.</summary>
    sealed class ParticlePair(string body)
    {
        public readonly ParticleProgram textured = new(SpriteGlsl.Particle(SpriteGlsl.Textured, body));
        public readonly ParticleProgram dot = new(SpriteGlsl.Particle(SpriteGlsl.Dot, body));

        public void Bind(FrameContext f)
        {
            textured.scene.Bind(f);
            dot.scene.Bind(f);
        }

        public void SetDepth(Vector2 linear, Raylib_cs.Texture2D depth)
        {
            foreach (var p in (ReadOnlySpan<ParticleProgram>)[textured, dot])
            {
                p.program.Set(p.depthLinear, linear);
                p.program.SetTexture(1, depth);
            }
        }

        public void SetOrigin(Vector2 origin)
        {
            textured.program.Set(textured.softOrigin, origin);
            dot.program.Set(dot.softOrigin, origin);
        }

        public void Unload()
        {
            textured.program.Unload();
            dot.program.Unload();
        }
    }

    /// <summary>A particle program and its locations.</summary>
    sealed class ParticleProgram
    {
        public readonly GpuProgram program;
        public readonly SceneUniforms scene;
        public readonly int additive, softOrigin, depthLinear, profile;

        public ParticleProgram(string fragment)
        {
            program = new GpuProgram(SpriteGlsl.ParticleVertex, fragment);
            scene = new SceneUniforms(program);
            additive = program.Loc("u_additive");
            softOrigin = program.Loc("u_softOrigin");
            depthLinear = program.Loc("u_depthLinear");
            profile = program.Loc("u_profile");
        }
    }
}
