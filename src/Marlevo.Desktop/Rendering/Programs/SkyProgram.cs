using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Marlevo.Engine.Rendering.Mesh;
using Texture2D = Raylib_cs.Texture2D;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>The sky behind everything: a fan over the screen at the far end of the depth range with a zenith to
/// horizon gradient (the sea material's sky colours, or the sky material's own, or its panorama), haze into
/// the fog (which is also all there is below the horizon, where the far sea has faded into it), the level's
/// clouds (their colours and shape come with the sea's sky colours), and the sun's disc and glow.
/// Seen from above the sea, rays steep enough to meet the far sea before its rim never see the sky: the fan is
/// cut to the part of the screen above them (<see cref="Outline"/>), so the rasteriser does not even test the
/// pixels of the water below. The clouds are read from a texture of the sky's own with the two channels it needs
/// of the noise (<see cref="NoiseTexture.SkyChannels"/>), sampled bilinearly within the nearest of its mipmaps.
/// Both choices are for software GL, where this one read over half the screen is the dearest thing in the sky:
/// blending two mipmaps (trilinear) took about a quarter of the sky's raster time, and the four-channel noise
/// cost about 1 ms more a frame than two channels. Either changes the clouds by a few steps of 8 bits at most.</summary>
sealed class SkyProgram
{
    readonly Variant gradient, panorama;

    /// <summary>One compiled sky program and where its uniforms are.</summary>
    readonly struct Variant(GpuProgram p)
    {
        public readonly GpuProgram program = p;
        public readonly SceneUniforms scene = new(p);
        public readonly int camRight = p.Loc("u_camRight"), camUp = p.Loc("u_camUp"), camForward = p.Loc("u_camForward"),
            zenith = p.Loc("u_zenith"), horizon = p.Loc("u_horizon"), sunSize = p.Loc("u_sunSize"),
            panoramaTint = p.Loc("u_panoramaTint"), outline = p.Loc("u_outline"),
            cloudShape = p.Loc("u_cloudShape"), cloudOffset = p.Loc("u_cloudOffset"), cloudScale = p.Loc("u_cloudScale"),
            cloudLit = p.Loc("u_cloudLit"), cloudShade = p.Loc("u_cloudShade");
    }

    /// <summary>The height the clouds stand for, m: it sets how fast they slide by as the viewer moves. Their
    /// scale (texture units per unit of the sky's dome) sets how big their puffs look.</summary>
    const float LayerM = 1800f;
    static readonly Vector2 LayerScale = new(0.42f);
    /// <summary>The wind's heading over the sea (unit, x and z).</summary>
    static readonly Vector2 Wind = Vector2.Normalize(new Vector2(0.8f, 0.6f));
    readonly GpuMeshCache meshes;
    readonly TextureCache textures;
    readonly EngineMesh fan;
    readonly Vector4[] outline = new Vector4[MaxCorners];
    readonly Vector2[] corners = new Vector2[MaxCorners];
    readonly Texture2D cloudNoise;

    /// <summary>A square cut by one straight line has at most five corners.</summary>
    public const int MaxCorners = 5;
    /// <summary>How far below the rays that just reach the far sea's rim the sky is still drawn, in the height of
    /// the unnormalised view ray (a few pixels at any field of view the game uses).</summary>
    const float OutlineMargin = 0.01f;

