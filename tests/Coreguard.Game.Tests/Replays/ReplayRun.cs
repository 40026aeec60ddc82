using Coreguard.Engine.Core;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Replays;

/// <summary>A bot run of the real play scene, recorded as the game records every run.</summary>
internal static class ReplayRun
{
    /// <summary>
    /// A window's frames: lengths that wander between 7 and 40 ms in whole microseconds, as the
    /// desktop host hands them over, with the odd long stall.
    /// </summary>
    public static float WindowFrame(int i)
    {
        var wobble = ((i * 7919) % 23) - 11;
        var ms = 16.667 + wobble + (i % 97 == 0 ? 20 : 0);
        return GameTime.WholeMicroseconds((float)(ms / 1000.0));
    }

    public static Replay Record(int mode, float seconds, bool windowFrames = false, int seed = 7)
    {
        // A ship at the top tier lives long enough for the bot to play the whole stretch in one run.
        var run = PlayRun.Start(
            mode,
            s =>
            {
                s.SetInt(Keys.LevelCount, 6);
                s.SetInt(Keys.uTierShip, 4);
                s.SetInt(Keys.uTierPower, 4);
            },
            seed: seed);
        var recorder = RunRecorder.Of(run.World);
        run.AttachBot();
        if (windowFrames)
        {
            var t = 0f;
            for (var i = 0; t < seconds; i++)
            {
                var dt = WindowFrame(i);
                run.Host.StepFor(dt);
                t += dt;
            }
        }
        else
        {
            run.Host.RunSeconds(seconds);
        }

        Assert.NotNull(recorder);
        Assert.True(recorder!.IsRecording);
        return recorder.Snapshot()!;
    }
}
