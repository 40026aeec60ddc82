using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;

namespace Coreguard.Desktop;

/// <summary>
/// The atlas used when the host was given none: one page with the magenta-and-black missing marker.
/// Every sprite name resolves to the marker, with one warning per name.
/// </summary>
public static class FallbackAtlas
{
    private const int Cell = 16;

    public static SpriteAtlas Create(ILog log)
    {
        var rgba = new byte[Cell * Cell * 4];
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                var i = ((y * Cell) + x) * 4;
                var magenta = ((x / 4) + (y / 4)) % 2 == 0;
                rgba[i] = (byte)(magenta ? 255 : 0);
                rgba[i + 1] = 0;
                rgba[i + 2] = (byte)(magenta ? 255 : 0);
                rgba[i + 3] = 255;
            }
        }

        var missing = new AtlasRegion(0, 0, 0, Cell, Cell, Cell, SliceBorder.None);
        return new SpriteAtlas(new[] { new AtlasPage(Cell, Cell, rgba) }, new Dictionary<string, AtlasRegion>(StringComparer.Ordinal), missing, 1f, log);
    }
}
