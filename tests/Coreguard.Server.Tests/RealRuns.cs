using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Bot;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;
using Coreguard.Game.Scenes;
using Coreguard.Game.Services.Online;

namespace Coreguard.Server.Tests;

/// <summary>Real runs of the game, played by its bot in the headless host, and their replays.</summary>
public static class RealRuns
{
    /// <summary>
    /// Plays <paramref name="seconds"/> of a run in <paramref name="mode"/> and returns its replay.
    /// Synchronous on purpose: the game's cross-scene state belongs to the calling thread.
    /// </summary>
    public static Replay Record(int mode, int seconds = 20, int seed = 7, int? dailySeed = null)
    {
        scrMenuManager.ResetStatics();
        scrMenuManager.currentGameMode = mode;
        scrMenuManager.droneSlotsIds = [-1, -1, -1];
        try
        {
            var store = new MemorySettingsStore();
            store.SetInt(Keys.LevelCount, 6);
            store.SetInt(Keys.isTutorialPassed, 1);
            var daily = new DailyChallenge();
            if (dailySeed is { } d)
            {
                daily.Arm(d);
            }

            var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new CaptureLog(), store, new SeededRandom(seed), seed).With(daily), 60);
            host.LoadScene(GameScenes.Play);
            new PlayBot(host.World, false).Attach(host);
            host.Step(60 * seconds);
            var replay = RunRecorder.Of(host.World)!.Snapshot()!;
            Assert.True(replay.FinalScore > 0, "the bot scored nothing in " + seconds + " s");
            return replay;
        }
        finally
        {
            scrMenuManager.ResetStatics();
        }
    }

    /// <summary>A copy of <paramref name="r"/> with some parts changed, written out with a sound checksum.</summary>
    public static byte[] Edited(Replay r, string? version = null, IReadOnlyList<ReplayDigest>? digests = null, int? finalScore = null) =>
        new Replay
        {
            GameVersion = version ?? r.GameVersion,
            BuildId = r.BuildId,
            StartedAtUnixMs = r.StartedAtUnixMs,
            Start = r.Start,
            Frames = r.Frames,
            Digests = digests ?? r.Digests,
            Marks = r.Marks,
            FinalScore = finalScore ?? r.FinalScore,
            RunResult = r.RunResult,
            Kills = r.Kills,
            LevelReached = r.LevelReached,
            RunSeconds = r.RunSeconds,
        }.ToBytes();
}
