/*
 * Checks how the running game moves between stage phases: take-off, landing, destruction, the
 * level card, and a change of level. Most tests take a plane from ReadyGame and use Hold to pin
 * its position and velocity frame by frame, which makes the timing depend on frame counts and not
 * on flight physics. The crash tests build their own fixture instead, because there the body must
 * move and collide freely. Several tests set the phase to Flying by hand to skip the take-off.
 * GameManager.Instance is shared static state, and a level change replaces it.
 */
using System.Numerics;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Flow;

namespace Marlevo.Game.Tests.Flow;

public class StageFlowTests
{
    /// <summary>A game past its level card, with the plane held kinematic so each test decides its motion.</summary>
    static GameFixture ReadyGame()
    {
        var g = new GameFixture();
        // Ready alone is not enough: the phase is already Ready while the card still covers the
        // screen, so the fade must have reached 0 too. The caller owns the returned fixture and
        // disposes it.
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, 10f));
        g.Plane.Body!.isKinematic = true;
        return g;
    }

    static void Hold(GameFixture g, Vector3 position, Vector3 velocity, float seconds)
    {
        var b = g.Plane.Body!;
        // Rounding keeps a quotient just under a whole number from losing a frame: 0.9 s at 60
        // frames a second is 54 frames. Position and velocity are set again before every frame, so
        // nothing drifts between them.
        for (int i = 0; i < (int)MathF.Round(seconds / GameFixture.Dt); i++)
        {
            b.Position = position;
            b.velocity = velocity;
            g.Runtime.Frame(GameFixture.Dt);
        }
    }

    /// <summary>
    /// Two hops of 0.9 s would add up to 1.8 s if the touch between them did not reset the take-off
    /// clock. Staying Ready proves the reset; the last 0.2 s brings the second hop to 1.1 s, which
    /// is enough.
    /// </summary>
    [Fact]
    public void Short_hop_stays_ready_and_the_second_starts_again()
    {
        using var g = ReadyGame();
        Hold(g, new(0, 20, 0), new(0, 0, 40), 0.9f);
        Assert.Equal(StagePhase.Ready, g.Game.Phase);
        Hold(g, new(0, 0.5f, 0), new(0, 0, 20), 0.2f);
        Hold(g, new(0, 20, 0), new(0, 0, 40), 0.9f);
        Assert.Equal(StagePhase.Ready, g.Game.Phase);
        Hold(g, new(0, 20, 0), new(0, 0, 40), 0.2f);
        Assert.Equal(StagePhase.Flying, g.Game.Phase);
    }

    /// <summary>
    /// The speed limit is exclusive: 18.0 never lands, even after 3 s, while 17.9 does. The hold
    /// lies between 1.4 s and 1.6 s.
    /// </summary>
    [Theory]
    [InlineData(17.9f, 1.6f, true)]
    [InlineData(18.0f, 3.0f, false)]
    [InlineData(17.9f, 1.4f, false)]
    public void Landing_completes_only_slow_and_after_the_hold(float speed, float seconds, bool completes)
    {
        using var g = ReadyGame();
        g.Game.Phase = StagePhase.Flying;
        Hold(g, new(0, 0.5f, 0), new(0, 0, speed), seconds);
        Assert.True(g.Plane.IsOnWater);
        Assert.Equal(completes ? StagePhase.Results : StagePhase.Flying, g.Game.Phase);
    }

    /// <summary>
    /// The two runs of 1.2 s would make 2.4 s if the bounce were ignored. Only the second counts,
    /// and 0.4 s more takes it to 1.6 s.
    /// </summary>
    [Fact]
    public void Bouncing_off_the_water_restarts_the_landing_clock()
    {
        using var g = ReadyGame();
        g.Game.Phase = StagePhase.Flying;
        Hold(g, new(0, 0.5f, 0), new(0, 0, 10), 1.2f);
        Hold(g, new(0, 6f, 0), new(0, 0, 10), 0.1f);
        Hold(g, new(0, 0.5f, 0), new(0, 0, 10), 1.2f);
        Assert.Equal(StagePhase.Flying, g.Game.Phase);
        Hold(g, new(0, 0.5f, 0), new(0, 0, 10), 0.4f);
        Assert.Equal(StagePhase.Results, g.Game.Phase);
    }

    [Fact]
    public void Destruction_in_the_landing_frame_wins()
    {
        using var g = ReadyGame();
        g.Prefs().SetInt(GameManager.CoinsKey, 0);
        g.Game.Phase = StagePhase.Flying;
        float hull = g.Game.Health.Value;
        // After 1.5 s the landing is on the verge of completing, so the damage below competes with
        // it in the single frame that follows.
        Hold(g, new(0, 0.5f, 0), new(0, 0, 10), 1.5f);
        Assert.Equal(StagePhase.Flying, g.Game.Phase);
        g.Game.Health.Damage(500f);
        Hold(g, new(0, 0.5f, 0), new(0, 0, 10), GameFixture.Dt);
        Assert.Equal(StagePhase.Destroyed, g.Game.Phase);
        Assert.True(g.Plane.IsCrashed);
        // The stage's starting hull is put back for the retry.
        Assert.Equal(hull, g.Game.Health.Value);
    }

    /// <summary>
    /// The body stays non-kinematic here, since the impact has to come from the simulation: nose
    /// down 60 degrees, falling at 40 from a height of 30.
    /// </summary>
    [Fact]
    public void A_dive_into_the_sea_destroys_the_plane()
    {
        using var g = new GameFixture();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, 10f));
        var b = g.Plane.Body!;
        g.Game.Phase = StagePhase.Flying;
        b.Position = new Vector3(0, 30, 0);
        b.Rotation = MathX.Euler(60f, 0f, 0f);
        b.velocity = new Vector3(0, -40, 25);
        Assert.True(g.Until(() => g.Game.Phase != StagePhase.Flying, 5f));
        Assert.Equal(StagePhase.Destroyed, g.Game.Phase);
        Assert.True(g.Plane.IsCrashed);
        Assert.Equal(0f, g.Plane.Throttle);
    }

    [Fact]
    public void Hitting_a_hill_destroys_the_plane()
    {
        using var g = new GameFixture();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, 10f));
        var terrain = GameManager.ActiveTerrain!;
        var d = terrain.data!;
        int best = Array.IndexOf(d.Heights, d.Heights.Max());
        // Heights is stored row by row along X, so the remainder gives the column and the integer
        // division the row. With a resolution of 4, index 9 is column 1, row 2. The division must
        // come before the multiplication by CellZ, or the row would not be whole.
        var peak = terrain.Transform.Position + new Vector3(best % d.Resolution * d.CellX, 0, best / d.Resolution * d.CellZ);
        float ground = terrain.WorldHeight(peak);
        // Guards the set-up: on low ground the plane could meet the sea first, and the test would
        // pass for the wrong reason.
        Assert.True(ground > 50f, "the islands have hills");
        var b = g.Plane.Body!;
        g.Game.Phase = StagePhase.Flying;
        b.Position = new Vector3(peak.X, ground + 6f, peak.Z);
        b.velocity = new Vector3(0, -30, 10);
        Assert.True(g.Until(() => g.Game.Phase != StagePhase.Flying, 3f));
        Assert.Equal(StagePhase.Destroyed, g.Game.Phase);
        Assert.True(g.Plane.Transform.Position.Y > ground - 3f, "the plane stopped on the hill, not inside it");
    }

    /// <summary>
    /// The seeds come to 7932 for (1, 0) and 23832 for (3, 2): each step of the second argument
    /// adds 31.
    /// </summary>
    [Fact]
    public void First_stage_seed_and_later_stages_add_thirty_one()
    {
        Assert.Equal(1 * 7919 + 13, GameManager.RingSeed(1, 0));
        Assert.Equal(3 * 7919 + 13 + 2 * 31, GameManager.RingSeed(3, 2));
        using var g = ReadyGame();
        int before = g.Game.Attempts;
        g.Game.BeginStage();
        Assert.Equal(before + 1, g.Game.Attempts);
    }

    /// <summary>
    /// At a quarter of normal speed, 120 frames are only 0.5 s of game time, and the card would
    /// still be black. In real time they are 2 s, 0.4 s into a 0.7 s fade, so alpha is near 0.43.
    /// </summary>
    [Fact]
    public void Level_card_timing_runs_on_real_time()
    {
        using var g = new GameFixture();
        g.Runtime.Time.timeScale = 0.25f;
        var gm = g.Game;
        Assert.Equal(1f, gm.FadeAlpha);
        g.Frames(60); // 1 s of real time
        Assert.Equal(StagePhase.Ready, gm.Phase);
        Assert.Equal(1f, gm.FadeAlpha);
        Assert.StartsWith("Level 1", gm.FadeTitle);
        g.Frames(60); // card over at 1.6 s, fading in since
        Assert.InRange(gm.FadeAlpha, 0.3f, 0.75f);
        g.Frames(30);
        Assert.Equal(0f, gm.FadeAlpha);
        Assert.Null(gm.FadeTitle);
    }

    [Fact]
    public void Change_level_saves_fades_and_reloads_into_the_new_level()
    {
        using var g = ReadyGame();
        var old = g.Game;
        old.StartRoutine(old.ChangeLevel(2));
        // One frame is enough for the save, so the new level is stored before the fade has
        // properly begun.
        g.Frames(1);
        Assert.Equal(StagePhase.Transition, old.Phase);
        Assert.Equal(2, g.Runtime.Prefs.GetInt(GameManager.StageKey));
        g.Frames(20);
        Assert.InRange(old.FadeAlpha, 0.3f, 0.7f);
        // The reload creates a new GameManager, so the wait asks for a different instance; the old
        // one must then be gone.
        Assert.True(g.UntilRealTime(() => GameManager.Instance != old && GameManager.Instance?.Phase == StagePhase.Ready, GameFixture.LoadSeconds));
        Assert.False(old.Exists);
        var gm = GameManager.Instance!;
        Assert.Equal(2, gm.Level);
        Assert.NotNull(gm.LoadedEnvironment);
        Assert.Same(gm.LoadedEnvironment!.terrain, GameManager.ActiveTerrain);
        Assert.DoesNotContain(g.Runtime.Scenes.ActiveScene.Roots, o => o.name is "Islands" or "Jungle" && o.ActiveSelf);
    }

    /// <summary>
    /// The saved level is 2 but only the main scene is registered, so the load must fail. The
    /// failure costs an error in the log, while the level number is kept and the stage still
    /// becomes Ready.
    /// </summary>
    [Fact]
    public void Missing_level_scene_is_logged_and_the_game_goes_on()
    {
        // A catalogue without the level scenes.
        using var g = new GameFixture(p => p.SetInt(GameManager.StageKey, 2), scenes => scenes.Register(new MainScene()));
        g.ExpectError("Ostrelin: level 2 scene did not load.");
        var rt = g.Runtime;
        rt.RunUntil(() => GameManager.Instance!.Phase == StagePhase.Ready, 10f);
        Assert.True(rt.Log.Contains(LogLevel.Error, "Ostrelin: level 2 scene did not load."));
        Assert.Equal(StagePhase.Ready, GameManager.Instance!.Phase);
        Assert.Equal(2, GameManager.Instance.Level);
    }
}

static class FixtureExtensions
{
    public static SavedSettings Prefs(this GameFixture g) => g.Runtime.Prefs;
}
