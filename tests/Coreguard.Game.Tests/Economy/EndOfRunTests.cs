/*
 * Plays story and arcade runs to defeat, victory or an early exit and checks what the player is
 * offered and what reaches the store. A case usually seeds the store through PlayRun.Start,
 * adjusts the manager's costs before the first step, earns gold, loses the core and then taps a
 * button on the game-over panel. Balances live twice, in the store and in static fields of
 * scrMenuManager, so cases that start with a balance set both. The last test wins a level instead
 * and follows the result text frame by frame.
 */
using System.Numerics;
using Coreguard.Engine.Randomness;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;
using Coreguard.Game.Services;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Economy;

/// <summary>The game-over panel, the paid and free retries, the advert continue and saving the takings.</summary>
public class EndOfRunTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so this runs before each one. The menu's balances
    /// and drone slots are static and would otherwise carry over from the case before.
    /// </summary>
    public EndOfRunTests() => PlayRun.FreshStart();

    /// <summary>
    /// A price is base + factor x level, cut down to a whole number. Story takes the level from the
    /// saved planet and arcade from the master level: arcade at 7 gives 2 + 0.5 x 7 = 5.5, shown as
    /// 5, and 100 + 50 x 7 = 450. The third row sets master level 9 in story mode at planet 0, so
    /// only the bases 4 and 30 may show.
    /// </summary>
    [Theory]
    // mode, planet, master level, artifact base and factor, gold base and factor -> artifact price, gold price
    [InlineData(GameModes.Story, 2, 1, 2, 0.5f, 100, 50f, 3, 200)]
    [InlineData(GameModes.Arcade, 0, 7, 2, 0.5f, 100, 50f, 5, 450)]
    [InlineData(GameModes.Story, 0, 9, 4, 1.9f, 30, 7.5f, 4, 30)]
    public void Retry_prices_grow_with_the_level(int mode, int planet, int master, int baseA, float perA, int baseG, float perG, int artifact, int gold)
    {
        var run = PlayRun.Start(mode, s => s.SetInt(Keys.Storylevel, planet));
        var m = run.Manager;
        m.arcadeMasterLevel = master;
        m.retryCostBaseArtifact = baseA;
        m.retyCostArtifactMultiplier = perA;
        m.retryCostBaseGold = baseG;
        m.retryCostGoldMultiplier = perG;
        run.Host.Step(1);
        run.LoseTheCore();
        Assert.Equal("Cost: " + artifact, m.retryArtifactText!.Value);
        Assert.Equal("Cost: " + gold, m.retryGoldText!.Value);
    }

    /// <summary>
    /// At planet 2 the price is 100 + 50 x 2 = 200, so 199 is one short and 200 is just enough. The
    /// run's own gold decides; no saved gold is seeded here.
    /// </summary>
    [Theory]
    [InlineData(150, false)]
    [InlineData(199, false)]
    [InlineData(200, true)]
    public void The_gold_retry_is_offered_only_when_the_run_gold_pays_for_it(int runGold, bool offered)
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.Storylevel, 2));
        run.Manager.retryCostBaseGold = 100;
        run.Manager.retryCostGoldMultiplier = 50f;
        run.Host.Step(1);
        run.EarnGold(runGold);
        run.LoseTheCore();
        Assert.Equal(offered, run.Manager.retryGoldButton!.Interactable);
    }

    [Fact]
    public void The_gold_retry_works_once_a_run_and_the_artifact_retry_stays_on_offer()
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.currentArtifact, 10));
        scrMenuManager.currentArtifact = 10;
        // A zero factor pins the price at 100 whatever the level, so 500 gold must leave exactly
        // 400.
        run.Manager.retryCostBaseGold = 100;
        run.Manager.retryCostGoldMultiplier = 0f;

        // No ships out yet, so the retry's blast kills nothing and pays no gold.
        run.SkipLoading();
        var m = run.Manager;
        run.EarnGold(500);
        run.LoseTheCore();

        Assert.True(run.Host.TapButton(PlayEconomy.RetryGoldButtonName));
        Assert.Equal(400f, m.CurrentGold);
        Assert.Equal(m.earthHp, m.CurrentHp);
        Assert.False(run.GameOverPanel().ActiveSelf);
        // Paying does not resume play by itself: health is full and the panel is gone, but the
        // tutorial is up and the run counts as not started until the next touch.
        Assert.True(run.Tutorial.ActiveSelf);
        Assert.False(m.IsGameStarted);

        // The next touch plays on; beaten again, the gold button stays off even with gold to pay.
        run.Host.Tap(new Vector2(960, 700));
        Assert.True(m.IsGameStarted);
        Assert.Equal(1f, run.World.Time.TimeScale);
        run.LoseTheCore();
        Assert.False(m.retryGoldButton!.Interactable);
        Assert.True(m.retryArtifactButton!.Interactable);
        // Gold of at least the price shows that the refusal below comes from the retry being used
        // up and not from a lack of gold.
        var gold = m.CurrentGold;
        Assert.True(gold >= 100f);
        // Argument 1 is the gold retry and 0 the artifact retry. Calling the handler directly goes
        // round the disabled button, so the handler itself has to refuse: gold stays the same and
        // the panel stays open.
        m.RetryWithCostButton(1);
        Assert.Equal(gold, m.CurrentGold);
        Assert.True(run.GameOverPanel().ActiveSelf);
    }

    [Fact]
    public void The_artifact_retry_fills_health_and_shield_pays_at_once_and_hits_the_ships_in_play()
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.currentArtifact, 9));
        // The balance is held in the store and in this static. Both start at 9 and both must read
        // 7 after a retry priced at 2 + 0 x level.
        scrMenuManager.currentArtifact = 9;
        run.Manager.retryCostBaseArtifact = 2;
        run.Manager.retyCostArtifactMultiplier = 0f;
        run.Manager.enemyHpScale = 0f;
        run.SkipLoadingAndStart();
        // The blast needs both kinds of ship to tell them apart: after 2.5 seconds one is flying
        // while others still wait inactive in the pool.
        run.Host.RunSeconds(2.5f);
        var m = run.Manager;
        var flying = run.FlyingEnemy();
        var parked = run.Pools.enemyPool.Find(e => !e.GameObject.ActiveSelf)!;
        // Taken before the defeat, so the later comparison is only "more than": other kills may be
        // counted in between, and the number of ships hit is not fixed.
        var kills = m.KilledEnemyCount;
        run.LoseTheCore();

        Assert.True(run.Host.TapButton(PlayEconomy.RetryArtifactButtonName));
        Assert.Equal(m.earthHp, m.CurrentHp);
        // The shield is filled to the same maximum as health, unlike the gold retry's test, which
        // checks health alone.
        Assert.Equal(m.earthHp, m.CurrentGoldenHp);
        Assert.Equal(7, scrMenuManager.currentArtifact);
        Assert.Equal(7, run.Store.GetInt(Keys.currentArtifact, 0));
        // Only active ships may be hit. Killing a parked one would count a kill for a ship that
        // was never sent out.
        Assert.True(flying.IsKilled);
        Assert.False(parked.IsKilled);
        Assert.True(m.KilledEnemyCount > kills);
        Assert.True(m.menuButton!.ActiveSelf);
        Assert.True(m.bombEffect!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A balance of -5 has to pass through unchanged: it is neither raised to zero nor lowered by
    /// the price. The handler is called directly because the button is disabled, and the refusal
    /// must also leave a line in the log.
    /// </summary>
    [Fact]
    public void A_balance_edited_below_zero_is_shown_and_never_spent_further()
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.currentArtifact, -5));
        scrMenuManager.currentArtifact = -5;
        run.Host.Step(1);
        run.LoseTheCore();
        Assert.False(run.Manager.retryArtifactButton!.Interactable);

        run.Manager.RetryWithCostButton(0);
        Assert.Equal(-5, scrMenuManager.currentArtifact);
        Assert.Equal(-5, run.Store.GetInt(Keys.currentArtifact, 0));
        Assert.True(run.GameOverPanel().ActiveSelf);
        Assert.Contains(run.Log.Lines, l => l.Message.Contains("Paid retry refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_continue_advert_watched_to_the_end_gives_one_health_and_waits_for_the_next_touch()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(3f);
        var m = run.Manager;
        run.LoseTheCore();

        Assert.True(run.Host.TapButton(PlayEconomy.ContinueAdButtonName));
        var panel = run.World.Find(SimulatedRewardedAds.PanelName);
        Assert.NotNull(panel);
        // Opening the advert must not close the game-over panel; that happens only once the reward
        // is granted.
        Assert.True(run.GameOverPanel().ActiveSelf);

        // The countdown runs in real time while the game stands still.
        run.Host.RunSeconds(4.5f);
        Assert.True(run.GameOverPanel().ActiveSelf);
        Assert.Equal(0, m.CurrentHp);
        // 4.5 + 0.6 = 5.1 seconds in all. The reward must be missing at 4.5 and present at 5.1, so
        // the advert's length may only move inside that gap.
        run.Host.RunSeconds(0.6f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, m.CurrentHp);
        // The continue gives health alone. The shield may be at or below zero, since the hits that
        // ended the run can have taken it lower.
        Assert.True(m.CurrentGoldenHp <= 0);
        Assert.False(run.GameOverPanel().ActiveSelf);
        Assert.True(run.Tutorial.ActiveSelf);
        Assert.True(m.menuButton!.ActiveSelf);
        // The defeat has to be cleared, or the run would still count as over when the next touch
        // starts it.
        Assert.Equal(RunResult.none, m.Result);

        run.Host.Tap(new Vector2(960, 700));
        Assert.True(m.IsGameStarted);
        Assert.False(m.IsPaused);
    }

    [Fact]
    public void Skipping_the_simulated_advert_changes_nothing()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Host.Step(1);
        run.LoseTheCore();
        Assert.True(run.Host.TapButton(PlayEconomy.ContinueAdButtonName));
        run.Host.RunSeconds(1f);
        Assert.True(run.Host.TapButton(SimulatedRewardedAds.SkipButtonName));
        // Six more seconds outlast the full countdown, so a timer left running after the skip
        // would show up here as a late reward.
        run.Host.RunSeconds(6f);
        Assert.Equal(0, run.Manager.CurrentHp);
        Assert.True(run.GameOverPanel().ActiveSelf);
        // The pattern passes both when the panel no longer exists and when it exists but is
        // inactive.
        Assert.False(run.World.Find(SimulatedRewardedAds.PanelName) is { ActiveSelf: true });
    }

    [Theory]
    [InlineData(SimulatedAdMode.Complete, 1, false)]
    [InlineData(SimulatedAdMode.Skip, 0, true)]
    [InlineData(SimulatedAdMode.Fail, 0, true)]
    public void The_stand_in_set_to_end_at_once_grants_only_a_finished_advert(SimulatedAdMode mode, int health, bool panelStays)
    {
        // The options supply the advert package through a factory, which lets each row pick its
        // own ending. No step runs between the tap and the checks, so the outcome has to arrive
        // within the tap itself.
        var run = PlayRun.Start(GameModes.Story, options: new GameOptions { AdsPackage = () => new SimulatedRewardedAds(mode) });
        run.Host.Step(1);
        run.LoseTheCore();
        Assert.True(run.Host.TapButton(PlayEconomy.ContinueAdButtonName));
        Assert.Equal(health, run.Manager.CurrentHp);
        Assert.Equal(panelStays, run.GameOverPanel().ActiveSelf);
        // One showing is counted for a skipped or failed advert too, so the missing health comes
        // from the outcome and not from an advert that was never shown.
        Assert.Equal(1, ((SimulatedRewardedAds)scrAdManager.Instance!.Package!).ShowCount);
    }

    [Fact]
    public void A_reward_key_advert_grants_nothing_and_a_second_ad_manager_removes_itself()
    {
        var run = PlayRun.Start(GameModes.Story, options: new GameOptions { AdsPackage = () => new SimulatedRewardedAds(SimulatedAdMode.Complete) });
        run.Host.Step(1);
        run.LoseTheCore();
        var ads = scrAdManager.Instance!;
        Assert.Contains(run.Log.Lines, l => l.Message == "Android Ad Initalize Started");
        // The package completes at once, so a reward does arrive. It is of the key type and must
        // not give the health that a continue would.
        ads.ShowRewardAd(RewardType.rewardKey);
        Assert.Equal(0, run.Manager.CurrentHp);

        // Back to the menu and into a new run: the first manager still serves.
        run.Manager.ReturnToMenu();
        run.Host.Step(2);
        Assert.Same(ads, scrAdManager.Instance);
        // Loading the play scene again brings up the second manager named in the test's title.
        // Instance must still be the first one, and alive, or later adverts would go to a
        // destroyed object.
        run.World.LoadScene(GameScenes.Play);
        run.Host.Step(2);
        Assert.Same(ads, scrAdManager.Instance);
        Assert.True(ads.IsAlive);
    }

    /// <summary>
    /// Whole gold only is saved: 37.6 becomes 37, giving 1200 + 37 = 1237 in hand and 990 + 37 =
    /// 1027 over the lifetime. That rise sets achievement 0 and leaves achievement 1 unset, while
    /// the kill total goes from 40 to 41.
    /// </summary>
    [Fact]
    public void Returning_to_the_menu_after_a_defeat_saves_the_takings_and_the_lifetime_gold()
    {
        var random = new ScriptedRandom(7);
        var run = PlayRun.Start(
            GameModes.Story,
            s =>
            {
                s.SetInt(Keys.currentGold, 1200);
                s.SetInt(Keys.allMoney, 990);
                s.SetInt(Keys.totalKilledEnemy, 40);
            },
            random: random);
        scrMenuManager.currentGold = 1200;
        scrMenuManager.droneSlotsIds = new[] { 2, -1, 4 };
        run.Manager.goldNerf = 5f;
        // Takes the drones' share out of the kill's gold, so the sum worked out below depends only
        // on the two forced numbers and goldNerf.
        run.Manager.droneGoldMultiplier = 0f;
        run.Host.Step(1);

        // 35 gold, then a kill of 3 / 5 + 2 = 2.6: 37.6 in all.
        run.EarnGold(35);
        random.ForceInt(3, 2);
        run.Manager.KillEnemy(1);
        Assert.Equal(37.6f, run.Manager.CurrentGold, 3);
        run.LoseTheCore();

        Assert.True(run.Host.TapButton(PlayEconomy.GameOverMenuButtonName));
        Assert.Equal(1237, run.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(1237, scrMenuManager.currentGold);
        Assert.Equal(1027, run.Store.GetInt(Keys.allMoney, 0));
        Assert.Equal(1, run.Store.GetInt(Keys.Achievement(0), 0));
        Assert.Equal(0, run.Store.GetInt(Keys.Achievement(1), 0));
        Assert.Equal(41, run.Store.GetInt(Keys.totalKilledEnemy, 0));
        // -1 marks an empty slot. Leaving the run clears the three slots, including the one that
        // was already empty.
        Assert.Equal(new[] { -1, -1, -1 }, scrMenuManager.droneSlotsIds);
        // The time scale belongs to the world and not to the scene, so it has to be back at 1
        // before the menu opens.
        Assert.Equal(1f, run.World.Time.TimeScale);
        run.Host.Step(1);
        Assert.Equal(GameScenes.Menu, run.World.ActiveSceneIndex);
    }

    /// <summary>
    /// Winning already saves 100 + 50 + the reward's gold. Leaving through the menu and the exit
    /// save then both run on the same manager and must add nothing, and the lifetime total counts
    /// the 50 and the reward but not the 100 held before.
    /// </summary>
    [Fact]
    public void A_won_level_then_the_menu_adds_the_run_gold_once_and_the_reward_once()
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.currentGold, 100));
        scrMenuManager.currentGold = 100;
        run.Host.Step(1);
        run.EarnGold(50);
        var reward = run.Manager.Rewards[0];

        run.SaveVictory();
        Assert.Equal(RunResult.victory, run.Manager.Result);
        Assert.Equal(150 + reward.gold, run.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(reward.artifact, run.Store.GetInt(Keys.currentArtifact, 0));

        run.Manager.ReturnToMenu();
        run.Manager.SaveTakingsOnExit();
        Assert.Equal(150 + reward.gold, run.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(50 + reward.gold, run.Store.GetInt(Keys.allMoney, 0));
        Assert.Equal(reward.artifact, run.Store.GetInt(Keys.currentArtifact, 0));
        Assert.Equal(reward.battery, run.Store.GetInt(Keys.currentBattery, 0));
    }

    /// <summary>
    /// The exit save may be reached more than once, so the second call must change nothing: 10 + 25
    /// = 35 in hand and 25 over the lifetime, not 60 and 50.
    /// </summary>
    [Fact]
    public void Leaving_the_program_mid_run_saves_the_takings_once()
    {
        var run = PlayRun.Start(GameModes.Arcade, s => s.SetInt(Keys.currentGold, 10));
        scrMenuManager.currentGold = 10;
        run.SkipLoadingAndStart();
        run.EarnGold(25);
        scrGameManager.SaveTakingsOnExit(run.World);
        scrGameManager.SaveTakingsOnExit(run.World);
        Assert.Equal(35, run.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(25, run.Store.GetInt(Keys.allMoney, 0));
    }

    /// <summary>
    /// Row one takes the lifetime total 300 past the largest int and row two the saved gold 95 past
    /// it; each stops at the limit while the other total adds up as usual. Row three starts in
    /// debt: -40 + 100 = 60, so a negative balance is paid off and not treated as zero.
    /// </summary>
    [Theory]
    // saved gold, lifetime gold, run gold -> saved gold, lifetime gold
    [InlineData(0, int.MaxValue - 700, 1000, 1000, int.MaxValue)]
    [InlineData(int.MaxValue - 5, 0, 100, int.MaxValue, 100)]
    [InlineData(-40, 0, 100, 60, 100)]
    public void Saved_totals_hold_at_the_largest_int_instead_of_wrapping(int saved, int lifetime, int runGold, int savedAfter, int lifetimeAfter)
    {
        var run = PlayRun.Start(GameModes.Story, s =>
        {
            s.SetInt(Keys.currentGold, saved);
            s.SetInt(Keys.allMoney, lifetime);
        });
        scrMenuManager.currentGold = saved;
        run.Host.Step(1);
        run.EarnGold(runGold);
        run.Manager.ReturnToMenu();
        Assert.Equal(savedAfter, run.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(lifetimeAfter, run.Store.GetInt(Keys.allMoney, 0));
    }

    /// <summary>
    /// The score is compared when the core falls. An equal score leaves 40 as it is, 40 beats 39,
    /// and a stored 41 survives a lower score.
    /// </summary>
    [Theory]
    [InlineData(40, 40, 40)]
    [InlineData(39, 40, 40)]
    [InlineData(41, 40, 41)]
    public void Only_a_better_score_becomes_the_high_score(int stored, int score, int after)
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.currentHighScore, stored));
        run.Host.Step(1);
        run.Manager.GetScore(score);
        run.LoseTheCore();
        Assert.Equal(after, run.Store.GetInt(Keys.currentHighScore, 0));
    }

    [Fact]
    public void A_fresh_retry_saves_the_takings_empties_the_drone_slots_and_starts_a_new_run()
    {
        var run = PlayRun.Start(GameModes.Story);
        scrMenuManager.droneSlotsIds = new[] { 1, 2, 3 };
        run.Host.Step(1);
        run.EarnGold(30);
        // Kept so that the check after the reload can prove a new manager is in charge, not the
        // old one reset in place.
        var first = run.Manager;
        run.LoseTheCore();
        Assert.True(run.Host.TapButton(PlayEconomy.RetryButtonName));
        run.Host.Step(2);
        Assert.NotSame(first, scrGameManager.Instance);
        Assert.Equal(30, run.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(new[] { -1, -1, -1 }, scrMenuManager.droneSlotsIds);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.Equal(1, run.Stats()["retries"]);
    }

    [Fact]
    public void A_won_level_types_the_runs_figures_one_character_every_two_hundredths_with_a_tick_on_every_fourth()
    {
        // 50 frames a second: every frame is one 0.02 s step of the typing.
        var run = PlayRun.Start(
            GameModes.Story,
            s =>
            {
                s.SetInt(Keys.Storylevel, 0);
                s.SetInt(Keys.LevelCount, 6);
            },
            fps: 50);
        var m = run.Manager;
        // The arrays are cloned before they are edited, so the new reward and enemy count touch
        // only this manager's copies.
        m.Rewards = (RewardDatabase[])m.Rewards.Clone();
        m.Rewards[0] = new RewardDatabase(60, 3, 2);
        m.enemyCountPerLevel = (int[])m.enemyCountPerLevel.Clone();
        m.enemyCountPerLevel[0] = 25;
        m.goldNerf = 4f; // kills then bring quarters of gold, so the run's gold has a fraction
        run.SkipLoadingAndStart();
        // The count for this level was set to 25, so these kills are what bring the boss out.
        for (var i = 0; i < 25; i++)
        {
            m.KillEnemy(1);
        }

        Assert.NotNull(m.currentBoss);
        run.Host.RunSeconds(1.2f);

        // A clock and a gold figure with a fraction of one half or more, where rounding and
        // truncation would differ.
        Assert.True(run.Host.RunUntil(() => m.CurrentTime % 1f >= 0.5f, 2f));
        // Each kill can move the gold by some quarters, so a few more are tried until the fraction
        // reaches one half. The cap of 20 keeps the loop finite, and the assertion below reports
        // the gold if it was not enough.
        for (var i = 0; i < 20 && m.CurrentGold % 1f < 0.5f; i++)
        {
            m.KillEnemy(1);
        }

        var kills = m.KilledEnemyCount;
        var seconds = m.CurrentTime;
        var gold = m.CurrentGold;
        Assert.True(gold % 1f >= 0.5f, $"run gold {gold}");
        Assert.True(kills >= 25);

        // Time and gold are cut down, not rounded: 80.75 run gold would show as 80 + 60 = 140.
        // Kills and gold were read before the boss falls, so the boss itself must not add to
        // either figure.
        var expected =
            "Liberated Galaxy : 0\n" +
            "Killed Enemy : " + kills + "\n" +
            "Completion Time : " + (int)MathF.Floor(seconds) + "s\n" +
            "Obtained Gold : " + ((int)MathF.Floor(gold) + 60) + "\n" +
            "Obtained Artifact : 3\n" +
            "Obtained Battery : 2\n" +
            "\n";

        // The loop below clears the sound events itself after reading them, so each pass sees only
        // the sounds of the latest frame.
        run.World.Audio.HostDrains = true;
        run.World.Audio.ClearEvents();
        var boss = m.CurrentBossScript!;
        boss.GetHit(int.MaxValue / 2);
        Assert.True(m.levelComplatedPanel!.ActiveSelf);

        var label = m.resultText!;
        var typed = new List<int>();
        var clock = new List<float>();
        var ticks = new List<int>();
        // Each pass records first and steps afterwards, so entry 0 is the state at the moment of
        // the win. The 20 spare frames cover those in which the game clock stands still and
        // nothing is typed.
        for (var frame = 0; frame < expected.Length + 20; frame++)
        {
            typed.Add(label.Value.Length);
            clock.Add(run.World.Time.Time);
            foreach (var e in run.World.Audio.Events)
            {
                if (e.Clip == m.typeSound && e.Source == m.soundSpeakers[0] && e.Kind == Engine.Audio.AudioEventKind.PlayOneShot)
                {
                    // The tick belongs to the character just typed, whose index is one less than
                    // the length now shown.
                    ticks.Add(label.Value.Length - 1);
                }
            }

            run.World.Audio.ClearEvents();
            run.Host.Step();
        }

        Assert.Equal(expected, label.Value);

        // The first character comes with the win; then one more for every 0.02 s of game time (a
        // frame here), none while the boss break holds the game clock.
        Assert.Equal(1, typed[0]);
        for (var i = 1; i < typed.Count && typed[i - 1] < expected.Length; i++)
        {
            // A running frame moves the clock by 0.02 s and a held one by nothing, so 0.001
            // separates the two despite float error.
            var ran = clock[i] - clock[i - 1] > 0.001f;
            Assert.Equal(typed[i - 1] + (ran ? 1 : 0), typed[i]);
        }

        // Ticks fall on indexes 0, 4, 8 and so on, counted over the whole text with its line
        // breaks, so the first character ticks as well.
        var everyFourth = new List<int>();
        for (var i = 0; i < expected.Length; i += 4)
        {
            everyFourth.Add(i);
        }

        Assert.Equal(everyFourth, ticks);
    }
}
