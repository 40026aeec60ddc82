using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;

namespace Coreguard.Game.Run;

/// <summary>
/// Keeps the "Tap to start" box off the ship. At the start of a run the ship waits at the bottom
/// of its orbit and the box sits in the upper middle; after a retry or a continue the ship waits
/// wherever it was, so the box goes to the half of the screen the ship is not in.
/// </summary>
public class scrTapToStartPlacement : Behaviour, ILateStep
{
    /// <summary>The ship the box keeps clear of.</summary>
    public Transform? ship;

    /// <summary>The box's distance from the screen's middle, in canvas pixels.</summary>
    public float offset = 290f;

    private RectTransform? rect;

    protected override void OnEnable()
    {
        rect ??= GetComponent<RectTransform>();
        Place();
    }

    public void LateUpdate() => Place();

    private void Place()
    {
        if (rect is null || ship is null || Camera.Main(World) is not { } camera)
        {
            return;
        }

        // Canvas y grows downwards: a ship above the view's middle sends the box below it.
        var shipAbove = ship.Position.Y > camera.Transform.Position.Y;
        var y = shipAbove ? offset : -offset;
        var at = rect.AnchoredPosition;
        if (at.Y != y)
        {
            rect.AnchoredPosition = new Vector2(at.X, y);
        }
    }
}
