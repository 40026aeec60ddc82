using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;

namespace Coreguard.Desktop.Tests;

// The window host hides F12 from Raylib before every present. Raylib plays that as an input event
// and needs no window for it, so the per-frame cost can be counted here as the host counts it.
[Collection(RaylibLogCollection.Name)]
public class ScreenshotKeyTests
{
    [Fact]
    public void Hiding_the_key_every_frame_allocates_nothing_and_logs_nothing()
    {
        var log = new CaptureLog();
        NativeQuiet.RouteRaylibLog(log);
        var world = new World(new WorldServices(new NullLog(), new MemorySettingsStore(), new SeededRandom(7), 7));
        var meter = new AllocationMeter(world, 10);
        for (var frame = 0; frame < 200; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            ScreenshotKey.HideFromRaylib();
            meter.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(190, meter.SteadyFrames);
        Assert.Equal(0, meter.SteadyBytes);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Raylib_information_still_reaches_the_log_after_the_key_is_hidden()
    {
        var log = new CaptureLog();
        NativeQuiet.RouteRaylibLog(log);
        ScreenshotKey.HideFromRaylib();

        Raylib_cs.Raylib.TraceLog(Raylib_cs.TraceLogLevel.Info, "after the frame");

        Assert.True(log.Contains(LogLevel.Info, "Raylib: after the frame"));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibLogCollection
{
    public const string Name = "Raylib log";
}
