using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over the world in screen pixels, laid out against the reference resolution.</summary>
    ScreenSpace,

    /// <summary>Placed in the world at its object's transform (health bars, damage numbers).</summary>
    WorldSpace,
}

/// <summary>A rectangle in pixels, origin top-left, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>
/// The root of a UI tree. Everything under it with a <see cref="RectTransform"/> is laid out inside
/// it; canvases draw in <see cref="SortOrder"/> (higher on top), after the world.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;

    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>
    /// The least room, in canvas pixels, the layout needs (a 4:3 screen of the reference height by
    /// default): on a narrower or shorter screen the canvas shrinks to keep it, and a larger
    /// interface scale stops where the layout would no longer fit.
    /// </summary>
    public Vector2 MinimumSize { get; set; } = new(1440, 1080);

    public int SortOrder { get; set; }

    /// <summary>World-space canvases: world units per canvas pixel.</summary>
    public float WorldUnitsPerPixel { get; set; } = 0.01f;

    /// <summary>World-space canvases: the canvas size in canvas pixels, centred on the object.</summary>
    public Vector2 WorldSize { get; set; } = new(100, 20);

    internal override void Register(World world) => world.Presentation.Canvases.Add(this);

    internal override void Unregister(World world) => world.Presentation.Canvases.Remove(this);

    internal override void Reserve(World world, int change) => world.Presentation.Canvases.Reserve(change);

    /// <summary>Canvas pixels to screen pixels for a screen-space canvas at the normal interface scale.</summary>
    public float ScaleFactor(int screenWidth, int screenHeight) => ScaleFactor(screenWidth, screenHeight, 1f);

    /// <summary>
    /// Canvas pixels to screen pixels: the screen's shorter side over the reference's shorter side,
    /// times the player's interface scale, but never so large that <see cref="MinimumSize"/> no
    /// longer fits the screen.
    /// </summary>
    public float ScaleFactor(int screenWidth, int screenHeight, float interfaceScale)
    {
        if (Mode == CanvasMode.WorldSpace)
        {
            return 1f;
        }

        var w = (float)Math.Max(1, screenWidth);
        var h = (float)Math.Max(1, screenHeight);
        var reference = Math.Max(1f, Math.Min(ReferenceResolution.X, ReferenceResolution.Y));
        var shorter = Math.Min(w, h) / reference;
        var scale = float.IsFinite(interfaceScale) && interfaceScale > 0f ? shorter * interfaceScale : shorter;
        var fit = Math.Min(w / Math.Max(1f, MinimumSize.X), h / Math.Max(1f, MinimumSize.Y));
        return Math.Min(scale, fit);
    }
}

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
