using Coreguard.Engine.Inputs;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Menu;

public class ModeAndPanelTests
{
    public ModeAndPanelTests() => scrMenuManager.ResetStatics();

    [Fact]
    public void Two_mode_presses_open_the_starting_panel_once_0_3_s_after_the_second()
    {
        var h = MenuHarness.Boot();
        h.Tap("StoryButton");
        h.Seconds(0.1f - (2 * h.Host.FrameTime));
        h.Tap("ArcadeButton");

        // The tap's release frame is 1/60 s after its press; the panel is due 0.3 s after the press.
        h.Seconds(0.25f);
        Assert.False(h.IsShown("StartingPanel"));
        h.Seconds(0.1f);
        Assert.True(h.IsShown("StartingPanel"));
        Assert.Same(h.Find("StartingPanel"), h.Menu.CurrentOpenTab);
        Assert.Equal(GameModes.Arcade, scrMenuManager.currentGameMode);
        Assert.True(h.Find("ArcadeButton")!.GetComponent<Animator>()!.GetBool("selected"));
        Assert.False(h.Find("StoryButton")!.GetComponent<Animator>()!.GetBool("selected"));

        // Staying open: it was opened once, not toggled open and shut.
        h.Seconds(1f);
        Assert.True(h.IsShown("StartingPanel"));
    }

    [Fact]
    public void Opening_the_starting_panel_empties_the_slots()
    {
        var h = MenuHarness.Boot();
        Assert.Equal(new[] { 0, 0, 0 }, scrMenuManager.droneSlotsIds);
        h.OpenStartingPanel();
        Assert.Equal(new[] { -1, -1, -1 }, scrMenuManager.droneSlotsIds);
        Assert.Equal("Empty Drone Slot", h.TextOf("DroneSlot1"));
    }

    [Theory]
    [InlineData(20, new[] { 4, 4, 4 }, 8)]
    [InlineData(12, new[] { 4, 4, 4 }, 0)]
    [InlineData(7, new[] { 3, 4 }, 0)]
    [InlineData(5, new int[0], 5)]
    public void Play_charges_the_reserved_battery_before_the_play_scene_loads_2_s_later(int battery, int[] costs, int left)
    {
        var h = MenuHarness.Boot(
            seed: s =>
            {
                s.SetInt(Keys.currentBattery, battery);
                for (var d = 0; d < 6; d++)
                {
                    s.SetInt(Keys.DroneUnlock(d), 1);
                }
            },
            tune: m =>
            {
                for (var i = 0; i < costs.Length; i++)
                {
                    m.droneInformations[i].energyCost = costs[i];
                }
            });
        h.OpenStartingPanel();
        for (var i = 0; i < costs.Length; i++)
        {
            h.Tap("DroneChoice" + i);
        }

        Assert.Equal(left.ToString(), h.BatteryShown);
        Assert.Equal(battery, h.Store.GetInt(Keys.currentBattery, 0)); // only reserved so far

        h.Host.Hold(h.World.Ui.GetRect(h.Find("LaunchButton")!).Center);
        h.Host.Step();
        h.Host.Release();
        h.Host.Step(); // the click: released over the button
        Assert.Equal(left, h.Store.GetInt(Keys.currentBattery, 0));
        Assert.Equal(left, scrMenuManager.currentBattery);
        Assert.True(h.IsShown("MissionOpeningPanel"));

        h.Seconds(1.9f);
        Assert.Equal(GameScenes.Menu, h.World.ActiveSceneIndex);
        h.Seconds(0.15f);
        Assert.Equal(GameScenes.Play, h.World.ActiveSceneIndex);
        Assert.Equal(1, h.World.Get<MenuStats>().RunsStarted);
        var expected = new[] { -1, -1, -1 };
        for (var i = 0; i < costs.Length; i++)
        {
            expected[i] = i;
        }

        Assert.Equal(expected, h.Play.LoadoutSeen);
    }

    [Fact]
    public void A_second_launch_press_charges_nothing_more()
    {
        var h = MenuHarness.Boot(seed: s =>
        {
            s.SetInt(Keys.currentBattery, 10);
            s.SetInt(Keys.DroneUnlock(0), 1);
        });
        h.OpenStartingPanel();
        h.Tap("DroneChoice0");
        h.Menu.PlayGame();
        h.Menu.PlayGame();
        Assert.Equal(6, h.Store.GetInt(Keys.currentBattery, 0));
        h.Seconds(2.2f);
        Assert.Equal(1, h.Play.Loads);
        Assert.Equal(1, h.World.Get<MenuStats>().RunsStarted);
    }

    [Theory]
    [InlineData(GameModes.Story, 6, GameModes.Arcade)]
    [InlineData(GameModes.BossRush, 6, GameModes.BossRush)]
    [InlineData(GameModes.Story, 5, GameModes.Story)]
    public void A_story_choice_plays_arcade_once_the_story_is_finished(int chosen, int storyLevel, int played)
    {
        var h = MenuHarness.Boot(seed: s => s.SetInt(Keys.Storylevel, storyLevel));
        h.Menu.ChanceGameMode(chosen, false);
        h.Menu.PlayGame();
        h.Seconds(2.1f);
        Assert.Equal(played, h.Play.ModeSeen);
    }

