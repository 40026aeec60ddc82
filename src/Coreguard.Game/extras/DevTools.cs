namespace Coreguard.Game.Extras;

/// <summary>
/// The switch for the development aids. The program sets it from its command line (--dev) before
/// the first scene is built; while it is off no debug panel is made and F9 does nothing.
/// </summary>
public static class DevTools
{
    // Per thread, as the other cross-scene switches: a replay re-simulated elsewhere sets its own.
    [ThreadStatic]
    private static bool enabled;

    public static bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }
}
