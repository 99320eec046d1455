/*
 * Tests the balloons and zeppelins that float in the plane's way. Figure builds one around a plain
 * box model in a Sky, which supplies the plane, its hull and the frame clock. A test then places
 * the plane, runs frames and reads Popped, the hull value or the figure's pose. DriftOf and
 * SegmentDistance are called directly, since they depend on their arguments alone.
 * FigureStageTests instead runs the full game and inspects the figures that a stage places and the
 * next one clears.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.World;

namespace Marlevo.Game.Tests.Opponents;

/// <summary>Balloons and zeppelins on their own: the capsule fitted to the model, the contact with the plane's
/// path, the one burst and the drift.</summary>
public class AirFigureTests
{
    /// <summary>
    /// Builds one figure with its model, pose and damage in place before Init is called, so Init
    /// meets an object that is already moved and turned. The default drift is zero.
    /// </summary>
    static AirFigure Figure(Sky sky, Vector3 at, Vector3 size, float heading = 0f, Vector3 drift = default, float damage = 20f)
    {
        var o = new SceneObject("Balloon");
        o.Transform.Position = at;
        o.Transform.Rotation = MathX.Euler(0f, heading, 0f);
        Sky.BoxModel(size).Instantiate(o.Transform);
        var f = o.AddComponent<AirFigure>();
        f.damage = damage;
        f.Init(sky.Plane, drift);
        return f;
    }

    // Model size (x, y, z), heading at Init → capsule axis, radius and half length of its core.
    [Theory]
    [InlineData(10f, 12f, 10f, 0f, 1, 5f, 1f)]
    [InlineData(12f, 12f, 60f, 0f, 2, 6f, 24f)]
    [InlineData(12f, 12f, 60f, 45f, 2, 6f, 24f)]
    [InlineData(10f, 10f, 10f, 0f, 0, 5f, 0f)]
    [InlineData(30f, 8f, 8f, 120f, 0, 4f, 11f)]
    public void The_capsule_lies_along_the_longest_size_whatever_the_heading(float x, float y, float z, float heading, int axis, float radius, float halfLength)
    {
        // The plane is 5000 m up, far from any contact, so nothing but the fit is tested. The
        // radius is half the thickness and the core is what remains of half the length: 12 × 12 ×
        // 60 gives 6 and 30 − 6 = 24, and 30 × 8 × 8 gives 4 and 15 − 4 = 11.
        var sky = new Sky(new Vector3(0f, 5000f, 0f));
        var f = Figure(sky, new Vector3(100f, 300f, -40f), new Vector3(x, y, z), heading);
        // Turns the unit axis into 0, 1 or 2 for x, y or z. The cube has no longest side, and its
        // row expects x with a core of length zero.
        Assert.Equal(axis, f.AxisLocal.X == 1f ? 0 : f.AxisLocal.Y == 1f ? 1 : 2);
        Assert.Equal(radius, f.Radius, 3);
        Assert.Equal(halfLength, f.HalfLength, 3);
        // The centre is local to the figure, so it stays at the origin although the figure stands
        // at (100, 300, −40) and may be turned.
        Assert.True(f.CenterLocal.Length() < 1e-3f);
    }

    // Where the plane sits relative to a zeppelin 60 m long (core ±24 m along z, radius 6 + 12 m margin).
    [Theory]
    [InlineData(17f, 0f, 10f, true)]
    [InlineData(0f, 0f, 24f + 17.9f, true)]
    [InlineData(0f, 0f, 24f + 19f, false)]
    [InlineData(0f, 18.5f, -20f, false)]
    public void A_zeppelin_bursts_when_the_plane_comes_within_its_capsule_and_margin(float across, float up, float along, bool bursts)
    {
        var at = new Vector3(0f, 400f, 0f);
        // Contact is nearer than 6 + 12 = 18 m to the core. 17 m to the side of it bursts, and so
        // does 17.9 m beyond its end; 19 m beyond the end or 18.5 m above does not.
        var sky = new Sky(at + new Vector3(across, up, along));
        var f = Figure(sky, at, new Vector3(12f, 12f, 60f));
        sky.Frames(1);
        Assert.Equal(bursts, f.Popped);
    }

    [Fact]
    public void At_exactly_the_contact_distance_there_is_no_burst()
    {
        var at = new Vector3(0f, 400f, 0f);
        var sky = new Sky(at + new Vector3(17f, 0f, 0f));
        var f = Figure(sky, at, new Vector3(10f, 10f, 10f));
        // A cube: a sphere of radius 5, so contact is strictly nearer than 17 m.
        sky.Frames(1);
        Assert.False(f.Popped);
        // One centimetre inside the limit of 5 + 12 = 17 m, so the comparison is pinned from both
        // sides.
        sky.Plane.Transform.Position = at + new Vector3(16.99f, 0f, 0f);
        sky.Frames(1);
        Assert.True(f.Popped);
    }

    [Fact]
    public void A_plane_that_crosses_a_balloon_between_two_frames_still_bursts_it()
    {
        var at = new Vector3(0f, 400f, 0f);
        // 60 m a frame, straight through: before and after, more than 17 m off the balloon.
        var sky = new Sky(at + new Vector3(-30f, 2f, 0f), new Vector3(3600f, 0f, 0f));
        var f = Figure(sky, at, new Vector3(10f, 12f, 10f));
        sky.Frames(1);
        // Makes sure that the plane really ended on the far side. It goes from x = −30 to about
        // +30, and a check of its position at either end alone would find no contact.
        Assert.True(sky.Plane.Transform.Position.X > 20f, $"plane at {sky.Plane.Transform.Position}");
        Assert.True(f.Popped);
    }

    [Fact]
    public void A_burst_balloon_costs_the_hull_once_vanishes_and_stays_gone()
    {
        var at = new Vector3(0f, 400f, 0f);
        var sky = new Sky(at + new Vector3(0f, 0f, 5f));
        var f = Figure(sky, at, new Vector3(10f, 12f, 10f), damage: 20f);
        float before = sky.Hull.Value;
        sky.Frames(1);
        Assert.True(f.Popped);
        Assert.Equal(before - 20f, sky.Hull.Value, 3);
        Assert.False(f.SceneObject.ActiveSelf);
        var where = f.Transform.Position;
        // The plane moves from 5 m in front to 6.9 m behind the centre and stays within the
        // contact distance throughout, so a second burst would cost the hull again.
        for (int i = 0; i < 120; i++)
        {
            sky.Plane.Transform.Position = at + new Vector3(0f, 0f, 5f - i * 0.1f);
            sky.Frames(1);
        }
        Assert.Equal(before - 20f, sky.Hull.Value, 3);
        // The drift is zero here, so this catches a burst balloon that still bobs.
        Assert.Equal(where, f.Transform.Position);
    }

    [Fact]
    public void A_balloon_drifts_at_its_velocity_bobbing_a_few_metres_and_swaying_a_little()
    {
        var sky = new Sky(new Vector3(0f, 5000f, 0f));
        var start = new Vector3(200f, 300f, 100f);
        var drift = new Vector3(1.8f, 0f, -2.4f);
        var f = Figure(sky, start, new Vector3(10f, 12f, 10f), heading: 30f, drift: drift);
        // Both heading extremes start from the initial 30°. The sway stays far enough from 0° that
        // plain Min and Max need no care for the wrap at a full turn.
        float low = float.PositiveInfinity, high = float.NegativeInfinity, left = 30f, right = 30f;
        // One minute of frames, long enough for the drift to add up to 1.8 × 60 = 108 m in x and
        // −2.4 × 60 = −144 m in z.
        for (int i = 0; i < 60 * 60; i++)
        {
            sky.Frames(1);
            var p = f.Transform.Position;
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
            float h = MathX.Heading(f.Transform.Forward);
            left = MathF.Min(left, h);
            right = MathF.Max(right, h);
        }
        var moved = f.Transform.Position - start;
        Assert.Equal(drift.X * 60f, moved.X, 0);
        Assert.Equal(drift.Z * 60f, moved.Z, 0);
        Assert.InRange(high - low, 5f, 7.6f);
        Assert.InRange(right - left, 5f, 26.8f);
        // The sway may turn the balloon about the vertical alone, so its up axis has to stay
        // upright.
        Assert.True(MathF.Abs(f.Transform.Up.Y - 1f) < 1e-5f, "the sway tilted it");
    }

    // A point drawn in the unit disc and a speed → the drift is horizontal, finite and of that speed.
    [Theory]
    [InlineData(0f, 0f, 3f)]
    [InlineData(0.3f, -0.4f, 6f)]
    [InlineData(1e-9f, 0f, 3f)]
    public void Any_point_of_the_disc_gives_a_finite_drift_of_the_given_speed(float x, float y, float speed)
    {
        // The centre of the disc has no direction, and dividing it by its length would give NaN.
        // DriftOf must still return the full speed there. The point (0.3, −0.4) has length 0.5 and
        // has to come out at 6.
        var d = GameManager.DriftOf(new Vector2(x, y), speed);
        Assert.True(float.IsFinite(d.X) && float.IsFinite(d.Z), $"drift {d}");
        Assert.Equal(0f, d.Y);
        Assert.Equal(speed, d.Length(), 4);
    }

    [Fact]
    public void Segments_closest_distance()
    {
        // Crossing at right angles 5 m apart; parallel and offset; a point to a segment's end.
        Assert.Equal(5f, AirFigure.SegmentDistance(new(-10, 0, 0), new(10, 0, 0), new(0, 5, -10), new(0, 5, 10)), 4);
        // Parallel segments have no single closest pair. These overlap from z = 0 to 5 and lie 3 m
        // apart all along that stretch.
        Assert.Equal(3f, AirFigure.SegmentDistance(new(0, 0, 0), new(0, 0, 10), new(3, 0, -5), new(3, 0, 5)), 4);
        // The first segment has zero length, as the path of a plane standing still has. The
        // nearest point is the end at z = 9, and 14 − 9 = 5.
        Assert.Equal(5f, AirFigure.SegmentDistance(new(0, 0, 14), new(0, 0, 14), new(0, 0, -5), new(0, 0, 9)), 4);
    }
}

/// <summary>The obstacles the game places at the start of each stage.</summary>
public class FigureStageTests
{
    [Fact]
    public void Balloons_and_zeppelins_float_over_the_islands_drifting_and_the_next_stage_clears_them()
    {
        using var g = new GameFixture();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready, 10f), "stage never became ready");
        // A copy of the list, because the next stage replaces the contents and the old figures are
        // still needed for the last check.
        var figures = g.Game.figures.ToList();
        Assert.InRange(figures.Count, 4, 10);
        Assert.Contains(figures, o => o.name == "Balloon");
        foreach (var o in figures)
        {
            var f = o.GetComponent<AirFigure>()!;
            bool balloon = o.name == "Balloon";
            var p = o.Transform.Position;
            float r = new Vector2(p.X, p.Z).Length();
            Assert.InRange(r, 500f, 3800f);
            // Height is measured from the ground below the figure and not from the sea: 150 to 500
            // m, with a metre of slack at both ends.
            Assert.InRange(p.Y - RingField.GroundHeight(p), 149f, 501f);
            Assert.Equal(balloon ? 20f : 35f, f.damage);
            Assert.Equal(balloon ? 3f : 6f, f.Drift.Length(), 4);
            // A zeppelin points where it drifts, to within about 0.8°. Balloons are left out, as
            // their heading is free.
            if (!balloon) Assert.True(Vector3.Dot(o.Transform.Forward, Vector3.Normalize(f.Drift)) > 0.9999f);
            // Contact comes from the capsule test alone. A collider in the model would add a
            // second kind of hit.
            Assert.Empty(o.GetComponentsInChildren<Marlevo.Engine.Physics.Collider>(includeInactive: true));
            // Fitted overall: a balloon 50 m, a zeppelin 150 m along its length.
            Assert.Equal(balloon ? 50f : 150f, 2f * (f.Radius + f.HalfLength), 0);
        }
        g.Game.BeginStage();
        g.Frames(1);
        Assert.All(figures, o => Assert.False(o.Exists));
    }

    [Fact]
    public void An_empty_balloon_slot_is_skipped()
    {
        using var g = new GameFixture();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready, 10f), "stage never became ready");
        // Removes the figures the fixture's stage has already placed, or its balloons would fail
        // the check below.
        g.Game.ClearEnemies();
        g.Game.balloonTemplates = [null];
        g.Game.SpawnFigures();
        // SpawnFigures has to get past the null without throwing, and whatever it placed must be a
        // zeppelin.
        Assert.All(g.Game.figures, o => Assert.Equal("Zeppelin", o.name));
    }
}
