using Coreguard.Game.Progress;

namespace Coreguard.Game.Run;

/// <summary>
/// What one save of a run's takings writes: the three balances, the lifetime gold total and how
/// much of that total this save added.
/// </summary>
public readonly record struct Takings(int Gold, int Artifact, int Battery, int AllMoney, long GoldEarned);

/// <summary>
/// The arithmetic of a run's takings: whole gold, the planet's reward, the balances after a save
/// (the run's own part only once, however often the run is saved), the lifetime milestones and the
/// figures of the result text.
/// </summary>
public static class RunTakings
{
    /// <summary>The reward of a save that won nothing.</summary>
    public static readonly RewardDatabase NoReward = new(0, 0, 0);

    /// <summary>The lifetime gold achievements in the order they are raised; <see cref="MilestoneTotals"/> holds the total each needs.</summary>
    public static ReadOnlySpan<int> MilestoneIds => new[] { 0, 1, 2, 3 };

    /// <summary>The lifetime gold total each achievement of <see cref="MilestoneIds"/> needs, in the same order.</summary>
    public static ReadOnlySpan<int> MilestoneTotals => new[] { 1000, 5000, 10000, 1000000 };

    /// <summary>Whole gold of the run, floored; a figure past the int range holds at its limit.</summary>
    public static int WholeGold(float gold) =>
        gold >= int.MaxValue ? int.MaxValue : gold <= int.MinValue ? int.MinValue : (int)MathF.Floor(gold);

    /// <summary>The planet's reward for a victory; nothing for a defeat or a planet the table lacks.</summary>
    public static RewardDatabase RewardFor(RewardDatabase[] rewards, int planetId, bool isVictory) =>
        isVictory && planetId >= 0 && planetId < rewards.Length ? rewards[planetId] : NoReward;

    /// <summary>
    /// The balances after a save. The run's gold (<paramref name="wholeGold"/>) and extras count
    /// only while <paramref name="alreadySaved"/> is false; the reward counts every time it is given.
    /// Every sum holds at the int limits.
    /// </summary>
    public static Takings Save(
        bool alreadySaved,
        int wholeGold,
        int extraArtifact,
        int extraBattery,
        RewardDatabase reward,
        int savedGold,
        int savedArtifact,
        int savedBattery,
        int allMoneyBefore)
    {
        var gold = alreadySaved ? 0 : wholeGold;
        var artifact = alreadySaved ? 0 : extraArtifact;
        var battery = alreadySaved ? 0 : extraBattery;
        var total = Currencies.SaturatingAdd(Currencies.SaturatingAdd(allMoneyBefore, gold), reward.gold);
        return new Takings(
            Currencies.SaturatingAdd(Currencies.SaturatingAdd(gold, savedGold), reward.gold),
            Currencies.SaturatingAdd(Currencies.SaturatingAdd(artifact, savedArtifact), reward.artifact),
            Currencies.SaturatingAdd(Currencies.SaturatingAdd(battery, savedBattery), reward.battery),
            total,
            total - (long)allMoneyBefore);
    }

    /// <summary>Whether a score beats the stored best; an equal score does not.</summary>
    public static bool IsNewBest(int storedBest, int score) => storedBest < score;

    /// <summary>The "Obtained Gold" figure of the result text: whole run gold plus the reward's gold.</summary>
    public static int ResultGold(int wholeGold, RewardDatabase reward) => Currencies.SaturatingAdd(wholeGold, reward.gold);

    /// <summary>The "Obtained Artifact" figure: the reward's artifacts plus the run's extras.</summary>
    public static int ResultArtifact(RewardDatabase reward, int extraArtifact) => Currencies.SaturatingAdd(reward.artifact, extraArtifact);

    /// <summary>The "Obtained Battery" figure: the planet's battery whether or not it was won; the run's extras are not shown.</summary>
    public static int ResultBattery(RewardDatabase[] rewards, int planetId) =>
        planetId >= 0 && planetId < rewards.Length ? rewards[planetId].battery : 0;
}
