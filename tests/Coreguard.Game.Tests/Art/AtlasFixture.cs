using Coreguard.Engine.Logging;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Art;

namespace Coreguard.Game.Tests.Art;

/// <summary>The game's full atlas, built once for the tests that only read it.</summary>
public sealed class AtlasFixture
{
    private readonly Lazy<SpriteAtlas> doubled = new(() => SpriteArt.BuildAll(new CaptureLog(), 2f));

    public AtlasFixture()
    {
        Log = new CaptureLog();
        Atlas = SpriteArt.BuildAll(Log);
    }

    public CaptureLog Log { get; }

    public SpriteAtlas Atlas { get; }

    /// <summary>The same art drawn for a 4K screen, made the first time a test asks.</summary>
    public SpriteAtlas Double => doubled.Value;
}
