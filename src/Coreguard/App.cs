using System.Runtime;
using Coreguard.Desktop;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Coreguard.Game.Art;
using Coreguard.Game.Audio;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;
using Coreguard.Game.Services;
using Coreguard.Game.Services.Online;

namespace Coreguard;

/// <summary>Wires the game to a host: opens the log and the store, builds the world, runs it, writes the stats.</summary>
public static class App
{
    /// <summary>Frames left out of the allocation figure while caches and pools warm up.</summary>
    public const int WarmUpFrames = 300;

    /// <summary>Exit code of a copy started on a profile another copy is running with.</summary>
    public const int ExitProfileInUse = 2;

    /// <summary>Longest a closing window waits for its atlas to reach the cache.</summary>
    public static readonly TimeSpan AtlasSaveWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The work a window holds until its first frame is on screen, beginning with one full collection.
    /// A window allocates so little once it runs that no collection may come for minutes, so what the
    /// start left behind (the atlas pixels let go after their upload, the start's buffers) would stay
    /// resident all session and stack under the songs' rendering, which comes next.
    /// </summary>
    public static Coreguard.Game.FirstFrameWork WindowFirstFrameWork()
    {
        var work = new Coreguard.Game.FirstFrameWork();
        work.Add(ReturnStartGarbage);
        return work;
    }

    private static void ReturnStartGarbage()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public static int Run(AppOptions o, TextWriter stderr, TextWriter? stdout = null, CrashReporter? crashes = null)
    {
        stdout ??= Console.Out;
        if (o.VerifyPath is not null)
        {
            return ReplayCommands.Verify(o.VerifyPath, stdout, stderr);
        }

        // A tour killed before it could clean up left its throwaway profile behind; any start tidies it.
        if (!o.InTourProfile)
        {
            TourRun.CleanStaleProfiles(o.TempRoot ?? Path.GetTempPath(), DateTime.UtcNow);
        }

        if (o.TourDir is not null && !o.InTourProfile)
        {
            return TourRun.InThrowawayProfile(o, p => Run(p, stderr, stdout, crashes), stderr);
        }

        if (o.ExportIcons is { } iconDir)
        {
            return ExportIcons(iconDir, stderr);
        }

        var paths = AppPaths.Resolve(o.Profile);
        if (o.ReplayPath is not null)
        {
            return RunReplay(o, paths, stdout, stderr);
        }

        // Before anything of the profile is opened: a second copy must not touch its log or progress.
        if (!ProfileLock.TryAcquire(paths.Data, out var profileLock))
        {
            stderr.WriteLine(ProfileLock.AlreadyRunningMessage);
            if (!o.Headless)
            {
                MessageWindow.Show("Coreguard", ProfileLock.AlreadyRunningMessage, o.Seconds, new CaptureLog());
            }

            return ExitProfileInUse;
        }

        using var heldLock = profileLock;

        if (crashes is not null)
        {
            crashes.StateFolder = paths.State;
            crashes.ScreenSeconds = o.Seconds is null ? 120 : 3;
        }

        using var log = SerilogLog.Create(paths.State, stderr);

        SqliteSettingsStore? sqlite = null;
        try
        {
            sqlite = SqliteSettingsStore.Open(paths.Data, log);
            ISettingsStore store = sqlite;
            if (o.Planet is { } planet)
            {
                store = new OverrideStore(sqlite, new Dictionary<string, int> { [Keys.Storylevel] = planet });
            }

            var seed = o.Seed ?? Environment.TickCount;
            var replays = new ReplayFolder(paths.Data, store, log, profile: o.Profile);
            SimulatedRewardedAds.TryParseMode(o.AdStandIn, out var adMode);
            var options = new GameOptions
            {
                GameServicesPackage = () => new LocalGameServices(GameServiceIds.Achievements, GameServiceIds.HighScoreLeaderboard, replays: replays),
                AdsPackage = () => new SimulatedRewardedAds(adMode),
                DevTools = o.Dev,
            };
            log.Info($"Coreguard {Version} starting: scene {o.SceneName}, seed {seed}{(o.Headless ? ", headless" : "")}");
            FaultInjection.FromEnvironment()?.AtStartup();

            var feel = new FeelSettings
            {
                // Hit-stop holds game time for a few frames: a feel for the window, not for headless runs
                // unless one asks for it. The player's stored setting is left as it is.
                HitStopSuppressed = o.Headless && !o.HitStop,

                // Slow motion is for the eye alone: a headless run has none to show it to.
                SlowMotionSuppressed = o.Headless,
            };
            PrepareDirectStart(o, store);
            using var settingsFile = DisplaySettingsFile.Open(paths.Config, o.TimeUrl, log, o.ServicesUrl, feel);
            var config = settingsFile.Config;
            using var online = StartOnline(config, replays, log, options);
            var services = new WorldServices(log, store, new SeededRandom(seed), seed).With(feel).With(options);

            // With an online leaderboard, finished runs also go to the service's outbox.
            IReplaySink sink = online is null ? replays : new OnlineReplaySink(online, replays);
            if (o.ExportAudio is { } exportDir)
            {
                return AudioExport.ExportAll(exportDir, log);
            }

            if (o.BenchSprites is { } n)
            {
                Coreguard.Desktop.SpriteBench.Run(n, 300, log);
                return 0;
            }

            if (o.TourDir is not null)
            {
                return TourRun.RunDesktop(o, services, options, paths, log, Console.Out);
            }

            return o.Headless ? RunHeadless(o, services, config, log, replays, sink) : RunDesktop(o, services, config, paths, log, replays, sink, crashes);
        }
        finally
        {
            // Dispose writes progress.db.bak: the backup is only ever taken of a cleanly closed store.
            sqlite?.Dispose();
        }
    }

