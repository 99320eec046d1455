using Marlevo.Desktop.Rendering;
using Marlevo.Desktop.Rendering.Programs;
using Raylib_cs;

namespace Marlevo.Desktop.Tests;

/// <summary>The sky's two-channel cloud texture, read back through the real GL the way the sky's shader reads it:
/// the density in red and the streaks in alpha must be the noise's lumps and grain weighed together and its blue.</summary>
[Collection("Window")]
public sealed class SkyNoiseTextureTests
{
    const int W = NoiseTexture.Size, H = 128;

    [DisplayFact]
    public void The_sky_reads_the_cloud_density_and_the_streaks_the_noise_holds()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "sky noise test");
        try
        {
            var texture = SkyProgram.LoadCloudNoise();
            // Texel centres of the largest mipmap, one per pixel: red shows what the sky takes for density, green its streaks.
            var program = new GpuProgram("""
                #version 330
                in vec3 vertexPosition;
                uniform mat4 mvp;
                void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
                """, $$"""
                #version 330
                uniform sampler2D texture0;
                out vec4 finalColor;
                void main()
                {
                    vec4 t = textureLod(texture0, (floor(gl_FragCoord.xy) + 0.5) / {{NoiseTexture.Size}}.0, 0.0);
                    finalColor = vec4(t.r, t.a, 0.0, 1.0);
                }
                """);
            try
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.BeginShaderMode(program.Shader);
                // Drawn as a texture, so that raylib binds it to the program's sampler; the shader picks its own texels.
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, W, H), new Rectangle(0, 0, W, H), System.Numerics.Vector2.Zero, 0, Color.White);
                Raylib.EndShaderMode();
                Rlgl.DrawRenderBatchActive();
                var shot = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
                var noise = NoiseTexture.Shared.Pixels;
                int density = 0, streaks = 0, spread = 0;
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++)
                    {
                        var c = Raylib.GetImageColor(shot, x, H - 1 - y);
                        var n = noise[y * NoiseTexture.Size + x];
                        double d = n.r * NoiseTexture.CloudLumps + n.g * NoiseTexture.CloudGrain;
                        density = Math.Max(density, (int)Math.Ceiling(Math.Abs(c.R - d)));
                        streaks = Math.Max(streaks, Math.Abs(c.G - n.b));
                        spread = Math.Max(spread, Math.Abs(c.R - c.G));
                    }
                Raylib.UnloadImage(shot);
                Assert.True(density <= 1, $"the density is up to {density} steps off the noise's");
                Assert.True(streaks == 0, $"the streaks are up to {streaks} steps off the noise's blue");
                // Two different channels, not one read twice.
                Assert.True(spread > 64, $"density and streaks differ by at most {spread}");
            }
            finally
            {
                program.Unload();
                Raylib.UnloadTexture(texture);
            }
        }
        finally { Raylib.CloseWindow(); }
    }
}
