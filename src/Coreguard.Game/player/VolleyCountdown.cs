namespace Coreguard.Game.Player;

/// <summary>
/// The countdown the ship and its clones share between volleys. While shooting is on, each physics
/// step either takes the step time off what is left or, once nothing is left, starts the next wait
/// of a whole delay and says a volley is due. A volley therefore comes on the step after the time
/// ran out, never in the middle of one, and an overshoot is not carried into the next wait.
/// </summary>
internal static class VolleyCountdown
{
    /// <summary>True when a volley is due on this step; <paramref name="cooldown"/> is the gun's own field.</summary>
    public static bool Step(ref float cooldown, float delay, float stepTime)
    {
        if (cooldown > 0f)
        {
            cooldown -= stepTime;
            return false;
        }

        cooldown = delay;
        return true;
    }
}
