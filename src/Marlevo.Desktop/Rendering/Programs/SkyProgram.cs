using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using EngineMesh = Marlevo.Engine.Rendering.Mesh;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>The sky behind everything: a full-screen quad at the far end of the depth range with a zenith to
/// horizon gradient (the sea material's sky colours, or the sky material's own, or its panorama), haze into
/// the fog (which is also all there is below the horizon, where the far sea has faded into it), the level's
/// clouds (their colours and shape come with the sea's sky colours), and the sun's disc and glow.</summary>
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
            panoramaTint = p.Loc("u_panoramaTint"),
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
    readonly EngineMesh quad;

    public SkyProgram(GpuMeshCache meshes, TextureCache textures)
    {
        this.meshes = meshes;
        this.textures = textures;
        gradient = new Variant(new GpuProgram(SkyGlsl.Vertex, SkyGlsl.Fragment(panorama: false)));
        panorama = new Variant(new GpuProgram(SkyGlsl.Vertex, SkyGlsl.Fragment(panorama: true)));
        quad = new EngineMesh("SkyQuad")
        {
            vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            indices = [0, 1, 2, 0, 2, 3],
        };
        quad.MarkChanged();
    }

    public void BeginFrame(FrameContext f)
    {
        gradient.scene.Bind(f);
        panorama.scene.Bind(f);
    }

    public void Draw(FrameContext f)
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
        p.Set(v.camRight, f.CamRight * tanY * f.Aspect);
        p.Set(v.camUp, f.CamUp * tanY);
        p.Set(v.camForward, f.CamForward);
        p.Set(v.zenith, z);
        p.Set(v.horizon, h);
        SetClouds(f, v);
        p.Set(v.sunSize, MathF.Cos(0.9f * MathX.Deg2Rad));
        GpuDraw.Mesh(f, meshes.Get(quad), p, Matrix4x4.Identity);
    }

    void SetClouds(FrameContext f, Variant v)
    {
        var p = v.program;
        var shape = MaterialValues.Vector(f.Sea, f.SeaMaterial, PropIds.CloudShape);
        p.Set(v.cloudShape, shape);
        if (shape.X <= 0f) return;
        p.SetTexture(1, textures.Get(NoiseTexture.Shared));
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
    }
}
