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

    /// <param name="fogStart">With a value, linear fog from there to 2.5 km (the wave grid is cut into tiles, so
    /// that tiles nearer than the fog are drawn without it); else no fog.</param>
    internal static Runtime Scene(float cameraHeight, float pitchDeg, float wavelength, float? fogStart = null)
    {
        var rt = new Runtime { ScreenWidth = W, ScreenHeight = H, ThrowOnCallbackError = true };
        rt.MakeCurrent();
        rt.Render.Settings.fog = fogStart != null;
        rt.Render.Settings.fogStartDistance = fogStart ?? 0f;
        rt.Render.Settings.fogEndDistance = 2500f;
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(1000f, cameraHeight, 0f);
        cam.Transform.Rotation = MathX.Euler(pitchDeg, 0f, 0f);
        cam.AddComponent<Camera>().farClip = 4000f;

        // The sea: the game's wave grid round the camera with one wave; the far sea starts where the wave has
        // faded out, beyond the ripples' range for a long wave and within it for a short one.
        var sea = new SceneObject("Sea");
        sea.Transform.Position = new Vector3(1000f, 0f, 0f);
        var seaRenderer = sea.AddComponent<MeshRenderer>();
        seaRenderer.mesh = Marlevo.Content.OceanMesh.Build(700f, 128);
        seaRenderer.material = new Material(ShaderNames.Ocean, "Sea");
        seaRenderer.material.SetVector(PropIds.WaveA, new Vector4(1f, 0.3f, 0.2f, wavelength));
        // A sunlit sea in colour, so that every term of its shading shows.
        var seaMaterial = seaRenderer.material;
        seaMaterial.SetColor(ShaderProps.DeepColor, new EngineColor(0.02f, 0.15f, 0.32f));
        seaMaterial.SetColor(ShaderProps.MidColor, new EngineColor(0.04f, 0.3f, 0.48f));
        seaMaterial.SetColor(ShaderProps.ShallowColor, new EngineColor(0.18f, 0.68f, 0.68f));
        seaMaterial.SetColor(ShaderProps.HorizonColor, new EngineColor(0.66f, 0.8f, 0.92f));
        seaMaterial.SetColor(ShaderProps.ZenithColor, new EngineColor(0.28f, 0.5f, 0.8f));
        rt.Render.Settings.fogColor = new EngineColor(0.7f, 0.82f, 0.93f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathX.Euler(30f, 160f, 0f);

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
    public void Far_sea_and_ground_look_the_same_with_the_cheaper_programs() =>
        Compare([(30f, 4f, 40f, null), (20f, 6f, 12f, null), (250f, 12f, 40f, null), (900f, 30f, 40f, null)]);

    // The fog begins within the wave grid's reach (its tiles are 140 m wide; the four round the camera reach
    // about 200 m from it), from low down and from above it.
    [DisplayFact]
    public void In_fog_the_wave_grid_looks_the_same_with_the_cheaper_programs() =>
        Compare([(30f, 6f, 40f, 250f), (20f, 4f, 40f, 400f), (200f, 25f, 40f, 350f)]);

    static void Compare((float Height, float Pitch, float Wavelength, float? FogStart)[] views)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "far variant test");
        try
        {
            using var renderer = new SceneRenderer();
            foreach (var (height, pitch, wavelength, fogStart) in views)
            {
                var rt = Scene(height, pitch, wavelength, fogStart);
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
