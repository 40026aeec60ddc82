/*
 * Runs the market through the booted menu, with taps on named buttons or direct calls to
 * `MarketBuyButton`, and compares the static balances, the stored keys and the texts on screen.
 * Most tests go through `OpenMarket`, which seeds the store before the menu starts and then opens
 * the trade page. Tests that involve the loadout or the need-battery panel boot the harness
 * themselves. Direct calls skip the button's disabled state, so they show that the purchase
 * operation checks its own conditions.
 */
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Menu;

public class MarketTests
{
    /// <summary>
    /// The balances and drone slots are static and outlive a harness. xUnit builds a new instance
    /// of the class for each case, so this reset runs before each one and keeps earlier values out.
    /// </summary>
    public MarketTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// The balances are written to the store before the scene loads, because the menu takes them
    /// from there at its start. `tune` can alter the menu's items. The market opens on the trade
    /// page, so drone tiles need a tap on their tab first.
    /// </summary>
    private static MenuHarness OpenMarket(int gold = 0, int artifact = 0, int battery = 0, Action<scrMenuManager>? tune = null)
    {
        var h = MenuHarness.Boot(
            seed: s =>
            {
                s.SetInt(Keys.currentGold, gold);
                s.SetInt(Keys.currentArtifact, artifact);
                s.SetInt(Keys.currentBattery, battery);
            },
            tune: tune);
        h.Tap("MarketButton");
        Assert.True(h.IsShown("TradePage"));
        return h;
    }

    /// <summary>
    /// `Find` returns null for a tile that is not shown, so the page holding the item has to be
    /// open before this is called.
    /// </summary>
    private static Button BuyButton(MenuHarness h, int item) => h.Find("MarketBuy" + item)!.GetComponent<Button>()!;

