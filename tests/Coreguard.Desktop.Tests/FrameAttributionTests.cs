/*
 * Drives FrameAttribution with made-up timestamps, so no test waits for real time. Frame plays one
 * whole frame through the phases and returns what End gives: a log line, or null when the frame is
 * not to be logged. The tests then compare that line with the counters and causes the same object
 * gathers over its frames.
 */
using System.Diagnostics;

namespace Coreguard.Desktop.Tests;

/// <summary>What the window says about a long frame: the phase that took the time and what the frame met.</summary>
public class FrameAttributionTests
{
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    // One frame through the host's phases; the pacing wait planned `plannedWait` of its `wait`.
    private static string? Frame(FrameAttribution a, double update, double draw, double present, double wait, double plannedWait, FrameEvent met = FrameEvent.None, bool counted = true)
    {
        // The starting tick is arbitrary, as only differences matter. Time added after an Enter
        // belongs to the phase just entered, so Layout and Audio, with nothing added, last zero.
        var t = 1_000_000L;
        a.Begin(t);
        t += Ms(0.5);
        a.Enter(FramePhase.Update, t);
        t += Ms(update);
        a.Enter(FramePhase.Layout, t);
        a.Enter(FramePhase.Draw, t);
        t += Ms(draw);
        a.Enter(FramePhase.Audio, t);
        a.Enter(FramePhase.Present, t);
        t += Ms(present);
        a.Enter(FramePhase.WaitOverrun, t);
        t += Ms(wait);
        // The planned part is taken off while WaitOverrun is still the open phase, leaving only
        // the lateness: a wait of 30 ms with 4 planned counts as 26.
        a.Discount(Ms(plannedWait));
        a.Enter(FramePhase.Swap, t);
        t += Ms(0.5);
        a.Note(met);
        // The total is passed separately from the ticks and includes the whole wait, planned or
        // not, plus 0.5 ms at each end.
        return a.End(t, 0.5 + update + draw + present + wait + 0.5, counted);
    }

    [Theory]
    [InlineData(2, 3, 40, 0, 0, "present")]
    [InlineData(30, 3, 5, 0, 0, "update")]
    [InlineData(1, 25, 5, 2, 2, "draw")]
    [InlineData(1, 2, 5, 30, 4, "waitOverrun")] // the sleep came back 26 ms late
    public void A_long_frame_is_put_down_to_its_longest_phase_with_the_planned_wait_left_out(double update, double draw, double present, double wait, double planned, string cause)
    {
        var a = new FrameAttribution();
        var line = Frame(a, update, draw, present, wait, planned);

        Assert.Equal(1, a.LongFrames);
        // PhaseNames is indexed by the enum's value, so its order must follow FramePhase.
        Assert.Equal(cause, FrameAttribution.PhaseNames[(int)a.Longest()]);
        Assert.Equal(new Dictionary<string, object> { [cause] = 1 }, a.Causes());
        Assert.NotNull(line);
        Assert.StartsWith("Long frame: ", line);
        Assert.Contains($"mostly {cause} (", line);
    }

    [Fact]
    public void A_paced_frame_whose_wait_went_as_planned_is_not_long_and_a_short_one_is_not_logged()
    {
        var a = new FrameAttribution();
        Assert.Null(Frame(a, 1, 2, 5, 8, 8)); // 17 ms of frame, all of it work or planned wait
        Assert.Equal(0, a.LongFrames);

        Assert.Null(Frame(a, 1, 2, 20, 0, 0)); // 24 ms: long, counted, not logged
        Assert.Equal(1, a.LongFrames);
        Assert.Equal(0, a.LoggedFrames);

        // At 64 ms this frame would be both long and logged if it counted; LongFrames staying at 1
        // shows that an uncounted frame leaves the tally alone.
        Assert.Null(Frame(a, 1, 2, 60, 0, 0, counted: false)); // during the warm-up
        Assert.Equal(1, a.LongFrames);
    }

    [Fact]
    public void The_events_a_long_frame_met_are_named_and_counted_beside_its_phase()
    {
        var a = new FrameAttribution();
        var line = Frame(a, 1, 12, 30, 0, 0, FrameEvent.FontLoad | FrameEvent.HaloBake);

        Assert.EndsWith("; met: fontLoad, haloBake", line);
        // Causes adds one for the longest phase and one for each event met, so its values can sum
        // to more than LongFrames: here three entries for a single frame.
        Assert.Equal(new Dictionary<string, object> { ["present"] = 1, ["fontLoad"] = 1, ["haloBake"] = 1 }, a.Causes());
    }

    [Fact]
    public void A_run_logs_a_bounded_number_of_long_frames_and_counts_them_all()
    {
        var a = new FrameAttribution();
        var lines = 0;
        for (var i = 0; i < FrameAttribution.MaxLogLines + 20; i++)
        {
            if (Frame(a, 1, 2, 40, 0, 0) is { } line)
            {
                lines++;
                // Only the last permitted line carries the closing notice, so a reader of the log
                // knows that silence afterwards does not mean smooth frames.
                Assert.Equal(lines == FrameAttribution.MaxLogLines, line.EndsWith("further long frames are only counted in the stats", StringComparison.Ordinal));
            }
        }

        Assert.Equal(FrameAttribution.MaxLogLines, lines);
        // LoggedFrames counts frames long enough to be logged, not lines returned, so it runs on
        // past the limit by the 20 extra frames.
        Assert.Equal(FrameAttribution.MaxLogLines + 20, a.LoggedFrames);
        Assert.Equal(FrameAttribution.MaxLogLines + 20, a.LongFrames);
    }
}
