/*
 * Checks FolderProbe.WriteProblem, which gives null for a folder that can take a file and a reason
 * in words for one that cannot. Make sets up one Place inside a temporary folder and returns the
 * path to probe. The second test then opens the log and the settings store on the same path and
 * looks for that reason in their messages.
 */
using Coreguard.Engine.Files;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;
using Coreguard.Engine.Tests.Storage;

namespace Coreguard.Game.Tests.Logging;

public sealed class FolderProbeTests
{
    public enum Place
    {
        ExistingFolder,
        MissingNestedFolder,
        UnderAFile,
        ProbeNameTakenByAFolder,
        NameWithANul,
    }

    [Theory]
    [InlineData(Place.ExistingFolder, true)]
    [InlineData(Place.MissingNestedFolder, true)]
    [InlineData(Place.UnderAFile, false)]
    [InlineData(Place.ProbeNameTakenByAFolder, false)]
    [InlineData(Place.NameWithANul, false)]
    public void A_folder_is_writable_only_when_a_file_can_really_be_made_there(Place place, bool writable)
    {
        using var temp = new TempFolder();
        var folder = Make(temp, place);

        var problem = FolderProbe.WriteProblem(folder);

        if (writable)
        {
            Assert.Null(problem);
            Assert.True(Directory.Exists(folder));
            // The probe must create a missing folder, yet leave no test file behind.
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        else
        {
            Assert.False(string.IsNullOrWhiteSpace(problem));
        }
    }

    [Theory]
    [InlineData(Place.UnderAFile)]
    [InlineData(Place.ProbeNameTakenByAFolder)]
    public void The_log_and_the_settings_store_give_the_same_reason_for_the_same_folder(Place place)
    {
        using var temp = new TempFolder();
        var folder = Make(temp, place);
        var reason = FolderProbe.WriteProblem(folder);
        Assert.NotNull(reason);

        var stderr = new StringWriter();
        using (var log = SerilogLog.Create(folder, stderr))
        {
            Assert.False(log.WritesToFile);
        }

        var capture = new CaptureLog();
        using (var store = SqliteSettingsStore.Open(folder, capture))
        {
            // Neither opening throws: the log goes on without a file and the store without
            // persistence.
            Assert.False(store.IsPersistent);
        }

        // Both messages carry the reason in parentheses, word for word.
        Assert.Contains($"({reason})", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains(capture.Lines, line => line.Message.Contains($"({reason})", StringComparison.Ordinal));
    }

    private static string Make(TempFolder temp, Place place)
    {
        switch (place)
        {
            case Place.ExistingFolder:
                return temp.Path;
            case Place.MissingNestedFolder:
                return Path.Combine(temp.Path, "a", "b", "c");
            case Place.UnderAFile:
                // A plain file stands where a parent folder is needed, so the path below it cannot
                // be created.
                var blocker = temp.File("a-file");
                File.WriteAllText(blocker, "not a folder");
                return Path.Combine(blocker, "coreguard");
            case Place.ProbeNameTakenByAFolder:
                // Takes the very name the probe would use for its file. The probe runs in this
                // process, so the process id matches.
                Directory.CreateDirectory(temp.File($".write-test-{Environment.ProcessId}"));
                return temp.Path;
            default:
                // A NUL character is not allowed in a path on any platform.
                return Path.Combine(temp.Path, "bad\0name");
        }
    }
}
