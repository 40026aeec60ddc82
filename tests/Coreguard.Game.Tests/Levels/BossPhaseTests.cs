/*
 * Follows boss fights from the counted kill that brings the boss to what a win leaves behind:
 * story level, rewards, achievements and the way back to the menu. Story starts a run on a chosen
 * planet and KillsToBoss reports the kills straight to the manager; the tests then hit the boss
 * directly, so nothing depends on shots landing. The order matters: loading is skipped, the kills
 * are counted, and more than a second must pass before a story boss can be hurt. BossLifeTests
 * uses the same two helpers.
 */
using Coreguard.Engine.UI;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Levels;

public class BossPhaseTests
{
    public BossPhaseTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// The keys are written in the callback that PlayRun.Start takes for the store. With the
    /// default of 6 levels planet 5 is the last, and winning it ends the story, while planet 3 is a
    /// middle one.
    /// </summary>
    internal static PlayRun Story(int planet, int levelCount = 6) =>
        PlayRun.Start(GameModes.Story, s =>
        {
            s.SetInt(Keys.Storylevel, planet);
            s.SetInt(Keys.LevelCount, levelCount);
        });

    internal static void KillsToBoss(PlayRun run)
    {
        // The number is read from the manager for the current planet, so the tests follow a change
        // of the level's figures. The last call of the loop is the one that brings the boss.
        var needed = run.Manager.enemyCountPerLevel[run.Manager.currentPlanetId];
        for (var i = 0; i < needed; i++)
        {
            run.Manager.KillEnemy(1);
        }
    }

    [Fact]
    public void The_counted_kill_brings_the_boss_once_and_its_fight_starts_one_second_later_whatever_the_player_does()
    {
        var run = Story(0);
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(1f);
        KillsToBoss(run);

        // No frame is stepped after the kills: the boss must already be there when the last
        // KillEnemy returns.
        var boss = run.Manager.currentBoss;
        Assert.NotNull(boss);
        Assert.True(run.Manager.IsPaused);
        Assert.False(run.Ship.IsAttacking);
        Assert.True(run.Spawner.isBossSummoned);
        // One kill beyond the count must leave the same boss in place, not bring a second.
        run.Manager.KillEnemy(1);
        Assert.Same(boss, run.Manager.currentBoss);

        // Touches during the entrance change nothing.
        run.Host.Tap(new System.Numerics.Vector2(960, 700));
        run.Host.RunSeconds(0.9f);
        var two = boss!.GetComponent<scrBossTwo>()!;
        two.GetHit(5);
        Assert.Equal(two.maxHealth, two.CurrentHealth);
        Assert.False(run.Manager.bossSlider!.GameObject.ActiveSelf);

        // 0.9 + 0.2 = 1.1 seconds since the kills, just past the entrance.
        run.Host.RunSeconds(0.2f);
        Assert.True(run.Ship.IsAttacking);
        Assert.False(run.Manager.core!.Enabled);
        Assert.True(run.Manager.bossSlider.GameObject.ActiveSelf);
        two.GetHit(5);
        // Only the second hit of 5 counts; had the one during the entrance counted too, the boss
        // would be 10 down.
        Assert.Equal(two.maxHealth - 5, two.CurrentHealth);
    }

