using Coreguard.Game.Progress;

namespace Coreguard.Game.Run;

/// <summary>
/// The score and kill-streak rules of a run: what a kill is worth, when the multiplier steps, what
/// a kill pays in gold and how far the progress bar stands. Plain figures in, plain figures out; the
/// run controller keeps the state and shows it.
/// </summary>
public static class ScoreStreak
{
    /// <summary>The streak threshold a run starts with and a core hit goes back to.</summary>
    public const int FirstThreshold = 10;

    /// <summary>How much the threshold grows with every multiplier step.</summary>
    public const int ThresholdGrowth = 3;

    /// <summary>The multiplier that earns its achievement.</summary>
    public const int MultiplierMilestone = 5;

    /// <summary>The score from which a refreshed label earns its achievement.</summary>
    public const int ScoreMilestone = 5000;

    /// <summary>Lifetime kills that must be passed (not just reached) for the kill achievement.</summary>
    public const int KillMilestone = 666;

    /// <summary>Gold every kill pays on top of its variable part.</summary>
    public const float FlatKillGold = 2f;

    /// <summary>The level factor of kill score and gold: the planet in story mode, the arcade level otherwise.</summary>
    public static int ScoreBonus(int gameMode, int planetId, int arcadeLevel) =>
        gameMode == GameModes.Story ? planetId + 1 : arcadeLevel + 1;

    /// <summary>The score after one kill: multiplier times level factor, held at the int limits.</summary>
    public static int KillScore(int score, int multiplier, int bonus) =>
        Currencies.SaturatingAdd(score, SaturatingProduct(multiplier, bonus));

    /// <summary>A product held at the int limits instead of wrapping round.</summary>
    public static int SaturatingProduct(int a, int b)
    {
        var p = (long)a * b;
        return p > int.MaxValue ? int.MaxValue : p < int.MinValue ? int.MinValue : (int)p;
    }

    /// <summary>
    /// The whole-number part of a kill's gold from the two draws <paramref name="a"/> and
    /// <paramref name="b"/>: the level part plus the drones' part, the latter taken in floating
    /// point and truncated towards zero.
    /// </summary>
    public static int KillGoldSum(int a, int b, int bonus, float droneGoldMultiplier) =>
        (a * bonus) + (int)(droneGoldMultiplier * (b * bonus));

    /// <summary>The variable gold a kill adds before the flat part: the sum divided by the nerf.</summary>
    public static float KillGold(int sum, float goldNerf) => sum / goldNerf;

    /// <summary>
    /// Counts the streak against its threshold: past it, the multiplier steps up, the threshold
    /// grows and the streak starts over. Returns whether it stepped.
    /// </summary>
    public static bool Step(ref int killStreak, ref int maxstreak, ref int multiplier)
    {
        if (killStreak <= maxstreak)
        {
            return false;
        }

        multiplier++;
        maxstreak += ThresholdGrowth;
        killStreak = 0;
        return true;
    }

    /// <summary>Progress towards the next arcade level, 0 to 1; a requirement that did not move reads full.</summary>
    public static float ArcadeFill(int killed, int required, int requiredBefore)
    {
        var span = required - requiredBefore;
        return span != 0 ? (killed - requiredBefore) / (float)span : 1f;
    }

    /// <summary>Kills that call the story boss on <paramref name="planetId"/>; 0 for a planet the table lacks.</summary>
    public static int KillsForBoss(int[] enemyCountPerLevel, int planetId) =>
        planetId >= 0 && planetId < enemyCountPerLevel.Length ? enemyCountPerLevel[planetId] : 0;

    /// <summary>Progress towards the story boss, 0 to 1; no requirement reads full.</summary>
    public static float StoryFill(int killed, int needed) => needed != 0 ? killed / (float)needed : 1f;

    /// <summary>Whether <paramref name="killed"/> kills call the boss of <paramref name="planetId"/>; never for a planet the table lacks.</summary>
    public static bool CallsBoss(int[] enemyCountPerLevel, int planetId, int killed) =>
        planetId >= 0 && planetId < enemyCountPerLevel.Length && killed >= enemyCountPerLevel[planetId];
}
