using Coreguard.Engine.Core;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Replays;

public class ReplayRoundTripTests
{
    public ReplayRoundTripTests() => scrMenuManager.ResetStatics();

    [Theory]
    [InlineData(GameModes.Story)]
    [InlineData(GameModes.Arcade)]
    [InlineData(GameModes.BossRush)]
    public void A_bot_run_verifies(int mode)
    {
        var run = PlayRun.Start(mode, s => s.SetInt(Keys.LevelCount, 6));
        run.AttachBot();
        run.Host.Step(60 * 40);
        var replay = RunRecorder.Of(run.World)!.Snapshot()!;
        var result = ReplayVerifier.Verify(replay.ToBytes());
        Assert.True(result.Verified, result.ToJson());
    }
}
