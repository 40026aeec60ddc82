/*
 * Checks the rules of RetryOffer with plain values and no scene: what a retry costs, when it is
 * offered and accepted, when an advert continue counts, and what refreshing the drones costs.
 * Offering and accepting are separate rules, so each is tested against balance and earlier use on
 * its own. In the drone slots -1 means empty, and 0 is a real drone id.
 */
using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Tests.Run.Rules;

/// <summary>The paid retries, the advert continue and the drone refresh as rules on plain figures.</summary>
public class RetryOfferTests
{
    /// <summary>
    /// Planet and master level differ in each row, so reading the wrong one gives a wrong answer.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Story, 2, 7, 2)]
    [InlineData(GameModes.Arcade, 2, 7, 7)]
    [InlineData(GameModes.BossRush, 2, 7, 7)]
    public void Prices_grow_with_the_planet_in_story_and_the_master_level_otherwise(int mode, int planet, int master, int expected) =>
        Assert.Equal(expected, RetryOffer.PriceLevel(mode, planet, master));

    /// <summary>
    /// Only the level part is truncated, then added to the base: 0.5 * 7 = 3.5 becomes 3, and 2 + 3
    /// = 5. Rounding down instead would turn 10 - 1.5 into 8, not 9. The sum must not wrap round:
    /// int.MaxValue - 1 plus 10 stays at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(100, 50f, 2, 200)]
    [InlineData(2, 0.5f, 7, 5)]           // 3.5 truncates to 3
    [InlineData(10, -0.5f, 3, 9)]         // a negative factor truncates towards zero: -1.5 is -1
    [InlineData(0, 0f, 1000, 0)]
    [InlineData(int.MaxValue - 1, 10f, 1, int.MaxValue)] // held at the int limit
    [InlineData(5, 1f, -20, -15)]         // a negative level makes a negative price
    public void A_retry_costs_the_base_plus_the_truncated_level_part(int baseCost, float perLevel, int level, int expected) =>
        Assert.Equal(expected, RetryOffer.Price(baseCost, perLevel, level));

    /// <summary>
    /// Ids other than 0, even -1 and 7, fall to the gold side and are not rejected here.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    [InlineData(7, false)]
    public void Only_button_zero_pays_in_artifacts(int id, bool artifacts) =>
        Assert.Equal(artifacts, RetryOffer.PaysInArtifacts(id));

    /// <summary>
    /// Gold is a float and is not rounded up to meet the price: 199.99 misses 200, while exactly
    /// 200 is enough. Earlier use wins over any balance, as the 500 row shows.
    /// </summary>
    [Theory]
    [InlineData(150f, 200, false, false)]
    [InlineData(199.99f, 200, false, false)]
    [InlineData(200f, 200, false, true)]
    [InlineData(500f, 200, true, false)] // used once: never again in this run
    [InlineData(0f, 0, false, true)]
    public void The_panel_offers_the_gold_retry_while_the_run_gold_covers_it_once(float gold, int cost, bool used, bool offered) =>
        Assert.Equal(offered, RetryOffer.OffersGoldRetry(gold, cost, used));

    /// <summary>
    /// Same rule on whole artifacts: a balance equal to the cost is enough.
    /// </summary>
    [Theory]
    [InlineData(4, 5, false, false)]
    [InlineData(5, 5, false, true)]
    [InlineData(50, 5, true, false)]
    public void The_panel_offers_the_artifact_retry_while_the_balance_covers_it_once(int artifacts, int cost, bool used, bool offered) =>
        Assert.Equal(offered, RetryOffer.OffersArtifactRetry(artifacts, cost, used));

