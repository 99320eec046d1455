using System.Numerics;
using System.Text;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Raylib_cs;
using EngineColor = Marlevo.Engine.Color;
using EngineFont = Marlevo.Engine.Gui.Font;
using EngineTexture = Marlevo.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Marlevo.Desktop.Gui;

/// <summary>Draws the GUI command list with Raylib, over the 3D scene, in screen pixels. It also answers
/// the engine's text measuring and resolves the overlay font resource "HudFont" to a TrueType file.
/// Each font is rasterised once per pixel size it is drawn at, so text is sharp at every overlay scale.
/// Needs the window (and its GL context) to exist.</summary>
public sealed class GuiRenderer : IGuiTextMeasurer, IDisposable
{
    /// <summary>Glyphs every raster holds: printable ASCII, Latin-1 (× · « » °), Cyrillic, and the
    /// punctuation the texts use (— … and quotes).</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    sealed class CachedTexture
    {
        public RlTexture texture;
        public int version;
        public long lastUsed;
    }

    readonly Runtime runtime;
    readonly Dictionary<(string? path, int px), RlFont> rasters = new();
    readonly Dictionary<EngineTexture, CachedTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineTexture> evict = new();
    readonly string? fontFolder;
    FontLocator.Found? located;
    bool searched;
    long frame;
    EngineColor32Buffer upload;
    // Reused by the text path, so drawing and measuring text allocates nothing once they have grown.
    readonly List<GuiTextLayout.LineRange> lines = new();
    readonly Func<ReadOnlySpan<char>, float> measureLine;
    Utf8Buffer utf8 = new(256);
    char[] plain = new char[256];
    RlFont measureFont;
    int measurePx;
    float measureSpacing;

    /// <param name="fontFolder">Where the game's own font files are looked for first; null: "Fonts" next to the program.</param>
    public GuiRenderer(Runtime runtime, string? fontFolder = null)
    {
        this.runtime = runtime;
        this.fontFolder = fontFolder;
        measureLine = MeasureLine;
        runtime.Gui.TextMeasurer = this;
        var previous = runtime.Resources.Resolver;
        runtime.Resources.Resolver = (name, type) => previous?.Invoke(name, type) ?? Resolve(name, type);
    }

    /// <summary>Textures unused for this many drawn frames are released from the GPU.</summary>
    public int TextureKeepFrames { get; set; } = 600;
    public int CachedTextureCount => textures.Count;
    public int FontRasterCount => rasters.Count;

    object? Resolve(string name, Type type)
    {
        if (name != "HudFont" || type != typeof(EngineFont)) return null;
        var found = Locate();
        return found is { } f ? new EngineFont(name, f.Regular, f.Bold) : null;
    }

    FontLocator.Found? Locate()
    {
        if (searched) return located;
        searched = true;
        located = FontLocator.Find(fontFolder, out var passedOver);
        if (located == null)
            runtime.Log.Write(LogLevel.Warning, $"HudFont: {passedOver}, and no system font with Latin and Cyrillic glyphs was found; " +
                                                "using the built-in font, which has no Cyrillic.");
        else if (passedOver != null)
            runtime.Log.Write(LogLevel.Warning, $"HudFont: {passedOver}; using the system font {located.Value.Regular}");
        else
            runtime.Log.Write(LogLevel.Info, $"HudFont: {located.Value.Regular}");
        return located;
    }

    // ---- Drawing ----------------------------------------------------------------------------

