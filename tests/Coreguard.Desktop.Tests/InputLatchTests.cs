using System.Numerics;
using Coreguard.Engine.Inputs;

namespace Coreguard.Desktop.Tests;

// The host polls the window's events many times a frame and hands each frame what the latch makes
// of those polls. A script is the polls of each frame ('d' button down, 'u' up), frames split by
// '|'; the result is what each frame reports ('H' held, '.' not).
public class InputLatchTests
{
    private static string Run(string script)
    {
        var latch = new InputLatch();
        var frames = "";
        foreach (var frame in script.Split('|'))
        {
            foreach (var poll in frame.Trim())
            {
                latch.Poll(new RawInput { MouseLeft = poll == 'd' });
            }

            frames += latch.Take().MouseLeft ? 'H' : '.';
        }

        return frames;
    }

    private static int Presses(string frames)
    {
        var n = 0;
        for (var i = 0; i < frames.Length; i++)
        {
            if (frames[i] == 'H' && (i == 0 || frames[i - 1] == '.'))
            {
                n++;
            }
        }

        return n;
    }

    [Theory]
    [InlineData("u | d | d | u", ".HH.", 1)] // a plain hold: as the polls say
    [InlineData("uuu | uduu | uuu | uuu", ".H..", 1)] // a click shorter than a frame: held for one frame
    [InlineData("uu | ud | uu", ".H.", 1)] // pressed at the last poll of a frame
    [InlineData("du | du | du | uu | uu | uu", "H.H.H.", 3)] // three short clicks in three frames stay three
    [InlineData("dudu | uu | uu | uu | uu", "H.H..", 2)] // two within one frame come one after the other
    [InlineData("dd | du | ud | dd | u", "H.HH.", 2)] // released and pressed again between two frames
    [InlineData("d | d | u | u", "HH..", 1)]
    public void Every_press_reaches_the_game_as_a_press(string script, string expected, int presses)
    {
        var frames = Run(script);
        Assert.Equal(expected, frames);
        Assert.Equal(presses, Presses(frames));
    }

    [Fact]
    public void A_short_click_is_reported_where_it_went_down_and_counted()
    {
        var latch = new InputLatch();
        latch.Poll(new RawInput { Mouse = new Vector2(100, 200), MouseLeft = true });
        latch.Poll(new RawInput { Mouse = new Vector2(500, 500) }); // up, and the mouse moved on

        var frame = latch.Take();
        Assert.True(frame.MouseLeft);
        Assert.Equal(new Vector2(100, 200), frame.Mouse);
        var next = latch.Take();
        Assert.False(next.MouseLeft);
        Assert.Equal(new Vector2(500, 500), next.Mouse);
        Assert.Equal(1, latch.MousePresses);
    }

    [Fact]
    public void A_key_or_pad_button_tapped_between_two_frames_is_held_in_the_next_one()
    {
        var latch = new InputLatch();
        var down = new RawInput { PadConfirm = true, AltEnter = true };
        down.Set(Key.Tab, true);
        latch.Poll(down);
        latch.Poll(default);

        var frame = latch.Take();
        Assert.True(frame.Has(Key.Tab));
        Assert.True(frame.PadConfirm);
        Assert.True(frame.AltEnter);
        var next = latch.Take();
        Assert.False(next.Has(Key.Tab) || next.PadConfirm || next.AltEnter);
    }
}
