using Marlevo.Engine;
using Marlevo.Presentation;
using Marlevo.Services;
using Marlevo.Shared;

namespace Marlevo.Flow;

// Coins, the hangar's operations and the saved progress. The arithmetic is CoinRules'; the keys and their
// order are SavedProgress'. Every operation checks its own conditions and does nothing when they fail.
public sealed partial class GameManager
{
    public const string CoinsKey = SavedProgress.CoinsKey;
    public const string HealthKey = SavedProgress.HealthKey;
    public const string StageKey = SavedProgress.StageKey;
    public const string PassedKey = SavedProgress.PassedKey;
    public const string MusicKey = "Marlevo.Music";

    public int fullRepairCost = 100;
    public int ringValueInRepairs = 10;
    public int destroyedPenalty = 50;
    public int levelFee = 10;
    public int goldValue = 10;
    public int silverValue = 5;
    public int copperValue = 1;

    public int Coins { get; private set; }
    public int HighestPassed { get; private set; }
    public Leaderboard.Entry? LastEntry { get; private set; }
    public int EarnedCoins { get; private set; }
    public int LastPenalty { get; private set; }
    internal bool coinsDoubled;

    /// <summary>The prices as they stand now (the fields may be tuned by the scene or a test).</summary>
    public CoinRules Rules => new(fullRepairCost, ringValueInRepairs, destroyedPenalty, levelFee, goldValue, silverValue, copperValue);

    public bool CoinsDoubled => coinsDoubled;
    public int MissingHealth => CoinRules.MissingHealth(Health.Value);
    public bool IsLastLevel => Level > 2;
    public bool CanPayLevelFee => Level < LevelCount && Coins >= levelFee;
    public bool CanDoubleCoins => Phase == StagePhase.Results && EarnedCoins > 0 && !coinsDoubled && Ad != null && Ad.Ready;

    public void Save()
    {
        new SavedProgress(Coins, Level, HighestPassed, Health.Value).Save(Runtime.Current.Prefs);
    }

    /// <summary>Erases the saved progress; the music setting, the top-players table and the ad consent stay.</summary>
    public static void ClearProgress() => SavedProgress.Clear(Runtime.Current.Prefs);

    public int RepairCostFor(int percent) => Rules.RepairCostFor(percent);

    public int AffordableRepair() => Rules.AffordableRepair(MissingHealth, Coins);

    public void Repair(int percent)
    {
        int p = Math.Min(percent, MissingHealth);
        int cost = RepairCostFor(p);
        if (p < 1 || Coins < cost) return;
        Coins -= cost;
        SoundCues.Raise(SoundCue.Paid);
        Health.SetHealth(MathF.Min(Health.Value + p, 100f));
        Save();
    }

    /// <summary>Shows a rewarded video; watched to the end, it adds the stage's coins once more. A reward that
    /// arrives after this controller was replaced (a level change during the video) is dropped.</summary>
    public void WatchAdToDouble()
    {
        if (!CanDoubleCoins) return;
        Ad.Show(() =>
        {
            if (!Alive(this) || coinsDoubled) return;
            coinsDoubled = true;
            Coins += EarnedCoins;
            Save();
        });
    }

    public void GoToHangar() => Phase = StagePhase.Hangar;
    public void BackToHangar() => Phase = StagePhase.Hangar;
    public void StartFinish() => Phase = StagePhase.Finish;

    public void PayForNextLevel()
    {
        if (Level >= LevelCount || Coins < levelFee) return;
        Coins -= levelFee;
        SoundCues.Raise(SoundCue.Paid);
        StartRoutine(ChangeLevel(Level + 1));
    }

    public bool CanReturnTo(int level) => level > 0 && level != Level && HighestPassed >= level;

    public void PayToReturn(int level)
    {
        if (!CanReturnTo(level) || Coins < levelFee) return;
        Coins -= levelFee;
        SoundCues.Raise(SoundCue.Paid);
        StartRoutine(ChangeLevel(level));
    }

    /// <summary>A new stage at the same level, free, with the hull as it is.</summary>
    public void ReplayLevel()
    {
        Save();
        StartRoutine(EnterLevel(fadeOut: true));
    }

    /// <summary>Restarts the destroyed stage at once with the hull it began with; the penalty stays paid.</summary>
    public void RetryStage()
    {
        Health.SetHealth(healthAtStageStart);
        BeginStage();
    }

    /// <summary>Pays coins to finish the game: the amount is the player's score in the top-players table.</summary>
    public void PayToFinish(string playerName, int amount)
    {
        amount = CoinRules.FinishAmount(amount, Coins);
        if (amount <= 0) return;
        Coins -= amount;
        SoundCues.Raise(SoundCue.Paid);
        Save();
        LastEntry = new Leaderboard.Entry(Leaderboard.CleanName(playerName), amount);
        StartRoutine(Leaderboard.Submit(LastEntry.name, amount));
        Phase = StagePhase.Final;
        PlayMusic(ChipMusic.RenderVictory(), "Victory");
    }

    /// <summary>A fresh game: the progress erased and the main scene loaded again.</summary>
    public void RestartGame()
    {
        ClearProgress();
        ActiveTerrainOverride = null;
        ReloadMainScene();
    }

    /// <summary>Stops the music, shows the goodbye card and asks the host to end the program.</summary>
    public void QuitGame()
    {
        music?.Stop();
        Phase = StagePhase.Goodbye;
        Runtime.Current.Quit();
    }

    /// <summary>Music on or off, kept in the saved settings; mutes the music source at once.</summary>
    public bool MusicOn
    {
        get => Prefs.GetInt(MusicKey, 1) == 1;
        set
        {
            Prefs.SetInt(MusicKey, value ? 1 : 0);
            Prefs.Save();
            if (music != null) music.mute = !value;
        }
    }
}
