using System.Globalization;
using Coreguard.Game.Bot;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Menu;

public class MenuBotTests
{
    public MenuBotTests() => scrMenuManager.ResetStatics();

    [Fact]
    public void The_bot_plays_the_loop_menu_run_menu_from_a_fresh_install()
    {
        var day = new DateTime(2025, 3, 4, 12, 0, 0, DateTimeKind.Utc);
        var time = new ScriptedTimeSource();
        // Queues 20 network times, 23 hours apart. The first thirteen fall on different dates; the
        // last of them lands on midnight, so the one after it shares its date.
        for (var visit = 0; visit < 20; visit++)
        {
            time.Answer(day.AddHours(23 * visit).ToString("r", CultureInfo.InvariantCulture));
        }

        var play = new StandInPlayScene { GoldPerRun = 700, RunSeconds = 2f };
        var h = MenuHarness.Boot(tutorialPassed: false, time: time, play: play);
        var bot = new MenuBot(h.World, idle: false);
        bot.Attach(h.Host);

        h.Seconds(90f);

        Assert.Equal(1, h.Store.GetInt(Keys.isTutorialPassed, 0));
        Assert.True(h.World.Get<MenuStats>().RunsStarted >= 5, $"{h.World.Get<MenuStats>().RunsStarted} runs");
        Assert.True(play.Loads >= 5);
        Assert.True(h.World.Get<MenuStats>().DailyRewardsCollected >= 3, $"{h.World.Get<MenuStats>().DailyRewardsCollected} rewards");
        // A reward panel may still be open when the 90 seconds end, so the rewards shown can be
        // one ahead of those collected.
        Assert.Equal(h.World.Get<MenuStats>().DailyRewardShown, h.World.Get<MenuStats>().DailyRewardsCollected + (h.IsShown("DailyRewardPanel") ? 1 : 0));
        Assert.True(bot.UpgradesBought > 0);
        // The stored skill points start at 1 and grow by one with each upgrade bought.
        Assert.Equal(1 + bot.UpgradesBought, h.Store.GetInt(Keys.SkillPoints, 1));
        Assert.Equal(0, h.World.ExceptionCount);
        Assert.Equal(0, h.Log.ErrorCount);

        // Wherever it stopped, the balances agree with the store; in the menu they are what it shows.
        h.AssertStoreSound();
        // The time can run out during a run or a scene change, when there is no menu to read, so
        // the displayed balances are compared just when one exists.
        if (h.World.ActiveSceneIndex == GameScenes.Menu && h.World.FindObjectOfType<scrMenuManager>() is not null)
        {
            var stats = new Dictionary<string, object>();
            h.World.Get<MenuStats>().Collect(h.World, stats);
            Assert.Equal(h.Store.GetInt(Keys.currentGold, 0), stats["gold"]);
            Assert.Equal(h.GoldShown, stats["gold"].ToString());
        }
    }

    /// <summary>
    /// There is gold to spend, 1000 at the start and 5000 more from each finished run, so zero
    /// upgrades shows that the idle bot leaves it alone.
    /// </summary>
    [Fact]
    public void An_idle_bot_only_gets_through_the_screens_and_launches()
    {
        var play = new StandInPlayScene { GoldPerRun = 5000, RunSeconds = 1f };
        var h = MenuHarness.Boot(tutorialPassed: true, play: play, seed: s => s.SetInt(Keys.currentGold, 1000));
        var bot = new MenuBot(h.World, idle: true);
        bot.Attach(h.Host);
        h.Seconds(20f);
        Assert.True(bot.RunsLaunched >= 3);
        Assert.Equal(0, bot.UpgradesBought);
        Assert.Equal(1, h.Store.GetInt(Keys.SkillPoints, 1));
    }

    [Fact]
    public void The_bot_collects_the_finish_reward_and_plays_arcade_once_the_story_is_done()
    {
        var play = new StandInPlayScene();
        var h = MenuHarness.Boot(play: play, seed: s =>
        {
            s.SetInt(Keys.Storylevel, 6);
            s.SetInt(Keys.GAMEFINISH, 1);
        });
        var bot = new MenuBot(h.World, idle: true);
        bot.Attach(h.Host);
        h.Seconds(8f);
        Assert.Equal(2, h.Store.GetInt(Keys.GAMEFINISH, 0));
        Assert.Equal(GameScenes.Play, h.World.ActiveSceneIndex);
        Assert.Equal(GameModes.Arcade, play.ModeSeen);
        Assert.Equal(5000, scrMenuManager.currentGold);
    }
}
