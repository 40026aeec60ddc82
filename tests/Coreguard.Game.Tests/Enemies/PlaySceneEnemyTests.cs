using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Coreguard.Game.Art;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Enemies;

/// <summary>The pools, enemies, spawner and bullets inside the real play scene, played as a player would.</summary>
public class PlaySceneEnemyTests
{
    public PlaySceneEnemyTests() => scrMenuManager.ResetStatics();

    private static HeadlessHost Boot(int mode, int storyLevel = 0, ScriptedRandom? random = null)
    {
        scrMenuManager.currentGameMode = mode;
        var store = new MemorySettingsStore();
        store.SetInt(Keys.Storylevel, storyLevel);
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new CaptureLog(), store, random ?? new ScriptedRandom(3), 3));
        host.LoadScene(GameScenes.Play);
        host.Step();
        return host;
    }

    private static void StartPlay(HeadlessHost host)
    {
        host.RunSeconds(4.1f);
        host.Tap(new Vector2(960f, 540f));
    }

    private static scrPoolingManager Pools(HeadlessHost host) => scrPoolingManager.Instance.InWorld(host.World)!;

    [Theory]
    // mode, stored story level, enemy template cloned, look shown
    [InlineData(GameModes.Story, 0, "Enemy0", SpriteNames.EnemyShip0)]
    [InlineData(GameModes.Story, 3, "Enemy3", SpriteNames.EnemyShip3)]
    [InlineData(GameModes.Story, 5, "Enemy5", SpriteNames.EnemyShip5)]
    [InlineData(GameModes.Arcade, 0, "Enemy6", SpriteNames.EnemyShip0)]
    [InlineData(GameModes.BossRush, 4, "Enemy0", SpriteNames.EnemyShip0)]
    public void The_run_fills_the_enemy_pool_with_its_mode_s_template(int mode, int level, string template, string look)
    {
        var host = Boot(mode, level);
        var pools = Pools(host);

        Assert.Equal(PlayTemplates.EnemyPoolSize, pools.enemyPool.Count);
        Assert.All(pools.enemyPool, e => Assert.Equal(template, e.GameObject.Name));
        Assert.All(pools.enemyPool, e => Assert.Equal(look, e.GameObject.GetComponentInChildren<SpriteRenderer>(true)!.Sprite!.Name));
        Assert.Equal(PlayTemplates.BulletPoolSize, pools.bulletList.Count);
        Assert.Equal(2, pools.poolingObjectList.Count);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void Nothing_spawns_before_the_first_touch_and_enemies_stream_in_after_it()
    {
        var host = Boot(GameModes.Story);
        var spawner = scrGameManager.Instance.InWorld(host.World)!.spawnerController!;

        host.RunSeconds(6f); // the loading screen lifts at 4 s; still no touch
        Assert.Equal(0, spawner.EnemiesSpawned);

        host.Tap(new Vector2(960f, 540f));
        host.RunSeconds(5f);

        Assert.InRange(spawner.EnemiesSpawned, 5, 6);
        Assert.All(spawner.enemyList, e => Assert.True(e.hpMax >= 1)); // hit points from the run controller
    }

    [Fact]
    public void An_enemy_that_reaches_the_core_costs_one_health_and_shows_the_number_there()
    {
        var host = Boot(GameModes.Story);
        StartPlay(host);
        var manager = scrGameManager.Instance.InWorld(host.World)!;
        manager.spawnerController!.isPaused = true;
        manager.spawnerController.Exterminate(); // the one launched on the first touch
        manager.player!.StopShooting();
        var health = manager.healthSlider!.Value;

        // One enemy from straight above, where the ship at the bottom of the orbit cannot shoot it.
        var mouth = host.World.CreateObject("TestMouth");
        mouth.Transform.Position = new Vector3(0f, 6f, 0f);
        mouth.Transform.AimUpAt(Vector3.Zero);
        manager.spawnerController.SpawnEnemyOnDemand(mouth.Transform);
        var enemy = manager.spawnerController.enemyList[0];

        Assert.True(host.RunUntil(() => enemy.IsKilled, 3f));

        Assert.Equal(health - 1f, manager.healthSlider.Value);
        var number = Pools(host).damageText2List.Find(t => t.GameObject.ActiveSelf);
        Assert.NotNull(number);
        Assert.Equal("1", number!.Value);
        Assert.Empty(manager.spawnerController.enemyList); // launched on demand: its death took it off the list
        host.RunSeconds(1.1f);
        Assert.False(enemy.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_ship_shoots_down_an_enemy_coming_at_it_and_its_shots_end_on_the_core()
    {
        var host = Boot(GameModes.Story);
        StartPlay(host);
        var manager = scrGameManager.Instance.InWorld(host.World)!;
        manager.spawnerController!.isPaused = true;
        manager.spawnerController.Exterminate(); // the one launched on the first touch

        // The ship waits at the bottom of the orbit; this enemy comes up from below, through its fire.
        var mouth = host.World.CreateObject("TestMouth");
        mouth.Transform.Position = new Vector3(0f, -12f, 0f);
        mouth.Transform.AimUpAt(Vector3.Zero);
        manager.spawnerController.SpawnEnemyOnDemand(mouth.Transform);
        var enemy = manager.spawnerController.enemyList[0];
        var health = manager.healthSlider!.Value;

        Assert.True(host.RunUntil(() => enemy.IsKilled, 8f));

        Assert.Equal(health, manager.healthSlider.Value); // shot down, not a core hit
        Assert.True(enemy.Transform.Position.Y < -1.2f);
        Assert.True(manager.player!.ShotsFired > 0);

        // Single shots all ended on the core or the enemy: none flies out past the planet.
        host.RunSeconds(0.5f);
        Assert.All(Pools(host).bulletList, b => Assert.True(!b.GameObject.ActiveSelf || b.Transform.Position.Y < 0f));
    }

    [Fact]
    public void A_minute_of_story_play_with_the_spread_keeps_every_pool_at_its_scene_size()
    {
        var host = Boot(GameModes.Story);
        StartPlay(host);
        var manager = scrGameManager.Instance.InWorld(host.World)!;
        manager.player!.multiShotOn = true;

        // The blind sweep lets ships through; the core must outlast the minute or the run would
        // end, and the boss must not come and end the level.
        manager.earthHp = 1000;
        manager.Heal(1000);
        manager.enemyCountPerLevel[0] = int.MaxValue;

        // An honest sweep: hold one side, then the other, as a player chasing enemies would.
        for (var s = 0; s < 60; s++)
        {
            host.HoldSide(s % 6 < 3 ? -1 : 1);
            host.RunSeconds(1f);
        }

        var sizes = new Dictionary<string, int>();
        Pools(host).GetMaxPoolSizes(sizes);
        Assert.Equal(PlayTemplates.BulletPoolSize, sizes["bulletList"]);
        Assert.Equal(PlayTemplates.EnemyPoolSize, sizes["enemyPool"]);
        Assert.Equal(PlayTemplates.DamageTextPoolSize, sizes["damageText2List"]);
        Assert.Equal(0, host.World.ExceptionCount);
        Assert.True(manager.player.ShotsFired > 500);
    }
}
