using System.Globalization;
using System.Text;
using Serilog.Core;
using Serilog.Events;
using Serilog.Formatting;

namespace Coreguard;

/// <summary>
/// The log file sink: the active file always has the one name the README gives
/// (<c>coreguard.log</c>), so <c>tail -f</c> and a bug report find it. When it reaches its size
/// limit it is renamed <c>coreguard.1.log</c> (older ones move up: <c>.2</c>, <c>.3</c>...), the
/// oldest past the retained count is deleted, and a new active file is begun. Every line is
/// handed to the operating system before <see cref="Emit"/> returns, so a crash keeps it; a line
/// that cannot be written (a full disk) is dropped and the file tried again at the next one.
/// </summary>
internal sealed class RollingLogFile : ILogEventSink, IDisposable
{
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly string path;
    private readonly ITextFormatter formatter;
    private readonly long limitBytes;
    private readonly int retainedFiles;
    private readonly Lock gate = new();
    private FileStream? stream;
    private StreamWriter? writer;
    private bool disposed;

    public RollingLogFile(string path, ITextFormatter formatter, long limitBytes, int retainedFiles)
    {
        this.path = path;
        this.formatter = formatter;
        this.limitBytes = Math.Max(1, limitBytes);
        this.retainedFiles = Math.Max(1, retainedFiles);
        Open();
    }

    /// <summary>The name of the <paramref name="n"/>-th older file (1 is the newest of them).</summary>
    public static string RolledName(string activePath, int n)
    {
        var folder = Path.GetDirectoryName(activePath) ?? "";
        var stem = Path.GetFileNameWithoutExtension(activePath);
        var ext = Path.GetExtension(activePath);
        return Path.Combine(folder, stem + "." + n.ToString(CultureInfo.InvariantCulture) + ext);
    }

    public void Emit(LogEvent logEvent)
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            try
            {
                if (writer is null)
                {
                    Open();
                }

                if (writer is null)
                {
                    return;
                }

                formatter.Format(logEvent, writer);
                writer.Flush();
                if (stream!.Length >= limitBytes)
                {
                    Roll();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nowhere to keep the line now; the file is opened again for the next one.
                Close();
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Close();
        }
    }

    private void Open()
    {
        try
        {
            stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            writer = new StreamWriter(stream, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Close();
        }
    }

    private void Close()
    {
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
        }

        writer = null;
        stream = null;
    }

    private void Roll()
    {
        Close();
        var oldest = retainedFiles - 1;
        if (oldest < 1)
        {
            File.Delete(path);
        }
        else
        {
            File.Delete(RolledName(path, oldest));
            for (var n = oldest - 1; n >= 1; n--)
            {
                var from = RolledName(path, n);
                if (File.Exists(from))
                {
                    File.Move(from, RolledName(path, n + 1), overwrite: true);
                }
            }

            File.Move(path, RolledName(path, 1), overwrite: true);
        }

        Open();
    }
}
