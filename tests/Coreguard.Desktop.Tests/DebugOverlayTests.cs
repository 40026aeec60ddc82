namespace Coreguard.Desktop.Tests;

public class DebugOverlayTests
{
    [Fact]
    public void Glow_time_is_the_mean_of_the_last_second_and_frames_with_glow_off_count_as_nothing()
    {
        var overlay = new DebugOverlay();
        for (var i = 0; i < 60; i++)
        {
            overlay.RecordGlow(2.0, enabled: true);
        }

        Assert.Equal(2.0, overlay.MeanGlowMilliseconds, 6);

        // Half of the last second with glow off: the older half has rolled out of the window.
        for (var i = 0; i < 30; i++)
        {
            overlay.RecordGlow(5.0, enabled: false);
        }

        Assert.Equal(1.0, overlay.MeanGlowMilliseconds, 6);

        for (var i = 0; i < 60; i++)
        {
            overlay.RecordGlow(0.5, enabled: true);
        }

        Assert.Equal(0.5, overlay.MeanGlowMilliseconds, 6);
    }
}
