using System.Globalization;
using Coreguard.Engine.Files;
using Coreguard.Engine.Logging;
using Serilog;
using Serilog.Core;
using Serilog.Events;
using Serilog.Formatting;
using Serilog.Formatting.Display;

namespace Coreguard;

/// <summary>
/// The program's log file: <c>coreguard.log</c> in the state folder, unbuffered (every line is
/// on disk when the call returns, so a crash keeps them), rolled at about 5 MB with five files
/// kept; the active file keeps its name (<see cref="RollingLogFile"/>). A folder that cannot be written sends the lines to stderr
/// instead, after one warning there; nothing here throws.
/// </summary>
public sealed class SerilogLog : ILog, IDisposable
{
    public const string FileName = "coreguard.log";
    public const long DefaultFileSizeLimitBytes = 5L * 1024 * 1024;
    public const int DefaultRetainedFileCount = 5;

    /// <summary>Timestamp with offset, three-letter level, the text as given.</summary>
    public const string OutputTemplate = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {Message:l}{NewLine}";

    // Game texts are passed as a property of a fixed template, so braces in them are never parsed.
    private const string TextTemplate = "{Text:l}";

    private readonly Logger logger;
    private int errorCount;
    private int disposed;

    private readonly IDisposable? file;

    private SerilogLog(Logger logger, string? filePath, IDisposable? file = null)
    {
        this.logger = logger;
        FilePath = filePath;
        this.file = file;
    }

    /// <summary>Path of the current log file, or null when lines go to stderr only.</summary>
    public string? FilePath { get; }

    public bool WritesToFile => FilePath is not null;

    public int ErrorCount => Volatile.Read(ref errorCount);

    /// <summary>
    /// Opens the log in <paramref name="stateFolder"/>. <paramref name="errorOutput"/> (stderr by
    /// default) takes the lines and one warning when the folder cannot be written.
    /// </summary>
    public static SerilogLog Create(
        string stateFolder,
        TextWriter? errorOutput = null,
        long fileSizeLimitBytes = DefaultFileSizeLimitBytes,
        int retainedFileCountLimit = DefaultRetainedFileCount)
    {
        var fallback = errorOutput ?? Console.Error;
        var formatter = new MessageTemplateTextFormatter(OutputTemplate, CultureInfo.InvariantCulture);
        var path = Path.Combine(Path.GetFullPath(stateFolder), FileName);
        var problem = FolderProbe.WriteProblem(Path.GetDirectoryName(path)!);
        var configuration = new LoggerConfiguration().MinimumLevel.Information();
        if (problem is null)
        {
            var file = new RollingLogFile(path, formatter, fileSizeLimitBytes, retainedFileCountLimit);
            configuration.WriteTo.Sink(file);
            return new SerilogLog(configuration.CreateLogger(), path, file);
        }

        var sink = new TextWriterSink(fallback, formatter);
        sink.WriteRaw($"[WRN] The log folder {Path.GetDirectoryName(path)} cannot be written ({problem}); log lines go to stderr only.");
        configuration.WriteTo.Sink(sink);
        return new SerilogLog(configuration.CreateLogger(), null);
    }

    public void Info(string message) => Write(LogEventLevel.Information, message);

    public void Warning(string message) => Write(LogEventLevel.Warning, message);

    public void Error(string message)
    {
        Interlocked.Increment(ref errorCount);
        Write(LogEventLevel.Error, message);
    }

    /// <summary>Closes the file. Lines written afterwards are counted but dropped.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            logger.Dispose();
            file?.Dispose();
        }
    }

    private void Write(LogEventLevel level, string message)
    {
        if (Volatile.Read(ref disposed) == 0)
        {
            logger.Write(level, TextTemplate, message);
        }
    }

    /// <summary>Writes formatted events to a text writer (stderr), one whole line at a time.</summary>
    private sealed class TextWriterSink : ILogEventSink
    {
        private readonly TextWriter writer;
        private readonly ITextFormatter formatter;
        private readonly Lock gate = new();

        public TextWriterSink(TextWriter writer, ITextFormatter formatter)
        {
            this.writer = writer;
            this.formatter = formatter;
        }

        public void Emit(LogEvent logEvent)
        {
            lock (gate)
            {
                try
                {
                    formatter.Format(logEvent, writer);
                    writer.Flush();
                }
                catch (IOException)
                {
                    // stderr closed: there is nowhere left to say anything.
                }
            }
        }

        public void WriteRaw(string line)
        {
            lock (gate)
            {
                try
                {
                    writer.WriteLine(line);
                    writer.Flush();
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
