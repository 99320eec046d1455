/*
 * Checks how rings are drawn at different distances: as meshes when near and as camera-facing
 * bands when far. The first tests cover the choice between the two, the number of segments and the
 * fading. The band tests then build the points for a camera at the origin and measure them in
 * pixels, and the last test reads a ring's radii back from a scene object.
 */
using System.Numerics;
using Marlevo.Content;
using Marlevo.Desktop.Rendering;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.World;

namespace Marlevo.Desktop.Tests;

public class RingLodTests
{
    // 60° vertical field: pixels per radian at the centre of a 720- and a 1080-pixel-high view.
    static readonly float Ppr720 = 360f / MathF.Tan(30f * MathF.PI / 180f);
    static readonly float Ppr1080 = 540f / MathF.Tan(30f * MathF.PI / 180f);
    const float RingRadius = 16f, TubeRadius = 2f;

    /// <summary>
    /// The tube's width is 4 m times pixels per radian over distance. The rows put the switch
    /// between 5.3 pixels (700 m at 1080 lines), which gives a band, and 7.5 pixels (500 m at
    /// 1080), which gives a mesh.
    /// </summary>
    [Theory]
    [InlineData(60f, 720, true)]
    [InlineData(300f, 720, true)]
    [InlineData(500f, 720, false)]   // a 4 m tube is 5 px wide here
    [InlineData(2000f, 720, false)]
    [InlineData(500f, 1080, true)]   // the same ring on a taller screen is still wide enough for the mesh
    [InlineData(700f, 1080, false)]
    public void Near_rings_are_meshes_and_far_ones_bands(float distance, int height, bool mesh) =>
        Assert.Equal(mesh, RingLod.UseMesh(TubeRadius, distance, height == 720 ? Ppr720 : Ppr1080));

    [Fact]
    public void Segments_fall_with_distance_within_bounds_and_keep_the_circle_within_a_quarter_pixel()
    {
        int last = int.MaxValue;
        for (float d = 300f; d <= 9000f; d += 50f)
        {
            int n = RingLod.Segments(RingRadius, d, Ppr720);
            Assert.InRange(n, RingLod.MinSegments, RingLod.MaxSegments);
            Assert.True(n <= last, $"{n} segments at {d} m after {last} nearer");
            last = n;
            float radiusPx = RingRadius * Ppr720 / d;
            // The middle of a chord lies r · (1 - cos(π / n)) inside the circle: 16 segments on a
            // 10 pixel radius stray 0.19 pixels. Counts at either bound are left out, since the
            // limit rather than the error may have set them.
            if (n > RingLod.MinSegments && n < RingLod.MaxSegments)
                Assert.True(radiusPx * (1f - MathF.Cos(MathF.PI / n)) <= 0.25f + 1e-4f, $"{n} segments at {d} m");
        }
        Assert.Equal(RingLod.MinSegments, RingLod.Segments(RingRadius, 8000f, Ppr720));
        Assert.True(RingLod.Segments(RingRadius, 450f, Ppr720) > 16, "a ring just past the mesh range still looks round");
    }

    [Fact]
    public void Opacity_is_full_near_falls_monotonically_and_keeps_a_floor_far_away()
    {
        Assert.Equal(1f, RingLod.Opacity(0f));
        Assert.Equal(1f, RingLod.Opacity(RingLod.FadeStart));
        float last = 1f;
        for (float d = 0f; d <= 12000f; d += 25f)
        {
            float o = RingLod.Opacity(d);
            Assert.True(o <= last + 1e-6f, $"opacity rises at {d} m");
            Assert.InRange(o, RingLod.FarOpacity - 1e-6f, 1f);
            last = o;
        }
        Assert.Equal(RingLod.FarOpacity, RingLod.Opacity(RingLod.FadeEnd), 4);
        Assert.Equal(RingLod.FarOpacity, RingLod.Opacity(20000f), 4);
        // Half way through the fade the value must be clear of both ends, which rules out a sudden
        // step.
        Assert.InRange(RingLod.Opacity(0.5f * (RingLod.FadeStart + RingLod.FadeEnd)), RingLod.FarOpacity + 0.1f, 0.9f);
    }

