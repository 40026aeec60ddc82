using System.Diagnostics;
using System.Globalization;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;

namespace Coreguard.Engine.Tests.Storage;

/// <summary>
/// A real full disk: the store lives on a small tmpfs that fills up while it is being written.
/// Mounting needs root; CI runs as root, and elsewhere the test says why it did not run.
/// </summary>
public class FullDiskTests
{
    [RootFact]
    public void A_disk_that_fills_during_play_loses_nothing_and_the_values_are_written_when_space_returns()
    {
        using var disk = new SmallTmpfs(2 * 1024 * 1024);
        var log = new CaptureLog();
        using var store = SqliteSettingsStore.Open(disk.Path, log);

        // A long session on a 2 MB disk: the write-ahead log must stay small, or it alone fills it.
        var wal = Path.Combine(disk.Path, "progress.db-wal");
        long walMax = 0;
        for (var i = 0; i < 3000; i++)
        {
            using (store.Batch())
            {
                store.SetInt("gold", i);
                store.SetString("note", i.ToString(CultureInfo.InvariantCulture) + new string('n', 300));
            }

            walMax = Math.Max(walMax, new FileInfo(wal).Length);
        }

        Assert.True(store.Status.ProgressKept, store.Status.Problem);
        Assert.Equal(0, store.WritesFailed);
        Assert.True(walMax <= 1024 * 1024, $"the write-ahead log grew to {walMax} bytes");

        // Now something else takes the rest of the disk, and the game goes on writing.
        var filler = Path.Combine(disk.Path, "filler");
        FillDisk(filler);
        for (var i = 0; i < 4; i++)
        {
            using (store.Batch())
            {
                store.SetInt("gold", 5000 + i);
                store.SetString("big" + i.ToString(CultureInfo.InvariantCulture), new string((char)('a' + i), 200_000));
            }
        }

        var status = store.Status;
        Assert.False(status.ProgressKept);
        Assert.Equal("the disk is full", status.Problem);
        Assert.Equal(5003, store.GetInt("gold", 0));
        Assert.NotEqual(5003, store.ReadStoredInt("gold", 0));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);

        // Space comes back: every value kept in memory reaches the disk without another write.
        File.Delete(filler);
        Assert.True(store.WaitForPendingWrites(TimeSpan.FromMinutes(1)), "the waiting values were never written");
        Assert.True(store.Status.ProgressKept);
        Assert.Equal(5003, store.ReadStoredInt("gold", 0));
        using (var reader = SqliteSettingsStore.Open(disk.Path, new CaptureLog(), new StoreOptions { RetryInBackground = false }))
        {
            for (var i = 0; i < 4; i++)
            {
                Assert.Equal(200_000, reader.GetString("big" + i.ToString(CultureInfo.InvariantCulture), "").Length);
            }
        }

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("work again", StringComparison.Ordinal));
    }

    private static void FillDisk(string path)
    {
        var chunk = new byte[4096];
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                stream.Write(chunk);
            }
        }
        catch (IOException)
        {
            // No space left: exactly what was wanted.
        }
    }

    /// <summary>A tmpfs of the given size on a fresh folder, unmounted and removed at dispose.</summary>
    private sealed class SmallTmpfs : IDisposable
    {
        public SmallTmpfs(long bytes)
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "coreguard-tmpfs-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
            var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", Path);
            Assert.True(code == 0, $"mount of a {bytes}-byte tmpfs failed as root: {output}");
        }

        public string Path { get; }

        public void Dispose()
        {
            Run("umount", "-l", Path);
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private static (int Code, string Output) Run(string file, params string[] arguments)
        {
            var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in arguments)
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
    }
}

/// <summary>A fact that needs root (to mount a tmpfs); skipped, with the reason, for anyone else.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "needs Linux to mount a small tmpfs";
        }
        else if (!Environment.IsPrivilegedProcess)
        {
            Skip = "needs root to mount a small tmpfs (CI runs as root)";
        }
    }
}
