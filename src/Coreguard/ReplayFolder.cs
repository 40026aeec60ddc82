using System.Diagnostics;
using System.Globalization;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;
using Coreguard.Game.Platform;
using Coreguard.Game.Replays;

namespace Coreguard;

/// <summary>
/// The data folder's <c>replays/</c>: every finished run is written there as
/// <c>run-YYYYMMDD-HHMMSS-fff-MODE.cgr</c> (its start time in UTC) and placed on its mode's top
/// ten when it makes it; the last <see cref="KeepLast"/> runs and every run a top-ten row names
/// are kept, older ones pruned. "Save replay" copies a run into <c>replays/saved/</c>, which is
/// never pruned. A file that does not read as a replay is skipped (and never deleted) with one
/// warning. A failed write is logged and the game goes on.
/// </summary>
public sealed class ReplayFolder : IReplaySink, IReplayLibrary
{
    public const int KeepLast = 20;
    public const string Extension = ".cgr";

    private readonly ISettingsStore store;
    private readonly ILog log;
    private readonly Func<string, bool>? openViewer;
    private readonly string? profile;
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    // Start times of runs already read or written, by file name: pruning after each run needs only
    // these, and decoding every kept run again after each one grew with the folder.
    private readonly Dictionary<string, (long Length, DateTime Written, long StartedAt)> starts = new(StringComparer.Ordinal);

    /// <param name="openViewer">Shows a replay file in a window of its own; by default a second copy of this program with <c>--replay</c>.</param>
    /// <param name="profile">The <c>--profile</c> the viewer gets too, so it reads the same display settings.</param>
    public ReplayFolder(string dataFolder, ISettingsStore store, ILog log, Func<string, bool>? openViewer = null, string? profile = null)
    {
        this.profile = profile;
        Folder = Path.Combine(dataFolder, "replays");
        SavedFolder = Path.Combine(Folder, "saved");
        this.store = store;
        this.log = log;
        this.openViewer = openViewer;
    }

    public string Folder { get; }

    public string SavedFolder { get; }

    /// <summary>Runs written this process (the stats' <c>replaysRecorded</c>).</summary>
    public int Recorded { get; private set; }

    public long NowUnixMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public string? Save(Replay replay)
    {
        var name = Write(Folder, replay);
        if (name is null)
        {
            return null;
        }

        Recorded++;
        Remember(Path.Combine(Folder, name), replay.StartedAtUnixMs);
        Prune(name);
        return name;
    }

    public string? Keep(Replay replay)
    {
        var name = Write(SavedFolder, replay);
        if (name is not null)
        {
            log.Info($"Replay saved: {Path.Combine(SavedFolder, name)}");
        }

        return name;
    }

    public void Watch(Replay replay)
    {
        var name = Write(SavedFolder, replay);
        if (name is not null)
        {
            Open(Path.Combine(SavedFolder, name));
        }
    }

    public bool Watch(string fileName)
    {
        if (fileName.Length == 0 || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return false;
        }

        var path = Path.Combine(Folder, fileName);
        if (!File.Exists(path))
        {
            path = Path.Combine(SavedFolder, fileName);
        }

        if (Read(path) is null)
        {
            return false;
        }

        return Open(path);
    }

    /// <summary>The replays of the folder that read soundly, newest first (damaged ones are skipped with a warning).</summary>
    public List<(string Name, Replay Replay)> List()
    {
        var found = new List<(string Name, Replay Replay)>();
        if (!Directory.Exists(Folder))
        {
            return found;
        }

        foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            var replay = Read(path);
            if (replay is not null)
            {
                found.Add((Path.GetFileName(path), replay));
            }
        }

