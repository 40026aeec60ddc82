using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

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
