using Coreguard.Engine.Logging;

namespace Coreguard.Engine.Rendering;

/// <summary>
/// The game's pictures packed into pages, looked up by sprite name. A host uploads the pages once
/// and draws regions. Lookups never throw: an unknown name resolves to <see cref="Missing"/> (a
/// visible marker) with one warning per name.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, AtlasRegion> regions;
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly ILog log;

    /// <param name="pages">The pixel pages the regions point into.</param>
    /// <param name="regions">Regions by sprite name; the atlas keeps this dictionary.</param>
    /// <param name="missing">What an unknown name shows.</param>
    /// <param name="scale">Atlas pixels per design pixel the art was drawn at (2 for a 4K screen).</param>
    /// <param name="log">Where unknown names are reported.</param>
    public SpriteAtlas(IReadOnlyList<AtlasPage> pages, Dictionary<string, AtlasRegion> regions, AtlasRegion missing, float scale, ILog log)
    {
        if (!float.IsFinite(scale) || scale <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "Scale must be a positive number.");
        }

        Pages = pages;
        this.regions = regions;
        Missing = missing;
        Scale = scale;
        this.log = log;
    }

    public IReadOnlyList<AtlasPage> Pages { get; }

    /// <summary>Atlas pixels per design pixel: 1 for a 1080p-class screen, 2 for 4K.</summary>
    public float Scale { get; }

    public int Count => regions.Count;

    public IEnumerable<string> Names => regions.Keys;

    /// <summary>The marker shown in place of a sprite that does not exist.</summary>
    public AtlasRegion Missing { get; }

    public bool TryGet(string name, out AtlasRegion region) => regions.TryGetValue(name, out region);

    /// <summary>The named sprite, or the missing marker with one warning per unknown name.</summary>
    public AtlasRegion Resolve(string name)
    {
        if (regions.TryGetValue(name, out var region))
        {
            return region;
        }

        if (reportedMissing.Add(name))
        {
            log.Warning($"Sprite \"{name}\" is not in the atlas; the missing marker is shown instead.");
        }

        return Missing;
    }
}
