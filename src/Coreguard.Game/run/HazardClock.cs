namespace Coreguard.Game.Run;

/// <summary>
/// The hazard timer: seconds of play count up to the period; the step after it is reached opens a
/// hazard and starts the count again, with the open hazard's head start taken off.
/// </summary>
public static class HazardClock
{
    /// <summary>Seconds of play between two hazards' openings, less the head start.</summary>
    public const float Period = 10f;

    /// <summary>Taken off the count when a hazard opens, so its seven seconds do not all count towards the next.</summary>
    public const float OpenCredit = 3f;

    /// <summary>Seconds from a hazard's warning to its laser.</summary>
    public const float LaserDelay = 1.5f;

    /// <summary>Seconds from a hazard's opening to its closing.</summary>
    public const float OpenFor = 7f;

    /// <summary>
    /// One step of play of <paramref name="deltaTime"/> seconds. Returns true (and sets the count to
    /// 0) on the step after the period is reached: a hazard opens now.
    /// </summary>
    public static bool Tick(ref float cooldown, float deltaTime)
    {
        if (cooldown < Period)
        {
            cooldown += deltaTime;
            return false;
        }

        cooldown = 0f;
        return true;
    }
}
