/*
 * Checks DailyRewardCycle's rules as plain calls: judging a stored baseline against a fetched
 * time, picking a day's reward, moving the day on and classing the panel's cells. Baselines are
 * offsets from one fixed UTC instant, written with InternetTime.FormatStored, so Judge has to
 * parse the text form that the store holds. The tests share no changing state and can run in any
 * order.
 */
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Menu;

/// <summary>The daily reward's cycle rules, without a scene.</summary>
public class DailyRewardCycleTests
{
    private static readonly DateTime Now = new(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A negative argument gives a baseline later than Now, which is how the rows build a clock set
    /// back.
    /// </summary>
    private static string HoursBefore(double hours) => InternetTime.FormatStored(Now.AddHours(-hours));

    [Theory]
    [InlineData(22, BaselineVerdict.Due)]
    [InlineData(21.99, BaselineVerdict.NotDue)]
    [InlineData(27, BaselineVerdict.Due)] // a day and three hours: whole days count too
    [InlineData(24 * 30, BaselineVerdict.Due)]
    [InlineData(0, BaselineVerdict.NotDue)]
    [InlineData(-30, BaselineVerdict.NotDue)] // a clock set back a little is never due
    [InlineData(-48, BaselineVerdict.NotDue)] // exactly the lead allowed
    [InlineData(-49, BaselineVerdict.Damaged)] // beyond it: the baseline is not trusted
    public void The_baseline_is_judged_against_the_fetched_time(double hoursAgo, BaselineVerdict verdict)
    {
        Assert.Equal(verdict, DailyRewardCycle.Judge(HoursBefore(hoursAgo), Now, out var then));
        // The parsed time comes back whatever the verdict, for the NotDue and Damaged rows too.
        Assert.Equal(Now.AddHours(-hoursAgo), then);
    }

    [Fact]
    public void No_baseline_starts_the_cycle() => Assert.Equal(BaselineVerdict.StartCycle, DailyRewardCycle.Judge("", Now, out _));

    [Theory]
    [InlineData("yesterday")]
    [InlineData("2026-13-45T99:00:00Z")]
    public void A_baseline_that_cannot_be_read_is_reported(string stored) =>
        Assert.Equal(BaselineVerdict.Unreadable, DailyRewardCycle.Judge(stored, Now, out _));

    /// <summary>
    /// Day 0 reads the first gold figure and day 5 the sixth; day 6 has no gold figure and takes
    /// the separate artifact amount, 10.
    /// </summary>
    [Theory]
    [InlineData(0, CurrencyType.gold, 100)]
    [InlineData(3, CurrencyType.gold, 300)]
    [InlineData(5, CurrencyType.gold, 500)]
    [InlineData(6, CurrencyType.artifact, 10)]
    public void Six_days_of_gold_then_a_day_of_artifact(int day, CurrencyType currency, int amount) =>
        Assert.Equal(new DailyReward(currency, amount), DailyRewardCycle.RewardOf(day, new[] { 100, 150, 200, 300, 400, 500 }, 10));

    /// <summary>
    /// Day 4 is inside the cycle but past a list of three; -1 and 7 are outside the cycle. Each
    /// gives a null currency and 0, not an exception.
    /// </summary>
    [Theory]
    [InlineData(4)] // the gold list is shorter than six
    [InlineData(-1)]
    [InlineData(7)]
    public void A_day_without_a_figure_pays_nothing(int day) =>
        Assert.Equal(new DailyReward(null, 0), DailyRewardCycle.RewardOf(day, new[] { 100, 150, 200 }, 10));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 6)]
    [InlineData(6, 0)]
    public void The_day_moves_on_and_wraps_after_the_seventh(int day, int next) => Assert.Equal(next, DailyRewardCycle.NextDay(day));

    [Fact]
    public void On_day_four_three_cells_are_collected_and_three_hidden()
    {
        var cells = new RewardCell[DailyRewardCycle.Days];
        for (var k = 0; k < cells.Length; k++)
        {
            // The current day counts from zero, so 3 is day four: cells 0 to 2 come before it and
            // 4 to 6 after.
            cells[k] = DailyRewardCycle.CellOf(k, 3);
        }

        Assert.Equal(
            new[] { RewardCell.Collected, RewardCell.Collected, RewardCell.Collected, RewardCell.Today, RewardCell.Hidden, RewardCell.Hidden, RewardCell.Hidden },
            cells);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void Only_days_zero_to_six_are_in_the_cycle(int day, bool inCycle) => Assert.Equal(inCycle, DailyRewardCycle.IsDayInCycle(day));
}
