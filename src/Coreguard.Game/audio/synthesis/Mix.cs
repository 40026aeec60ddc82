namespace Coreguard.Game.Audio.Synthesis;

/// <summary>Buffer arithmetic for putting sounds together and finishing them.</summary>
public static class Mix
{
    /// <summary>Whole samples in <paramref name="seconds"/>, rounded to nearest.</summary>
    public static int SampleCount(double seconds, int sampleRate) =>
        seconds <= 0 ? 0 : (int)Math.Round(seconds * sampleRate);

    public static void Gain(Span<float> buffer, float gain)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= gain;
        }
    }

    /// <summary>tanh saturation: near-linear when quiet, never reaching ±1 however loud.</summary>
    public static void SoftClip(Span<float> buffer, float drive = 1f)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = MathF.Tanh(buffer[i] * drive);
        }
    }

    /// <summary>Linear ramp down to silence over the last <paramref name="seconds"/>; the last sample is 0.</summary>
    public static void FadeOut(Span<float> buffer, int sampleRate, float seconds)
    {
        var n = Math.Min(buffer.Length, SampleCount(seconds, sampleRate));
        var start = buffer.Length - n;
        for (var i = 0; i < n; i++)
        {
            buffer[start + i] *= (n - 1 - i) / (float)Math.Max(1, n - 1);
        }
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        var peak = 0f;
        foreach (var v in buffer)
        {
            peak = Math.Max(peak, MathF.Abs(v));
        }

        return peak;
    }

    public static float Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.Length == 0)
        {
            return 0f;
        }

        double sum = 0;
        foreach (var v in buffer)
        {
            sum += v * (double)v;
        }

        return (float)Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(Span<float> buffer, float peak = 0.9f)
    {
        var current = Peak(buffer);
        if (current > 0f)
        {
            Gain(buffer, peak / current);
        }
    }
}