    public SkyProgram(GpuMeshCache meshes, TextureCache textures)
    {
        this.meshes = meshes;
        this.textures = textures;
        gradient = new Variant(new GpuProgram(SkyGlsl.Vertex, SkyGlsl.Fragment(panorama: false)));
        panorama = new Variant(new GpuProgram(SkyGlsl.Vertex, SkyGlsl.Fragment(panorama: true)));
        // A fan of five vertices whose x is the index of the outline's corner it stands for.
        fan = new EngineMesh("SkyFan")
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)],
            indices = [0, 1, 2, 0, 2, 3, 0, 3, 4],
        };
        fan.MarkChanged();
        cloudNoise = LoadCloudNoise();
    }

    /// <summary>The cloud noise as a two-channel texture (raylib's grey and alpha: the shader reads the density as
    /// red and the streaks as alpha), tiling, with mipmaps, bilinear within the nearest of them.</summary>
    internal static unsafe Texture2D LoadCloudNoise()
    {
        var noise = NoiseTexture.Shared;
        var bytes = NoiseTexture.SkyChannels(noise);
        fixed (byte* b = bytes)
        {
            var image = new Image { Data = b, Width = noise.Width, Height = noise.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, Raylib_cs.TextureWrap.Repeat);
            return t;
        }
    }

    public void BeginFrame(FrameContext f)
    {
        gradient.scene.Bind(f);
        panorama.scene.Bind(f);
    }

    /// <summary>Draws the sky (before the world, which covers it where it stands). <paramref name="farSeaRadius"/> is the radius of
    /// the far sea drawn round the camera at the sea's level (0 when none was drawn): the sky leaves out the part of
    /// the screen whose rays all meet it.</summary>
    public void Draw(FrameContext f, float farSeaRadius)
    {
        var z = f.Zenith;
        var h = f.Horizon;
        var v = gradient;
        if (f.World.Settings.skybox is { } box)
        {
            if (box.TryGetVector(PropIds.ZenithColor, out var bz)) z = new(bz.X, bz.Y, bz.Z);
            if (box.TryGetVector(PropIds.HorizonColor, out var bh)) h = new(bh.X, bh.Y, bh.Z);
            if (box.mainTexture != null)
            {
                v = panorama;
                v.program.SetTexture(0, textures.Get(box.mainTexture));
                v.program.Set(v.panoramaTint, box.color.ToVector4());
            }
        }
        var p = v.program;
        float tanY = MathF.Tan(f.FovDeg * 0.5f * MathX.Deg2Rad);
        var right = f.CamRight * tanY * f.Aspect;
        var up = f.CamUp * tanY;
        int n = Outline(f.CamForward, right, up, f.CamPos.Y - f.SeaLevel, farSeaRadius, corners);
        if (n < 3) return;
        for (int i = 0; i < MaxCorners; i++)
        {
            var c = corners[Math.Min(i, n - 1)];
            outline[i] = new Vector4(c.X, c.Y, 0f, 0f);
        }
        p.Set(v.outline, outline);
        p.Set(v.camRight, right);
        p.Set(v.camUp, up);
        p.Set(v.camForward, f.CamForward);
        p.Set(v.zenith, z);
        p.Set(v.horizon, h);
        SetClouds(f, v);
        p.Set(v.sunSize, MathF.Cos(0.9f * MathX.Deg2Rad));
        GpuDraw.Mesh(f, meshes.Get(fan), p, Matrix4x4.Identity);
    }

    /// <summary>The part of the screen (x and y from -1 to 1) where sky can show, as a convex polygon of up to
    /// <see cref="MaxCorners"/> corners written into <paramref name="corners"/>; returns how many (0 when none).
    /// The view ray through a point is <c>forward + x right + y up</c>. Seen from <paramref name="height"/> above
    /// a sea that reaches <paramref name="seaRadius"/> all round, a ray that falls more steeply than towards the
    /// rim meets the water first; the polygon keeps every ray that falls less steeply, and a margin, and leaves
    /// out only rays below it. At or below the sea's level, or without a sea, it is the whole screen.</summary>
    public static int Outline(Vector3 forward, Vector3 right, Vector3 up, float height, float seaRadius, Span<Vector2> corners)
    {
        ReadOnlySpan<Vector2> square = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        if (height <= 0f || seaRadius <= 0f)
        {
            square.CopyTo(corners);
            return 4;
        }
        // The rim's ray, normalised, falls by this much: s = -h / sqrt(h² + r²). An unnormalised ray d sees sky
        // only if d.y ≥ s |d|, so only if d.y ≥ s |d|max, the longest ray being through a corner.
        float s = -height / MathF.Sqrt(height * height + seaRadius * seaRadius);
        float longest = 0f;
        foreach (var c in square) longest = MathF.Max(longest, (forward + c.X * right + c.Y * up).Length());
        float lowest = s * longest - OutlineMargin;
        // Cut the square by the line where the ray's height is the lowest kept (Sutherland–Hodgman, one edge).
        int n = 0;
        for (int i = 0; i < square.Length; i++)
        {
            var a = square[i];
            var b = square[(i + 1) % square.Length];
            float ga = forward.Y + a.X * right.Y + a.Y * up.Y - lowest;
            float gb = forward.Y + b.X * right.Y + b.Y * up.Y - lowest;
            if (ga >= 0f) corners[n++] = a;
            if ((ga >= 0f) != (gb >= 0f)) corners[n++] = Vector2.Lerp(a, b, ga / (ga - gb));
        }
        return n;
    }

    void SetClouds(FrameContext f, Variant v)
    {
        var p = v.program;
        var shape = MaterialValues.Vector(f.Sea, f.SeaMaterial, PropIds.CloudShape);
        p.Set(v.cloudShape, shape);
        if (shape.X <= 0f) return;
        p.SetTexture(1, cloudNoise);
        p.Set(v.cloudLit, MaterialValues.Rgb(f.Sea, f.SeaMaterial, PropIds.CloudLit));
        p.Set(v.cloudShade, MaterialValues.Rgb(f.Sea, f.SeaMaterial, PropIds.CloudShade));
        double t = f.World.Globals.GetFloat(PropIds.OceanTime);
        p.Set(v.cloudOffset, LayerOffset(new Vector2(f.CamPos.X, f.CamPos.Z), t * shape.Z, LayerM, LayerScale));
        p.Set(v.cloudScale, LayerScale);
    }

    /// <summary>Where a layer at <paramref name="heightM"/> has slid to, in texture units (kept within one
    /// tile, which the texture repeats): the viewer's position plus the wind's drift, seen on the dome.</summary>
    public static Vector2 LayerOffset(Vector2 viewerXz, double driftM, float heightM, Vector2 scale)
    {
        double x = (viewerXz.X + Wind.X * driftM) / heightM * scale.X;
        double z = (viewerXz.Y + Wind.Y * driftM) / heightM * scale.Y;
        return new Vector2((float)(x - Math.Floor(x)), (float)(z - Math.Floor(z)));
    }

    public void Dispose()
    {
        gradient.program.Unload();
        panorama.program.Unload();
        Raylib.UnloadTexture(cloudNoise);
    }
}
