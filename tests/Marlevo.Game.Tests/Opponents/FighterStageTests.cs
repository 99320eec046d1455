/*
 * Runs the main scene until the stage is ready, spawns fighters by direct calls, and reads back
 * where they start, how they circle and how they leave. The tests that use the scene get their own
 * fixture from Ready and advance it in frames, because flight and removal happen over time. The
 * model test at the end works without the scene: it makes a bare runtime current and calls
 * GameManager.AddModel on a box.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.World;

namespace Marlevo.Game.Tests.Opponents;

/// <summary>Fighters in the real main scene: how the game sends them, what they do over the plane floating at
/// the start, and how they leave when the stage ends.</summary>
public class FighterStageTests
{
    static GameFixture Ready()
    {
        var g = new GameFixture();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready, 10f), "stage never became ready");
        return g;
    }

    [Fact]
    public void A_fighter_is_sent_far_out_above_the_player_turned_towards_it_and_armed()
    {
        using var g = Ready();
        var p = g.Plane.Transform.Position;
        g.Game.SpawnEnemy();
        var f = Assert.Single(g.Game.Enemies);
        Assert.Equal("Enemy 1", f.name);
        var at = f.Transform.Position;
        // Only the horizontal distance is compared; the height has a rule of its own on the next
        // line.
        Assert.Equal(g.Game.enemySpawnDistance, new Vector2(at.X - p.X, at.Z - p.Z).Length(), 1);
        // The higher of two floors wins. Over water with the plane at 2 m, they are 250 m and 152
        // m, so the fighter starts at 250 m.
        Assert.Equal(MathF.Max(RingField.GroundHeight(at) + 250f, p.Y + 150f), at.Y, 2);
        // A dot product above 0.9999 allows the nose less than one degree off the line to the
        // player.
        Assert.True(Vector3.Dot(f.Transform.Forward, Vector3.Normalize(p - at)) > 0.9999f);
        Assert.Same(g.Plane, f.Target);
        Assert.Equal(1f / 3f, f.DamagePerRound, 5);
        Assert.Equal(0.1f, f.FireInterval, 5);
        g.Frames(1);
        Assert.Empty(f.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        // Fitted: its span, the larger of its two horizontal sizes, is the enemy size.
        var inv = Matrix4x4.CreateTranslation(-f.Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(f.Transform.Rotation));
        // The box starts as a point at the fighter's own origin. Each mesh is brought into the
        // fighter's frame by undoing position first and rotation second, so its heading cannot
        // widen the measured span.
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var r in f.Model!.SceneObject.GetComponentsInChildren<MeshRenderer>())
            box.Encapsulate(r.mesh!.bounds.Transformed(r.Transform.LocalToWorld * inv));
        Assert.Equal(g.Game.enemySize, MathF.Max(box.Size.X, box.Size.Z), 0);
    }

    [Fact]
    public void Over_the_plane_floating_at_the_start_fighters_circle_high_and_hold_fire()
    {
        using var g = Ready();
        Assert.True(g.Until(() => g.Plane.IsOnWater, 5f), "the plane does not float");
        g.Game.SpawnEnemy();
        var f = g.Game.Enemies[0];
        // Lets the approach from the spawn distance finish first, as it would otherwise count in
        // the extremes taken below.
        g.Frames(60 * 60);
        float lowest = float.PositiveInfinity, highest = 0f, farthest = 0f;
        for (int i = 0; i < 60 * 30; i++)
        {
            g.Frames(1);
            var d = f.Transform.Position - g.Plane.Transform.Position;
            lowest = MathF.Min(lowest, d.Y);
            highest = MathF.Max(highest, d.Y);
            farthest = MathF.Max(farthest, new Vector2(d.X, d.Z).Length());
        }
        Assert.Equal(StagePhase.Ready, g.Game.Phase);
        Assert.Equal(0, f.ShotsFired);
        Assert.Empty(g.Game.Bullets.Active);
        Assert.True(lowest > 250f && highest < 450f, $"{lowest}..{highest} m above the plane");
        Assert.True(farthest < 1200f, $"strayed {farthest} m");
        Assert.True(f.Bank < -20f, $"bank {f.Bank}: not turning right");
    }

    [Fact]
    public void When_the_stage_ends_every_fighter_retreats_and_is_dropped_once_gone()
    {
        using var g = Ready();
        g.Game.SpawnEnemy();
        g.Game.SpawnEnemy();
        g.Frames(60);
        g.Game.CompleteStage();
        // No frame runs after CompleteStage, so the retreat must be ordered within that call.
        Assert.All(g.Game.Enemies, e => Assert.True(e.Retreating));
        Assert.True(g.Until(() => g.Game.Enemies.Count == 0, 90f), "fighters still listed after 90 s");
        // An empty list is not enough: the scene objects must be gone as well.
        Assert.DoesNotContain(g.Runtime.Scenes.ActiveScene.Roots, o => o.name.StartsWith("Enemy ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bar is 2 long, so a size of 24 means a factor of 12 at either heading. Measured on world
    /// axes at 45 degrees it would span about 1.77 and get a factor near 13.6.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    public void A_model_is_fitted_to_its_size_on_its_own_axes_and_stripped_of_colliders(float heading)
    {
        new Runtime { ThrowOnCallbackError = true }.MakeCurrent();
        var parent = new SceneObject("Holder");
        parent.Transform.Rotation = MathX.Euler(0f, heading, 0f);
        var template = new ObjectTemplate("Bar", p =>
        {
            var o = Sky.BoxModel(new Vector3(0.5f, 0.5f, 2f)).Instantiate(p);
            o.AddComponent<BoxCollider>();
            return o;
        });
        var model = GameManager.AddModel(template, parent.Transform, 24f, horizontal: true);
        // BoxModel keeps its size in the local scale, so Z starts at 2 and dividing by 2 leaves
        // the fitting factor.
        Assert.Equal(12f, model.LocalScale.Z / 2f, 3);
        Assert.Same(parent.Transform, model.Parent);
        Assert.All(model.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.enabled));
    }
}
