using System.Numerics;
using Marlevo.Desktop.Rendering;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Raylib_cs;
using EngineColor = Marlevo.Engine.Color;
using Material = Marlevo.Engine.Rendering.Material;
using Mesh = Marlevo.Engine.Rendering.Mesh;

namespace Marlevo.Desktop.Tests;

/// <summary>The cheaper programs drawn far off must draw what the full ones would: a view over a wavy sea to
/// hills from a few hundred metres to two kilometres away, drawn both ways in a real window.</summary>
[Collection("Window")]
public sealed class FarVariantTests
{
    const int W = 320, H = 180;

    static Runtime Scene(float cameraHeight, float pitchDeg, float wavelength)
    {
        var rt = new Runtime { ScreenWidth = W, ScreenHeight = H, ThrowOnCallbackError = true };
        rt.MakeCurrent();
        rt.Render.Settings.fog = false;
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(1000f, cameraHeight, 0f);
        cam.Transform.Rotation = MathX.Euler(pitchDeg, 0f, 0f);
        cam.AddComponent<Camera>().farClip = 4000f;

        // The sea: one sheet round the camera with one wave; the far sea starts where the wave has faded out,
        // beyond the ripples' range for a long wave and within it for a short one. Both windings, whichever way the mirrored world culls.
        var sheet = new Mesh("Sheet")
        {
            vertices = [new(-300, 0, -300), new(300, 0, -300), new(300, 0, 300), new(-300, 0, 300)],
            indices = [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2],
        };
        sheet.MarkChanged();
        var sea = new SceneObject("Sea");
        sea.Transform.Position = new Vector3(1000f, 0f, 0f);
        var seaRenderer = sea.AddComponent<MeshRenderer>();
        seaRenderer.mesh = sheet;
        seaRenderer.material = new Material(ShaderNames.Ocean, "Sea");
        seaRenderer.material.SetVector(PropIds.WaveA, new Vector4(1f, 0.3f, 0.2f, wavelength));

        int n = 257;
        var h = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                h[z * n + x] = 90f * MathF.Sin(x * 0.09f) * MathF.Cos(z * 0.11f) + 40f;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -10f, 300f);
        var terrain = ground.AddComponent<Terrain>();
        terrain.data = new TerrainData(n, 2000f, 1800f, h);
        terrain.material = new Material(ShaderNames.Terrain, "Ground");
        return rt;
    }

    static Raylib_cs.Color[] Draw(SceneRenderer renderer, Runtime rt) => FrameCapture.Draw(renderer, rt, W, H, W, H);

    [DisplayFact]
    public void Far_sea_and_ground_look_the_same_with_the_cheaper_programs()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "far variant test");
        try
        {
            using var renderer = new SceneRenderer();
            foreach (var (height, pitch, wavelength) in new[] { (30f, 4f, 40f), (20f, 6f, 12f), (250f, 12f, 40f), (900f, 30f, 40f) })
            {
                var rt = Scene(height, pitch, wavelength);
                rt.Frame(1f / 60);
                renderer.FarVariants = false;
                var full = Draw(renderer, rt);
                renderer.FarVariants = true;
                var cheap = Draw(renderer, rt);
                int ground = 0, worst = 0;
                for (int i = 0; i < full.Length; i++)
                {
                    var a = full[i];
                    var b = cheap[i];
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                    if (a.G > a.B + 10) ground++;
                }
                // The view must hold ground (green over blue) for the comparison to mean anything.
                Assert.True(ground > W * H / 20, $"from {height} m: only {ground} pixels of ground");
                Assert.True(worst <= 2, $"from {height} m: a pixel differs by {worst}");
            }
        }
        finally { Raylib.CloseWindow(); }
    }
}
