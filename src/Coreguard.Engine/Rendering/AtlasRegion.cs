namespace Coreguard.Engine.Rendering;

/// <summary>
/// Where one sprite lives in the atlas: the page, its pixel rectangle (top row first), the world
/// size it was drawn for (world size = pixels / <see cref="PixelsPerUnit"/>) and the nine-slice
/// border its art declares.
/// </summary>
public readonly record struct AtlasRegion(
    int Page,
    int X,
    int Y,
    int Width,
    int Height,
    float PixelsPerUnit,
    SliceBorder Border)
{
    public float WorldWidth => Width / PixelsPerUnit;

    public int Right => X + Width;

    public int Bottom => Y + Height;
}