    [Fact]
    public void Back_closes_the_need_battery_panel_first_then_the_open_tab_then_asks_to_quit()
    {
        var h = MenuHarness.Boot(seed: s =>
        {
            s.SetInt(Keys.currentBattery, 5);
            s.SetInt(Keys.DroneUnlock(5), 1);
            s.SetInt(Keys.DroneUnlock(0), 1);
        });
        h.OpenStartingPanel();
        h.Tap("DroneChoice0"); // reserves 4 of 5
        h.Tap("DroneChoice5"); // needs 6 more: the need-battery panel
        Assert.True(h.IsShown("NeedBatteryPanel"));
        Assert.Equal("1", h.BatteryShown);

        h.Host.PressKey(Key.Escape);
        Assert.False(h.IsShown("NeedBatteryPanel"));
        Assert.True(h.IsShown("StartingPanel"));
        Assert.Equal(0, h.Lifecycle.BackgroundRequests);

        h.Host.PressKey(Key.Escape);
        Assert.False(h.IsShown("StartingPanel"));
        Assert.Equal("5", h.BatteryShown); // the loadout left with its drones and their reservation
        Assert.Equal(0, h.Menu.CurrentBatteryOnUsage);
        Assert.Equal(-1, scrMenuManager.droneSlotsIds[0]);
        Assert.Equal(0, h.Lifecycle.BackgroundRequests);

        h.Host.PressKey(Key.Escape);
        Assert.True(h.IsShown("QuitDialog"));
        Assert.Equal(0, h.Lifecycle.BackgroundRequests); // the window stays where it is
        Assert.False(h.Lifecycle.QuitRequested);
        Assert.Equal(GameScenes.Menu, h.World.ActiveSceneIndex);
    }

    // How the dialog is left: with Escape or Cancel the menu goes on, with Quit the program ends.
    [Theory]
    [InlineData(null, false)]
    [InlineData("QuitDialogCancel", false)]
    [InlineData("QuitDialogQuit", true)]
    public void Escape_on_the_home_screen_asks_before_quitting(string? button, bool quits)
    {
        var h = MenuHarness.Boot();
        h.Host.PressKey(Key.Escape);
        Assert.True(h.IsShown("QuitDialog"));
        Assert.Equal("Quit Coreguard?", h.TextOf("QuitDialog"));

        // The dialog takes the clicks: the home screen's buttons under it are out of reach.
        h.Tap("MarketButton");
        Assert.False(h.IsShown("MarketPanel"));

        if (button is null)
        {
            h.Host.PressKey(Key.Escape);
        }
        else
        {
            h.Tap(button);
        }

        Assert.Equal(quits, h.Lifecycle.QuitRequested);
        Assert.Equal(!quits, !h.IsShown("QuitDialog"));
        Assert.Equal(0, h.Lifecycle.BackgroundRequests);
        if (!quits)
        {
            h.Tap("MarketButton"); // the menu works as before
            Assert.True(h.IsShown("MarketPanel"));
            h.Host.PressKey(Key.Escape);
            Assert.False(h.IsShown("MarketPanel"));
            Assert.False(h.IsShown("QuitDialog"));
        }
    }

    [Fact]
    public void A_panel_opened_over_another_leaves_it_shown_and_toggling_the_new_one_forgets_both()
    {
        var h = MenuHarness.Boot();
        h.Tap("UpgradesButton");
        h.Tap("MarketButton");
        Assert.True(h.IsShown("UpgradePanel"));
        Assert.True(h.IsShown("MarketPanel"));
        Assert.Same(h.Find("MarketPanel"), h.Menu.CurrentOpenTab);

        // The newer panel is the one on top: its close button is what a click there reaches.
        h.Tap("MarketButton");
        Assert.False(h.IsShown("MarketPanel"));
        Assert.True(h.IsShown("UpgradePanel"));
        Assert.Null(h.Menu.CurrentOpenTab);

        // With no open tab the back key asks to quit; the leftover panel still has its own close button.
        h.Tap("UpgradePanelClose");
        Assert.False(h.IsShown("UpgradePanel"));
    }

    [Fact]
    public void The_newest_panel_takes_the_clicks_where_panels_overlap()
    {
        var h = MenuHarness.Boot(seed: s => s.SetInt(Keys.currentGold, 99999));
        h.Tap("UpgradesButton");
        h.Tap("MarketButton"); // built before the upgrade panel, yet drawn over it now

        // Both close buttons sit at the same spot: the click reaches the market's, on top.
        h.Tap("MarketPanelClose");
        Assert.False(h.IsShown("MarketPanel"));
        Assert.True(h.IsShown("UpgradePanel"));
    }
}
