using Marlevo.Desktop.Rendering;
using Marlevo.Desktop.Rendering.Programs;
using Raylib_cs;

namespace Marlevo.Desktop.Tests;

/// <summary>The cheap stand-ins the scene's shaders use for costly functions, run on the real GL in a window and
/// read back: each must give what the function it replaces gives, to within a step of 8 bits.</summary>
[Collection("Window")]
public sealed class ShaderMathTests
{
    const int W = 400, H = 200;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>Runs <paramref name="expr"/> (a vec4 of <c>p</c>) for every pixel, with
    /// p = origin + (x, y) × step and y counted from the bottom; returns the pixels, row by row from the bottom.</summary>
    static Color[] Run(string expr, (float X, float Y) origin, (float X, float Y) step)
    {
        string fragment = "#version 330\n" + SceneGlsl.Lighting + """
            uniform vec2 u_origin;
            uniform vec2 u_step;
            out vec4 finalColor;
            void main()
            {
                vec2 p = u_origin + floor(gl_FragCoord.xy) * u_step;
                finalColor = 
            """ + expr + ";\n}\n";
        var program = new GpuProgram(Vertex, fragment);
        try
        {
            program.Set(program.Loc("u_origin"), new System.Numerics.Vector2(origin.X, origin.Y));
            program.Set(program.Loc("u_step"), new System.Numerics.Vector2(step.X, step.Y));
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginShaderMode(program.Shader);
            Raylib.DrawRectangle(0, 0, W, H, Color.White);
            Raylib.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                var pixels = new Color[W * H];
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++) pixels[y * W + x] = Raylib.GetImageColor(shot, x, H - 1 - y);
                return pixels;
            }
            finally { Raylib.UnloadImage(shot); }
        }
        finally { program.Unload(); }
    }

    static void InWindow(Action test)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "shader math test");
        try { test(); }
        finally { Raylib.CloseWindow(); }
    }

    static byte Byte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);

    [DisplayFact]
    public void The_tonemap_shoulder_and_the_fast_sine_match_the_functions_they_stand_for()
    {
        InWindow(() =>
        {
            // Colours from black to four times white along x; angles over many periods, far from zero, along y.
            var px = Run("vec4(tonemap(vec3(p.x)).r, 0.5 + 0.5 * sinFast(p.y), 0.5 + 0.5 * cosFast(p.y), 1.0)",
                (0f, -317.3f), (4f / W, 3.3f));
            int tone = 0, sine = 0, cosine = 0;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var c = px[y * W + x];
                    double v = x * (4.0 / W), a = -317.3 + y * 3.3;
                    double t = Math.Min(v, 0.75) + 0.25 * (1 - Math.Exp(-4 * Math.Max(v - 0.75, 0)));
                    tone = Math.Max(tone, Math.Abs(c.R - Byte(t)));
                    sine = Math.Max(sine, Math.Abs(c.G - Byte(0.5 + 0.5 * Math.Sin(a))));
                    cosine = Math.Max(cosine, Math.Abs(c.B - Byte(0.5 + 0.5 * Math.Cos(a))));
                }
            Assert.True(tone <= 1, $"the tonemap is up to {tone} steps off its exponential shoulder");
            Assert.True(sine <= 1 && cosine <= 1, $"the fast sine is up to {sine} steps off, the cosine {cosine}");
        });
    }
}
