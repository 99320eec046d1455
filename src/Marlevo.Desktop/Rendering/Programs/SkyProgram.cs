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
    readonly GpuProgram program;
    readonly SceneUniforms scene;
    readonly int camRight, camUp, camForward, zenith, horizon, sunSize, usePanorama, panoramaTint;
    readonly int cloudShape, cloudOffset, cloudScale, cloudLit, cloudShade;

    /// <summary>Heights the two cloud layers stand for, m: they set how fast the layers slide by as the viewer
    /// moves. Their scales (texture units per unit of the sky's dome) set how big their puffs look; the high
    /// layer is stretched into streaks.</summary>
    const float LowLayerM = 1800f, HighLayerM = 6000f;
    static readonly Vector2 LowScale = new(0.42f), HighScale = new(0.07f, 0.16f);
    /// <summary>The wind's heading over the sea (unit, x and z).</summary>
    static readonly Vector2 Wind = Vector2.Normalize(new Vector2(0.8f, 0.6f));
    readonly GpuMeshCache meshes;
    readonly TextureCache textures;
    readonly EngineMesh quad;

    public SkyProgram(GpuMeshCache meshes, TextureCache textures)
    {
        this.meshes = meshes;
        this.textures = textures;
        program = new GpuProgram(SkyGlsl.Vertex, SkyGlsl.Fragment);
        scene = new SceneUniforms(program);
        camRight = program.Loc("u_camRight"); camUp = program.Loc("u_camUp"); camForward = program.Loc("u_camForward");
        zenith = program.Loc("u_zenith"); horizon = program.Loc("u_horizon");
        cloudShape = program.Loc("u_cloudShape"); cloudOffset = program.Loc("u_cloudOffset"); cloudScale = program.Loc("u_cloudScale");
        cloudLit = program.Loc("u_cloudLit"); cloudShade = program.Loc("u_cloudShade");
        sunSize = program.Loc("u_sunSize"); usePanorama = program.Loc("u_usePanorama"); panoramaTint = program.Loc("u_panoramaTint");
        quad = new EngineMesh("SkyQuad")
        {
            vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            indices = [0, 1, 2, 0, 2, 3],
        };
        quad.MarkChanged();
    }

    public void BeginFrame(FrameContext f) => scene.Bind(f);

    public void Draw(FrameContext f)
    {
        var z = f.Zenith;
        var h = f.Horizon;
        float panorama = 0;
        if (f.World.Settings.skybox is { } box)
        {
            if (box.TryGetVector(PropIds.ZenithColor, out var bz)) z = new(bz.X, bz.Y, bz.Z);
            if (box.TryGetVector(PropIds.HorizonColor, out var bh)) h = new(bh.X, bh.Y, bh.Z);
            if (box.mainTexture != null)
            {
                panorama = 1;
                program.SetTexture(0, textures.Get(box.mainTexture));
                program.Set(panoramaTint, box.color.ToVector4());
            }
        }
        float tanY = MathF.Tan(f.FovDeg * 0.5f * MathX.Deg2Rad);
        program.Set(camRight, f.CamRight * tanY * f.Aspect);
        program.Set(camUp, f.CamUp * tanY);
        program.Set(camForward, f.CamForward);
        program.Set(zenith, z);
        program.Set(horizon, h);
        SetClouds(f);
        program.Set(sunSize, MathF.Cos(0.9f * MathX.Deg2Rad));
        program.Set(usePanorama, panorama);
        GpuDraw.Mesh(f, meshes.Get(quad), program, Matrix4x4.Identity);
    }

    void SetClouds(FrameContext f)
    {
        var shape = MaterialValues.Vector(f.Sea, f.SeaMaterial, PropIds.CloudShape);
        program.Set(cloudShape, shape);
        if (shape.X <= 0f) return;
        program.SetTexture(1, textures.Get(NoiseTexture.Shared));
        program.Set(cloudLit, MaterialValues.Rgb(f.Sea, f.SeaMaterial, PropIds.CloudLit));
        program.Set(cloudShade, MaterialValues.Rgb(f.Sea, f.SeaMaterial, PropIds.CloudShade));
        double t = f.World.Globals.GetFloat(PropIds.OceanTime);
        var cam = new Vector2(f.CamPos.X, f.CamPos.Z);
        var low = LayerOffset(cam, t * shape.Z, LowLayerM, LowScale);
        var high = LayerOffset(cam, t * shape.Z * 1.6, HighLayerM, HighScale);
        program.Set(cloudOffset, new Vector4(low.X, low.Y, high.X, high.Y));
        program.Set(cloudScale, new Vector4(LowScale.X, LowScale.Y, HighScale.X, HighScale.Y));
    }

    /// <summary>Where a layer at <paramref name="heightM"/> has slid to, in texture units (kept within one
    /// tile, which the texture repeats): the viewer's position plus the wind's drift, seen on the dome.</summary>
    public static Vector2 LayerOffset(Vector2 viewerXz, double driftM, float heightM, Vector2 scale)
    {
        double x = (viewerXz.X + Wind.X * driftM) / heightM * scale.X;
        double z = (viewerXz.Y + Wind.Y * driftM) / heightM * scale.Y;
        return new Vector2((float)(x - Math.Floor(x)), (float)(z - Math.Floor(z)));
    }

    public void Dispose() => program.Unload();
}
