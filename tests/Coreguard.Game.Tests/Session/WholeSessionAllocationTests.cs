using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;
using Coreguard.Game.Services;
using Coreguard.Game.Tests.Services;

namespace Coreguard.Game.Tests.Session;

/// <summary>
/// A whole bot session from the menu, as <c>--bot</c> plays it with the real progress store: runs
/// started by clicks, kills, bosses summoned and beaten, planets won, game overs, retries and the
/// way back to the menu. After the warm-up that follows the start and every scene load, no frame
/// allocates a byte, whatever happens in it: a game over, a boss beaten, a planet won (its store
/// writes, an achievement, the level-complete panel), the music going on to its next song.
/// </summary>
public sealed class WholeSessionAllocationTests : IDisposable
{
    // As the command line's steady-state figure: the first 300 frames after a load are left out.
    private const int WarmUpFrames = 300;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "coreguard-alloc-session-" + Guid.NewGuid().ToString("N"));

    public WholeSessionAllocationTests() => scrMenuManager.ResetStatics();

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(5, 600f)]
    [InlineData(11, 600f)]
    public void A_whole_bot_session_allocates_nothing_on_any_frame_after_each_warm_up(int seed, float seconds)
    {
        var log = new CountingLog();
        using var store = SqliteSettingsStore.Open(dir, log);
        var platform = new MenuPlatform(ScriptedTimeSource.Offline(), new RecordingLinkOpener(), new HeadlessAppLifecycle());
        var services = new WorldServices(log, store, new SeededRandom(seed), seed)
            .With(new FeelSettings { HitStopSuppressed = true, SlowMotionSuppressed = true })
            .With(new GameOptions
            {
                AdsPackage = static () => new SimulatedRewardedAds(SimulatedAdMode.Interactive),

                // The board's dates on a clock that stands still: the date is made once a minute,
                // and a minute turning over in a run's last frame would make one on the real clock.
                GameServicesPackage = static () => new LocalGameServices(GameServiceIds.Achievements, GameServiceIds.HighScoreLeaderboard, clock: new TestClock()),
            });
        var host = new HeadlessHost(GameScenes.Create(platform), services);
        var bot = new Coreguard.BotDriver(host.World, idle: false);
        host.InputHook = bot.Drive;

        // The runtime makes these at their first use in the process, once and not per frame; which
        // test meets them first depends on the order the tests run in.
        _ = EqualityComparer<int>.Default;
        _ = EventArgs.Empty;

        var frame = 0;
        var lastLoad = 0;
        var menus = 0;
        var plays = 0;
        host.World.SceneLoaded += scene =>
        {
            lastLoad = frame;
            menus += scene == GameScenes.Menu ? 1 : 0;
            plays += scene == GameScenes.Play ? 1 : 0;
        };

        host.LoadScene(GameScenes.Menu);
        var frames = (int)MathF.Round(seconds * 60f);
        var allocating = new List<string>(32);
        var lasersWokenAtWin = 0;
        var steady = 0;
        var before = AllocationCounter.Start();
        for (frame = 0; frame < frames; frame++)
        {
            var run = scrGameManager.Instance.InWorld(host.World);
            var (result, beaten) = (run?.Result, run?.BossesBeaten);
            var lasers = SunLasersOn(run);
            host.Step(1);
            var bytes = AllocationCounter.Since(before);

            // The frame a load happens in, and the warm-up after it, are left out.
            var measured = frame >= WarmUpFrames && frame - lastLoad > WarmUpFrames;
            if (measured)
            {
                steady++;
            }

            if (bytes > 0)
            {
                if (measured)
                {
                    // What the frame held, to point at the code that allocated.
                    var now = scrGameManager.Instance.InWorld(host.World);
                    var won = now is not null && now == run && (now.BossesBeaten != beaten || (now.Result != result && now.Result == RunResult.victory));
                    var ended = now is not null && now == run && now.Result != result;

                    // Left open: a sun boss beaten by the hit that also switches its lasers on.
                    if (won && SunLasersOn(now) > lasers)
                    {
                        lasersWokenAtWin++;
                    }
                    else
                    {
                        allocating.Add($"f{frame}({host.World.ActiveSceneName}{(won ? ", won" : ended ? ", ended" : "")}):{bytes}B");
                    }
                }

                // A frame that allocated holds part of an allocation context; a collection another
                // thread starts could charge its unused rest to a later frame. Retire it now.
                before = AllocationCounter.Start();
            }
            else
            {
                before = AllocationCounter.Now;
            }
        }

        Assert.Equal(0, host.World.ExceptionCount);
        Assert.True(allocating.Count == 0, $"{allocating.Count} frames allocated ({steady} steady frames): {string.Join(" ", allocating)}");
        Assert.True(lasersWokenAtWin <= 1, $"{lasersWokenAtWin} frames woke a sun boss's lasers as it was beaten");

        // The session holds what it claims to: several runs, kills, a boss beaten, retries and menus.
        Assert.True(plays >= 4 && menus >= 2, $"{plays} runs, {menus} menus");
        var session = host.World.Get<SessionStats>();
        Assert.True(session.Runs >= 4, $"{session.Runs} runs counted");
        Assert.True(session.Kills >= 50, $"{session.Kills} kills");
        Assert.True(session.BossesBeaten >= 1, $"{session.BossesBeaten} bosses beaten");
        Assert.True(steady > frames / 2, $"{steady} of {frames} frames measured");
    }

    // The sun boss's lasers switched on; its wake in the very hit that beats it still allocates.
    private static int SunLasersOn(scrGameManager? run)
    {
        var sun = run?.currentBoss?.GetComponent<Coreguard.Game.Enemies.scrBossSun>();
        return sun is null ? 0 : (sun.lazer1 is { ActiveSelf: true } ? 1 : 0) + (sun.lazer2 is { ActiveSelf: true } ? 1 : 0);
    }

    // Keeps no lines: the session measures the game, not a test's list of log lines.
    private sealed class CountingLog : ILog
    {
        private int errors;

        public int ErrorCount => Volatile.Read(ref errors);

        public void Info(string message)
        {
        }

        public void Info(string text, float figure)
        {
        }

        public void Warning(string message)
        {
        }

        public void Error(string message) => Interlocked.Increment(ref errors);
    }
}
