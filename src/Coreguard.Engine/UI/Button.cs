namespace Coreguard.Engine.UI;

public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks the button as a player would, if it can be used now. Returns whether it was.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        OnClick.Invoke(World, this);
        return true;
    }
}
