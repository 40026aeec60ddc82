/*
 * Checks the pure rules behind the market, the need-battery panel and the ship shop by calling
 * `MarketLedger` directly with hand-built balances and items. No menu is booted and no state is
 * shared, so cases can run in any order. The tables sit on the edges of each rule: the exact price
 * and one below it, owned and not owned, known and unknown codes. `PurchaseOf` results are
 * compared as whole records, so a change to any field of a purchase shows up here.
 */
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using static Coreguard.Game.Menu.scrMenuManager;

namespace Coreguard.Game.Tests.Menu;

/// <summary>The market's and the ship shop's rules, without a scene.</summary>
public class MarketLedgerTests
{
    /// <summary>
    /// The comparison is "at least": 300 gold pays for 300, while 299 does not.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.gold, 300, 300, true)] // exactly the price
    [InlineData(CurrencyType.gold, 300, 299, false)]
    [InlineData(CurrencyType.artifact, 15, 15, true)]
    [InlineData(CurrencyType.artifact, 15, 14, false)]
    public void A_price_is_affordable_from_exactly_its_amount(CurrencyType type, int price, int balance, bool affordable)
    {
        // The amount goes into the field of the currency under test and the other stays 0, so a
        // check that read the wrong balance would fail the affordable rows.
        var balances = new Balances(type == CurrencyType.gold ? balance : 0, type == CurrencyType.artifact ? balance : 0, 0, 0);
        Assert.Equal(affordable, MarketLedger.IsAffordable(balances, type, price));
    }

    /// <summary>
    /// Spendable battery is the balance minus the reserved part. With 20 held and 12 reserved, 8
    /// can be spent, so a price of 8 passes and 9 fails.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 20, true)]
    [InlineData(20, 1, 20, false)] // one battery held by a drone in a slot
    [InlineData(20, 12, 8, true)]
    [InlineData(20, 12, 9, false)]
    public void Battery_the_loadout_reserves_cannot_be_spent(int battery, int reserved, int price, bool affordable) =>
        Assert.Equal(affordable, MarketLedger.IsAffordable(new Balances(0, 0, battery, reserved), CurrencyType.battery, price));

    /// <summary>
    /// An unknown currency code counts as affordable even at `int.MaxValue` with empty balances,
    /// and the purchase built from it has a null `Pay`, so no balance is named to be charged.
    /// </summary>
    [Fact]
    public void A_price_in_no_known_currency_is_paid_by_nobody()
    {
        Assert.True(MarketLedger.IsAffordable(new Balances(0, 0, 0, 0), (CurrencyType)9, int.MaxValue));
        var item = new MarketItem { referanceName = "gold pouch", type = MarketItemType.Currency, price = 10, value = 5, costType = (CurrencyType)9 };
        Assert.Null(MarketLedger.PurchaseOf(item).Pay);
    }

