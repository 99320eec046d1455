using Marlevo.Automation;
using Marlevo.Flow;
using Marlevo.Opponents;

namespace Marlevo.Game.Tests.Flow;

/// <summary>A whole stage of level 2 with everything the game sends: ships, balloons, zeppelins and fighters.</summary>
public class FullStageTests
{
    [Fact]
    public void Fighters_arrive_on_schedule_retreat_at_the_landing_and_the_next_stage_starts_clear()
    {
        using var g = new GameFixture(p => p.SetInt(GameManager.StageKey, 2));
        Assert.True(g.UntilRealTime(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, GameFixture.LoadSeconds));
        var gm = g.Game;
        Assert.Equal(2, gm.Level);
        Assert.Equal(gm.warshipCount + gm.boatCount, gm.Ships.Count);
        Assert.NotEmpty(gm.Ships);

        // Fly the circuit and note when each fighter arrives, measured from take-off.
        var pilot = new ScriptedPilot();
        var arrivals = new List<float>();
        var seen = new HashSet<EnemyPlane>();
        bool Watch()
        {
            foreach (var e in gm.Enemies)
                if (seen.Add(e)) arrivals.Add(gm.TimeSinceTakeoff);
            return gm.Phase is StagePhase.Results or StagePhase.Destroyed;
        }
        Assert.True(g.Until(Watch, 600f, pilot), $"the stage did not end; phase {gm.Phase}");
        Assert.Equal(StagePhase.Results, gm.Phase);

        Assert.Equal(gm.EnemiesThisStage, arrivals.Count);
        for (int i = 0; i < arrivals.Count; i++)
            Assert.InRange(arrivals[i], 60f + 15f * i, 60f + 15f * i + 2f * GameFixture.Dt);
        Assert.All(seen, e => Assert.True(!Engine.Component.Alive(e) || e.Retreating, "a fighter stayed after the landing"));
        Assert.All(gm.Ships, s => Assert.False(s.Armed));

        // The next stage begins with none of the last one's opponents.
        var oldShips = gm.Ships.ToList();
        gm.GoToHangar();
        gm.ReplayLevel();
        Assert.True(g.UntilRealTime(() => gm.Phase == StagePhase.Ready && gm.FadeAlpha == 0f, GameFixture.LoadSeconds));
        Assert.Empty(gm.Enemies);
        // The fighters are kept for later sorties, switched off: none flies, none is listed.
        Assert.All(seen, e => Assert.False(Engine.Component.Alive(e) && e.SceneObject.ActiveInHierarchy));
        Assert.All(oldShips, s => Assert.False(Engine.Component.Alive(s)));
        Assert.Equal(gm.warshipCount + gm.boatCount, gm.Ships.Count);
    }
}
