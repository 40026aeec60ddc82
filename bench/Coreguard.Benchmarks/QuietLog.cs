using Coreguard.Engine.Logging;

namespace Coreguard.Benchmarks;

/// <summary>Drops every line, so a measured loop pays nothing for what the game says.</summary>
internal sealed class QuietLog : ILog
{
    public int ErrorCount { get; private set; }

    public void Info(string message)
    {
    }

    public void Warning(string message)
    {
    }

    public void Error(string message) => ErrorCount++;
}
