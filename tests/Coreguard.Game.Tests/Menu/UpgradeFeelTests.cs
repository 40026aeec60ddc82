/*
 * Compares colours, positions and audio events around each press, with prices fixed by Boot so
 * that one gold more or less decides the outcome. Timed feedback is checked twice: just after the
 * tap, when it must show, and a second later, when it must be back at rest. BuyGoldPouch takes a
 * test from too little gold to plenty within one run and ends in the market, so callers tap
 * UpgradesButton again before they go on. Refusals counts the buzzes recorded since the events
 * were last cleared.
 */
using Coreguard.Engine.UI;
using Coreguard.Game.Audio;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Menu;

/// <summary>
/// The upgrade panel answers every press: a price it cannot pay shows on the button, a purchase
/// flashes what it changed, a refused press shakes the button and buzzes, and the open track and
/// market page are lit.
/// </summary>
public sealed class UpgradeFeelTests
{
    public UpgradeFeelTests() => scrMenuManager.ResetStatics();

    // With these prices the first level costs 35 and the second 40.
    private static MenuHarness Boot(int gold, int artifacts = 0) =>
        MenuHarness.Boot(
            seed: s =>
            {
                s.SetInt(Keys.currentGold, gold);
                s.SetInt(Keys.currentArtifact, artifacts);
            },
            tune: m =>
            {
                // The price is 10 + 5 x skill points + 20 x global tier. Both counters start at 1,
                // which gives 35; the first purchase raises the skill points to 2, which gives 40.
                m.upgradeCostBase = 10;
                m.upgradeCostMultiplier = 5;
                m.upgradeCostGlobalMultiplier = 20;
            });

    /// <summary>
    /// 34 and 35 lie on either side of the first price, so an off-by-one in the comparison fails
    /// here.
    /// </summary>
    [Theory]
    [InlineData(34, false)]
    [InlineData(35, true)]
    [InlineData(5000, true)]
    public void The_buy_button_shows_whether_the_gold_is_there_and_stays_pressable(int gold, bool affordable)
    {
        var h = Boot(gold);
        h.Tap("UpgradesButton");
        var button = h.Menu.uUpgradeButton!;
        // The button stays interactable without the gold because the refusal needs the press to
        // arrive; only the normal colour tells whether the price can be paid.
        Assert.True(button.Interactable);
        Assert.Equal(affordable, button.Colors.Normal != h.Menu.unAvailableForPurchase);
    }

    [Fact]
    public void Buying_the_last_affordable_level_turns_the_button_to_cannot_pay()
    {
        // Exactly the first price, so the purchase goes through and leaves 0 against a next price
        // of 40. The artifacts are there for the gold pouch bought later.
        var h = Boot(35, artifacts: 10);
        h.Tap("UpgradesButton");
        h.Tap("UpgradeBuyButton");
        Assert.Equal(0, h.Store.GetInt(Keys.currentGold, -1));
        Assert.Equal(h.Menu.unAvailableForPurchase, h.Menu.uUpgradeButton!.Colors.Normal);

        // Gold from the market shows on the button: a gold pouch, and back to the upgrades.
        BuyGoldPouch(h);
        h.Tap("UpgradesButton");
        Assert.NotEqual(h.Menu.unAvailableForPurchase, h.Menu.uUpgradeButton.Colors.Normal);
    }

    [Fact]
    public void A_purchase_flashes_the_bar_and_the_figures_it_changed_then_they_settle()
    {
        var h = Boot(1000);
        h.Tap("UpgradesButton");
        var bar = h.Menu.uLevelSlider!;
        var level = h.Menu.uLevelTextDisplayer!;
        var cost = h.Menu.uSkillPointDisplayer!;
        // The resting colours have to be read before the purchase, as the flash changes the same
        // properties.
        var (barRest, levelRest, costRest) = (bar.FillColor, level.Color, cost.Color);

        h.Tap("UpgradeBuyButton");
        Assert.Equal("1/5", level.PlainText);
        Assert.NotEqual(barRest, bar.FillColor);
        Assert.NotEqual(levelRest, level.Color);
        Assert.NotEqual(costRest, cost.Color);

        h.Seconds(1f);
        Assert.Equal(barRest, bar.FillColor);
        Assert.Equal(levelRest, level.Color);
        Assert.Equal(costRest, cost.Color);
    }

