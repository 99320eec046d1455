/*
 * Checks the four corners that the tracer batcher computes for a streak, with no drawing involved.
 * Each test goes through Measure, which puts the camera at the origin and reduces the corners to a
 * width, a length and a direction across, so a streak's centre is also its line of sight.
 */
using System.Numerics;
using Marlevo.Desktop.Rendering;

namespace Marlevo.Desktop.Tests;

public class TracerGeometryTests
{
    // A 720-pixel-high view with a 60° field: pixels per radian at the centre.
    static readonly float PixelsPerRadian = 360f / MathF.Tan(30f * MathF.PI / 180f);

    static (float width, float length, Vector3 across) Measure(Vector3 center, Vector3 axis, float length, float thickness, float minPixels)
    {
        // The corners run round the quad: 0 to 1 spans its width, 1 to 2 its length.
        Span<Vector3> c = stackalloc Vector3[4];
        TracerBatcher.Corners(center, axis, length, thickness, minPixels, Vector3.Zero, Vector3.UnitX, PixelsPerRadian, c);
        return (Vector3.Distance(c[0], c[1]), Vector3.Distance(c[1], c[2]), Vector3.Normalize(c[1] - c[0]));
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(100f)]
    [InlineData(700f)]
    [InlineData(2000f)]
    public void A_streak_is_never_thinner_than_its_pixels_nor_thinner_than_the_round(float distance)
    {
        var (width, length, _) = Measure(new Vector3(0f, 0f, distance), Vector3.UnitX, 9f, 0.35f, 3f);
        float pixels = width / distance * PixelsPerRadian;
        Assert.True(width >= 0.35f - 1e-4f, $"{width} m wide");
        Assert.True(pixels >= 3f - 1e-3f, $"{pixels} px wide at {distance} m");
        // Up close it is the round's own size; far off it keeps five widths (15 px) of length.
        Assert.Equal(MathF.Max(9f, 15f * distance / PixelsPerRadian), length, 2);
    }

    [Fact]
    public void A_streak_faces_the_camera_across_its_own_line()
    {
        var center = new Vector3(30f, 10f, 200f);
        var axis = Vector3.Normalize(new Vector3(1f, 0.2f, 0.4f));
        var (_, _, across) = Measure(center, axis, 9f, 0.35f, 3f);
        Assert.True(MathF.Abs(Vector3.Dot(across, axis)) < 1e-4f);
        Assert.True(MathF.Abs(Vector3.Dot(across, Vector3.Normalize(center))) < 1e-4f);
    }

    [Fact]
    public void A_streak_seen_end_on_still_has_a_width()
    {
        // The axis lies along the line of sight, so their cross product is zero and normalising it
        // would give NaN.
        var (width, _, across) = Measure(new Vector3(0f, 0f, 300f), Vector3.UnitZ, 9f, 0.35f, 3f);
        Assert.True(width > 0.35f && float.IsFinite(width));
        // One NaN or infinite component makes the sum non-finite, so a single check covers all
        // three.
        Assert.True(float.IsFinite(across.X + across.Y + across.Z));
    }
}
