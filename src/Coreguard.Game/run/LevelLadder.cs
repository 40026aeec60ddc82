using Coreguard.Game.Progress;

namespace Coreguard.Game.Run;

/// <summary>
/// Level arithmetic of a run: enemy hit points by mode and level, the arcade ladder (a new look
/// while looks remain, the kill requirements, the milestones and the wall patterns) and the end of
/// the story and of a boss rush.
/// </summary>
public static class LevelLadder
{
    // The tables are constant data in the program image rather than arrays built on first use:
    // the first arcade level-up comes deep into play, where a frame must not allocate.

    // The wall children of every pattern, one pattern after another: {0}, {0,4}, {2,6}, {1,3,5,7},
    // {0,3,5} and the empty pattern.
    private static ReadOnlySpan<int> WallChildren => new[] { 0, 0, 4, 2, 6, 1, 3, 5, 7, 0, 3, 5 };

    // Where each pattern starts in WallChildren; the next entry is where it ends.
    private static ReadOnlySpan<int> WallStarts => new[] { 0, 1, 3, 5, 9, 12, 12 };

    /// <summary>The arcade achievements in the order they are checked; <see cref="MilestoneLevels"/> holds the master level each needs.</summary>
    public static ReadOnlySpan<int> MilestoneIds => new[] { 5, 6, 7, 8, 9, 10, 11 };

    /// <summary>The master level each achievement of <see cref="MilestoneIds"/> needs, in the same order.</summary>
    public static ReadOnlySpan<int> MilestoneLevels => new[] { 10, 20, 30, 40, 50, 100, 200 };

    /// <summary>How many wall patterns there are to draw from.</summary>
    public static int WallPatternCount => WallStarts.Length - 1;

    /// <summary>The wall children pattern <paramref name="index"/> shows; a number out of the table shows none.</summary>
    public static ReadOnlySpan<int> WallPattern(int index) =>
        (uint)index < (uint)WallPatternCount ? WallChildren[WallStarts[index]..WallStarts[index + 1]] : ReadOnlySpan<int>.Empty;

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
