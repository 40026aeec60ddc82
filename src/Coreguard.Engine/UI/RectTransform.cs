using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle: anchors and pivot as fractions of the
/// parent (0,0 top-left, 1,1 bottom-right), an offset of the pivot from the anchor point and a size
/// added to the anchors' span (all in canvas pixels). The object's local scale scales it about the pivot.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Fills the parent (anchors 0..1, no size change).</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Places a fixed-size box with its pivot at the given anchor of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle inside a parent rectangle, in the parent's pixels.</summary>
    public RectF Resolve(RectF parent)
    {
        var minX = parent.X + (AnchorMin.X * parent.Width);
        var minY = parent.Y + (AnchorMin.Y * parent.Height);
        var maxX = parent.X + (AnchorMax.X * parent.Width);
        var maxY = parent.Y + (AnchorMax.Y * parent.Height);
        var scale = Transform.LocalScale;
        var w = ((maxX - minX) + SizeDelta.X) * scale.X;
        var h = ((maxY - minY) + SizeDelta.Y) * scale.Y;
        var px = minX + ((maxX - minX) * Pivot.X) + AnchoredPosition.X;
        var py = minY + ((maxY - minY) * Pivot.Y) + AnchoredPosition.Y;
        return new RectF(px - (w * Pivot.X), py - (h * Pivot.Y), w, h);
    }
}