    /// <summary>
    /// Follows one sale into all the places it must reach: 500 - 300 leaves 200 gold, the drone's
    /// unlock key becomes 1, and 10 battery arrive with it.
    /// </summary>
    [Fact]
    public void Buying_a_300_gold_drone_with_500_unlocks_it_adds_10_battery_and_marks_it_sold()
    {
        var h = OpenMarket(gold: 500);
        h.Tap("MarketDronesTab");
        Assert.True(h.IsShown("DronePage"));
        Assert.False(h.IsShown("TradePage"));
        Assert.True(BuyButton(h, 7).Interactable);

        h.Tap("MarketBuy7"); // drone 0, 300 gold

        Assert.Equal(1, h.Store.GetInt(Keys.DroneUnlock(0), 0));
        Assert.Equal(10, h.Store.GetInt(Keys.currentBattery, 0));
        Assert.Equal(200, h.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(("200", "10"), (h.GoldShown, h.BatteryShown));
        var button = BuyButton(h, 7);
        // A sold tile is told apart from an unaffordable one by its disabled colour and its label;
        // its second child is hidden as well.
        Assert.False(button.Interactable);
        Assert.Equal(h.Menu.PurchasedButtonColour, button.Colors.Disabled);
        Assert.Equal("SOLD", button.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
        Assert.False(button.Transform.GetChild(1).GameObject.ActiveSelf);

        // 200 gold left: the 800-gold drone is out of reach, its button off and coloured so.
        Assert.False(BuyButton(h, 8).Interactable);
        Assert.Equal(h.Menu.unAvailableForPurchase, BuyButton(h, 8).Colors.Disabled);

        // An owned drone is not sold twice, whatever reaches the operation.
        h.Host.Step();
        // The step before this call starts a new frame. A second trade within one frame is ignored
        // whatever it asks for, so without the step the call would stop at that rule.
        h.Menu.MarketBuyButton(7);
        Assert.Equal(200, h.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(10, h.Store.GetInt(Keys.currentBattery, 0));
        h.AssertStoreSound();
    }

    /// <summary>
    /// Columns are the item, the gold, artifact and battery before, then the same three after. For
    /// item 6, 1500 - 1000 leaves 500 gold and the battery goes from 0 to 20.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 0, 0, 0, 20)] // battery pack: 20 battery for 5 artifact
    [InlineData(1, 0, 10, 0, 2500, 0, 0)] // gold pouch
    [InlineData(3, 3000, 0, 0, 0, 5, 0)] // artifact shard: 5 artifact for 3000 gold
    [InlineData(6, 1500, 0, 0, 500, 0, 20)] // battery cell: 20 battery for 1000 gold
    public void Trades_credit_first_and_charge_their_price(int item, int gold, int artifact, int battery, int goldAfter, int artifactAfter, int batteryAfter)
    {
        var h = OpenMarket(gold, artifact, battery);
        h.Tap("MarketBuy" + item);
        Assert.Equal((goldAfter, artifactAfter, batteryAfter), (scrMenuManager.currentGold, scrMenuManager.currentArtifact, scrMenuManager.currentBattery));
        h.AssertStoreSound();
    }

    /// <summary>
    /// Item 1 sells 2500 for 10 artifact. Renaming it changes what the 2500 is credited as, since
    /// the currency is read from the name and not from a field of its own.
    /// </summary>
    [Fact]
    public void A_name_with_gold_and_battery_grants_gold()
    {
        var h = OpenMarket(artifact: 10, tune: m => m.marketItems[1].referanceName = "battery and gold bundle");
        h.Tap("MarketBuy1");
        Assert.Equal(2500, scrMenuManager.currentGold);
        Assert.Equal(0, scrMenuManager.currentBattery);
    }

    /// <summary>
    /// The price is still taken, 12 - 10 = 2 artifact, while the item's 2500 is credited to no
    /// balance.
    /// </summary>
    [Fact]
    public void A_name_with_no_currency_word_grants_nothing_but_costs_its_price()
    {
        var h = OpenMarket(artifact: 12, tune: m => m.marketItems[1].referanceName = "mystery box");
        h.Tap("MarketBuy1");
        Assert.Equal((0, 2, 0), (scrMenuManager.currentGold, scrMenuManager.currentArtifact, scrMenuManager.currentBattery));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(750, "750")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1K")]
    [InlineData(12500, "12K")]
    [InlineData(25000, "25K")]
    [InlineData(999999, "999K")]
    [InlineData(1000000, "1KK")]
    public void Prices_are_shortened_by_thousands(int price, string text) =>
        Assert.Equal(text, MenuHarness.Boot().Menu.FormatNumber(price));

    [Fact]
    public void Currency_tiles_show_their_short_price_and_drone_tiles_keep_theirs()
    {
        var h = OpenMarket();
        Assert.Equal("12K", h.TextOf("MarketBuy4"));
        Assert.Equal("5", h.TextOf("MarketBuy0"));
        h.Tap("MarketDronesTab");
        Assert.Equal("300", h.TextOf("MarketBuy7"));
    }

    /// <summary>
    /// The pack costs 5 artifact and 4 are held. The button is off, and the direct call that goes
    /// around it is refused too.
    /// </summary>
    [Fact]
    public void An_item_out_of_reach_is_disabled_and_a_direct_call_charges_nothing()
    {
        var h = OpenMarket(artifact: 4);
        Assert.False(BuyButton(h, 0).Interactable);
        h.Menu.MarketBuyButton(0);
        Assert.Equal((4, 0), (scrMenuManager.currentArtifact, scrMenuManager.currentBattery));
    }

    /// <summary>
    /// After the first trade 5 artifact remain, enough for another pack, so it is the
    /// one-trade-per-frame rule that stops the second call. The next frame sells again and leaves 0
    /// artifact and 40 battery.
    /// </summary>
    [Fact]
    public void Two_presses_in_one_frame_trade_once()
    {
        var h = OpenMarket(artifact: 10);
        h.Menu.MarketBuyButton(0);
        h.Menu.MarketBuyButton(0);
        Assert.Equal((5, 20), (scrMenuManager.currentArtifact, scrMenuManager.currentBattery));
        h.Host.Step();
        h.Menu.MarketBuyButton(0);
        Assert.Equal((0, 40), (scrMenuManager.currentArtifact, scrMenuManager.currentBattery));
        h.Host.Step();
        h.Menu.MarketBuyButton(0); // nothing left to pay with
        Assert.Equal((0, 40), (scrMenuManager.currentArtifact, scrMenuManager.currentBattery));
        h.AssertStoreSound();
    }

    /// <summary>
    /// Drone 0 needs 4 battery and 1 is held, so choosing it opens the panel. With no gold or
    /// artifact, both buttons leave the panel open and name their own currency, and no balance
    /// moves.
    /// </summary>
    [Fact]
    public void From_the_need_battery_panel_an_unaffordable_purchase_says_what_is_missing()
    {
        var h = MenuHarness.Boot(seed: s =>
        {
            s.SetInt(Keys.currentBattery, 1);
            s.SetInt(Keys.DroneUnlock(0), 1);
        });
        h.OpenStartingPanel();
        h.Tap("DroneChoice0");
        Assert.True(h.IsShown("NeedBatteryPanel"));

        h.Tap("NeedBatteryArtifactButton");
        Assert.True(h.IsShown("NeedBatteryPanel"));
        Assert.Equal("Need more <color=#00F9FF>Artifact</color>. Buy from <color=yellow>MARKET</color>", h.Menu.needBatteryPanelInfoDisplayer!.Value);

        h.Tap("NeedBatteryGoldButton");
        Assert.True(h.IsShown("NeedBatteryPanel"));
        Assert.Equal("Need more <color=green>Gold</color>. Buy from <color=yellow>MARKET</color>", h.Menu.needBatteryPanelInfoDisplayer!.Value);
        Assert.Equal((0, 0, 1), (scrMenuManager.currentGold, scrMenuManager.currentArtifact, scrMenuManager.currentBattery));

        // Reopening the starting panel clears the message.
        h.Tap("NeedBatteryCloseButton");
        h.Tap("StartingPanelClose");
        h.OpenStartingPanel();
        Assert.Equal("", h.Menu.needBatteryPanelInfoDisplayer!.Value);
    }

    /// <summary>
    /// The cell costs 1000 gold and brings 20 battery: 1200 becomes 200 and 1 becomes 21. A
    /// purchase that goes through closes the panel, but the drone is not equipped by it and has to
    /// be tapped again.
    /// </summary>
    [Fact]
    public void From_the_need_battery_panel_the_gold_button_buys_the_battery_cell_and_closes_it()
    {
        var h = MenuHarness.Boot(seed: s =>
        {
            s.SetInt(Keys.currentBattery, 1);
            s.SetInt(Keys.currentGold, 1200);
            s.SetInt(Keys.DroneUnlock(0), 1);
        });
        h.OpenStartingPanel();
        h.Tap("DroneChoice0");
        h.Tap("NeedBatteryGoldButton");
        Assert.False(h.IsShown("NeedBatteryPanel"));
        Assert.Equal((200, 21), (scrMenuManager.currentGold, scrMenuManager.currentBattery));
        Assert.Equal("21", h.BatteryShown);

        h.Tap("DroneChoice0"); // now it fits
        Assert.Equal(0, scrMenuManager.droneSlotsIds[0]);
        // The chip shows what is left after the reservation, 21 - 4 = 17.
        Assert.Equal("17", h.BatteryShown);
    }

    /// <summary>
    /// Item 3 is repriced to 8 battery. Of 10 held, 4 are reserved by the drone in the slot, which
    /// leaves 6, so the sale is refused although the full balance would cover it.
    /// </summary>
    [Fact]
    public void Battery_held_by_the_loadout_cannot_be_spent_in_the_market()
    {
        var h = MenuHarness.Boot(
            seed: s =>
            {
                s.SetInt(Keys.currentBattery, 10);
                s.SetInt(Keys.DroneUnlock(0), 1);
            },
            tune: m =>
            {
                m.marketItems[3].costType = CurrencyType.battery;
                m.marketItems[3].price = 8;
            });
        h.OpenStartingPanel();
        h.Tap("DroneChoice0"); // 4 of 10 reserved
        h.Tap("MarketButton"); // opened over the loadout, which keeps its reservation
        Assert.False(BuyButton(h, 3).Interactable);
        h.Menu.MarketBuyButton(3);
        // The balance itself stays at 10, since a reservation is not a spending.
        Assert.Equal(10, scrMenuManager.currentBattery);
    }
}
