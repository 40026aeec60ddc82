/*
 * Plays whole runs with key presses and checks that every window can be reached, worked and left
 * without a pointer. KeyRun wraps a PlayRun with Tab and Enter helpers and counts real pointer
 * frames through the host's input hook; StartByKeys gives the tests a run already in play. From
 * there a test brings about a window (game over, level complete, advert or pause), walks the focus
 * through it and checks where the game goes next. The last test does without KeyRun and lets a
 * keys-only bot find its own way between menu and runs.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Economy;

namespace Coreguard.Game.Tests.Run;

/// <summary>
/// Runs played at a keyboard: the arrows start and steer, Tab and Enter work the run's windows.
/// No real pointer goes down in these tests; each counts the frames one would have.
/// </summary>
public class KeyboardPlayTests
{
    public KeyboardPlayTests() => PlayRun.FreshStart();

    public enum End
    {
        GameOver,
        LevelComplete,
    }

    /// <summary>
    /// A run together with the checks on its keyboard focus. It takes the host's one InputHook
    /// property for its pointer count, so a test that sets another hook there would stop the
    /// counting.
    /// </summary>
    private sealed class KeyRun
    {
        public KeyRun(PlayRun run)
        {
            Run = run;
            // An arrow key also shows up as a held pointer, marked PointerFromKeys, so both flags
            // are needed to tell a real press. The hook reads the input and changes nothing.
            run.Host.InputHook = (ref InputSnapshot input) => PointerFrames += input.PointerHeld && !input.PointerFromKeys ? 1 : 0;
        }

        public PlayRun Run { get; }

        public HeadlessHost Host => Run.Host;

        public World World => Run.World;

        /// <summary>Frames in which a real pointer (not an arrow standing in for one) was held.</summary>
        public int PointerFrames { get; private set; }

        public string? Focused => World.Ui.Focused?.GameObject.Name;

        /// <summary>Tabs until the named button holds the visible focus (within a lap), then presses Enter.</summary>
        public void Press(string button)
        {
            TabTo(button);
            Host.PressKey(Key.Enter);
        }

        public void TabTo(string button)
        {
            // Both conditions count: a button that has the focus without a visible ring still gets
            // a Tab. When both hold at the start, no key is pressed. The limit of 20 turns an
            // unreachable button into a failed assertion instead of an endless loop.
            for (var i = 0; i < 20 && !(World.Ui.FocusVisible && Focused == button); i++)
            {
                Host.PressKey(Key.Tab);
            }

            Assert.Equal(button, Focused);
            Assert.True(World.Ui.FocusVisible, "the focus ring shows");
        }

        /// <summary>
        /// Climbs from the focused object through its parents, so the panel itself counts as
        /// inside; running out of parents fails the test.
        /// </summary>
        public void AssertFocusInside(string panel)
        {
            var focused = World.Ui.Focused;
            Assert.NotNull(focused);
            for (var t = focused!.Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.Name == panel)
                {
                    return;
                }
            }

            Assert.Fail($"the focus is on {focused.GameObject.Name}, outside {panel}");
        }

        /// <summary>Every button Tab reaches in two laps, checking each is inside <paramref name="panel"/>.</summary>
        public HashSet<string> TabLap(string panel)
        {
            var seen = new HashSet<string>();
            for (var i = 0; i < 14; i++)
            {
                Host.PressKey(Key.Tab);
                AssertFocusInside(panel);
                seen.Add(Focused!);
            }

            return seen;
        }
    }

    // The loading screen lifts; an arrow starts play, as the desktop maps it.
    private static KeyRun StartByKeys(int mode = GameModes.Story, GameOptions? options = null)
    {
        var run = new KeyRun(PlayRun.Start(mode, s =>
        {
            s.SetInt(Keys.LevelCount, 6);
            s.SetInt(Keys.currentArtifact, 50);
        }, options: options));
        // The saved settings and the menu's static field both hold 50 artifacts, so the balance is
        // the same whichever of them is read.
        scrMenuManager.currentArtifact = 50;
        run.Run.SkipLoading();
        // -1 is the left arrow and 1 the right. The loading screen has to be out of the way before
        // the press can start play.
        run.Host.PressSideKey(-1);
        Assert.True(run.Run.Manager.IsGameStarted, "a press of the left arrow starts play");
        Assert.Equal(1f, run.World.Time.TimeScale);
        return run;
    }

    /// <summary>
    /// Earns the boss by killing as many enemies as the current planet asks for, then finishes it.
    /// It needs a run in play whose boss carries scrBossTwo, as on planet 0, where these runs
    /// begin.
    /// </summary>
    private static void BeatTheBoss(PlayRun run)
    {
        var needed = run.Manager.enemyCountPerLevel[run.Manager.currentPlanetId];
        for (var i = 0; i < needed; i++)
        {
            run.Manager.KillEnemy(1);
        }

        // The boss must be in the scene before it is read below; straight after the last kill
        // currentBoss could still be null.
        run.Host.RunSeconds(1.2f);
        var boss = run.Manager.currentBoss!.GetComponent<scrBossTwo>()!;
        // One point more than full health fells the boss in a single hit.
        boss.GetHit(boss.maxHealth + 1);
        Assert.True(run.Host.RunUntil(() => run.Manager.levelComplatedPanel!.ActiveSelf, 3f), "the level-complete panel never came");
    }

    /// <summary>
    /// The first focus depends on the ending and not on the button under test: both game-over cases
    /// begin on retry, so the menu case also proves that Tab can move off it.
    /// </summary>
    [Theory]
    [InlineData(End.GameOver, PlayEconomy.GameOverMenuButtonName, PlayEconomy.RetryButtonName, false)]
    [InlineData(End.GameOver, PlayEconomy.RetryButtonName, PlayEconomy.RetryButtonName, true)]
    [InlineData(End.LevelComplete, PlayLevels.LevelMenuButtonName, PlayLevels.NextLevelButtonName, false)]
    [InlineData(End.LevelComplete, PlayLevels.NextLevelButtonName, PlayLevels.NextLevelButtonName, true)]
    public void A_run_ends_and_goes_on_to_the_menu_or_the_next_run_by_keys_alone(End end, string button, string firstFocus, bool nextRun)
    {
        var k = StartByKeys();
        var first = k.Run.Manager;
        string window;
        if (end == End.GameOver)
        {
            // Nobody steers: the ships get through until the core falls.
            Assert.True(k.Host.RunUntil(() => first.Result == RunResult.defeat, 240f), "the core never fell");
            window = PlayEconomy.GameOverPanelName;
        }
        else
        {
            BeatTheBoss(k.Run);
            window = PlayLevels.LevelCompleteName;
        }

        // The first key shows where the focus starts; it stays on the window in front.
        k.Host.PressKey(Key.Tab);
        Assert.Equal(firstFocus, k.Focused);
        var lap = k.TabLap(window);
        Assert.Contains(button, lap);
        // The play scene's own menu button lies behind the window and must stay out of Tab's
        // reach.
        Assert.DoesNotContain(PlayScene.MenuButtonName, lap);

        k.Press(button);
        k.Host.RunSeconds(0.5f);

        Assert.Equal(nextRun ? GameScenes.Play : GameScenes.Menu, k.World.ActiveSceneIndex);
        if (nextRun)
        {
            var next = scrGameManager.Instance;
            Assert.NotNull(next);
            Assert.NotSame(first, next);
            // The story starts on planet 0: a completed level moves the new run to planet 1, a
            // retry stays on 0.
            Assert.Equal(end == End.LevelComplete ? 1 : 0, next!.currentPlanetId);

            // And the new run starts by keys too.
            k.Run.SkipLoading();
            k.Host.PressSideKey(1);
            Assert.True(next.IsGameStarted);
        }

        Assert.Equal(0, k.PointerFrames);
        Assert.Equal(0, k.World.ExceptionCount);
        Assert.Equal(0, k.Run.Log.ErrorCount);
    }

    [Theory]
    [InlineData(PlayEconomy.RetryArtifactButtonName)]
    [InlineData(PlayEconomy.ContinueAdButtonName)]
    public void A_continue_is_bought_and_played_on_by_keys(string button)
    {
        // The advert continue needs one that is watched to the end.
        var options = button == PlayEconomy.ContinueAdButtonName
            ? new GameOptions { AdsPackage = static () => new SimulatedRewardedAds(SimulatedAdMode.Complete) }
            : null;
        var k = StartByKeys(options: options);
        var m = k.Run.Manager;
        k.Host.RunSeconds(1f);
        k.Run.LoseTheCore();

        // The same manager is checked before and after: a continue revives the run in place,
        // clearing its defeat, where a retry would load a new one. It then waits at the start
        // prompt for an arrow.
        k.Press(button);
        Assert.False(m.gameOverPanel!.ActiveSelf);
        Assert.True(k.Run.Tutorial.ActiveSelf);
        Assert.False(k.World.Ui.FocusVisible, "no ring is left over the field");

        k.Host.PressSideKey(1);
        k.Host.RunSeconds(0.5f);
        Assert.True(m.IsGameStarted);
        Assert.False(m.IsPaused);
        Assert.Equal(RunResult.none, m.Result);
        Assert.Equal(0, k.PointerFrames);
    }

    [Fact]
    public void The_advert_takes_the_keys_while_it_plays_and_skipping_it_gives_them_back_to_the_game_over_card()
    {
        var k = StartByKeys();
        k.Host.RunSeconds(1f);
        k.Run.LoseTheCore();
        k.Press(PlayEconomy.ContinueAdButtonName);
        var advert = k.World.Find(SimulatedRewardedAds.PanelName);
        Assert.NotNull(advert);

        // Only the advert's button is in reach, and it holds the focus at once.
        Assert.Equal(SimulatedRewardedAds.SkipButtonName, k.Focused);
        // The sets are equal only if all 14 Tabs stayed on the skip button, so the game-over card
        // underneath cannot be reached.
        Assert.Equal(new HashSet<string> { SimulatedRewardedAds.SkipButtonName }, k.TabLap(SimulatedRewardedAds.PanelName));

        // Enter skips the advert, which earns no continue: the panel closes, the defeat stands,
        // and the focus must land back on the card.
        k.Host.PressKey(Key.Enter);
        Assert.False(advert!.ActiveSelf);
        Assert.True(k.Run.Manager.gameOverPanel!.ActiveSelf);
        Assert.Equal(RunResult.defeat, k.Run.Manager.Result);
        k.AssertFocusInside(PlayEconomy.GameOverPanelName);
        Assert.Equal(0, k.PointerFrames);
    }

    /// <summary>
    /// The ways out of the pause menu: the first two resume the run, the last gives it up for the
    /// main menu.
    /// </summary>
    public enum Leave
    {
        EnterOnResume,
        Escape,
        EnterOnLeave,
    }

    [Theory]
    [InlineData(Leave.EnterOnResume)]
    [InlineData(Leave.Escape)]
    [InlineData(Leave.EnterOnLeave)]
    public void The_pause_menu_is_worked_by_keys(Leave how)
    {
        var k = StartByKeys();
        var m = k.Run.Manager;
        k.Host.RunSeconds(1f);
        k.Host.PressKey(Key.Escape);
        Assert.True(k.Run.PauseMenu.ActiveSelf);
        Assert.Equal(0f, k.World.Time.TimeScale);

        // Down is used here in place of Tab, so the test also covers an arrow key bringing up the
        // first focus.
        k.Host.PressKey(Key.Down);
        Assert.Equal(PlayScene.ResumeButtonName, k.Focused);
        var lap = k.TabLap(PlayScene.PauseMenuName);
        Assert.Equal(new HashSet<string> { PlayScene.ResumeButtonName, PlayEconomy.PauseLeaveButtonName }, lap);

        switch (how)
        {
            case Leave.EnterOnResume:
                k.Press(PlayScene.ResumeButtonName);
                break;
            case Leave.Escape:
                k.Host.PressKey(Key.Escape);
                break;
            case Leave.EnterOnLeave:
                k.Press(PlayEconomy.PauseLeaveButtonName);
                break;
        }

        // Leaving changes the scene, so the game gets half a second before the outcome is read.
        k.Host.RunSeconds(0.5f);
        if (how == Leave.EnterOnLeave)
        {
            Assert.Equal(GameScenes.Menu, k.World.ActiveSceneIndex);
        }
        else
        {
            Assert.False(k.Run.PauseMenu.ActiveSelf);
            Assert.False(m.IsPaused);
            Assert.Equal(1f, k.World.Time.TimeScale);
            Assert.False(k.World.Ui.FocusVisible, "the ring goes with the pause menu");

            // Tab in play reaches nothing: the pause button is the pointer's and Escape's.
            k.Host.PressKey(Key.Tab);
            Assert.False(k.World.Ui.FocusVisible);
            Assert.False(k.Run.PauseMenu.ActiveSelf);
        }

        Assert.Equal(0, k.PointerFrames);
        Assert.Equal(0, k.World.ExceptionCount);
    }

    [Fact]
    public void The_keys_bot_plays_menu_run_end_and_menu_again_without_the_pointer()
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.isTutorialPassed, 1);
        // The random source has a fixed seed, so the bot meets the same run each time the test is
        // played.
        var host = new HeadlessHost(GameScenes.Create(MenuPlatform.Offline()), new WorldServices(new CaptureLog(), store, new SeededRandom(3), 3));
        var bot = new BotDriver(host.World, idle: false, keys: true);
        var pointerFrames = 0;
        var sideKeyFrames = 0;
        var runsEnded = 0;
        scrGameManager? ended = null;
        // Runs ahead of each frame: the bot edits a copy of the input, the copy is counted, and
        // SetInput puts it back. Counting after the bot is what makes its own presses show in the
        // totals.
        host.BeforeFrame = h =>
        {
            var input = h.InputState;
            bot.Drive(ref input);
            pointerFrames += input.PointerHeld && !input.PointerFromKeys ? 1 : 0;
            sideKeyFrames += input.PointerFromKeys ? 1 : 0;
            h.SetInput(input);

            // Each run is cut short a few seconds in: the core falls, and the bot must find its way on.
            var run = scrGameManager.Instance;
            // A fallen run stays the current instance for a while, so it is remembered in ended
            // and counted once. IsAlive keeps a destroyed manager from being used, and the 3 s of
            // play let the bot steer before the core falls.
            if (h.World.ActiveSceneIndex == GameScenes.Play && run is not null && run.IsAlive && run != ended && run.IsGameStarted && run.CurrentTime > 3f)
            {
                ended = run;
                runsEnded++;
                // One point of damage at a time until the defeat registers; the cap of 100 keeps
                // the loop finite if it does not.
                for (var i = 0; i < 100 && run.Result != RunResult.defeat; i++)
                {
                    run.GetHit(null, 1);
                }
            }
        };
        host.LoadScene(GameScenes.Menu);

        // The waits follow the bot's path in order. The middle one spans the retries, since a
        // retry goes from play to play without passing the menu.
        Assert.True(host.RunUntil(() => host.World.ActiveSceneIndex == GameScenes.Play, 60f), "the bot never launched a run");
        Assert.True(host.RunUntil(() => host.World.ActiveSceneIndex == GameScenes.Menu, 120f), "the bot never came back to the menu");
        Assert.True(host.RunUntil(() => host.World.ActiveSceneIndex == GameScenes.Play, 60f), "the bot never launched its next run");

        // The first run plus its retries: with 2 retries, 3 runs would end. The run launched last
        // is not counted, because the wait stops as soon as its scene is active, before it has 3 s
        // on its clock.
        Assert.Equal(BotDriver.RetriesBeforeMenu + 1, runsEnded);
        Assert.Equal(0, pointerFrames);
        Assert.True(sideKeyFrames > 0, "the ship was steered by the arrows");
        Assert.Equal(0, host.World.ExceptionCount);
    }
}
