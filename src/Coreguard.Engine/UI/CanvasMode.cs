namespace Coreguard.Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over the world in screen pixels, laid out against the reference resolution.</summary>
    ScreenSpace,

    /// <summary>Placed in the world at its object's transform (health bars, damage numbers).</summary>
    WorldSpace,
}
