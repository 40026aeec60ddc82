using Coreguard.Engine.Core;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Run;

/// <summary>The levels' counters for the stats file.</summary>
public static class LevelStats
{
    // The highest arcade level reached by any run of this process: a free retry starts a new run
    // (and a new run controller), and a script wants the best of them.
    [ThreadStatic]
    private static int bestArcadeLevel;

    /// <summary>Notes an arcade level reached.</summary>
    public static void NoteArcadeLevel(int level) => bestArcadeLevel = Math.Max(bestArcadeLevel, level);

    /// <summary>The highest arcade level of any run of this process.</summary>
    public static int BestArcadeLevel => bestArcadeLevel;

    internal static void ResetBest() => bestArcadeLevel = 0;

    /// <summary>
    /// Adds <c>arcadeLevel</c> (the level shown to the player), <c>bossesBeaten</c>,
    /// <c>storyLevel</c> (the stored "Storylevel"), <c>hazardsOpened</c> and <c>clonesShown</c>
    /// (times a clone ship was shown), and <c>arcadeBestLevel</c>, the highest arcade level of
    /// any run since the program started. Outside the play scene the run's counters are 0.
    /// </summary>
    public static void Collect(World world, IDictionary<string, object> stats)
    {
        var run = scrGameManager.Instance.InWorld(world);
        var ship = run?.player;
        var shown = 0;
        if (ship is not null && ship.IsAlive)
        {
            for (var i = 0; i < ship.clones.Count; i++)
            {
                shown += ship.clones[i].ShownCount;
            }
        }

        stats["arcadeLevel"] = run?.arcadeMasterLevel ?? 0;
        stats["bossesBeaten"] = run?.BossesBeaten ?? 0;
        stats["storyLevel"] = world.Store.GetInt(Keys.Storylevel, 0);
        stats["hazardsOpened"] = run?.HazardsOpened ?? 0;
        stats["clonesShown"] = shown;
        stats["arcadeBestLevel"] = bestArcadeLevel;
    }
}
