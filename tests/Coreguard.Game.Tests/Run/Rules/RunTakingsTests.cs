/*
 * Checks the arithmetic that turns a finished run into saved balances and result figures, with no
 * scene or settings store involved. WholeGold makes the run's float gold an int, RewardFor picks
 * the planet's reward, and Save combines both with the stored balances into a Takings. The tests
 * share only the read-only Planets table, so their order does not matter.
 */
using Coreguard.Game.Run;

namespace Coreguard.Game.Tests.Run.Rules;

/// <summary>The arithmetic of a run's takings on plain figures.</summary>
public class RunTakingsTests
{
    /// <summary>
    /// Gold, artifacts and batteries, in that order. The six figures all differ, so a swapped field
    /// or a wrong planet index changes a sum.
    /// </summary>
    private static readonly RewardDatabase[] Planets = { new(60, 3, 2), new(80, 4, 5) };

    [Theory]
    [InlineData(37.6f, 37)]
    [InlineData(0.99f, 0)]
    [InlineData(-0.5f, -1)] // floored, not truncated
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    public void Whole_gold_is_floored_and_held_in_the_int_range(float gold, int expected) =>
        Assert.Equal(expected, RunTakings.WholeGold(gold));

    [Theory]
    [InlineData(0, true, 60)]
    [InlineData(1, true, 80)]
    [InlineData(1, false, 0)]
    [InlineData(2, true, 0)]  // a planet the table lacks pays nothing
    [InlineData(-1, true, 0)]
    public void A_reward_comes_only_with_a_victory_on_a_planet_of_the_table(int planet, bool victory, int gold) =>
        Assert.Equal(gold, RunTakings.RewardFor(Planets, planet, victory).gold);

    [Fact]
    public void A_defeat_with_37_6_gold_saves_1237_and_raises_the_total_to_1027()
    {
        // The arguments are whether the run was saved before, its gold, its extra artifacts and
        // batteries, the reward, then the stored gold, artifacts, batteries and lifetime total.
        var t = RunTakings.Save(false, RunTakings.WholeGold(37.6f), 0, 0, RunTakings.NoReward, 1200, 9, 4, 990);

        Assert.Equal(new Takings(1237, 9, 4, 1027, 37), t);
    }

    [Fact]
    public void A_victory_adds_run_gold_extras_and_the_planets_reward()
    {
        // Gold is 100 + 40 + 60 = 200, artifacts 10 + 1 + 3 = 14, batteries 20 + 2 + 2 = 24. The
        // lifetime total grows by the same 100 gold.
        var t = RunTakings.Save(false, 40, 1, 2, Planets[0], 100, 10, 20, 500);

        Assert.Equal(new Takings(200, 14, 24, 600, 100), t);
    }

    [Fact]
    public void A_second_save_adds_the_reward_again_but_not_the_runs_own_part()
    {
        // Starts from the balances the victory above left. With the first argument true only the
        // reward counts: 200 + 60 gold, 14 + 3 artifacts, 24 + 2 batteries; the run's 40 gold and
        // its extras stay out.
        var t = RunTakings.Save(true, 40, 1, 2, Planets[0], 200, 14, 24, 600);

        Assert.Equal(new Takings(260, 17, 26, 660, 60), t);
    }

    [Fact]
    public void The_lifetime_total_holds_at_the_int_limit_and_counts_only_what_it_grew()
    {
        // Leaves room for 700 of the 1000 gold, so GoldEarned has to come from the change in the
        // total and not from the run's gold.
        var before = int.MaxValue - 700;

        var t = RunTakings.Save(false, 1000, 0, 0, RunTakings.NoReward, 0, 0, 0, before);

        Assert.Equal(int.MaxValue, t.AllMoney);
        Assert.Equal(700, t.GoldEarned);
    }

    [Fact]
    public void Balances_hold_at_the_int_limits_in_both_directions()
    {
        var up = RunTakings.Save(false, int.MaxValue, int.MaxValue, 1, new RewardDatabase(1, 1, int.MaxValue), 5, 5, 5, 0);
        var down = RunTakings.Save(false, int.MinValue, 0, 0, RunTakings.NoReward, -5, 0, 0, 0);

        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (up.Gold, up.Artifact, up.Battery));
        Assert.Equal(int.MinValue, down.Gold);
        Assert.Equal(int.MinValue, down.AllMoney);
        Assert.Equal(int.MinValue, down.GoldEarned);
    }

    /// <summary>
    /// The ids and totals are parallel arrays, matched by index. A total equal to the requirement
    /// counts as reached, as 999 against 1000 and 9999 against 10000 show.
    /// </summary>
    [Theory]
    [InlineData(999, new int[0])]
    [InlineData(1000, new[] { 0 })]
    [InlineData(9999, new[] { 0, 1 })]
    [InlineData(10000, new[] { 0, 1, 2 })]
    [InlineData(1000000, new[] { 0, 1, 2, 3 })]
    public void The_lifetime_milestones_reached_at_a_total(int total, int[] expected)
    {
        var reached = new List<int>();
        var ids = RunTakings.MilestoneIds;
        var needed = RunTakings.MilestoneTotals;
        Assert.Equal(ids.Length, needed.Length);
        for (var i = 0; i < ids.Length; i++)
        {
            if (total >= needed[i])
            {
                reached.Add(ids[i]);
            }
        }

        Assert.Equal(expected, reached);
    }

    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(100, 101, true)]
    [InlineData(0, 0, false)]
    [InlineData(-5, 0, true)]
    public void Only_a_score_above_the_stored_best_is_a_new_best(int stored, int score, bool best) =>
        Assert.Equal(best, RunTakings.IsNewBest(stored, score));

    [Fact]
    public void The_result_figures_of_planet_0_with_40_9_gold_read_100_3_and_2()
    {
        var reward = RunTakings.RewardFor(Planets, 0, true);

        Assert.Equal(100, RunTakings.ResultGold(RunTakings.WholeGold(40.9f), reward));
        Assert.Equal(3, RunTakings.ResultArtifact(reward, 0));
        Assert.Equal(2, RunTakings.ResultBattery(Planets, 0));
    }

    /// <summary>
    /// ResultBattery takes no victory flag and reads the table directly, so a defeat gets the
    /// planet's figure too; an index outside the table gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 0)]
    [InlineData(-1, 0)]
    public void The_result_battery_is_the_planets_in_every_case(int planet, int expected) =>
        Assert.Equal(expected, RunTakings.ResultBattery(Planets, planet));
}
