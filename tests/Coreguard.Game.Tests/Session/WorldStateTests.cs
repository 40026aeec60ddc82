/*
 * Runs two headless worlds in one process and checks that settings, session totals and the
 * development switch stay with the world that was given them. The menu tests boot through
 * MenuHarness, tap buttons by name and read the result back with ValueShown or from the world's
 * FeelSettings. The play test builds its hosts with Play, lets a bot run them for some seconds and
 * compares what Session collects from each world. The menu's static fields belong to the process
 * and not to a world, so Play sets the ones it needs before it loads the scene.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;
using Coreguard.Game.Bot;
using Coreguard.Game.Extras;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Menu;

namespace Coreguard.Game.Tests.Session;

/// <summary>
/// Two worlds in one process, one after the other on the same thread: the settings, the session's
/// totals and the development switch of the first are its own, and the second starts from a fresh
/// launch's without anything reset by hand.
/// </summary>
public sealed class WorldStateTests
{
    /// <summary>
    /// The value's text sits in the row's second child, so reordering a row's children breaks this
    /// lookup.
    /// </summary>
    private static string ValueShown(MenuHarness h, string row) =>
        h.Find(row)!.Transform.GetChild(1).GameObject.GetComponent<Text>()!.PlainText;

    [Theory]
    [InlineData("ReducedFlashesButton", "OFF")]
    [InlineData("BloomButton", "ON")]
    [InlineData("ColourBlindButton", "OFF")]
    [InlineData("HitStopButton", "ON")]
    [InlineData("ScreenShakeButton", "FULL")]
    public void A_setting_changed_in_one_worlds_menu_is_not_seen_by_the_next_world(string row, string byDefault)
    {
        var first = MenuHarness.Boot();
        first.Tap("SettingsButton");
        first.Tap(row);
        // Proves that the tap changed something; without it the checks on the second world would
        // pass even if the button did nothing.
        Assert.NotEqual(byDefault, ValueShown(first, row));

        var second = MenuHarness.Boot();
        second.Tap("SettingsButton");

        Assert.Equal(byDefault, ValueShown(second, row));
        // Read again once the second world is up, which catches a second boot that resets a shared
        // value instead of having its own.
        Assert.NotEqual(byDefault, ValueShown(first, row));
        Assert.NotSame(first.World.Get<FeelSettings>(), second.World.Get<FeelSettings>());
    }

    [Fact]
    public void The_settings_a_host_hands_in_are_the_ones_its_scenes_use_and_no_other_world_sees_them()
    {
        // Both values are off their defaults of 100 percent and false, so either one would show if
        // it reached the other world.
        var chosen = new FeelSettings { UiScalePercent = 130, ColourBlind = true };
        var mine = MenuHarness.Boot(feel: chosen);
        var other = MenuHarness.Boot();

        Assert.Same(chosen, mine.World.Get<FeelSettings>());
        // The percentage becomes a factor: 130 gives 1.3, and the untouched 100 gives 1.
        Assert.Equal(1.3f, mine.World.Ui.InterfaceScale, 3);
        Assert.Equal(1f, other.World.Ui.InterfaceScale, 3);
        Assert.False(other.World.Get<FeelSettings>().ColourBlind);
    }

    // A play scene built straight from its services, as the program builds one: nothing of the
    // process is reset on the way, only the menu's cross-scene fields are set as a menu would.
    private static HeadlessHost Play(int seed)
    {
        // Set on every call and before the load, so a run does not depend on what an earlier test
        // left in these static fields.
        scrMenuManager.currentGameMode = GameModes.Story;
        scrMenuManager.droneSlotsIds = new[] { -1, -1, -1 };
        var store = new MemorySettingsStore();
        store.SetInt(Keys.LevelCount, 6);
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new CaptureLog(), store, new SeededRandom(seed), seed));
        host.LoadScene(GameScenes.Play);
        new PlayBot(host.World, idle: false).Attach(host);
        return host;
    }

    /// <summary>
    /// Collect puts the totals in a nested dictionary under "session"; its values are boxed, so
    /// callers unbox them for number comparisons.
    /// </summary>
    private static Dictionary<string, object> Session(World world)
    {
        var stats = new Dictionary<string, object>();
        world.Get<SessionStats>().Collect(stats);
        return (Dictionary<string, object>)stats["session"];
    }

    [Fact]
    public void A_second_world_in_the_same_process_counts_its_session_from_nothing()
    {
        var first = Play(seed: 5);
        first.RunSeconds(25f);
        var firstSession = Session(first.World);
        // The first world must have totals above zero, or a counter shared by both worlds would
        // add nothing to the second and go unnoticed.
        Assert.True((int)firstSession["kills"] > 0 && (int)firstSession["shotsFired"] > 0, "the first run played nothing");

        var second = Play(seed: 6);
        second.RunSeconds(3f);
        // Instance is static, so it is read only after the second world has loaded and played.
        var run = scrGameManager.Instance!;
        var session = Session(second.World);
        var stats = new Dictionary<string, object>();
        PlayStats.Collect(second.World, stats);

        // The run's counters can equal the session's totals only while the session holds a single
        // run, so this comes before the comparisons.
        Assert.Equal(1, session["runs"]);
        Assert.Equal(stats["kills"], session["kills"]);
        Assert.Equal(stats["shotsFired"], session["shotsFired"]);
        Assert.Equal(run.KilledEnemyCount, (int)session["kills"]);

        // And the first world's totals are untouched by the second's play.
        Assert.Equal(firstSession["kills"], Session(first.World)["kills"]);
        Assert.Equal(firstSession["runs"], Session(first.World)["runs"]);
    }

    [Fact]
    public void The_development_switch_of_one_world_opens_no_debug_panel_in_the_next()
    {
        var log = new CaptureLog();
        var on = new HeadlessHost(GameScenes.Create(MenuPlatform.Offline()), new WorldServices(log, new MemorySettingsStore(log), new SeededRandom(1), 1).With(new GameOptions { DevTools = true }));
        on.World.Store.SetInt(Keys.isTutorialPassed, 1);
        on.LoadScene(GameScenes.Menu);
        on.Step();
        on.PressKey(Key.F9);
        // Shows that F9 does open the panel when the switch is on, which gives the null checks
        // below their meaning.
        Assert.NotNull(on.World.Find(scrDebugPanel.PanelName));

        // No GameOptions are handed in here, so the switch has the value a new world starts with.
        var off = new HeadlessHost(GameScenes.Create(MenuPlatform.Offline()), new WorldServices(log, new MemorySettingsStore(log), new SeededRandom(1), 1));
        off.World.Store.SetInt(Keys.isTutorialPassed, 1);
        off.LoadScene(GameScenes.Menu);
        off.Step();
        off.PressKey(Key.F9);

        // Inactive objects are searched too, so a panel that was made but kept hidden also fails
        // the test.
        Assert.Null(off.World.FindObjectOfType<scrDebugPanel>(includeInactive: true));
        Assert.Null(off.World.Find(scrDebugPanel.PanelName));
    }
}
