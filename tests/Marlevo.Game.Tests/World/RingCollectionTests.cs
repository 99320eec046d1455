/*
 * Checks when RingField hands a ring to the player. Each test builds a RingWorld, adds rings,
 * moves the player and runs a frame; collection happens inside that frame and shows in ring.taken,
 * the Collected counters and the RingCollected event. The counters are indexed by RingKind in the
 * order copper, silver, gold. The last test adds a GameManager, whose Phase decides whether rings
 * can be taken.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.World;

namespace Marlevo.Game.Tests.World;

public class RingCollectionTests
{
    [Theory]
    [InlineData(26f, true)]
    [InlineData(26.01f, false)]
    [InlineData(0f, true)]
    public void Ring_is_taken_within_collect_radius_only(float distance, bool taken)
    {
        var w = new RingWorld();
        var ring = w.Field.Add(RingKind.Silver, new Vector3(100f, 200f, 300f), Vector3.UnitX);
        var kinds = new List<RingKind>();
        w.Field.RingCollected += kinds.Add;
        // The player sits straight below the centre while the ring faces along x, so the plain
        // distance to the centre decides, without any need to fly through the hole. A distance of
        // exactly 26 still counts.
        w.Player.Position = new Vector3(100f, 200f - distance, 300f);
        w.Frame();
        Assert.Equal(taken, ring.taken);
        Assert.Equal(!taken, ring.t.SceneObject.ActiveSelf);
        Assert.Equal(taken ? 1 : 0, w.Field.Collected[(int)RingKind.Silver]);
        Assert.Equal(taken ? [RingKind.Silver] : [], kinds);
    }

    [Fact]
    public void Three_rings_in_one_frame_raise_three_events_and_never_come_back()
    {
        var w = new RingWorld();
        w.Field.Add(RingKind.Gold, new Vector3(0f, 100f, 0f), Vector3.UnitZ);
        w.Field.Add(RingKind.Copper, new Vector3(20f, 100f, 0f), Vector3.UnitZ);
        w.Field.Add(RingKind.Gold, new Vector3(0f, 100f, 20f), Vector3.UnitZ);
        var far = w.Field.Add(RingKind.Silver, new Vector3(0f, 100f, 60f), Vector3.UnitZ);
        var kinds = new List<RingKind>();
        w.Field.RingCollected += kinds.Add;
        // The player is about 7 m from the first ring and 15.8 m from the next two, all within 26
        // m, but 55 m from the silver one.
        w.Player.Position = new Vector3(5f, 100f, 5f);
        w.Frame();
        // Events come in the order in which the rings were added, not by distance or kind.
        Assert.Equal([RingKind.Gold, RingKind.Copper, RingKind.Gold], kinds);
        Assert.Equal([1, 0, 2], w.Field.Collected);
        w.Frame();
        Assert.Equal(3, kinds.Count);
        // Taken rings stay in the list and in Total; only their taken flag and active state
        // change.
        Assert.Equal(4, w.Field.Rings.Count);
        Assert.False(far.taken);
        Assert.Equal([1, 1, 2], w.Field.Total);
    }

    [Fact]
    public void Without_player_nothing_is_taken()
    {
        var w = new RingWorld();
        // The ring lies at the origin, so a missing player must be skipped and not treated as
        // standing at zero.
        w.Field.Setup(null, null, null, null);
        var ring = w.Field.Add(RingKind.Gold, Vector3.Zero, Vector3.UnitZ);
        w.Frame();
        Assert.False(ring.taken);
    }

    static GameManager StartGame(RingWorld w)
    {
        new SceneObject("Float Plane").AddComponent<AirplaneController>();
        var gm = new SceneObject("Game").AddComponent<GameManager>();
        // One frame passes before the caller sets Phase, so that the manager is up and registered
        // as Instance first.
        w.Frame();
        Assert.Same(gm, GameManager.Instance);
        return gm;
    }

    [Theory]
    [InlineData(StagePhase.Ready, true)]
    [InlineData(StagePhase.Flying, true)]
    [InlineData(StagePhase.Transition, false)]
    [InlineData(StagePhase.Results, false)]
    [InlineData(StagePhase.Hangar, false)]
    [InlineData(StagePhase.Destroyed, false)]
    [InlineData(StagePhase.Final, false)]
    public void Rings_are_taken_only_in_the_flight_phases(StagePhase phase, bool taken)
    {
        var w = new RingWorld();
        var gm = StartGame(w);
        var ring = w.Field.Add(RingKind.Copper, new Vector3(0f, 300f, 0f), Vector3.UnitZ);
        // The player is placed exactly on the ring, so the phase alone can prevent the pickup.
        w.Player.Position = ring.t.Position;
        gm.Phase = phase;
        w.Frame();
        Assert.Equal(taken, ring.taken);
        Assert.Equal(taken ? 1 : 0, w.Field.Collected[0]);
    }
}
