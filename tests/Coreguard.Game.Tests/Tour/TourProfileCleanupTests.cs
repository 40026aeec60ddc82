/*
 * Checks which leftover tour profiles a program start deletes and how a running tour protects its
 * own. TourFolder builds a profile with or without the in-use marker and with a chosen age; a tour
 * counts as alive while its marker file is held open. The first test goes through a whole headless
 * start, the second calls TourRun directly. Both pass root as the temporary folder, so the cleanup
 * works there and not in the system's own.
 */
using Coreguard.Game.Menu;

namespace Coreguard.Game.Tests.Tour;

/// <summary>
/// A tour killed mid-way leaves its throwaway profile in the temporary folder; the next start
/// removes it, and only it. Each case has a temporary folder of its own: other cases start the
/// program beside it, and each start tidies the folder it is given.
/// </summary>
public sealed class TourProfileCleanupTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "coreguard-cleanup-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Lies under root, so it goes when root is deleted; the constructor only makes the path, not
    /// the folder.
    /// </summary>
    private readonly string profile;

    public TourProfileCleanupTests()
    {
        scrMenuManager.ResetStatics();
        profile = Path.Combine(root, "profile");
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private string TourFolder(bool marked, TimeSpan age)
    {
        var dir = Path.Combine(root, Coreguard.TourRun.ProfilePrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "progress.db"), "a tour's throwaway progress");
        if (marked)
        {
            File.WriteAllText(Path.Combine(dir, Coreguard.TourRun.InUseFile), "");
        }

        // Set last, because creating files in the folder moves its write time to now and would
        // undo the age.
        Directory.SetLastWriteTimeUtc(dir, DateTime.UtcNow - age);
        return dir;
    }

    [Fact]
    public void The_next_start_removes_killed_tours_profiles_and_keeps_a_running_ones()
    {
        // With a marker, the lock decides and not the age: the new but unheld folder goes, the
        // day-old held one stays. Without a marker the age decides: 3 hours is stale, 1 minute is
        // not.
        var killed = TourFolder(marked: true, TimeSpan.Zero);
        var running = TourFolder(marked: true, TimeSpan.FromDays(1));
        var oldUnmarked = TourFolder(marked: false, TimeSpan.FromHours(3));
        var freshUnmarked = TourFolder(marked: false, TimeSpan.FromMinutes(1));
        // Opened without sharing, as a live tour would hold it. It must stay open during the start
        // below, and it closes at the end of the method, before Dispose deletes root.
        using var held = new FileStream(Path.Combine(running, Coreguard.TourRun.InUseFile), FileMode.Open, FileAccess.ReadWrite, FileShare.None);

        var err = new StringWriter();
        var code = Coreguard.CommandLine.Run(
            new[] { "--headless", "--seconds", "0.5", "--profile", profile },
            o => Coreguard.App.Run(o with { TempRoot = root }, err),
            err,
            new StringWriter());

        Assert.Equal(0, code);
        Assert.False(Directory.Exists(killed));
        Assert.False(Directory.Exists(oldUnmarked));
        Assert.True(Directory.Exists(running));
        Assert.True(Directory.Exists(freshUnmarked));
    }

    [Fact]
    public void A_tour_holds_its_profile_while_it_runs_and_removes_it_after()
    {
        string? seen = null;
        var options = new Coreguard.AppOptions { TourDir = Path.Combine(profile, "pictures"), Profile = profile, TempRoot = root };
        var rc = Coreguard.TourRun.InThrowawayProfile(
            options,
            o =>
            {
                // The path is kept for the checks after the call, when the folder itself should be
                // gone.
                seen = o.Profile;

                // Another start while this tour runs must leave its folder alone.
                Coreguard.TourRun.CleanStaleProfiles(root, DateTime.UtcNow);
                Assert.True(Directory.Exists(o.Profile));
                return 0;
            },
            new StringWriter());

        Assert.Equal(0, rc);
        Assert.NotNull(seen);
        Assert.StartsWith(Coreguard.TourRun.ProfilePrefix, Path.GetFileName(seen));
        Assert.False(Directory.Exists(seen));
    }
}