    /// <summary>Draws the commands in order. Call between BeginDrawing and EndDrawing, after the 3D scene,
    /// with <c>runtime.Gui.Commands</c> once <c>runtime.RunGui()</c> has run.</summary>
    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        frame++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Color.a <= 0 || c.Rect.width <= 0 && c.Kind != GuiCommandKind.Text) continue;
            bool rotated = c.Rotation != 0;
            var r = c.Rect;
            if (rotated)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(r.x, r.y, 0);
                Rlgl.Rotatef(c.Rotation, 0, 0, 1);
                r = r with { x = 0, y = 0 };
            }
            switch (c.Kind)
            {
                case GuiCommandKind.Rect: DrawRect(c, r); break;
                case GuiCommandKind.FocusRing: DrawFocusRing(c, r); break;
                default: DrawText(c, r, snap: !rotated); break;
            }
            if (rotated) Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EvictUnused();
    }

    void DrawRect(in GuiCommand c, Engine.Rect r)
    {
        var rec = new Rectangle(r.x, r.y, r.width, r.height);
        var color = ToRl(c.Color);
        float shortSide = MathF.Min(r.width, r.height);
        float roundness = c.Radius > 0 && shortSide > 0 ? MathF.Min(1f, 2f * c.Radius / shortSide) : 0f;
        if (c.Outline > 0)
        {
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(Inset(rec, c.Outline), RoundnessInset(c.Radius, c.Outline, shortSide), 0, c.Outline, color);
            else Raylib.DrawRectangleLinesEx(rec, c.Outline, color);
            return;
        }
        if (c.Texture == null || ReferenceEquals(c.Texture, EngineTexture.White))
        {
            if (roundness > 0) Raylib.DrawRectangleRounded(rec, roundness, 0, color);
            else Raylib.DrawRectangleRec(rec, color);
            return;
        }
        var tex = Upload(c.Texture);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rec, Vector2.Zero, 0, color);
    }

    /// <summary>The keyboard focus: the ring's line over a dark halo a little wider on both sides, so that it
    /// reads on the light sky and sea as well as on the dark panels.</summary>
    void DrawFocusRing(in GuiCommand c, Engine.Rect r)
    {
        float halo = MathF.Max(1f, c.Outline * 0.5f);
        var outer = c with
        {
            Outline = c.Outline + 2 * halo,
            Radius = c.Radius + halo,
            Color = new EngineColor(0, 0, 0, 0.45f * c.Color.a),
        };
        DrawRect(outer, new Engine.Rect(r.x - halo, r.y - halo, r.width + 2 * halo, r.height + 2 * halo));
        DrawRect(c with { Kind = GuiCommandKind.Rect }, r);
    }

    // Raylib draws a rounded outline outside the rectangle it is given; shrink it so the line lies inside,
    // as a filled rectangle of the same size would.
    static Rectangle Inset(Rectangle r, float t) => new(r.X + t, r.Y + t, MathF.Max(0, r.Width - 2 * t), MathF.Max(0, r.Height - 2 * t));

    static float RoundnessInset(float radius, float t, float shortSide)
    {
        float inner = shortSide - 2 * t;
        return inner > 0 ? Math.Clamp(2f * MathF.Max(radius - t, 0.5f) / inner, 0f, 1f) : 0f;
    }

    unsafe void DrawText(in GuiCommand c, Engine.Rect r, bool snap)
    {
        var text = c.Chars;
        if (c.RichText && text.Contains('<'))
        {
            if (plain.Length < text.Length) plain = new char[Math.Max(text.Length, plain.Length * 2)];
            text = plain.AsSpan(0, GuiTextLayout.StripTags(text, plain));
        }
        if (text.Length == 0) return;
        int px = Math.Max(1, (int)MathF.Round(c.FontSize));
        var font = Raster(c.Font, c.Bold, px, out float spacing);
        var color = ToRl(c.Color);
        (measureFont, measurePx, measureSpacing) = (font, px, spacing);
        GuiTextLayout.LayoutRanges(text, new Vector2(r.width, r.height), c.Alignment, c.WordWrap,
            px * GuiTextLayout.LineSpacing, measureLine, lines);
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            var p = new Vector2(r.x, r.y) + line.Position;
            if (snap) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            utf8.Encode(text.Slice(line.Start, line.Length));
            fixed (byte* bytes = utf8.Bytes)
            {
                Raylib.DrawTextEx(font, (sbyte*)bytes, p, px, spacing, color);
                // Faux bold where the font has no bold face: the same glyphs again, one pixel to the right.
                if (c.Bold && BoldPathOf(c.Font) == null) Raylib.DrawTextEx(font, (sbyte*)bytes, p + new Vector2(MathF.Max(1, px / 24f), 0), px, spacing, color);
            }
        }
    }

    /// <summary>Width of a line in the font, size and spacing of the text being laid out.</summary>
    float MeasureLine(ReadOnlySpan<char> s) => MeasureWidth(measureFont, s, measurePx, measureSpacing);

    unsafe float MeasureWidth(RlFont font, ReadOnlySpan<char> s, int px, float spacing)
    {
        utf8.Encode(s);
        fixed (byte* bytes = utf8.Bytes) return Raylib.MeasureTextEx(font, (sbyte*)bytes, px, spacing).X;
    }

    // ---- Fonts ------------------------------------------------------------------------------

    string? RegularPathOf(EngineFont? f) => f?.Path ?? Locate()?.Regular;
    string? BoldPathOf(EngineFont? f) => f != null ? f.BoldPath : Locate()?.Bold;

    RlFont Raster(EngineFont? font, bool bold, int px, out float spacing)
    {
        string? path = bold ? BoldPathOf(font) ?? RegularPathOf(font) : RegularPathOf(font);
        if (path == null)
        {
            var d = Raylib.GetFontDefault();
            spacing = px / 10f;
            return d;
        }
        spacing = 0;
        if (rasters.TryGetValue((path, px), out var f)) return f;
        f = Raylib.LoadFontEx(path, px, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(f))
        {
            runtime.Log.Write(LogLevel.Warning, $"HudFont: {path} could not be loaded; using the built-in font.");
            f = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        rasters[(path, px)] = f;
        return f;
    }

    public Vector2 Measure(string text, EngineFont? font, float fontSize, bool bold)
    {
        if (!Raylib.IsWindowReady()) return ApproximateTextMeasurer.Instance.Measure(text, font, fontSize, bold);
        int px = Math.Max(1, (int)MathF.Round(fontSize));
        var f = Raster(font, bold, px, out float spacing);
        float k = fontSize / px, widest = 0;
        int count = 0;
        foreach (var range in text.AsSpan().Split('\n'))
        {
            count++;
            widest = MathF.Max(widest, MeasureWidth(f, text.AsSpan()[range], px, spacing));
        }
        return new Vector2(widest * k, count * fontSize * GuiTextLayout.LineSpacing);
    }

    // ---- Textures ---------------------------------------------------------------------------

    RlTexture Upload(EngineTexture t)
    {
        if (!textures.TryGetValue(t, out var cached))
        {
            var image = Raylib.GenImageColor(t.Width, t.Height, new RlColor(0, 0, 0, 0));
            cached = new CachedTexture { texture = Raylib.LoadTextureFromImage(image), version = -1 };
            Raylib.UnloadImage(image);
            Raylib.SetTextureWrap(cached.texture, t.wrapMode == Engine.Rendering.TextureWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            textures[t] = cached;
        }
        cached.lastUsed = frame;
        if (cached.version != t.Version)
        {
            // The engine keeps row 0 at the bottom; the GPU texture has it at the top.
            var pixels = upload.Get(t.Width * t.Height);
            for (int y = 0; y < t.Height; y++)
                Array.Copy(t.Pixels, y * t.Width, pixels, (t.Height - 1 - y) * t.Width, t.Width);
            Raylib.UpdateTexture(cached.texture, pixels);
            if (t.Mipmaps) Raylib.GenTextureMipmaps(ref cached.texture);
            Raylib.SetTextureFilter(cached.texture, t.filterMode switch
            {
                Engine.Rendering.TextureFilter.Point => TextureFilter.Point,
                Engine.Rendering.TextureFilter.Trilinear when t.Mipmaps => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            });
            cached.version = t.Version;
        }
        return cached.texture;
    }

    void EvictUnused()
    {
        if (frame % 60 != 0) return;
        evict.Clear();
        foreach (var (t, c) in textures)
            if (frame - c.lastUsed > TextureKeepFrames) evict.Add(t);
        foreach (var t in evict)
        {
            Raylib.UnloadTexture(textures[t].texture);
            textures.Remove(t);
        }
    }

    static RlColor ToRl(EngineColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        for (int c = 0x400; c < 0x460; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2116, 0x2022]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            foreach (var f in rasters.Values)
                if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
            foreach (var t in textures.Values) Raylib.UnloadTexture(t.texture);
        }
        rasters.Clear();
        textures.Clear();
    }

    /// <summary>A reused buffer of zero-terminated UTF-8, as raylib's text functions take it.</summary>
    struct Utf8Buffer(int capacity)
    {
        byte[] bytes = new byte[capacity];
        public readonly byte[] Bytes => bytes;

        public void Encode(ReadOnlySpan<char> s)
        {
            int max = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
            if (bytes.Length < max) bytes = new byte[Math.Max(max, bytes.Length * 2)];
            bytes[Encoding.UTF8.GetBytes(s, bytes)] = 0;
        }
    }

    /// <summary>A reused upload buffer.</summary>
    struct EngineColor32Buffer
    {
        Color32[]? data;
        public Color32[] Get(int n) => data is { } d && d.Length == n ? d : data = new Color32[n];
    }
}
