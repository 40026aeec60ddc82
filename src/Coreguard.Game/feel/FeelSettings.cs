namespace Coreguard.Game.Feel;

/// <summary>How strongly hits shake the view.</summary>
public enum ShakeLevel
{
    Off,
    Low,
    Full,
}

/// <summary>
/// Presentation switches for hit feedback. None of them touches a rule, a timer or a score except
/// <see cref="HitStop"/>, which holds scaled time for a few frames, so headless runs turn it off.
/// </summary>
public static class FeelSettings
{
    /// <summary>Camera shake strength; Low is a third of Full.</summary>
    public static ShakeLevel ScreenShake { get; set; } = ShakeLevel.Full;

    /// <summary>When true the white hit flash is dimmed to a faint tint.</summary>
    public static bool ReducedFlashes { get; set; }

    /// <summary>When true a boss break holds scaled time at 0 for <see cref="FeelCamera.HitStopSeconds"/>.</summary>
    public static bool HitStop { get; set; } = true;

    /// <summary>Back to the defaults (Full shake, full flashes, hit-stop on).</summary>
    public static void Reset()
    {
        ScreenShake = ShakeLevel.Full;
        ReducedFlashes = false;
        HitStop = true;
    }
}
