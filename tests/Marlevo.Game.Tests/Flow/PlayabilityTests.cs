using Marlevo.Content;
using Marlevo.Flow;

namespace Marlevo.Game.Tests.Flow;

public class PlayabilityTests
{
    [Fact]
    public void ScriptedPilotTakesOffFliesTheCircuitAndLands()
    {
        using var g = new GameFixture();
        var pilot = new ScriptedPilot();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready, 10f), "stage never became ready");
        g.Frames(120);
        Assert.Equal(StagePhase.Ready, g.Game.Phase);
        Assert.True(g.Plane.IsOnWater, $"plane does not float at the start: {Describe(g, pilot)}");
        float water = Marlevo.World.OceanWaves.Instance!.GetHeight(g.Plane.Transform.Position);
        Assert.InRange(g.Plane.Altitude - water, 0.3f, 1.6f);

        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Flying, 60f, pilot), $"no take-off: {Describe(g, pilot)}");
        Assert.True(g.Until(() => pilot.Current == ScriptedPilot.Stage.Approach || g.Game.Phase != StagePhase.Flying, 240f, pilot),
            $"circuit not flown: {Describe(g, pilot)}");
        Assert.Equal(StagePhase.Flying, g.Game.Phase);
        Assert.True(g.Until(() => g.Game.Phase != StagePhase.Flying, 120f, pilot), $"no landing: {Describe(g, pilot)}");
        Assert.Equal(StagePhase.Results, g.Game.Phase);
        Assert.False(g.Plane.IsCrashed);
    }

    static string Describe(GameFixture g, ScriptedPilot p)
    {
        var b = g.Plane.Body!;
        return $"phase {g.Game.Phase}, pilot {p.Current} leg {p.LegIndex}, pos {b.Position}, v {b.velocity} ({g.Plane.Speed:F1} m/s), " +
               $"throttle {g.Plane.Throttle:F2}, crashed {g.Plane.IsCrashed}, onWater {g.Plane.IsOnWater}, t {g.Runtime.Time.Time:F1}";
    }
}
