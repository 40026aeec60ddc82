using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Run;

/// <summary>
/// A whole run played by the bot, as <c>--bot</c> plays it, allocates nothing once the scene has
/// settled: the first kill, the first hazard, the first pick-up and the busiest moment of the
/// field so far all come after the warm-up here, so a list that grows late, a first-time
/// reflection or a label that makes its buffers at its first change shows up as bytes.
/// </summary>
public class SteadyPlayAllocationTests
{
    // As the command line's steady-state figure: the first 300 frames after a load are left out.
    private const int WarmUpFrames = 300;
    private const int MeasuredFrames = 1500;

    public SteadyPlayAllocationTests() => scrMenuManager.ResetStatics();

    // In a boss rush the first boss holds the field for the whole count: shots and hits, few kills.
    [Theory]
    [InlineData(GameModes.Story, 1)]
    [InlineData(GameModes.Arcade, 1)]
    [InlineData(GameModes.BossRush, 0)]
    public void A_bot_run_allocates_nothing_per_frame_after_the_warm_up(int mode, int fewestKills) =>
        MeasureRecordedRun(mode, fewestKills, windowFrames: false);

    // A window's frames vary in length; the recording stores each one, and still allocates nothing.
    [Theory]
    [InlineData(GameModes.Story, 1)]
    [InlineData(GameModes.Arcade, 1)]
    public void A_recorded_window_style_run_allocates_nothing_per_frame_after_the_warm_up(int mode, int fewestKills) =>
        MeasureRecordedRun(mode, fewestKills, windowFrames: true);

    private static void MeasureRecordedRun(int mode, int fewestKills, bool windowFrames)
    {
        var run = PlayRun.Start(mode, s => s.SetInt(Keys.LevelCount, 6));
        run.AttachBot();
        var recorder = Coreguard.Game.Replays.RunRecorder.Of(run.World);
        Assert.True(recorder is { IsRecording: true }, "the run is not recorded");

        // The runtime makes these at their first use in the process (a type's default comparer at
        // the first power-up, the empty event arguments at the first death event), once and not
        // per frame; which test meets them first depends on the order the tests run in.
        _ = EqualityComparer<int>.Default;
        _ = EventArgs.Empty;

        run.Host.Step(WarmUpFrames);
        var kills = run.Manager.KilledEnemyCount;
        var shots = run.Ship.ShotsFired;
        var allocating = new List<string>(16);
        long allocated = 0;
        _ = AllocationCounter.Start(); // the frames are then counted one by one
        for (var f = 0; f < MeasuredFrames; f++)
        {
            var b0 = AllocationCounter.Now;
            if (windowFrames)
            {
                run.Host.StepFor(Coreguard.Game.Tests.Replays.ReplayRun.WindowFrame(f));
            }
            else
            {
                run.Host.Step(1);
            }

            var d = AllocationCounter.Now - b0;
            allocated += d;
            if (d > 0 && allocating.Count < allocating.Capacity)
            {
                allocating.Add($"f{WarmUpFrames + f}:{d}B");
            }
        }

        Assert.True(allocated == 0, $"{allocated} B over {MeasuredFrames} frames: {string.Join(" ", allocating)}");
        Assert.True(run.Manager.KilledEnemyCount - kills >= fewestKills, "the bot killed nothing in the measured frames");
        Assert.True(run.Ship.ShotsFired - shots > 50, $"{run.Ship.ShotsFired - shots} shots in the measured frames");
        Assert.Equal(0, run.World.ExceptionCount);
        Assert.Equal(WarmUpFrames + MeasuredFrames, recorder!.FramesRecorded);
        Assert.True(recorder.Digests.Count >= 25, $"{recorder.Digests.Count} digests");
    }
}
