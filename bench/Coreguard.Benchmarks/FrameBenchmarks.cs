using BenchmarkDotNet.Attributes;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Tests.Fixtures;

namespace Coreguard.Benchmarks;

/// <summary>
/// One 60 fps frame of the busy scene the allocation test steps: 500 behaviours with frame, physics
/// and late steps, timed calls, routines, 300 colliders swinging in and out of contact, animators,
/// particles, audio clocks and a canvas. About five of six frames hold one physics step.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        (host, _) = BusyScene.Start();
        host.Step(300);
    }

    [Benchmark]
    public void Frame() => host.Step();
}