    public static string Version => BuildInfo.Version;

    // A replay plays from the state it recorded: the progress store stays closed and the profile
    // is not locked, so "Watch" can open a viewer beside the running game. Its log is a file of
    // its own in the state folder.
    private static int RunReplay(AppOptions o, AppPaths paths, TextWriter stdout, TextWriter stderr)
    {
        using var log = SerilogLog.Create(Path.Combine(paths.State, "replay-viewer"), stderr);
        if (o.Headless)
        {
            return ReplayCommands.Headless(o, log, stdout, stderr);
        }

        using var displayFile = DisplaySettingsFile.Open(paths.Config, o.TimeUrl, log);
        return ReplayCommands.Window(o, displayFile, paths, log, stderr);
    }

    private static int ExportIcons(string folder, TextWriter stderr)
    {
        try
        {
            foreach (var file in AppIcon.ExportThemeSizes(folder))
            {
                Console.Out.WriteLine(file);
            }

            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"coreguard: cannot write the icons into '{folder}': {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// With a services address the leaderboard is the online one: the game-service package sends
    /// finished runs and shows the global boards; without one nothing changes.
    /// </summary>
    private static OnlineGameServices? StartOnline(GameConfig config, ReplayFolder replays, ILog log, GameOptions options)
    {
        if (config.ServicesUrl is null)
        {
            return null;
        }

        var online = new OnlineGameServices(
            new LocalGameServices(GameServiceIds.Achievements, GameServiceIds.HighScoreLeaderboard, replays: replays),
            new ServicesClient(config.ServicesUrl));
        options.GameServicesPackage = () => online;
        log.Info($"Online leaderboard: {config.ServicesUrl}");
        return online;
    }

    /// <summary>Starting in the play scene behaves as if the menu had started the run with the stored state.</summary>
    private static void PrepareDirectStart(AppOptions o, ISettingsStore store)
    {
        if (o.Scene != GameScenes.Play)
        {
            return;
        }

        Currencies.LoadMirrors(store);

        // The menu writes the number of story planets at every start; a run started here needs it
        // too, or every planet would count as the last.
        store.SetInt(Keys.LevelCount, SpriteNames.StoryPlanets.Count);
        scrMenuManager.currentGameMode = o.Mode ?? GameModes.Story;
        scrMenuManager.droneSlotsIds = new[] { -1, -1, -1 };
    }

    private static int RunHeadless(AppOptions o, WorldServices services, GameConfig config, ILog log, ReplayFolder replays, IReplaySink sink)
    {
        // Headless runs ask the network for the time only when told where (tests serve it on 127.0.0.1).
        using var time = o.TimeUrl is not null ? new HttpTimeSource(config.TimeUrl) : null;
        var lifecycle = new HeadlessAppLifecycle();
        var platform = new MenuPlatform(
            time is not null ? time : ScriptedTimeSource.Offline(),
            new RecordingLinkOpener(config.Links),
            lifecycle);
        // Nothing draws a headless world, so the looks-only work that feeds the picture is skipped.
        var host = new HeadlessHost(GameScenes.Create(platform, sink), services.With(WorldPicture.Undrawn()), o.Fps);
        host.World.Time.TargetFrameRate = o.Fps;
        if (o.Bot is not null)
        {
            host.InputHook = new BotDriver(host.World, o.Bot == "idle", o.Bot == "keys").Drive;
        }

        if (FaultInjection.FromEnvironment() is { } fault)
        {
            host.InputHook = fault.Wrap(host.InputHook);
        }

        var startup = new StartupClock(host.World);
        host.InputHook = startup.Wrap(host.InputHook);

        host.LoadScene(o.Scene);

        var frames = (int)Math.Round((o.Seconds ?? 0f) * o.Fps);

        // Steady state: every scene load (the first included) is followed by a warm-up in which
        // pools, caches and first-time paths fill; those frames are left out of the mean, and
        // everything after the first warm-up is reported beside it.
        var meter = new AllocationMeter(host.World, Math.Min(WarmUpFrames, frames / 2));
        // The one request of a run (the internet time) is answered in real time: the frames wait
        // for it, never longer than the request's own timeout, so the stats show its real outcome.
        var requestWait = time is null ? TimeSpan.Zero : time.AttemptTimeout + TimeSpan.FromSeconds(1);

        // The simulation's own step after the first warm-up, later scene loads included (a load
        // that stalls is a stall the player sees): microseconds at 1 µs resolution up to 0.2 s.
        var steps = new TimingHistogram(1, 200_000);
        for (var i = 0; i < frames && !lifecycle.QuitRequested; i++)
        {
            if (time is not null)
            {
                host.WaitForPendingOperation(requestWait);
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step();
            var ticks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
            meter.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (i < meter.WarmUpFrames)
            {
                continue;
            }

            steps.Record(ticks * 1_000_000.0 / System.Diagnostics.Stopwatch.Frequency);
        }

        // Leaving the program mid-run keeps the run's takings, as leaving to the menu would, and its recording.
        scrGameManager.SaveTakingsOnExit(host.World);
        RunRecorder.FinishOnExit(host.World);

        log.Info($"Headless run finished: {host.FramesRun} frames, {host.World.ExceptionCount} exceptions");
        if (o.StatsPath is not null)
        {
            var stats = BaseStats(host.World, host.FramesRun, services.Seed, log);
            stats["allocatedBytesPerFrame"] = meter.SteadyBytesPerFrame;
            stats["allocatedBytesPerFrameWithLoads"] = meter.BytesPerFrameWithLoads;
            stats["steadyFrames"] = meter.SteadyFrames;
            stats["fps"] = o.Fps;
            startup.Collect(stats);
            stats["stepMicrosecondsP50"] = steps.Percentile(0.50);
            stats["stepMicrosecondsP99"] = steps.Percentile(0.99);
            stats["stepMicrosecondsMax"] = steps.Max;
            stats["replaysRecorded"] = replays.Recorded;
            if (!TryWriteStats(o.StatsPath, stats, log))
            {
                return 1;
            }
        }

        return 0;
    }

    private static int RunDesktop(AppOptions o, WorldServices services, GameConfig config, AppPaths paths, ILog log, ReplayFolder replays, IReplaySink sink, CrashReporter? crashes)
    {
        if (!DesktopHost.HasDisplay(out var why))
        {
            Console.Error.WriteLine(why);
            return DesktopHost.ExitNoDisplay;
        }

        // Songs are rendered only where a device can play them.
        GameMusic.RenderSamples = true;
        using var time = new HttpTimeSource(config.TimeUrl);
        var lifecycle = new DesktopLifecycle();
        var platform = new MenuPlatform(time, new DesktopLinkOpener(config.Links, log), lifecycle);
        // The songs' rendering waits for the first frame, so the start's cores draw the menu first.
        var world = new World(services.With(WindowFirstFrameWork()), GameScenes.Create(platform, sink));
        world.Time.TargetFrameRate = 60;
        BotDriver? bot = o.Bot is null ? null : new BotDriver(world, o.Bot == "idle", o.Bot == "keys");
        InputHook? beforeFrame = bot is null ? null : bot.Drive;
        if (FaultInjection.FromEnvironment() is { } fault)
        {
            beforeFrame = fault.Wrap(beforeFrame);
        }

        var startup = new StartupClock(world);
        beforeFrame = startup.Wrap(beforeFrame);

        if (crashes is not null)
        {
            crashes.WindowRun = true;
        }
        var host = new DesktopHost(world, WindowSetup.FromCommandLine(o, paths, log, world.Get<FeelSettings>()) with
        {
            ShouldExit = () => lifecycle.QuitRequested,
            ShouldMinimize = lifecycle.TakeMinimise,
            BeforeFrame = beforeFrame,
            Uncapped = o.Uncapped,

            // The first scene is built once the window is open, while the atlas is made.
            Prepare = () => world.LoadSceneNow(o.Scene),
        }, log);
        var rc = host.Run();

        // A first start closed at once still leaves its drawn atlas for the next.
        if (!AtlasCache.PendingSaves.Wait(AtlasSaveWait))
        {
            log.Warning($"The sprite atlas was still being saved after {AtlasSaveWait.TotalSeconds:0} s at exit; the next start draws it again.");
        }

        scrGameManager.SaveTakingsOnExit(world);
        RunRecorder.FinishOnExit(world);
        log.Info($"Window closed: {host.FramesRun} frames, {world.ExceptionCount} exceptions");
        if (o.StatsPath is not null)
        {
            var stats = BaseStats(world, host.FramesRun, services.Seed, log);
            stats["allocatedBytesPerFrame"] = host.AllocatedBytesPerFrame;
            stats["allocatedBytesPerFrameWithLoads"] = host.AllocatedBytesPerFrameWithLoads;
            stats["hostAllocatedBytesPerFrame"] = host.HostAllocatedBytesPerFrame;
            stats["frameMilliseconds"] = host.FrameMilliseconds;
            stats["simulationMilliseconds"] = host.SimulationMilliseconds;
            stats["drawMilliseconds"] = host.DrawMilliseconds;
            stats["bloomMilliseconds"] = host.BloomMilliseconds;
            stats["pointerPresses"] = host.PointerPresses;
            startup.Collect(stats);
            stats["frameMillisecondsP50"] = host.FrameMillisecondsP50;
            stats["frameMillisecondsP99"] = host.FrameMillisecondsP99;
            stats["frameMillisecondsMax"] = host.FrameMillisecondsMax;
            stats["framesOver33ms"] = host.FramesOver33Milliseconds;
            stats["framesOver17ms"] = host.FramesOver17Milliseconds;
            stats["longFrameCauses"] = host.LongFrameCauses();
            stats["replaysRecorded"] = replays.Recorded;
            if (!TryWriteStats(o.StatsPath, stats, log))
            {
                return 1;
            }
        }

        return rc;
    }

    internal static Dictionary<string, object> BaseStats(World world, int frames, int seed, ILog log)
    {
        var stats = new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["gameSeconds"] = (double)world.Time.Time,
            ["scene"] = world.ActiveSceneName,
            ["exceptions"] = world.ExceptionCount,
            ["errorLines"] = log.ErrorCount,
            ["seed"] = seed,
            // Kept means on disk: false while any write of this session has not reached it.
            ["progressKept"] = world.Store.Status.ProgressKept,
            ["storeWritesFailed"] = world.Store.WritesFailed,
            ["storeWriteMillisecondsMax"] = world.Store.WriteMillisecondsMax,
        };
        world.Get<MenuStats>().Collect(world, stats);
        PlayStats.Collect(world, stats);
        AudioStats.Collect(world, stats);
        PlayerServicesSetup.Collect(world, stats);
        world.Get<SessionStats>().Collect(stats);

        // The balances as the database holds them (after the run's takings were saved), whatever
        // scene the run ended in: read from the file, not from memory, so a failed write shows.
        stats["balances"] = new Dictionary<string, object>
        {
            ["gold"] = world.Store.ReadStoredInt(Keys.currentGold, 0),
            ["artifact"] = world.Store.ReadStoredInt(Keys.currentArtifact, 0),
            ["battery"] = world.Store.ReadStoredInt(Keys.currentBattery, 0),
        };
        return stats;
    }

    private static bool TryWriteStats(string path, Dictionary<string, object> stats, ILog log)
    {
        try
        {
            StatsWriter.Write(path, stats);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"coreguard: cannot write the stats file '{path}': {ex.Message}");
            log.Error($"Stats file could not be written: {ex.Message}");
            return false;
        }
    }
}
