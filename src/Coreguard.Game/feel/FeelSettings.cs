namespace Coreguard.Game.Feel;

/// <summary>How strongly hits shake the view.</summary>
public enum ShakeLevel
{
    Off,
    Low,
    Full,
}

/// <summary>
/// Presentation switches the player sets in the menu, one set per world (the program hands its
/// world the one it keeps in the settings file; a world given none makes the defaults). None of
/// them touches a rule, a timer or a score except <see cref="HitStop"/>, which holds scaled time
/// for a few frames, so headless runs turn it off. The desktop host reads the window ones
/// (fullscreen, vsync, focus mute, bloom) every frame, so a change applies at once.
/// </summary>
public sealed class FeelSettings
{
    /// <summary>The interface scale's range and step in percent (100 is normal).</summary>
    public const int UiScaleMin = 90;
    public const int UiScaleMax = 150;
    public const int UiScaleStep = 10;
    public const int UiScaleDefault = 100;

    private int uiScalePercent = UiScaleDefault;

    /// <summary>Camera shake strength; Low is a third of Full.</summary>
    public ShakeLevel ScreenShake { get; set; } = ShakeLevel.Full;

    /// <summary>When true the white hit flash is dimmed to a faint tint and muzzle flashes are softer.</summary>
    public bool ReducedFlashes { get; set; }

    /// <summary>When true a boss break holds scaled time at 0 for <see cref="FeelCamera.HitStopSeconds"/> (the player's setting).</summary>
    public bool HitStop { get; set; } = true;

    /// <summary>
    /// True in runs that must not hold time whatever the setting says (headless runs, unless asked
    /// for hit-stop); never stored, so it cannot overwrite the player's choice.
    /// </summary>
    public bool HitStopSuppressed { get; set; }

    /// <summary>Whether a boss break holds time in this run.</summary>
    public bool HitStopActive => HitStop && !HitStopSuppressed;

    /// <summary>When true a boss's fall that ends the play plays in slow motion for a moment (the player's setting).</summary>
    public bool SlowMotion { get; set; } = true;

    /// <summary>
    /// True in runs that must not slow time whatever the setting says; never stored. It starts true,
    /// so only a host that shows the game to someone (the window) turns the slow motion on: headless
    /// runs and tests step their frames exactly as the rules time them.
    /// </summary>
    public bool SlowMotionSuppressed { get; set; } = true;

    /// <summary>Whether a boss's fall plays in slow motion in this run.</summary>
    public bool SlowMotionActive => SlowMotion && !SlowMotionSuppressed;

    /// <summary>When true the host adds the glow pass over shining things.</summary>
    public bool Bloom { get; set; } = true;

    /// <summary>When true foes and friends use colours told apart without red and green.</summary>
    public bool ColourBlind { get; set; }

    /// <summary>When true the sound goes silent while the window does not have the focus.</summary>
    public bool MuteOnFocusLoss { get; set; } = true;

    /// <summary>Borderless fullscreen when true, a window when false.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>When true frames wait for the display's refresh.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>
    /// The presentation's extras (kill bursts, joining numbers, easing panels, volley flashes and
    /// kicks). Not a player's setting and never stored: tests and benchmarks that count the bare
    /// rules turn it off.
    /// </summary>
    public bool LooksOn { get; set; } = true;

    /// <summary>The player's interface scale in percent, kept within <see cref="UiScaleMin"/> to <see cref="UiScaleMax"/>.</summary>
    public int UiScalePercent
    {
        get => uiScalePercent;
        set => uiScalePercent = Math.Clamp(value, UiScaleMin, UiScaleMax);
    }

    /// <summary>The interface scale as a factor for the screen canvases.</summary>
    public float InterfaceScale => uiScalePercent / 100f;

    /// <summary>
    /// Raised by <see cref="NotifyChanged"/> after the player changed a setting (the menu, the
    /// fullscreen key); the program keeps the settings file in step through it. The game itself
    /// never touches files.
    /// </summary>
    public event Action? Changed;

    /// <summary>Tells whoever keeps the settings that the player changed one.</summary>
    public void NotifyChanged() => Changed?.Invoke();
}
