/*
 * Appends lines in call order to one unlocked list that the queries scan from the start.
 */
namespace Coreguard.Engine.Logging;

/// <summary>Keeps every line in memory so tests can look at what the game said.</summary>
public sealed class CaptureLog : ILog
{
    private readonly List<LogLine> lines = new();

    /// <summary>
    /// A live view, not a copy: later calls show through it, and logging while enumerating it makes
    /// the enumeration throw.
    /// </summary>
    public IReadOnlyList<LogLine> Lines => lines;

    public int ErrorCount { get; private set; }

    public void Info(string message) => lines.Add(new LogLine(LogLevel.Info, message));

    public void Warning(string message) => lines.Add(new LogLine(LogLevel.Warning, message));

    public void Error(string message)
    {
        ErrorCount++;
        lines.Add(new LogLine(LogLevel.Error, message));
    }

    public bool Contains(LogLevel level, string text)
    {
        foreach (var line in lines)
        {
            if (line.Level == level && line.Message.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Matches the whole message at any level: after Info("ab") and Error("ab"), "ab" gives 2 and
    /// "a" gives 0.
    /// </summary>
    public int Count(string exactMessage)
    {
        var n = 0;
        foreach (var line in lines)
        {
            if (line.Message == exactMessage)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// ErrorCount keeps its value, so it can exceed the error lines still held.
    /// </summary>
    public void Clear() => lines.Clear();
}
