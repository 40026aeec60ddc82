/*
 * Checks the rules of the upgrade panel: the price, the levels a tier needs, what a purchase
 * stores, and the texts and colours shown for a track. Boot fixes the three price constants so
 * that expected costs can be worked out by hand, and seeds gold and counters before the menu
 * starts. Purchases go through the buy button or directly through UpgradeButton, and results are
 * read from the store as well as from the panel. Skill points and global tier are shared by the
 * tracks, while each track has a tier and a level of its own.
 */
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Menu;

public class UpgradeTests
{
    public UpgradeTests() => scrMenuManager.ResetStatics();

    private static MenuHarness Boot(int gold, Action<Engine.Storage.MemorySettingsStore>? seed = null) =>
        MenuHarness.Boot(
            seed: s =>
            {
                s.SetInt(Keys.currentGold, gold);
                seed?.Invoke(s);
            },
            tune: m =>
            {
                m.upgradeCostBase = 10;
                m.upgradeCostMultiplier = 5;
                m.upgradeCostGlobalMultiplier = 20;
            });

    [Theory]
    [InlineData(-1, -1, 35)] // fresh profile: both counters at their default 1
    [InlineData(2, 1, 40)]
    [InlineData(6, 2, 80)]
    [InlineData(61, 13, 575)]
    public void The_price_uses_skill_points_and_global_tier(int skillPoints, int globalTier, int cost)
    {
        var h = Boot(0, s =>
        {
            // Negative values mean that the keys are left out, so the menu has to fall back to its
            // defaults.
            if (skillPoints > 0)
            {
                s.SetInt(Keys.SkillPoints, skillPoints);
                s.SetInt(Keys.GlobalTier, globalTier);
            }
        });
        // The price is 10 + 5 x skill points + 20 x global tier: 6 points at tier 2 give 10 + 30 +
        // 40 = 80, and 61 at tier 13 give 10 + 305 + 260 = 575.
        Assert.Equal(cost, h.Menu.UpgradeCost());
        h.Tap("UpgradesButton");
        Assert.Equal("Cost: " + cost, h.TextOf("CostLine"));
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    [InlineData(13, 65)]
    public void A_tier_needs_five_levels_per_global_tier(int globalTier, int levels)
    {
        var h = Boot(0, s => s.SetInt(Keys.GlobalTier, globalTier));
        Assert.Equal(levels, h.Menu.NextTierLevelRequirement(2));
    }

    [Fact]
    public void The_fifth_purchase_raises_the_ship_tier_and_every_track_then_needs_ten_levels()
    {
        var h = Boot(10000);
        h.Tap("UpgradesButton");
        h.Tap("TrackShipButton");
        var spent = 0;
        for (var i = 1; i <= 4; i++)
        {
            // Skill points equal i before the i-th purchase and the global tier is still 1, so the
            // first four cost 35, 40, 45 and 50.
            spent += 10 + (5 * i) + 20;
            h.Tap("UpgradeBuyButton");
            Assert.Equal(i + "/5", h.TextOf("LevelLine"));
        }

        h.Tap("UpgradeBuyButton");
        // The fifth is still priced at global tier 1, as the tier rises only with this purchase:
        // 55, for a total of 225 and 9775 gold left.
        spent += 10 + 25 + 20;

        Assert.Equal(1, h.Store.GetInt(Keys.uTierShip, 0));
        // The filled level goes back to 0, and the default of -1 makes sure that the 0 was really
        // stored.
        Assert.Equal(0, h.Store.GetInt(Keys.uTierShipLevel, -1));
        Assert.Equal(2, h.Store.GetInt(Keys.GlobalTier, 1));
        Assert.Equal(6, h.Store.GetInt(Keys.SkillPoints, 1));
        Assert.Equal(10000 - spent, h.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal((10000 - spent).ToString(), h.GoldShown);
        Assert.Equal("0/10", h.TextOf("LevelLine"));
        Assert.Equal("Ship Tier: <color=#C9F7FF>Silver</color>", h.Menu.uTierDisplayer!.Value);
        Assert.Equal("<color=#FFC100>UPGRADE</color>", h.Find("UpgradeBuyButton")!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(10, h.Menu.uLevelSlider!.MaxValue);

        // The drone track has bought nothing and stays Bronze, yet it needs 10 levels too, because
        // the requirement is 5 x the shared global tier, now 2.
        h.Tap("TrackDroneButton");
        Assert.Equal("Drone Tier: <color=#FFC4A0>Bronze</color>", h.Menu.uTierDisplayer!.Value);
        Assert.Equal("0/10", h.TextOf("LevelLine"));
        h.AssertStoreSound();
    }

    [Fact]
    public void At_obsidian_the_track_shows_max_and_sells_nothing()
    {
        var h = Boot(10000, s =>
        {
            // Tier 4 is the top of a track. Global tier 5 fits it: the starting 1 plus one for
            // each of the four rises.
            s.SetInt(Keys.uTierPower, 4);
            s.SetInt(Keys.GlobalTier, 5);
        });
        h.Tap("UpgradesButton");
        h.Tap("TrackPowerButton");
        var max = "<color=#EF1AFF>MAX</color>";
        Assert.Equal(max, h.Menu.uLevelTextDisplayer!.Value);
        Assert.Equal(max, h.Menu.uSkillPointDisplayer!.Value);
        Assert.False(h.Menu.uUpgradeButton!.Interactable);
        Assert.Equal(h.Menu.uLevelSlider!.MaxValue, h.Menu.uLevelSlider.Value);

        h.Host.TapButton("UpgradeBuyButton");
        h.Menu.UpgradeButton(); // even a direct call takes no gold for a full track
        // The formula would ask 10 + 5 + 100 = 115 here, which 10000 gold easily covers, so the
        // full track is what blocks the sale.
        Assert.Equal(10000, h.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(4, h.Store.GetInt(Keys.uTierPower, 0));
        Assert.Equal(1, h.Store.GetInt(Keys.SkillPoints, 1));
    }

    [Fact]
    public void Without_the_gold_the_buy_button_does_nothing_and_stays_usable()
    {
        // One gold short of the first price of 35.
        var h = Boot(34);
        h.Tap("UpgradesButton");
        h.Tap("UpgradeBuyButton");
        Assert.Equal(34, h.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(0, h.Store.GetInt(Keys.uTierShipLevel, 0));
        Assert.True(h.Menu.uUpgradeButton!.Interactable);
    }

    [Fact]
    public void Two_presses_in_one_frame_buy_one_level()
    {
        var h = Boot(1000);
        h.Tap("UpgradesButton");
        // Both calls fall in one frame. The 965 gold left after the first would pay the next 40,
        // so the second is refused for the frame and not for the price.
        h.Menu.UpgradeButton();
        h.Menu.UpgradeButton();
        Assert.Equal(1000 - 35, h.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(1, h.Store.GetInt(Keys.uTierShipLevel, 0));
        // A new frame lets the next press count, and it is charged the second level's price of 40.
        h.Host.Step();
        h.Menu.UpgradeButton();
        Assert.Equal(1000 - 35 - 40, h.Store.GetInt(Keys.currentGold, 0));
    }

    /// <summary>
    /// Tiers 0 to 4 have their own colours; values on either side, such as 5 and -1, get the
    /// fallback FF0000.
    /// </summary>
    [Theory]
    [InlineData(0, "FFC4A0")]
    [InlineData(1, "C9F7FF")]
    [InlineData(2, "FFC100")]
    [InlineData(3, "00FFF7")]
    [InlineData(4, "EF1AFF")]
    [InlineData(5, "FF0000")]
    [InlineData(-1, "FF0000")]
    public void Tier_colours(int tier, string code) => Assert.Equal(code, MenuHarness.Boot().Menu.TierColourCode(tier));

    /// <summary>
    /// The figure is 25 for each tier, so tier 2 reads %50 and tier 4 reads %100, in the colour of
    /// that tier.
    /// </summary>
    [Theory]
    // track, tier -> the description as the player reads it, a space on each side of every figure
    [InlineData(0, 2, "Ship becomes <color=#FFC100>%50</color> stronger\nShip works <color=#FFC100>%50</color> more\nShip becomes <color=#FFC100>%50</color> more effective")]
    [InlineData(1, 0, "Drones become <color=#FFC4A0>%0</color> stronger\nDrones work <color=#FFC4A0>%0</color> more\nDrones become <color=#FFC4A0>%0</color> more effective")]
    [InlineData(2, 4, "Powers become <color=#EF1AFF>%100</color> stronger\nPowers work <color=#EF1AFF>%100</color> more\nPowers become <color=#EF1AFF>%100</color> more effective")]
    [InlineData(3, 0, "")]
    public void Descriptions_carry_the_tier_figure_three_times(int track, int tier, string expected)
    {
        var h = MenuHarness.Boot();
        Assert.Equal(expected, h.Menu.UpgradePanelDescription(track, tier));
    }

    [Fact]
    public void The_panel_shows_the_description_in_words_spelt_and_spaced_right()
    {
        var h = MenuHarness.Boot();
        h.Menu.UpdatePanelButton(0);
        // PlainText leaves out the colour tags, so spacing mistakes around the figures show up
        // here as the player would see them. The fresh ship track is at tier 0, hence %0.
        var plain = h.Menu.uDescriptionDisplayer!.PlainText;
        Assert.Equal("Ship becomes %0 stronger\nShip works %0 more\nShip becomes %0 more effective", plain);
    }
}
