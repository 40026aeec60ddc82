using Coreguard.Engine.Tests.Fixtures;

namespace Coreguard.Engine.Tests.Core;

public class AllocationTests
{
    [Fact]
    public void Steady_play_of_a_busy_scene_allocates_nothing()
    {
        var (host, scene) = BusyScene.Start();
        host.Step(300); // warm up: lists, sets and pools reach their working sizes

        var before = scene.Counters.Copy();
        var bytesBefore = AllocationCounter.Start();
        host.Step(600);
        var allocated = AllocationCounter.Since(bytesBefore);
        var after = scene.Counters;

        // The scene was really busy while measured (a zero over an idle scene would prove nothing).
        Assert.Equal(600L * (BusyScene.Spinners + 10), after.Updates - before.Updates);
        Assert.Equal(600L * BusyScene.Spinners, after.LateUpdates - before.LateUpdates);
        Assert.InRange(after.FixedUpdates - before.FixedUpdates, 499L * BusyScene.Swingers, 501L * BusyScene.Swingers);
        Assert.InRange(after.ContactBegins - before.ContactBegins, 9 * BusyScene.Swingers, 11 * BusyScene.Swingers);
        Assert.True(after.TimedCalls - before.TimedCalls > 10 * 20 * BusyScene.Tickers);
        Assert.True(after.RoutineResumes - before.RoutineResumes > 10 * 20 * BusyScene.Pulsers);
        Assert.Equal(0, host.World.ExceptionCount);

        Assert.Equal(0L, allocated);
    }
}
