/*
 * Tests the rounds that fighters shoot: their flight, what ends them, the damage they do and the
 * pool of tracers that shows them. A Sky supplies the plane, its hull, the Bullets and a clock of
 * 1/60 s a frame. A test calls Fire with a position, velocity and damage, runs frames, and reads
 * Active, Pooled and the hull. Rounds fly at 650 m/s and live 2.5 s, and the frame counts and
 * distances used here follow from those two numbers. A tracer goes back to the pool when its round
 * ends.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Opponents;
using Marlevo.World;

namespace Marlevo.Game.Tests.Opponents;

public class BulletsTests
{
    /// <summary>
    /// A third of a point, so one hit leaves 99.667 and a round counted twice would leave 99.333.
    /// </summary>
    const float Damage = 1f / 3f;

    [Theory]
    [InlineData(0)] // fuselage
    [InlineData(1)] // wing
    [InlineData(2)] // left float
    [InlineData(3)] // right float
    public void A_round_that_meets_a_collider_of_the_plane_takes_its_damage_once_and_ends(int box)
    {
        var sky = new Sky(new Vector3(0f, 300f, 0f));
        // The index follows the order in which FloatPlaneModel lists its boxes, so a change of
        // that order changes what the rows test.
        var (center, _) = FloatPlaneModel.ColliderBoxes()[box];
        // The box centre is local to the plane, while Fire wants world positions.
        var aim = sky.Plane.Transform.TransformPoint(center);
        // From 400 m out to the side, level with the part.
        var from = aim + new Vector3(400f, 0f, 0f);
        if (box == 2) from = aim + new Vector3(-400f, 0f, 0f); // the left float from the left
        sky.Bullets.Fire(from, Vector3.Normalize(aim - from) * 650f, Damage);
        Assert.Single(sky.Bullets.Active);

        // The round needs 400 / 650 = 0.62 s to arrive, about 37 frames. The rest of the two
        // seconds would expose a second hit.
        sky.Frames(120);
        Assert.Equal(100f - Damage, sky.Hull.Value, 5);
        Assert.True(sky.Hull.LastHitTime > 0f);
        Assert.Empty(sky.Bullets.Active);
        // The tracer has to be back in the pool, or each hit would use one up.
        Assert.Equal(1, sky.Bullets.Pooled);
    }

    [Fact]
    public void A_round_that_misses_flies_its_full_life_then_disappears_without_effect()
    {
        var sky = new Sky(new Vector3(0f, 300f, 0f));
        var start = new Vector3(0f, 300f, 100f);
        sky.Bullets.Fire(start, new Vector3(0f, 0f, 650f), Damage);
        sky.Frames(147); // 2.45 s
        var r = Assert.Single(sky.Bullets.Active);
        // Expected z is 100 + 650 × 2.45 = 1692.5 m, so the round keeps its speed right up to the
        // end of its life.
        Assert.Equal(start.Z + 650f * 147 * Sky.Dt, r.t.Position.Z, 1);
        Assert.True(r.t.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.IsVisible);
        sky.Frames(6); // 2.55 s
        Assert.Empty(sky.Bullets.Active);
        Assert.Equal(100f, sky.Hull.Value);
        // The pooled tracer keeps its renderer and has to be hidden, or it would hang in the air
        // where the round ended.
        Assert.DoesNotContain(sky.Rt.Render.Renderers, x => x.name == "Tracer" && x.IsVisible);
    }

    [Fact]
    public void A_round_stops_on_anything_solid_without_hurting_the_hull()
    {
        var sky = new Sky(new Vector3(0f, 300f, 0f));
        var rock = new SceneObject("Rock");
        rock.Transform.Position = new Vector3(0f, 50f, 300f);
        rock.AddComponent<BoxCollider>(c => c.size = new Vector3(40f, 40f, 40f));
        // Straight at the rock, with the plane far behind it.
        sky.Plane.Transform.Position = new Vector3(0f, 50f, 900f);
        sky.Bullets.Fire(new Vector3(0f, 50f, 0f), new Vector3(0f, 0f, 650f), Damage);
        // The near face of the rock is at z = 280, about 26 frames away.
        sky.Frames(30);
        Assert.Empty(sky.Bullets.Active);
        Assert.Equal(100f, sky.Hull.Value);
        // −10 is the value the hull starts with, so this shows that no hit was recorded at all,
        // not even one without damage.
        Assert.Equal(-10f, sky.Hull.LastHitTime);
    }

    [Fact]
    public void A_round_that_reaches_the_sea_stops_at_the_surface()
    {
        var sky = new Sky(new Vector3(0f, 300f, 0f));
        var ocean = new SceneObject("Ocean").AddComponent<OceanWaves>();
        sky.Frames(1);
        // Down at 30° from 60 m: meets the water about 104 m ahead.
        var v = new Vector3(0f, -MathF.Sin(30f * MathX.Deg2Rad), MathF.Cos(30f * MathX.Deg2Rad)) * 650f;
        sky.Bullets.Fire(new Vector3(0f, 60f, -1000f), v, Damage);
        float lowest = float.PositiveInfinity;
        // The position is read before each frame runs, so the last reading is where the tracer was
        // last shown. The water is 120 m along the path, about 11 frames, and the limit of 30
        // keeps a round that never stops from looping on.
        for (int i = 0; i < 30 && sky.Bullets.Active.Count > 0; i++)
        {
            var p = sky.Bullets.Active[0].t.Position;
            lowest = MathF.Min(lowest, p.Y - ocean.GetHeight(p));
            sky.Frames(1);
        }
        Assert.Empty(sky.Bullets.Active);
        // It never showed under the water, and it went down to within one frame's drop of it.
        Assert.True(lowest >= 0f, $"shown {lowest} m under the sea");
        // In one frame the round sinks 650 / 60 × 0.5 = 5.4 m. The extra 2 m allow for the waves.
        Assert.True(lowest < 650f * Sky.Dt * 0.5f + 2f, $"stopped {lowest} m above the sea");
        Assert.True(sky.Rt.Render.Renderers.OfType<Engine.Particles.ParticleEmitter>()
            .Any(e => e.name == "TracerSpray" && e.ParticleCount > 0), "no spray where it met the water");
    }

    [Fact]
    public void A_round_that_reaches_ground_without_a_collider_stops_there()
    {
        var sky = new Sky(new Vector3(0f, 300f, 3000f));
        // A flat plateau 100 m high over the whole area, with no collider of its own.
        var islands = new SceneObject("Islands");
        // Moves the 4000 m square so that its middle lies at the origin, under the path of the
        // round.
        islands.Transform.Position = new Vector3(-2000f, 0f, -2000f);
        var heights = new float[401 * 401];
        Array.Fill(heights, 100f);
        islands.AddComponent<Terrain>().data = new TerrainData(401, 4000f, 4000f, heights);
        // Confirms the plateau is what the ground lookup finds; otherwise the round could not be
        // expected to stop at 100 m.
        Assert.Equal(100f, RingField.GroundHeight(Vector3.Zero), 3);
        // The round sinks 1 m for each 3 m forward. It has 30 m to fall, about 95 m along the
        // path, which takes 9 frames.
        sky.Bullets.Fire(new Vector3(0f, 130f, 0f), Vector3.Normalize(new Vector3(0f, -1f, 3f)) * 650f, Damage);
        sky.Frames(20);
        Assert.Empty(sky.Bullets.Active);
    }

    [Fact]
    public void One_long_frame_still_catches_the_plane_anywhere_on_the_path_it_covers()
    {
        var sky = new Sky(new Vector3(0f, 300f, 0f));
        // 200 m short of the plane's wing; one frame of a third of a second covers 216 m.
        sky.Bullets.Fire(new Vector3(0f, 301.42f, -200f), new Vector3(0f, 0f, 650f), Damage);
        sky.Frames(1, 1f / 3f);
        Assert.Empty(sky.Bullets.Active);
        Assert.Equal(100f - Damage, sky.Hull.Value, 5);
    }

    [Theory]
    [InlineData(50f, true)]   // inside the 0.17 s of life it had left
    [InlineData(150f, false)] // beyond it, though inside the whole frame's step
    public void A_frame_longer_than_the_remaining_life_tests_the_path_it_had_left(float gap, bool hits)
    {
        // The plane is kept 5000 m below while the round uses up its life, and is put in the path
        // just before the last frame.
        var sky = new Sky(new Vector3(0f, -5000f, 0f));
        sky.Bullets.Fire(new Vector3(0f, 300f, 0f), new Vector3(0f, 0f, 650f), Damage);
        sky.Frames(7, 1f / 3f); // 2 1/3 s: 1/6 s of life left
        var r = Assert.Single(sky.Bullets.Active);
        var at = r.t.Position;
        // Lowering the plane by 1.42 m puts its wing at the height of the round. With 1/6 s left
        // the round reaches 650 / 6 = 108 m, so 50 m is hit and 150 m is not, although a full step
        // would cover 217 m.
        sky.Plane.Transform.Position = at + new Vector3(0f, -1.42f, gap + 1f);
        sky.Frames(1, 1f / 3f);
        // Holds for both rows: the round ended either on the plane or by its age.
        Assert.Empty(sky.Bullets.Active);
        Assert.Equal(hits ? 100f - Damage : 100f, sky.Hull.Value, 5);
    }

    [Theory]
    [InlineData(0f, 650f, 0f)]
    [InlineData(0f, -650f, 0f)]
    [InlineData(1e-4f, 650f, 0f)]
    [InlineData(-3e-6f, -650f, 2e-6f)]
    [InlineData(0f, 0f, 0f)]
    public void Rounds_fired_straight_up_or_down_or_standing_still_keep_a_sound_orientation(float x, float y, float z)
    {
        var sky = new Sky(new Vector3(5000f, 300f, 0f));
        var v = new Vector3(x, y, z);
        sky.Bullets.Fire(new Vector3(0f, 1000f, 0f), v, Damage);
        sky.Frames(10);
        var r = Assert.Single(sky.Bullets.Active);
        var q = r.t.Rotation;
        // A look rotation is undefined when the direction is parallel to the up axis or has no
        // length, and the usual result is NaN, which would then spread through the transform.
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{q}");
        Assert.True(float.IsFinite(r.t.Position.Length()));
        if (v != Vector3.Zero) Assert.True(Vector3.Dot(r.t.Forward, Vector3.Normalize(v)) > 0.9999f, $"{r.t.Forward}");
        else Assert.Equal(new Vector3(0f, 1000f, 0f), r.t.Position);
    }

    [Fact]
    public void The_pool_makes_one_tracer_for_the_first_round_and_reuses_it_for_the_next()
    {
        var sky = new Sky(new Vector3(0f, 300f, 0f));
        // Counts the tracer objects that really hang under the "Bullets" root, as a check
        // independent of TracerCount.
        int Tracers() => sky.Rt.Scenes.ActiveScene.Roots.Single(o => o.name == "Bullets").Transform.Children.Count(c => c.name == "Tracer");
        sky.Bullets.Fire(new Vector3(0f, 1000f, 0f), new Vector3(650f, 0f, 0f), Damage);
        Assert.Equal(1, Tracers());
        var first = sky.Bullets.Active[0].t;
        Assert.Equal(Bullets.TracerScale, first.LocalScale);
        // 160 frames are 2.67 s, just past the life of a round, so the tracer is free again.
        sky.Frames(160);
        Assert.Empty(sky.Bullets.Active);
        sky.Bullets.Fire(new Vector3(0f, 1000f, 0f), new Vector3(650f, 0f, 0f), Damage);
        Assert.Same(first, sky.Bullets.Active[0].t);
        Assert.Equal(1, Tracers());
        Assert.Equal(1, sky.Bullets.TracerCount);
    }

    [Fact]
    public void A_full_pool_makes_room_by_ending_the_oldest_round()
    {
        var sky = new Sky(new Vector3(0f, 300f, 0f));
        sky.Bullets.maxRounds = 4;
        for (int i = 1; i <= 6; i++)
        {
            // The damage doubles as a serial number, so the check below can tell which rounds are
            // left.
            sky.Bullets.Fire(new Vector3(0f, 1000f, 0f), new Vector3(650f, 0f, 0f), i);
            sky.Frames(1);
        }
        Assert.Equal(4, sky.Bullets.Active.Count);
        // Rounds 1 and 2 made room for 5 and 6, and Active keeps the order of firing.
        Assert.Equal([3f, 4f, 5f, 6f], sky.Bullets.Active.Select(r => r.damage));
        Assert.Equal(4, sky.Bullets.TracerCount);
        // A recycled tracer must have left its old round, or two rounds would move the same
        // transform.
        Assert.Equal(4, sky.Bullets.Active.Select(r => r.t).Distinct().Count());
    }

    [Fact]
    public void Clear_ends_every_round_in_flight_and_hurts_nothing()
    {
        var sky = new Sky(new Vector3(0f, 300f, 0f));
        for (int i = 0; i < 5; i++)
            sky.Bullets.Fire(new Vector3(400f, 301.42f, 0.3f + i * 0.1f), new Vector3(-650f, 0f, 0f), Damage);
        sky.Bullets.Clear();
        // Enough time for the rounds to cover 650 m, well past the plane 400 m away, had they
        // still been flying.
        sky.Frames(60);
        Assert.Empty(sky.Bullets.Active);
        Assert.Equal(5, sky.Bullets.Pooled);
        Assert.Equal(100f, sky.Hull.Value);
        Assert.DoesNotContain(sky.Rt.Render.Renderers, r => r.name == "Tracer" && r.IsVisible);
    }

    [Theory]
    [InlineData(StagePhase.Ready, true)]
    [InlineData(StagePhase.Flying, true)]
    [InlineData(StagePhase.Results, false)]
    [InlineData(StagePhase.Destroyed, false)]
    [InlineData(StagePhase.Hangar, false)]
    public void Rounds_still_in_the_air_when_the_stage_ends_spare_the_plane(StagePhase phase, bool hurts)
    {
        var stage = new FixedStage(StagePhase.Flying);
        var sky = new Sky(new Vector3(0f, 300f, 0f), stage: stage);
        sky.Bullets.Fire(new Vector3(400f, 301.42f, 0.3f), new Vector3(-650f, 0f, 0f), Damage);
        sky.Frames(1);
        // The phase changes while the round is on its way, so it has to be looked at when the
        // round arrives and not when it was fired.
        stage.Phase = phase;
        sky.Frames(60);
        // Only about one second has passed, so the round did not end by age, even in the phases
        // that spare the plane.
        Assert.Empty(sky.Bullets.Active);
        Assert.Equal(hurts ? 100f - Damage : 100f, sky.Hull.Value, 5);
    }

    [Fact]
    public void Steady_fire_makes_no_new_tracers_once_the_pool_has_grown()
    {
        var sky = new Sky(new Vector3(0f, -5000f, 0f));
        // Ten rounds a second for five seconds: 25 in the air at most.
        for (int frame = 0; frame < 300; frame++)
        {
            if (frame % 6 == 0) sky.Bullets.Fire(new Vector3(0f, 500f, 0f), new Vector3(0f, 0f, 650f), Damage);
            sky.Frames(1);
        }
        int made = sky.Bullets.TracerCount;
        // Ten a second for 2.5 s makes 25. One more is allowed for a round that lasts a frame past
        // its life.
        Assert.InRange(made, 25, 26);
        for (int frame = 0; frame < 600; frame++)
        {
            if (frame % 6 == 0) sky.Bullets.Fire(new Vector3(0f, 500f, 0f), new Vector3(0f, 0f, 650f), Damage);
            sky.Frames(1);
        }
        Assert.Equal(made, sky.Bullets.TracerCount);
    }
}
