using Coreguard.Engine.Hosting;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Core;

public class AllocationMeterTests
{
    // Twelve frames allocating 10, 20, ... 120 bytes with a warm-up of 3: the first three never
    // count; a scene loaded during frame `load` leaves that frame and the next two out of the
    // steady figure only.
    [Theory]
    [InlineData(0, 720, 9, 720, 9)]
    [InlineData(6, 720, 9, 510, 6)]
    [InlineData(2, 720, 9, 720 - 40, 8)]
    [InlineData(12, 720, 9, 720 - 120, 8)]
    public void Frames_after_the_start_and_after_each_load_are_left_out_of_the_steady_figure(int load, long withLoads, int framesWithLoads, long steady, int steadyFrames)
    {
        var host = TestWorld.Start(_ => { });
        var meter = new AllocationMeter(host.World, 3);

        for (var frame = 1; frame <= 12; frame++)
        {
            if (frame == load)
            {
                host.LoadScene(0);
            }

            meter.Add(10 * frame);
        }

        Assert.Equal((withLoads, framesWithLoads), (meter.BytesWithLoads, meter.FramesWithLoads));
        Assert.Equal((steady, steadyFrames), (meter.SteadyBytes, meter.SteadyFrames));
        Assert.Equal(steady / (double)steadyFrames, meter.SteadyBytesPerFrame, 6);
    }
}
