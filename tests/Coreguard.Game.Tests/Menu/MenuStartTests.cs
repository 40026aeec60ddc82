/*
 * Covers what the menu does when its scene starts: which panel comes up, which balances, score and
 * mode it shows, and what it writes back to the store. Each test seeds the store, boots the
 * harness, which loads the scene and runs one frame, and then reads the result. Some go on to
 * launch a run or load the menu again, to see that stored values survive the change of scene. The
 * last two look at the reported stats and at the memory used by an idle menu.
 */
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Menu;

public class MenuStartTests
{
    /// <summary>
    /// Clears the static balances, mode and slots that a previous test may have left, so a start is
    /// judged by the seeded store.
    /// </summary>
    public MenuStartTests() => scrMenuManager.ResetStatics();

    [Fact]
    public void A_fresh_install_shows_the_tutorial_zero_balances_and_equips_skin_0()
    {
        var time = new ScriptedTimeSource();
        var h = MenuHarness.Boot(tutorialPassed: false, time: time);

        Assert.True(h.IsShown("TutorialPanel"));
        Assert.False(h.IsShown("LoadingPanel"));
        Assert.Equal(0, time.FetchCount); // the daily check waits for a visit after the tutorial
        Assert.Equal(("0", "0", "0"), (h.GoldShown, h.ArtifactShown, h.BatteryShown));
        Assert.Equal(1, h.Store.GetInt(Keys.ShipSkin(0), 0));
        Assert.Equal(6, h.Store.GetInt(Keys.LevelCount, 0));
        Assert.Same(h.Menu.shipDatabase[0].shipSprite, scrMenuManager.shipSprite);
        Assert.Equal(new[] { 0, 0, 0 }, scrMenuManager.droneSlotsIds);
    }

    /// <summary>
    /// The scripted request hangs until the test completes it, which keeps the loading panel up for
    /// as long as the test wants. The panel is still there after 0.9 seconds and goes away within
    /// two frames of the answer.
    /// </summary>
    [Fact]
    public void With_the_tutorial_disabled_and_a_network_the_loading_panel_waits_for_the_fetch()
    {
        var time = new ScriptedTimeSource().Hang();
        var h = MenuHarness.Boot(tutorialPassed: false, time: time, tune: m => m.disableTutorial = true);

        Assert.False(h.IsShown("TutorialPanel"));
        h.Seconds(0.9f);
        Assert.True(h.IsShown("LoadingPanel"));

        time.Requests[0].Complete(TimeResponse.Success(200, "Tue, 04 Mar 2025 12:00:00 GMT"));
        h.Host.Step(2);
        Assert.False(h.IsShown("LoadingPanel"));
        Assert.Equal(0, h.Store.GetInt(Keys.isTutorialPassed, 0)); // skipped, not passed
    }

    /// <summary>
    /// The run adds its gold to the store while no menu exists, so the next menu has to read it
    /// back: 100 + 1234 = 1334.
    /// </summary>
    [Fact]
    public void The_balances_shown_are_the_ones_the_run_wrote()
    {
        var play = new StandInPlayScene { GoldPerRun = 1234, RunSeconds = 1f };
        var h = MenuHarness.Boot(seed: s => s.SetInt(Keys.currentGold, 100), play: play);
        Assert.Equal("100", h.GoldShown);

        h.OpenStartingPanel();
        h.Tap("LaunchButton");
        // The menu is also the active scene before the launch takes effect, so the scene index
        // alone would end the wait at once. `Loads == 1` proves that the run was entered, and the
        // object search proves that the new menu has been built.
        Assert.True(h.Host.RunUntil(() => h.World.ActiveSceneIndex == GameScenes.Menu && play.Loads == 1 && h.World.FindObjectOfType<scrMenuManager>() is not null, 10f));
        h.Host.Step();

        Assert.Equal("1334", h.GoldShown);
        Assert.Equal(1334, h.Store.GetInt(Keys.currentGold, 0));
    }

    [Fact]
    public void The_best_score_is_shown()
    {
        var h = MenuHarness.Boot(seed: s => s.SetInt(Keys.currentHighScore, 4321));
        Assert.Equal("Score : 4321", h.TextOf("ScoreLabel"));
    }

    /// <summary>
    /// Story level 6 stands for all planets beaten. The finish panel stays away because
    /// `GAMEFINISH` was not seeded; it takes a stored 1 to bring it up.
    /// </summary>
    [Fact]
    public void With_every_planet_beaten_boss_rush_replaces_story_and_arcade_is_the_mode()
    {
        var h = MenuHarness.Boot(seed: s => s.SetInt(Keys.Storylevel, 6));

        Assert.False(h.IsShown("StoryButton"));
        Assert.True(h.IsShown("BossRushButton"));
        Assert.Equal(GameModes.Arcade, scrMenuManager.currentGameMode);
        Assert.False(h.IsShown("GameFinishPanel"));
    }

