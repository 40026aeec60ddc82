/*
 * Drives the menu with key presses alone and checks that every step open to a mouse user is within
 * reach of the keyboard. TabTo moves the focus to a named control, Press adds Enter, and
 * AssertFocusInside checks that an open panel holds the focus. The long tests go from the home
 * screen through the panels to a launched run, first by scripted keys and then by MenuBot in its
 * keys mode. Drone slots and balances sit in scrMenuManager's statics, which are reset before each
 * test.
 */
using Coreguard.Engine.Inputs;
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Menu;

/// <summary>The menu played without a mouse: the pointer never goes down in these tests.</summary>
public class KeyboardMenuTests
{
    public KeyboardMenuTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// Null when nothing has the focus, which TabTo treats as not there yet.
    /// </summary>
    private static string? Focused(MenuHarness h) => h.World.Ui.Focused?.GameObject.Name;

    /// <summary>Tabs to the named button (it must be in reach within a lap of the panel) and presses Enter.</summary>
    private static void Press(MenuHarness h, string button)
    {
        TabTo(h, button);
        h.Host.PressKey(Key.Enter);
    }

    private static void TabTo(MenuHarness h, string button)
    {
        // Presses nothing when the button already has the focus. The limit of 60 turns an
        // unreachable button into a failed assertion instead of an endless loop.
        for (var i = 0; i < 60 && Focused(h) != button; i++)
        {
            h.Host.PressKey(Key.Tab);
        }

        Assert.Equal(button, Focused(h));
        // The player must also see where the focus is, so reaching the control without a visible
        // mark is a failure.
        Assert.True(h.World.Ui.FocusVisible);
    }

    private static void AssertFocusInside(MenuHarness h, string panel)
    {
        var focused = h.World.Ui.Focused;
        Assert.NotNull(focused);
        // Climbs from the focused control through its parents, so any depth below the panel
        // counts, and so does the panel itself.
        for (var t = focused!.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.Name == panel)
            {
                return;
            }
        }

