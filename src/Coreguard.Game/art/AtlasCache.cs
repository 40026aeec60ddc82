using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Coreguard.Engine.Files;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Replays;
using SkiaSharp;

namespace Coreguard.Game.Art;

/// <summary>
/// The drawn atlas kept on disk between starts, so a start with an unchanged build reads the pages
/// instead of drawing every sprite again. One file per art scale in the cache folder. Its key names
/// everything the pixels depend on (game version, the builds of the art, the engine and the drawing
/// library, the runtime and the processor, the scale); a SHA-256 over the contents catches a file
/// cut short or changed on disk. A file that is missing is built and written; one that is damaged or
/// made by another build is built again and replaced, with one warning; a cache folder that cannot
/// be written costs one warning and the atlas is simply built. Never throws for a bad file.
/// </summary>
public static class AtlasCache
{
    private static readonly byte[] Magic = "CGATLAS1"u8.ToArray();

    private static readonly object SaveGate = new();
    private static Task pending = Task.CompletedTask;

    // A region name or a key longer than this is damage, not data.
    private const int MaxText = 4096;

    /// <summary>Everything the atlas's pixels at <paramref name="scale"/> depend on besides the art's own code.</summary>
    public static string KeyFor(float scale) => string.Join(
        '|',
        "version " + ReplayBuild.GameVersion,
        "art " + ReplayBuild.BuildId,
        "engine " + typeof(SpriteAtlas).Assembly.ManifestModule.ModuleVersionId.ToString("N"),
        "skia " + typeof(SKCanvas).Assembly.ManifestModule.ModuleVersionId.ToString("N") + " " + SkiaSharpVersion.Native,
        "runtime " + RuntimeInformation.FrameworkDescription + " " + RuntimeInformation.ProcessArchitecture,
        "scale " + BitConverter.SingleToInt32Bits(scale).ToString("x8", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The cache file for one art scale in <paramref name="folder"/>.</summary>
    public static string FileFor(string folder, float scale) =>
        Path.Combine(folder, "atlas-" + BitConverter.SingleToInt32Bits(scale).ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + ".bin");

    /// <summary>The game's atlas at <paramref name="scale"/>: read from <paramref name="folder"/>, else drawn and saved there.</summary>
    public static SpriteAtlas LoadOrBuild(string folder, float scale, ILog log) =>
        LoadOrBuild(folder, scale, KeyFor(scale), log, () => SpriteArt.BuildAll(log, scale), out _);

    /// <summary>
    /// The atlas stored under <paramref name="key"/> in <paramref name="folder"/>, or what
    /// <paramref name="build"/> makes when there is none that can be trusted. A drawn atlas is
    /// saved for the next start on a worker (<paramref name="saved"/>), so the first start does not
    /// wait for the disk; the pages must not change while it runs.
    /// </summary>
    public static SpriteAtlas LoadOrBuild(string folder, float scale, string key, ILog log, Func<SpriteAtlas> build, out Task saved)
    {
        var path = FileFor(folder, scale);
        if (TryLoad(path, key, log, out var cached, out var problem))
        {
            saved = Task.CompletedTask;
            return cached;
        }

        if (problem is not null)
        {
            log.Warning($"The sprite atlas cache {path} {problem}; drawing the sprites again.");
        }

        var atlas = build();

        // The pages' arrays are taken now: a host may release the pages' pixels once uploaded,
        // while the save still runs.
        var pixels = PixelsOf(atlas);
        saved = Task.Run(() => Save(path, key, atlas, pixels, log));
        lock (SaveGate)
        {
            pending = pending.IsCompleted ? saved : Task.WhenAll(pending, saved);
        }

        return atlas;
    }

    /// <summary>
    /// The atlas saves still running (done when there are none). A game closed soon after its
    /// first start waits for it, or the worker's save would end with the process.
    /// </summary>
    public static Task PendingSaves
    {
        get
        {
            lock (SaveGate)
            {
                return pending;
            }
        }
    }

    private static byte[][] PixelsOf(SpriteAtlas atlas)
    {
        var pixels = new byte[atlas.Pages.Count][];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = atlas.Pages[i].Rgba;
        }

        return pixels;
    }

    private static void Save(string path, string key, SpriteAtlas atlas, byte[][] pixels, ILog log)
    {
        try
        {
            RemoveLeftovers(path);
            SafeFile.Write(path, s => Write(s, key, atlas, pixels));
            log.Info($"Sprite atlas saved to {path} for the next start.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warning($"The sprite atlas could not be saved to {path} ({ex.Message}); it is drawn at each start.");
        }
    }

    // A start that ended while its save was running leaves the save's temporary file; only one
    // game runs on a profile at a time, so any found now is nobody's.
    private static void RemoveLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        foreach (var stale in Directory.EnumerateFiles(folder, "." + Path.GetFileName(path) + ".*.tmp"))
        {
            File.Delete(stale);
        }
    }

    /// <summary>Writes the atlas with its key and checksum.</summary>
    public static void Write(Stream stream, string key, SpriteAtlas atlas) => Write(stream, key, atlas, PixelsOf(atlas));

    private static void Write(Stream stream, string key, SpriteAtlas atlas, byte[][] pixels)
    {
        for (var i = 0; i < pixels.Length; i++)
        {
            if (pixels[i].Length != atlas.Pages[i].Width * atlas.Pages[i].Height * 4)
            {
                throw new ArgumentException("An atlas page's pixels were released before it was saved.", nameof(atlas));
            }
        }

        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(atlas.Scale);
            w.Write(atlas.Pages.Count);
            foreach (var page in atlas.Pages)
            {
                w.Write(page.Width);
                w.Write(page.Height);
            }

            WriteRegion(w, atlas.Missing);
            w.Write(atlas.Count);
            foreach (var name in atlas.Names)
            {
                atlas.TryGet(name, out var region);
                w.Write(name);
                WriteRegion(w, region);
            }
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var head = body.GetBuffer().AsSpan(0, (int)body.Length);
        hash.AppendData(head);
        long length = head.Length;
        foreach (var page in pixels)
        {
            hash.AppendData(page);
            length += page.Length;
        }

        using var header = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        header.Write(Magic);
        header.Write(key);
        header.Write(length);
        header.Write(hash.GetHashAndReset());
        header.Write(head);
        foreach (var page in pixels)
        {
            header.Write(page);
        }
    }

    /// <summary>
    /// Reads the atlas at <paramref name="path"/> if it is whole and was written under
    /// <paramref name="key"/>. False with <paramref name="problem"/> null when there is no file, with
    /// a short description when there is one that cannot be used.
    /// </summary>
    public static bool TryLoad(string path, string key, ILog log, out SpriteAtlas atlas, out string? problem)
    {
        atlas = null!;
        problem = null;
        FileStream file;
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "could not be opened (" + ex.Message + ")";
            return false;
        }

        using (file)
        {
            try
            {
                return Read(file, key, log, out atlas, out problem);
            }
            catch (EndOfStreamException)
            {
                problem = "is cut short";
                return false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentException or OverflowException or DecoderFallbackException)
            {
                problem = "could not be read (" + ex.Message + ")";
                return false;
            }
        }
    }

