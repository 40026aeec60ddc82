using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

/// <summary>
/// Marks a panel whose buttons the keyboard and gamepad move between. The scope drawn in front (the
/// highest canvas, then the latest in the tree) holds the focus; buttons outside it, or covered by
/// something in front, cannot be reached by keys.
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>Where the focus goes whenever the scope comes to the front (a dialog's safe choice); when unset, back to where it was, or the first button.</summary>
    public Selectable? Initial { get; set; }

    /// <summary>Where the focus was when the scope last held it, to come back to.</summary>
    internal Selectable? LastFocused { get; set; }
}
