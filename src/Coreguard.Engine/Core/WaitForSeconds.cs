namespace Coreguard.Engine.Core;

/// <summary>Waits in scaled seconds; reusable, so a routine can keep one instead of allocating per wait.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}
