using Coreguard.Game.Progress;

namespace Coreguard.Game.Run;

/// <summary>What the drone refresh of a lost run can offer.</summary>
public enum RefreshOffer
{
    /// <summary>No slot holds a drone: there is nothing to refresh.</summary>
    NoDrones,

    /// <summary>The drones are there, but the battery does not cover the price.</summary>
    BatteryMissing,

    /// <summary>The refresh can be used.</summary>
    Offered,
}

/// <summary>
/// The ways on from a lost run, as rules: the prices of the two paid retries and when each may be
/// taken, when a continue after an advert counts, and the price and offer of the drone refresh.
/// </summary>
public static class RetryOffer
{
    /// <summary>Battery the refresh costs for every filled slot.</summary>
    public const int RefreshCostPerDrone = 5;

    /// <summary>Slots of the loadout the run looks at.</summary>
    public const int SlotCount = 3;

    /// <summary>A slot without a drone.</summary>
    public const int EmptySlot = -1;

    /// <summary>Whether a retry button's number pays in artifacts (0) rather than in run gold (anything else).</summary>
    public static bool PaysInArtifacts(int id) => id == 0;

    /// <summary>The level the prices grow with: the planet in story mode, the arcade master level otherwise.</summary>
    public static int PriceLevel(int gameMode, int planetId, int arcadeMasterLevel) =>
        gameMode == GameModes.Story ? planetId : arcadeMasterLevel;

    /// <summary>A retry's price: the base plus the per-level factor times the level, truncated towards zero and held at the int limits.</summary>
    public static int Price(int baseCost, float perLevel, int level) => Currencies.SaturatingAdd(baseCost, (int)(perLevel * level));

    /// <summary>Whether the panel offers an artifact retry: the balance covers it and it was not used in this run.</summary>
    public static bool OffersArtifactRetry(int artifacts, int cost, bool used) => artifacts >= cost && !used;

    /// <summary>Whether the panel offers a gold retry: the run's gold covers it and it was not used in this run.</summary>
    public static bool OffersGoldRetry(float runGold, int cost, bool used) => runGold >= cost && !used;

    /// <summary>
    /// Whether a paid retry is taken when asked for: unused, affordable, and not at a negative
    /// price (which would pay the player). A button that was disabled can still be called; this
    /// refuses the call.
    /// </summary>
    public static bool Accepts(bool paysInArtifacts, int artifacts, float runGold, int cost, bool artifactUsed, bool goldUsed)
    {
        var affordable = paysInArtifacts
            ? !artifactUsed && artifacts >= cost
            : !goldUsed && runGold >= cost;
        return affordable && cost >= 0;
    }

    /// <summary>A continue after an advert counts only while the run lies lost; a late advert after leaving the panel grants nothing.</summary>
    public static bool CanContinue(RunResult result) => result == RunResult.defeat;

    /// <summary>The refresh's price: <see cref="RefreshCostPerDrone"/> for each filled slot among the first three.</summary>
    public static int RefreshCost(int[]? slots)
    {
        var cost = 0;
        for (var s = 0; slots is not null && s < slots.Length && s < SlotCount; s++)
        {
            if (slots[s] != EmptySlot)
            {
                cost += RefreshCostPerDrone;
            }
        }

        return cost;
    }

    /// <summary>What the refresh button offers for a price of <paramref name="cost"/> and <paramref name="battery"/> saved.</summary>
    public static RefreshOffer Refresh(int cost, int battery) =>
        cost == 0 ? RefreshOffer.NoDrones : battery >= cost ? RefreshOffer.Offered : RefreshOffer.BatteryMissing;

    /// <summary>Empties every slot of the loadout, so the next run has no drones unless they are chosen again.</summary>
    public static void EmptySlots(int[] slots)
    {
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i] = EmptySlot;
        }
    }
}
