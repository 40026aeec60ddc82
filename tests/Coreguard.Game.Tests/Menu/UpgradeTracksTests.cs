/*
 * Checks the upgrade track rules as plain values in and out: the price, the levels a tier needs,
 * what one purchase changes, and the texts and colours of the panel. A purchase takes a TrackState
 * and returns the next one, with an out flag for a tier rise. Tier and level belong to one track,
 * while the global tier and skill points pass from track to track, which the long purchase run
 * exercises by carrying them over by hand.
 */
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Menu;

/// <summary>The upgrade tracks' rules, without a scene.</summary>
public class UpgradeTracksTests
{
    [Theory]
    [InlineData(10, 5, 20, 1, 1, 35)] // a fresh profile
    [InlineData(10, 5, 20, 2, 1, 40)]
    [InlineData(50, 10, 60, 6, 2, 230)]
    [InlineData(50, 10, 60, 61, 13, 1440)] // every track at the top
    public void The_price_is_base_plus_skill_points_plus_global_tier(int baseCost, int perPoint, int perTier, int skillPoints, int globalTier, int cost) =>
        Assert.Equal(cost, UpgradeTracks.Cost(new UpgradeCosts(baseCost, perPoint, perTier), skillPoints, globalTier));

    /// <summary>
    /// The requirement is five times the global tier, not the track's own tier, so 13 gives 65.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    [InlineData(13, 65)]
    public void A_tier_needs_five_levels_per_global_tier(int globalTier, int levels) =>
        Assert.Equal(levels, UpgradeTracks.LevelRequirement(globalTier));

    /// <summary>
    /// The new level is compared with five times the global tier. With level 4 and global tier 1, 4
    /// + 1 reaches 5, so the level returns to 0 and both tiers go up by one. With level 8 and
    /// global tier 2, 9 is short of 10 and only the level moves. Skill points grow by one either
    /// way.
    /// </summary>
    [Theory]
    // tier, level, global tier, skill points -> after one purchase, and whether the tier rose
    [InlineData(0, 0, 1, 1, 0, 1, 1, 2, false)]
    [InlineData(0, 3, 1, 4, 0, 4, 1, 5, false)]
    [InlineData(0, 4, 1, 5, 1, 0, 2, 6, true)] // the fifth purchase from a fresh profile
    [InlineData(0, 8, 2, 10, 0, 9, 2, 11, false)] // another track's rise raised the requirement to 10
    [InlineData(3, 59, 12, 100, 4, 0, 13, 101, true)]
    public void One_purchase_adds_a_level_or_raises_the_tier(int tier, int level, int globalTier, int skillPoints, int tierAfter, int levelAfter, int globalAfter, int pointsAfter, bool rose)
    {
        var after = UpgradeTracks.Buy(new TrackState(tier, level, globalTier, skillPoints), out var tierRose);
        Assert.Equal(new TrackState(tierAfter, levelAfter, globalAfter, pointsAfter), after);
        Assert.Equal(rose, tierRose);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(7)] // a stored tier above the scale sells nothing either
    public void A_track_at_the_top_tier_sells_nothing(int tier)
    {
        var top = new TrackState(tier, 0, 13, 61);
        Assert.True(top.IsTop);
        Assert.Equal(top, UpgradeTracks.Buy(top, out var rose));
        Assert.False(rose);
    }

    [Fact]
    public void Three_tracks_bought_to_the_top_share_their_counters()
    {
        // Ship, then drone, then power, each to Obsidian: every rise anywhere raises the levels the
        // next tier needs on every track.
        var globalTier = 1;
        var skillPoints = 1;
        var bought = 0;
        for (var track = 0; track < 3; track++)
        {
            // Each track starts at tier 0 and level 0 but inherits the counters the previous track
            // left, so later tracks need more purchases per tier.
            var state = new TrackState(0, 0, globalTier, skillPoints);
            while (!state.IsTop)
            {
                state = UpgradeTracks.Buy(state, out _);
                bought++;
                // A level that meets the requirement is turned into a tier at once, so a stored
                // level stays below it.
                Assert.InRange(state.Level, 0, UpgradeTracks.LevelRequirement(state.GlobalTier) - 1);
            }

            globalTier = state.GlobalTier;
            skillPoints = state.SkillPoints;
        }

        Assert.Equal(1 + (3 * Tiers.Top), globalTier);
        Assert.Equal(1 + bought, skillPoints);
        // Each rise takes five purchases per global tier at that moment. Twelve rises pass through
        // global tiers 1 to 12, so the sum is 5 × 78 = 390 purchases.
        Assert.Equal(5 * (1 + 2 + 3 + 4 + 5 + 6 + 7 + 8 + 9 + 10 + 11 + 12), bought);
    }

    [Theory]
    [InlineData(0, Keys.uTierShip)]
    [InlineData(1, Keys.uTierDrone)]
    [InlineData(2, Keys.uTierPower)]
    [InlineData(3, Keys.uTierShip)] // a panel showing no track buys on the ship track
    [InlineData(-1, Keys.uTierShip)]
    public void A_purchase_acts_on_the_track_shown_or_else_the_ship(int track, string tierKey) =>
        Assert.Equal(tierKey, UpgradeTracks.PurchaseTierKey(track));

    [Theory]
    [InlineData(0, "FFC4A0")]
    [InlineData(1, "C9F7FF")]
    [InlineData(2, "FFC100")]
    [InlineData(3, "00FFF7")]
    [InlineData(4, "EF1AFF")]
    [InlineData(5, "FF0000")]
    [InlineData(-1, "FF0000")]
    public void Each_tier_has_its_colour_and_anything_else_is_red(int tier, string code) =>
        Assert.Equal(code, UpgradeTracks.TierColourCode(tier));

    [Fact]
    public void The_description_shows_the_tiers_figure_three_times_in_its_colour() =>
        Assert.Equal(
            "Ship becomes <color=#FFC100>%50</color> stronger\nShip works <color=#FFC100>%50</color> more\nShip becomes <color=#FFC100>%50</color> more effective",
            UpgradeTracks.Description(0, 2));

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_value_that_is_no_track_has_no_description(int track) => Assert.Equal("", UpgradeTracks.Description(track, 1));

    /// <summary>
    /// The upgrade label takes the colour of the tier above the one passed in, while the tier line
    /// and the MAX text use the colour of the tier itself.
    /// </summary>
    [Fact]
    public void The_panel_lines_read_the_tier_the_levels_and_the_next_tiers_colour()
    {
        Assert.Equal("Drone Tier: <color=#C9F7FF>Silver</color>", UpgradeTracks.TierLine(1, 1));
        Assert.Equal("0/10", UpgradeTracks.LevelLine(0, 10));
        Assert.Equal("Cost: 120", UpgradeTracks.CostLine(120));
        Assert.Equal("<color=#C9F7FF>UPGRADE</color>", UpgradeTracks.UpgradeLabel(0)); // leads to Silver
        Assert.Equal("<color=#EF1AFF>MAX</color>", UpgradeTracks.MaxText(4));
    }
}
