/*
 * Checks that a built atlas is saved to disk, read back identically on the next start, and rebuilt
 * when the saved file is damaged, foreign or cannot be written. Load plays the part of one program
 * start: it calls LoadOrBuild with a callback that counts builds and then waits for the save.
 * Tests call it repeatedly on one temporary folder and use the build count and log lines to tell a
 * read from a rebuild. The atlas comes from a shared fixture, so the costly drawing is not
 * repeated for each test.
 */
using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Tests.Storage;
using Coreguard.Game.Art;

namespace Coreguard.Game.Tests.Art;

/// <summary>The drawn atlas kept between starts: read back as drawn, drawn again when it cannot be trusted.</summary>
public sealed class AtlasCacheTests : IClassFixture<AtlasFixture>, IDisposable
{
    /// <summary>
    /// Shared by the tests of this class, so they must not modify its pages. The other fields are
    /// fresh for each test, because xUnit creates a new instance every time.
    /// </summary>
    private readonly AtlasFixture fixture;
    private readonly TempFolder temp = new();
    private readonly string key = AtlasCache.KeyFor(1f);
    /// <summary>
    /// How often the build callback ran. A load that leaves it unchanged was served from the file.
    /// </summary>
    private int builds;

    public AtlasCacheTests(AtlasFixture fixture) => this.fixture = fixture;

    public void Dispose() => temp.Dispose();

    private async Task<SpriteAtlas> Load(string folder, CaptureLog log)
    {
        var atlas = AtlasCache.LoadOrBuild(folder, 1f, key, log, () =>
        {
            builds++;
            return fixture.Atlas;
        }, out var saved);
        // The save finishes separately from the load, so waiting here guarantees that the file is
        // settled before the test examines it or starts again.
        await saved;
        return atlas;
    }

