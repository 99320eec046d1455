using Marlevo.Engine;

namespace Marlevo.Flow;

// Coins and the saved progress.
public sealed partial class GameManager
{
    public const string CoinsKey = "Marlevo.Coins";
    public const string HealthKey = "Marlevo.Health";
    public const string StageKey = "Marlevo.Stage";
    public const string PassedKey = "Marlevo.Passed";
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
    public int EarnedCoins { get; private set; }
    public int LastPenalty { get; private set; }
    internal bool coinsDoubled;

    void LoadProgress()
    {
        Coins = Prefs.GetInt(CoinsKey, 0);
        int stage = Prefs.GetInt(StageKey, 1);
        Level = Math.Clamp(stage, 1, LevelCount);
        HighestPassed = Prefs.GetInt(PassedKey, Level - 1);
    }

    static float SavedHealth() => Prefs.GetFloat(HealthKey, 100f);

    public void Save()
    {
        Prefs.SetInt(CoinsKey, Coins);
        Prefs.SetFloat(HealthKey, Health.Value);
        Prefs.SetInt(StageKey, Level);
        Prefs.SetInt(PassedKey, HighestPassed);
        Prefs.Save();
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
