using Coreguard.Engine.Core;

namespace Coreguard.Game.Menu;

/// <summary>
/// The menu's counters for the end-of-run stats. They count over the whole launch (menu visits
/// come and go with their scene), so they belong to the world, which lasts as long: one per world.
/// </summary>
public sealed class MenuStats
{
    /// <summary>Runs the menu sent to the play scene.</summary>
    public int RunsStarted { get; internal set; }

    public int DailyRewardShown { get; internal set; }

    public int DailyRewardsCollected { get; internal set; }

    public int FinishRewardsCollected { get; internal set; }

    /// <summary>Market items and ship skins bought.</summary>
    public int Purchases { get; internal set; }

    /// <summary>
    /// Adds the menu's figures: the three balances as the menu shows them (battery less what the
    /// loadout reserves; outside the menu, the balances the play scene hands back) and the counters.
    /// </summary>
    public void Collect(World world, IDictionary<string, object> stats)
    {
        var menu = world.FindObjectOfType<scrMenuManager>();
        stats["gold"] = scrMenuManager.currentGold;
        stats["artifact"] = scrMenuManager.currentArtifact;
        stats["battery"] = menu is not null ? menu.BatteryShown : scrMenuManager.currentBattery;
        stats["runsStarted"] = RunsStarted;
        stats["dailyRewardsCollected"] = DailyRewardsCollected;
        stats["dailyRewardShown"] = DailyRewardShown;
        stats["finishRewardsCollected"] = FinishRewardsCollected;
        stats["menuPurchases"] = Purchases;
    }
}
