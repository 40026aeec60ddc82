using System.Security.Cryptography;
using System.Text;

namespace Coreguard.Engine.Files;

/// <summary>
/// The one way the program writes a file of its own (stats, configuration, window size,
/// screenshots, the tour's pictures, exported audio). The bytes go into a new temporary file in
/// the target's folder whose name nobody can guess, created exclusively (a file or link already
/// at that name makes the create fail instead of being opened, so no planted link is ever written
/// through), flushed to disk, then renamed over the target. The rename replaces whatever was at
/// the target's name, a link included, and never writes into what a link points at; a reader sees
/// the old file or the new one, never half of one. A failed write leaves the target as it was and
/// no temporary file behind; the exception goes to the caller, who says what could not be saved.
/// </summary>
public static class SafeFile
{
    /// <summary>Writes <paramref name="path"/> with what <paramref name="write"/> puts into the stream.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var (stream, temp) = CreateTemp(full);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            Commit(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var (stream, temp) = CreateTemp(full);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            Commit(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));

    private static (FileStream Stream, string Temp) CreateTemp(string full)
    {
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder))
        {
            throw new IOException($"'{full}' names no file in a folder");
        }

        if (Directory.Exists(full))
        {
            throw new IOException($"'{full}' is a folder");
        }

        Directory.CreateDirectory(folder);

        // 128 random bits: a name taken already (by chance or by someone waiting for it) fails the
        // exclusive create, and is simply drawn again.
        for (var attempt = 0; ; attempt++)
        {
            var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))}.tmp");
            try
            {
                return (new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None), temp);
            }
            catch (IOException) when (attempt < 3 && Path.Exists(temp))
            {
            }
        }
    }

    private static void Commit(string temp, string full)
    {
        if (Directory.Exists(full))
        {
            throw new IOException($"'{full}' is a folder");
        }

        // rename(2): replaces the name, link or file, in one step.
        File.Move(temp, full, overwrite: true);
    }

    private static void TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
