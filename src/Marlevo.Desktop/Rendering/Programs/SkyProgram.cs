using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using EngineMesh = Marlevo.Engine.Rendering.Mesh;

namespace Marlevo.Desktop.Rendering.Programs;

/// <summary>The sky behind everything: a full-screen quad at the far end of the depth range with a zenith to
/// horizon gradient (the sea material's sky colours, or the sky material's own, or its panorama), haze into
/// the fog, the far sea's colour below the horizon, and the sun's disc and glow.</summary>
sealed class SkyProgram
{
    readonly GpuProgram program;
    readonly SceneUniforms scene;
    readonly int camRight, camUp, camForward, zenith, horizon, seaFar, sunSize, usePanorama, panoramaTint;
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
        zenith = program.Loc("u_zenith"); horizon = program.Loc("u_horizon"); seaFar = program.Loc("u_seaFar");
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
        program.Set(seaFar, MaterialValues.Rgb(f.Sea, f.SeaMaterial, PropIds.DeepColor));
        program.Set(sunSize, MathF.Cos(0.9f * MathX.Deg2Rad));
        program.Set(usePanorama, panorama);
        GpuDraw.Mesh(f, meshes.Get(quad), program, Matrix4x4.Identity);
    }

    public void Dispose() => program.Unload();
}
