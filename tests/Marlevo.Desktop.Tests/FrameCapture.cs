using Marlevo.Desktop.Rendering;
using Marlevo.Engine;
using Raylib_cs;

namespace Marlevo.Desktop.Tests;

/// <summary>Draws one frame of a scene in the open window and reads its pixels back.</summary>
static class FrameCapture
{
    /// <summary>Draws the runtime's scene at <paramref name="drawWidth"/>×<paramref name="drawHeight"/> and returns
    /// the top left <paramref name="readWidth"/>×<paramref name="readHeight"/> pixels, row by row from the top.</summary>
    public static Raylib_cs.Color[] Draw(SceneRenderer renderer, Runtime rt, int drawWidth, int drawHeight, int readWidth, int readHeight)
    {
        Raylib.BeginDrawing();
        renderer.Draw(rt, drawWidth, drawHeight);
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var pixels = new Raylib_cs.Color[readWidth * readHeight];
            for (int y = 0; y < readHeight; y++)
                for (int x = 0; x < readWidth; x++) pixels[y * readWidth + x] = Raylib.GetImageColor(shot, x, y);
            return pixels;
        }
        finally { Raylib.UnloadImage(shot); }
    }
}
