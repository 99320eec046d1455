/*
 * Draws GUI commands in a real window and checks single pixels read back from it. A test gives its
 * GUI calls to a Drawer; rt.Frame and then rt.RunGui record them in rt.Gui.Commands, and
 * GuiRenderer.Draw paints those between BeginDrawing and EndDrawing. The window must be open
 * before a renderer is used, and each renderer is disposed at the end of the try block, before the
 * finally closes the window.
 */
using System.Numerics;
using Marlevo.Desktop.Gui;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Raylib_cs;
using GuiApi = Marlevo.Engine.Gui.Gui;
using EngineColor = Marlevo.Engine.Color;

namespace Marlevo.Desktop.Tests.Gui;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no two of them have a window open
/// at once.
/// </summary>
[Collection("Window")]
public class GuiRendererTests
{
    /// <summary>
    /// Lets a test supply its GUI as a lambda; while draw is null, nothing is drawn.
    /// </summary>
    sealed class Drawer : Behaviour
    {
        public Action? draw;
        protected override void OnGui() => draw?.Invoke();
    }

    [DisplayFact]
    public void Draws_rounded_rectangles_outlines_rotations_textures_and_cyrillic_text()
    {
        const int W = 640, H = 360;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "gui test");
        try
        {
            var rt = new Runtime { ScreenWidth = W, ScreenHeight = H, ThrowOnCallbackError = true };
            using var renderer = new GuiRenderer(rt);
            // Point filtering keeps the two colours unblended when 2 × 2 texels are stretched to
            // 100 × 100 pixels, so the pixels checked are pure red or blue.
            var tex = new Engine.Rendering.Texture2D(2, 2) { filterMode = Engine.Rendering.TextureFilter.Point };
            tex.SetPixel(0, 0, EngineColor.Red); tex.SetPixel(1, 0, EngineColor.Red);   // bottom row
            tex.SetPixel(0, 1, EngineColor.Blue); tex.SetPixel(1, 1, EngineColor.Blue); // top row
            tex.Apply();
            var font = rt.Resources.Load<Engine.Gui.Font>("HudFont");
            var style = new GuiStyle(GuiApi.skin.label) { font = font, fontSize = 40, alignment = TextAnchor.MiddleCenter, padding = default };
            var d = new SceneObject("ui").AddComponent<Drawer>();
            d.draw = () =>
            {
                // The last two arguments are the outline's width, 0 for a filled box, and the
                // corner radius. With radius 30 the corner's arc is centred on (50, 50); pixel
                // (22, 22) is about 39.6 away from it and so stays black.
                GuiApi.DrawTexture(new Engine.Rect(20, 20, 200, 100), null, EngineColor.Red, 0, 30);
                GuiApi.DrawTexture(new Engine.Rect(300, 20, 100, 100), null, EngineColor.White, 6, 12);
                GuiApi.DrawTexture(new Engine.Rect(20, 200, 100, 100), tex, EngineColor.White);
                GuiApi.Label(new Engine.Rect(300, 200, 160, 100), "Жук", style);
                // The rotation applies to what is drawn after it, so the bar comes last. It stands
                // above the pivot (550, 100), from y 30 to 100; a quarter turn clockwise lays it
                // from x 550 to 620 at y 95 to 105, which covers (600, 100) and leaves (550, 50)
                // empty.
                GuiApi.RotateAroundPivot(90, new Vector2(550, 100));
                GuiApi.DrawTexture(new Engine.Rect(545, 30, 10, 70), null, EngineColor.Green);
            };
            rt.Frame(1f / 60);
            rt.RunGui();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            renderer.Draw(rt.Gui.Commands);
            // raylib gathers vertices in a batch; without this flush the last shapes could be
            // missing from the image. The screen is read before EndDrawing, which swaps the
            // buffers.
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                RlAssert.Pixel(shot, 120, 70, 255, 0, 0);       // inside the red box
                RlAssert.Pixel(shot, 22, 22, 0, 0, 0);          // cut off by its rounded corner
                RlAssert.Pixel(shot, 350, 22, 255, 255, 255);   // outline along the top edge, inside the rectangle
                RlAssert.Pixel(shot, 350, 70, 0, 0, 0);         // hollow middle
                RlAssert.Pixel(shot, 350, 17, 0, 0, 0);         // nothing outside the rectangle
                RlAssert.Pixel(shot, 70, 220, 0, 0, 255);       // top row of the texture on top
                RlAssert.Pixel(shot, 70, 280, 255, 0, 0);
                RlAssert.Pixel(shot, 600, 100, 0, 255, 0);      // the bar turned to point right of its pivot
                RlAssert.Pixel(shot, 550, 50, 0, 0, 0);

                // The Cyrillic word leaves ink in the middle of its box and nothing near its edges.
                int ink = 0;
                // The whole label box is counted, 16,000 pixels: fewer than 200 bright ones means
                // that hardly any text was drawn, more than 8,000 that over half the box is
                // filled.
                for (int y = 200; y < 300; y++)
                    for (int x = 300; x < 460; x++)
                        if (Raylib.GetImageColor(shot, x, y).R > 128) ink++;
                Assert.InRange(ink, 200, 8000);
            }
            finally { Raylib.UnloadImage(shot); }

