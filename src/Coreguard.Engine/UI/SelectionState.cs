namespace Coreguard.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,

    /// <summary>Holds the keyboard focus; a press or the pointer over it wins over this.</summary>
    Selected,
}
