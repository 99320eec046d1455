using System.Numerics;

namespace Marlevo.Engine;

/// <summary>An axis-aligned rectangle: x, y is the corner with the smallest coordinates
/// (the top left in GUI space, where y grows downwards).</summary>
public record struct Rect(float x, float y, float width, float height)
{
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>True if the point lies inside; the left and top edges are inside, the right and bottom ones not.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>This rectangle shrunk by the given margins.</summary>
    public readonly Rect Inset(float left, float right, float top, float bottom) =>
        new(x + left, y + top, MathF.Max(0, width - left - right), MathF.Max(0, height - top - bottom));

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
