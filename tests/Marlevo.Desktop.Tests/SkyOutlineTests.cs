using System.Numerics;
using Marlevo.Desktop.Rendering.Programs;

namespace Marlevo.Desktop.Tests;

/// <summary>The sky is drawn only over the part of the screen where it can show: what it leaves out must be sea.</summary>
public class SkyOutlineTests
{
    const float Radius = 9000f * 0.97f;

    /// <summary>The camera's scaled axes, as the sky program builds them: the ray through a point of the screen
    /// is forward + x right + y up.</summary>
    static (Vector3 forward, Vector3 right, Vector3 up) View(float pitchDeg, float rollDeg, float yawDeg, float fovDeg, float aspect)
    {
        const float d = MathF.PI / 180f;
        var q = Quaternion.CreateFromYawPitchRoll(yawDeg * d, pitchDeg * d, rollDeg * d);
        float tanY = MathF.Tan(fovDeg * 0.5f * d);
        return (Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitX, q) * tanY * aspect, Vector3.Transform(Vector3.UnitY, q) * tanY);
    }

    /// <summary>-1 outside the polygon, 1 inside, 0 within a hair of its edge.</summary>
    static int Side(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        float least = float.MaxValue;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var e = b - a;
            if (e.LengthSquared() < 1e-12f) continue;
            least = MathF.Min(least, (e.X * (p.Y - a.Y) - e.Y * (p.X - a.X)) / e.Length());
        }
        return least > 1e-4f ? 1 : least < -1e-4f ? -1 : 0;
    }

    // Height above the sea (m), pitch (down is positive), roll, yaw, vertical field of view, aspect.
    [Theory]
    [InlineData(2f, 0f, 0f, 0f, 60f, 16f / 9f)]
    [InlineData(120f, 5f, 20f, 30f, 60f, 16f / 9f)]
    [InlineData(350f, 12f, -35f, 200f, 60f, 16f / 9f)]
    [InlineData(1500f, 20f, 0f, 90f, 60f, 16f / 9f)]
    [InlineData(3000f, 10f, -45f, 0f, 75f, 16f / 9f)]
    [InlineData(300f, -10f, 80f, 0f, 60f, 4f / 3f)]
    [InlineData(600f, 60f, 10f, 0f, 60f, 16f / 9f)]
    [InlineData(800f, -40f, 170f, 0f, 60f, 16f / 9f)]
    public void What_the_sky_leaves_out_is_sea_and_every_rising_ray_is_kept(float height, float pitch, float roll, float yaw, float fov, float aspect)
    {
        var (f, r, u) = View(pitch, roll, yaw, fov, aspect);
        Span<Vector2> corners = stackalloc Vector2[SkyProgram.MaxCorners];
        int n = SkyProgram.Outline(f, r, u, height, Radius, corners);
        Assert.InRange(n, 0, SkyProgram.MaxCorners);
        var poly = corners[..n];
        int left = 0;
        for (int j = 0; j <= 40; j++)
            for (int i = 0; i <= 40; i++)
            {
                var p = new Vector2(i / 20f - 1f, j / 20f - 1f);
                var d = f + p.X * r + p.Y * u;
                int side = n >= 3 ? Side(poly, p) : -1;
                if (d.Y >= 0f) Assert.True(side >= 0, $"a rising ray at {p} is left out");
                if (side >= 0) continue;
                left++;
                // Left out: the ray falls and meets the sea before its rim.
                Assert.True(d.Y < 0f, $"ray at {p} left out but does not fall");
                float reach = height / -d.Y * new Vector2(d.X, d.Z).Length();
                Assert.True(reach < Radius, $"ray at {p} meets the sea {reach:F0} m out, beyond its rim");
            }
        // With a sea below and the view tilted down, the cut saves something (the first case looks level from 2 m).
        if (pitch >= 5f) Assert.True(left > 0, "nothing of the sea below is left out");
    }

    [Theory]
    [InlineData(0f, Radius)]
    [InlineData(-3f, Radius)]
    [InlineData(500f, 0f)]
    public void At_or_below_the_sea_or_without_one_the_sky_covers_the_screen(float height, float radius)
    {
        var (f, r, u) = View(30f, 0f, 0f, 60f, 16f / 9f);
        Span<Vector2> corners = stackalloc Vector2[SkyProgram.MaxCorners];
        int n = SkyProgram.Outline(f, r, u, height, radius, corners);
        Assert.Equal(4, n);
        foreach (var p in new Vector2[] { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) })
            Assert.Contains(p, corners[..n].ToArray());
    }

    [Fact]
    public void Looking_straight_down_from_high_up_there_is_no_sky_to_draw()
    {
        var (f, r, u) = View(89f, 0f, 0f, 60f, 16f / 9f);
        Span<Vector2> corners = stackalloc Vector2[SkyProgram.MaxCorners];
        Assert.Equal(0, SkyProgram.Outline(f, r, u, 3000f, Radius, corners));
    }
}
