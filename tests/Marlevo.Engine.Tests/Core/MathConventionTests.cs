/*
 * Checks the MathX rotation helpers, mostly by turning a known vector and comparing where it
 * lands. That way the tests do not depend on the sign of a quaternion, as q and -q are the same
 * rotation. Angles are in degrees.
 */
using System.Numerics;
using Marlevo.Engine;

namespace Marlevo.Engine.Tests.Core;

/// <summary>Pins the left-handed frame: x right, y up, z forward; a positive turn about up moves the nose right.</summary>
public class MathConventionTests
{
    /// <summary>
    /// Compares by distance, since sines and cosines leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_rotations_follow_the_left_handed_sense()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));    // nose right
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 0, 0)));   // nose down
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathX.Euler(0, 0, 90)));    // left wing down, right wing up
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathX.Euler(0, 0, -90)));  // rolled right: right wing down
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var q = MathX.Euler(30, 50, 70);
        // In System.Numerics the right-hand factor of a product is applied first, so this turns
        // about z, then x, then y.
        var manual = MathX.AngleAxis(50, Vector3.UnitY) * MathX.AngleAxis(30, Vector3.UnitX) * MathX.AngleAxis(70, Vector3.UnitZ);
        Near(Vector3.Transform(new Vector3(1, 2, 3), manual), Vector3.Transform(new Vector3(1, 2, 3), q));
        // The round trip is compared as a rotation and not as three numbers, because different
        // angle triples can describe the same rotation.
        var back = MathX.ToEuler(q);
        Assert.True(MathX.Angle(q, MathX.Euler(back)) < 0.01f);
    }

    [Fact]
    public void Look_rotation_puts_z_along_forward_and_keeps_up_up()
    {
        var f = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        var q = MathX.LookRotation(f, Vector3.UnitY);
        Near(f, Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        // Up cannot stay exactly UnitY, because f climbs; it has to be perpendicular to f and
        // still point to the upper side.
        Assert.True(up.Y > 0 && MathF.Abs(Vector3.Dot(up, f)) < 1e-4f);
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(Vector3.Dot(right, Vector3.Cross(Vector3.UnitY, f)) > 0, "right = up × forward in this frame");
    }

    /// <summary>
    /// Headings count from 0 upwards, so pointing along -x gives 270 and not -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(-1f, 0f, 0f, 270f)]
    public void Heading_is_clockwise_from_forward_seen_from_above(float x, float y, float z, float heading) =>
        Assert.Equal(heading, MathX.Heading(new Vector3(x, y, z)), 3);

    [Fact]
    public void Rotate_towards_and_slerp_stop_at_their_targets()
    {
        var a = Quaternion.Identity;
        var b = MathX.Euler(0, 120, 0);
        Assert.Equal(30f, MathX.Angle(a, MathX.RotateTowards(a, b, 30f)), 2);
        // A step of 500 degrees is more than the 120 between the two and must end at b without
        // overshooting.
        Assert.Equal(0f, MathX.Angle(b, MathX.RotateTowards(a, b, 500f)), 2);
        Assert.Equal(60f, MathX.Angle(a, MathX.Slerp(a, b, 0.5f)), 2);
        // Slerp keeps the length at 1: halfway, both parts are sin 45° = 0.7071, where a straight
        // blend would give 0.5.
        Near(new Vector3(0.70710677f, 0, 0.70710677f), MathX.Slerp(Vector3.UnitZ, Vector3.UnitX, 0.5f));
        Assert.Equal(-20f, MathX.DeltaAngle(350f, 330f), 4);
        Assert.Equal(20f, MathX.DeltaAngle(350f, 10f), 4);
    }
}
