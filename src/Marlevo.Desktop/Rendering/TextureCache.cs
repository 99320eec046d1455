/*
 * Keeps a GPU copy of the engine textures that drawing code asks for. Get looks up the texture's
 * entry, stamps it with the current frame and uploads the pixels only when the version differs
 * from the one last sent. EndFrame advances the frame counter those stamps are compared with, and
 * periodically frees textures that have gone unused. Callers should ask through Get at each use,
 * since a handle kept from earlier may since have been unloaded.
 */
using Marlevo.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Marlevo.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;
using TextureFilter = Marlevo.Engine.Rendering.TextureFilter;

namespace Marlevo.Desktop.Rendering;

/// <summary>One GPU texture per game texture, uploaded again when its pixels change (<see cref="EngineTexture.Apply"/>).</summary>
sealed class TextureCache
{
    sealed class Entry
    {
        public RlTexture Texture;
        public int Version = -1;
        public int LastUsedFrame;
    }

    const int EvictAfterFrames = 600;
    /// <summary>
    /// Keyed by object identity, so two textures with equal contents still get separate entries.
    /// </summary>
    readonly Dictionary<EngineTexture, Entry> cache = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineTexture> evict = new();
    int frame;

    public RlTexture Get(EngineTexture t)
    {
        if (!cache.TryGetValue(t, out var e)) cache[t] = e = new Entry();
        e.LastUsedFrame = frame;
        if (e.Version != t.Version)
        {
            Upload(t, e);
            e.Version = t.Version;
        }
        return e.Texture;
    }

    static unsafe void Upload(EngineTexture t, Entry e)
    {
        fixed (Engine.Color32* px = t.Pixels)
        {
            // Updating in place needs an existing texture of the same size; a new size means
            // unloading the old one and creating another, which changes the handle.
            if (e.Texture.Id != 0 && e.Texture.Width == t.Width && e.Texture.Height == t.Height)
            {
                Raylib.UpdateTexture(e.Texture, px);
            }
            else
            {
                if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
                // Rows go up from the bottom in both the game's textures and OpenGL's, so no flip is needed.
                var img = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = Raylib.LoadTextureFromImage(img);
            }
        }
        // Must follow the upload, which writes only the base level; the smaller levels would
        // otherwise show old pixels.
        if (t.Mipmaps) Raylib.GenTextureMipmaps(ref e.Texture);
        var filter = t.filterMode switch
        {
            TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            TextureFilter.Trilinear when t.Mipmaps => Raylib_cs.TextureFilter.Trilinear,
            _ when t.Mipmaps => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        };
        Raylib.SetTextureFilter(e.Texture, filter);
        Raylib.SetTextureWrap(e.Texture, t.wrapMode == Marlevo.Engine.Rendering.TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
    }

    public void EndFrame()
    {
        frame++;
        // Sweeps run every 120 frames and the age test is strict: a texture last used at frame 0
        // survives the sweep at 600 and goes at 720.
        if (frame % 120 != 0) return;
        evict.Clear();
        foreach (var kv in cache) if (frame - kv.Value.LastUsedFrame > EvictAfterFrames) evict.Add(kv.Key);
        foreach (var t in evict) { Raylib.UnloadTexture(cache[t].Texture); cache.Remove(t); }
    }

    public void Clear()
    {
        foreach (var e in cache.Values) if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        cache.Clear();
    }
}
