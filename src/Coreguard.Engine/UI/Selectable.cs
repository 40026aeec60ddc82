using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

/// <summary>A UI element the player can use: a button or a slider.</summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by the state colours; the Image on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public SelectionState State { get; internal set; }

    public Color Tint => State switch
    {
        SelectionState.Highlighted => Colors.Highlighted,
        SelectionState.Pressed => Colors.Pressed,
        SelectionState.Selected => Colors.Selected,
        SelectionState.Disabled => Colors.Disabled,
        _ => Colors.Normal,
    };

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();
}
