/*
 * Feeds `TimingHistogram` known samples and checks its percentiles, maximum, slow-frame count and
 * allocations. Percentiles are compared within one bucket's width, while the maximum must match
 * the sample itself.
 */
using Coreguard.Engine.Hosting;

namespace Coreguard.Engine.Tests.Timing;

public sealed class TimingHistogramTests
{
    // (steady frame, how many, one long frame, expected P50, P99, Max, frames over 33 ms)
    [Theory]
    [InlineData(16.7, 1000, 5000.0, 16.7, 16.7, 5000.0, 1)]
    [InlineData(16.7, 1000, 0.0, 16.7, 16.7, 16.7, 0)]
    [InlineData(40.0, 10, 40.0, 40.0, 40.0, 40.0, 11)]
    [InlineData(2.0, 99, 120.0, 2.0, 2.0, 120.0, 1)]
    public void A_single_freeze_shows_in_the_maximum_and_the_slow_count_not_in_the_median(
        double steady, int count, double freeze, double p50, double p99, double max, int over)
    {
        var h = new TimingHistogram(0.05, 2000) { OverThreshold = 33.0 };
        for (var i = 0; i < count; i++)
        {
            h.Record(steady);
        }

        // Zero means no long frame, so that row expects the steady value as its maximum.
        if (freeze > 0)
        {
            h.Record(freeze);
        }

        // A percentile is the upper edge of its bucket: at most one bucket's width above the sample.
        Assert.InRange(h.Percentile(0.50), p50 - 1e-9, p50 + 0.05 + 1e-9);
        // With 99 frames of 2 ms and one of 120 ms, the 99th of 100 sorted samples is still 2 ms.
        Assert.InRange(h.Percentile(0.99), p99 - 1e-9, p99 + 0.05 + 1e-9);
        Assert.Equal(max, h.Max, 6);
        Assert.Equal(over, h.Over);
    }

    [Fact]
    public void Percentiles_follow_the_spread_of_the_samples_within_one_bucket()
    {
        var h = new TimingHistogram(1, 1000);
        for (var v = 1; v <= 1000; v++)
        {
            // Puts one sample in the middle of each bucket: the 500th is 499.5, whose bucket ends
            // at 500.
            h.Record(v - 0.5);
        }

        Assert.Equal(500, h.Percentile(0.50), 0);
        Assert.Equal(990, h.Percentile(0.99), 0);
        Assert.Equal(999.5, h.Max, 6);
        // With no samples a percentile is 0, not an error.
        Assert.Equal(0, new TimingHistogram(1, 10).Percentile(0.5));
    }

    [Fact]
    public void Recording_allocates_nothing()
    {
        var h = new TimingHistogram(1, 200_000);
        // One call before the count starts keeps first-call costs out of it.
        h.Record(1);
        var before = AllocationCounter.Start();
        for (var i = 0; i < 100_000; i++)
        {
            // Runs up to about 370,000, well past the 200,000 given to the constructor, so large
            // samples must not allocate either.
            h.Record(i * 3.7);
        }

        Assert.Equal(0L, AllocationCounter.Since(before));
    }
}
