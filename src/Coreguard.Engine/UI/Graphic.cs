using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Catches the pointer (and blocks what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
