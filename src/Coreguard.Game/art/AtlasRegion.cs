namespace Coreguard.Game.Art;

/// <summary>Nine-slice borders in atlas pixels: the corners keep their size, the edges and centre stretch.</summary>
public readonly record struct SliceBorder(int Left, int Top, int Right, int Bottom)
{
    public static readonly SliceBorder None = default;

    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;

    public static SliceBorder All(int size) => new(size, size, size, size);
}

/// <summary>
/// Where one sprite lives in the atlas: the page, its pixel rectangle (top row first) and the world
/// size it was drawn for. World size = pixels / <see cref="PixelsPerUnit"/>.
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

    public float WorldHeight => Height / PixelsPerUnit;

    public int Right => X + Width;

    public int Bottom => Y + Height;
}
