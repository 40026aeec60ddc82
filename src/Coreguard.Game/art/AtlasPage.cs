namespace Coreguard.Game.Art;

/// <summary>
/// One texture page: RGBA8 bytes, straight (not premultiplied) alpha, row-major, top row first,
/// ready to hand to the GPU as R8G8B8A8.
/// </summary>
public sealed class AtlasPage
{
    public AtlasPage(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Page of {width}x{height} needs {width * height * 4} bytes, got {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Alpha of one pixel; handy for hit tests and checks.</summary>
    public byte AlphaAt(int x, int y) => Pixels[(((y * Width) + x) * 4) + 3];
}