    /// <summary>
    /// Gold is looked for before battery, and artifact before battery, wherever the words stand in
    /// the name. A null or empty name gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("gold pouch", CurrencyType.gold)]
    [InlineData("battery and gold bundle", CurrencyType.gold)] // gold is tested first
    [InlineData("artifact and battery", CurrencyType.artifact)]
    [InlineData("battery crate", CurrencyType.battery)]
    [InlineData("Gold chest", null)] // the words are matched case-sensitively
    [InlineData("mystery box", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_currency_item_grants_the_currency_its_name_holds_first(string? name, CurrencyType? granted) =>
        Assert.Equal(granted, MarketLedger.CurrencyNamed(name));

    /// <summary>
    /// For a drone, `value` is the drone's id and not an amount: 3 lands in the id field, the
    /// granted currency is null and its amount 0. The 10 battery comes from the ledger, as the item
    /// holds no such number.
    /// </summary>
    [Fact]
    public void A_drone_is_unlocked_with_ten_battery_and_paid_in_its_own_currency()
    {
        var item = new MarketItem { referanceName = "Hawkeye", type = MarketItemType.Droid, price = 15, value = 3, costType = CurrencyType.artifact };
        Assert.Equal(new MarketPurchase(true, 3, 10, null, 0, CurrencyType.artifact, 15), MarketLedger.PurchaseOf(item));
    }

    /// <summary>
    /// The amount 500 stays in the record although the granted currency is null, so code applying a
    /// purchase has to look at the currency before the amount. The id is -1 because no drone is
    /// unlocked.
    /// </summary>
    [Fact]
    public void A_currency_item_whose_name_holds_no_currency_grants_nothing_and_still_costs_its_price()
    {
        var item = new MarketItem { referanceName = "mystery box", type = MarketItemType.Currency, price = 12, value = 500, costType = CurrencyType.artifact };
        Assert.Equal(new MarketPurchase(false, -1, 0, null, 500, CurrencyType.artifact, 12), MarketLedger.PurchaseOf(item));
    }

    /// <summary>
    /// The `owned` flag counts for drones alone; a currency item with the flag set is still sold at
    /// 300 of 300 gold.
    /// </summary>
    [Theory]
    [InlineData(MarketItemType.Droid, 300, 300, false, true)]
    [InlineData(MarketItemType.Droid, 300, 300, true, false)] // owned: never sold twice
    [InlineData(MarketItemType.Droid, 300, 299, false, false)]
    [InlineData(MarketItemType.Currency, 300, 300, true, true)] // only a drone can be owned
    [InlineData(MarketItemType.Currency, 300, 10, false, false)]
    public void A_purchase_needs_the_balance_now_and_a_drone_not_owned(MarketItemType type, int price, int gold, bool owned, bool mayBuy)
    {
        var item = new MarketItem { type = type, price = price, costType = CurrencyType.gold };
        Assert.Equal(mayBuy, MarketLedger.MayBuy(item, new Balances(gold, 0, 0, 0), owned));
    }

    /// <summary>
    /// The last two arguments of the call are the prices, 5 artifact for the pack and 1000 gold for
    /// the cell. Id 0 compares artifact with 5, and the other ids tried here compare gold with
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0, NeedBatteryVerdict.NeedArtifact)]
    [InlineData(0, 5, 0, NeedBatteryVerdict.Go)]
    [InlineData(0, 5, 999, NeedBatteryVerdict.Go)] // the artifact button asks nothing of the gold
    [InlineData(6, 0, 999, NeedBatteryVerdict.NeedGold)]
    [InlineData(6, 0, 1000, NeedBatteryVerdict.Go)]
    [InlineData(3, 0, 999, NeedBatteryVerdict.NeedGold)] // any id but 0 stands for the gold purchase
    public void The_need_battery_panel_tests_the_pack_or_the_cell_price(int id, int artifact, int gold, NeedBatteryVerdict verdict) =>
        Assert.Equal(verdict, MarketLedger.FromNeedBatteryPanel(id, new Balances(gold, artifact, 0, 0), 5, 1000));

    /// <summary>
    /// A null gold price means there is nothing to compare with, so the verdict is `Go` even with
    /// all balances at 0.
    /// </summary>
    [Fact]
    public void Without_a_gold_battery_item_the_panel_lets_the_gold_button_through() =>
        Assert.Equal(NeedBatteryVerdict.Go, MarketLedger.FromNeedBatteryPanel(4, new Balances(0, 0, 0, 0), 5, null));

    /// <summary>
    /// The stored state is decided before the money: gold is compared with the cost in state 0,
    /// where 2000 of 2000 is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 2000, 2000, SkinAction.BuyAndEquip)]
    [InlineData(0, 2000, 1999, SkinAction.CannotPay)]
    [InlineData(2, 2000, 0, SkinAction.Equip)] // owned: equipped without charging
    [InlineData(1, 2000, 5000, SkinAction.None)] // equipped already
    [InlineData(3, 0, 5000, SkinAction.None)] // a state the shop does not know
    [InlineData(-1, 0, 5000, SkinAction.None)]
    public void A_skins_button_acts_by_its_stored_state(int state, int cost, int gold, SkinAction action) =>
        Assert.Equal(action, MarketLedger.SkinActionOf(state, cost, gold));

    /// <summary>
    /// The test is a threshold and not an equality, so 6 skins still raise the achievement that 5
    /// first reached.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void The_fifth_skin_bought_raises_the_collectors_achievement(int bought, bool raised) =>
        Assert.Equal(raised, MarketLedger.SkinsRaiseAchievement(bought));

    /// <summary>
    /// Thousands are cut off, not rounded, with one K for each cut: 1500 gives 1K, and 2147483647
    /// goes to 2147483, 2147 and 2, hence 2KKK.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(750, "750")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1K")]
    [InlineData(12500, "12K")]
    [InlineData(999999, "999K")]
    [InlineData(1000000, "1KK")]
    [InlineData(int.MaxValue, "2KKK")]
    [InlineData(-1500, "-1,500")] // below 1000, so grouped and not shortened
    public void Prices_read_short_with_one_K_per_thousand(int price, string text) =>
        Assert.Equal(text, MarketLedger.FormatNumber(price));
}
