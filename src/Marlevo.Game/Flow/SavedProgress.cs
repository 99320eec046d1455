using Marlevo.Engine;

namespace Marlevo.Flow;

/// <summary>The progress that survives a reload of the main scene and a restart of the program.</summary>
public readonly record struct SavedProgress(int Coins, int Level, int HighestPassed, float Health)
{
    public const string CoinsKey = "Marlevo.Coins";
    public const string HealthKey = "Marlevo.Health";
    public const string StageKey = "Marlevo.Stage";
    public const string PassedKey = "Marlevo.Passed";
    /// <summary>Set once the first stage of a new game has offered the controls page; a new game clears it.</summary>
    public const string ControlsOfferedKey = "Marlevo.ControlsOffered";

    /// <summary>Reads the saved progress. Only the level is corrected (to 1..<paramref name="levelCount"/>);
    /// the hull is clamped by the hull itself; coins and the passed count are taken as stored.</summary>
    public static SavedProgress Load(SavedSettings prefs, int levelCount)
    {
        int coins = prefs.GetInt(CoinsKey, 0);
        int level = Math.Clamp(prefs.GetInt(StageKey, 1), 1, levelCount);
        int passed = prefs.GetInt(PassedKey, level - 1);
        float health = prefs.GetFloat(HealthKey, 100f);
        return new SavedProgress(coins, level, passed, health);
    }

    /// <summary>Writes coins, hull, level and passed count, in that order, and flushes.</summary>
    public void Save(SavedSettings prefs)
    {
        prefs.SetInt(CoinsKey, Coins);
        prefs.SetFloat(HealthKey, Health);
        prefs.SetInt(StageKey, Level);
        prefs.SetInt(PassedKey, HighestPassed);
        prefs.Save();
    }

    /// <summary>Erases the progress; music, the top-players table, the ad consent and every one of the
    /// player's settings ("Marlevo.Settings.…") stay.</summary>
    public static void Clear(SavedSettings prefs)
    {
        prefs.DeleteKey(CoinsKey);
        prefs.DeleteKey(HealthKey);
        prefs.DeleteKey(StageKey);
        prefs.DeleteKey(PassedKey);
        prefs.DeleteKey(ControlsOfferedKey);
        prefs.Save();
    }
}