    [Fact]
    public void Exactly_zero_health_does_not_kill_the_next_hit_does_and_the_planet_is_won()
    {
        var run = Story(0);
        run.SkipLoadingAndStart();
        KillsToBoss(run);
        run.Host.RunSeconds(1.2f);
        var two = run.Manager.currentBoss!.GetComponent<scrBossTwo>()!;

        two.GetHit(two.maxHealth);
        Assert.Equal(0, two.CurrentHealth);
        Assert.False(two.IsDeath);
        Assert.False(run.Manager.levelComplatedPanel!.ActiveSelf);

        two.GetHit(1);
        Assert.True(two.IsDeath);
        Assert.True(run.Manager.levelComplatedPanel.ActiveSelf);
        Assert.False(run.Manager.currentBoss!.ActiveSelf);
        Assert.Equal(1, run.Store.GetInt(Keys.Storylevel, 0));
        Assert.InRange(run.Store.GetInt(Keys.Achievement(12), 0), 1, 2);
        // Planet 0 is the first of six, so the story is not finished yet.
        Assert.Equal(0, run.Store.GetInt(Keys.GAMEFINISH, 0));
        Assert.False(run.Ship.IsAttacking);
        Assert.True(run.Spawner.isPaused);

        // The result text types itself out.
        run.Host.RunSeconds(5f);
        Assert.Contains("Liberated Galaxy : 0", run.Manager.resultText!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Winning_a_middle_planet_raises_the_story_level_and_pays_the_planet_reward_once()
    {
        var run = Story(3);
        run.SkipLoadingAndStart();
        KillsToBoss(run);
        run.Host.RunSeconds(1.2f);
        var two = run.Manager.currentBoss!.GetComponent<scrBossTwo>()!;
        // One point over the full health leaves -1, which kills in a single hit.
        two.GetHit(two.maxHealth + 1);

        Assert.Equal(4, run.Store.GetInt(Keys.Storylevel, 0));
        Assert.True(run.Manager.levelComplatedPanel!.ActiveSelf);
        Assert.Equal(0, run.Store.GetInt(Keys.Achievement(12), 0));
        var reward = PlayLevels.Rewards()[3];
        var gold = run.Store.GetInt(Keys.currentGold, 0);
        // Gold is only held to a lower bound, while the battery must equal the reward exactly.
        Assert.True(gold >= reward.gold, $"gold {gold}");
        Assert.Equal(reward.battery, run.Store.GetInt(Keys.currentBattery, 0));

        // Leaving to the menu afterwards adds no second planet reward.
        run.Manager.ReturnToMenu();
        run.Host.Step(2);
        // A second payment would show here as twice the battery reward, and below as more gold
        // than was read before leaving.
        Assert.Equal(reward.battery, run.Store.GetInt(Keys.currentBattery, 0));
        Assert.Equal(gold, run.Store.GetInt(Keys.currentGold, 0));
    }

    [Fact]
    public void Winning_the_last_planet_finishes_the_story_and_returns_to_the_menu()
    {
        var run = Story(5);
        run.SkipLoadingAndStart();
        KillsToBoss(run);
        run.Host.RunSeconds(1.2f);
        var earth = run.Manager.currentBoss!.GetComponent<scrEarthBoss>()!;
        earth.GetHit(earth.maxHealth + 1);
        // Gives the change to the menu scene a few frames to happen before the active scene is
        // read.
        run.Host.Step(3);

        Assert.Equal(1, run.Store.GetInt(Keys.GAMEFINISH, 0));

        // Written 1; the game service may have answered it (2) already.
        Assert.InRange(run.Store.GetInt(Keys.Achievement(14), 0), 1, 2);
        Assert.Equal(6, run.Store.GetInt(Keys.Storylevel, 0));
        Assert.Equal(GameScenes.Menu, run.World.ActiveSceneIndex);
    }

    [Fact]
    public void Boss_rush_chains_the_bosses_with_doubled_health_and_ends_in_the_menu_after_the_last()
    {
        var run = PlayRun.Start(GameModes.BossRush, s => s.SetInt(Keys.LevelCount, 3));
        run.Host.Step(2);
        var first = run.Manager.currentBoss!;
        var two = first.GetComponent<scrBossTwo>()!;
        // The expected figure comes from a template outside the run, because the boss's own
        // maxHealth is already doubled.
        Assert.Equal(BossHealth(0) * 2, two.maxHealth);
        Assert.Equal(two.maxHealth, (int)run.Manager.bossSlider!.MaxValue);

        two.GetHit(two.maxHealth + 1);
        run.Host.Step(2);
        var second = run.Manager.currentBoss!;
        Assert.NotSame(first, second);
        Assert.False(first.ActiveSelf);
        var sun = second.GetComponent<scrBossSun>()!;

        // The sun fights with its health as set, and is on at once.
        Assert.Equal(BossHealth(1), sun.maxHealth);
        Assert.True(sun.IsOn);
        sun.GetHit(sun.maxHealth + 1);
        run.Host.Step(2);

        var earth = run.Manager.currentBoss!.GetComponent<scrEarthBoss>()!;
        Assert.Equal(BossHealth(2) * 2, earth.maxHealth);
        earth.GetHit(earth.maxHealth + 1);
        run.Host.Step(3);
        Assert.Equal(GameScenes.Menu, run.World.ActiveSceneIndex);
    }

    // The health a boss template is given in the scene.
    private static int BossHealth(int i)
    {
        // A host of its own with an empty scene, so that no game mode has touched the health that
        // is read.
        var world = new Engine.Hosting.HeadlessHost(new Engine.Core.ISceneBuilder[] { new FixtureScene(_ => { }) }).World;
        world.LoadSceneNow(0);
        var go = world.Instantiate(PlayLevels.BossTemplates[i], System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // A missing component gives null and the next kind is tried: a sun template has no
        // scrBossTwo, so its scrBossSun answers. A template with none of the three throws at the
        // last step.
        var b = go.GetComponent<scrBossTwo>()?.maxHealth ?? go.GetComponent<scrBossSun>()?.maxHealth ?? go.GetComponent<scrEarthBoss>()!.maxHealth;
        return b;
    }

    [Fact]
    public void The_sun_opens_both_weapons_in_one_hit_and_logs_each_once()
    {
        var run = Story(1);
        run.SkipLoadingAndStart();
        KillsToBoss(run);
        run.Host.RunSeconds(1.2f);
        var sun = run.Manager.currentBoss!.GetComponent<scrBossSun>()!;
        // Takes 60 % in one hit, past both lasers' thresholds: of 100 health 40 is left, logged as
        // 0.4. Only the start of the message is compared, as the cast to int can leave a little
        // more than 0.4.
        sun.GetHit((int)(sun.maxHealth * 0.6f));
        Assert.True(sun.lazer1!.ActiveSelf);
        Assert.True(sun.lazer2!.ActiveSelf);
        Assert.Single(run.Log.Lines, l => l.Message.StartsWith("Lazer 1 activated at : 0.4", StringComparison.Ordinal));
        Assert.Single(run.Log.Lines, l => l.Message.StartsWith("Lazer 2 activated at : 0.4", StringComparison.Ordinal));
        sun.GetHit(1);
        // The shorter prefix catches a second opening logged at whatever health.
        Assert.Single(run.Log.Lines, l => l.Message.StartsWith("Lazer 1", StringComparison.Ordinal));
        Assert.Equal("BossAttack", sun.lazer1.Transform.GetChild(0).GameObject.Tag);
    }

    [Fact]
    public void The_earth_lasers_open_at_one_second_close_at_four_open_at_seven_and_stop_after_death()
    {
        var run = Story(2);
        run.SkipLoadingAndStart();
        KillsToBoss(run);
        var earth = run.Manager.currentBoss!.GetComponent<scrEarthBoss>()!;
        var laser = earth.laser[0];
        var spin = earth.GetComponent<scrRotate>()!;
        // The speed before the first opening, from which the later ones follow: an opening
        // reverses and doubles the spin, a closing halves it. So s becomes -2s, then -s, then 2s.
        var s = spin.speed;

        // Time counts from the boss's arrival, and the looks fall just either side of each change:
        // 0.9 and 1.1 seconds, 3.9 and 4.1, then 7.1.
        run.Host.RunSeconds(0.9f);
        Assert.False(laser.ActiveSelf);
        run.Host.RunSeconds(0.2f);
        Assert.True(laser.ActiveSelf);
        Assert.Equal(-2f * s, spin.speed, 3);
        run.Host.RunSeconds(2.8f);
        Assert.True(laser.ActiveSelf);
        run.Host.RunSeconds(0.2f);
        Assert.False(laser.ActiveSelf);
        Assert.Equal(-s, spin.speed, 3);
        run.Host.RunSeconds(3f);
        Assert.True(laser.ActiveSelf);
        Assert.Equal(2f * s, spin.speed, 3);

        earth.GetHit(earth.maxHealth + 1);
        Assert.False(laser.ActiveSelf);
        Assert.False(spin.Enabled);
        // Left running, the cycle would close the laser at 10 seconds and open it again at 13.
        // This ends at about 14.1, when a surviving timer would show it open.
        run.Host.RunSeconds(7f);
        Assert.False(laser.ActiveSelf);
    }

    [Fact]
    public void The_shadow_bar_closes_in_fast_while_far_and_at_the_base_speed_near_the_health()
    {
        var run = Story(0);
        run.SkipLoadingAndStart();
        KillsToBoss(run);
        run.Host.RunSeconds(1.2f);
        var bar = run.Manager.bossSlider!;
        var shadow = bar.Transform.GetChild(1).GameObject.GetComponent<Slider>()!;
        var two = run.Manager.currentBoss!.GetComponent<scrBossTwo>()!;
        var max = two.maxHealth;
        two.GetHit(max / 2);
        var b = bar.Value;
        var before = shadow.Value;
        run.Host.Step(1);
        // The fall in one frame, turned into units per second. It should be 2 plus a sixth of the
        // gap before the step: a gap of 60 gives 2 + 10 = 12, and a gap near zero the base 2.
        var fall = (before - shadow.Value) / run.Host.FrameTime;
        Assert.Equal(2f + ((before - b) / 6f), fall, 1);

        run.Host.RunSeconds(20f);
        // The last step may carry the shadow a little under the health, so 0.1 is allowed below
        // but almost nothing above.
        Assert.InRange(shadow.Value, b - 0.1f, b + 0.001f);
    }
}
