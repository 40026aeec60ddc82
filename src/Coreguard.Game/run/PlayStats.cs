using Coreguard.Engine.Core;
using Coreguard.Game.Enemies;

namespace Coreguard.Game.Run;

/// <summary>The play scene's counters for the stats file, read from the game's own state.</summary>
public static class PlayStats
{
    /// <summary>
    /// Adds <c>kills</c>, <c>shotsFired</c>, <c>enemiesSpawned</c>, <c>maxPoolSizes</c> (pool name to
    /// size), <c>score</c>, <c>coreHealth</c> and the drones' figures. Outside the play scene the
    /// counters are 0 and the pool map is empty, so a script always finds every key.
    /// </summary>
    public static void Collect(World world, IDictionary<string, object> stats)
    {
        var run = scrGameManager.Instance.InWorld(world);
        var ship = run?.player;
        var spawner = run?.spawnerController;
        var pools = scrPoolingManager.Instance.InWorld(world);

        stats["kills"] = run?.KilledEnemyCount ?? 0;
        stats["shotsFired"] = ship is not null && ship.IsAlive ? ship.ShotsFired : 0;
        stats["enemiesSpawned"] = spawner is not null && spawner.IsAlive ? spawner.EnemiesSpawned : 0;

        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        pools?.GetMaxPoolSizes(sizes);
        stats["maxPoolSizes"] = sizes;
        stats["score"] = run?.CurrentScore ?? 0;
        stats["coreHealth"] = run?.CurrentHp ?? 0;
        LevelStats.Collect(world, stats);
        CollectEconomy(run, ship, stats);
        scrGameManager.CollectDroneStats(run, stats);
    }

    // The run's takings and how it ended: gold (whole), the golden shield, the result, items
    // collected and retries used.
    private static void CollectEconomy(scrGameManager? run, Player.scrPlayer? ship, IDictionary<string, object> stats)
    {
        stats["gold"] = run is null ? 0 : (int)MathF.Floor(run.CurrentGold);
        stats["goldenHealth"] = run?.CurrentGoldenHp ?? 0;
        stats["runResult"] = (run?.Result ?? RunResult.none).ToString();
        stats["powerUpsCollected"] = ship is not null && ship.IsAlive ? ship.PowerUpsCollected : 0;
        stats["pickUpsCollected"] = ship is not null && ship.IsAlive ? ship.PickUpsCollected : 0;
        stats["retries"] = run?.RetriesUsed ?? 0;
    }
}
