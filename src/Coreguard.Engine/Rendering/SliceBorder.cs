namespace Coreguard.Engine.Rendering;

/// <summary>
/// Nine-slice borders of a sprite in atlas pixels: the corners keep their shape, the edges and the
/// centre stretch. Empty for a sprite that is never sliced.
/// </summary>
public readonly record struct SliceBorder(int Left, int Top, int Right, int Bottom)
{
    public static readonly SliceBorder None = default;

    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;

    public static SliceBorder All(int size) => new(size, size, size, size);
}
