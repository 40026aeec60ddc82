using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;

namespace Coreguard.Game.Tests.Levels;

/// <summary>A one-scene world built by a test, for the small behaviours that need no run.</summary>
internal sealed class FixtureScene : ISceneBuilder
{
    private readonly Action<World> build;

    public FixtureScene(Action<World> build) => this.build = build;

    public string Name => "fixture";

    public void Build(World world) => build(world);

    /// <summary>At 50 frames a second every frame runs exactly one 0.02 s physics step.</summary>
    public static HeadlessHost Host(Action<World> build)
    {
        var host = new HeadlessHost(new ISceneBuilder[] { new FixtureScene(build) }, new WorldServices(new CaptureLog(), new MemorySettingsStore(), new ScriptedRandom(3), 3), 50);
        host.LoadScene(0);
        return host;
    }
}
