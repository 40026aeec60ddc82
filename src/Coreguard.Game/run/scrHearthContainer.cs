using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;

namespace Coreguard.Game.Run;

/// <summary>
/// A row of heart images painting core health and the golden shield: red hearts for health, the
/// last of them turned gold for each shield point, the rest empty. Each child of the object carries
/// one heart image, in child order.
/// </summary>
public class scrHearthContainer : Behaviour
{
    public Sprite? red;
    public Sprite? black;
    public Sprite? gold;

    public Image?[] hearthContainers = Array.Empty<Image?>();

    protected override void Start()
    {
        hearthContainers = new Image?[Transform.ChildCount];
        for (var i = 0; i < hearthContainers.Length; i++)
        {
            hearthContainers[i] = Transform.GetChild(i).GameObject.GetComponent<Image>();
        }
    }

    /// <summary>Paints <paramref name="_currentHp"/> red hearts, the last <paramref name="_currentGoldenHp"/> of them gold.</summary>
    public void HandleHearth(int _currentHp, int _currentGoldenHp)
    {
        for (var i = 0; i < hearthContainers.Length; i++)
        {
            Show(i, black);
        }

        var reds = Math.Clamp(_currentHp, 0, hearthContainers.Length);
        for (var i = 0; i < reds; i++)
        {
            Show(i, red);
        }

        if (_currentGoldenHp < 1)
        {
            return;
        }

        for (var i = reds - 1; i >= 0 && _currentGoldenHp > 0; i--)
        {
            var image = hearthContainers[i];
            if (image is not null && ReferenceEquals(image.Sprite, red))
            {
                image.Sprite = gold;
                _currentGoldenHp--;
            }
        }
    }

    private void Show(int i, Sprite? sprite)
    {
        var image = hearthContainers[i];
        if (image is not null)
        {
            image.Sprite = sprite;
        }
    }
}
