using Coreguard.Engine.Inputs;

namespace Coreguard;

/// <summary>
/// A deliberate failure for testing what a player gets when the game breaks: the environment
/// variable COREGUARD_FAULT set to "startup", "frame:N" (the host fails at frame N) or "worker:N"
/// (a worker thread fails at frame N). Unset, nothing happens.
/// </summary>
public sealed class FaultInjection
{
    public const string Variable = "COREGUARD_FAULT";

    private readonly string kind;
    private readonly int frame;
    private int framesSeen;

    private FaultInjection(string kind, int frame)
    {
        this.kind = kind;
        this.frame = frame;
    }

    public static FaultInjection? FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var parts = text.Split(':', 2);
        var at = 0;
        if (parts.Length == 2 && !int.TryParse(parts[1], out at))
        {
            return null;
        }

        return parts[0] is "startup" or "frame" or "worker" ? new FaultInjection(parts[0], at) : null;
    }

    /// <summary>Called once the log and the store are open.</summary>
    public void AtStartup()
    {
        if (kind == "startup")
        {
            throw new InjectedFaultException("start-up");
        }
    }

    /// <summary>Wraps a host's input hook so the fault fires at its frame, outside any behaviour.</summary>
    public InputHook Wrap(InputHook? inner) => (ref InputSnapshot input) =>
    {
        inner?.Invoke(ref input);
        if (++framesSeen != frame)
        {
            return;
        }

        if (kind == "frame")
        {
            throw new InjectedFaultException($"frame {frame}");
        }

        if (kind == "worker")
        {
            new Thread(() => throw new InjectedFaultException($"worker thread at frame {frame}")) { Name = "fault worker", IsBackground = true }.Start();
        }
    };
}

/// <summary>The exception <see cref="FaultInjection"/> throws.</summary>
public sealed class InjectedFaultException(string where) : Exception($"Deliberate fault ({where}) for testing crash reports.");