        Assert.Fail($"the focus is on {focused.GameObject.Name}, outside {panel}");
    }

    [Fact]
    public void Keys_alone_walk_every_panel_buy_a_drone_and_launch_a_run()
    {
        var h = MenuHarness.Boot(seed: s =>
        {
            // Has to cover both purchases below: one upgrade level and the drone at 300 gold.
            s.SetInt(Keys.currentGold, 2000);
            s.SetInt(Keys.currentBattery, 10);
        });

        // Upgrades: one level bought, then back out with Escape.
        Press(h, "UpgradesButton");
        Assert.True(h.IsShown("UpgradePanel"));
        AssertFocusInside(h, "UpgradePanel");
        Press(h, "UpgradeBuyButton");
        // A store with no value reads as 1, so one purchase makes 2.
        Assert.Equal(2, h.Store.GetInt(Keys.SkillPoints, 1));
        h.Host.PressKey(Key.Escape);
        Assert.False(h.IsShown("UpgradePanel"));
        // Closing must hand the focus back to the home screen; the next Press starts tabbing from
        // there.
        AssertFocusInside(h, "MenuCanvas");

        // Market: its drone page, and the first drone bought (300 gold, and 10 battery with it).
        Press(h, "MarketButton");
        Assert.True(h.IsShown("MarketPanel"));
        AssertFocusInside(h, "MarketPanel");
        Press(h, "MarketDronesTab");
        Assert.True(h.IsShown("DronePage"));
        Press(h, "MarketBuy7");
        Assert.Equal(1, h.Store.GetInt(Keys.DroneUnlock(0), 0));
        Assert.Equal(20, scrMenuManager.currentBattery);
        Press(h, "MarketShipsTab");
        Assert.True(h.IsShown("ShipPage"));
        Press(h, "MarketPanelClose");
        Assert.False(h.IsShown("MarketPanel"));

        // Settings: Left on the music slider turns it down a tenth.
        Press(h, "SettingsButton");
        TabTo(h, "MusicSlider");
        h.Host.PressKey(Key.Left);
        Assert.Equal(0.9f, h.Store.GetFloat(Keys.Music, 1f), 3);
        // Left has to change the slider's value and not move the focus to a neighbour.
        Assert.Equal("MusicSlider", Focused(h));
        h.Host.PressKey(Key.Escape);
        Assert.False(h.IsShown("SettingsPanel"));

        // The leaderboard's screen, closed with Escape.
        Press(h, "LeaderboardButton");
        Assert.True(h.IsShown("LeaderboardPanel"));
        h.Host.PressKey(Key.Escape);
        Assert.False(h.IsShown("LeaderboardPanel"));

        // The quit dialog: Escape asks, the focus starts on Cancel, Escape cancels.
        h.Host.PressKey(Key.Escape);
        Assert.True(h.IsShown("QuitDialog"));
        Assert.Equal("QuitDialogCancel", Focused(h));
        h.Host.PressKey(Key.Escape);
        Assert.False(h.IsShown("QuitDialog"));
        // Neither asking nor cancelling may start the exit.
        Assert.False(h.Lifecycle.QuitRequested);

        // A mode, the bought drone in a slot, and the launch, which pays its battery.
        Press(h, "StoryButton");
        // The starting panel is looked for only after 0.4 seconds, not directly after the press.
        h.Seconds(0.4f);
        Assert.True(h.IsShown("StartingPanel"));
        AssertFocusInside(h, "StartingPanel");
        Press(h, "DroneChoice0");
        Assert.Equal(new[] { 0, -1, -1 }, scrMenuManager.droneSlotsIds);
        Press(h, "LaunchButton");
        // The balance was 20 after the drone purchase; the launch takes the 4 this drone reserves
        // and stores 16.
        Assert.Equal(16, h.Store.GetInt(Keys.currentBattery, 0));
        h.Seconds(2.1f);
        Assert.Equal(GameScenes.Play, h.World.ActiveSceneIndex);
        // The play scene must receive the slots as chosen: drone 0 in the first, with -1 for the
        // two empty ones.
        Assert.Equal(new[] { 0, -1, -1 }, h.Play.LoadoutSeen);
        Assert.Equal(0, h.World.ExceptionCount);
        Assert.Equal(0, h.Log.ErrorCount);
        Assert.False(h.Host.InputState.PointerHeld);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_tutorial_turns_its_pages_with_enter_or_space_and_starts_the_first_run(Key key)
    {
        var h = MenuHarness.Boot(tutorialPassed: false);
        var pages = h.Menu.tutorialDatabase.Length;
        // Press n leaves the index at n + 1. The loop stops one press short, because the press on
        // the last page ends the tutorial and starts the run.
        for (var tap = 1; tap < pages; tap++)
        {
            h.Host.PressKey(key);
            Assert.Equal(tap + 1, h.Menu.CurrentTutorialIndex);
        }

        h.Host.PressKey(key);
        Assert.Equal(1, h.Store.GetInt(Keys.isTutorialPassed, 0));
        h.Seconds(2.1f);
        Assert.Equal(GameScenes.Play, h.World.ActiveSceneIndex);
        // Nobody chose a drone here; the first run starts with drone 0 in the first slot.
        Assert.Equal(new[] { 0, -1, -1 }, h.Play.LoadoutSeen);
    }

    [Fact]
    public void A_panel_opened_over_the_home_screen_keeps_the_keys_to_itself()
    {
        var h = MenuHarness.Boot();
        Press(h, "SettingsButton");
        // A set, since 40 Tabs may go round the panel more than once and repeats do not matter.
        var lap = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            h.Host.PressKey(Key.Tab);
            AssertFocusInside(h, "SettingsPanel");
            lap.Add(Focused(h)!);
        }

        Assert.Contains("SettingsPanelClose", lap);
        Assert.Contains("QuitButton", lap);
        // The home screen's buttons lie behind the panel and must stay out of the Tab order while
        // it is open.
        Assert.DoesNotContain("MarketButton", lap);
    }

    [Fact]
    public void The_market_colours_the_selected_state_of_its_buttons_by_what_the_player_can_afford()
    {
        // 500 gold lies between the two prices, 300 and 800, so one button must show each colour.
        var h = MenuHarness.Boot(seed: s => s.SetInt(Keys.currentGold, 500));
        Press(h, "MarketButton");
        Press(h, "MarketDronesTab");
        var cheap = h.Find("MarketBuy7")!.GetComponent<Button>()!; // 300 gold
        var dear = h.Find("MarketBuy8")!.GetComponent<Button>()!; // 800 gold
        Assert.Equal(h.Menu.availableForPurchase, cheap.Colors.Selected);
        Assert.Equal(h.Menu.unAvailableForPurchase, dear.Colors.Selected);

        TabTo(h, "MarketBuy7");
        Assert.Equal(SelectionState.Selected, cheap.State);
        // Focus by key has to change the colour drawn, not only the state, or the player could not
        // see what is affordable.
        Assert.Equal(h.Menu.availableForPurchase, cheap.Tint);
    }

    [Fact]
    public void The_bot_plays_the_menu_by_keys_alone_from_a_fresh_install()
    {
        var play = new StandInPlayScene { GoldPerRun = 700, RunSeconds = 2f };
        var h = MenuHarness.Boot(tutorialPassed: false, play: play, seed: s =>
        {
            s.SetInt(Keys.currentBattery, 12);
            // Two drones are unlocked beforehand, so the bot can fill slots from the start; with
            // 12 battery the launches have something to pay with.
            s.SetInt(Keys.DroneUnlock(0), 1);
            s.SetInt(Keys.DroneUnlock(2), 1);
        });
        var bot = new Coreguard.Game.Bot.MenuBot(h.World, idle: false, keys: true);
        var pointerFrames = 0;
        h.Host.InputHook = (ref InputSnapshot input) =>
        {
            // The bot writes its input first and the pointer is read afterwards, so a press made
            // by the bot itself would be counted.
            bot.Drive(ref input);
            pointerFrames += input.PointerHeld ? 1 : 0;
        };

        h.Seconds(90f);

        Assert.Equal(0, pointerFrames);
        Assert.Equal(1, h.Store.GetInt(Keys.isTutorialPassed, 0));
        // Runs last 2 seconds, so 90 seconds leave ample time. A lower bound is used because the
        // exact count depends on the bot's pace.
        Assert.True(bot.RunsLaunched >= 4, $"{bot.RunsLaunched} runs");
        Assert.True(bot.UpgradesBought > 0);
        Assert.True(bot.DronesChosen > 0);
        Assert.True(bot.FocusMoves > bot.Clicks, "the bot got to its buttons with Tab");
        Assert.True(h.Store.GetInt(Keys.currentBattery, 12) < 12, "the drones' battery was paid");
        Assert.Equal(0, h.World.ExceptionCount);
        Assert.Equal(0, h.Log.ErrorCount);
        h.AssertStoreSound();
    }
}
