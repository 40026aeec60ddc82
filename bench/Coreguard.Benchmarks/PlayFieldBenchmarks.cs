using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;

namespace Coreguard.Benchmarks;

/// <summary>
/// One 60 Hz frame of the real play scene with a field of a fixed size, and the parts of that frame
/// measured alone. The field: an arcade run with <see cref="Enemies"/> ships held still where they
/// were launched (scattered over the field, clear of the ship's orbit and the core) and too tough to
/// die, and the ship sweeping round the core firing a piercing three-bullet spread on every physics
/// step, which keeps about 400 bullets in flight. Nothing is launched or killed while it is
/// measured, so every iteration measures the same field (the counts are printed at set-up and checked at
/// clean-up).
/// <para>
/// The frame's cost splits into <see cref="ContactStep"/> (run about 0.83 times a frame: 50
/// physics steps a second over 60 frames), <see cref="PresentationUpkeep"/> (particles and
/// animators, once a frame) and the rest: the behaviours' own steps, timed calls and the pools.
/// </para>
/// </summary>
[MemoryDiagnoser]
public class PlayFieldBenchmarks
{
    private HeadlessHost busy = null!;
    private int held;

    [Params(100, 400, 1_600)]
    public int Enemies { get; set; }

    // One world per process at a time: the pools and the run controller are reached through
    // statics, which always name the latest scene.
    [GlobalSetup]
    public void Setup()
    {
        busy = HeldField(Enemies);
        held = Report($"held field of {Enemies}", busy, -1);
        if (held < Enemies)
        {
            throw new InvalidOperationException($"The held field of {Enemies} lost ships while it was set up: {held} are left.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Report($"held field of {Enemies} after measuring", busy, held);

    /// <summary>One frame of the field: input, physics steps with contacts, frame steps, timed calls, upkeep.</summary>
    [Benchmark(Baseline = true)]
    public void BusyFrame() => busy.Step();

    /// <summary>One contact pass (broadphase, narrow tests, begin callbacks) over the field as it stands.</summary>
    [Benchmark]
    public void ContactStep() => busy.World.Contacts.Step();

    /// <summary>One pass of particle and animator upkeep over the field.</summary>
    [Benchmark]
    public void PresentationUpkeep() => busy.World.Presentation.Update();

    internal static HeadlessHost Boot(int mode)
    {
        scrMenuManager.currentGameMode = mode;
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new QuietLog(), new MemorySettingsStore(), new SeededRandom(11), 11));
        host.LoadScene(GameScenes.Play);
        host.RunSeconds(4.1f); // the loading screen
        host.Tap(new Vector2(960f, 540f)); // the first touch starts play
        return host;
    }

    /// <summary>
    /// The core must outlast the measuring: a destroyed core ends the run and stops time, and the
    /// frame measured would then be a paused field with no physics steps at all.
    /// </summary>
    internal static void Shield(scrGameManager manager)
    {
        manager.earthHp = 1_000_000_000;
        manager.Heal(manager.earthHp);
    }

    private static HeadlessHost HeldField(int count)
    {
        var host = Boot(GameModes.Arcade);
        var manager = scrGameManager.Instance!;

        var ship = manager.player!;
        ship.attackDelay = 0f;
        ship.multiShotOn = true;
        ship.isPiercing = true;

        // A critical hit multiplies a piercing bullet's damage for the rest of its flight; through
        // hundreds of held ships that soon passes any hit points.
        ship.baseCritChange = 0;
        ship.extraCritChange = 0;
        var spawner = manager.spawnerController!;
        spawner.isPaused = true;
        spawner.spawnRate = float.MaxValue;

        // No drops: a pick-up or power-up caught by the ship would change the field.
        manager.powerUpOnFieldCount = int.MaxValue / 2;
        Shield(manager);

        var rnd = new SeededRandom(count);
        var point = host.World.CreateObject("HeldSpawnPoint").Transform;
        for (var i = 0; i < count; i++)
        {
            // Between the core and the orbit, or beyond the orbit up to where bullets turn back.
            var inner = rnd.Range(0, 4) == 0;
            var radius = inner ? rnd.Range(1.9f, 2.7f) : rnd.Range(5f, 13f);
            var angle = rnd.Range(0f, MathF.Tau);
            point.Position = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
            point.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle + (MathF.PI / 2f));
            spawner.SpawnEnemyOnDemand(point);
        }

        foreach (var e in scrPoolingManager.Instance!.enemyPool)
        {
            e.speed = 0f;
            e.hpMax = int.MaxValue / 2;
        }

        host.HoldSide(+1);
        host.RunSeconds(10f);
        return host;
    }

    internal static int Report(string name, HeadlessHost host, int expectedEnemies)
    {
        var pools = scrPoolingManager.Instance!;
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
            + $"{host.World.ObjectCount} objects, exceptions {host.World.ExceptionCount}, time scale {host.World.Time.TimeScale}");
        if (host.World.Time.TimeScale <= 0f)
        {
            throw new InvalidOperationException($"The {name} field stands paused; its frames would measure no play.");
        }

        if (expectedEnemies >= 0 && enemies != expectedEnemies)
        {
            throw new InvalidOperationException($"The {name} field holds {enemies} enemies, not {expectedEnemies}.");
        }

        return enemies;
    }
}

/// <summary>For scale: a frame of ordinary story play on the first planet, the ship idle on its orbit.</summary>
[MemoryDiagnoser]
public class StoryFrameBenchmarks
{
    private HeadlessHost story = null!;

    [GlobalSetup]
    public void Setup()
    {
        story = PlayFieldBenchmarks.Boot(GameModes.Story);
        PlayFieldBenchmarks.Shield(scrGameManager.Instance!);
        story.RunSeconds(20f);
        PlayFieldBenchmarks.Report("ordinary story", story, -1);
    }

    [Benchmark]
    public void OrdinaryStoryFrame() => story.Step();

    /// <summary>One contact pass over the ordinary field: a few dozen colliders, most of play.</summary>
    [Benchmark]
    public void OrdinaryContactStep() => story.World.Contacts.Step();
}
