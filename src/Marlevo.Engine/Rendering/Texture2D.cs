/*
 * Keeps a texture's pixels in an array that callers fill directly or through SetPixel. Apply then
 * raises Version, so a reader that remembers the last number it saw can tell that the contents
 * changed. White is built on first use and kept as a service of the current runtime.
 */
namespace Marlevo.Engine.Rendering;

public enum TextureWrap { Repeat, Clamp }
public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>An RGBA32 texture made in code. Call <see cref="Apply"/> after changing pixels.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, bool mipmaps = false, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Mipmaps = mipmaps;
        this.name = name;
        Pixels = new Color32[width * height];
    }

    public string name;
    public int Width { get; }
    public int Height { get; }
    public bool Mipmaps { get; }
    public TextureWrap wrapMode = TextureWrap.Repeat;
    public TextureFilter filterMode = TextureFilter.Bilinear;
    /// <summary>Row-major pixels, row 0 at the bottom.</summary>
    public Color32[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>
    /// In a texture 4 wide, (1, 2) is index 2 * 4 + 1 = 9. Keep x below Width: x = 4 at y = 0 would
    /// land on (0, 1).
    /// </summary>
    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = (Color32)c;
    public Color GetPixel(int x, int y) => Pixels[y * Width + x];
    public void Apply() => Version++;

    sealed class Built { public Texture2D? white; }

    /// <summary>A plain white 4×4 texture, made once per runtime and shared within it.</summary>
    public static Texture2D White
    {
        get
        {
            // Throws on a thread that has no current runtime.
            var built = Runtime.Current.Service<Built>();
            if (built.white != null) return built.white;
            var t = new Texture2D(4, 4, false, "White");
            Array.Fill(t.Pixels, new Color32(255, 255, 255, 255));
            t.Apply();
            return built.white = t;
        }
    }
}
