namespace Coreguard.Engine.Inputs;

/// <summary>Keys the game and the desktop extras listen to.</summary>
public enum Key
{
    None = 0,
    Escape,
    Enter,
    Space,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    Tab,
    Backspace,
    F3,
    F11,
    F12,
    LeftAlt,
    RightAlt,
    F9,

    /// <summary>Either shift key (Shift+Tab moves the menu focus backwards).</summary>
    Shift,
}
