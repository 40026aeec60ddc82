/*
 * Plays real menu and run sessions without a window and checks what overlaps on the screen. The
 * tutorial test asks ScreenLayout which pictures are drawn after a control and over it; the others
 * compare the rectangles of the ship, the start box, the toast and the open dialogs. Each test
 * first brings the game to the state in question by taps, kills or a lost core, and lets frames
 * pass before measuring. The toast tests also check that a toast with no room waits without losing
 * its time.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;
using Coreguard.Game.Services;
using Coreguard.Game.Tests.Economy;
using Coreguard.Game.Tests.Menu;
using Coreguard.Game.Tests.Run;
using Coreguard.Game.Tests.Services;

namespace Coreguard.Game.Tests.Layout;

/// <summary>
/// What covers what on the screen, as the window draws it: a highlighted control is not dimmed,
/// the "Tap to start" box leaves the ship in view, and the achievement toast keeps clear of an
/// open dialog.
/// </summary>
public sealed class ScreenLayoutTests
{
    public ScreenLayoutTests() => ServicesSession.ResetStatics();


    /// <summary>
    /// The walk starts at the object itself, so an object counts as within itself. The tests use
    /// this to leave out a control's own children, which are drawn over it by design.
    /// </summary>
    private static bool Within(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The page number is also the number of taps needed to reach it, since the tutorial opens on
    /// page 0. Page 5 appears twice because it points at two buttons.
    /// </summary>
    [Theory]
    // tutorial page -> the control it points at
    [InlineData(3, "UpgradesButton")]
    [InlineData(4, "MarketButton")]
    [InlineData(5, "StoryButton")]
    [InlineData(5, "ArcadeButton")]
    public void The_tutorials_highlighted_control_is_drawn_in_its_own_colours_with_nothing_over_it(int page, string control)
    {
        var h = MenuHarness.Boot(tutorialPassed: false);
        for (var i = 0; i < page; i++)
        {
            h.TapEmpty();
        }

        h.Seconds(0.5f);
        // Confirms that the taps led to the intended page; otherwise the control might be
        // uncovered for the wrong reason.
        Assert.Same(h.Menu.tutorialDatabase[page].msg, h.Menu.tutorialTextDisplayer!.Value);
        var target = h.Find(control)!;
        var over = ScreenLayout.DrawnOver(h.World, target).FindAll(d => !Within(d.Object, target));
        Assert.True(over.Count == 0, $"{control} is covered by: {string.Join(", ", over)}");

        // The rest of the screen is still dimmed: the home screen's title lies under the dimming.
        var title = h.Find("Subtitle")!;
        // DrawnOver already reports pictures with an alpha just above 0.01. Asking for more than
        // 0.5 here means a real dimming layer and not a faint tint.
        Assert.Contains(ScreenLayout.DrawnOver(h.World, title), d => d.Graphic.Color.A > 0.5f && !Within(d.Object, title));
    }

    [Theory]
    // where the ship waits on its orbit (degrees counter-clockwise from the right), how play waits again
    [InlineData(90f, "advert")]
    [InlineData(60f, "advert")]
    [InlineData(120f, "retry")]
    [InlineData(20f, "retry")]
    [InlineData(0f, "advert")]
    [InlineData(180f, "retry")]
    [InlineData(-30f, "advert")]
    [InlineData(-90f, "retry")]
    public void After_a_continue_the_tap_to_start_box_leaves_the_ship_in_view(float angle, string how)
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.currentArtifact, 500), options: new GameOptions { AdsPackage = static () => new SimulatedRewardedAds(SimulatedAdMode.Complete) });
        // The artifact count is set both in the store and in the static field, so the retry cases
        // have artifacts to spend whichever one is read.
        scrMenuManager.currentArtifact = 500;
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(0.5f);

        // The ship starts at the bottom of its orbit; fly it round to where the test wants it.
        var ship = run.Ship.Transform;
        // The start at the bottom is -90 degrees, so turning by angle + 90 ends at the wanted
        // angle: 90 turns the ship by 180 to the top, and -90 leaves it where it is.
        ship.RotateAround(run.Manager.core!.Transform.Position, Vector3.UnitZ, angle + 90f);
        run.Host.RunSeconds(1f); // the camera glides towards the ship's side
        run.LoseTheCore();
        if (how == "advert")
        {
            Assert.True(run.Host.TapButton(PlayEconomy.ContinueAdButtonName));
        }
        else
        {
            Assert.True(run.Host.TapButton(PlayEconomy.RetryArtifactButtonName));
        }

        run.Host.Step(2);
        // Proves that play is waiting again with the box up; a hidden box would make the overlap
        // check below meaningless.
        Assert.True(run.Tutorial.ActiveInHierarchy);
        Assert.False(run.Manager.IsGameStarted);

        var camera = Camera.Main(run.World)!;
        var width = run.World.Input.ScreenWidth;
        var height = run.World.Input.ScreenHeight;
        var centre = camera.WorldToScreen(ship.Position, width, height);
        // The orthographic size is half the view's height in world units, so height / (2 * size)
        // is pixels per unit. At a height of 720 and a size of 5 that is 72, and half a hull of
        // 0.6 units comes to 43.2 pixels.
        var half = 0.6f * height / (2f * camera.OrthographicSize); // the hull is about 1.2 units across
        var shipRect = new RectF(centre.X - half, centre.Y - half, 2f * half, 2f * half);
        var box = run.World.Ui.GetRect(run.Tutorial);
        // A ship off the screen could not be covered by the box and would pass the next check
        // without being in view.
        Assert.True(new RectF(0, 0, width, height).Contains(centre), $"the ship at {centre} is off the screen");
        Assert.False(ScreenLayout.Intersects(box, shipRect), $"the box {box} covers the ship at {shipRect}");
    }

    /// <summary>
    /// Requires the toast to be showing and the dialog to be open before comparing them, since a
    /// hidden one would pass for nothing. The last check keeps the toast's centre on the screen, so
    /// it cannot get clear of the dialog by leaving the window.
    /// </summary>
    private static void AssertToastClear(ServicesSession s, string dialog)
    {
        var screens = s.Screens;
        Assert.True(screens.ToastShowing, "no toast is shown");
        var box = s.World.Find(dialog)!;
        Assert.True(box.ActiveInHierarchy, dialog + " is not open");
        var toast = s.World.Ui.GetRect(s.World.Find(LocalServicesScreens.ToastName)!);
        var rect = s.World.Ui.GetRect(box);
        Assert.False(ScreenLayout.Intersects(toast, rect), $"the toast {toast} covers {dialog} {rect}");
        Assert.True(new RectF(0, 0, s.World.Input.ScreenWidth, s.World.Input.ScreenHeight).Contains(toast.Center));
    }

    [Fact]
    public void The_toast_of_a_won_planet_keeps_clear_of_the_level_complete_box()
    {
        var s = ServicesSession.Boot(st => st.SetInt(Keys.LevelCount, 6));
        s.Play(GameModes.Story);
        var m = s.Run;
        // Killing the first level's full count of enemies brings on the boss, which must be there
        // after the 1.2 seconds below.
        for (var i = 0; i < m.enemyCountPerLevel[0]; i++)
        {
            m.KillEnemy(1);
        }

        s.Host.RunSeconds(1.2f);
        // Half the largest int is a hit far beyond ordinary damage that still leaves headroom
        // before an overflow.
        m.CurrentBossScript!.GetHit(int.MaxValue / 2);
        s.Host.RunSeconds(1f);
        Assert.Equal(GameServiceIds.Achievements[12].Name, s.Screens.ToastText);
        AssertToastClear(s, "LevelCompleteBox");
    }

    [Fact]
    public void A_toast_up_when_the_core_falls_gives_way_to_the_game_over_card_and_comes_back_after_a_continue()
    {
        var s = ServicesSession.Boot(ads: static () => new SimulatedRewardedAds(SimulatedAdMode.Complete));
        s.Play(GameModes.Arcade);
        s.Services.UnlockAchievements(4);
        s.Host.Step();
        Assert.True(s.Screens.ToastShowing);

        // The card leaves no corner free: the toast waits, its time standing.
        s.LoseTheCore();
        // Longer than a toast's whole life, so a clock still running under the card would have
        // used the toast up and it could not come back below.
        s.Host.RunSeconds(LocalServicesScreens.ToastSeconds + 1f);
        Assert.True(s.World.Find("GameOverCard")!.ActiveInHierarchy);
        Assert.False(s.Screens.ToastShowing);

        Assert.True(s.Host.TapButton(PlayEconomy.ContinueAdButtonName));
        s.Host.Step(2);
        Assert.False(s.Run.gameOverPanel!.ActiveSelf);
        Assert.True(s.Screens.ToastShowing);
        // The same achievement's text shows that the old toast came back and not another one.
        Assert.Equal(GameServiceIds.Achievements[4].Name, s.Screens.ToastText);
    }

    [Fact]
    public void A_toast_moves_off_a_menu_panel_opened_under_it()
    {
        var s = ServicesSession.Boot(st => st.SetInt(Keys.Achievement(0), 1));
        // The achievement was in the store before the boot, and its toast is already up without
        // any unlock call here.
        Assert.True(s.Screens.ToastShowing);
        Assert.True(s.Host.TapButton("UpgradesButton"));
        s.Host.RunSeconds(0.5f);
        // The helper still requires a visible toast, so hiding it would fail; it has to have
        // moved.
        AssertToastClear(s, "UpgradePanel");
    }

    [Fact]
    public void A_toast_waits_while_a_screen_leaves_it_no_room_and_shows_its_full_time_after()
    {
        var s = ServicesSession.Boot();
        // The achievements screen is opened before the unlock, so this toast has to wait from the
        // start and is not interrupted midway.
        Assert.True(s.Host.TapButton("AchievementsButton"));
        s.Host.Step();
        s.Services.UnlockAchievements(0);
        s.Host.RunSeconds(LocalServicesScreens.ToastSeconds + 2f);
        Assert.False(s.Screens.ToastShowing);
        Assert.True(s.Host.TapButton(LocalServicesScreens.AchievementsCloseName));
        s.Host.Step();
        Assert.True(s.Screens.ToastShowing);
        Assert.Equal(GameServiceIds.Achievements[0].Name, s.Screens.ToastText);
        // The full time counts from the toast's appearance and not from the unlock: it is still up
        // after ToastSeconds and gone within the second that follows.
        s.Host.RunSeconds(LocalServicesScreens.ToastSeconds);
        Assert.True(s.Screens.ToastShowing);
        s.Host.RunSeconds(1f);
        Assert.False(s.Screens.ToastShowing);
    }
}
