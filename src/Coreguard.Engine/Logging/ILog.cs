namespace Coreguard.Engine.Logging;

/// <summary>
/// The three levels the game writes at. Game lines are fixed texts; the engine adds stack traces
/// for behaviour exceptions. Implementations must be cheap to call and never throw.
/// </summary>
public interface ILog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);

    /// <summary>Number of error lines written since start; the stats report it.</summary>
    int ErrorCount { get; }
}
