using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Tests.Fixtures;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Core;

/// <summary>
/// The counter every allocation test measures with: collections other threads run in the middle of a
/// stretch must not read as an allocation, and a real one, however small or rare, must.
/// </summary>
public class AllocationCounterTests
{
    private const int Frames = 600;
    private const int Stretches = 150;

    private static object? sink;

    [Fact]
    public void Stretches_that_allocate_nothing_read_zero_while_other_threads_keep_collecting()
    {
        var (host, _) = BusyScene.Start();
        host.Step(300);
        var counted = new long[Stretches];
        var raw = new long[Stretches];
        using (var neighbours = new CollectingNeighbours(3))
        {
            for (var i = 0; i < Stretches; i++)
            {
                // Each stretch starts the way a test's often does: the thread has just allocated,
                // so it holds an allocation context with room to spare.
                sink = new byte[16];
                var bare = GC.GetAllocatedBytesForCurrentThread();
                StepThroughACollection(host, neighbours);
                raw[i] = GC.GetAllocatedBytesForCurrentThread() - bare;

                sink = new byte[16];
                var start = AllocationCounter.Start();
                StepThroughACollection(host, neighbours);
                counted[i] = AllocationCounter.Since(start);
            }
        }

        // The raw reading is only reported: how often it jumps depends on the machine.
        int jumps = 0, nonZero = 0;
        long most = 0;
        for (var i = 0; i < Stretches; i++)
        {
            jumps += raw[i] != 0 ? 1 : 0;
            nonZero += counted[i] != 0 ? 1 : 0;
            most = Math.Max(most, counted[i]);
        }

        Assert.True(nonZero == 0, $"{nonZero} of {Stretches} stretches read bytes (up to {most} B); the raw reading jumped in {jumps}");
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(Frames, false)]
    [InlineData(Frames, true)]
    public void A_behaviour_that_allocates_is_caught(int everyFrames, bool neighboursCollecting)
    {
        Leaky? leaky = null;
        var host = TestWorld.Start(w => leaky = w.CreateObject("leaky").AddComponent<Leaky>());
        leaky!.Every = everyFrames;
        host.Step(everyFrames == 1 ? 60 : 1);
        using var neighbours = neighboursCollecting ? new CollectingNeighbours(3) : null;

        var made = leaky.Made;
        var start = AllocationCounter.Start();
        host.Step(Frames / 2);
        if (neighbours != null)
        {
            StepThroughACollection(host, neighbours);
        }

        host.Step(Frames / 2);
        var allocated = AllocationCounter.Since(start);

        var objects = leaky.Made - made;
        Assert.True(objects >= Frames / everyFrames, $"only {objects} objects made");
        Assert.True(allocated >= 24L * objects, $"{allocated} B for {objects} objects of 24 B");
    }

    // Steps the scene until the neighbours have finished at least one collection.
    private static void StepThroughACollection(HeadlessHost host, CollectingNeighbours neighbours)
    {
        var seen = neighbours.Collections;
        host.Step(20);
        while (neighbours.Collections == seen)
        {
            host.Step(1);
        }
    }

    // Allocates one empty object (24 B on a 64-bit runtime) every so many frames.
    private sealed class Leaky : Behaviour, IFrameStep
    {
        public int Every { get; set; } = 1;

        public int Frames { get; private set; }

        public int Made { get; private set; }

        public object? Last { get; private set; }

        public void Update()
        {
            if (++Frames % Every == 0)
            {
                Last = new object();
                Made++;
            }
        }
    }
}
