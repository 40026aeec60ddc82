namespace Coreguard.Engine.Hosting;

/// <summary>
/// Percentiles of frame or step times without keeping the samples: a fixed array of buckets of
/// one width, made once, so recording a sample is an increment and allocates nothing. Samples past
/// the last bucket land in an overflow count; the largest sample is kept exactly, so a single
/// long freeze always shows in <see cref="Max"/> even when the percentiles cannot see it.
/// </summary>
public sealed class TimingHistogram
{
    private readonly int[] buckets;
    private readonly double width;
    private int overflow;

    /// <param name="bucketWidth">Width of one bucket in the samples' unit (the percentiles' resolution).</param>
    /// <param name="range">Samples up to this value are bucketed; above it they count only towards the maximum and the overflow.</param>
    public TimingHistogram(double bucketWidth, double range)
    {
        width = bucketWidth > 0 ? bucketWidth : 1;
        buckets = new int[Math.Max(1, (int)Math.Ceiling(range / width))];
    }

    public long Count { get; private set; }

    /// <summary>The largest sample (0 before any).</summary>
    public double Max { get; private set; }

    /// <summary>Samples above <see cref="OverThreshold"/>.</summary>
    public int Over { get; private set; }

    /// <summary>The threshold above which a sample counts in <see cref="Over"/> (infinite: none counts).</summary>
    public double OverThreshold { get; init; } = double.PositiveInfinity;

    // PERF: once a frame; no allocation.
    public void Record(double value)
    {
        if (!(value >= 0))
        {
            value = 0;
        }

        Count++;
        if (value > Max)
        {
            Max = value;
        }

        if (value > OverThreshold)
        {
            Over++;
        }

        var i = (int)(value / width);
        if (i < buckets.Length)
        {
            buckets[i]++;
        }
        else
        {
            overflow++;
        }
    }

    /// <summary>
    /// The value below which <paramref name="fraction"/> (0 to 1) of the samples lie: the upper
    /// edge of the bucket that holds that rank, never above <see cref="Max"/>; 0 with no samples.
    /// </summary>
    public double Percentile(double fraction)
    {
        if (Count == 0)
        {
            return 0;
        }

        var rank = (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count);
        rank = Math.Max(1, rank);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= rank)
            {
                return Math.Min(Max, (i + 1) * width);
            }
        }

        return Max;
    }

    public void Clear()
    {
        Array.Clear(buckets);
        overflow = 0;
        Count = 0;
        Max = 0;
        Over = 0;
    }
}
