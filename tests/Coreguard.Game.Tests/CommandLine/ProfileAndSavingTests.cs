/*
 * Starts the whole program headless on a profile that the test itself is holding, in two ways.
 * With the ProfileLock taken, the new copy must refuse to run; with only the database locked for
 * writing, it must play on and report that its progress was not kept. Each test sets up the holder
 * first, calls Run, and then checks the exit code and what is on disk.
 */
using System.Text.Json;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Microsoft.Data.Sqlite;

namespace Coreguard.Game.Tests.CommandLine;

/// <summary>The program as started from the command line, on a profile another program holds.</summary>
public sealed class ProfileAndSavingTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "coreguard-profile-" + Guid.NewGuid().ToString("N"));

    public ProfileAndSavingTests()
    {
        scrMenuManager.ResetStatics();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed, and on
        // Windows an open file would stop the folder from being deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private static (int Code, string Err) Run(params string[] args)
    {
        var err = new StringWriter();
        var code = Coreguard.CommandLine.Run(args, o => App.Run(o, err), err, new StringWriter());
        return (code, err.ToString());
    }

    [Fact]
    public void A_second_copy_on_the_same_profile_says_so_and_exits_2_without_touching_it()
    {
        var profile = Path.Combine(dir, "P");
        Assert.True(ProfileLock.TryAcquire(profile, out var first));
        using (first)
        {
            var (code, err) = Run("--headless", "--scene", "menu", "--seconds", "2", "--profile", profile);
            Assert.Equal(2, code);
            Assert.Equal("Coreguard is already running with this profile" + Environment.NewLine, err);
            // The lock file is all there is, so the refused copy made no database.
            Assert.Equal(new[] { ProfileLock.FileName }, Array.ConvertAll(Directory.GetFileSystemEntries(profile), Path.GetFileName));
        }

        // Once the first copy has gone, the profile is free again.
        var (again, _) = Run("--headless", "--scene", "menu", "--seconds", "2", "--profile", profile);
        Assert.Equal(0, again);
        Assert.True(File.Exists(Path.Combine(profile, "progress.db")));
    }

    [Fact]
    public void A_run_whose_writes_cannot_reach_the_disk_reports_progress_not_kept_and_the_balances_on_disk()
    {
        var profile = Path.Combine(dir, "locked");
        // Closed before the lock is taken, so that the 500 gold is on disk and this connection
        // does not get in the way.
        using (var seed = SqliteSettingsStore.Open(profile, new CaptureLog()))
        {
            seed.SetInt("currentGold", 500);
            seed.SetInt("isTutorialPassed", 1);
        }

        var stats = Path.Combine(dir, "s.json");
        // Without pooling, disposing the connection really closes it, which rolls the open
        // transaction back and releases the lock.
        using (var locker = new SqliteConnection($"Data Source={Path.Combine(profile, "progress.db")};Pooling=False"))
        {
            locker.Open();
            using var command = locker.CreateCommand();
            // Takes SQLite's write lock at once, without changing anything. The game can still
            // read its 500 gold but cannot save.
            command.CommandText = "BEGIN IMMEDIATE";
            command.ExecuteNonQuery();

            var (code, _) = Run("--headless", "--scene", "play", "--mode", "arcade", "--bot", "--seed", "4", "--seconds", "40", "--stats", stats, "--profile", profile);
            // Failed saves do not fail the run: it ends with 0, and the stats carry the bad news.
            // They can be written because they lie outside the locked database.
            Assert.Equal(0, code);
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.False(root.GetProperty("progressKept").GetBoolean(), root.GetRawText());
        Assert.True(root.GetProperty("storeWritesFailed").GetInt32() >= 1, root.GetRawText());
        // Had the bot earned nothing, the 500 below would be right even if memory and disk were
        // confused.
        Assert.True(root.GetProperty("gold").GetInt32() > 0, "the bot earned nothing to save: " + root.GetRawText());

        // Not the memory's 500 + takings: the file still holds what it held.
        Assert.Equal(500, root.GetProperty("balances").GetProperty("gold").GetInt32());

        // A plain connection would have waited five seconds for each write; this one never waits long.
        Assert.True(root.GetProperty("storeWriteMillisecondsMax").GetDouble() < 1000, root.GetRawText());
    }
}