    private static bool Read(FileStream file, string key, ILog log, out SpriteAtlas atlas, out string? problem)
    {
        atlas = null!;
        using var r = new BinaryReader(file, Encoding.UTF8, leaveOpen: true);
        if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
        {
            problem = "is not an atlas cache";
            return false;
        }

        var storedKey = ReadText(r);
        if (!string.Equals(storedKey, key, StringComparison.Ordinal))
        {
            problem = "was made by another build or for another art scale";
            return false;
        }

        var length = r.ReadInt64();
        var expected = r.ReadBytes(32);
        if (expected.Length != 32)
        {
            throw new EndOfStreamException();
        }

        var start = file.Position;
        if (length < 0 || length != file.Length - start)
        {
            problem = length > file.Length - start ? "is cut short" : "has bytes past its end";
            return false;
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var scale = r.ReadSingle();
        var pageCount = r.ReadInt32();
        if (pageCount < 1 || pageCount > 64 || !float.IsFinite(scale) || scale <= 0f)
        {
            problem = "holds impossible sizes";
            return false;
        }

        var sizes = new (int Width, int Height)[pageCount];
        long pixels = 0;
        for (var i = 0; i < pageCount; i++)
        {
            var w = r.ReadInt32();
            var h = r.ReadInt32();
            if (w < 1 || h < 1 || w > AtlasBuilder.MaxPageSizeLimit || h > AtlasBuilder.MaxPageSizeLimit)
            {
                problem = "holds impossible sizes";
                return false;
            }

            sizes[i] = (w, h);
            pixels += (long)w * h * 4;
        }

        var missing = ReadRegion(r);
        var count = r.ReadInt32();
        if (count < 0 || count > 1 << 20)
        {
            problem = "holds impossible sizes";
            return false;
        }

        var regions = new Dictionary<string, AtlasRegion>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = ReadText(r);
            regions[name] = ReadRegion(r);
        }

        var headLength = file.Position - start;
        if (headLength + pixels != length)
        {
            problem = "holds impossible sizes";
            return false;
        }

        // The header again, for the checksum: it was read through the reader's own buffer.
        file.Position = start;
        var head = new byte[headLength];
        file.ReadExactly(head);
        hash.AppendData(head);

        var pages = new AtlasPage[pageCount];
        for (var i = 0; i < pageCount; i++)
        {
            var rgba = new byte[sizes[i].Width * sizes[i].Height * 4];
            file.ReadExactly(rgba);
            hash.AppendData(rgba);
            pages[i] = new AtlasPage(sizes[i].Width, sizes[i].Height, rgba);
        }

        if (!CryptographicOperations.FixedTimeEquals(hash.GetHashAndReset(), expected))
        {
            problem = "does not match its checksum";
            return false;
        }

        if (!Fits(missing, sizes))
        {
            problem = "holds a region outside its pages";
            return false;
        }

        foreach (var region in regions.Values)
        {
            if (!Fits(region, sizes))
            {
                problem = "holds a region outside its pages";
                return false;
            }
        }

        problem = null;
        atlas = new SpriteAtlas(pages, regions, missing, scale, log);
        return true;
    }

