/*
 * Checks the ships of a stage in the main scene, then the search for open water that places them.
 * The scene tests read the ships a fresh stage already has, or clear them and call SpawnShips
 * again after changing the terrain or the templates. The water tests need only a current runtime
 * and a terrain made from a height function, and draw many random spots because one good draw
 * proves little.
 */
using System.Numerics;
using Marlevo.Automation;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.Shared;
using Marlevo.World;

namespace Marlevo.Game.Tests.Opponents;

/// <summary>Ships in the real main scene: where the game places them, how they are armed, and that the next
/// stage clears them away.</summary>
public class ShipStageTests
{
    static GameFixture Ready()
    {
        var g = new GameFixture();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready, 10f), "stage never became ready");
        return g;
    }

    /// <summary>
    /// Measures a ship along its own axes by undoing its position and then its rotation, so the
    /// result does not depend on its heading. The box always includes the ship's origin, where it
    /// starts.
    /// </summary>
    static Bounds OwnBox(Transform ship)
    {
        var inv = Matrix4x4.CreateTranslation(-ship.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(ship.Rotation));
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var r in ship.SceneObject.GetComponentsInChildren<MeshRenderer>())
            box.Encapsulate(r.mesh!.bounds.Transformed(r.Transform.LocalToWorld * inv));
        return box;
    }

    /// <summary>Makes a terrain of the given height everywhere over the playing area the one that counts.</summary>
    static void FloodWithLand(float height)
    {
        const int res = 65;
        var h = new float[res * res];
        Array.Fill(h, height);
        var land = new SceneObject("Land");
        // The terrain is 12000 m wide, so this corner centres it on the origin and it reaches 6000
        // m each way.
        land.Transform.Position = new Vector3(-6000f, 0f, -6000f);
        Stage.TerrainOverride = land.AddComponent<Terrain>(t => t.data = new TerrainData(res, 12000f, 12000f, h));
    }

    [Fact]
    public void Each_stage_puts_two_warships_and_two_gunboats_on_open_water_far_out_and_the_next_stage_replaces_them()
    {
        using var g = Ready();
        // Copied into a list of its own so that these same ships can still be examined after the
        // next stage has replaced them.
        var ships = g.Game.Ships.ToList();
        Assert.Equal(["Warship", "Warship", "Gunboat", "Gunboat"], ships.Select(s => s.name));
        g.Frames(1);
        foreach (var s in ships)
        {
            bool warship = s.name == "Warship";
            var p = s.Transform.Position;
            // A ground height of exactly 0 is how these tests recognise water.
            Assert.Equal(0f, RingField.GroundHeight(p));
            Assert.True(new Vector2(p.X, p.Z).Length() >= 900f, $"{s.name} at {p}");
            Assert.Equal(warship ? 6f : 10f, s.speed);
            Assert.Equal(warship ? 600f : 250f, s.turnRadius);
            Assert.Same(g.Plane, s.Target);
            Assert.Equal(g.Game.DamagePerRound, s.DamagePerRound, 6);
            Assert.Equal(0.1f, s.FireInterval, 5);
            // The stage is still in its ready phase here; arming comes only after take-off.
            Assert.False(s.Armed);
            Assert.Empty(s.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
            var box = OwnBox(s.Transform);
            Assert.Equal(warship ? g.Game.warshipSize : g.Game.boatSize, MathF.Max(box.Size.X, box.Size.Z), 0);
            // The gun is on top of the model: the mast head.
            Assert.True(s.GunLocal.Y > (warship ? 25f : 8f), $"{s.name}'s gun at {s.GunLocal}");
        }
        g.Game.BeginStage();
        // One frame lets the removal of the old ships take effect before the scene's roots are
        // counted.
        g.Frames(1);
        Assert.All(ships, s => Assert.False(s.Exists));
        Assert.Equal(4, g.Game.Ships.Count);
        // Counting the roots as well as the list shows that the old ships left the scene and were
        // not merely forgotten.
        Assert.Equal(4, g.Runtime.Scenes.ActiveScene.Roots.Count(o => o.name is "Warship" or "Gunboat"));
    }

    [Fact]
    public void Ships_arm_only_once_the_fighters_are_due_and_disarm_when_the_stage_ends()
    {
        using var g = Ready();
        // Set before take-off, so that the scripted flight reaches the arming time soon.
        g.Game.enemyArrivalDelay = 6f;
        var pilot = new ScriptedPilot { Land = false };
        Assert.All(g.Game.Ships, s => Assert.False(s.Armed));
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Flying, 60f, pilot), "no take-off");
        g.Frames(1);
        Assert.True(g.Game.TimeSinceTakeoff < 6f);
        Assert.All(g.Game.Ships, s => Assert.False(s.Armed));
        Assert.True(g.Until(() => g.Game.TimeSinceTakeoff >= 6f, 10f, pilot));
        // Until stops as soon as the time is reached; one more frame gives the ships a chance to
        // react to it.
        g.Frames(1);
        Assert.All(g.Game.Ships, s => Assert.True(s.Armed));
        g.Game.CompleteStage();
        g.Frames(1);
        Assert.All(g.Game.Ships, s => Assert.False(s.Armed));
    }

    [Fact]
    public void On_a_map_all_land_the_ships_go_to_the_fallback_spot_side_by_side_clear_of_each_other()
    {
        using var g = Ready();
        // The land must be in place before SpawnShips, since the search reads the ground height.
        // At 20 m everywhere no spot can pass as water.
        FloodWithLand(20f);
        g.Game.ClearEnemies();
        g.Game.SpawnShips();
        var ships = g.Game.Ships;
        Assert.Equal(4, ships.Count);
        float spacing = MathF.Max(g.Game.warshipSize, g.Game.boatSize) + 50f;
        // Y is replaced by 0 so that only the horizontal place is compared. The first ship takes
        // the fallback spot itself and the others are moved aside from it.
        Assert.Equal(GameManager.WaterSpotFallback, new Vector3(ships[0].Transform.Position.X, 0f, ships[0].Transform.Position.Z));
        for (int a = 0; a < ships.Count; a++)
        {
            Assert.Equal(900f, ships[a].Transform.Position.Z, 0);
            // Starting at a + 1 compares each pair once, six pairs for four ships, so ships of
            // different kinds are kept apart too.
            for (int b = a + 1; b < ships.Count; b++)
            {
                float gap = Vector3.Distance(ships[a].Transform.Position, ships[b].Transform.Position);
                Assert.True(gap >= spacing - 1f, $"ships {a} and {b} {gap} m apart");
            }
        }
    }

    [Fact]
    public void An_empty_template_slot_is_skipped_and_missing_templates_leave_that_kind_out()
    {
        using var g = Ready();
        g.Game.ClearEnemies();
        // The array has one entry and it is null, which must neither throw nor stop the warships
        // from being placed.
        g.Game.boatTemplates = [null];
        g.Game.SpawnShips();
        Assert.Equal(["Warship", "Warship"], g.Game.Ships.Select(s => s.name));
        g.Game.ClearEnemies();
        // An empty array is the other case: there is no template to choose from, so no warship
        // appears.
        g.Game.warshipTemplates = [];
        g.Game.SpawnShips();
        g.Frames(1);
        Assert.Empty(g.Game.Ships);
        Assert.DoesNotContain(g.Runtime.Scenes.ActiveScene.Roots, o => o.name is "Warship" or "Gunboat");
    }
}