    /// <summary>
    /// `GAMEFINISH` is 1 while the reward waits and 2 once it is paid. The first call moves it to 2
    /// and pays 5000 gold and 50 artifact on top of the seeded 10 gold; the second call adds
    /// nothing.
    /// </summary>
    [Fact]
    public void The_finish_panel_pays_exactly_once()
    {
        var h = MenuHarness.Boot(seed: s =>
        {
            s.SetInt(Keys.Storylevel, 6);
            s.SetInt(Keys.GAMEFINISH, 1);
            s.SetInt(Keys.currentGold, 10);
        });
        Assert.True(h.IsShown("GameFinishPanel"));

        // A click and Enter in the same frame: the second call finds nothing waiting.
        h.Menu.GameFinishRewardCollect();
        h.Menu.GameFinishRewardCollect();
        h.Host.Step();

        Assert.False(h.IsShown("GameFinishPanel"));
        Assert.Equal(2, h.Store.GetInt(Keys.GAMEFINISH, 0));
        Assert.Equal(5010, h.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(50, h.Store.GetInt(Keys.currentArtifact, 0));
        Assert.Equal(("5010", "50"), (h.GoldShown, h.ArtifactShown));
        h.AssertStoreSound();

        // The next menu start does not offer it again.
        h.Host.LoadScene(GameScenes.Menu);
        h.Host.Step();
        Assert.False(h.IsShown("GameFinishPanel"));
        Assert.Equal(5010, scrMenuManager.currentGold);
    }

    /// <summary>
    /// Same reward through the real button. No extra step is needed here, since `Tap` runs a frame
    /// itself.
    /// </summary>
    [Fact]
    public void The_finish_panel_is_collected_with_its_button()
    {
        var h = MenuHarness.Boot(seed: s =>
        {
            s.SetInt(Keys.Storylevel, 6);
            s.SetInt(Keys.GAMEFINISH, 1);
        });
        h.Tap("FinishCollectButton");
        Assert.False(h.IsShown("GameFinishPanel"));
        Assert.Equal(("5000", "50"), (h.GoldShown, h.ArtifactShown));
    }

    /// <summary>
    /// Valid days are 0 to 6. A stored 9 is replaced by 0 with a warning in the log, not clamped to
    /// 6.
    /// </summary>
    [Fact]
    public void A_stored_reward_day_outside_the_cycle_is_reported_and_starts_again()
    {
        var h = MenuHarness.Boot(seed: s => s.SetInt(Keys.currentDayForReward, 9));
        Assert.Equal(0, h.Menu.CurrentDayForReward);
        Assert.True(h.Log.Contains(Engine.Logging.LogLevel.Warning, "outside 0..6"));
    }

    /// <summary>
    /// The battery is reported as the chip shows it, without the reserved part: 9 - 4 = 5. Gold and
    /// artifact have no reservation and are reported in full.
    /// </summary>
    [Fact]
    public void Menu_stats_report_balances_as_shown_and_the_counters()
    {
        var h = MenuHarness.Boot(seed: s =>
        {
            s.SetInt(Keys.currentGold, 70);
            s.SetInt(Keys.currentArtifact, 3);
            s.SetInt(Keys.currentBattery, 9);
            s.SetInt(Keys.DroneUnlock(0), 1);
        });
        h.OpenStartingPanel();
        h.Tap("DroneChoice0"); // reserves 4

        var stats = new Dictionary<string, object>();
        h.World.Get<MenuStats>().Collect(h.World, stats);
        Assert.Equal(70, stats["gold"]);
        Assert.Equal(3, stats["artifact"]);
        Assert.Equal(5, stats["battery"]);
        Assert.Equal(0, stats["runsStarted"]);
        Assert.Equal(h.BatteryShown, stats["battery"].ToString());
    }

    /// <summary>
    /// The first 300 frames are left out of the count so that start-up work does not weigh on it.
    /// The limit is an average: fewer than 300 bytes in total over the 300 measured frames.
    /// </summary>
    [Fact]
    public void The_idle_menu_allocates_nothing_per_frame()
    {
        var h = MenuHarness.Boot();
        h.Host.Step(300);
        var before = AllocationCounter.Start();
        h.Host.Step(300);
        var perFrame = (AllocationCounter.Since(before)) / 300.0;
        Assert.True(perFrame < 1, $"{perFrame} bytes per frame");
    }
}
