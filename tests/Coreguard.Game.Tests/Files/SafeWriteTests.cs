/*
 * Plants symbolic links where a writer is about to put its file, runs the real writer, and checks
 * that the file behind the link keeps its text. Each case works in its own temporary folder, made
 * with a victim file by the constructor and deleted by Dispose. The theory works out which file
 * the named writer will produce, plants the link, calls Write and then inspects what stands at the
 * target. Two further tests cover a link to nowhere and a write that throws halfway.
 */
using Coreguard.Desktop;
using Coreguard.Engine.Files;
using Coreguard.Engine.Logging;
using Coreguard.Game.Audio;
using Coreguard.Game.Menu;

namespace Coreguard.Game.Tests.Files;

/// <summary>
/// Every file the program writes goes in beside its target and is renamed over it: a link someone
/// planted at the target or at any name the program might use on the way is never written through.
/// </summary>
public sealed class SafeWriteTests : IDisposable
{
    private const string Precious = "the user's own file\n";

    /// <summary>
    /// The GUID gives each instance a folder of its own, so cases running side by side never see
    /// each other's links or leftovers.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coreguard-safe-" + Guid.NewGuid().ToString("N"));
    private readonly string victim;

    public SafeWriteTests()
    {
        scrMenuManager.ResetStatics();
        Directory.CreateDirectory(folder);
        victim = Path.Combine(folder, "victim.txt");
        File.WriteAllText(victim, Precious);
    }

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<string, bool> Writers() => new()
    {
        // The writer, and whether the link sits at the target itself (else at the old fixed temporary name).
        { "stats", false },
        { "stats", true },
        { "config", false },
        { "config", true },
        { "window", false },
        { "window", true },
        { "audio", true },
        { "icons", true },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_planted_link_is_replaced_never_written_through(string writer, bool atTarget)
    {
        var outDir = Path.Combine(folder, "out");
        Directory.CreateDirectory(outDir);
        // Only the stats writer is told its path. The others choose the name themselves, so the
        // link must sit at exactly that name; for the icon and song exports the first file of the
        // batch is the one checked.
        var target = writer switch
        {
            "stats" => Path.Combine(outDir, "s.json"),
            "config" => Path.Combine(outDir, Coreguard.GameConfig.FileName),
            "window" => Path.Combine(outDir, WindowSettings.FileName),
            "icons" => Path.Combine(outDir, $"coreguard-{Coreguard.Game.Art.AppIcon.ThemeSizes[0]}.png"),
            _ => Path.Combine(outDir, Songs.All[0].Name + ".wav"),
        };
        var link = atTarget ? target : target + ".tmp";
        File.CreateSymbolicLink(link, victim);

        Write(writer, outDir, target);

        Assert.Equal(Precious, File.ReadAllText(victim));
        var info = new FileInfo(target);
        // FileInfo describes the link itself and not the file behind it, so a link still standing
        // at the target shows up here.
        Assert.Null(info.LinkTarget);
        Assert.True(info.Length > 0);
        // The planted link may stay if it is itself the .tmp name; any other .tmp file is a
        // leftover. With the link at the target, no .tmp file may remain.
        Assert.DoesNotContain(Directory.GetFiles(outDir, "*.tmp"), f => f != link);
    }

    [Fact]
    public void A_dangling_link_at_the_stats_path_is_replaced_and_nothing_is_made_where_it_points()
    {
        var target = Path.Combine(folder, "s.json");
        var farEnd = Path.Combine(folder, "made-through-the-link");
        // Nothing exists at the far end, so creating a file through the link would make it appear
        // there.
        File.CreateSymbolicLink(target, farEnd);

        Write("stats", folder, target);

        Assert.False(File.Exists(farEnd));
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.True(new FileInfo(target).Length > 0);
    }

    [Fact]
    public void A_write_that_cannot_finish_leaves_the_old_file_and_no_temporary_file()
    {
        var target = Path.Combine(folder, "s.json");
        File.WriteAllText(target, "old");
        Assert.ThrowsAny<Exception>(() => SafeFile.Write(target, s =>
        {
            // One byte goes out before the failure, so the write breaks off with output already
            // begun.
            s.WriteByte((byte)'n');
            throw new IOException("disk full");
        }));
        Assert.Equal("old", File.ReadAllText(target));
        // GetFiles promises no order, hence the sort. A forgotten temporary file would add a third
        // name.
        Assert.Equal(new[] { "s.json", "victim.txt" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    private void Write(string writer, string outDir, string target)
    {
        var log = new CaptureLog();
        switch (writer)
        {
            case "stats":
                var err = new StringWriter();
                var code = Coreguard.CommandLine.Run(
                    new[] { "--headless", "--seconds", "1", "--stats", target, "--profile", Path.Combine(folder, "P") },
                    o => Coreguard.App.Run(o, err),
                    err,
                    new StringWriter());
                Assert.Equal(0, code);
                break;
            case "config":
                // Flipping the value makes it a real change whatever the default is, and the using
                // block closes the settings before the caller inspects the file.
                using (var settings = DisplaySettingsFile.Open(outDir, null, log))
                {
                    settings.Feel.Bloom = !settings.Feel.Bloom;
                    settings.Feel.NotifyChanged();
                }

                break;
            case "window":
                Assert.True(new WindowSettings(1024, 768).Save(outDir, log));
                break;
            case "icons":
                Assert.NotEmpty(Coreguard.Game.Art.AppIcon.ExportThemeSizes(outDir));
                break;
            default:
                Assert.Equal(0, AudioExport.ExportAll(outDir, log));
                break;
        }
    }
}
