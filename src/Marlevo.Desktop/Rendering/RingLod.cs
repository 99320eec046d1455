using System.Numerics;

namespace Marlevo.Desktop.Rendering;

/// <summary>How a ring is drawn at a distance. Near, where its tube is several pixels wide, it is the real lit
/// torus. Beyond that a torus without anti-aliasing breaks up into dots on software GL, so it becomes a soft band
/// along its centre line, turned to face the camera, shaded as the tube it stands for, with a one-pixel feathered
/// edge and never thinner than <see cref="MinBandPixels"/> (a thinner tube is drawn that wide and fainter, by the
/// square root of the share of the width it would cover). The band has as many segments as its size on screen needs, and far rings
/// fade towards <see cref="FarOpacity"/> so that hundreds of them read as a light haze of markers, not clutter.</summary>
static class RingLod
{
    /// <summary>A tube at least this many pixels wide on screen is drawn as the mesh.</summary>
    public const float MeshMinTubePixels = 6f;
    /// <summary>The narrowest band drawn, in pixels (without its feather).</summary>
    public const float MinBandPixels = 1.75f;
    /// <summary>Metres: full strength up to the start, fading to <see cref="FarOpacity"/> at the end.</summary>
    public const float FadeStart = 1500f, FadeEnd = 4500f;
    public const float FarOpacity = 0.45f;
    public const int MinSegments = 8, MaxSegments = 48;
    /// <summary>The most a straight segment may stray from the true circle, in pixels.</summary>
    const float ChordErrorPixels = 0.25f;

    /// <summary>Width on screen of a tube of <paramref name="tubeRadius"/> at <paramref name="distance"/>, pixels.</summary>
    public static float TubePixels(float tubeRadius, float distance, float pixelsPerRadian) =>
        2f * tubeRadius * pixelsPerRadian / MathF.Max(distance, 0.01f);

    /// <summary>True when the ring is near enough to be drawn as its mesh.</summary>
    public static bool UseMesh(float tubeRadius, float distance, float pixelsPerRadian) =>
        TubePixels(tubeRadius, distance, pixelsPerRadian) >= MeshMinTubePixels;

    /// <summary>Segments of the band around the ring: enough that no straight piece strays from the circle by
    /// more than a quarter of a pixel, within <see cref="MinSegments"/>..<see cref="MaxSegments"/>.</summary>
    public static int Segments(float ringRadius, float distance, float pixelsPerRadian)
    {
        float radiusPx = ringRadius * pixelsPerRadian / MathF.Max(distance, 0.01f);
        if (radiusPx <= ChordErrorPixels * 2f) return MinSegments;
        // A chord of angle 2π/n strays R(1 − cos(π/n)) from the arc.
        int n = (int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - ChordErrorPixels / radiusPx));
        return Math.Clamp(n, MinSegments, MaxSegments);
    }

    /// <summary>Strength of a ring at a distance: 1 up to <see cref="FadeStart"/>, then easing down to
    /// <see cref="FarOpacity"/> at <see cref="FadeEnd"/> and staying there (the fog does the rest).</summary>
    public static float Opacity(float distance)
    {
        float t = Math.Clamp((distance - FadeStart) / (FadeEnd - FadeStart), 0f, 1f);
        t = t * t * (3f - 2f * t);
        return 1f + (FarOpacity - 1f) * t;
    }

    /// <summary>One point of a band's centre line with its two edge vertices.</summary>
    public struct BandPoint
    {
        /// <summary>The edge vertices: centre − across and centre + across.</summary>
        public Vector3 inner, outer;
        /// <summary>Unit direction across the band, square to both the view ray and the ring's tangent.</summary>
        public Vector3 side;
        /// <summary>Half the drawn width including the feather, pixels.</summary>
        public float halfPixels;
        /// <summary>The drawn half width without the feather as a fraction of <see cref="halfPixels"/>: where
        /// the tube's profile ends, so that a band shades as the whole tube even when drawn wider than it.</summary>
        public float tubeFraction;
        /// <summary>Strength for a tube thinner than a band may be: the square root of the share of the drawn
        /// width it covers (1 for a tube at least as wide).</summary>
        public float coverage;
    }

    /// <summary>The band of a ring centred on <paramref name="center"/> in the plane of the unit axes
    /// <paramref name="x"/> and <paramref name="y"/>: <paramref name="segments"/> + 1 points round the circle
    /// (the last repeats the first), each widened square to the view so that the band faces the camera.</summary>
    public static void Band(Vector3 center, Vector3 x, Vector3 y, float ringRadius, float tubeRadius, Vector3 camPos,
        float pixelsPerRadian, int segments, Span<BandPoint> points)
    {
        var lastSide = Vector3.Cross(x, y);
        for (int i = 0; i <= segments; i++)
        {
            float u = MathF.Tau * i / segments;
            float cu = MathF.Cos(u), su = MathF.Sin(u);
            var p = center + (x * cu + y * su) * ringRadius;
            var tangent = y * cu - x * su;
            var view = p - camPos;
            float d = MathF.Max(view.Length(), 0.01f);
            var side = Vector3.Cross(view / d, tangent);
            // Only a view ray exactly along the tangent leaves no direction across: keep the last one.
            float len = side.Length();
            side = len > 1e-4f ? side / len : lastSide;
            lastSide = side;

            float tubePx = TubePixels(tubeRadius, d, pixelsPerRadian);
            float drawnPx = MathF.Max(tubePx, MinBandPixels);
            float halfPx = drawnPx * 0.5f + 0.5f;
            var across = side * (halfPx * d / pixelsPerRadian);
            points[i] = new BandPoint
            {
                inner = p - across,
                outer = p + across,
                side = side,
                halfPixels = halfPx,
                tubeFraction = drawnPx * 0.5f / halfPx,
                // The square root keeps a thin ring as easy to see as its aliased pixels were, spread evenly.
                coverage = MathF.Sqrt(tubePx / drawnPx),
            };
        }
    }
}
