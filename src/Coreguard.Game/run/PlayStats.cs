using Coreguard.Engine.Core;
using Coreguard.Game.Enemies;

namespace Coreguard.Game.Run;

/// <summary>The play scene's counters for the stats file, read from the game's own state.</summary>
public static class PlayStats
{
    /// <summary>
    /// Adds <c>kills</c>, <c>shotsFired</c>, <c>enemiesSpawned</c>, <c>maxPoolSizes</c> (pool name to
    /// size), <c>score</c> and <c>coreHealth</c>. Outside the play scene the counters are 0 and
    /// the pool map is empty, so a script always finds every key.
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
    }
}