    private static bool Fits(AtlasRegion r, (int Width, int Height)[] pages) =>
        r.Page >= 0 && r.Page < pages.Length && r.X >= 0 && r.Y >= 0 && r.Width >= 0 && r.Height >= 0
        && r.Right <= pages[r.Page].Width && r.Bottom <= pages[r.Page].Height
        && float.IsFinite(r.PixelsPerUnit) && r.PixelsPerUnit > 0f;

    private static void WriteRegion(BinaryWriter w, AtlasRegion r)
    {
        w.Write(r.Page);
        w.Write(r.X);
        w.Write(r.Y);
        w.Write(r.Width);
        w.Write(r.Height);
        w.Write(r.PixelsPerUnit);
        w.Write(r.Border.Left);
        w.Write(r.Border.Top);
        w.Write(r.Border.Right);
        w.Write(r.Border.Bottom);
    }

    private static AtlasRegion ReadRegion(BinaryReader r) => new(
        r.ReadInt32(),
        r.ReadInt32(),
        r.ReadInt32(),
        r.ReadInt32(),
        r.ReadInt32(),
        r.ReadSingle(),
        new SliceBorder(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32()));

    private static string ReadText(BinaryReader r)
    {
        // The length prefix of BinaryWriter.Write(string), checked before anything is allocated for it.
        var bytes = r.Read7BitEncodedInt();
        if (bytes < 0 || bytes > MaxText)
        {
            throw new FormatException("a text of " + bytes + " bytes");
        }

        var data = r.ReadBytes(bytes);
        if (data.Length != bytes)
        {
            throw new EndOfStreamException();
        }

        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data);
    }
}
