using Coreguard.Engine.Logging;
using Coreguard.Game.Art;

namespace Coreguard.Game.Tests.Art;

/// <summary>The game's full atlas, built once for the tests that only read it.</summary>
public sealed class AtlasFixture
{
    public AtlasFixture()
    {
        Log = new CaptureLog();
        Atlas = SpriteArt.BuildAll(Log);
    }

    public CaptureLog Log { get; }

    public SpriteAtlas Atlas { get; }
}
