using Coreguard.Engine.Logging;

namespace Coreguard.Game.Art;

/// <summary>
/// The packed sprites of the game. Lookups never throw: an unknown name resolves to the checker
/// sprite <see cref="SpriteNames.Missing"/> and is reported once.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, AtlasRegion> regions;
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly ILog log;

    internal SpriteAtlas(IReadOnlyList<AtlasPage> pages, Dictionary<string, AtlasRegion> regions, float scale, ILog log)
    {
        Pages = pages;
        this.regions = regions;
        Scale = scale;
        this.log = log;
        Missing = regions[SpriteNames.Missing];
    }

    public IReadOnlyList<AtlasPage> Pages { get; }

    /// <summary>The resolution factor the sprites were drawn at (1 for a 1080p-class screen, 2 for 4K).</summary>
    public float Scale { get; }

    public int Count => regions.Count;

    public IEnumerable<string> Names => regions.Keys;

    /// <summary>The magenta and black checker shown in place of a sprite that does not exist.</summary>
    public AtlasRegion Missing { get; }

    public bool TryGet(string name, out AtlasRegion region) => regions.TryGetValue(name, out region);

    /// <summary>The named sprite, or the checker with one warning per unknown name.</summary>
    public AtlasRegion Resolve(string name)
    {
        if (regions.TryGetValue(name, out var region))
        {
            return region;
        }

        if (reportedMissing.Add(name))
        {
            log.Warning($"Sprite \"{name}\" is not in the atlas; the checker sprite is shown instead.");
        }

        return Missing;
    }
}