            // The font may fail to load, and the raster count and the absence of warnings are only
            // checked when it did load. One label at one size makes one raster.
            if (font != null)
            {
                Assert.Equal(1, renderer.FontRasterCount);
                Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Warning);
            }
            // Only tex is cached; the three shapes drawn with a null texture add no entry.
            Assert.Equal(1, renderer.CachedTextureCount);
        }
        finally { Raylib.CloseWindow(); }
    }

    [DisplayFact]
    public void Draws_the_focus_ring_once_the_keyboard_moves_the_focus()
    {
        const int W = 640, H = 360;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "gui test");
        try
        {
            var rt = new Runtime { ScreenWidth = W, ScreenHeight = H, ThrowOnCallbackError = true };
            using var renderer = new GuiRenderer(rt);
            var d = new SceneObject("ui").AddComponent<Drawer>();
            d.draw = () =>
            {
                GuiApi.Button(new Engine.Rect(100, 100, 200, 50), "");
                GuiApi.Button(new Engine.Rect(100, 200, 200, 50), "");
            };
            // The ring's colour comes from the skin, so a new skin colour needs no change here.
            // Channels go from 0..1 to 0..255 and are cut to whole numbers, well within RlAssert's
            // tolerance.
            var ring = GuiApi.skin.focusRingColor;
            int rr = (int)(ring.r * 255), rg = (int)(ring.g * 255), rb = (int)(ring.b * 255);

            using (var before = Frame(rt, renderer))
            {
                RlAssert.Pixel(before.Image, 98, 125, 128, 128, 128);   // no ring for the mouse player
                RlAssert.Pixel(before.Image, 98, 225, 128, 128, 128);
            }
            // The tap is taken up by the next Frame, so the picture without a ring has to be taken
            // first. This first Tab puts the focus on the first button.
            rt.Input.TapKey(Key.Tab);
            using (var after = Frame(rt, renderer))
            {
                // The button's left edge is at x = 100, so x = 98 lies 2 pixels outside it.
                RlAssert.Pixel(after.Image, 98, 125, rr, rg, rb);       // on the ring's left side, in the gap outside the button
                RlAssert.Pixel(after.Image, 200, 98, rr, rg, rb);       // and its top
                RlAssert.Pixel(after.Image, 92, 125, 128, 128, 128);    // nothing further out
                RlAssert.Pixel(after.Image, 98, 225, 128, 128, 128);    // the other button has none
                var dark = Raylib.GetImageColor(after.Image, 96, 125);  // the halo just outside the line
                Assert.True(dark.R < 110, $"no dark halo outside the ring: {dark.R}");
            }
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Owns the captured image and unloads it on Dispose, so callers hold it in a using block.
    /// </summary>
    sealed class Shot(Image image) : IDisposable
    {
        public Image Image => image;
        public void Dispose() => Raylib.UnloadImage(image);
    }

    static Shot Frame(Runtime rt, GuiRenderer renderer)
    {
        rt.Frame(1f / 60);
        rt.RunGui();
        Raylib.BeginDrawing();
        // On mid grey both the ring and the darker halo around it stand out; on black the halo
        // could not be seen.
        Raylib.ClearBackground(new Raylib_cs.Color(128, 128, 128, 255));
        renderer.Draw(rt.Gui.Commands);
        Rlgl.DrawRenderBatchActive();
        var shot = new Shot(Raylib.LoadImageFromScreen());
        Raylib.EndDrawing();
        return shot;
    }

    [DisplayFact]
    public void Measures_text_with_the_loaded_font_and_keeps_one_raster_per_size()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 200, "gui test");
        try
        {
            var rt = new Runtime();
            using var renderer = new GuiRenderer(rt);
            var font = rt.Resources.Load<Engine.Gui.Font>("HudFont");
            var a = renderer.Measure("Скорость", font, 18, false);
            var b = renderer.Measure("Скорость", font, 36, false);
            // Twice the size should give about twice the width; the range leaves room for glyph
            // widths that don't scale exactly.
            Assert.InRange(b.X / a.X, 1.8f, 2.2f);
            Assert.Equal(2 * 18 * GuiTextLayout.LineSpacing, renderer.Measure("a\nb", font, 18, false).Y, 3);
            // Size 18 was measured before, so this must reuse its raster: the count stays at two,
            // for 18 and 36.
            renderer.Measure("x", font, 18, false);
            if (font != null) Assert.Equal(2, renderer.FontRasterCount);
        }
        finally { Raylib.CloseWindow(); }
    }
}

static class RlAssert
{
    /// <summary>
    /// Each colour channel may be off by up to 39, which leaves room for smoothing and rounding but
    /// still tells the test colours apart. Alpha is not compared.
    /// </summary>
    public static void Pixel(Image image, int x, int y, int r, int g, int b)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40,
            $"pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected ({r}, {g}, {b})");
    }
}
