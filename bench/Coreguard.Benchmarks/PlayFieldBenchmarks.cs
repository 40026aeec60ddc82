using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;

namespace Coreguard.Benchmarks;

/// <summary>
/// One 60 Hz frame of the real play scene in its busiest steady state, and the parts of that frame
/// measured alone. The field: arcade deep into its endless levels (every ship takes 41 hits), an
/// enemy launched every frame, the ship sweeping round the core with a piercing three-bullet
/// spread on every physics step. After a minute of play the pools have grown to what the field
/// needs and it holds about 250 enemies and 370 bullets at once (printed at set-up).
/// <para>
/// The goal is a whole frame in 8.3 µs (2 000 game seconds per wall second). The frame's cost
/// splits into <see cref="ContactStep"/> (run about 0.83 times a frame: 50 physics steps a second
/// over 60 frames), <see cref="PresentationUpkeep"/> (particles and animators, once a frame) and
/// the rest: the behaviours' own steps, timed calls and the pools.
/// </para>
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PlayFieldBenchmarks
{
    private HeadlessHost busy = null!;
    private HeadlessHost story = null!;

    // One world per process: the pools and the run controller are reached through statics, which
    // always name the latest scene, so the two fields are never built side by side.
    [GlobalSetup(Targets = new[] { nameof(BusyFrame), nameof(ContactStep), nameof(PresentationUpkeep) })]
    public void SetupBusy()
    {
        busy = BusyArcade();
        Report("busy arcade", busy);
    }

    [GlobalSetup(Target = nameof(OrdinaryStoryFrame))]
    public void SetupStory()
    {
        story = OrdinaryStory();
        Report("ordinary story", story);
    }

    /// <summary>One frame of the busy field: input, physics steps with contacts, frame steps, timed calls, upkeep.</summary>
    [Benchmark(Baseline = true)]
    public void BusyFrame() => busy.Step();

    /// <summary>One contact pass (broadphase, narrow tests, begin callbacks) over the busy field as it stands.</summary>
    [Benchmark]
    public void ContactStep() => busy.World.Contacts.Step();

    /// <summary>One pass of particle and animator upkeep over the busy field.</summary>
    [Benchmark]
    public void PresentationUpkeep() => busy.World.Presentation.Update();

    /// <summary>For scale: a frame of ordinary story play on the first planet, the ship idle on its orbit.</summary>
    [Benchmark]
    public void OrdinaryStoryFrame() => story.Step();

    private static HeadlessHost Boot(int mode)
    {
        scrMenuManager.currentGameMode = mode;
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new NullLog(), new MemorySettingsStore(), new SeededRandom(11), 11));
        host.LoadScene(GameScenes.Play);
        host.RunSeconds(4.1f); // the loading screen
        host.Tap(new Vector2(960f, 540f)); // the first touch starts play
        return host;
    }

    private static HeadlessHost BusyArcade()
    {
        var host = Boot(GameModes.Arcade);
        var manager = scrGameManager.Instance!;

        // Past the last arcade look every level adds hit points: level 80 gives 41.
        manager.maxArcadeLevel = 1;
        manager.arcadeMasterLevel = 80;
        var ship = manager.player!;
        ship.attackDelay = 0f;
        ship.multiShotOn = true;
        ship.isPiercing = true;
        manager.spawnerController!.spawnRate = 0f; // one every frame

        // The core must outlast the minute: a destroyed core ends the run and stops time, and the
        // frame measured would then be a paused field with no physics steps at all.
        manager.earthHp = 1_000_000_000;
        manager.Heal(manager.earthHp);
        host.HoldSide(+1);
        host.RunSeconds(60f);
        return host;
    }

    private static HeadlessHost OrdinaryStory()
    {
        var host = Boot(GameModes.Story);
        host.RunSeconds(20f);
        return host;
    }

    private static void Report(string name, HeadlessHost host)
    {
        var pools = scrPoolingManager.Instance!;
        var sizes = new Dictionary<string, int>();
        pools.GetMaxPoolSizes(sizes);
        var enemies = 0;
        foreach (var e in pools.enemyPool)
        {
            enemies += e.GameObject.ActiveSelf ? 1 : 0;
        }

        var bullets = 0;
        foreach (var b in pools.bulletList)
        {
            bullets += b.GameObject.ActiveSelf ? 1 : 0;
        }

        Console.WriteLine($"// {name}: {enemies} enemies and {bullets} bullets in the field, {host.World.Contacts.ColliderCount} colliders, "
            + $"{host.World.ObjectCount} objects, pools {string.Join(", ", sizes)}, exceptions {host.World.ExceptionCount}, time scale {host.World.Time.TimeScale}");
        if (host.World.Time.TimeScale <= 0f)
        {
            throw new InvalidOperationException($"The {name} field stands paused; its frames would measure no play.");
        }
    }
}
