namespace Coreguard.Engine.Rendering;

/// <summary>One page of packed sprite pixels: RGBA8, straight alpha, rows top to bottom.</summary>
public sealed class AtlasPage
{
    public AtlasPage(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel buffer does not match the page size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }
}

/// <summary>Where a sprite sits in the atlas, in page pixels.</summary>
public readonly record struct AtlasRegion(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// The game's pictures packed into pages, looked up by sprite name. A host uploads the pages once
/// and draws regions; an unknown name resolves to <see cref="Missing"/> (a visible marker).
/// </summary>
public interface ISpriteAtlas
{
    IReadOnlyList<AtlasPage> Pages { get; }

    bool TryGet(string name, out AtlasRegion region);

    /// <summary>The region of a name, or the missing marker with one warning per unknown name.</summary>
    AtlasRegion Resolve(string name);

    AtlasRegion Missing { get; }
}
