/*
 * Runs a recorded replay in one of three ways and turns the outcome into a process exit code. Each
 * command first loads the whole file through TryRead. Verify passes the raw bytes to
 * ReplayVerifier, while Headless decodes them and steps a ReplayPlayback itself, which leaves it
 * the finished world for the stats. Window hands the decoded replay to a ReplayViewer that
 * DesktopHost drives frame by frame. Verify and Headless print a JSON line on stdout even when the
 * file is unusable, with the plain-text error on stderr; Window prints no JSON.
 */
using Coreguard.Desktop;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Audio;
using Coreguard.Game.Replays;

namespace Coreguard;

/// <summary>
/// <c>--verify FILE</c> (one JSON line; exit 0 verified, 1 diverged, 2 not a replay),
/// <c>--replay FILE --headless</c> (the same re-simulation on this thread, with <c>--stats</c>) and
/// <c>--replay FILE</c> in the window. None of them opens the progress store: a replay plays
/// from the state it recorded.
/// </summary>
public static class ReplayCommands
{
    public static int Verify(string path, TextWriter stdout, TextWriter stderr)
    {
        if (!TryRead(path, stderr, out var bytes, out var unreadable))
        {
            stdout.WriteLine(unreadable!.ToJson());
            return unreadable.ExitCode;
        }

        var result = ReplayVerifier.Verify(bytes);
        // A divergence gets no stderr line here; it shows only in the JSON and the exit code.
        if (result.Verdict == ReplayVerdict.NotAReplay)
        {
            stderr.WriteLine($"coreguard: {path}: {result.Message}");
        }

        stdout.WriteLine(result.ToJson());
        return result.ExitCode;
    }

    /// <summary>Re-simulates on this thread as fast as the machine allows; prints the verification line.</summary>
    public static int Headless(AppOptions o, ILog log, TextWriter stdout, TextWriter stderr)
    {
        if (!TryRead(o.ReplayPath!, stderr, out var bytes, out var unreadable))
        {
            stdout.WriteLine(unreadable!.ToJson());
            return unreadable.ExitCode;
        }

        if (!Replay.TryFromBytes(bytes, out var replay, out var error))
        {
            stderr.WriteLine($"coreguard: {o.ReplayPath}: {error!.Message}");
            stdout.WriteLine(new ReplayVerification { Verdict = ReplayVerdict.NotAReplay, Message = error.Message, FormatError = error.Error }.ToJson());
            return (int)ReplayVerdict.NotAReplay;
        }

        // A headless replay shows nothing: its world skips the looks-only work.
        var playback = ReplayPlayback.Start(replay!, log, picture: WorldPicture.Undrawn());
        // The body is empty because Step does the work; score, result and divergence are read only
        // after it returns false.
        while (playback.Step())
        {
        }

        // A negative frame means no divergence: -1 gives Verified, while 0 already gives Diverged.
        var diverged = playback.DivergedAtFrame;
        var result = new ReplayVerification
        {
            Verdict = diverged < 0 ? ReplayVerdict.Verified : ReplayVerdict.Diverged,
            DivergedAtFrame = diverged,
            FinalScore = playback.Score,
            RecordedScore = replay!.FinalScore,
            RunResult = playback.Result,
            Mode = replay.Start.Mode,
            Seed = replay.Start.Seed,
            GameVersion = replay.GameVersion,
            BuildId = replay.BuildId,
            SameBuild = replay.BuildId == ReplayBuild.BuildId,
            Frames = replay.FrameCount,
            RunSeconds = replay.RunSeconds,
            Message = playback.Divergence,
        };
        log.Info($"Replay re-simulated: {playback.Frame} frames, {(result.Verified ? "verified" : playback.Divergence)}");
        stdout.WriteLine(result.ToJson());
        if (o.StatsPath is not null)
        {
            // The stats describe the world as the last step left it, so this must follow the loop.
            // Nothing is recorded here, hence the fixed 0 for replaysRecorded.
            var stats = App.BaseStats(playback.World, playback.Frame, replay.Start.Seed, log);
            stats["replayVerified"] = result.Verified;
            stats["replaysRecorded"] = 0;
            StatsWriter.Write(o.StatsPath, stats);
        }

        return result.ExitCode;
    }

    /// <summary>Plays the replay in the window until it is closed (or <c>--seconds</c> ran).</summary>
    public static int Window(AppOptions o, DisplaySettingsFile display, AppPaths paths, ILog log, TextWriter stderr)
    {
        // The JSON result is discarded, as TryRead has already put the reason on stderr.
        if (!TryRead(o.ReplayPath!, stderr, out var bytes, out _))
        {
            return (int)ReplayVerdict.NotAReplay;
        }

        if (!Replay.TryFromBytes(bytes, out var replay, out var error))
        {
            stderr.WriteLine($"coreguard: {o.ReplayPath}: {error!.Message}");
            return (int)ReplayVerdict.NotAReplay;
        }

        // Checked after decoding, so a bad file returns NotAReplay even on a machine without a
        // display.
        if (!DesktopHost.HasDisplay(out var why))
        {
            stderr.WriteLine(why);
            return DesktopHost.ExitNoDisplay;
        }

        GameMusic.RenderSamples = true;
        var viewer = new ReplayViewer(replay!, log, looks: display.Feel);
        // The host shows the viewer's world, but each frame goes through viewer.Drive, and the
        // viewer can also ask for the window to close.
        var host = new DesktopHost(viewer.World, WindowSetup.FromCommandLine(o, paths, log, display.Feel) with
        {
            ShouldExit = () => viewer.CloseRequested,
            DriveFrame = (dt, input) => viewer.Drive(dt, input),
            Title = "Coreguard - Replay",
        }, log);
        // The exit code is the host's; a divergence is not looked up here.
        var rc = host.Run();
        log.Info($"Replay window closed after {viewer.Playback.Frame} of {replay!.FrameCount} frames");
        return rc;
    }

    /// <summary>
    /// On success unreadable is null; on failure it is set and bytes is empty, which is why callers
    /// may use it with "!". Other exception types pass through to the caller.
    /// </summary>
    private static bool TryRead(string path, TextWriter stderr, out byte[] bytes, out ReplayVerification? unreadable)
    {
        try
        {
            bytes = File.ReadAllBytes(path);
            unreadable = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var message = $"The replay file could not be read: {ex.Message}";
            stderr.WriteLine($"coreguard: {path}: {message}");
            bytes = Array.Empty<byte>();
            unreadable = new ReplayVerification { Verdict = ReplayVerdict.NotAReplay, Message = message, FormatError = ReplayFormatError.NotAReplay };
            return false;
        }
    }
}
