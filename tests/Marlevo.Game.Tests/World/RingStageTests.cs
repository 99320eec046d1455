/*
 * Checks ring layout, stage payment and ring materials through a running game manager. StartGame
 * builds a runtime, a plane and a manager and runs one frame, after which the manager's ring field
 * is filled and the stage is Ready. The layout test compares that field with a second one
 * generated directly from the expected seed, so it pins the seed formula as well as the ring
 * counts. The payment test moves the plane from ring to ring and then completes the stage.
 */
using System.Numerics;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

/// <summary>The ring field as the game controller runs it: created with the plane, regenerated at every stage,
/// paid out when a stage completes.</summary>
public class RingStageTests
{
    static (Runtime rt, GameManager gm, AirplaneController plane) StartGame()
    {
        // With this flag set, an exception inside a component callback fails the test instead of
        // passing unnoticed.
        var rt = new Runtime { ThrowOnCallbackError = true };
        var plane = new SceneObject("Float Plane").AddComponent<AirplaneController>();
        var gmObject = new SceneObject("Game");
        var gm = gmObject.AddComponent<GameManager>();
        rt.Frame(1f / 60f);
        return (rt, gm, plane);
    }

    /// <summary>
    /// Copies the positions in list order, so a comparison checks the order of placement too, and a
    /// saved layout survives a later regeneration.
    /// </summary>
    static List<Vector3> Layout(RingField f) => f.Rings.Select(r => r.t.Position).ToList();

    [Fact]
    public void Each_stage_lays_out_the_default_request_from_its_seed()
    {
        var (rt, gm, plane) = StartGame();
        var rings = gm.Rings;
        Assert.Equal("Collectible Rings", rings.SceneObject.name);
        Assert.Same(plane.Transform, rings.Player);
        Assert.Equal(189, rings.Torus!.VertexCount);
        Assert.Equal(StagePhase.Ready, gm.Phase);
        Assert.Equal([300, 60, 40], rings.Total);
        var first = Layout(rings);

        // A field of its own given the first stage's seed lays out the same rings.
        var own = new SceneObject("Other Rings").AddComponent<RingField>();
        // Materials and player can be null here because only positions are compared.
        own.Setup(null, null, null, null);
        // The seed comes to 7932; the retry below expects 7963, which is 31 more.
        own.Generate(1 * 7919 + 13, 300, 60, 40);
        Assert.Equal(first, Layout(own));

        // A retry gets the next seed and a fresh field; the old rings are gone after the frame.
        var old = rings.Rings.ToList();
        gm.BeginStage();
        rt.Frame(1f / 60f);
        Assert.NotEqual(first, Layout(rings));
        own.Generate(1 * 7919 + 31 + 13, 300, 60, 40);
        Assert.Equal(Layout(own), Layout(rings));
        Assert.All(old, r => Assert.False(r.t.SceneObject.Exists));
    }

    [Fact]
    public void Completed_stage_pays_for_the_rings_taken()
    {
        var (rt, gm, plane) = StartGame();
        int coins = gm.Coins;
        var byKind = gm.Rings.Rings.GroupBy(r => r.kind).ToDictionary(g => g.Key, g => g.ToList());
        // Two gold, one silver and three copper rings, which Collected reports in the order
        // copper, silver, gold: 3, 1, 2.
        var take = byKind[RingKind.Gold].Take(2).Concat(byKind[RingKind.Silver].Take(1)).Concat(byKind[RingKind.Copper].Take(3));
        foreach (var r in take)
        {
            // One frame per jump lets the field notice the plane; the exact counts below also
            // require that no neighbouring ring is taken.
            plane.Transform.Position = r.t.Position;
            rt.Frame(1f / 60f);
        }
        Assert.Equal([3, 1, 2], gm.Rings.Collected);
        gm.CompleteStage();
        Assert.Equal(2 * gm.goldValue + 1 * gm.silverValue + 3 * gm.copperValue, gm.EarnedCoins);
        Assert.Equal(coins + gm.EarnedCoins, gm.Coins);
    }

    [Fact]
    public void Ring_materials_carry_the_shine_properties_the_glints_raise()
    {
        foreach (var kind in Enum.GetValues<RingKind>())
        {
            var m = RingMaterials.For(kind);
            Assert.Equal(ShaderNames.Ring, m.shader);
            Assert.True(m.HasFloat("_Smoothness") && m.HasFloat("_Metallic") && m.HasColor("_EmissionColor"));
            Assert.InRange(m.GetFloat("_Smoothness"), 0f, 0.9f);
            // A second call must give a separate material, so that raising the shine on one leaves
            // the other as it was.
            Assert.NotSame(m, RingMaterials.For(kind));
        }
        Assert.NotEqual(RingMaterials.Gold().color, RingMaterials.Silver().color);
        Assert.NotEqual(RingMaterials.Copper().color, RingMaterials.Gold().color);
    }
}
