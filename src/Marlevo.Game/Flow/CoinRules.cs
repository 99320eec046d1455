namespace Marlevo.Flow;

/// <summary>The coin arithmetic of the game, apart from any scene: prices, ring budget, repairs, penalty.</summary>
public readonly record struct CoinRules(
    int FullRepairCost, int RingValueInRepairs, int DestroyedPenalty, int LevelFee,
    int GoldValue, int SilverValue, int CopperValue)
{
    /// <summary>Ring counts of a stage: 30 % of the budget in copper, 30 % in silver, 40 % in gold, each count
    /// rounded to the nearest integer with halves to even.</summary>
    public (int copper, int silver, int gold) RingCounts()
    {
        float budget = FullRepairCost * RingValueInRepairs;
        int copper = (int)MathF.Round(budget * 0.3f / CopperValue, MidpointRounding.ToEven);
        int silver = (int)MathF.Round(budget * 0.3f / SilverValue, MidpointRounding.ToEven);
        int gold = (int)MathF.Round(budget * 0.4f / GoldValue, MidpointRounding.ToEven);
        return (copper, silver, gold);
    }

    /// <summary>Coins a stage earns for the rings taken.</summary>
    public int Earned(int copper, int silver, int gold) => gold * GoldValue + silver * SilverValue + copper * CopperValue;

    /// <summary>Whole hull points missing; a hull within a thousandth of 100 counts as intact.</summary>
    public static int MissingHealth(float health) => Math.Max(0, (int)MathF.Ceiling(100f - health - 0.001f));

    /// <summary>Price of a repair by <paramref name="percent"/> hull points, rounded up to whole coins.</summary>
    public int RepairCostFor(int percent) => (int)MathF.Ceiling(FullRepairCost * percent / 100f);

    /// <summary>The largest repair, in hull points, that <paramref name="coins"/> pay for; 0 when none.</summary>
    public int AffordableRepair(int missing, int coins)
    {
        for (int p = missing; p >= 1; p--)
            if (RepairCostFor(p) <= coins) return p;
        return 0;
    }

    /// <summary>Coins a destruction takes: the penalty, at most the balance, and never negative (a damaged save
    /// with a negative balance must not turn the penalty into a gift).</summary>
    public int Penalty(int coins) => Math.Clamp(coins, 0, Math.Max(0, DestroyedPenalty));

    /// <summary>A finish payment limited to what the player holds.</summary>
    public static int FinishAmount(int amount, int coins) => Math.Clamp(amount, 0, Math.Max(0, coins));
}