    /// <summary>
    /// Fills one point more than there are segments, because the last repeats the first to close
    /// the loop. The camera sits at the origin, and a ppr of 0 stands for the 720-line view.
    /// </summary>
    static RingLod.BandPoint[] Band(Vector3 center, Quaternion rotation, int segments = 24, float ppr = 0f)
    {
        var points = new RingLod.BandPoint[segments + 1];
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        var y = Vector3.Transform(Vector3.UnitY, rotation);
        RingLod.Band(center, x, y, RingRadius, TubeRadius, Vector3.Zero, ppr > 0 ? ppr : Ppr720, segments, points);
        return points;
    }

    [Theory]
    [InlineData(800f, 0f, 0f)]       // face on
    [InlineData(1500f, 40f, 25f)]    // oblique
    [InlineData(3000f, 0f, 88f)]     // nearly edge on
    [InlineData(6000f, 60f, 10f)]
    public void A_band_faces_the_camera_square_to_the_ring_and_is_never_thinner_than_a_tube_or_the_floor(float distance, float yaw, float pitch)
    {
        var center = new Vector3(30f, 40f, distance);
        var pts = Band(center, MathX.Euler(pitch, yaw, 0f));
        Assert.Equal(pts[0].inner.X, pts[^1].inner.X, 2);
        Assert.Equal(pts[0].outer.Z, pts[^1].outer.Z, 1);
        foreach (var p in pts)
        {
            // The middle of the band must lie on the ring's centre line. As the camera is at the
            // origin, this position also serves as the line of sight and its length as the
            // distance.
            var mid = (p.inner + p.outer) * 0.5f;
            Assert.Equal(RingRadius, Vector3.Distance(mid, center), 2);
            var view = Vector3.Normalize(mid);
            var across = p.outer - p.inner;
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(across), view)) < 1e-3f, "the band turns to the camera");
            float widthPx = across.Length() / mid.Length() * Ppr720;
            float tubePx = RingLod.TubePixels(TubeRadius, mid.Length(), Ppr720);
            // Drawn at least the tube's width (or the floor), plus one pixel of feather.
            Assert.Equal(MathF.Max(tubePx, RingLod.MinBandPixels) + 1f, widthPx, 2);
            Assert.Equal(p.halfPixels * 2f, widthPx, 2);
            Assert.InRange(p.coverage, 0f, 1f);
            // A tube thinner than the floor is drawn at the floor's width and dimmed by the square
            // root of the ratio: a quarter of the width gives a coverage of 0.5.
            Assert.Equal(MathF.Sqrt(MathF.Min(1f, tubePx / RingLod.MinBandPixels)), p.coverage, 3);
            Assert.True(p.tubeFraction is > 0f and < 1f, "the feather lies outside the tube's profile");
        }
    }

    [Fact]
    public void A_ring_seen_exactly_edge_on_still_gets_a_finite_band()
    {
        // The ring's plane holds the view ray: at two points the tangent runs along it.
        var pts = Band(new Vector3(0f, 0f, 1200f), MathX.Euler(0f, 90f, 0f), segments: 16);
        foreach (var p in pts)
        {
            // Where tangent and line of sight are parallel their cross product vanishes, and
            // normalizing it would give NaN. Summing the coordinates lets one check catch a bad
            // value in any of them.
            Assert.True(float.IsFinite(p.inner.X + p.inner.Y + p.inner.Z + p.outer.X + p.outer.Y + p.outer.Z));
            Assert.True(Vector3.Distance(p.inner, p.outer) > 0f);
        }
    }

    [Fact]
    public void The_radii_of_the_games_ring_are_read_back_from_its_mesh_and_scale()
    {
        var rt = new Runtime();
        rt.MakeCurrent();
        var o = new SceneObject("Gold Ring");
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = RingField.BuildTorus(RingRadius, TubeRadius, 20, 8);
        r.material = RingMaterials.Gold();
        Assert.True(RingBatcher.IsRing(r));
        var (ring, tube) = RingBatcher.Radii(r);
        Assert.Equal(RingRadius, ring, 3);
        Assert.Equal(TubeRadius, tube, 3);
        o.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // The object's scale must reach both radii, so a ring doubled in size reports 32 and 4.
        Assert.Equal((2f * RingRadius, 2f * TubeRadius), RingBatcher.Radii(r));

        // Only the material changes here while the mesh stays a torus, so the shape alone must not
        // make a renderer count as a ring.
        r.material = new Material(ShaderNames.Lit, "Plain");
        Assert.False(RingBatcher.IsRing(r));
    }
}
