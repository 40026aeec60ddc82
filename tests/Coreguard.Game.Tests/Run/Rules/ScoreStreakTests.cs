/*
 * Checks the rules for score, multiplier streak, kill gold, progress bars and the boss call as
 * plain functions, with no scene running. Most take figures and return a result; Step instead
 * changes the caller's streak, threshold and multiplier through ref parameters, so its callers
 * must keep those three together between kills. Products and scores hold at the int limits instead
 * of wrapping, and planets outside a table get a neutral answer.
 */
using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Tests.Run.Rules;

/// <summary>The score, streak, kill gold and progress rules on plain figures.</summary>
public class ScoreStreakTests
{
    /// <summary>
    /// The factor is a zero-based index plus one, so the first planet or level still scores. Planet
    /// 2 in story gives 3; boss rush ignores its planet 7 and takes arcade level 2, also giving 3.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Story, 2, 0, 3)]
    [InlineData(GameModes.Story, 0, 4, 1)]
    [InlineData(GameModes.Arcade, 5, 0, 1)]
    [InlineData(GameModes.Arcade, 0, 3, 4)]
    [InlineData(GameModes.BossRush, 7, 2, 3)]
    public void The_level_factor_is_the_planet_in_story_and_the_arcade_level_otherwise(int mode, int planet, int arcadeLevel, int expected) =>
        Assert.Equal(expected, ScoreStreak.ScoreBonus(mode, planet, arcadeLevel));

    [Theory]
    [InlineData(0, 3, 3, 9)]
    [InlineData(100, 1, 1, 101)]
    [InlineData(int.MaxValue - 5, 3, 3, int.MaxValue)]
    [InlineData(10, int.MaxValue, 2, int.MaxValue)]
    [InlineData(0, -4, 2, -8)]
    public void A_kill_adds_multiplier_times_level_and_holds_at_the_int_limit(int score, int multiplier, int bonus, int expected) =>
        Assert.Equal(expected, ScoreStreak.KillScore(score, multiplier, bonus));

    /// <summary>
    /// 46340 is the largest int whose square fits (2147395600); the square of 46341 is 2147488281,
    /// past the limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 2, int.MaxValue)]
    [InlineData(int.MinValue, 2, int.MinValue)]
    [InlineData(-70000, 70000, int.MinValue)]
    [InlineData(46341, 46341, int.MaxValue)]
    [InlineData(46340, 46340, 2147395600)]
    public void A_product_saturates_instead_of_wrapping(int a, int b, int expected) =>
        Assert.Equal(expected, ScoreStreak.SaturatingProduct(a, b));

    /// <summary>
    /// The level part is a * bonus and the drone part is drones * b * bonus, cut to an int before
    /// the two are added. In the last row 2 * 1 = 2 and -0.75 * 2 * 1 = -1.5, cut to -1, which
    /// leaves 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 2, 0.5f, 9)]    // 6 + floor(0.5 * 6)
    [InlineData(2, 4, 1, 0f, 2)]      // no drone part
    [InlineData(4, 2, 3, 0.33f, 13)]  // 12 + trunc(0.33 * 6) = 12 + 1
    [InlineData(2, 2, 1, -0.75f, 1)]  // a negative drone part truncates towards zero: 2 + trunc(-1.5)
    public void Kill_gold_is_the_level_part_plus_the_truncated_drone_part(int a, int b, int bonus, float drones, int expected) =>
        Assert.Equal(expected, ScoreStreak.KillGoldSum(a, b, bonus, drones));

    [Fact]
    public void A_kill_with_sum_nine_and_nerf_three_pays_five_with_the_flat_part() =>
        Assert.Equal(5f, ScoreStreak.KillGold(9, 3f) + ScoreStreak.FlatKillGold);

    [Fact]
    public void The_multiplier_steps_on_the_11th_then_14_17_and_20_more_kills()
    {
        // The three variables carry over from kill to kill, as Step expects. The threshold starts
        // at 10 and must be exceeded, so the first step takes 11 kills; it then grows by 3 per
        // step, to 13, 16, 19 and 22, and the streak restarts from 0.
        var streak = 0;
        var threshold = ScoreStreak.FirstThreshold;
        var multiplier = 1;
        var stepsAt = new List<int>();
        for (var kill = 1; kill <= 11 + 14 + 17 + 20; kill++)
        {
            streak++;
            if (ScoreStreak.Step(ref streak, ref threshold, ref multiplier))
            {
                stepsAt.Add(kill);
            }
        }

        Assert.Equal(new[] { 11, 25, 42, 62 }, stepsAt);
        Assert.Equal(ScoreStreak.MultiplierMilestone, multiplier);
        Assert.Equal(22, threshold);
        Assert.Equal(0, streak);
    }

    [Theory]
    [InlineData(10, 10, false)] // at the threshold: not yet
    [InlineData(11, 10, true)]
    [InlineData(0, 10, false)]
    [InlineData(-3, -5, true)]  // a threshold below a streak steps even at odd values
    public void The_multiplier_steps_only_past_the_threshold(int streak, int threshold, bool steps)
    {
        var multiplier = 2;
        var t = threshold;
        var s = streak;

        Assert.Equal(steps, ScoreStreak.Step(ref s, ref t, ref multiplier));
        Assert.Equal(steps ? 3 : 2, multiplier);
        Assert.Equal(steps ? threshold + 3 : threshold, t);
        Assert.Equal(steps ? 0 : streak, s);
    }

    /// <summary>
    /// The fill is (killed - before) / (required - before): 15 kills between 10 and 20 give 5 / 10
    /// = 0.5. When the two requirements are equal the span is zero, and the result is 1 instead of
    /// a division by zero.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 0, 1f)]   // the requirement reached, before it moves on
    [InlineData(10, 20, 10, 0f)]  // just levelled up: nothing towards the new requirement
    [InlineData(15, 20, 10, 0.5f)]
    [InlineData(5, 10, 10, 1f)]   // a requirement that did not move reads full
    public void Arcade_progress_runs_from_the_old_requirement_to_the_new(int killed, int required, int before, float expected) =>
        Assert.Equal(expected, ScoreStreak.ArcadeFill(killed, required, before));

    /// <summary>
    /// A requirement of 0 reads as full, which avoids dividing by it.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 0f)]
    [InlineData(5, 20, 0.25f)]
    [InlineData(20, 20, 1f)]
    [InlineData(3, 0, 1f)]
    public void Story_progress_is_kills_over_the_boss_requirement(int killed, int needed, float expected) =>
        Assert.Equal(expected, ScoreStreak.StoryFill(killed, needed));

    [Theory]
    [InlineData(0, 9, false)]
    [InlineData(0, 10, true)]
    [InlineData(1, 30, true)]
    [InlineData(1, 29, false)]
    [InlineData(2, 1000, false)] // a planet the table lacks never calls a boss
    [InlineData(-1, 1000, false)]
    public void The_boss_comes_at_the_planets_kill_count(int planet, int killed, bool calls)
    {
        int[] table = { 10, 30 };

        Assert.Equal(calls, ScoreStreak.CallsBoss(table, planet, killed));
    }

    /// <summary>
    /// The 0 for an unknown planet means there is no requirement, not one already met. CallsBoss
    /// must therefore tell the two apart: planet 2 with 1000 kills calls no boss.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 30)]
    [InlineData(2, 0)]
    [InlineData(-1, 0)]
    public void The_kills_for_a_boss_are_zero_for_a_planet_the_table_lacks(int planet, int expected) =>
        Assert.Equal(expected, ScoreStreak.KillsForBoss(new[] { 10, 30 }, planet));
}
