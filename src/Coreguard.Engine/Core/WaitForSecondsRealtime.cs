namespace Coreguard.Engine.Core;

/// <summary>Waits in real (unscaled) seconds, so it runs on while the game is paused.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}
