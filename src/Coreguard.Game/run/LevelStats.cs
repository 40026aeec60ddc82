using Coreguard.Engine.Core;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Run;

/// <summary>The levels' counters for the stats file.</summary>
public static class LevelStats
{
    /// <summary>
    /// Adds <c>arcadeLevel</c> (the level shown to the player), <c>bossesBeaten</c>,
    /// <c>storyLevel</c> (the stored "Storylevel"), <c>hazardsOpened</c> and <c>clonesShown</c>
    /// (times a clone ship was shown), and <c>arcadeBestLevel</c>, the highest arcade level of
    /// any run of the world's session (<see cref="SessionStats.BestArcadeLevel"/>). Outside the play scene the run's counters are 0.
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
        stats["arcadeBestLevel"] = world.Get<SessionStats>().BestArcadeLevel;
    }
}
