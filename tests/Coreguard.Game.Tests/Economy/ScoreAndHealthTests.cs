/*
 * Drives the run controller of a real play scene by calling KillEnemy, GetHit, GetScore, Heal and
 * GoldenHeal directly, then reads back its numbers and the labels and sliders that show them.
 * Tuning such as earthHp or baseLuck is set between PlayRun.Start and the first Step, so it is in
 * place before that frame runs. The defeat test alone starts play, because it has to show a moving
 * run coming to rest.
 */
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Economy;

/// <summary>Score, streak, progress and the core's health and shield in a real play scene before the first touch.</summary>
public class ScoreAndHealthTests
{
    public ScoreAndHealthTests() => scrMenuManager.ResetStatics();

    [Fact]
    public void The_multiplier_climbs_with_the_streak_and_a_core_hit_resets_it()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Manager.earthHp = 50;
        run.Host.Step(1);
        var m = run.Manager;

        // 11, then 14, 17 and 20 kills in a row step the multiplier to 2, 3, 4 and 5.
        int[] steps = { 11, 14, 17, 20 };
        // Each count is on top of the earlier ones, so the checks fall after 11, 25, 42 and 62
        // kills; s + 2 expects 2 on the first pass and 5 on the last.
        for (var s = 0; s < steps.Length; s++)
        {
            for (var i = 0; i < steps[s]; i++)
            {
                m.KillEnemy(1);
            }

            Assert.Equal(s + 2, m.CurrentScoreMultiplier);
        }

        Assert.Equal(1, run.Store.GetInt(Keys.Achievement(13), 0));

        var before = m.CurrentScore;
        m.GetHit(null, 1);
        Assert.Equal(1, m.CurrentScoreMultiplier);
        // With the multiplier at 1 this kill adds exactly 1 to the score read before the hit, so
        // the hit itself cost no score. It is also the first kill of the new streak: with the ten
        // below it makes 11.
        m.KillEnemy(1);
        Assert.Equal(before + 1, m.CurrentScore);

        // The threshold is back at 10: the 11th kill after the hit steps it again, not the 24th.
        for (var i = 0; i < 10; i++)
        {
            m.KillEnemy(1);
        }