        found.Sort((a, b) =>
        {
            var byTime = b.Replay.StartedAtUnixMs.CompareTo(a.Replay.StartedAtUnixMs);
            return byTime != 0 ? byTime : string.CompareOrdinal(b.Name, a.Name);
        });
        return found;
    }

    /// <summary>Deletes every run past the newest <see cref="KeepLast"/> that no top-ten row names (nor <paramref name="also"/>).</summary>
    public void Prune(string? also = null)
    {
        var keep = LocalRunBoards.ReferencedReplays(store);
        if (also is not null)
        {
            keep.Add(also);
        }

        var runs = RunsNewestFirst();
        for (var i = KeepLast; i < runs.Count; i++)
        {
            if (keep.Contains(runs[i].Name))
            {
                continue;
            }

            try
            {
                File.Delete(Path.Combine(Folder, runs[i].Name));
                starts.Remove(runs[i].Name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Replay {runs[i].Name} could not be pruned: {ex.Message}");
            }
        }
    }

    /// <summary>Replay files decoded by this folder (a decode reads and checks a whole run).</summary>
    internal int Decodes { get; private set; }

    // The names and start times of every readable run, in the order <see cref="List"/> gives.
    private List<(string Name, long StartedAt)> RunsNewestFirst()
    {
        var found = new List<(string Name, long StartedAt)>();
        if (!Directory.Exists(Folder))
        {
            return found;
        }

        foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            var name = Path.GetFileName(path);
            long length;
            DateTime written;
            try
            {
                var info = new FileInfo(path);
                length = info.Length;
                written = info.LastWriteTimeUtc;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Warn(path, $"Replay {name} could not be read and was skipped: {ex.Message}");
                continue;
            }

            if (starts.TryGetValue(name, out var known) && known.Length == length && known.Written == written)
            {
                found.Add((name, known.StartedAt));
                continue;
            }

            var replay = Read(path);
            if (replay is not null)
            {
                starts[name] = (length, written, replay.StartedAtUnixMs);
                found.Add((name, replay.StartedAtUnixMs));
            }
        }

        found.Sort((a, b) =>
        {
            var byTime = b.StartedAt.CompareTo(a.StartedAt);
            return byTime != 0 ? byTime : string.CompareOrdinal(b.Name, a.Name);
        });
        return found;
    }

    private void Remember(string path, long startedAt)
    {
        try
        {
            var info = new FileInfo(path);
            starts[info.Name] = (info.Length, info.LastWriteTimeUtc, startedAt);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not remembered: the next prune reads the file as it would any other.
        }
    }

    private Replay? Read(string path)
    {
        Decodes++;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn(path, $"Replay {Path.GetFileName(path)} could not be read and was skipped: {ex.Message}");
            return null;
        }

        if (!Replay.TryFromBytes(bytes, out var replay, out var error))
        {
            Warn(path, $"Replay {Path.GetFileName(path)} is damaged and was skipped: {error!.Message}");
            return null;
        }

        return replay;
    }

    private void Warn(string path, string message)
    {
        if (warned.Add(Path.GetFullPath(path)))
        {
            log.Warning(message);
        }
    }

    private string? Write(string folder, Replay replay)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var started = DateTimeOffset.FromUnixTimeMilliseconds(replay.StartedAtUnixMs).UtcDateTime;
            var stem = "run-" + started.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + ReplayVerification.ModeName(replay.Start.Mode);
            var name = stem + Extension;
            for (var n = 2; File.Exists(Path.Combine(folder, name)); n++)
            {
                name = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension;
            }

            // Written aside under a random name and renamed into place, as every file the program
            // writes: a crash never leaves half a replay, and a link planted there is not followed.
            Coreguard.Engine.Files.SafeFile.WriteAllBytes(Path.Combine(folder, name), replay.ToBytes());
            return name;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Replay could not be written to {folder}: {ex.Message}");
            return null;
        }
    }

    private bool Open(string path)
    {
        if (openViewer is not null)
        {
            return openViewer(path);
        }

        try
        {
            var exe = Environment.ProcessPath;
            if (exe is null)
            {
                return false;
            }

            var start = new ProcessStartInfo(exe) { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            {
                // Started as "dotnet coreguard.dll": the first argument names the program's own file.
                start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
            }

            start.ArgumentList.Add("--replay");
            start.ArgumentList.Add(path);
            if (profile is not null)
            {
                start.ArgumentList.Add("--profile");
                start.ArgumentList.Add(profile);
            }

            using var _ = Process.Start(start);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            log.Warning($"The replay viewer could not be opened: {ex.Message}");
            return false;
        }
    }
}
