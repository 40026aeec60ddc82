namespace Coreguard.Engine.Rendering;

/// <summary>
/// One page of packed sprite pixels: RGBA8, straight (not premultiplied) alpha, row-major, top row
/// first, ready to hand to the GPU as R8G8B8A8.
/// </summary>
public sealed class AtlasPage
{
    public AtlasPage(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Page of {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels; empty once <see cref="ReleasePixels"/> was called.</summary>
    public byte[] Rgba { get; private set; }

    /// <summary>False once the pixels were released (a host that keeps them on the GPU only).</summary>
    public bool HasPixels => Rgba.Length != 0;

    /// <summary>Lets the pixels go: a host calls it once they are uploaded and it can read them back there.</summary>
    public void ReleasePixels() => Rgba = [];
}
