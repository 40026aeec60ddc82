using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Levels;

public class BotAndBudgetTests
{
    public BotAndBudgetTests() => scrMenuManager.ResetStatics();

    // The menu writes the number of planets at its start; a run started from it sees six.
    private static void SixPlanets(Engine.Storage.MemorySettingsStore s) => s.SetInt(Keys.LevelCount, 6);

    [Fact]
    public void The_bot_beats_the_first_planet_with_the_default_store()
    {
        var run = PlayRun.Start(GameModes.Story, SixPlanets);
        run.AttachBot();
        Assert.True(run.Host.RunUntil(() => run.Store.GetInt(Keys.Storylevel, 0) == 1, 180f), "planet 0 was not won");
        Assert.InRange(run.Store.GetInt(Keys.Achievement(12), 0), 1, 2);
        Assert.Equal(0, run.World.ExceptionCount);

        // It reads the result and goes on to the next planet.
        var won = run.Manager;
        Assert.True(run.Host.RunUntil(() => run.World.Find(PlayLevels.LevelCompleteName) is null || !ReferenceEquals(scrGameManager.Instance, won), 20f), "the bot stayed on the level-complete panel");
        run.Host.RunSeconds(6f);
        Assert.Equal(1, run.Manager.currentPlanetId);
        Assert.True(run.Manager.IsGameStarted);
    }

    [Fact]
    public void The_bot_reaches_the_second_boss_of_a_boss_rush()
    {
        var run = PlayRun.Start(GameModes.BossRush, SixPlanets);
        run.AttachBot();
        Assert.True(run.Host.RunUntil(() => run.Manager.BossesBeaten >= 1, 240f), "the first boss stood");
        Assert.NotNull(run.Manager.currentBoss!.GetComponent<scrBossSun>());
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void A_boss_fight_with_lasers_launches_and_a_full_field_allocates_nothing_per_frame()
    {
        var run = PlayRun.Start(GameModes.BossRush, SixPlanets);
        run.SkipLoadingAndStart();
        var first = run.Manager.currentBoss!.GetComponent<scrBossTwo>()!;
        first.GetHit(first.maxHealth + 1);
        run.Host.Step(2);
        var sun = run.Manager.currentBoss!.GetComponent<scrBossSun>()!;
        sun.GetHit(sun.maxHealth / 2 + 5);
        Assert.True(sun.lazer2!.ActiveSelf);

        // Dropped items are cloned from their template (the drops' own cost, not the fight's).
        run.Manager.baseLuck = 1000;
        for (var i = 0; i < run.Ship.clones.Count; i++)
        {
            run.Ship.clones[i].CloneOn();
        }

        // Warm up: every pool, the launched enemies flying out to the field's edge, the beams
        // sweeping. The ship and its clones hold at the bottom of the orbit, out of the beams'
        // reach and clear of the boss, and shoot the launched enemies that cross their line.
        // The launched enemies are made too tough to fall: a kill rebuilds the score label, which is
        // the score's cost, not the fight's.
        run.Manager.enemyHpScale = 1000000f;
        run.Host.RunSeconds(30f);

        var frames = new List<string>(8);
        var launched = run.Spawner.EnemiesSpawned;
        var shots = run.Ship.ShotsFired + run.Ship.clones[0].ShotsFired;
        var before = AllocationCounter.Start();
        for (var f = 0; f < 360; f++)
        {
            var b0 = AllocationCounter.Now;
            run.Host.Step(1);
            var d = AllocationCounter.Now - b0;
            if (d > 0)
            {
                frames.Add($"f{f}:{d} k{run.Manager.KilledEnemyCount} s{run.Spawner.EnemiesSpawned}");
            }
        }

        var perFrame = AllocationCounter.Since(before) / 360.0;
        Assert.True(perFrame == 0.0, string.Join(" ", frames));
        Assert.True(run.Spawner.EnemiesSpawned - launched >= 4, $"the boss launched {run.Spawner.EnemiesSpawned - launched} enemies ({launched} before)");
        Assert.True(run.Ship.ShotsFired + run.Ship.clones[0].ShotsFired - shots > 30);
        Assert.False(sun.IsDeath);
    }
}
