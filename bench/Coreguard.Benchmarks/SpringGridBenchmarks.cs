using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Feel;
using Coreguard.Game.Scenes;

namespace Coreguard.Benchmarks;

/// <summary>
/// The background grid at the play scene's size (about 3 300 points, 6 400 lines): one frame of a
/// grid kept moving (a push, one spring step, the mesh refilled) beside its parts and beside a
/// grid at rest, which runs no step and keeps its mesh. The memory column shows a frame allocates
/// nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SpringGridBenchmarks
{
    private SpringGrid grid = null!;
    private SpringGrid still = null!;
    private float angle;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldServices(new CaptureLog(), new MemorySettingsStore(), new SeededRandom(1)));
        grid = Make(world, "moving");
        still = Make(world, "still");
        Console.WriteLine($"// grid: {grid.Points} points, {grid.Mesh!.Count} lines");
    }

    private static SpringGrid Make(World world, string name)
    {
        var g = world.CreateObject(name).AddComponent<SpringGrid>();
        g.Build((PlayScene.OrthoSize * 2.4f) + PlayScene.CameraPan + 0.6f, PlayScene.OrthoSize + PlayScene.CameraPan + 0.6f, PlayScene.GridSpacing);
        return g;
    }

    /// <summary>A frame of a grid that never rests: a kill's push somewhere on a circle, one spring step, the mesh refilled.</summary>
    [Benchmark(Baseline = true)]
    public void MovingFrame()
    {
        angle += 0.37f;
        grid.PushAt(new Vector2(MathF.Cos(angle) * 5f, MathF.Sin(angle) * 4f), 2.5f, 2.6f);
        grid.StepSprings();
        grid.Rebuild();
    }

    /// <summary>One spring step alone.</summary>
    [Benchmark]
    public void SpringStep() => grid.StepSprings();

    /// <summary>The mesh refilled alone.</summary>
    [Benchmark]
    public void MeshRefill() => grid.Rebuild();

    /// <summary>A frame of a grid at rest.</summary>
    [Benchmark]
    public void RestingFrame() => still.Update();
}
