using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

/// <summary>Colours a selectable takes in each state; the target graphic's colour is multiplied by it.</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;

    /// <summary>While the selectable holds the keyboard focus (<see cref="UiSystem.FocusVisible"/>).</summary>
    public Color Selected;
    public Color Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.92f, 0.92f, 1f),
        Pressed = new Color(0.75f, 0.75f, 0.8f),
        Selected = new Color(0.92f, 0.92f, 1f),
        Disabled = new Color(0.55f, 0.55f, 0.55f, 0.6f),
    };
}
