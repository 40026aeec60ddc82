using Coreguard.Desktop;
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Game.Platform;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;

namespace Coreguard;

/// <summary>
/// <c>--tour DIR</c>: the screenshot tour in the window. It always plays in a throwaway profile (a
/// temporary folder, deleted afterwards) holding a copy of the player's configuration file, so the
/// pictures show the player's display settings while no one's progress is touched; it saves a PNG of every
/// screen into DIR, prints one line of what it saved and missed, and exits 0, or 1 when a screen
/// was missed.
/// </summary>
public static class TourRun
{
    /// <summary>
    /// Runs <paramref name="run"/> with a fresh temporary profile and deletes it afterwards. The
    /// configuration file of the profile the options name (or of the user's own folders) is copied
    /// in; nothing is read back or written to that profile.
    /// </summary>
    public static int InThrowawayProfile(AppOptions o, Func<AppOptions, int> run, TextWriter stderr)
    {
        var dir = Path.Combine(o.TempRoot ?? Path.GetTempPath(), ProfilePrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);

        // Held while the tour runs; the system lets go of it however the process ends, which is
        // how a later start tells a killed tour's folder from a running one.
        var inUse = HoldInUse(dir, stderr);
        try
        {
            var config = Path.Combine(AppPaths.Resolve(o.Profile).Config, GameConfig.FileName);
            try
            {
                if (File.Exists(config))
                {
                    File.Copy(config, Path.Combine(AppPaths.Resolve(dir).Config, GameConfig.FileName));
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"coreguard: the settings in '{config}' could not be copied for the tour ({ex.Message}); it shows the default look.");
            }

            return run(o with { Profile = dir, InTourProfile = true });
        }
        finally
        {
            inUse?.Dispose();
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"coreguard: the tour's temporary profile '{dir}' could not be deleted: {ex.Message}");
            }
        }
    }

    /// <summary>The name every throwaway tour profile in the temporary folder starts with.</summary>
    public const string ProfilePrefix = "coreguard-tour-";

    /// <summary>The file a running tour holds locked inside its profile.</summary>
    public const string InUseFile = ".tour-in-use";

    /// <summary>A profile folder without the in-use file (made by an older version) counts as left behind after this long.</summary>
    public static readonly TimeSpan UnmarkedAge = TimeSpan.FromHours(1);

    /// <summary>
    /// Deletes the throwaway profiles that tours killed before they could clean up left in
    /// <paramref name="tempRoot"/>: those whose in-use file no running process holds, and unmarked
    /// ones older than <see cref="UnmarkedAge"/>. Returns how many went; never throws.
    /// </summary>
    public static int CleanStaleProfiles(string tempRoot, DateTime nowUtc)
    {
        var removed = 0;
        string[] dirs;
        try
        {
            dirs = Directory.GetDirectories(tempRoot, ProfilePrefix + "*");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }

        foreach (var dir in dirs)
        {
            try
            {
                if (!IsLeftBehind(dir, nowUtc))
                {
                    continue;
                }

                Directory.Delete(dir, recursive: true);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Someone else's, or going right now: left alone.
            }
        }

        return removed;
    }

    private static bool IsLeftBehind(string dir, DateTime nowUtc)
    {
        var marker = Path.Combine(dir, InUseFile);
        if (!File.Exists(marker))
        {
            return nowUtc - Directory.GetLastWriteTimeUtc(dir) > UnmarkedAge;
        }

        try
        {
            using (new FileStream(marker, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                return true;
            }
        }
        catch (IOException)
        {
            // Held: that tour is still running.
            return false;
        }
    }

    private static FileStream? HoldInUse(string dir, TextWriter stderr)
    {
        try
        {
            return new FileStream(Path.Combine(dir, InUseFile), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"coreguard: the tour's temporary profile '{dir}' could not be marked in use ({ex.Message}); if the tour is killed, it stays behind.");
            return null;
        }
    }

    public static int RunDesktop(AppOptions o, WorldServices services, GameOptions options, AppPaths paths, ILog log, TextWriter stdout)
    {
        if (!DesktopHost.HasDisplay(out var why))
        {
            Console.Error.WriteLine(why);
            return DesktopHost.ExitNoDisplay;
        }

        var outputDir = Path.GetFullPath(o.TourDir!);
        Directory.CreateDirectory(outputDir);
        var now = DateTime.UtcNow;
        var time = new TourTimeSource(now);
        var lifecycle = new DesktopLifecycle();
        var platform = new MenuPlatform(time, new RecordingLinkOpener(), lifecycle);

        // The advert step needs the stand-in's own panel, whatever the command line asked for.
        options.AdsPackage = static () => new SimulatedRewardedAds(SimulatedAdMode.Interactive);
        var world = new World(services, GameScenes.Create(platform));
        world.Time.TargetFrameRate = 60;
        var tour = new Tour(world, TourScript.Create(time), outputDir, log);
        TourScript.Prepare(world.Store, now);

        var started = System.Diagnostics.Stopwatch.StartNew();
        // The look as the player's settings make it (the copied configuration file).
        var host = new DesktopHost(world, WindowSetup.ForTour(o, paths, log, world.Get<Game.Feel.FeelSettings>()) with
        {
            ShouldExit = () => lifecycle.QuitRequested || tour.Done,
            BeforeFrame = tour.BeforeFrame,
            CaptureRequest = tour.AfterFrame,
        }, log);
        world.LoadSceneNow(GameScenes.Menu);
        var rc = host.Run();
        scrGameManager.SaveTakingsOnExit(world);

        // A picture asked for but not written (the host logs why) counts as missed too.
        var saved = 0;
        var missed = new List<string>(tour.Missed);
        foreach (var step in tour.Steps)
        {
            if (!step.Capture || tour.Missed.Contains(step.Name))
            {
                continue;
            }

            if (tour.Saved.Contains(step.Name) && File.Exists(Path.Combine(outputDir, tour.FileNameOf(step))))
            {
                saved++;
            }
            else
            {
                missed.Add(step.Name);
            }
        }

        var seconds = started.Elapsed.TotalSeconds;
        stdout.WriteLine(missed.Count == 0
            ? $"Tour: {saved} screens saved in {outputDir} ({seconds:0} s), none missed"
            : $"Tour: {saved} screens saved in {outputDir} ({seconds:0} s), {missed.Count} missed: {string.Join(", ", missed)}");
        log.Info($"Tour finished: {saved} saved, {missed.Count} missed, {host.FramesRun} frames, {world.ExceptionCount} exceptions");
        if (rc == DesktopHost.ExitNoDisplay || (rc != 0 && rc != DesktopHost.ExitScreenshotFailed))
        {
            return rc;
        }

        return missed.Count == 0 ? 0 : 1;
    }
}
