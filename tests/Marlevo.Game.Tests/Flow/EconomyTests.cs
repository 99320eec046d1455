/*
 * Checks the money rules at two levels. The first theories call CoinRules and SavedProgress
 * directly; the remaining tests go through Game, which seeds the preferences, boots a GameFixture
 * and waits for a playable stage. They then set the phase or the ring counts by hand instead of
 * flying, call an operation on the GameManager, and compare its live state with the stored
 * preferences. A level change replaces GameManager.Instance, so tests that cause one keep the old
 * manager and wait for a different one to be Ready before reading g.Game again.
 */
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Game.Tests.Services;
using Marlevo.Services;

namespace Marlevo.Game.Tests.Flow;

/// <summary>Coins, repairs, fees, the finish and the saved progress: the arithmetic on its own, then the
/// operations on a running game.</summary>
public class EconomyTests
{
    /// <summary>
    /// A directory of its own for a settings file, deleted with its contents when the using scope
    /// ends, even after a failed assertion.
    /// </summary>
    sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("marlevo-economy-").FullName;
        public void Dispose() => Directory.Delete(Path, true);
    }

    /// <summary>
    /// The first number is the price of a full repair and 50 caps the destruction penalty. The last
    /// three are the coins for a gold, a silver and a copper ring. The expected values below depend
    /// on them.
    /// </summary>
    static readonly CoinRules Defaults = new(100, 10, 50, 10, 10, 5, 1);

    /// <summary>
    /// The missing part is rounded up after the tolerance: 93.5 lacks 6.5 and counts as 7, while
    /// 99.9995 lacks 0.0005 and counts as 0. Without the tolerance that last hull would be one
    /// point short.
    /// </summary>
    [Theory]
    [InlineData(100f, 0)]
    [InlineData(99.9995f, 0)]
    [InlineData(99.5f, 1)]
    [InlineData(93.5f, 7)]
    [InlineData(40f, 60)]
    [InlineData(0f, 100)]
    public void Missing_health_counts_whole_points_and_forgives_a_thousandth(float hull, int missing) =>
        Assert.Equal(missing, CoinRules.MissingHealth(hull));

    /// <summary>
    /// The cost is the full price times the percentage over 100. The last case, 30 × 10 / 100 = 3,
    /// shows that an exact result gains no extra coin.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 1)]
    [InlineData(100, 37, 37)]
    [InlineData(150, 1, 2)]    // 1.5 coins round up
    [InlineData(150, 3, 5)]    // 4.5 coins round up
    [InlineData(30, 10, 3)]
    public void Repair_cost_rounds_up_to_whole_coins(int fullRepairCost, int percent, int cost) =>
        Assert.Equal(cost, (Defaults with { FullRepairCost = fullRepairCost }).RepairCostFor(percent));

    /// <summary>
    /// At 100 coins for a full repair a point costs one coin, so the answer is the smaller of the
    /// two inputs: 37 coins buy 37 of 60 points, and 1000 coins still buy only 60.
    /// </summary>
    [Theory]
    [InlineData(60, 37, 37)]
    [InlineData(60, 1000, 60)]
    [InlineData(60, 0, 0)]
    [InlineData(0, 50, 0)]
    public void Affordable_repair_is_the_largest_the_coins_pay_for(int missing, int coins, int points) =>
        Assert.Equal(points, Defaults.AffordableRepair(missing, coins));

    /// <summary>
    /// The smallest int has no positive counterpart, so a rule that negated the balance would
    /// overflow in the last case.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(120, 50)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]                    // a damaged save: the penalty never adds coins
    [InlineData(int.MinValue, 0)]
    public void Destruction_penalty_is_at_most_the_balance_and_never_negative(int coins, int penalty) =>
        Assert.Equal(penalty, Defaults.Penalty(coins));

    [Fact]
    public void The_ring_budget_lays_out_ten_full_repairs()
    {
        // The counts come in the order copper, silver, gold. At 1, 5 and 10 coins they are worth
        // 300 + 300 + 400 = 1000, which is ten repairs at 100.
        Assert.Equal((300, 60, 40), Defaults.RingCounts());
        Assert.Equal(1000, Defaults.Earned(300, 60, 40));
        // Halves go to the even neighbour: 25 × 10 × 0.3 / 3 = 25 copper, 0.4 × 250 / 4 = 25 gold.
        Assert.Equal((25, 25, 25), new CoinRules(25, 10, 50, 10, 4, 3, 3).RingCounts());
    }

    /// <summary>
    /// The level is brought into 1 to 3. With no stored passed count, the level below the corrected
    /// one is assumed: 7 becomes level 3 with 2 passed, not 6.
    /// </summary>
    [Theory]
    [InlineData(7, null, 3, 2)]
    [InlineData(0, null, 1, 0)]
    [InlineData(-4, null, 1, 0)]
    [InlineData(3, null, 3, 2)]
    [InlineData(2, 3, 2, 3)]               // the passed count is taken as stored
    public void Loading_corrects_only_the_level(int stage, int? passed, int level, int highestPassed)
    {
        using var dir = new TempDir();
        var prefs = new SavedSettings(Path.Combine(dir.Path, "s.json"), new LogBook());
        prefs.SetInt(GameManager.StageKey, stage);
        if (passed is int p) prefs.SetInt(GameManager.PassedKey, p);
        var saved = SavedProgress.Load(prefs, GameManager.LevelCount);
        Assert.Equal(level, saved.Level);
        Assert.Equal(highestPassed, saved.HighestPassed);
        // No hull was stored, so loading falls back to a full one.
        Assert.Equal(100f, saved.Health);
    }

    /// <summary>A game past its level card, on a chosen level with chosen coins and hull.</summary>
    static GameFixture Game(int coins, float hull = 100f, int level = 1, int? passed = null, IAdNetwork? ads = null)
    {
        var g = new GameFixture(p =>
        {
            p.SetInt(GameManager.CoinsKey, coins);
            p.SetFloat(GameManager.HealthKey, hull);
            p.SetInt(GameManager.StageKey, level);
            if (passed is int v) p.SetInt(GameManager.PassedKey, v);
            // Consent is stored only when the case supplies an ad network.
            if (ads != null) p.SetInt(RewardedAd.ConsentKey, 1);
        }, ads: ads);
        // Ready alone is not enough: the fade must also have ended, so that no test acts during
        // the opening transition.
        Assert.True(g.UntilRealTime(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, GameFixture.LoadSeconds));
        return g;
    }

    /// <summary>
    /// The fallback of -1 keeps a missing key from passing as an empty purse.
    /// </summary>
    static int SavedCoins(GameFixture g) => g.Runtime.Prefs.GetInt(GameManager.CoinsKey, -1);

    [Fact]
    public void Repairs_pay_for_what_is_missing_and_save()
    {
        using var g = Game(coins: 37, hull: 40f);
        // The hull lacks 60 points but 37 coins pay for only 37 of them, which takes it from 40 to
        // 77 and the balance to 0.
        Assert.Equal(37, g.Game.AffordableRepair());
        g.Game.Repair(37);
        Assert.Equal(0, g.Game.Coins);
        Assert.Equal(77f, g.Game.Health.Value);
        Assert.Equal(0, SavedCoins(g));
        Assert.Equal(77f, g.Runtime.Prefs.GetFloat(GameManager.HealthKey));

        g.Game.Repair(1);                                  // no coins left: nothing happens
        Assert.Equal(77f, g.Game.Health.Value);

        using var rich = Game(coins: 1000, hull: 93.5f);
        // The request is cut to what is missing: 6.5 points count as 7 and cost 7 coins, leaving
        // 993. The hull stops at 100 rather than reaching 100.5.
        rich.Game.Repair(500);
        Assert.Equal(100f, rich.Game.Health.Value);
        Assert.Equal(993, rich.Game.Coins);
        Assert.Equal(0, rich.Game.MissingHealth);
    }

    /// <summary>
    /// Ends a stage without flying it: the ring counts are written straight into Collected, indexed
    /// by RingKind, and the phase is set to Flying before the stage is completed.
    /// </summary>
    static void CompleteWith(GameFixture g, int gold, int silver, int copper)
    {
        g.Game.Rings.Collected[(int)RingKind.Gold] = gold;
        g.Game.Rings.Collected[(int)RingKind.Silver] = silver;
        g.Game.Rings.Collected[(int)RingKind.Copper] = copper;
        g.Game.Phase = StagePhase.Flying;
        g.Game.CompleteStage();
    }

    [Fact]
    public void A_watched_video_doubles_a_stage_once()
    {
        var videos = new FakeAdNetwork { AnswerAtOnce = true };
        using var g = Game(coins: 5, ads: videos);
        CompleteWith(g, gold: 2, silver: 1, copper: 3);
        // 2 × 10 + 1 × 5 + 3 × 1 = 28 coins, added to the 5 the game began with.
        Assert.Equal(28, g.Game.EarnedCoins);
        Assert.Equal(33, g.Game.Coins);
        Assert.True(g.Game.CanDoubleCoins);

        g.Game.WatchAdToDouble();
        Assert.Equal(33, g.Game.Coins);                    // nothing until the video has been watched
        videos.Finish();
        // The reward repeats the stage's 28 coins: 33 + 28 = 61. EarnedCoins itself stays at 28.
        Assert.Equal(61, g.Game.Coins);
        Assert.Equal(61, SavedCoins(g));
        Assert.Equal(28, g.Game.EarnedCoins);

        Assert.False(g.Game.CanDoubleCoins);               // another video loads: the offer stays gone
        g.Game.WatchAdToDouble();
        videos.Finish();
        Assert.Equal(61, g.Game.Coins);

        // A stage that earned nothing has nothing to double.
        CompleteWith(g, 0, 0, 0);
        Assert.False(g.Game.CanDoubleCoins);
    }

    [Fact]
    public void A_reward_that_arrives_after_a_level_change_is_dropped()
    {
        var videos = new FakeAdNetwork { AnswerAtOnce = true };
        using var g = Game(coins: 50, ads: videos);
        CompleteWith(g, gold: 1, silver: 0, copper: 0);
        // The video is started but left unfinished, so its reward is still pending when the level
        // changes.
        g.Game.WatchAdToDouble();
        var first = g.Game;
        g.Game.GoToHangar();
        g.Game.PayForNextLevel();
        Assert.True(g.UntilRealTime(() => GameManager.Instance != first && g.Game.Phase == StagePhase.Ready, GameFixture.LoadSeconds));
        // Read after the new level is up, so the earnings and the fee are already included and
        // only the late reward could still alter the balance.
        int coins = g.Game.Coins;

        videos.Finish();
        Assert.Equal(coins, g.Game.Coins);
        Assert.Equal(coins, SavedCoins(g));
    }

    [Fact]
    public void Next_level_pays_the_fee_and_the_new_scene_reads_it_back()
    {
        using var g = Game(coins: 15, hull: 80f);
        var first = g.Game;
        // The phase is set directly, which skips the flight and the landing that would otherwise
        // precede the hangar.
        first.Phase = StagePhase.Hangar;
        Assert.True(first.CanPayLevelFee);
        first.PayForNextLevel();
        Assert.Equal(5, SavedCoins(g));                    // saved in the same frame, before the fade
        Assert.Equal(2, g.Runtime.Prefs.GetInt(GameManager.StageKey));
        Assert.True(g.UntilRealTime(() => GameManager.Instance != first && g.Game.Phase == StagePhase.Ready, GameFixture.LoadSeconds));
        // 15 coins less the fee of 10 leave 5, and the hull of 80 is carried over unrepaired.
        Assert.Equal((2, 5, 80f), (g.Game.Level, g.Game.Coins, g.Game.Health.Value));

        // Without the fee nothing moves.
        var second = g.Game;
        second.Phase = StagePhase.Hangar;
        second.PayForNextLevel();
        // The 5 coins left do not cover the fee. Sixty frames give a wrongly started level change
        // time to show; the same manager still in the hangar proves there was none.
        g.Frames(60);
        Assert.Same(second, GameManager.Instance);
        Assert.Equal(StagePhase.Hangar, second.Phase);
    }

    [Theory]
    [InlineData(2, 0)]       // level 0 does not exist
    [InlineData(2, 2)]       // the current level
    [InlineData(2, 3)]       // not passed yet
    [InlineData(3, 4)]       // beyond the last level
    public void Returns_to_levels_not_open_change_nothing(int level, int target)
    {
        using var g = Game(coins: 100, level: level, passed: level);
        g.Game.Phase = StagePhase.Hangar;
        Assert.False(g.Game.CanReturnTo(target));
        // Called although CanReturnTo has just said no: PayToReturn must refuse by itself and not
        // rely on the caller having asked.
        g.Game.PayToReturn(target);
        g.Frames(60);
        Assert.Equal((100, StagePhase.Hangar), (g.Game.Coins, g.Game.Phase));
    }

    [Fact]
    public void A_return_to_a_passed_level_pays_the_fee()
    {
        using var g = Game(coins: 12, level: 3, passed: 3);
        var first = g.Game;
        first.Phase = StagePhase.Hangar;
        first.PayToReturn(1);
        Assert.True(g.UntilRealTime(() => GameManager.Instance != first && g.Game.Phase == StagePhase.Ready, GameFixture.LoadSeconds));
        // The fee of 10 leaves 2 coins. Going back to level 1 does not lower the highest passed
        // level.
        Assert.Equal((1, 2, 3), (g.Game.Level, g.Game.Coins, g.Game.HighestPassed));
    }

    /// <summary>
    /// The payment is the asked sum held between 0 and the balance: 500 asked of 40 pays 40, and -3
    /// pays nothing instead of adding coins.
    /// </summary>
    [Theory]
    [InlineData(40, 500, 40, 0)]
    [InlineData(40, 15, 15, 25)]
    [InlineData(40, 0, 0, 40)]
    [InlineData(40, -3, 0, 40)]
    [InlineData(0, 1, 0, 0)]
    public void Finishing_pays_at_most_the_balance(int coins, int asked, int paid, int left)
    {
        using var g = Game(coins, level: 3, passed: 2);
        g.Game.StartFinish();
        g.Game.PayToFinish("  Ada  ", asked);
        Assert.Equal(left, g.Game.Coins);
        Assert.Equal(left, SavedCoins(g));
        // A payment of nothing does not end the game: the phase stays at Finish and no entry is
        // made.
        if (paid == 0)
        {
            Assert.Equal(StagePhase.Finish, g.Game.Phase);
            Assert.Null(g.Game.LastEntry);
            return;
        }
        Assert.Equal(StagePhase.Final, g.Game.Phase);
        // The spaces around the entered name are trimmed before it is recorded.
        Assert.Equal(("Ada", paid), (g.Game.LastEntry!.name, g.Game.LastEntry.coins));
        Assert.Equal("Victory", g.Game.Music!.clip!.name);
        Assert.Equal(3, g.Game.Level);                     // progress stays saved
        // The shown table may be filled some frames later, so the test polls for up to five
        // seconds.
        Assert.True(g.Until(() => Leaderboard.Shown.Any(e => e.name == "Ada" && e.coins == paid), 5f));
    }

    [Fact]
    public void Restarting_erases_progress_but_keeps_music_table_and_consent()
    {
        using var g = Game(coins: 70, hull: 55f, level: 3, passed: 3);
        g.Game.MusicOn = false;
        g.Game.PayToFinish("Ada", 20);
        g.Runtime.Prefs.SetInt("Quenlark.AdConsent", 1);
        // The table has to finish loading before the restart, since the last checks look for Ada
        // in its stored text.
        Assert.True(g.Until(() => !Leaderboard.Loading, 5f));
        var first = g.Game;
        first.RestartGame();
        Assert.True(g.UntilRealTime(() => GameManager.Instance != first && g.Game.Phase == StagePhase.Ready, GameFixture.LoadSeconds));

        Assert.Equal((1, 0, 0, 100f), (g.Game.Level, g.Game.Coins, g.Game.HighestPassed, g.Game.Health.Value));
        var prefs = g.Runtime.Prefs;
        // The fallback is the opposite of the expected 0, so an erased music setting would fail
        // here rather than pass by default.
        Assert.Equal(0, prefs.GetInt(GameManager.MusicKey, 1));
        Assert.Equal(1, prefs.GetInt("Quenlark.AdConsent", -1));
        Assert.Contains("Ada", prefs.GetString(Leaderboard.PrefsKey), StringComparison.Ordinal);
        Assert.False(g.Game.MusicOn);
    }

    [Fact]
    public void Retry_restores_the_hull_the_stage_began_with_and_keeps_the_penalty()
    {
        using var g = Game(coins: 120, hull: 70f);
        g.Game.Health.Damage(100f);
        g.Frames(1);
        Assert.Equal(StagePhase.Destroyed, g.Game.Phase);
        // The penalty is capped at 50, which leaves 70 of 120 coins. That this equals the starting
        // hull of 70 is a coincidence of the chosen numbers.
        Assert.Equal((50, 70), (g.Game.LastPenalty, g.Game.Coins));
        Assert.False(g.Game.DestroyedScreenReady);
        // The destroyed screen opens with a delay: not ready one frame after the damage, ready 155
        // frames later.
        g.Frames(155);
        Assert.True(g.Game.DestroyedScreenReady);

        int attempts = g.Game.Attempts;
        g.Game.RetryStage();
        Assert.Equal(StagePhase.Ready, g.Game.Phase);
        Assert.Equal(70f, g.Game.Health.Value);
        Assert.False(g.Game.Health.Exploded);
        Assert.Equal(attempts + 1, g.Game.Attempts);
        // A retry is neither charged nor refunded: the balance stays where the penalty left it.
        Assert.Equal(70, g.Game.Coins);
    }

    [Fact]
    public void Quitting_stops_the_music_and_asks_the_host_to_end()
    {
        using var g = Game(coins: 3);
        g.Game.QuitGame();
        Assert.Equal(StagePhase.Goodbye, g.Game.Phase);
        Assert.False(g.Game.Music!.isPlaying);
        // Quitting only raises a request on the runtime, so the game can still be inspected after
        // the call.
        Assert.True(g.Runtime.QuitRequested);
    }
}
