using System.Collections;

namespace Coreguard.Engine.Core;

/// <summary>
/// A running routine; returned so it can be stopped, and so another routine can wait for it to
/// finish (<c>yield return StartCoroutine(...)</c>).
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal Behaviour Owner = null!;
    internal string? Name;
    internal IEnumerator Body = null!;
    internal int Wait; // 0 next frame, 1 scaled, 2 unscaled, 3 operation
    internal double ResumeAt;
    internal IAsyncOperation? Operation;
    internal int StartedFrame;
    internal bool Finished;

    public bool IsRunning => !Finished;

    public bool IsDone => Finished;
}
