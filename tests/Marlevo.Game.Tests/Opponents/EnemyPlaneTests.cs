/*
 * Tests the enemy fighter: its aim, turning, guns, flight over ground, retreat, circling and
 * model. A Sky supplies the target plane and the Bullets, and sky.Fighter(position, point to look
 * at, setup) places a fighter whose fields the setup can change first. Most tests then run frames
 * and read its pose, ShotsFired or the rounds in flight, while LeadPoint, Scatter, TurnToward and
 * PullUp are called directly. Gun tests set BurstClock to 0 to begin at the start of a burst, and
 * some disable Bullets so that fired rounds stay at their muzzles and can be examined.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Opponents;

namespace Marlevo.Game.Tests.Opponents;

public class EnemyPlaneTests
{
    /// <summary>A fighter that stays where it is with its nose fixed: only its guns work.</summary>
    static void Turret(EnemyPlane f)
    {
        f.speed = 0f;
        f.turnRate = 0f;
        f.spread = 0f;
    }

    /// <summary>
    /// LeadPoint takes the flight time from the present distance to the target and does not refine
    /// it for the lead itself. The expected numbers follow that rule, so a solver for the exact
    /// meeting point would fail them.
    /// </summary>
    [Fact]
    public void The_lead_point_is_where_a_crossing_target_will_be_when_the_rounds_arrive()
    {
        // By hand: 500 m away, a round at 650 m/s takes 500/650 = 0.76923 s; the target crossing at 80 m/s
        // along −z moves 61.538 m in that time.
        var a = EnemyPlane.LeadPoint(new Vector3(0f, 300f, 0f), new Vector3(400f, 300f, 300f), new Vector3(0f, 0f, -80f), 650f);
        Assert.Equal(400f, a.X, 3);
        Assert.Equal(300f, a.Y, 3);
        Assert.Equal(238.462f, a.Z, 2);
        // 650 m straight ahead, crossing at 100 m/s: one second of lead, 100 m to the side.
        var b = EnemyPlane.LeadPoint(Vector3.Zero, new Vector3(0f, 0f, 650f), new Vector3(100f, 0f, 0f), 650f);
        Assert.Equal(new Vector3(100f, 0f, 650f), b);
    }

    [Fact]
    public void A_fighter_aims_its_rounds_at_the_lead_point_of_a_crossing_target()
    {
        // Target 600 m ahead crossing to the right at 90 m/s; the fighter already points at the lead point.
        var target = new Vector3(0f, 500f, 600f);
        var v = new Vector3(90f, 0f, 0f);
        var sky = new Sky(target, v);
        var at = new Vector3(0f, 500f, 0f);
        var lead = EnemyPlane.LeadPoint(at, target, v, 650f);
        var f = sky.Fighter(at, lead, Turret);
        f.BurstClock = 0f;
        // Fire still adds the round, but nothing moves it, so its position below is the muzzle it
        // left.
        sky.Bullets.enabled = false;
        sky.Frames(1);
        var r = Assert.Single(sky.Bullets.Active);
        // The direction is taken from the muzzle and not from the fighter's centre, because the
        // gun sits off to the side and the round is aimed from there.
        var expected = Vector3.Normalize(lead - r.t.Position);
        Assert.True(Vector3.Dot(Vector3.Normalize(r.velocity), expected) > 0.99999f, $"{Vector3.Normalize(r.velocity)} vs {expected}");
        Assert.Equal(650f, r.velocity.Length(), 2);
        Assert.Equal(f.DamagePerRound, r.damage);
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 24f)]
    [InlineData(1f / 3f)]
    public void A_fighter_never_turns_faster_than_its_turn_rate(float dt)
    {
        // The target sits behind and below: the widest turn there is.
        var sky = new Sky(new Vector3(0f, 200f, -900f));
        var f = sky.Fighter(new Vector3(0f, 800f, 0f), new Vector3(0f, 800f, 100f));
        var last = f.Transform.Rotation;
        float total = 0f;
        // As many frames as make up one second, from 144 down to 3, so the same turn is checked in
        // small and large steps.
        int frames = (int)MathF.Round(1f / dt);
        for (int i = 0; i < frames; i++)
        {
            sky.Frames(1, dt);
            float turned = MathX.Angle(last, f.Transform.Rotation);
            // The limit applies to each frame by itself. The hundredth of a degree covers the
            // rounding in an angle taken from two quaternions.
            Assert.True(turned <= f.turnRate * dt + 1e-2f, $"turned {turned}° in {dt} s");
            total += turned;
            last = f.Transform.Rotation;
        }
        Assert.True(total <= f.turnRate * frames * dt + 0.05f, $"{total}° in a second");
        // A fighter that did not turn would satisfy both limits. The target is far enough round
        // that nearly the full rate is needed for the whole second.
        Assert.True(total > f.turnRate * frames * dt * 0.9f, $"it hardly turned: {total}°");
    }

    [Theory]
    [InlineData(0f, 500f, true)]
    [InlineData(7f, 500f, true)]
    [InlineData(9f, 500f, false)]
    [InlineData(-9f, 500f, false)]
    [InlineData(0f, 740f, true)]
    [InlineData(0f, 760f, false)]
    public void The_guns_fire_only_inside_the_range_and_the_cone(float offNose, float distance, bool fires)
    {
        // The fighter looks along +z and cannot turn, so yawing this direction puts the target off
        // the nose by exactly that angle.
        var dir = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, offNose, 0f));
        var sky = new Sky(new Vector3(0f, 500f, 0f) + dir * distance);
        var f = sky.Fighter(new Vector3(0f, 500f, 0f), new Vector3(0f, 500f, 100f), Turret);
        f.BurstClock = 0f;
        sky.Frames(1);
        // One frame is enough, because the first shot is due at once when the burst clock is 0.
        // The rows place the edge of the cone between 7° and 9° and the range between 740 and 760
        // m.
        Assert.Equal(fires ? 1 : 0, f.ShotsFired);
    }

    [Fact]
    public void The_guns_fire_in_the_burst_window_only_and_alternate_wings_starting_left()
    {
        var sky = new Sky(new Vector3(0f, 500f, 300f));
        var f = sky.Fighter(new Vector3(0f, 500f, 0f), new Vector3(0f, 500f, 300f), Turret);
        f.BurstClock = 0f;
        sky.Bullets.enabled = false; // rounds stay at their muzzles
        var shotAt = new List<float>();
        float clock = 0f;
        // A cycle is 1.6 s of fire and 1.1 s of pause, which is 162 frames. The second cycle shows
        // that the guns open up again after the pause.
        for (int i = 0; i < 2 * 162; i++) // two full 2.7 s cycles
        {
            int before = f.ShotsFired;
            sky.Frames(1);
            clock += Sky.Dt;
            // The time is taken within the cycle, so shots of both bursts can be held against the
            // same 1.6 s window.
            if (f.ShotsFired > before) shotAt.Add(clock % 2.7f);
        }
        Assert.All(shotAt, t => Assert.True(t < 1.6f + 1e-3f, $"shot at {t} s into the cycle"));
        Assert.InRange(shotAt.Count, 32, 34); // 16 per 1.6 s window at 10 a second
        // Brings each muzzle into the fighter's own axes, where a negative x is the left wing.
        var xs = sky.Bullets.Active.Select(r => f.Transform.InverseTransformPoint(r.t.Position).X).ToList();
        // With the guns on the centre line, left and right could not be told apart below.
        Assert.True(f.GunOffset.X > 0.5f);
        // Active lists the rounds in the order they were fired, so even places must be left and
        // odd ones right.
        for (int i = 0; i < xs.Count; i++)
            Assert.Equal(i % 2 == 0 ? -f.GunOffset.X : f.GunOffset.X, xs[i], 3);
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 45f)]
    [InlineData(1f / 30f)]
    public void The_fire_rate_does_not_depend_on_the_frame_rate(float dt)
    {
        var sky = new Sky(new Vector3(0f, 500f, 300f));
        var f = sky.Fighter(new Vector3(0f, 500f, 0f), new Vector3(0f, 500f, 300f), e =>
        {
            Turret(e);
            // A burst longer than the test, so the pause never cuts into the count.
            e.burstLength = 100f;
            e.burstPause = 1f;
        });
        f.BurstClock = 0f;
        int frames = (int)MathF.Round(10f / dt);
        sky.Frames(frames, dt);
        // Ten seconds at ten a second: the first shot at once, then one every 0.1 s.
        Assert.InRange(f.ShotsFired, 100, 101);
    }

    [Fact]
    public void Long_frames_fire_one_shot_each_and_owe_at_most_one()
    {
        var sky = new Sky(new Vector3(0f, 500f, 300f));
        var f = sky.Fighter(new Vector3(0f, 500f, 0f), new Vector3(0f, 500f, 300f), e => { Turret(e); e.burstLength = 100f; });
        f.BurstClock = 0f;
        for (int i = 1; i <= 6; i++)
        {
            // A third of a second is worth more than three shots at ten a second, yet one leaves
            // per frame. Firing the whole debt would put several rounds in the same place.
            sky.Frames(1, 1f / 3f);
            Assert.Equal(i, f.ShotsFired);
        }
        // Back at a short frame: the one owed shot leaves at once, then the guns keep their own pace.
        sky.Frames(1, 1f / 600f);
        Assert.Equal(7, f.ShotsFired);
        // Ten such frames are 1/60 s, less than one interval of 0.1 s. An eighth shot would mean
        // that the debt of all the long frames had been kept.
        sky.Frames(10, 1f / 600f);
        Assert.Equal(7, f.ShotsFired);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(0.05f)]
    public void A_fire_rate_below_a_tenth_gives_one_shot_in_ten_seconds(float rate)
    {
        var sky = new Sky(new Vector3(0f, 500f, 300f));
        var f = sky.Fighter(new Vector3(0f, 500f, 0f), new Vector3(0f, 500f, 300f), e => { Turret(e); e.burstLength = 100f; }, fireRate: rate);
        f.BurstClock = 0f;
        // Rates below 0.1 are raised to it, which gives 1 / 0.1 = 10 s. Unlimited, a rate of 0
        // would divide by zero, −5 would give a negative interval and 0.05 would give 20 s.
        Assert.Equal(10f, f.FireInterval, 4);
        sky.Frames(60 * 25);
        Assert.Equal(3, f.ShotsFired); // at 0, 10 and 20 s
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-0.6f, 0.5f, 0.6f)]
    [InlineData(0.3f, -0.9f, 0.2f)]
    public void Spread_turns_a_shot_about_two_axes_across_it_whichever_way_it_points(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        // The first row points the shot along the same axis as the last argument. A cross product
        // of those two is zero, so the axes of the spread cannot come from it there.
        var side = EnemyPlane.Scatter(dir, 1.1f, 0f, Vector3.UnitX);
        var lift = EnemyPlane.Scatter(dir, 0f, 1.1f, Vector3.UnitX);
        Assert.Equal(1.1f, MathX.Angle(dir, side), 2);
        Assert.Equal(1.1f, MathX.Angle(dir, lift), 2);
        // The two deviations lie across each other.
        var a = Vector3.Normalize(side - dir * Vector3.Dot(side, dir));
        var b = Vector3.Normalize(lift - dir * Vector3.Dot(lift, dir));
        Assert.True(MathF.Abs(Vector3.Dot(a, b)) < 1e-2f, $"{a} · {b}");
        // Both at once stay inside the square cone.
        Assert.True(MathX.Angle(dir, EnemyPlane.Scatter(dir, 1.1f, -1.1f, Vector3.UnitX)) <= 1.1f * MathF.Sqrt(2f) + 1e-2f);
    }

    [Fact]
    public void Rounds_of_a_fighter_shooting_along_the_x_axis_scatter_up_and_down_too()
    {
        var sky = new Sky(new Vector3(400f, 500f, 0f));
        // The spread is left as it is, unlike in Turret. Along x is the case in which turning
        // about the fixed world axes would lose the vertical scatter.
        var f = sky.Fighter(new Vector3(0f, 500f, 0f), new Vector3(400f, 500f, 0f), e => { e.speed = 0f; e.turnRate = 0f; e.burstLength = 100f; });
        f.BurstClock = 0f;
        sky.Bullets.enabled = false;
        sky.Frames(300);
        var pitches = sky.Bullets.Active.Select(r => MathX.Pitch(r.velocity)).ToList();
        // Five seconds at ten a second give about fifty shots. Fewer than forty would make the
        // spread measured below unreliable.
        Assert.True(pitches.Count > 40);
        Assert.True(pitches.Max() - pitches.Min() > 1.1f, $"vertical scatter {pitches.Min()}..{pitches.Max()}");
        Assert.All(pitches, p => Assert.InRange(p, -1.7f, 1.7f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(90f)]
    public void The_gun_offset_comes_from_the_model_s_own_size_whatever_the_heading(float heading)
    {
        var sky = new Sky(new Vector3(0f, 500f, 3000f));
        var dir = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, heading, 0f));
        // 10 m span, 6 m long: fitted to 24 m of span, half-span 12 m and half-length 7.2 m.
        var f = sky.Fighter(new Vector3(0f, 500f, 0f), new Vector3(0f, 500f, 0f) + dir * 100f, template: Sky.BoxModel(new Vector3(10f, 2f, 6f)));
        // The scale is 24 / 10 = 2.4, so x is 0.35 × 12 = 4.2 m and z is 0.4 × 7.2 = 2.88 m. A
        // size measured along the world axes would grow at 37° and swap width with length at 90°.
        Assert.Equal(0.35f * 12f, f.GunOffset.X, 3);
        Assert.Equal(0f, f.GunOffset.Y);
        Assert.Equal(0.4f * 7.2f, f.GunOffset.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(1e-6f, 1f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void No_direction_or_straight_up_or_down_keeps_the_orientation(float x, float y, float z)
    {
        var current = MathX.Euler(-10f, 70f, 0f);
        var q = EnemyPlane.TurnToward(current, new Vector3(x, y, z), 5f);
        // Compared exactly, because TurnToward has to hand back the given rotation untouched when
        // it cannot form a heading. A NaN let through here would stay in the fighter's pose for
        // good.
        Assert.Equal(current, q);
    }

    [Fact]
    public void A_target_straight_overhead_leaves_the_fighter_sound()
    {
        var sky = new Sky(new Vector3(0f, 900f, 0f));
        // Almost at rest, so the target stays overhead for the whole test and the fighter does not
        // fly out of the awkward spot.
        var f = sky.Fighter(new Vector3(0f, 300f, 0f), new Vector3(0f, 300f, 100f), e => e.speed = 0.001f);
        for (int i = 0; i < 120; i++)
        {
            sky.Frames(1);
            var p = f.Transform.Position;
            var q = f.Transform.Rotation;
            // A sum is NaN or infinite as soon as one of its parts is, so two checks cover all
            // seven numbers.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W), $"frame {i}: {p} {q}");
        }
    }

    [Theory]
    [InlineData(45f, 1.5f)]
    [InlineData(90f, 0f)]
    [InlineData(120f, 0f)]
    [InlineData(0f, 2.5f)]
    [InlineData(-45f, 3.5f)]
    public void Low_ground_ahead_adds_a_climb_that_grows_as_the_clearance_shrinks(float clearance, float push)
    {
        // Below 90 m the rows fit a push of 0.5 + 2 × (1 − clearance / 90): 45 m gives 1.5, 0
        // gives 2.5, and −45, below the ground, gives 3.5. From 90 m up there is none, so the
        // climb sets in with a step.
        var d = EnemyPlane.PullUp(Vector3.UnitZ, clearance, 90f);
        var expected = Vector3.Normalize(Vector3.UnitZ + Vector3.UnitY * push);
        Assert.True(Vector3.Distance(expected, d) < 1e-5f, $"{d} vs {expected}");
    }

    [Fact]
    public void A_fighter_headed_for_a_hill_climbs_over_it()
    {
        var sky = new Sky(new Vector3(0f, 300f, 6000f));
        var islands = new SceneObject("Islands");
        islands.Transform.Position = new Vector3(-2000f, 0f, -2000f);
        // A ridge 400 m high across the path, 1500 m ahead.
        var data = Marlevo.Game.Tests.World.RingWorld.Grid(400, (_, z) => z is > 330 and < 370 ? 40f : 0f);
        islands.AddComponent<Terrain>().data = new TerrainData(data.Resolution, 4000f, 4000f, data.Heights.Select(h => h * 10f).ToArray());
        islands.AddComponent<Engine.Physics.TerrainCollider>();
        var f = sky.Fighter(new Vector3(0f, 250f, 0f), new Vector3(0f, 250f, 100f));
        for (int i = 0; i < 60 * 30; i++)
        {
            sky.Frames(1);
            var p = f.Transform.Position;
            Assert.True(p.Y > Marlevo.World.RingField.GroundHeight(p) + 20f, $"at {p} over ground {Marlevo.World.RingField.GroundHeight(p)}");
        }
        // Staying clear of the ground is not enough: a fighter that turned back before the ridge
        // would pass the loop above.
        Assert.True(f.Transform.Position.Z > 2000f, "did not get past the ridge");
    }

    [Fact]
    public void Retreat_climbs_straight_away_keeps_its_first_direction_never_fires_and_ends_in_removal()
    {
        var sky = new Sky(new Vector3(0f, 300f, 0f));
        var f = sky.Fighter(new Vector3(300f, 400f, 400f), new Vector3(0f, 300f, 0f));
        f.Retreat();
        var first = f.RetreatDirection;
        // Flat, the fighter is 300 and 400 m from the target, a distance of 500, which gives 0.6
        // and 0.8. The climb of 0.25 is added afterwards and the result is not normalised.
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0.25f, 0.8f), first) < 1e-5f, $"{first}");
        // The plane moves before the second call, so a direction worked out anew would differ from
        // the first.
        sky.Plane.Transform.Position = new Vector3(2000f, 300f, 0f);
        f.Retreat();
        Assert.True(f.Retreating);
        Assert.Equal(first, f.RetreatDirection);

        bool gone = false;
        for (int i = 0; i < 60 * 70 && !gone; i++)
        {
            sky.Frames(1);
            // Removal shows in Exists. The loop has to stop there, since the fighter must not be
            // read once it is gone.
            gone = !f.Exists;
        }
        Assert.True(gone, "still there after 70 s");
        Assert.Equal(0, f.ShotsFired);
        Assert.DoesNotContain(sky.Rt.Scenes.ActiveScene.Roots, o => o.name == "Enemy 1");
    }

    [Fact]
    public void Retreat_with_the_target_straight_below_follows_the_nose_and_climbs()
    {
        var sky = new Sky(new Vector3(0f, 300f, 0f));
        // The fighter is only 0.58 m to the side of the target, too little to give a direction
        // away from it, so the nose is used instead.
        var f = sky.Fighter(new Vector3(0.5f, 900f, 0.3f), new Vector3(100f, 900f, 0f));
        f.Retreat();
        var nose = f.Transform.Forward;
        Assert.True(Vector3.Distance(nose + new Vector3(0f, 0.25f, 0f), f.RetreatDirection) < 1e-5f);
        sky.Frames(60 * 4);
        // About 14° up, straight on.
        Assert.Equal(14f, MathX.Pitch(f.Transform.Forward), 0);
    }

    [Fact]
    public void Over_a_wrecked_plane_the_fighter_holds_fire_and_circles_right_above_it()
    {
        var sky = new Sky(new Vector3(0f, 5f, 0f));
        sky.Plane.Crash();
        var f = sky.Fighter(new Vector3(0f, 300f, -1200f), new Vector3(0f, 5f, 0f));
        // Forty seconds to arrive from 1200 m away and settle into the circle. The measurement
        // starts after that.
        sky.Frames(60 * 40);
        int rightTurns = 0, frames = 0;
        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity, farthest = 0f;
        for (int i = 0; i < 60 * 40; i++)
        {
            float h0 = MathX.Heading(f.Transform.Forward);
            sky.Frames(1);
            // A heading that grows is a turn to the right. DeltaAngle takes the shorter way round,
            // so passing north does not count as a huge turn to the left.
            if (MathX.DeltaAngle(h0, MathX.Heading(f.Transform.Forward)) > 0f) rightTurns++;
            frames++;
            var p = f.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            highest = MathF.Max(highest, p.Y);
            farthest = MathF.Max(farthest, new Vector2(p.X, p.Z).Length());
        }
        Assert.Equal(0, f.ShotsFired);
        Assert.Equal(frames, rightTurns);
        Assert.True(lowest > 250f && highest < 420f, $"height {lowest}..{highest}");
        Assert.True(farthest < 1200f, $"strayed {farthest} m");
        // Bank is negative in a right turn, so this agrees with the turns counted above.
        Assert.True(f.Bank < -20f, $"bank {f.Bank}");
    }

    [Fact]
    public void A_right_turn_banks_the_model_right_within_seventy_degrees()
    {
        var sky = new Sky(new Vector3(1500f, 500f, 0f));
        var f = sky.Fighter(new Vector3(0f, 500f, 0f), new Vector3(0f, 500f, 100f));
        sky.Frames(90);
        // The lower limit shows a real bank after 1.5 s of turning, and −70 is the most it may
        // reach.
        Assert.True(f.Bank < -40f && f.Bank >= -70f, $"bank {f.Bank}");
        // The bank is put on the model, so the wing is read from the model's rotation. A right
        // wing dropped by more than 30° has y below −0.5.
        var right = Vector3.Transform(Vector3.UnitX, f.Model!.Rotation);
        Assert.True(right.Y < -0.5f, $"right wing at {right}");
    }

    [Fact]
    public void Both_fighter_models_have_spinning_rotors()
    {
        foreach (var (template, count) in new[] { (FighterModels.Templates()[0], 1), (FighterModels.Templates()[1], 2) })
        {
            var sky = new Sky(new Vector3(0f, 500f, 3000f));
            var f = sky.Fighter(new Vector3(0f, 500f, 0f), new Vector3(0f, 500f, 100f), template: template);
            Assert.Equal(count, f.Rotors.Count);
            Assert.All(f.Rotors, r => Assert.Contains("roter", r.name));
            var before = f.Rotors.Select(r => r.LocalRotation).ToArray();
            sky.Frames(1);
            for (int i = 0; i < count; i++)
            {
                // The turn made during the frame, expressed in the rotor's own axes, so how the
                // rotor is mounted on the fighter does not matter.
                var turn = Quaternion.Inverse(before[i]) * f.Rotors[i].LocalRotation;
                var axis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z));
                // The sign is ignored, because a rotation and its negated quaternion are the same
                // turn and give opposite axes.
                Assert.True(MathF.Abs(axis.Z) > 0.999f, $"spins about {axis}");
                // The angle between two rotations is at most 180°, so RotorSpin × Dt must stay
                // below half a turn for this comparison to hold.
                Assert.Equal(EnemyPlane.RotorSpin * Sky.Dt, MathX.Angle(before[i], f.Rotors[i].LocalRotation), 1);
            }
        }
    }
}
