using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Run;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard;

/// <summary>Wires the game to a host: opens the log and the store, builds the world, runs it, writes the stats.</summary>
public static class App
{
    /// <summary>Frames left out of the allocation figure while caches and pools warm up.</summary>
    public const int WarmUpFrames = 300;

    public static int Run(AppOptions o, TextWriter stderr)
    {
        var missing = NotAvailableYet(o);
        if (missing is not null)
        {
            stderr.WriteLine($"coreguard: {missing} is not available yet");
            return CommandLine.UsageError;
        }

        var paths = AppPaths.Resolve(o.Profile);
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
            var services = new WorldServices(log, store, new SeededRandom(seed), seed);
            log.Info($"Coreguard {Version} starting: scene {o.SceneName}, seed {seed}{(o.Headless ? ", headless" : "")}");
            PrepareDirectStart(o, store);
            return RunHeadless(o, services, log);
        }
        finally
        {
            // Dispose writes progress.db.bak: the backup is only ever taken of a cleanly closed store.
            sqlite?.Dispose();
        }
    }

    public static string Version =>
        typeof(App).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    private static string? NotAvailableYet(AppOptions o)
    {
        if (!o.Headless)
        {
            return "the game window (run with --headless --seconds N)";
        }

        if (o.TimeUrl is not null)
        {
            return "--time-url";
        }

        if (o.AdStandIn is not null)
        {
            return "--ad-stand-in";
        }

        if (o.BenchSprites is not null)
        {
            return "--bench-sprites";
        }

        return o.Windowed || o.Fullscreen || o.WindowWidth is not null ? "the window options" : null;
    }

    /// <summary>Starting in the play scene behaves as if the menu had started the run with the stored state.</summary>
    private static void PrepareDirectStart(AppOptions o, ISettingsStore store)
    {
        if (o.Scene != GameScenes.Play)
        {
            return;
        }

        Currencies.LoadMirrors(store);
        scrMenuManager.currentGameMode = o.Mode ?? GameModes.Story;
        scrMenuManager.droneSlotsIds = new[] { -1, -1, -1 };
    }

    private static int RunHeadless(AppOptions o, WorldServices services, ILog log)
    {
        var host = new HeadlessHost(GameScenes.Create(), services, o.Fps);
        host.World.Time.TargetFrameRate = o.Fps;
        if (o.Bot is not null)
        {
            var bot = new BotDriver(host.World, o.Bot == "idle");
            host.BeforeFrame = h =>
            {
                var input = h.InputState;
                bot.Drive(ref input);
                h.SetInput(input);
            };
        }

        host.LoadScene(o.Scene);

        var frames = (int)Math.Round((o.Seconds ?? 0f) * o.Fps);
        var warmUp = Math.Min(WarmUpFrames, frames / 2);
        host.Step(warmUp);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames - warmUp);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var measured = frames - warmUp;

        log.Info($"Headless run finished: {host.FramesRun} frames, {host.World.ExceptionCount} exceptions");
        if (o.StatsPath is not null)
        {
            var stats = BaseStats(host.World, host.FramesRun, log);
            stats["allocatedBytesPerFrame"] = measured > 0 ? (double)allocated / measured : 0d;
            stats["seed"] = services.Seed;
            stats["fps"] = o.Fps;
            stats["progressKept"] = services.Store.IsPersistent;
            if (!TryWriteStats(o.StatsPath, stats, log))
            {
                return 1;
            }
        }

        return 0;
    }

    internal static Dictionary<string, object> BaseStats(World world, int frames, ILog log)
    {
        var stats = new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["gameSeconds"] = (double)world.Time.Time,
            ["scene"] = world.ActiveSceneName,
            ["exceptions"] = world.ExceptionCount,
            ["errorLines"] = log.ErrorCount,
        };
        MenuStats.Collect(world, stats);
        PlayStats.Collect(world, stats);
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
