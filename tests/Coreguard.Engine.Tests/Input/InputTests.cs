/*
 * Checks how a host's simulated input reaches behaviours. The first test records, through Watcher,
 * one line of flags per frame and then compares the whole list, so a flag that comes early, late
 * or twice shows as a wrong entry. The second reads the world's input directly. In both, the host
 * is told the input first and a Step then carries it into the frame.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Input;

public class InputTests
{
    private sealed class Watcher : Behaviour, IFrameStep
    {
        public readonly List<string> Frames = new();

        public void Update()
        {
            var i = Input;
            var parts = new List<string>();
            if (i.PointerHeld)
            {
                parts.Add("held");
            }

            if (i.PointerPressed)
            {
                parts.Add("pressed");
            }

            if (i.PointerReleased)
            {
                parts.Add("released");
            }

            if (i.GetKey(Key.Space))
            {
                parts.Add("space");
            }

            if (i.GetKeyDown(Key.Space))
            {
                parts.Add("spaceDown");
            }

            if (i.GetKeyUp(Key.Space))
            {
                parts.Add("spaceUp");
            }

            if (i.BackPressed)
            {
                parts.Add("back");
            }

            if (i.FocusLost)
            {
                parts.Add("focusLost");
            }

            if (i.FocusGained)
            {
                parts.Add("focusGained");
            }

            // A frame with nothing to report adds an empty string, so the list's index is the
            // frame number. The flags are joined in the order of the checks above, which the
            // expected strings must follow.
            Frames.Add(string.Join(",", parts));
        }
    }

    [Fact]
    public void Pointer_key_and_focus_edges_last_exactly_one_frame()
    {
        Watcher? w = null;
        var host = TestWorld.Start(world => w = world.CreateObject("w").AddComponent<Watcher>());
        host.Step();
        host.Hold(new Vector2(10, 20));
        host.HoldKey(Key.Space);
        host.Step(3);
        host.Release();
        host.ReleaseKey(Key.Space);
        host.Step(2);
        host.PressKey(Key.Escape);
        host.SetFocus(false);
        host.Step(2);
        host.SetFocus(true);
        host.Step(2);

        // The Step calls add up to ten frames but twelve are listed: the Escape press must account
        // for the "back" frame and the empty one after it. Held states repeat for three frames,
        // while the pressed and down flags stand in the first alone.
        Assert.Equal(
            [
                "",
                "held,pressed,space,spaceDown", "held,space", "held,space",
                "released,spaceUp", "",
                "back", "",
                "focusLost", "",
                "focusGained", "",
            ],
            w!.Frames);
    }

    [Fact]
    public void Position_and_screen_size_come_from_the_host_and_a_bad_size_is_kept_positive()
    {
        var host = TestWorld.Start(_ => { });
        host.SetScreen(800, 600);
        host.Hold(new Vector2(12, 34));
        host.Step();
        Assert.Equal(new Vector2(12, 34), host.World.Input.PointerPosition);
        Assert.Equal(800, host.World.Input.ScreenWidth);
        Assert.Equal(600, host.World.Input.ScreenHeight);

        host.SetScreen(0, -5);
        host.Step();
        Assert.Equal(1, host.World.Input.ScreenWidth);
        Assert.Equal(1, host.World.Input.ScreenHeight);
    }
}
