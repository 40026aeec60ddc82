using Coreguard.Engine.Core;
using Coreguard.Engine.UI;

namespace Coreguard.Game.Menu;

/// <summary>
/// The tab buttons of a panel: the selected one is lit (a brighter body and a cyan frame), the
/// others keep the ordinary button body, so the player sees which page or track is open.
/// </summary>
public sealed class TabStrip : Behaviour
{
    public Button?[] tabs = Array.Empty<Button?>();

    /// <summary>One frame per tab (a child of it), shown only on the selected tab.</summary>
    public GameObject?[] frames = Array.Empty<GameObject?>();

    public Color normal = MenuColors.ButtonBody;
    public Color selected = UiStyle.SelectedTab;

    /// <summary>The tab lit now, or −1.</summary>
    public int Selected { get; private set; } = -1;

    public void Select(int index)
    {
        Selected = index >= 0 && index < tabs.Length ? index : -1;
        for (var i = 0; i < tabs.Length; i++)
        {
            var on = i == Selected;
            if (tabs[i]?.GameObject.GetComponent<Image>() is { } body)
            {
                body.Color = on ? selected : normal;
            }

            if (i < frames.Length)
            {
                frames[i]?.SetActive(on);
            }
        }
    }

    /// <summary>Builds the strip over <paramref name="buttons"/>: each gets a cyan frame as its last child.</summary>
    public static TabStrip Over(MenuUi ui, GameObject holder, params Button[] buttons)
    {
        var strip = holder.AddComponent<TabStrip>();
        strip.tabs = new Button?[buttons.Length];
        strip.frames = new GameObject?[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            strip.tabs[i] = buttons[i];
            var frame = ui.Fill("SelectedFrame", buttons[i].Transform);
            ui.AddImage(frame, Art.SpriteNames.PanelOutline, MenuColors.Accent, sliced: true);
            frame.SetActive(false);
            strip.frames[i] = frame;
        }

        return strip;
    }
}