    /// <summary>
    /// Each currency has its own balance and its own used flag, and neither affects the other. The
    /// lowest accepted price is 0; a negative one is refused even though the balance would cover
    /// it.
    /// </summary>
    [Theory]
    // pays in artifacts, artifacts, run gold, cost, artifact used, gold used, accepted
    [InlineData(true, 5, 0f, 5, false, false, true)]
    [InlineData(true, 4, 1000f, 5, false, false, false)] // run gold does not pay an artifact retry
    [InlineData(true, 5, 0f, 5, true, false, false)]
    [InlineData(true, 5, 0f, 5, false, true, true)]      // the gold retry's use does not block this one
    [InlineData(false, 0, 200f, 200, false, false, true)]
    [InlineData(false, 1000, 150f, 200, false, false, false)]
    [InlineData(false, 0, 200f, 200, false, true, false)]
    [InlineData(false, 0, 200f, -10, false, false, false)] // a negative price would pay the player
    [InlineData(true, 0, 0f, -1, false, false, false)]
    [InlineData(false, 0, 0f, 0, false, false, true)]    // a free retry is still a retry
    public void A_paid_retry_is_taken_only_unused_affordable_and_at_no_negative_price(
        bool inArtifacts, int artifacts, float gold, int cost, bool artifactUsed, bool goldUsed, bool accepted) =>
        Assert.Equal(accepted, RetryOffer.Accepts(inArtifacts, artifacts, gold, cost, artifactUsed, goldUsed));

    /// <summary>
    /// Victory is refused as well as a run still in play, so an advert reward cannot reopen a
    /// finished level.
    /// </summary>
    [Theory]
    [InlineData(RunResult.defeat, true)]
    [InlineData(RunResult.none, false)]
    [InlineData(RunResult.victory, false)]
    public void An_advert_continue_counts_only_while_the_run_lies_lost(RunResult result, bool counts) =>
        Assert.Equal(counts, RetryOffer.CanContinue(result));

    /// <summary>
    /// Counts entries other than -1 among the first three and multiplies by 5: { 2, -1, 5 } has
    /// two, so 10. Arrays shorter than three are allowed, and a fourth entry adds nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1, -1, -1 }, 0)]
    [InlineData(new[] { -1, 4, -1 }, 5)]
    [InlineData(new[] { 2, -1, 5 }, 10)]
    [InlineData(new[] { 0, 1, 2 }, 15)]
    [InlineData(new[] { 0, 1, 2, 3 }, 15)] // only three slots count
    [InlineData(new[] { 3 }, 5)]
    [InlineData(new int[0], 0)]
    public void The_refresh_costs_five_battery_per_filled_slot(int[] slots, int expected) =>
        Assert.Equal(expected, RetryOffer.RefreshCost(slots));

    /// <summary>
    /// A null loadout is treated like an empty one and does not throw.
    /// </summary>
    [Fact]
    public void No_loadout_costs_nothing_to_refresh() => Assert.Equal(0, RetryOffer.RefreshCost(null));

    /// <summary>
    /// A cost of 0 means no drones and is decided before the battery, so even 100 battery gives
    /// NoDrones. Otherwise a battery equal to the cost is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 100, RefreshOffer.NoDrones)]
    [InlineData(15, 12, RefreshOffer.BatteryMissing)]
    [InlineData(15, 15, RefreshOffer.Offered)]
    [InlineData(5, 6, RefreshOffer.Offered)]
    [InlineData(5, -1, RefreshOffer.BatteryMissing)]
    public void The_refresh_is_offered_when_drones_are_there_and_the_battery_covers_them(int cost, int battery, RefreshOffer expected) =>
        Assert.Equal(expected, RetryOffer.Refresh(cost, battery));

    /// <summary>
    /// The array is changed in place, so the caller's own slots are emptied; the mixed start shows
    /// that an already empty slot stays at -1.
    /// </summary>
    [Fact]
    public void Emptying_the_slots_leaves_every_slot_empty()
    {
        int[] slots = { 2, -1, 5 };

        RetryOffer.EmptySlots(slots);

        Assert.Equal(new[] { -1, -1, -1 }, slots);
    }
}
