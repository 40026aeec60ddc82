using System.Globalization;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Menu;

/// <summary>The three balances as a purchase sees them, with the battery the loadout holds back.</summary>
/// <param name="Gold">The gold balance.</param>
/// <param name="Artifact">The artifact balance.</param>
/// <param name="Battery">The battery balance.</param>
/// <param name="BatteryReserved">Battery the drones in the loadout's slots have reserved.</param>
public readonly record struct Balances(int Gold, int Artifact, int Battery, int BatteryReserved);

/// <summary>What the need-battery panel says to a battery purchase made from it.</summary>
public enum NeedBatteryVerdict
{
    /// <summary>The purchase goes ahead and the panel closes.</summary>
    Go,

    /// <summary>The artifact for the battery pack is short.</summary>
    NeedArtifact,

    /// <summary>The gold for the battery cell is short.</summary>
    NeedGold,
}

/// <summary>What a market purchase changes, worked out before anything is written.</summary>
/// <param name="UnlocksDrone">Whether the item is a drone, unlocked by the purchase.</param>
/// <param name="Drone">The drone index a drone item unlocks.</param>
/// <param name="BatteryWithDrone">Battery that comes with an unlocked drone.</param>
/// <param name="Credit">The currency a currency item grants, or none when its name names none.</param>
/// <param name="CreditAmount">How much of <paramref name="Credit"/> is granted.</param>
/// <param name="Pay">The currency the price is paid in, or none when it is no known currency.</param>
/// <param name="PayAmount">The price.</param>
public readonly record struct MarketPurchase(bool UnlocksDrone, int Drone, int BatteryWithDrone, CurrencyType? Credit, int CreditAmount, CurrencyType? Pay, int PayAmount);

/// <summary>
/// The market's and the ship shop's rules: what is affordable, what a purchase grants and costs,
/// which purchase the need-battery panel lets through, what a skin's button does and how prices
/// read. Nothing here touches the store or the scene; the menu applies what it is told.
/// </summary>
public static class MarketLedger
{
    /// <summary>Battery that every drone comes with when it is unlocked.</summary>
    public const int BatteryPerDrone = 10;

    /// <summary>The need-battery panel's purchase paid in artifact (any other id is the one paid in gold).</summary>
    public const int BatteryForArtifactItem = 0;

    /// <summary>The need-battery panel's purchase paid in gold.</summary>
    public const int BatteryForGoldItem = 6;

    /// <summary>Skins bought (while the achievement is not earned) past which the ship collector's achievement is raised.</summary>
    public const int SkinsForAchievement = 4;

    /// <summary>
    /// Whether <paramref name="price"/> in <paramref name="type"/> can be paid. Battery the loadout
    /// reserves is spoken for: spending it here would leave the run's charge without cover. A price
    /// in no known currency is paid by nobody, so it is always affordable.
    /// </summary>
    public static bool IsAffordable(in Balances balances, CurrencyType type, int price) => type switch
    {
        CurrencyType.gold => balances.Gold >= price,
        CurrencyType.artifact => balances.Artifact >= price,
        CurrencyType.battery => balances.Battery - balances.BatteryReserved >= price,
        _ => true,
    };

    /// <summary>
    /// The currency a currency item grants, by the word in its name (case-sensitive, in this order):
    /// "gold", else "artifact", else "battery"; none for a name that holds none of them.
    /// </summary>
    public static CurrencyType? CurrencyNamed(string? name)
    {
        name ??= "";
        if (name.Contains("gold", StringComparison.Ordinal))
        {
            return CurrencyType.gold;
        }

        if (name.Contains("artifact", StringComparison.Ordinal))
        {
            return CurrencyType.artifact;
        }

        if (name.Contains("battery", StringComparison.Ordinal))
        {
            return CurrencyType.battery;
        }

        return null;
    }

    /// <summary>
    /// A purchase from the need-battery panel: item <see cref="BatteryForArtifactItem"/> is paid in
    /// artifact, any other id stands for <see cref="BatteryForGoldItem"/> paid in gold. The panel
    /// tests the two balances against those two prices, whatever the item pressed costs.
    /// </summary>
    /// <param name="id">The item pressed.</param>
    /// <param name="balances">The balances now.</param>
    /// <param name="artifactItemPrice">Price of the item paid in artifact.</param>
    /// <param name="goldItemPrice">Price of the item paid in gold; null when the market has no such item.</param>
    public static NeedBatteryVerdict FromNeedBatteryPanel(int id, in Balances balances, int artifactItemPrice, int? goldItemPrice)
    {
        if (id == BatteryForArtifactItem && balances.Artifact < artifactItemPrice)
        {
            return NeedBatteryVerdict.NeedArtifact;
        }

        if (id != BatteryForArtifactItem && goldItemPrice is { } gold && balances.Gold < gold)
        {
            return NeedBatteryVerdict.NeedGold;
        }

        return NeedBatteryVerdict.Go;
    }

    /// <summary>
    /// Whether an item may be bought now: the balance is checked at the moment of the purchase, not
    /// when the buttons were last coloured, and a drone already owned is not sold twice.
    /// </summary>
    public static bool MayBuy(scrMenuManager.MarketItem item, in Balances balances, bool droneOwned) =>
        IsAffordable(balances, item.costType, item.price)
        && !(item.type == scrMenuManager.MarketItemType.Droid && droneOwned);

    /// <summary>What buying <paramref name="item"/> grants and costs.</summary>
    public static MarketPurchase PurchaseOf(scrMenuManager.MarketItem item)
    {
        var pay = IsKnown(item.costType) ? item.costType : (CurrencyType?)null;
        return item.type == scrMenuManager.MarketItemType.Droid
            ? new MarketPurchase(true, item.value, BatteryPerDrone, null, 0, pay, item.price)
            : new MarketPurchase(false, -1, 0, CurrencyNamed(item.referanceName), item.value, pay, item.price);
    }

    /// <summary>Whether <paramref name="type"/> is one of the three currencies.</summary>
    public static bool IsKnown(CurrencyType type) => type is CurrencyType.gold or CurrencyType.artifact or CurrencyType.battery;

    /// <summary>What a skin's button does for a skin in stored state <paramref name="state"/>.</summary>
    public static SkinAction SkinActionOf(int state, int cost, int gold) => state switch
    {
        0 => gold >= cost ? SkinAction.BuyAndEquip : SkinAction.CannotPay,
        2 => SkinAction.Equip,
        _ => SkinAction.None,
    };

    /// <summary>Whether the <paramref name="bought"/>-th skin bought raises the ship collector's achievement.</summary>
    public static bool SkinsRaiseAchievement(int bought) => bought > SkinsForAchievement;

    /// <summary>Short price text: below 1000 the number, else the thousands followed by "K" (1500 → 1K, 1000000 → 1KK).</summary>
    public static string FormatNumber(int num) =>
        num < 1000 ? num.ToString("#,0", CultureInfo.InvariantCulture) : FormatNumber(num / 1000) + "K";
}

/// <summary>What pressing a skin's button does.</summary>
public enum SkinAction
{
    /// <summary>Nothing: the skin is equipped already, or its stored state is unknown.</summary>
    None,

    /// <summary>A skin not owned whose price the gold cannot pay: nothing is bought.</summary>
    CannotPay,

    /// <summary>A skin not owned: pay its price, then equip it.</summary>
    BuyAndEquip,

    /// <summary>An owned skin: equip it without charging.</summary>
    Equip,
}
