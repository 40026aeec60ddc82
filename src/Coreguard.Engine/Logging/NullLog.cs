namespace Coreguard.Engine.Logging;

/// <summary>Drops every line but still counts errors, for tools and benchmarks that have nowhere to log.</summary>
public sealed class NullLog : ILog
{
    private int errorCount;

    public int ErrorCount => Volatile.Read(ref errorCount);

    public void Info(string message)
    {
    }

    public void Warning(string message)
    {
    }

    public void Error(string message) => Interlocked.Increment(ref errorCount);
}
