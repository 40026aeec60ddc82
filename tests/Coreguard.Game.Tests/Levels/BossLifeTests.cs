/*
 * Checks what the boss kinds share through BossBehaviour and LaunchingBoss, in real runs on the
 * headless host. The story tests use BossPhaseTests.Story and KillsToBoss to bring the boss
 * without playing the level, then move the clock on and read the boss, its bars, the spawner and
 * the store. In the story a boss stands for about a second before its fight is on; in boss rush it
 * is on at once, and a later boss is reached by beating those before it.
 */
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Levels;

/// <summary>What every boss kind goes through the same way: the bar, the flash, the fight's start and its death.</summary>
public class BossLifeTests
{
    public BossLifeTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// The three kinds repeat over the six planets, so planet 4 meets the same kind as planet 1.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(scrBossTwo))]
    [InlineData(1, typeof(scrBossSun))]
    [InlineData(2, typeof(scrEarthBoss))]
    [InlineData(3, typeof(scrBossTwo))]
    [InlineData(4, typeof(scrBossSun))]
    [InlineData(5, typeof(scrEarthBoss))]
    public void Every_boss_ignores_hits_until_its_fight_shows_them_on_both_bars_flashes_and_dies_only_below_zero(int planet, Type kind)
    {
        var run = BossPhaseTests.Story(planet);
        run.SkipLoadingAndStart();
        BossPhaseTests.KillsToBoss(run);
        run.Host.Step(1);
        var boss = run.Manager.currentBoss!.GetComponent<BossBehaviour>()!;
        Assert.IsType(kind, boss);
        var bar = run.Manager.bossSlider!;
        // The shadow bar is found by its place as the second child, so reordering the bar's
        // children breaks this lookup.
        var shadow = bar.Transform.GetChild(1).GameObject.GetComponent<Slider>()!;
        Assert.Equal(boss.maxHealth, (int)bar.MaxValue);
        Assert.Equal(boss.maxHealth, (int)shadow.MaxValue);
        Assert.Equal(boss.maxHealth, (int)shadow.Value);

        // Before the fight starts a hit counts for nothing.
        Assert.False(boss.IsOn);
        boss.GetHit(5);
        Assert.Equal(boss.maxHealth, boss.CurrentHealth);

        // Runs past the one-second entrance, after which hits count.
        run.Host.RunSeconds(1.1f);
        Assert.True(boss.IsOn);
        var sprite = boss.GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!;
        // The colour is kept from before the hit, to show that the flash changes it and that it
        // comes back within 0.3 seconds.
        var look = sprite.Color;
        var health = boss.CurrentHealth;
        boss.GetHit(7);
        Assert.Equal(health - 7, boss.CurrentHealth);
        Assert.Equal(health - 7, (int)bar.Value);
        Assert.NotEqual(look, sprite.Color);
        var before = shadow.Value;
        run.Host.RunSeconds(0.3f);
        Assert.Equal(look, sprite.Color);
        Assert.True(shadow.Value < before, "the shadow bar trails down after a hit");
        Assert.True(shadow.Value >= bar.Value);

        // Exactly zero is still alive; the next point kills.
        boss.GetHit(boss.CurrentHealth);
        Assert.Equal(0, boss.CurrentHealth);
        Assert.False(boss.IsDeath);
        boss.GetHit(1);
        Assert.True(boss.IsDeath);
        Assert.False(boss.GetComponent<scrRotate>()!.Enabled);
        Assert.False(boss.IsInvoking());
        Assert.True(run.Manager.levelComplatedPanel!.ActiveSelf);
        Assert.False(run.Manager.currentBoss!.ActiveSelf);
        Assert.Equal(planet + 1, run.Store.GetInt(Keys.Storylevel, 0));

        // A dead boss takes no more hits.
        boss.GetHit(50);
        // The killing hit took health from 0 to -1; if the 50 counted, this would read -51.
        Assert.Equal(-1, boss.CurrentHealth);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Boss_rush_doubles_the_health_of_the_kinds_that_double_and_fights_at_once(int index, bool doubles)
    {
        var run = PlayRun.Start(GameModes.BossRush, s => s.SetInt(Keys.LevelCount, 3));
        run.Host.Step(2);
        for (var i = 0; i < index; i++)
        {
            // Zero health survives, so one point more than the health is needed to beat each boss
            // on the way.
            var beaten = run.Manager.currentBoss!.GetComponent<BossBehaviour>()!;
            beaten.GetHit(beaten.CurrentHealth + 1);
            run.Host.Step(2);
        }

        var boss = run.Manager.currentBoss!.GetComponent<BossBehaviour>()!;
        // The running boss's maxHealth already holds any doubling, so the figure to compare with
        // comes from a fresh copy of the template.
        var template = run.World.Instantiate(Scenes.PlayLevels.BossTemplates[index], new System.Numerics.Vector3(40f, 40f, 0f), System.Numerics.Quaternion.Identity);
        var asSet = template.GetComponent<BossBehaviour>()!.maxHealth;
        Assert.Equal(doubles ? 2 * asSet : asSet, boss.maxHealth);
        Assert.Equal(boss.maxHealth, boss.CurrentHealth);
        Assert.True(boss.IsOn);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_launching_boss_sends_its_first_enemy_on_the_first_frame_of_its_fight_then_one_each_period(int planet)
    {
        var run = BossPhaseTests.Story(planet);
        run.SkipLoadingAndStart();
        BossPhaseTests.KillsToBoss(run);
        var boss = run.Manager.currentBoss!.GetComponent<LaunchingBoss>()!;
        var launched = run.Spawner.EnemiesSpawned;
        // Stops on the frame the fight turns on, so that the single step below is the one that
        // must launch the first enemy.
        Assert.True(run.Host.RunUntil(() => boss.IsOn, 2f));
        Assert.Equal(launched, run.Spawner.EnemiesSpawned);
        run.Host.Step(1);
        Assert.Equal(launched + 1, run.Spawner.EnemiesSpawned);
        // Two and a half periods after the first launch the second and third have come and the
        // fourth has not: 1 + 2 = 3, with half a period to spare either way.
        run.Host.RunSeconds(boss.spawnRate * 2.5f);
        Assert.Equal(launched + 3, run.Spawner.EnemiesSpawned);
    }
}
