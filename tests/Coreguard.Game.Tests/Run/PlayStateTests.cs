/*
 * Boots the real play scene and walks it to each halt of play that is not the pause menu, then
 * checks that Escape and the menu button change nothing there, that a lost run ends once, and that
 * a continue restores it. Reach does the walking and Look takes the snapshot that must stay equal.
 * Both balances matter to the order of calls: PlayRun.Start resets the menu statics, so a test
 * sets scrMenuManager.currentArtifact after Start and before it loses the core.
 */
using System.Numerics;
using Coreguard.Engine.Inputs;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Economy;

namespace Coreguard.Game.Tests.Run;

/// <summary>
/// The stops of play that are not the pause menu: the pause menu's key and button leave them
/// alone, a death is met once, and a continue brings the run back as it was with a clear field.
/// </summary>
public class PlayStateTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the menu statics are reset before every theory
    /// row as well as every fact.
    /// </summary>
    public PlayStateTests() => PlayRun.FreshStart();

    /// <summary>
    /// Each value names a state that Reach can bring a run to; a new one needs a branch there and
    /// an InlineData row in the Escape test.
    /// </summary>
    public enum Stop
    {
        GameOver,
        TapToStartAtRunStart,
        TapToStartAfterPaidRetry,
        TapToStartAfterContinue,
        BossEntrance,
        LevelComplete,
        AdvertPlaying,
    }

    private static readonly Vector2 Field = new(960, 700);

    /// <summary>
    /// Returns a run that is standing at the given stop. Asserts along the way make a failed
    /// approach show up here and not as a false pass in the calling test.
    /// </summary>
    private static PlayRun Reach(Stop stop)
    {
        // The continue after an advert needs one that is watched to the end.
        var options = stop == Stop.TapToStartAfterContinue
            ? new GameOptions { AdsPackage = static () => new SimulatedRewardedAds(SimulatedAdMode.Complete) }
            : null;
        var run = PlayRun.Start(GameModes.Story, s =>
        {
            s.SetInt(Keys.LevelCount, 6);
            s.SetInt(Keys.currentArtifact, 50);
        }, options: options);
        scrMenuManager.currentArtifact = 50;
        // The run start is the one stop that comes before the first touch, so it returns before
        // the shared tap and second of play below.
        if (stop == Stop.TapToStartAtRunStart)
        {
            run.SkipLoading();
            return run;
        }

        run.SkipLoadingAndStart();
        run.Host.RunSeconds(1f);
        switch (stop)
        {
            case Stop.GameOver:
                run.LoseTheCore();
                break;
            case Stop.TapToStartAfterPaidRetry:
                run.LoseTheCore();
                Assert.True(run.Host.TapButton(PlayEconomy.RetryArtifactButtonName));
                break;
            case Stop.TapToStartAfterContinue:
                run.LoseTheCore();
                Assert.True(run.Host.TapButton(PlayEconomy.ContinueAdButtonName));
                break;
            case Stop.AdvertPlaying:
                run.LoseTheCore();
                Assert.True(run.Host.TapButton(PlayEconomy.ContinueAdButtonName));
                // No advert package was handed in for this stop, so the world's own one puts up
                // its panel and the run is held behind it.
                Assert.True(Advert(run)!.ActiveSelf);
                break;
            case Stop.BossEntrance:
                KillsToBoss(run);
                break;
            case Stop.LevelComplete:
                KillsToBoss(run);
                // BossEntrance stops right at the boss's arrival; here time runs on first, so that
                // the boss can be fought.
                run.Host.RunSeconds(1.2f);
                var boss = run.Manager.currentBoss!.GetComponent<scrBossTwo>()!;
                // One point above full health makes a single hit enough to kill.
                boss.GetHit(boss.maxHealth + 1);
                run.Host.RunSeconds(0.5f); // past the short hold of time at the boss's death
                Assert.True(run.Manager.levelComplatedPanel!.ActiveSelf);
                break;
        }

        return run;
    }

    /// <summary>
    /// Reports the planet's full quota of kills one at a time, with no host step between them, so
    /// the boss has to exist as soon as the last kill is counted.
    /// </summary>
    private static void KillsToBoss(PlayRun run)
    {
        var needed = run.Manager.enemyCountPerLevel[run.Manager.currentPlanetId];
        for (var i = 0; i < needed; i++)
        {
            run.Manager.KillEnemy(1);
        }

        Assert.NotNull(run.Manager.currentBoss);
    }

    /// <summary>
    /// A killed ship can still be active while it dies, so IsKilled is checked too; otherwise a
    /// field just cleared would seem occupied.
    /// </summary>
    private static int ShipsFlying(PlayRun run) => run.Pools.enemyPool.FindAll(e => e.GameObject.ActiveSelf && !e.IsKilled).Count;

    /// <summary>
    /// Null until an advert panel exists in the world; Look reads null and an inactive panel alike
    /// as no advert.
    /// </summary>
    private static Engine.Core.GameObject? Advert(PlayRun run) => run.World.Find(SimulatedRewardedAds.PanelName);

    /// <summary>
    /// A tuple compares by value, so one Assert.Equal covers every listed flag, the result and the
    /// exact time scale.
    /// </summary>
    private static (bool Paused, bool Started, RunResult Result, float TimeScale, bool Firing, bool GameOver, bool Tutorial, bool LevelComplete, bool Advert) Look(PlayRun run)
    {
        var m = run.Manager;
        return (m.IsPaused, m.IsGameStarted, m.Result, run.World.Time.TimeScale, run.Ship.IsAttacking,
            m.gameOverPanel!.ActiveSelf, run.Tutorial.ActiveSelf, m.levelComplatedPanel!.ActiveSelf, Advert(run) is { ActiveSelf: true });
    }

    [Theory]
    [InlineData(Stop.GameOver)]
    [InlineData(Stop.TapToStartAtRunStart)]
    [InlineData(Stop.TapToStartAfterPaidRetry)]
    [InlineData(Stop.TapToStartAfterContinue)]
    [InlineData(Stop.BossEntrance)]
    [InlineData(Stop.LevelComplete)]
    [InlineData(Stop.AdvertPlaying)]
    public void Escape_and_the_pause_button_leave_every_other_stop_of_play_as_it_is(Stop stop)
    {
        var run = Reach(stop);
        var before = Look(run);
        // These counters sit outside the snapshot and would give away play running on behind an
        // unchanged screen.
        var shots = run.Ship.ShotsFired;
        var spawned = run.Spawner.EnemiesSpawned;
        var gold = run.Manager.CurrentGold;

        run.Host.PressKey(Key.Escape);
        // Checked after the first press already, because a pause menu opened by it could be closed
        // again by the second press and go unseen.
        Assert.False(run.PauseMenu.ActiveSelf);
        Assert.Equal(before, Look(run));

        // Where the button shows (it does while waiting for a touch), pressing it is no way on either.
        run.Host.TapButton(PlayScene.MenuButtonName);
        // The button tap's result is not asserted, as the button may be hidden at this stop.
        run.Host.PressKey(Key.Escape);
        run.Host.RunSeconds(0.3f);

        Assert.False(run.PauseMenu.ActiveSelf);
        Assert.Equal(before, Look(run));
        Assert.Equal(shots, run.Ship.ShotsFired);
        Assert.Equal(spawned, run.Spawner.EnemiesSpawned);
        Assert.Equal(gold, run.Manager.CurrentGold);
        // Exceptions counted by the world need their own check, since the state could look right
        // in spite of them.
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void After_a_continue_the_first_touch_still_starts_play_and_escape_then_pauses_it()
    {
        var run = Reach(Stop.TapToStartAfterPaidRetry);
        // This press comes while the run waits for a touch, so it must neither pause nor use up
        // the start.
        run.Host.PressKey(Key.Escape);
        run.Host.Tap(Field);
        Assert.True(run.Manager.IsGameStarted);
        Assert.Equal(1f, run.World.Time.TimeScale);

        run.Host.PressKey(Key.Escape);
        Assert.True(run.PauseMenu.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.Host.PressKey(Key.Escape);
        Assert.False(run.PauseMenu.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    [Fact]
    public void Two_ships_reaching_the_last_health_in_one_physics_step_end_the_run_once()
    {
        var run = PlayRun.Start(GameModes.Arcade, s => s.SetInt(Keys.currentHighScore, 0));
        run.SkipLoadingAndStart();
        run.Manager.GetScore(10);
        // A hit of full health less one leaves exactly 1: with earthHp 5, a hit of 4. Either ship
        // alone can then end the run.
        run.Manager.GetHit(null, run.Manager.earthHp - 1);
        Assert.Equal(1, run.Manager.CurrentHp);

        // Two parked ships come out on the core itself: both touch it in the same step.
        var parked = run.Pools.enemyPool.FindAll(e => !e.GameObject.ActiveSelf);
        Assert.True(parked.Count >= 2);
        for (var i = 0; i < 2; i++)
        {
            // Placed before activation, so the ship comes into play already touching the core.
            parked[i].Transform.Position = Vector3.Zero;
            parked[i].GameObject.SetActive(true);
        }

        run.Host.Step(3);

        Assert.Equal(RunResult.defeat, run.Manager.Result);
        Assert.True(parked[0].IsKilled && parked[1].IsKilled, "both ships reached the core");
        // The line serves as the count of run ends; Single fails on none as well as on two.
        Assert.Single(run.Log.Lines, l => l.Message == "***DRONE MISSING***");
        // Two ships struck a core with 1 health left, yet the figure stops at 0 and does not go
        // negative.
        Assert.Equal(0, run.Manager.CurrentHp);
    }

    /// <summary>
    /// Covers both ways to continue, each with and without a boss, because the boss bar must come
    /// back only if it was showing before.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_continue_brings_back_the_pause_button_and_the_boss_bar_as_they_were(bool advert, bool inBossFight)
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.currentArtifact, 50), options: new GameOptions { AdsPackage = static () => new SimulatedRewardedAds(SimulatedAdMode.Complete) });
        scrMenuManager.currentArtifact = 50;
        run.SkipLoadingAndStart();
        if (inBossFight)
        {
            KillsToBoss(run);
            run.Host.RunSeconds(1.2f);
        }

        var m = run.Manager;
        Assert.True(m.menuButton!.ActiveSelf);
        Assert.Equal(inBossFight, m.bossSlider!.GameObject.ActiveSelf);
        run.LoseTheCore();
        Assert.False(m.menuButton.ActiveSelf);
        Assert.False(m.bossSlider.GameObject.ActiveSelf);

        Assert.True(run.Host.TapButton(advert ? PlayEconomy.ContinueAdButtonName : PlayEconomy.RetryArtifactButtonName));
        Assert.True(m.menuButton.ActiveSelf);
        // Comparing with inBossFight also catches a restore that shows the bar without a boss.
        Assert.Equal(inBossFight, m.bossSlider.GameObject.ActiveSelf);

        // And they stay through the rest of the run.
        run.Host.Tap(Field);
        run.Host.RunSeconds(1f);
        Assert.True(m.menuButton.ActiveSelf);
        Assert.Equal(inBossFight, m.bossSlider.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_advert_continue_clears_ships_at_the_core_so_the_run_goes_on()
    {
        var run = PlayRun.Start(GameModes.Arcade, options: new GameOptions { AdsPackage = static () => new SimulatedRewardedAds(SimulatedAdMode.Complete) });
        // Scale 0 brings the arcade rule down to 1 hit point per enemy; it is set before play
        // starts.
        run.Manager.enemyHpScale = 0f;
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(2f);
        var m = run.Manager;

        // Beaten with ships about to reach the core.
        var parked = run.Pools.enemyPool.FindAll(e => !e.GameObject.ActiveSelf);
        for (var i = 0; i < 2; i++)
        {
            // The ships stand at (0.2, 0.9) and (0.4, 0.9), about 0.92 and 0.98 from the centre:
            // close, but not on it as in the two-ship test.
            parked[i].Transform.Position = new Vector3(0.2f * (i + 1), 0.9f, 0f);
            parked[i].GameObject.SetActive(true);
        }

        run.LoseTheCore();
        Assert.True(run.Host.TapButton(PlayEconomy.ContinueAdButtonName));
        // The advert gives back just 1 health, so a single ship left near the core could end the
        // run again at once.
        Assert.Equal(1, m.CurrentHp);
        Assert.True(m.bombEffect!.GameObject.ActiveSelf);
        Assert.True(parked[0].IsKilled && parked[1].IsKilled);
        Assert.Equal(0, ShipsFlying(run));

        // The next touch plays on, and the run is not lost again a moment later.
        run.Host.Tap(Field);
        run.Host.RunSeconds(0.5f);
        Assert.Equal(RunResult.none, m.Result);
        Assert.Equal(1, m.CurrentHp);
    }
}
