namespace Coreguard.Desktop;

/// <summary>
/// The player's display settings as the window sees them. The host reads them every frame, so a
/// change applies at once; it writes <see cref="Fullscreen"/> when the player toggles it with F11
/// or Alt+Enter, and the owner keeps it (the game's settings file).
/// </summary>
public interface IDisplaySettings
{
    /// <summary>Borderless fullscreen when true.</summary>
    bool Fullscreen { get; set; }

    /// <summary>Frames wait for the display's refresh.</summary>
    bool VSync { get; }

    /// <summary>The glow pass over shining things.</summary>
    bool Bloom { get; }

    /// <summary>Silent while the window does not have the focus.</summary>
    bool MuteOnFocusLoss { get; }
}
