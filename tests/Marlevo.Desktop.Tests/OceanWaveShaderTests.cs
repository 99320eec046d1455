using System.Numerics;
using Marlevo.Desktop.Rendering;
using Marlevo.Desktop.Rendering.Programs;
using Marlevo.Engine;
using Marlevo.World;
using Raylib_cs;
using Camera = Marlevo.Engine.Rendering.Camera;

namespace Marlevo.Desktop.Tests;

/// <summary>The sea the GPU draws must lie where the game floats things: the wave grid's displacement, worked
/// out on the real GL from the uniforms the ocean program binds, against <see cref="OceanWaves"/> on the
/// processor, over points near the camera and out past where every wave has faded, late in a long session.</summary>
[Collection("Window")]
public sealed class OceanWaveShaderTests
{
    const int W = 160, H = 100;
    const float Step = 6f;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // One quantity per pass (u_part: 0..2 the displacement's x, y, z; 3 the slope along x, 4 along z, 5 the
    // tangent along x's z), written as 24 bits of (v + 4) / 8 over the three channels.
    const string Fragment = "#version 330\n" + OceanGlsl.WaveSum + """
        uniform vec2 u_origin;
        uniform vec2 u_step;
        uniform float u_part;
        out vec4 finalColor;
        void main()
        {
            vec2 p = u_origin + floor(gl_FragCoord.xy) * u_step;
            vec3 tx, tz;
            float crest;
            vec3 d = waveSum(p, tx, tz, crest);
            int k = int(u_part + 0.5);
            float v = k == 0 ? d.x : k == 1 ? d.y : k == 2 ? d.z : k == 3 ? tx.y / tx.x : k == 4 ? tz.y / tz.z : tx.z / tx.x;
            float x = clamp((v + 4.0) / 8.0, 0.0, 0.9999999);
            finalColor = vec4(floor(x * 255.0) / 255.0, floor(fract(x * 255.0) * 255.0) / 255.0, floor(fract(x * 65025.0) * 255.0) / 255.0, 1.0);
        }
        """;

    static double[] Run(GpuProgram program, int part)
    {
        program.Set(program.Loc("u_part"), (float)part);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginShaderMode(program.Shader);
        Raylib.DrawRectangle(0, 0, W, H, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var values = new double[W * H];
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var c = Raylib.GetImageColor(shot, x, H - 1 - y);
                    values[y * W + x] = (c.R / 255.0 + c.G / 65025.0 + c.B / 16581375.0) * 8.0 - 4.0;
                }
            return values;
        }
        finally { Raylib.UnloadImage(shot); }
    }

    [DisplayFact]
    public void The_drawn_waves_lie_within_millimetres_of_the_games_waves()
    {
        var rt = new Runtime { ThrowOnCallbackError = true };
        rt.MakeCurrent();
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1312f, 40f, -4870f);
        var sea = new SceneObject("Ocean").AddComponent<OceanWaves>();
        // All four waves running, one with a direction that is not of unit length.
        sea.waves = [new(1f, 0.3f, 0.08f, 80f), new(0.6f, 1f, 0.08f, 45f), new(-0.3f, 1f, 0.07f, 22f), new(1.8f, -1f, 0.05f, 13f)];
        rt.Frame(1f / 60);
        var clock = rt.Time.Clock;
        rt.Time.Clock = clock with { Time = 5432.1f };

        // Points ±480 m along x and ±300 m along z round the camera: the shortest waves are gone at the edges.
        var origin = new Vector2(cam.Transform.Position.X - W / 2 * Step, cam.Transform.Position.Z - H / 2 * Step);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "ocean wave shader test");
        try
        {
            var program = new GpuProgram(Vertex, Fragment);
            try
            {
                var u = OceanProgram.WaveUniforms(sea.waves, OceanWaves.CurrentTime, fadeOn: true);
                program.Set(program.Loc("u_waveKx"), u.Kx);
                program.Set(program.Loc("u_waveKz"), u.Kz);
                program.Set(program.Loc("u_wavePhase"), u.Phase);
                program.Set(program.Loc("u_waveAmp"), u.Amp);
                program.Set(program.Loc("u_waveSteep"), u.Steep);
                program.Set(program.Loc("u_waveFade"), u.Fade);
                program.Set(program.Loc("u_waveDx"), u.Dx);
                program.Set(program.Loc("u_waveDz"), u.Dz);
                program.Set(program.Loc("u_waveCamPos"), cam.Transform.Position);
                program.Set(program.Loc("u_origin"), origin);
                program.Set(program.Loc("u_step"), new Vector2(Step, Step));
                var parts = new double[6][];
                for (int part = 0; part < 6; part++) parts[part] = Run(program, part);

                double worstShift = 0, worstSlope = 0, largest = 0;
                const float h = 0.05f;
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++)
                    {
                        var p = new Vector3(origin.X + x * Step, 0f, origin.Y + y * Step);
                        var d = sea.Displacement(p);
                        int i = y * W + x;
                        worstShift = Math.Max(worstShift, Math.Max(Math.Abs(parts[0][i] - d.X), Math.Max(Math.Abs(parts[1][i] - d.Y), Math.Abs(parts[2][i] - d.Z))));
                        largest = Math.Max(largest, Math.Abs(d.Y));
                        // The surface's slopes against the game's surface, by differences of the displaced points.
                        var ax = new Vector3(h, 0, 0) + sea.Displacement(p + new Vector3(h, 0, 0)) - sea.Displacement(p - new Vector3(h, 0, 0)) + new Vector3(h, 0, 0);
                        var az = new Vector3(0, 0, h) + sea.Displacement(p + new Vector3(0, 0, h)) - sea.Displacement(p - new Vector3(0, 0, h)) + new Vector3(0, 0, h);
                        worstSlope = Math.Max(worstSlope, Math.Max(Math.Abs(parts[3][i] - ax.Y / ax.X),
                            Math.Max(Math.Abs(parts[4][i] - az.Y / az.Z), Math.Abs(parts[5][i] - ax.Z / ax.X))));
                    }
                Assert.True(largest > 1f, $"the waves reach only {largest:F2} m: nothing to compare");
                Assert.True(worstShift <= 0.003, $"the drawn surface is up to {worstShift * 1000:F1} mm off the game's");
                // The drawn slopes leave out the fade's own slope (under a part in a hundred).
                Assert.True(worstSlope <= 0.01, $"the drawn slopes are up to {worstSlope:F4} off the game's");
            }
            finally { program.Unload(); }
        }
        finally { Raylib.CloseWindow(); }
    }
}
