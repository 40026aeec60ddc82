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

namespace Coreguard.Game.Tests.Layout;

/// <summary>
/// What covers what on the screen, as the window draws it: a highlighted control is not dimmed,
/// the "Tap to start" box leaves the ship in view, and the achievement toast keeps clear of an
/// open dialog.
/// </summary>
public sealed class ScreenLayoutTests : IDisposable
{
    public ScreenLayoutTests() => scrMenuManager.ResetStatics();

    public void Dispose() => scrMenuManager.ResetStatics();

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
        Assert.Same(h.Menu.tutorialDatabase[page].msg, h.Menu.tutorialTextDisplayer!.Value);
        var target = h.Find(control)!;
        var over = ScreenLayout.DrawnOver(h.World, target).FindAll(d => !Within(d.Object, target));
        Assert.True(over.Count == 0, $"{control} is covered by: {string.Join(", ", over)}");

        // The rest of the screen is still dimmed: the home screen's title lies under the dimming.
        var title = h.Find("Subtitle")!;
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
        scrAdManager.PackageFactory = static () => new SimulatedRewardedAds(SimulatedAdMode.Complete);
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.currentArtifact, 500));
        scrMenuManager.currentArtifact = 500;
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(0.5f);

        // The ship starts at the bottom of its orbit; fly it round to where the test wants it.
        var ship = run.Ship.Transform;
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
        Assert.True(run.Tutorial.ActiveInHierarchy);
        Assert.False(run.Manager.IsGameStarted);

        var camera = Camera.Main(run.World)!;
        var width = run.World.Input.ScreenWidth;
        var height = run.World.Input.ScreenHeight;
        var centre = camera.WorldToScreen(ship.Position, width, height);
        var half = 0.6f * height / (2f * camera.OrthographicSize); // the hull is about 1.2 units across
        var shipRect = new RectF(centre.X - half, centre.Y - half, 2f * half, 2f * half);
        var box = run.World.Ui.GetRect(run.Tutorial);
        Assert.True(new RectF(0, 0, width, height).Contains(centre), $"the ship at {centre} is off the screen");
        Assert.False(ScreenLayout.Intersects(box, shipRect), $"the box {box} covers the ship at {shipRect}");
    }
}
