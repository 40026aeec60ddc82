/*
 * Adapts a SpriteAtlas to the engine's interface by rebuilding its pages and regions as engine
 * types. Pages and the Missing region are converted once, in the constructor, while TryGet and
 * Resolve ask the wrapped atlas on each call.
 */
using EngineAtlasPage = Coreguard.Engine.Rendering.AtlasPage;
using EngineAtlasRegion = Coreguard.Engine.Rendering.AtlasRegion;

namespace Coreguard.Game.Art;

/// <summary>Hands the game's generated sprite atlas to a host through the engine's atlas contract.</summary>
public sealed class EngineAtlas : Coreguard.Engine.Rendering.ISpriteAtlas
{
    private readonly SpriteAtlas atlas;

    public EngineAtlas(SpriteAtlas atlas)
    {
        this.atlas = atlas;
        var pages = new EngineAtlasPage[atlas.Pages.Count];
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i] = new EngineAtlasPage(atlas.Pages[i].Width, atlas.Pages[i].Height, atlas.Pages[i].Pixels);
        }

        Pages = pages;
        Missing = Convert(atlas.Missing);
    }

    public IReadOnlyList<EngineAtlasPage> Pages { get; }

    public EngineAtlasRegion Missing { get; }

    public bool TryGet(string name, out EngineAtlasRegion region)
    {
        // The region is converted even when the lookup fails, so callers must check the result
        // before relying on it.
        var ok = atlas.TryGet(name, out var r);
        region = Convert(r);
        return ok;
    }

    public EngineAtlasRegion Resolve(string name) => Convert(atlas.Resolve(name));

    private static EngineAtlasRegion Convert(AtlasRegion r) => new(r.Page, r.X, r.Y, r.Width, r.Height);
}
