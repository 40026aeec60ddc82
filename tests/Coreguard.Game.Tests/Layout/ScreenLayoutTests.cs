using Coreguard.Engine.Core;
using Coreguard.Game.Menu;
using Coreguard.Game.Tests.Menu;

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
}
