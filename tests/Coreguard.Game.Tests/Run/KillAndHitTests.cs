using System.Numerics;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Run;

/// <summary>
/// The run controller's operations that enemy ships call: hit points by level, a counted kill, and
/// a hit on the core. Called as the enemies call them, in a real play scene before the first touch
/// (so nothing else rolls the random numbers in between).
/// </summary>
public class KillAndHitTests
{
    public KillAndHitTests() => scrMenuManager.ResetStatics();

    [Theory]
    // mode, planet, hp scale, looks, master level -> enemy hit points
    [InlineData(GameModes.Story, 0, 7f, 7, 1, 1)]
    [InlineData(GameModes.Story, 3, 2.5f, 7, 1, 8)]
    [InlineData(GameModes.Story, 5, 1.5f, 7, 1, 8)]
    [InlineData(GameModes.Arcade, 3, 3f, 5, 10, 1)] // look 0 of 5: the planet does not count
    [InlineData(GameModes.Arcade, 0, 3f, 1, 10, 11)] // the looks ran out: a third of the scale per level beyond
    [InlineData(GameModes.BossRush, 0, 2f, 7, 1, 3)] // the first boss placed counts as a level
    public void Enemy_hit_points_grow_with_the_level(int mode, int planet, float scale, int looks, int master, int hp)
    {
        var run = PlayRun.Start(mode, s => s.SetInt(Keys.Storylevel, planet));
        run.Manager.enemyHpScale = scale;
        run.Manager.maxArcadeLevel = looks;
        run.Manager.arcadeMasterLevel = master;
        run.Host.Step(1);
        Assert.Equal(hp, run.Manager.GetEnemyHp());
    }

