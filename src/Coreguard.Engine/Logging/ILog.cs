using System.Globalization;

namespace Coreguard.Engine.Logging;

/// <summary>
/// The three levels the game writes at. Game lines are fixed texts; the engine adds stack traces
/// for behaviour exceptions. Implementations must be cheap to call and never throw.
/// </summary>
public interface ILog
{
    void Info(string message);

    /// <summary>
    /// An information line: <paramref name="text"/> followed by <paramref name="figure"/> in the
    /// invariant culture. The line is made by the log, so a log that keeps nothing costs the caller
    /// nothing.
    /// </summary>
    void Info(string text, float figure) => Info(text + figure.ToString(CultureInfo.InvariantCulture));

    void Warning(string message);

    void Error(string message);

    /// <summary>Number of error lines written since start; the stats report it.</summary>
    int ErrorCount { get; }
}