/// <summary>The search for open water on maps made for it.</summary>
public class WaterSpotTests
{
    [Fact]
    public void An_islet_inside_the_ring_of_probes_does_not_let_a_ship_start_on_land()
    {
        new Runtime { ThrowOnCallbackError = true }.MakeCurrent();
        // Islets of 60 m radius every 500 m: a point on one has open water at all eight probes 400 m out.
        EnemyShipTests.Land((x, z) =>
        {
            // The offset to the nearest islet centre on a 500 m grid: x = 530 rounds to 500 and
            // gives 30.
            float dx = x - MathF.Round(x / 500f) * 500f, dz = z - MathF.Round(z / 500f) * 500f;
            return MathF.Sqrt(dx * dx + dz * dz) < 60f ? 8f : 0f;
        }, 4000f, 8f);
        // From an islet's centre the next centres are at least 500 m away, so probes 400 m out
        // stay 100 m or more from them, beyond the 60 m radius. Only a check of the spot itself
        // can reject it.
        for (int i = 0; i < 400; i++)
        {
            var p = GameManager.RandomWaterSpot(1500f, 200f);
            Assert.Equal(0f, p.Y);
            Assert.True(RingField.GroundHeight(p) <= 0f, $"placed on an islet at {p}");
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 1500f, 4000f);
        }
    }

    [Fact]
    public void With_no_open_ring_anywhere_the_search_settles_for_any_water_nearer_in()
    {
        new Runtime { ThrowOnCallbackError = true }.MakeCurrent();
        // Stripes of land 50 m wide every 250 m: no point has water all round it 400 m out.
        EnemyShipTests.Land((x, _) => MathF.Abs(x - MathF.Round(x / 250f) * 250f) < 25f ? 5f : 0f, 4000f, 8f);
        // At x = 260 the nearest stripe centre is 250, 10 m away, so it is land; x = 300 is 50 m
        // away and is water.
        for (int i = 0; i < 100; i++)
        {
            var p = GameManager.RandomWaterSpot(1500f, 400f);
            Assert.NotEqual(GameManager.WaterSpotFallback, p);
            Assert.Equal(0f, RingField.GroundHeight(p));
            // The stripes run along Z, so water at the spot means water 120 m further along Z as
            // well.
            Assert.Equal(0f, RingField.GroundHeight(p + new Vector3(0f, 0f, 120f)));
            // The distance asked for was 1500 m, but the relaxed search may come in as far as 900
            // m.
            Assert.True(new Vector2(p.X, p.Z).Length() >= 900f);
        }
    }
}
