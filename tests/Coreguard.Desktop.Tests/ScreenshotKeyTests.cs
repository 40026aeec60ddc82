using Coreguard.Engine.Logging;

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
        ScreenshotKey.HideFromRaylib();

        var start = AllocationCounter.Start();
        for (var frame = 0; frame < 200; frame++)
        {
            ScreenshotKey.HideFromRaylib();
        }

        Assert.Equal(0, AllocationCounter.Since(start));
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
