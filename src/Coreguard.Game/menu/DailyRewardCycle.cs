using Coreguard.Game.Progress;

namespace Coreguard.Game.Menu;

/// <summary>What the stored baseline and a fetched time say about today's reward.</summary>
public enum BaselineVerdict
{
    /// <summary>No baseline yet: the first successful check starts the cycle from now; no reward this visit.</summary>
    StartCycle,

    /// <summary>The stored text cannot be read: the cycle is measured from now.</summary>
    Unreadable,

    /// <summary>The baseline lies far after the fetched time (a bad answer or an edited store): the cycle is measured from now.</summary>
    Damaged,

    /// <summary>A reward is due.</summary>
    Due,

    /// <summary>Too soon since the baseline: nothing this visit.</summary>
    NotDue,
}

/// <summary>How one day cell of the daily-reward panel is shown.</summary>
public enum RewardCell
{
    /// <summary>A day still to come: the cell is hidden.</summary>
    Hidden,

    /// <summary>A day already collected.</summary>
    Collected,

    /// <summary>Today's reward.</summary>
    Today,
}

/// <summary>One day's reward: the currency and the amount; an amount of 0 with no currency for a day the tuning has no figure for.</summary>
public readonly record struct DailyReward(CurrencyType? Currency, int Amount);

/// <summary>
/// The seven-day reward cycle: six days of gold, then a day of artifact, then round again. It judges
/// a fetched time against the stored baseline (the time rules themselves are
/// <see cref="InternetTime"/>'s), tells which reward a day pays and which day comes next, and how each
/// day cell is shown. The menu fetches the time, keeps the store and shows the panel.
/// </summary>
public static class DailyRewardCycle
{
    /// <summary>Days in one cycle.</summary>
    public const int Days = 7;

    /// <summary>The last day of the cycle, which pays artifact instead of gold.</summary>
    public const int ArtifactDay = Days - 1;

    /// <summary>Whether a stored day index is inside the cycle; one outside starts the cycle again from day 1.</summary>
    public static bool IsDayInCycle(int day) => day is >= 0 and < Days;

    /// <summary>
    /// Judges the fetched time <paramref name="now"/> against the stored baseline text
    /// <paramref name="stored"/>; <paramref name="then"/> is the baseline read, when it could be.
    /// </summary>
    public static BaselineVerdict Judge(string stored, DateTime now, out DateTime then)
    {
        then = default;
        if (stored.Length == 0)
        {
            return BaselineVerdict.StartCycle;
        }

        if (!InternetTime.TryParseStored(stored, out then))
        {
            return BaselineVerdict.Unreadable;
        }

        if (InternetTime.IsBaselineDamaged(then, now))
        {
            return BaselineVerdict.Damaged;
        }

        return InternetTime.IsRewardDue(then, now) ? BaselineVerdict.Due : BaselineVerdict.NotDue;
    }

    /// <summary>
    /// The reward of day <paramref name="day"/>: on the last day <paramref name="artifactReward"/>
    /// artifact, on the others that day's entry of <paramref name="goldRewards"/> in gold; nothing for
    /// a day the gold list has no entry for.
    /// </summary>
    public static DailyReward RewardOf(int day, int[] goldRewards, int artifactReward)
    {
        if (day == ArtifactDay)
        {
            return new DailyReward(CurrencyType.artifact, artifactReward);
        }

        if (day >= 0 && day < goldRewards.Length)
        {
            return new DailyReward(CurrencyType.gold, goldRewards[day]);
        }

        return new DailyReward(null, 0);
    }

    /// <summary>The day after <paramref name="day"/>: the next one, from the last back to the first.</summary>
    public static int NextDay(int day) => day + 1 >= Days ? 0 : day + 1;

    /// <summary>How cell <paramref name="cell"/> shows when <paramref name="day"/> is today's.</summary>
    public static RewardCell CellOf(int cell, int day) =>
        cell > day ? RewardCell.Hidden : cell < day ? RewardCell.Collected : RewardCell.Today;
}
