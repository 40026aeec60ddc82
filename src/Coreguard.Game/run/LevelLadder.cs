using Coreguard.Game.Progress;

namespace Coreguard.Game.Run;

/// <summary>
/// Level arithmetic of a run: enemy hit points by mode and level, the arcade ladder (a new look
/// while looks remain, the kill requirements, the milestones and the wall patterns) and the end of
/// the story and of a boss rush.
/// </summary>
public static class LevelLadder
{
    // The wall children each pattern shows, by pattern number.
    private static readonly int[][] WallPatterns =
    {
        new[] { 0 },
        new[] { 0, 4 },
        new[] { 2, 6 },
        new[] { 1, 3, 5, 7 },
        new[] { 0, 3, 5 },
        Array.Empty<int>(),
    };

    // The arcade achievements and the master level each needs.
    private static readonly (int Id, int Level)[] ArcadeMilestones =
    {
        (5, 10), (6, 20), (7, 30), (8, 40), (9, 50), (10, 100), (11, 200),
    };

    /// <summary>How many wall patterns there are to draw from.</summary>
    public static int WallPatternCount => WallPatterns.Length;

    /// <summary>The arcade achievements in the order they are checked, each with the master level it needs.</summary>
    public static ReadOnlySpan<(int Id, int Level)> Milestones => ArcadeMilestones;

    /// <summary>The wall children pattern <paramref name="index"/> shows; a number out of the table shows none.</summary>
    public static ReadOnlySpan<int> WallPattern(int index) =>
        (uint)index < (uint)WallPatterns.Length ? WallPatterns[index] : ReadOnlySpan<int>.Empty;

    /// <summary>
    /// Hit points of a newly launched enemy ship: they grow with the story planet, or with the
    /// arcade level, and by a third of the scale per level once the arcade looks have run out.
    /// </summary>
    public static int EnemyHp(int gameMode, float enemyHpScale, int planetId, int arcadeLevel, int maxArcadeLevel, int arcadeMasterLevel)
    {
        if (gameMode == GameModes.Story)
        {
            return (int)(enemyHpScale * planetId) + 1;
        }

        var hp = (int)(enemyHpScale * arcadeLevel) + 1;
        if (arcadeLevel >= maxArcadeLevel - 1)
        {
            hp += (int)(enemyHpScale / 3f * (arcadeMasterLevel - arcadeLevel));
        }

        return hp;
    }

    /// <summary>Whether a level-up from look <paramref name="arcadeLevel"/> brings a new look; past the last one the looks are mixed.</summary>
    public static bool HasNewLook(int arcadeLevel, int maxArcadeLevel) => arcadeLevel < maxArcadeLevel - 1;

    /// <summary>Moves the requirement on by one level: the old one becomes where the progress bar starts.</summary>
    public static void RaiseRequirement(ref int required, ref int requiredBefore, int perLevel)
    {
        requiredBefore = required;
        required += perLevel;
    }

    /// <summary>Whether the level after <paramref name="level"/> does not exist: the story, or the rush, is over.</summary>
    public static bool IsLastLevel(int level, int levelCount) => level + 1 >= levelCount;
}
