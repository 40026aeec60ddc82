/*
 * Walks the tour's script without a window and checks each picture at the moment it is due. Walk
 * wires up the log, store, clock, host and tour; the tour raises Capturing for a step, and Judge
 * then decides from the world whether that screen is up. Further tests cover a step that is never
 * reached, the throwaway profile a tour plays in, and the command line flag that starts one.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Tour;

/// <summary>
/// The screenshot tour's script walked in the headless host with a fixed frame time: every step
/// must reach its screen, and at the moment its picture would be taken the screen must really be
/// up, judged here by the game's own state rather than by the tour's conditions.
/// </summary>
public sealed class TourTests
{
    /// <summary>
    /// The time source and the prepared store both get this moment, so checks that depend on the
    /// date come out the same on each run.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    public TourTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// One complete tour setup for a given screen size. The constructor leaves the menu loaded and
    /// the tour ready; nothing is walked until RunHeadless is called.
    /// </summary>
    private sealed class Walk
    {
        public Walk(int width, int height)
        {
            Log = new CaptureLog();
            Store = new MemorySettingsStore();
            Time = new TourTimeSource(Now);
            // The interactive mode is needed for the "advert" step, where Judge looks for the
            // advert's panel and its skip button.
            var options = new GameOptions { AdsPackage = static () => new SimulatedRewardedAds(SimulatedAdMode.Interactive) };
            var platform = new MenuPlatform(Time, new RecordingLinkOpener(), new HeadlessAppLifecycle());
            Host = new HeadlessHost(GameScenes.Create(platform), new WorldServices(Log, Store, new SeededRandom(11), 11).With(options));
            Host.SetScreen(width, height);
            Tour = new Coreguard.Tour(Host.World, TourScript.Create(Time), null, Log);
            // The store is prepared before the menu scene loads, so the menu starts from the
            // prepared state.
            TourScript.Prepare(Store, Now);
            Host.LoadScene(GameScenes.Menu);
            // Judged inside the event, while the screen is still up; by the end of the walk the
            // world has moved on.
            Tour.Capturing += step => Seen.Add((step.Name, Judge(step.Name, Host.World)));
        }

        public CaptureLog Log { get; }

        public MemorySettingsStore Store { get; }

        public TourTimeSource Time { get; }

        public HeadlessHost Host { get; }

        public Coreguard.Tour Tour { get; }

        /// <summary>
        /// One entry for each Capturing event, in the order raised, which the test compares with
        /// the script.
        /// </summary>
        public List<(string Name, bool Shown)> Seen { get; } = new();
    }

    // What each screen is, told from the objects and numbers the game keeps.
    private static bool Judge(string screen, World w)
    {
        // Either may be null: menu is looked up only while the menu scene is active. The arms that
        // use run or menu therefore test for null first.
        var run = scrGameManager.Instance;
        var menu = w.ActiveSceneIndex == GameScenes.Menu ? w.FindObjectOfType<scrMenuManager>() : null;
        bool Up(string name) => w.Find(name) is not null;
        // Similar screens are told apart by what must be absent: "play" needs a running time scale
        // and no pause menu, "pause" a scale of 0 and the menu. In "hazard" the count is tested
        // before the child lookup, so CurrentHazardID is used only once a hazard has opened. A
        // name without an arm gives false, so a new captured step needs an arm here or the walk
        // fails.
        return screen switch
        {
            "tutorial" => menu is not null && Up("TutorialPanel") && menu.CurrentTutorialIndex == 1,
            "tutorial-highlight" => menu is not null && Up("TutorialPanel") && Up("UpgradesHighlight"),
            "launch" => menu is not null && Up("MissionOpeningPanel"),
            "loading" => run is not null && Up(PlayScene.LoadingName),
            "tap-to-start" => run is not null && !Up(PlayScene.LoadingName) && Up(PlayScene.TutorialName) && !run.IsGameStarted,
            "play" => run is not null && run.IsGameStarted && !run.IsPaused && w.Time.TimeScale > 0f && !Up(PlayScene.PauseMenuName),
            "pause" => run is not null && Up(PlayScene.PauseMenuName) && w.Time.TimeScale == 0f,
            "hazard" => run is not null && !run.IsPaused && run.HazardsOpened > 0 && run.hazardHolder!.GetChild(run.CurrentHazardID).GetChild(1).GameObject.ActiveInHierarchy,
            "boss-fight" or "final-boss" => run is not null && run.currentBoss is { IsAlive: true, ActiveSelf: true } && !run.IsPaused && Up(PlayLevels.BossBarName),
            "level-complete" => run is not null && run.Result == RunResult.victory && Up(PlayLevels.LevelCompleteName) && Up(PlayLevels.NextLevelButtonName) && run.resultText!.Value.Contains("Obtained Battery", StringComparison.Ordinal),
            "time-check" => menu is not null && Up("LoadingPanel"),
            "daily-reward" => menu is not null && Up("DailyRewardPanel") && menu.IsRewardDue,
            "menu" => menu is not null && Up("StoryButton") && !Up("DailyRewardPanel") && !Up("LoadingPanel") && menu.CurrentOpenTab is null,
            "upgrades" => Up("UpgradePanel"),
            "market" => Up("MarketPanel") && Up("TradePage"),
            "market-drones" => Up("DronePage") && w.Store.GetInt(Keys.DroneUnlock(0), 0) == 1,
            "ship-shop" => Up("ShipPage"),
            "loadout" => Up("StartingPanel") && Up("LaunchButton"),
            "need-battery" => Up("NeedBatteryPanel"),
            "settings" => Up("SettingsPanel"),
            "achievements" => Up(LocalServicesScreens.AchievementsPanelName),
            "leaderboard" => Up(LocalServicesScreens.LeaderboardPanelName),
            "quit-dialog" => menu is not null && Up("QuitDialog") && Up("QuitDialogCancel") && !Up(LocalServicesScreens.LeaderboardPanelName),
            "game-over" => run is not null && run.Result == RunResult.defeat && Up(PlayEconomy.GameOverPanelName) && run.CurrentHp == 0,
            "advert" => Up(SimulatedRewardedAds.PanelName) && Up(SimulatedRewardedAds.SkipButtonName),
            "level-summary" or "game-over-summary" => Up(Coreguard.Game.Replays.RunSummaryPage.PanelName) && w.FindObjectOfType<Coreguard.Game.Replays.RunSummaryPage>() is { IsOpen: true } page && page.Drawn.Columns > 0,
            "game-finish-summary" => menu is not null && Up(Coreguard.Game.Replays.RunSummaryPage.PanelName),
            "game-finish" => menu is not null && Up("GameFinishPanel") && w.Store.GetInt(Keys.GAMEFINISH, 0) == 1,
            _ => false,
        };
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void Every_screen_is_reached_and_is_up_when_its_picture_is_taken(int width, int height)
    {
        var walk = new Walk(width, height);
        walk.Tour.RunHeadless(walk.Host);

        // Done only says that the script came to its end, which it also does after a missed step,
        // so Missed is checked as well.
        Assert.True(walk.Tour.Done);
        Assert.Empty(walk.Tour.Missed);
        var expected = new List<string>();
        // Steps without Capture move the tour along but raise no event, so they are left out of
        // the expected names.
        foreach (var step in walk.Tour.Steps)
        {
            if (step.Capture)
            {
                expected.Add(step.Name);
            }
        }

        // Compares order and number too, so a picture taken twice or out of turn fails.
        Assert.Equal(expected, walk.Seen.ConvertAll(s => s.Name));
        Assert.All(walk.Seen, s => Assert.True(s.Shown, s.Name + " was not on screen when pictured"));

        // The windows a player meets are all pictured, the menu's quit question among them.
        Assert.Contains(("quit-dialog", true), walk.Seen);
        // The expected list comes from the script itself, so a step dropped from the script would
        // go unnoticed above; naming the step here catches that.
        Assert.Contains(("game-over", true), walk.Seen);
        Assert.Equal(0, walk.Host.World.ExceptionCount);
    }

    [Fact]
    public void A_screen_that_never_comes_is_missed_with_a_warning_and_the_tour_goes_on()
    {
        var log = new CaptureLog();
        var time = new TourTimeSource(Now);
        var platform = new MenuPlatform(time, new RecordingLinkOpener(), new HeadlessAppLifecycle());
        // The store is left empty here, without TourScript.Prepare, and the tutorial still comes
        // up for the second step.
        var host = new HeadlessHost(GameScenes.Create(platform), new WorldServices(log, new MemorySettingsStore(), new SeededRandom(3), 3));
        // The first condition can never hold, so that step must run into its 2 second limit; the
        // second shows that the tour carries on from there.
        var script = new[]
        {
            new TourStep("never", _ => false) { LimitSeconds = 2f },
            new TourStep("tutorial", w => w.Find("TutorialPanel") is not null),
        };
        var tour = new Coreguard.Tour(host.World, script, null, log);
        host.LoadScene(GameScenes.Menu);
        tour.RunHeadless(host, 10f);

        Assert.True(tour.Done);
        Assert.Equal(new[] { "never" }, tour.Missed);
        Assert.Equal(new[] { "tutorial" }, tour.Saved);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("never screen was not reached", StringComparison.Ordinal));
        // The number is the step's place in the script and not a count of saved pictures:
        // "tutorial" is second, so it gets 02 although it is the only one saved.
        Assert.Equal("02-tutorial.png", tour.FileNameOf(script[1]));
    }

    [Fact]
    public void The_tour_plays_in_a_throwaway_profile_that_is_gone_afterwards()
    {
        string? seen = null;
        var rc = TourRun.InThrowawayProfile(
            new AppOptions { TourDir = "/tmp/pictures" },
            o =>
            {
                seen = o.Profile;
                // Leaves a file behind, so the removal has to cope with a folder that is not
                // empty.
                File.WriteAllText(Path.Combine(o.Profile!, "progress.db"), "x");
                // A result other than 0 shows that the callback's code is passed on and that the
                // profile is removed after a failed tour too.
                return 1;
            },
            new StringWriter());

        Assert.Equal(1, rc);
        Assert.NotNull(seen);
        // With neither Profile nor TempRoot given, the folder is made under the system's temporary
        // path.
        Assert.StartsWith(Path.GetTempPath(), seen, StringComparison.Ordinal);
        Assert.False(Directory.Exists(seen));
    }

    [Fact]
    public void A_tour_over_a_given_profile_plays_in_a_copy_with_its_settings_and_leaves_its_progress_alone()
    {
        var mine = Path.Combine(Path.GetTempPath(), "coreguard-tour-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mine);
        try
        {
            // Two files with different fates: the settings must reach the copy, the progress must
            // not.
            File.WriteAllText(Path.Combine(mine, GameConfig.FileName), "bloom = false\n");
            File.WriteAllText(Path.Combine(mine, "progress.db"), "mine");
            string? seen = null;
            string? copiedSettings = null;
            var rc = TourRun.InThrowawayProfile(
                new AppOptions { TourDir = "/tmp/pictures", Profile = mine },
                o =>
                {
                    seen = o.Profile;
                    // These checks run inside the callback because the copy exists only until it
                    // returns.
                    Assert.True(o.InTourProfile);
                    Assert.False(File.Exists(Path.Combine(o.Profile!, "progress.db")));
                    copiedSettings = File.ReadAllText(Path.Combine(o.Profile!, GameConfig.FileName));
                    // Written under the same name as the player's file; if both paths led to one
                    // folder, the check for "mine" below would read "tour".
                    File.WriteAllText(Path.Combine(o.Profile!, "progress.db"), "tour");
                    return 0;
                },
                new StringWriter());

            Assert.Equal(0, rc);
            // Full paths are compared, so two spellings of one folder cannot pass as different.
            Assert.NotEqual(Path.GetFullPath(mine), Path.GetFullPath(seen!));
            Assert.Equal("bloom = false\n", copiedSettings);
            Assert.Equal("mine", File.ReadAllText(Path.Combine(mine, "progress.db")));
            Assert.False(Directory.Exists(seen));
        }
        finally
        {
            // Runs when an assertion fails too, so the test's own folder is not left behind.
            Directory.Delete(mine, recursive: true);
        }
    }

    [Fact]
    public void The_tour_flag_names_the_folder_and_keeps_a_given_profile()
    {
        AppOptions? seen = null;
        // The callback only records the parsed options, so no tour starts and neither path has to
        // exist.
        var code = Coreguard.CommandLine.Run(
            new[] { "--tour", "/tmp/shots", "--profile", "/tmp/mine", "--window-size", "800x600" },
            o =>
            {
                seen = o;
                return 0;
            },
            new StringWriter(),
            new StringWriter());

        Assert.Equal(0, code);
        Assert.Equal("/tmp/shots", seen!.TourDir);
        Assert.Equal("/tmp/mine", seen.Profile);
        // No seed was passed, so this one comes from the tour flag.
        Assert.Equal(Coreguard.CommandLine.TourSeed, seen.Seed);
    }
}
