/*
 * Forwards each call to the targets in constructor order on the caller's thread, so a target that
 * throws keeps the line from later ones.
 */
namespace Coreguard.Engine.Logging;

/// <summary>Writes every line to several logs (the file and a capture, say).</summary>
public sealed class TeeLog : ILog
{
    private readonly ILog[] targets;
    private int errorCount;

    public TeeLog(params ILog[] targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        // Cloned so later changes to the caller's array cannot alter the targets.
        this.targets = (ILog[])targets.Clone();
    }

    public int ErrorCount => Volatile.Read(ref errorCount);

    public void Info(string message)
    {
        foreach (var target in targets)
        {
            target.Info(message);
        }
    }

    public void Warning(string message)
    {
        foreach (var target in targets)
        {
            target.Warning(message);
        }
    }

    public void Error(string message)
    {
        // One per call, however many targets; atomic, so concurrent errors all count.
        Interlocked.Increment(ref errorCount);
        foreach (var target in targets)
        {
            target.Error(message);
        }
    }
}
