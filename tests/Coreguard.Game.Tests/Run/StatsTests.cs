/*
 * Checks the counters a run reports and that a run can be repeated exactly. BotRun plays 20
 * seconds with a bot and uses Flat to turn the stats into one string, so two runs can be compared
 * as a whole. The other tests hold the reported figures against the game objects' own counters,
 * and check that they are present and zero where no run exists.
 */
using System.Text;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Run;

public class StatsTests
{
    public StatsTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// Keys are sorted because a dictionary promises no order, and the nested pool sizes are
    /// written out because the dictionary's own ToString gives only its type name. A result looks
    /// like "kills=3;maxPoolSizes=bulletList:8,enemyPool:5,;".
    /// </summary>
    private static string Flat(IDictionary<string, object> stats)
    {
        var sb = new StringBuilder();
        foreach (var key in stats.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            sb.Append(key).Append('=');
            if (stats[key] is Dictionary<string, int> sizes)
            {
                foreach (var size in sizes.OrderBy(s => s.Key, StringComparer.Ordinal))
                {
                    sb.Append(size.Key).Append(':').Append(size.Value).Append(',');
                }
            }
            else
            {
                sb.Append(stats[key]);
            }

            sb.Append(';');
        }

        return sb.ToString();
    }

    private static string BotRun(int mode, int seed, int fps)
    {
        // Nothing here skips the loading screen or taps, so the bot has to start play itself
        // within the 20 seconds.
        var run = PlayRun.Start(mode, seed: seed, fps: fps);
        run.AttachBot();
        run.Host.RunSeconds(20f);
        var stats = run.Stats();
        // Two runs in which nothing happened would also be equal, so kills, shots and spawns must
        // be above zero. The casts unbox and throw unless the stored values are really ints.
        Assert.True((int)stats["kills"] > 0 && (int)stats["shotsFired"] > 0 && (int)stats["enemiesSpawned"] > 0, Flat(stats));
        // Position and gold are floating figures that can drift apart while the whole-number
        // counters still agree.
        return Flat(stats) + $"ship={run.Ship.Transform.Position};gold={run.Manager.CurrentGold}";
    }

    [Theory]
    [InlineData(GameModes.Story, 7, 60)]
    [InlineData(GameModes.Arcade, 7, 60)]
    [InlineData(GameModes.Arcade, 11, 144)]
    public void The_same_seed_and_frame_rate_give_the_same_run_number_for_number(int mode, int seed, int fps)
    {
        var first = BotRun(mode, seed, fps);
        var second = BotRun(mode, seed, fps);
        Assert.Equal(first, second);
        // Another seed must give another run; otherwise a seed that was ignored would pass the
        // equality above.
        Assert.NotEqual(first, BotRun(mode, seed + 1, fps));
    }

    [Fact]
    public void The_stats_are_the_game_s_own_counters()
    {
        var run = PlayRun.Start(GameModes.Arcade);
        run.AttachBot();
        run.Host.RunSeconds(15f);
        var stats = run.Stats();

        Assert.Equal(run.Manager.KilledEnemyCount, stats["kills"]);
        Assert.Equal(run.Ship.ShotsFired, stats["shotsFired"]);
        Assert.Equal(run.Spawner.EnemiesSpawned, stats["enemiesSpawned"]);
        Assert.Equal(run.Manager.CurrentScore, stats["score"]);
        Assert.Equal(run.Manager.CurrentHp, stats["coreHealth"]);
        // The sizes are held against the pools' own lists after the last frame, and the count of
        // six catches a pool that is dropped from the report or added to it.
        var sizes = Assert.IsType<Dictionary<string, int>>(stats["maxPoolSizes"]);
        Assert.Equal(run.Pools.enemyPool.Count, sizes["enemyPool"]);
        Assert.Equal(run.Pools.bulletList.Count, sizes["bulletList"]);
        Assert.Equal(6, sizes.Count);
        Assert.True((int)stats["kills"] > 5);
    }

    [Fact]
    public void Outside_the_play_scene_every_counter_is_there_and_zero()
    {
        scrMenuManager.ResetStatics();
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new CaptureLog(), new MemorySettingsStore(), new SeededRandom(1), 1));
        host.LoadScene(GameScenes.Menu);
        host.Step(2);
        var stats = new Dictionary<string, object>();
        // Called directly on the menu's world, which has no run controller, ship or spawner to
        // read from.
        PlayStats.Collect(host.World, stats);
        foreach (var key in new[] { "kills", "shotsFired", "enemiesSpawned", "score", "coreHealth" })
        {
            // Indexing throws on a missing key, so this proves that the key is there as well as
            // that its value is 0.
            Assert.Equal(0, stats[key]);
        }

        Assert.Empty(Assert.IsType<Dictionary<string, int>>(stats["maxPoolSizes"]));
    }
}
