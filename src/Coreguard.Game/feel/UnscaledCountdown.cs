namespace Coreguard.Game.Feel;

/// <summary>
/// What is left of a short UI effect (an ease, a flash, a shake), counted down in unscaled frame
/// time so it runs over a paused game. The effect owns the length; this owns the arithmetic, so
/// every effect reaches its end on the same frame for the same length and ends on exactly 1.
/// </summary>
internal struct UnscaledCountdown
{
    private float left;

    /// <summary>True until the time given to <see cref="Start"/> has run out or it was stopped.</summary>
    public readonly bool Running => left > 0f;

    /// <summary>Starts (or restarts) with <paramref name="seconds"/> left; zero or less is already over.</summary>
    public void Start(float seconds) => left = seconds;

    /// <summary>Ends it at once; true when it was still running, so the caller puts its effect at the end.</summary>
    public bool Stop()
    {
        if (left <= 0f)
        {
            return false;
        }

        left = 0f;
        return true;
    }

    /// <summary>
    /// Takes one frame off. <paramref name="progress"/> is how far through the effect is (0 to 1)
    /// out of <paramref name="seconds"/>; true, with progress exactly 1, on the frame it runs out.
    /// </summary>
    public bool Step(float frameTime, float seconds, out float progress)
    {
        left -= frameTime;
        if (left <= 0f)
        {
            left = 0f;
            progress = 1f;
            return true;
        }

        progress = 1f - (left / seconds);
        return false;
    }
}
