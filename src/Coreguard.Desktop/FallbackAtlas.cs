using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;

namespace Coreguard.Desktop;

/// <summary>
/// The atlas used when the host was given none: a white square and the magenta-and-black missing
/// marker. Every sprite name resolves to the marker, with one warning per name.
/// </summary>
public sealed class FallbackAtlas : ISpriteAtlas
{
    private const int Cell = 16;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly ILog log;

    public FallbackAtlas(ILog log)
    {
        this.log = log;
        var rgba = new byte[Cell * 2 * Cell * 4];
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell * 2; x++)
            {
                var i = ((y * Cell * 2) + x) * 4;
                var magenta = x < Cell || ((x / 4) + (y / 4)) % 2 == 0;
                rgba[i] = 255;
                rgba[i + 1] = (byte)(x < Cell ? 255 : 0);
                rgba[i + 2] = (byte)(magenta ? 255 : 0);
                rgba[i + 3] = 255;
                if (x >= Cell && !magenta)
                {
                    rgba[i] = 0;
                }
            }
        }

        Pages = new[] { new AtlasPage(Cell * 2, Cell, rgba) };
        White = new AtlasRegion(0, 0, 0, Cell, Cell);
        Missing = new AtlasRegion(0, Cell, 0, Cell, Cell);
    }

    public IReadOnlyList<AtlasPage> Pages { get; }

    public AtlasRegion White { get; }

    public AtlasRegion Missing { get; }

    public bool TryGet(string name, out AtlasRegion region)
    {
        region = Missing;
        return false;
    }

    public AtlasRegion Resolve(string name)
    {
        if (reported.Add(name))
        {
            log.Warning($"Sprite \"{name}\" is not in the atlas; the missing marker is shown instead.");
        }

        return Missing;
    }
}