    [Fact]
    public void A_launched_enemy_gets_the_hit_points_of_the_planet()
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.Storylevel, 3));
        run.Manager.enemyHpScale = 2.5f;
        run.SkipLoadingAndStart();
        run.Host.Step(2);
        var enemy = run.FlyingEnemy();
        Assert.Equal(8, enemy.hpMax);
        Assert.Equal(8f, enemy.hpSlider!.MaxValue);
    }

    [Theory]
    // planet (bonus = planet + 1), drone gold factor, gold nerf, rolls a and b -> gold of one kill
    [InlineData(0, 0f, 2f, 2, 2, 3f)]
    [InlineData(0, 0f, 2f, 4, 4, 4f)]
    [InlineData(1, 0.5f, 3f, 3, 3, 5f)] // 6 + floor(0.5 x 6) = 9; 9 / 3 + 2
    [InlineData(2, 0.5f, 8f, 3, 2, 3.5f)] // 9 + floor(0.5 x 6) = 12; 12 / 8 + 2
    public void A_kill_pays_gold_from_two_rolls_the_level_and_the_drone_factor(int planet, float drone, float nerf, int a, int b, float gold)
    {
        var random = new ScriptedRandom(7);
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.Storylevel, planet), random: random);
        run.Manager.droneGoldMultiplier = drone;
        run.Manager.goldNerf = nerf;
        run.Host.Step(1);

        random.ForceInt(a, b);
        run.Manager.KillEnemy(1);

        Assert.Equal(gold, run.Manager.CurrentGold, 4);
        Assert.Equal(((int)gold).ToString(System.Globalization.CultureInfo.InvariantCulture), run.Manager.currentGoldDisplayer!.Value);
        Assert.Equal(0, random.PendingForced);
        Assert.Equal(1, run.Manager.KilledEnemyCount);
    }

    [Fact]
    public void Kills_score_the_level_times_the_multiplier_which_steps_on_the_eleventh_kill_in_a_row()
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.Storylevel, 2));
        run.Host.Step(1);
        var m = run.Manager;

        for (var i = 0; i < 10; i++)
        {
            m.KillEnemy(1);
        }

        Assert.Equal(1, m.CurrentScoreMultiplier);
        Assert.Equal(30, m.CurrentScore);
        var pulse = m.scoreDisplayer!.GameObject.GetComponent<Engine.Rendering.Animator>()!;
        Assert.False(pulse.GetBool("Active"));

        m.KillEnemy(1); // the eleventh: scored at 1x, then the multiplier steps
        Assert.Equal(33, m.CurrentScore);
        Assert.Equal(2, m.CurrentScoreMultiplier);
        Assert.True(pulse.GetBool("Active"));

        m.KillEnemy(1);
        Assert.Equal(39, m.CurrentScore);
        Assert.Equal("<size=55><color=yellow>2</size><size=40>x</color></size>39", m.scoreDisplayer.Value);

        // 14 more without a hit make it 3.
        for (var i = 0; i < 13; i++)
        {
            m.KillEnemy(1);
        }

        Assert.Equal(3, m.CurrentScoreMultiplier);
    }

    [Fact]
    public void A_core_hit_takes_health_shows_the_number_at_the_enemy_and_resets_the_streak()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Host.Step(1);
        var m = run.Manager;
        for (var i = 0; i < 11; i++)
        {
            m.KillEnemy(1);
        }

        Assert.Equal(2, m.CurrentScoreMultiplier);
        var at = run.World.CreateObject("Enemy").Transform;
        at.Position = new Vector3(0.5f, 1.1f, 0f);
        var cameraAnim = Engine.Rendering.Camera.Main(run.World)!.GetComponent<Engine.Rendering.Animator>()!;

        m.GetHit(at, 1);

        Assert.Equal(m.earthHp - 1, m.CurrentHp);
        Assert.Equal(m.earthHp - 1, m.healthSlider!.Value);
        Assert.Equal(1, m.CurrentScoreMultiplier);
        Assert.True(cameraAnim.IsTriggerSet("takeHit"));
        var shown = run.Pools.damageText2List.Find(t => t.GameObject.ActiveSelf);
        Assert.NotNull(shown);
        Assert.Equal("1", shown!.Value);
        Assert.Equal(at.Position, shown.Transform.Position);

        // Health never goes below 0 (the end of the run takes over from there).
        for (var i = 0; i < 10; i++)
        {
            m.GetHit(null, 2);
        }

        Assert.Equal(0, m.CurrentHp);
        Assert.Equal(0f, m.healthSlider.Value);
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void An_enemy_reaching_the_core_costs_one_health_and_counts_no_kill()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();

        // Nobody steers: the ship fires down its one line and most ships get through.
        Assert.True(run.Host.RunUntil(() => run.Manager.CurrentHp < run.Manager.earthHp, 20f));
        Assert.Equal(run.Manager.earthHp - 1, run.Manager.CurrentHp);
        Assert.Equal(1, run.Manager.CurrentScoreMultiplier);
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void The_story_boss_count_is_reached_once()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Host.Step(1);
        var m = run.Manager;
        m.enemyCountPerLevel[0] = 3;
        m.KillEnemy(1);
        m.KillEnemy(1);
        Assert.False(m.IsBossSummoned);
        m.KillEnemy(1);
        Assert.True(m.IsBossSummoned);
        m.KillEnemy(1);
        Assert.True(m.IsBossSummoned);
        Assert.Equal(4, m.CurrentScore);
    }

    [Fact]
    public void A_missing_score_label_is_logged_and_the_score_still_counts()
    {
        var run = PlayRun.Start(GameModes.Arcade);
        run.Host.Step(1);
        run.Manager.scoreDisplayer = null;
        run.Manager.KillEnemy(1);
        run.Manager.KillEnemy(1);
        Assert.Equal(2, run.Manager.CurrentScore);
        Assert.Equal(2, run.Log.Count("Score Displayer is Null"));
        Assert.True(run.Log.Contains(LogLevel.Error, "Score Displayer is Null"));
    }

    [Fact]
    public void No_drop_chance_is_rolled_while_four_items_wait_in_the_field()
    {
        var random = new ScriptedRandom(7);
        var run = PlayRun.Start(GameModes.Story, random: random);
        run.Host.Step(1);

        run.Manager.powerUpOnFieldCount = 4;
        var before = random.IntRolls;
        run.Manager.SpawnItem(true);
        Assert.Equal(before, random.IntRolls);

        run.Manager.powerUpOnFieldCount = 3;
        run.Manager.SpawnItem(false);
        Assert.Equal(before + 1, random.IntRolls);
    }
}
