/*
 * Keeps colours as floats for arithmetic and as bytes for 8-bit use, converting between the two.
 * The float operators do not clamp, so components can leave 0..1 until the cast to bytes limits
 * them. Conversions only scale by 255, with no gamma curve.
 */
using System.Numerics;

namespace Marlevo.Engine;

/// <summary>A linear RGBA colour with float components (usually 0..1; HDR emission may exceed 1).</summary>
public record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathX.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Alpha is scaled too, so White * 0.5 is also half transparent; follow with WithAlpha to keep
    /// the opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    public Color WithAlpha(float alpha) => this with { a = alpha };
    public Vector4 ToVector4() => new(r, g, b, a);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>From 0..255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Reads 0xRRGGBB and ignores the top eight bits: 0xFF8000 gives r 1, g 128/255, b 0.
    /// </summary>
    public static Color FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, alpha);
}

/// <summary>An 8-bit RGBA colour.</summary>
public record struct Color32(byte r, byte g, byte b, byte a)
{
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    public static explicit operator Color32(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    /// <summary>
    /// Clamping before the byte cast makes HDR values saturate rather than wrap: 2 becomes 510,
    /// then 255. Halves round to even, so 0.5 gives 127.5, then 128.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
