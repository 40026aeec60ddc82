using System.Numerics;
using System.Security.Cryptography;
using Coreguard.Engine.Inputs;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Replays;

/// <summary>
/// The recorder writes a run into fixed blocks it keeps across the runs of a world: the file it
/// writes is the same byte for byte as a single growing log made, and a run no longer than one
/// before it allocates nothing while it records.
/// </summary>
public class RunRecorderBlockTests
{
    public RunRecorderBlockTests() => scrMenuManager.ResetStatics();

    // Taken from the single-buffer recorder for the same runs; a change to how the frames, digests
    // or marks are kept that moves a byte of the file changes the hash.
    [Theory]
    [InlineData(GameModes.Story, 300f, true, "5d226af02452702ac25689b77916333746a204507d9437cba607e9caa0dabf59")]
    [InlineData(GameModes.BossRush, 200f, false, "901f2c39ea44d77bdcf5bffa84de24343f124e001e53478dfe515dc65dd6fea1")]
    [InlineData(GameModes.Story, -1f, false, "05fad6d08d814afba1ceee5e0c7565c9290f530931ae3ca9ce51eba58696c54b")]
    public void A_recorded_run_writes_the_same_file_as_before(int mode, float seconds, bool windowFrames, string sha256)
    {
        Replay replay;
        if (seconds > 0)
        {
            replay = ReplayRun.Record(mode, seconds, windowFrames);
        }
        else
        {
            var run = LongRun(mode);
            run.Host.Step(LongFrames);
            replay = RunRecorder.Of(run.World)!.Snapshot()!;
        }

        // The build's id and version differ from build to build; the rest is the run's own.
        var pinned = new Replay
        {
            GameVersion = "1.0.0",
            BuildId = "pinned",
            StartedAtUnixMs = 0,
            Start = replay.Start,
            Frames = replay.Frames,
            Digests = replay.Digests,
            Marks = replay.Marks,
            FinalScore = replay.FinalScore,
            RunResult = replay.RunResult,
            Kills = replay.Kills,
            LevelReached = replay.LevelReached,
            RunSeconds = replay.RunSeconds,
        };
        var hash = Convert.ToHexStringLower(SHA256.HashData(pinned.ToBytes()));
        Assert.True(hash == sha256, $"{hash} ({replay.FrameCount} frames, {replay.Digests.Count} digests, {replay.Marks.Count} marks)");
    }

    // Long frames and a pointer that moves every frame fill a long recording quickly: over 1 000
    // digests and over 64 KB of frames, more than a fresh recorder starts with.
    private const int LongFrames = 7500;

    [Fact]
    public void A_second_run_as_long_as_the_first_records_without_allocating()
    {
        const int Frames = LongFrames;
        const int WarmUpFrames = 300;
        var run = LongRun(GameModes.Story);
        run.Host.Step(Frames);
        var first = RunRecorder.Of(run.World)!;
        Assert.True(first.IsRecording);
        Assert.True(first.Digests.Count > 1024 && first.RecordedBytes > 64 * 1024, $"{first.Digests.Count} digests, {first.RecordedBytes} B");

        run.Host.LoadScene(GameScenes.Play);
        var second = RunRecorder.Of(run.World)!;
        Assert.NotSame(first, second);
        _ = EqualityComparer<int>.Default;
        _ = EventArgs.Empty;
        run.Host.Step(WarmUpFrames);

        var allocating = new List<string>(16);
        long allocated = 0;
        _ = AllocationCounter.Start();
        for (var f = WarmUpFrames; f < Frames; f++)
        {
            var b0 = AllocationCounter.Now;
            run.Host.Step(1);
            var d = AllocationCounter.Now - b0;
            allocated += d;
            if (d > 0 && allocating.Count < allocating.Capacity)
            {
                allocating.Add($"f{f}:{d}B");
            }
        }

        Assert.True(allocated == 0, $"{allocated} B over {Frames - WarmUpFrames} frames: {string.Join(" ", allocating)}");
        Assert.Equal(Frames, second.FramesRecorded);
        Assert.Equal(first.Digests.Count, second.Digests.Count);
        Assert.Equal(first.RecordedBytes, second.RecordedBytes);
        Assert.Equal(0, run.World.ExceptionCount);
    }

    // The play scene left waiting at its start, in frames of a fifth of a second, with the pointer
    // moving every frame (about ten bytes of log a frame).
    private static PlayRun LongRun(int mode)
    {
        var run = PlayRun.Start(mode, fps: 5);
        var tick = 0;
        run.Host.InputHook = (ref InputSnapshot s) =>
        {
            tick++;
            s.PointerPosition = new Vector2(900 + (tick % 7), 500 + (tick % 5));
        };

        return run;
    }
}
