namespace Coreguard.Desktop;

/// <summary>Sample conversions for the audio device.</summary>
public static class Pcm
{
    /// <summary>Float samples in [-1, 1] to signed 16-bit; out-of-range values clip and NaN becomes silence.</summary>
    public static void ToInt16(ReadOnlySpan<float> source, Span<short> destination)
    {
        var n = Math.Min(source.Length, destination.Length);
        for (var i = 0; i < n; i++)
        {
            var v = source[i];
            if (!float.IsFinite(v))
            {
                v = float.IsPositiveInfinity(v) ? 1f : float.IsNegativeInfinity(v) ? -1f : 0f;
            }

            destination[i] = (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);
        }
    }
}
