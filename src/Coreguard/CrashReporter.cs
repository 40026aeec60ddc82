using System.Globalization;
using System.Text;
using Coreguard.Desktop;

namespace Coreguard;

/// <summary>
/// Turns an exception nobody caught (start-up, a host, a worker thread) into a report in the state
/// folder and one line telling the player where it is; the process then ends with a non-zero code.
/// Progress is never touched here: every value was committed when it changed.
/// </summary>
public sealed class CrashReporter
{
    /// <summary>Exit code of a run that ended in a crash (EX_SOFTWARE).</summary>
    public const int ExitCrashed = 70;

    public const int LogLinesKept = 200;

    private readonly string[] args;
    private readonly TextWriter stderr;
    private int reported;

    public CrashReporter(string[] args, TextWriter stderr, string stateFolder)
    {
        this.args = args;
        this.stderr = stderr;
        StateFolder = stateFolder;
    }

    /// <summary>Where reports go: the state folder of the profile in use (set once the paths are known).</summary>
    public string StateFolder { get; set; }

    /// <summary>True while the game runs in a window: a crash then also shows a message window.</summary>
    public bool WindowRun { get; set; }

    /// <summary>How long the message window stays up unless the player closes it.</summary>
    public double ScreenSeconds { get; set; } = 120;

    /// <summary>Makes the process's reporter and hooks it to exceptions on any thread.</summary>
    public static CrashReporter Install(string[] args, TextWriter stderr)
    {
        var reporter = new CrashReporter(args, stderr, AppPaths.Resolve(ProfileIn(args)).State);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // The runtime ends the process after this handler; all that is left to do is to say why.
            if (e.ExceptionObject is Exception ex)
            {
                reporter.Report(ex, Thread.CurrentThread.Name ?? $"thread {Environment.CurrentManagedThreadId}", showScreen: false);
            }
        };
        return reporter;
    }

    /// <summary>Writes the report, tells the player, and gives the exit code to end with.</summary>
    public int Report(Exception ex, string where, bool showScreen = true)
    {
        if (Interlocked.Exchange(ref reported, 1) == 1)
        {
            return ExitCrashed;
        }

        string? path = null;
        try
        {
            path = Write(ex, where, DateTime.UtcNow);
        }
        catch (Exception writeFailure) when (writeFailure is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"coreguard: the crash report could not be written ({writeFailure.Message})");
        }

        var first = path is null ? "Coreguard stopped." : $"Coreguard stopped: report saved to {path}";
        stderr.WriteLine(first);
        stderr.WriteLine($"coreguard: {ex.GetType().Name}: {ex.Message}");
        if (showScreen && WindowRun)
        {
            try
            {
                CrashScreen.Show(
                    new[]
                    {
                        "Coreguard stopped",
                        path is null ? "The crash report could not be written." : "A report was saved to:",
                        path ?? "",
                        $"{ex.GetType().Name}: {Shorten(ex.Message, 100)}",
                        "Your progress up to this moment is saved. Press any key to close.",
                    },
                    ScreenSeconds);
            }
            catch (Exception)
            {
                // The report is written; a window that cannot open changes nothing.
            }
        }

        return ExitCrashed;
    }

    /// <summary>Writes crash-TIME.txt into the state folder and returns its path.</summary>
    public string Write(Exception ex, string where, DateTime utc)
    {
        Directory.CreateDirectory(StateFolder);
        var name = "crash-" + utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt";
        var path = Path.Combine(StateFolder, name);
        var text = new StringBuilder();
        text.Append("Coreguard crash report\n");
        text.Append(CultureInfo.InvariantCulture, $"time: {utc:yyyy-MM-dd HH:mm:ss.fff} UTC\n");
        text.Append(CultureInfo.InvariantCulture, $"version: {BuildInfo.Version}\n");
        text.Append(CultureInfo.InvariantCulture, $"build: {BuildInfo.Commit}\n");
        text.Append(CultureInfo.InvariantCulture, $"runtime: {BuildInfo.Runtime}\n");
        text.Append(CultureInfo.InvariantCulture, $"os: {BuildInfo.OperatingSystem}\n");
        text.Append(CultureInfo.InvariantCulture, $"graphics: {GraphicsInfo.Describe()}\n");
        text.Append(CultureInfo.InvariantCulture, $"command line: {string.Join(' ', args)}\n");
        text.Append(CultureInfo.InvariantCulture, $"where: {where}\n");
        text.Append("\n== exception\n");
        text.Append(ex.ToString()).Append('\n');
        text.Append(CultureInfo.InvariantCulture, $"\n== last {LogLinesKept} log lines\n");
        foreach (var line in LogTail(StateFolder, LogLinesKept))
        {
            text.Append(line).Append('\n');
        }

        // A new name each time, never an existing file: reports are kept, not replaced.
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        using var writer = new StreamWriter(stream, new UTF8Encoding(false));
        writer.Write(text.ToString());
        return path;
    }

    /// <summary>The last lines of the game's log in <paramref name="folder"/> (the log stays open for writing meanwhile).</summary>
    public static IReadOnlyList<string> LogTail(string folder, int count)
    {
        var path = Path.Combine(folder, "coreguard.log");
        var lines = new Queue<string>(count);
        if (!File.Exists(path))
        {
            return Array.Empty<string>();
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                if (lines.Count == count)
                {
                    lines.Dequeue();
                }

                lines.Enqueue(line);
            }
        }
        catch (IOException)
        {
            // A log that cannot be read leaves the report without it, not unwritten.
        }

        return lines.ToArray();
    }

    private static string Shorten(string s, int max) => s.Length <= max ? s : s[..(max - 1)] + "…";

    private static string? ProfileIn(string[] args)
    {
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--profile")
            {
                return args[i + 1];
            }
        }

        return null;
    }
}