        Assert.Equal(2, m.CurrentScoreMultiplier);
    }

    [Fact]
    public void A_score_pick_up_adds_without_the_multiplier_and_lights_the_label()
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.Storylevel, 2));
        run.Host.Step(1);
        var m = run.Manager;
        // Eleven kills raise the multiplier to 2, so a pick-up that used it would add 100 below
        // instead of 50.
        for (var i = 0; i < 11; i++)
        {
            m.KillEnemy(1);
        }

        m.KillEnemy(1); // a kill that does not step: the flag goes off
        var pulse = m.scoreDisplayer!.GameObject.GetComponent<Animator>()!;
        Assert.False(pulse.GetBool("Active"));

        var before = m.CurrentScore;
        m.GetScore(50);
        Assert.Equal(before + 50, m.CurrentScore);
        Assert.True(pulse.GetBool("Active"));
        Assert.EndsWith("x</color></size>" + (before + 50), m.scoreDisplayer.Value);
    }

    [Fact]
    public void The_story_progress_bar_fills_with_kills_towards_the_boss()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Host.Step(1);
        var m = run.Manager;
        var needed = m.enemyCountPerLevel[0];
        for (var i = 0; i < 5; i++)
        {
            m.KillEnemy(1);
        }

        Assert.Equal(5f / needed, m.bossProgress!.FillAmount, 4);
    }

    [Fact]
    public void The_arcade_kill_that_reaches_the_requirement_levels_up_and_shows_no_progress_towards_the_next()
    {
        var run = PlayRun.Start(GameModes.Arcade);
        run.Host.Step(1);
        var m = run.Manager;
        // Read before the kills, because the one that levels up leaves this value in
        // KillRequiredForArcadeUpOld, and the last check compares the two.
        var first = m.killRequiredForArcadeUp;
        for (var i = 0; i < first - 1; i++)
        {
            m.KillEnemy(1);
        }

        Assert.Equal((first - 1) / (float)first, m.bossProgress!.FillAmount, 4);
        m.KillEnemy(1);
        Assert.Equal(0f, m.bossProgress.FillAmount);
        Assert.Equal(first, m.KillRequiredForArcadeUpOld);
    }

    [Fact]
    public void The_golden_shield_takes_whole_hits_before_health()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Host.Step(1);
        var m = run.Manager;
        m.GoldenHeal(1);

        // The shield goes from 1 to -1 and the left-over point is not passed on to health. Being
        // negative, it lets the next hit through to health and stays at -1.
        m.GetHit(null, 2);
        Assert.Equal(-1, m.CurrentGoldenHp);
        Assert.Equal(m.earthHp, m.CurrentHp);

        m.GetHit(null, 1);
        Assert.Equal(m.earthHp - 1, m.CurrentHp);
        Assert.Equal(-1, m.CurrentGoldenHp);

        // A shield below 0 heals from there; it never rises above the health the core has.
        m.GoldenHeal(2);
        // -1 + 2 = 1. The next heal would give 101 and is cut to the health, which is one below
        // earthHp after the hit above.
        Assert.Equal(1, m.CurrentGoldenHp);
        m.GoldenHeal(100);
        Assert.Equal(m.CurrentHp, m.CurrentGoldenHp);
        Assert.Equal(m.CurrentHp, m.shieldSlider!.Value);
    }

    /// <summary>
    /// Row two: 7 - 4 = 3 health, healed by 2 to 5, and a shield heal of 10 is cut to 5. In the
    /// last row 3 - 50 is held at 0, which leaves no room for a shield either.
    /// </summary>
    [Theory]
    // earth hp, hits taken, heal -> health; a shield heal then -> shield
    [InlineData(7, 0, 100, 7, 10, 7)]
    [InlineData(7, 4, 2, 5, 10, 5)]
    [InlineData(5, 2, 0, 3, 10, 3)]
    [InlineData(5, 2, -50, 0, 10, 0)]
    public void Heals_are_held_to_the_maximum_and_the_shield_to_the_health(int earthHp, int hits, int heal, int health, int shieldHeal, int shield)
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Manager.earthHp = earthHp;
        run.Host.Step(1);
        var m = run.Manager;
        // The hits come before the shield heal, so they land on health and not on the shield.
        for (var i = 0; i < hits; i++)
        {
            m.GetHit(null, 1);
        }

        m.Heal(heal);
        Assert.Equal(health, m.CurrentHp);
        Assert.Equal(health, m.healthSlider!.Value);
        m.GoldenHeal(shieldHeal);
        Assert.Equal(shield, m.CurrentGoldenHp);
    }

    [Fact]
    public void A_core_hit_always_tries_a_drop()
    {
        var random = new ScriptedRandom(7);
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.Storylevel, 0), random: random);
        run.Manager.baseLuck = 100;
        run.Host.Step(1);

        // roll 0 (under any threshold), coin 0 (a pick-up), kind 0, place 0
        random.ForceInt(0, 0, 0, 0);
        run.Manager.GetHit(null, 1);
        run.Host.Step(1);
        Assert.Single(run.Items());
        Assert.Equal(1, run.Manager.powerUpOnFieldCount);
    }

    [Fact]
    public void Defeat_at_no_health_opens_the_game_over_panel_and_stops_the_run()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(1f);
        var m = run.Manager;
        run.EarnGold(12);

        run.LoseTheCore();
        Assert.Equal(0, m.CurrentHp);
        Assert.True(run.GameOverPanel().ActiveSelf);
        Assert.False(m.menuButton!.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.True(m.IsPaused);
        Assert.True(run.Spawner.isPaused);
        Assert.False(run.Ship.IsAttacking);
        Assert.Equal("12", m.endGoldDisplayer!.Value);
        Assert.Equal(m.CurrentScore.ToString(System.Globalization.CultureInfo.InvariantCulture), m.endScoreDisplayer!.Value);

        // Time stands still: nothing moves and no more ships come.
        var spawned = run.Spawner.EnemiesSpawned;
        var shipAt = run.Ship.Transform.Position;
        // A held side would carry the ship along its orbit if time ran, so an unchanged position
        // shows the stop and not merely a lack of input.
        run.Host.HoldSide(1);
        run.Host.RunSeconds(5f);
        Assert.Equal(spawned, run.Spawner.EnemiesSpawned);
        Assert.Equal(shipAt, run.Ship.Transform.Position);
        Assert.Equal(0, run.World.ExceptionCount);
    }
}
