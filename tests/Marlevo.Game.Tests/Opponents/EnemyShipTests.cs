/*
 * Checks one ship at a time, and in one test six together, by stepping a simulated sky frame by
 * frame and reading back the ship's position, heading, shots and clocks. A test first builds its
 * Sky, which supplies the plane, the bullets and the frame stepping, then any land or ocean, and
 * last the ship through the Ship helper. Land and ocean are never handed to the ship; they only
 * exist as scene components, so they must be in place before frames run. Several tests also assert
 * that the situation really arose (waves, shots, evasions), so that a pass cannot be empty.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.World;

namespace Marlevo.Game.Tests.Opponents;

/// <summary>A ship on its own: how it sails, rides the swell, keeps off land and fires.</summary>
public class EnemyShipTests
{
    /// <summary>A ship at <paramref name="at"/> heading <paramref name="heading"/> degrees, with a box model fitted
    /// to <paramref name="length"/> m as the spawner fits it, readied for the sky's plane.</summary>
    internal static EnemyShip Ship(Sky sky, Vector3 at, float heading, float speed, float turnRadius, float length = 40f,
        float fireRate = 10f, Action<EnemyShip>? setup = null)
    {
        var o = new SceneObject("Gunboat");
        o.Transform.Position = at;
        o.Transform.Rotation = MathX.Euler(0f, heading, 0f);
        // The box is 4 by 1 by 16, so fitting its 16 m side to the default 40 m scales it by 2.5
        // and makes it 2.5 m high. The model goes on before Init, and the gun height checked
        // further down depends on these proportions.
        GameManager.AddModel(Sky.BoxModel(new Vector3(4f, 1f, 16f)), o.Transform, length, horizontal: true);
        var ship = o.AddComponent<EnemyShip>();
        ship.speed = speed;
        ship.turnRadius = turnRadius;
        // Runs before Init, so fields changed by a test already hold their new values when the
        // ship is set up.
        setup?.Invoke(ship);
        // The 1/3 is the damage of a round; the firing test reads it back from the bullet.
        ship.Init(sky.Plane, 1f / 3f, fireRate, sky.Bullets);
        return ship;
    }

    /// <summary>A terrain over x, z in [−<paramref name="half"/>, <paramref name="half"/>] with cells of
    /// <paramref name="cell"/> metres, its height from the world position.</summary>
    internal static void Land(Func<float, float, float> height, float half = 2000f, float cell = 4f)
    {
        // One more sample than cells, so both edges get one: the defaults give 4000 / 4 + 1 = 1001
        // per side. Where the cell does not divide the width evenly, the spacing stretches a
        // little and the last sample still falls on +half.
        int res = (int)(2f * half / cell) + 1;
        float size = 2f * half;
        var h = new float[res * res];
        // Samples are stored row by row along z, with x running fastest. Swapping the two would
        // mirror the land across the diagonal.
        for (int zi = 0; zi < res; zi++)
            for (int xi = 0; xi < res; xi++)
                h[zi * res + xi] = height(-half + xi * size / (res - 1), -half + zi * size / (res - 1));
        var islands = new SceneObject("Islands");
        // Sample 0 stands for world (−half, −half), so the object has to sit at that corner for
        // the heights to match the world positions given to the function.
        islands.Transform.Position = new Vector3(-half, 0f, -half);
        islands.AddComponent<Terrain>().data = new TerrainData(res, size, size, h);
    }

    [Fact]
    public void A_gunboat_closes_its_circle_in_about_157_seconds_riding_the_water_with_only_its_rocking_tilt()
    {
        var sky = new Sky(new Vector3(0f, 3000f, 0f));
        var start = new Vector3(100f, 0f, -50f);
        var ship = Ship(sky, start, 30f, 10f, 250f);
        ship.TurnSign = 1f;
        float farthest = 0f, lastHeading = MathX.Heading(ship.Transform.Forward);
        // One lap is 2π · 250 m at 10 m/s, about 157.08 s or 9425 frames. A wrong speed or radius
        // therefore shows as a gap between start and end.
        int frames = (int)MathF.Round(MathF.Tau * 250f / 10f * 60f);
        for (int i = 0; i < frames; i++)
        {
            sky.Frames(1);
            var tr = ship.Transform;
            farthest = MathF.Max(farthest, Vector3.Distance(tr.Position, start));
            // No ocean registered: it floats at sea level.
            Assert.Equal(0f, tr.Position.Y);
            float heading = MathX.Heading(tr.Forward);
            Assert.True(MathX.DeltaAngle(lastHeading, heading) > 0f, "not turning right");
            lastHeading = heading;
            // Samples the tilt ten times over the lap, at frames 0, 997, 1994 and so on.
            if (i % 997 != 0) continue;
            // The tilt is the rocking of this moment and nothing that built up.
            var tilt = Quaternion.Conjugate(MathX.Euler(0f, heading, 0f)) * tr.Rotation;
            var rock = MathX.Euler(1.5f * MathF.Sin(0.6f * ship.Bob), 0f, 2.5f * MathF.Sin(0.45f * ship.Bob));
            Assert.True(MathF.Abs(Quaternion.Dot(tilt, rock)) > 0.999999f, $"tilt {tilt} against {rock}");
        }
        Assert.True(Vector3.Distance(ship.Transform.Position, start) < 1.5f, $"ended {Vector3.Distance(ship.Transform.Position, start)} m from its start");
        // The far side of a circle of 250 m radius is one diameter, 500 m, from the start.
        Assert.InRange(farthest, 495f, 501f);
    }

    [Fact]
    public void A_ship_rides_the_height_of_the_registered_ocean()
    {
        var sky = new Sky(new Vector3(0f, 3000f, 0f));
        var ocean = new SceneObject("Ocean").AddComponent<OceanWaves>();
        var ship = Ship(sky, new Vector3(300f, 0f, 200f), 0f, 6f, 600f);
        for (int i = 0; i < 120; i++)
        {
            sky.Frames(1);
            var p = ship.Transform.Position;
            Assert.Equal(ocean.GetHeight(p), p.Y, 3);
        }
        Assert.True(MathF.Abs(ship.Transform.Position.Y) > 0.01f, "the sea is flat: the test says little");
    }

    // Height of the land beyond z = 300, and whether the ship reverses its circle when that land shows ahead.
    [Theory]
    [InlineData(5f, true)]
    [InlineData(0.6f, true)]
    [InlineData(0.5f, false)]
    public void Land_ahead_higher_than_half_a_metre_reverses_the_circle_once(float height, bool reverses)
    {
        var sky = new Sky(new Vector3(0f, 3000f, 0f));
        // The shore at z = 300 falls exactly on a sample (2300 / 4 = 575). The 0.5 case shows that
        // the limit itself does not count as land to avoid.
        Land((_, z) => z >= 300f ? height : 0f);
        var ship = Ship(sky, new Vector3(0f, 0f, 0f), 0f, 10f, 2000f);
        ship.TurnSign = 1f;
        int flips = 0;
        float sign = ship.TurnSign, nearest = float.PositiveInfinity;
        for (int i = 0; i < 60 * 60; i++)
        {
            sky.Frames(1);
            if (ship.TurnSign != sign) flips++;
            sign = ship.TurnSign;
            nearest = MathF.Min(nearest, 300f - ship.Transform.Position.Z);
        }
        Assert.Equal(reverses ? 1 : 0, flips);
        if (reverses)
        {
            Assert.Equal(-1f, ship.TurnSign);
            // Turned away short of the shore, and still turning away from it a minute later.
            Assert.True(nearest > 40f, $"came within {nearest} m of the shore");
            // On its usual 2000 m circle the ship turns only 600 / 2000 = 0.3 rad, about 17°, in a
            // minute. Passing −60° means that it turned far more tightly while evading.
            float heading = MathX.DeltaAngle(0f, MathX.Heading(ship.Transform.Forward));
            Assert.True(heading < -60f, $"heading {heading}° after a minute");
            Assert.False(ship.Evading);
        }
    }

    [Fact]
    public void In_a_long_run_among_islands_no_ship_ever_reaches_a_shore()
    {
        var sky = new Sky(new Vector3(0f, 3000f, 0f));
        // Round islands of 150 to 400 m radius scattered over the sea, with steep shores.
        (float x, float z, float r)[] isles = [(0, 700, 300), (-900, -200, 400), (800, -600, 250), (600, 900, 150), (-600, 1100, 200), (0, -1200, 350), (1300, 300, 300)];
        // Each island rises 1 m for every 2 m inward from its shore, up to 60 m, and the highest
        // wins where islands overlap. On x = 0 the first one begins at z = 400 and is 10 m high at
        // z = 420.
        Land((x, z) =>
        {
            float best = 0f;
            foreach (var (ix, iz, r) in isles)
                best = MathF.Max(best, MathX.Clamp((r - new Vector2(x - ix, z - iz).Length()) * 0.5f, 0f, 60f));
            return best;
        });
        var ships = new List<EnemyShip>();
        Vector3[] starts = [new(0, 0, 0), new(-300, 0, 300), new(400, 0, 200), new(-200, 0, -600), new(600, 0, -100), new(-1400, 0, 500)];
        for (int k = 0; k < starts.Length; k++)
        {
            // A start on land would make the later checks fail for the wrong reason.
            Assert.Equal(0f, RingField.GroundHeight(starts[k]));
            bool warship = k % 2 == 0;
            ships.Add(Ship(sky, starts[k], k * 61f, warship ? 6f : 10f, warship ? 600f : 250f, warship ? 150f : 40f));
        }
        int evasions = 0;
        float nearest = float.PositiveInfinity;
        var evading = new bool[ships.Count];
        // Forty minutes at 10 frames a second.
        for (int i = 0; i < 40 * 60 * 10; i++)
        {
            sky.Frames(1, 0.1f);
            for (int k = 0; k < ships.Count; k++)
            {
                var p = ships[k].Transform.Position;
                Assert.True(RingField.GroundHeight(p) <= 0f, $"ship {k} on land at {p} after {i / 10f} s");
                foreach (var (ix, iz, r) in isles) nearest = MathF.Min(nearest, new Vector2(p.X - ix, p.Z - iz).Length() - r);
                // Counts only the change from not evading to evading, so one long turn away counts
                // once.
                if (ships[k].Evading && !evading[k]) evasions++;
                evading[k] = ships[k].Evading;
            }
        }
        // Turned away in good time, not stopped at the water's edge.
        Assert.True(nearest > 10f, $"a ship came within {nearest} m of a shore");
        Assert.True(evasions >= 8, $"only {evasions} turns away from land: the ships hardly met the islands");
    }

    [Fact]
    public void An_unarmed_ship_holds_fire_and_its_burst_clock_and_fires_once_armed()
    {
        var sky = new Sky(new Vector3(0f, 800f, 300f));
        var ship = Ship(sky, Vector3.Zero, 0f, 0f, 600f);
        ship.BurstClock = 0.2f;
        sky.Frames(600);
        Assert.Equal(0, ship.ShotsFired);
        Assert.Empty(sky.Bullets.Active);
        Assert.Equal(0.2f, ship.BurstClock);
        ship.Armed = true;
        sky.Frames(1);
        // The clock resumes from 0.2 rather than restarting, and the first shot comes in the very
        // frame after arming.
        Assert.Equal(0.2f + Sky.Dt, ship.BurstClock, 5);
        Assert.Equal(1, ship.ShotsFired);
        var round = Assert.Single(sky.Bullets.Active);
        Assert.Equal(1f / 3f, round.damage, 5);
        // From the top of its model, at the plane.
        var muzzle = ship.Transform.TransformPoint(ship.GunLocal);
        // Half of the fitted model's 2.5 m height is 1.25 m.
        Assert.InRange(ship.GunLocal.Y, 1.2f, 1.3f);
        var toPlane = Vector3.Normalize(sky.Plane.Transform.Position - muzzle);
        // A dot product of 0.998 allows about 3.6° between the round's path and the line to the
        // plane.
        Assert.True(Vector3.Dot(Vector3.Normalize(round.velocity), toPlane) > 0.998f);
        Assert.Equal(ship.bulletSpeed, round.velocity.Length(), 1);
        // A burst of 1.4 s at 10 rounds a second, then 1.6 s of silence.
        sky.Frames(60 * 3 - 1);
        Assert.InRange(ship.ShotsFired, 14, 16);
        ship.Armed = false;
        int fired = ship.ShotsFired;
        sky.Frames(300);
        Assert.Equal(fired, ship.ShotsFired);
    }

    // Distance of the plane straight above the gun, and whether the gun fires at it.
    [Theory]
    [InlineData(1299f, true)]
    [InlineData(1302f, false)]
    public void The_gun_reaches_to_its_range_and_no_further(float distance, bool fires)
    {
        var sky = new Sky(new Vector3(0f, 3000f, 0f));
        var ship = Ship(sky, Vector3.Zero, 0f, 0f, 600f);
        // Measured from the gun and not from the ship's origin, since a metre or so matters
        // between 1299 and 1302.
        sky.Plane.Transform.Position = ship.Transform.TransformPoint(ship.GunLocal) + Vector3.UnitY * distance;
        ship.Armed = true;
        // Four seconds outlast a 3 s burst cycle, so silence cannot be just the pause.
        sky.Frames(60 * 4);
        Assert.Equal(fires, ship.ShotsFired > 0);
    }

    [Fact]
    public void A_crashed_target_is_left_alone_at_any_range()
    {
        var sky = new Sky(new Vector3(0f, 200f, 100f));
        var ship = Ship(sky, Vector3.Zero, 0f, 0f, 600f);
        ship.Armed = true;
        sky.Frames(30);
        Assert.True(ship.ShotsFired > 0, "never fired at a flying target");
        int fired = ship.ShotsFired;
        sky.Plane.Crash();
        // Ten seconds span more than three burst cycles, so a pause cannot explain an unchanged
        // count.
        sky.Frames(600);
        Assert.Equal(fired, ship.ShotsFired);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_fire_rate_of_zero_or_less_gives_one_shot_every_ten_seconds(float rate)
    {
        var sky = new Sky(new Vector3(0f, 800f, 300f));
        // A 100 s burst without pause keeps the burst cycle out of the 35 s run, leaving the fire
        // interval as the only limit.
        var ship = Ship(sky, Vector3.Zero, 0f, 0f, 600f, fireRate: rate, setup: s => { s.burstLength = 100f; s.burstPause = 0f; });
        Assert.Equal(10f, ship.FireInterval, 5);
        ship.Armed = true;
        ship.BurstClock = 0f;
        sky.Frames(60 * 35);
        // Shots fall at about 0, 10, 20 and 30 s.
        Assert.Equal(4, ship.ShotsFired);
    }
}