    [Fact]
    public void A_press_without_the_gold_shakes_the_button_and_plays_a_short_sound_and_spends_nothing()
    {
        var h = Boot(34, artifacts: 10);
        h.Tap("UpgradesButton");
        var rect = h.Find("UpgradeBuyButton")!.GetComponent<RectTransform>()!;
        var rest = rect.AnchoredPosition;
        h.World.Audio.HostDrains = true;
        // Drops the sounds of opening the panel, so that the count below covers the refused press
        // alone.
        h.World.Audio.ClearEvents();

        h.Tap("UpgradeBuyButton");
        // The shake swings to both sides, so one sample could catch it near the middle. The
        // largest distance over 20 frames, a third of a second, is kept, with the position right
        // after the tap included.
        var widest = 0f;
        for (var i = 0; i < 20; i++)
        {
            widest = MathF.Max(widest, MathF.Abs(rect.AnchoredPosition.X - rest.X));
            h.Host.Step();
        }

        Assert.True(widest > 4f, $"the button moved {widest} px");
        h.Seconds(1f);
        // The position must match exactly: a shake that ended slightly off would let the button
        // drift with each refusal.
        Assert.Equal(rest, rect.AnchoredPosition);
        Assert.Equal(1, Refusals(h));
        Assert.Equal(34, h.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(0, h.Store.GetInt(Keys.uTierShipLevel, 0));

        // With the gold there, a press buys and does not buzz.
        BuyGoldPouch(h);
        h.Tap("UpgradesButton");
        h.World.Audio.ClearEvents();
        h.Tap("UpgradeBuyButton");
        Assert.Equal(0, Refusals(h));
        Assert.Equal(1, h.Store.GetInt(Keys.uTierShipLevel, 0));
    }

    [Theory]
    [InlineData("UpgradesButton", "TrackShipButton", new[] { "TrackShipButton", "TrackDroneButton", "TrackPowerButton" })]
    [InlineData("UpgradesButton", "TrackPowerButton", new[] { "TrackShipButton", "TrackDroneButton", "TrackPowerButton" })]
    [InlineData("MarketButton", "MarketDronesTab", new[] { "MarketTradeTab", "MarketDronesTab", "MarketShipsTab" })]
    [InlineData("MarketButton", "MarketShipsTab", new[] { "MarketTradeTab", "MarketDronesTab", "MarketShipsTab" })]
    public void The_open_tab_of_a_panel_is_lit_and_the_others_are_not(string panelButton, string tab, string[] tabs)
    {
        var h = Boot(1000);
        h.Tap(panelButton);

        // On opening, the first tab is the one shown.
        AssertLit(h, tabs[0], tabs);
        h.Tap(tab);
        AssertLit(h, tab, tabs);
    }

    /// <summary>
    /// Goes through the whole tab row and checks both marks, the colour and the frame. A second lit
    /// tab therefore fails as surely as an unlit one that should be lit.
    /// </summary>
    private static void AssertLit(MenuHarness h, string lit, string[] tabs)
    {
        foreach (var name in tabs)
        {
            var go = h.Find(name)!;
            var on = name == lit;
            Assert.Equal(on, go.GetComponent<Image>()!.Color == UiStyle.SelectedTab);
            Assert.Equal(on, go.Transform.Find("SelectedFrame")!.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Expects the market to be closed, since MarketButton toggles it, and needs enough artifacts
    /// for the pouch. The check on the 2500 gold makes a failed purchase show up here and not in
    /// the caller's later steps.
    /// </summary>
    private static void BuyGoldPouch(MenuHarness h)
    {
        var gold = h.Store.GetInt(Keys.currentGold, 0);
        h.Tap("MarketButton");
        h.Tap("MarketBuy1");
        Assert.Equal(gold + 2500, h.Store.GetInt(Keys.currentGold, 0));
    }

    /// <summary>
    /// Only reads the events, so callers clear them first to count from a given moment. An event
    /// without a clip counts as 0.
    /// </summary>
    private static int Refusals(MenuHarness h)
    {
        var n = 0;
        foreach (var e in h.World.Audio.Events)
        {
            n += e.Clip?.Name == SfxNames.MenuRefuse ? 1 : 0;
        }

        return n;
    }
}