    private static int Warnings(CaptureLog log)
    {
        var n = 0;
        foreach (var line in log.Lines)
        {
            n += line.Level == LogLevel.Warning ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Compares by content, since an atlas read from disk is a different object. Page bytes, region
    /// values and the order of names must all match.
    /// </summary>
    private static void SameAtlas(SpriteAtlas expected, SpriteAtlas actual)
    {
        Assert.Equal(expected.Scale, actual.Scale);
        Assert.Equal(expected.Missing, actual.Missing);
        Assert.Equal(expected.Pages.Count, actual.Pages.Count);
        for (var i = 0; i < expected.Pages.Count; i++)
        {
            Assert.Equal(expected.Pages[i].Width, actual.Pages[i].Width);
            Assert.Equal(expected.Pages[i].Height, actual.Pages[i].Height);
            Assert.True(expected.Pages[i].Rgba.AsSpan().SequenceEqual(actual.Pages[i].Rgba), $"page {i}'s pixels differ");
        }

        Assert.Equal(new List<string>(expected.Names), new List<string>(actual.Names));
        foreach (var name in expected.Names)
        {
            expected.TryGet(name, out var want);
            Assert.True(actual.TryGet(name, out var got), name);
            Assert.Equal(want, got);
        }
    }

    /// <summary>
    /// The save is waited for through the shared PendingSaves and not through its own task, as code
    /// without that task would have to do. The time limit turns a stuck save into a failure instead
    /// of a hang.
    /// </summary>
    [Fact]
    public async Task A_window_closed_while_its_atlas_is_saved_can_wait_for_the_save_to_reach_the_disk()
    {
        var log = new CaptureLog();
        AtlasCache.LoadOrBuild(temp.Path, 1f, key, log, () => fixture.Atlas, out var saved);

        await AtlasCache.PendingSaves.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(saved.IsCompletedSuccessfully);
        Assert.True(AtlasCache.TryLoad(AtlasCache.FileFor(temp.Path, 1f), key, log, out var read, out var problem), problem);
        SameAtlas(fixture.Atlas, read);
    }

    [Fact]
    public async Task A_second_start_reads_the_same_pixels_and_regions_the_first_drew()
    {
        var first = new CaptureLog();
        await Load(temp.Path, first);
        Assert.Equal(1, builds);
        Assert.Equal(0, Warnings(first));
        Assert.True(File.Exists(AtlasCache.FileFor(temp.Path, 1f)));

        var second = new CaptureLog();
        var read = await Load(temp.Path, second);
        Assert.Equal(1, builds);
        Assert.Empty(second.Lines);
        // A different instance with equal content shows that the atlas came from the file and not
        // from the callback.
        Assert.NotSame(fixture.Atlas, read);
        SameAtlas(fixture.Atlas, read);

        // What it reads is as usable as what was drawn: an unknown name still warns once.
        read.Resolve("no-such-sprite");
        read.Resolve("no-such-sprite");
        Assert.Equal(1, Warnings(second));
    }

    public enum Damage
    {
        CutInTheKey,
        CutInTheTable,
        CutInThePixels,
        LastByteMissing,
        ByteFlippedInTheTable,
        ByteFlippedInThePixels,
        ByteFlippedInTheChecksum,
        ByteAddedAtTheEnd,
        NotAnAtlas,
        Empty,
        AnotherBuildsKey,
    }

    /// <summary>
    /// Each case starts from a valid saved file, alters its bytes and loads again. Whatever the
    /// damage, the result is one rebuild, one warning, no error and a good file for the following
    /// start.
    /// </summary>
    [Theory]
    [InlineData(Damage.CutInTheKey, "is cut short")]
    [InlineData(Damage.CutInTheTable, "is cut short")]
    [InlineData(Damage.CutInThePixels, "is cut short")]
    [InlineData(Damage.LastByteMissing, "is cut short")]
    [InlineData(Damage.ByteFlippedInTheTable, "")]
    [InlineData(Damage.ByteFlippedInThePixels, "does not match its checksum")]
    [InlineData(Damage.ByteFlippedInTheChecksum, "does not match its checksum")]
    [InlineData(Damage.ByteAddedAtTheEnd, "has bytes past its end")]
    [InlineData(Damage.NotAnAtlas, "is not an atlas cache")]
    [InlineData(Damage.Empty, "")]
    [InlineData(Damage.AnotherBuildsKey, "another build")]
    public async Task A_damaged_or_foreign_cache_is_drawn_again_with_one_warning_and_replaced(Damage damage, string says)
    {
        await Load(temp.Path, new CaptureLog());
        var path = AtlasCache.FileFor(temp.Path, 1f);
        var bytes = File.ReadAllBytes(path);

        // Where the parts begin: magic (8), key (its length byte or two, then the text), length (8), checksum (32).
        var keyBytes = System.Text.Encoding.UTF8.GetByteCount(key);
        // A length below 128 fits in one byte carrying seven bits, and a longer one takes two.
        // With a key of 100 bytes, keyEnd is 8 + 1 + 100 = 109 and the table starts at 109 + 8 +
        // 32 = 149.
        var keyEnd = 8 + (keyBytes < 128 ? 1 : 2) + keyBytes;
        var tableStart = keyEnd + 8 + 32;
        // The pixels close the file, so their start is found by counting back from the end,
        // without knowing the table's size.
        var pixelsStart = bytes.Length - PixelBytes(fixture.Atlas);
        switch (damage)
        {
            case Damage.CutInTheKey: bytes = bytes[..(keyEnd - 5)]; break;
            case Damage.CutInTheTable: bytes = bytes[..(tableStart + 40)]; break;
            case Damage.CutInThePixels: bytes = bytes[..(pixelsStart + 1000)]; break;
            case Damage.LastByteMissing: bytes = bytes[..^1]; break;
            case Damage.ByteFlippedInTheTable: bytes[tableStart + 30] ^= 0x10; break;
            case Damage.ByteFlippedInThePixels: bytes[pixelsStart + ((bytes.Length - pixelsStart) / 2)] ^= 0x01; break;
            // Skips the eight length bytes after the key, then goes five bytes into the checksum.
            // The pixels stay intact, yet the comparison must still fail.
            case Damage.ByteFlippedInTheChecksum: bytes[keyEnd + 8 + 5] ^= 0x80; break;
            case Damage.ByteAddedAtTheEnd: bytes = [.. bytes, 0]; break;
            case Damage.NotAnAtlas: bytes = "not an atlas at all, just some text"u8.ToArray(); break;
            case Damage.Empty: bytes = []; break;
            case Damage.AnotherBuildsKey:
                var other = new CaptureLog();
                // The path depends on folder and scale but not on the key, so this overwrites the
                // same file with a valid cache under another key. Reading it back lets the shared
                // write below put it in place unchanged.
                AtlasCache.LoadOrBuild(temp.Path, 1f, key + " and something else", other, () => fixture.Atlas, out var saved);
                await saved;
                bytes = File.ReadAllBytes(path);
                break;
        }

        File.WriteAllBytes(path, bytes);
        // Drops the build made while preparing the file, so only loads after the damage are
        // counted.
        builds = 0;
        var log = new CaptureLog();
        var atlas = await Load(temp.Path, log);

        Assert.Equal(1, builds);
        Assert.Equal(1, Warnings(log));
        Assert.True(log.Contains(LogLevel.Warning, says), string.Join('\n', log.Lines));
        Assert.Equal(0, log.ErrorCount);
        SameAtlas(fixture.Atlas, atlas);

        // The damaged file was replaced: the next start reads it quietly.
        var next = new CaptureLog();
        SameAtlas(fixture.Atlas, await Load(temp.Path, next));
        Assert.Equal(1, builds);
        Assert.Empty(next.Lines);
    }

    /// <summary>
    /// An unwritable cache must cost only the saving: the caller still gets the built atlas and a
    /// single warning.
    /// </summary>
    [Theory]
    [InlineData("a file where the folder should be")]
    [InlineData("a folder where the file should be")]
    public async Task A_cache_that_cannot_be_written_just_draws_the_atlas_with_one_warning(string obstacle)
    {
        var folder = Path.Combine(temp.Path, "cache");
        if (obstacle == "a file where the folder should be")
        {
            File.WriteAllText(folder, "in the way");
        }
        else
        {
            // Creates the parent folder as well, so the folder is usable and only the file's own
            // path is blocked.
            Directory.CreateDirectory(AtlasCache.FileFor(folder, 1f));
        }

        // Nothing was saved by the first start, so the second has to build again; the running
        // build count therefore equals the start number.
        for (var start = 1; start <= 2; start++)
        {
            var log = new CaptureLog();
            var atlas = await Load(folder, log);
            Assert.Same(fixture.Atlas, atlas);
            Assert.Equal(start, builds);
            Assert.Single(log.Lines);
            Assert.True(log.Contains(LogLevel.Warning, "could not"), log.Lines[0].Message);
            Assert.Equal(0, log.ErrorCount);
        }
    }

    /// <summary>
    /// The leftover follows the temporary-file pattern of a dot, the cache file name, a hex part
    /// and .tmp. Loading must remove it but leave unrelated files, so exactly two remain: keep.txt
    /// and the new cache.
    /// </summary>
    [Fact]
    public async Task A_save_cut_off_by_the_end_of_a_start_leaves_nothing_behind_at_the_next()
    {
        var leftover = Path.Combine(temp.Path, "." + Path.GetFileName(AtlasCache.FileFor(temp.Path, 1f)) + ".0123456789abcdef.tmp");
        File.WriteAllText(leftover, "half an atlas");
        var other = Path.Combine(temp.Path, "keep.txt");
        File.WriteAllText(other, "not ours");

        await Load(temp.Path, new CaptureLog());

        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(other));
        Assert.Equal(2, Directory.GetFiles(temp.Path).Length);
    }

    /// <summary>
    /// Separate files let caches for different scales exist side by side, and the key has to be
    /// repeatable or no later start could match it.
    /// </summary>
    [Fact]
    public void Each_art_scale_has_its_own_file_and_key()
    {
        Assert.NotEqual(AtlasCache.FileFor(temp.Path, 1f), AtlasCache.FileFor(temp.Path, 2f));
        Assert.NotEqual(AtlasCache.KeyFor(1f), AtlasCache.KeyFor(2f));
        Assert.Equal(AtlasCache.KeyFor(1f), AtlasCache.KeyFor(1f));
    }

    /// <summary>
    /// Total pixel bytes over the pages, which is the length of the file's last section.
    /// </summary>
    private static int PixelBytes(SpriteAtlas atlas)
    {
        var n = 0;
        foreach (var page in atlas.Pages)
        {
            n += page.Rgba.Length;
        }

        return n;
    }
}
