/*
 * Two end-to-end flights of the whole game with a ScriptedPilot at the controls. GameFixture.Until
 * runs frames, letting the pilot steer when one is passed, until its condition holds or the time
 * limit in seconds runs out. Each test first waits for Ready without a pilot, then checks the
 * phase after every leg, so a failure names the leg that went wrong.
 */
using Marlevo.Automation;
using Marlevo.Flow;

namespace Marlevo.Game.Tests.Flow;

public class PlayabilityTests
{
    [Fact]
    public void Scripted_pilot_takes_off_flies_the_circuit_and_lands()
    {
        using var g = new GameFixture();
        var pilot = new ScriptedPilot();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready, 10f), "stage never became ready");
        g.Frames(120);
        Assert.Equal(StagePhase.Ready, g.Game.Phase);
        Assert.True(g.Plane.IsOnWater, $"plane does not float at the start: {Describe(g, pilot)}");
        // The sea is sampled under the plane itself because waves make its level vary; the range
        // is thus the plane's height above the local surface.
        float water = Marlevo.World.OceanWaves.Instance!.GetHeight(g.Plane.Transform.Position);
        Assert.InRange(g.Plane.Altitude - water, 0.3f, 1.6f);

        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Flying, 60f, pilot), $"no take-off: {Describe(g, pilot)}");
        // Leaving Flying also ends the wait, so a crash does not use up the 240 s; the phase check
        // that follows tells a crash from a flown circuit.
        Assert.True(g.Until(() => pilot.Current == ScriptedPilot.Stage.Approach || g.Game.Phase != StagePhase.Flying, 240f, pilot),
            $"circuit not flown: {Describe(g, pilot)}");
        Assert.Equal(StagePhase.Flying, g.Game.Phase);
        Assert.True(g.Until(() => g.Game.Phase != StagePhase.Flying, 120f, pilot), $"no landing: {Describe(g, pilot)}");
        Assert.Equal(StagePhase.Results, g.Game.Phase);
        Assert.False(g.Plane.IsCrashed);
    }

    [Fact]
    public void Scripted_pilot_flies_through_a_ring_and_the_counters_show_it()
    {
        using var g = new GameFixture();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready, 10f));
        var rings = g.Game.Rings;
        // The ring nearest the start whose straight run-in is clear of the hills.
        var target = rings.Rings
            .Where(r => ScriptedPilot.RunIsClear(r.t.Position, r.t.Forward, 60f))
            .OrderBy(r => new System.Numerics.Vector2(r.t.Position.X, r.t.Position.Z).Length())
            .First();
        var pilot = new ScriptedPilot { Land = false, Course = ScriptedPilot.CourseThrough(target.t.Position, target.t.Forward) };
        var seen = new List<RingKind>();
        rings.RingCollected += seen.Add;
        Assert.True(g.Until(() => target.taken || pilot.LegIndex >= 3 || g.Game.Phase is StagePhase.Destroyed, 300f, pilot),
            $"ring at {target.t.Position} not reached: {Describe(g, pilot)}");
        Assert.True(target.taken, $"flew past the ring at {target.t.Position}: {Describe(g, pilot)}");
        Assert.Equal(StagePhase.Flying, g.Game.Phase);
        // Other rings may be hit on the way, so the total is only bounded from below, while the
        // events must match it exactly.
        int collected = rings.Collected.Sum();
        Assert.True(collected >= 1);
        Assert.Equal(collected, seen.Count);
        Assert.True(rings.Collected[(int)target.kind] >= 1);
    }

    /// <summary>
    /// Arguments are evaluated in order, so this text is built after Until has returned and shows
    /// where the wait ended.
    /// </summary>
    static string Describe(GameFixture g, ScriptedPilot p)
    {
        var b = g.Plane.Body!;
        return $"phase {g.Game.Phase}, pilot {p.Current} leg {p.LegIndex}, pos {b.Position}, v {b.velocity} ({g.Plane.Speed:F1} m/s), " +
               $"throttle {g.Plane.Throttle:F2}, crashed {g.Plane.IsCrashed}, onWater {g.Plane.IsOnWater}, t {g.Runtime.Time.Time:F1}";
    }
}
