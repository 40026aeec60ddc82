namespace Coreguard.Game.Audio.Synthesis;

/// <summary>
/// 6 dB/octave high-pass from the bilinear transform: y = b (x - x_prev) - c y_prev. Unlike
/// "input minus low-pass", it keeps full level right up to Nyquist.
/// </summary>
public struct OnePoleHighPass
{
    private float b;
    private float c;
    private float x1;
    private float y1;

    public OnePoleHighPass(float cutoffHz, int sampleRate)
    {
        b = 0f;
        c = 0f;
        x1 = 0f;
        y1 = 0f;
        SetCutoff(cutoffHz, sampleRate);
    }

    public void SetCutoff(float cutoffHz, int sampleRate)
    {
        var k = MathF.Tan(MathF.PI * FilterMath.ClampCutoff(cutoffHz, sampleRate) / sampleRate);
        b = 1f / (1f + k);
        c = (k - 1f) / (k + 1f);
    }

    public float Process(float x)
    {
        var y = (b * (x - x1)) - (c * y1);
        x1 = x;
        y1 = y;
        return y;
    }

    public void Process(Span<float> buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Process(buffer[i]);
        }
    }
}

/// <summary>
/// 12 dB/octave biquad (the usual audio-cookbook low- and high-pass), transposed direct form II.
/// The cutoff can be moved while running (filter sweeps) without resetting its state.
/// </summary>
public struct Biquad
{
    private float b0;
    private float b1;
    private float b2;
    private float a1;
    private float a2;
    private float z1;
    private float z2;

    /// <summary>Butterworth Q: flat, no resonant bump.</summary>
    public const float DefaultQ = 0.7071f;

    public static Biquad LowPass(float cutoffHz, int sampleRate, float q = DefaultQ)
    {
        var f = default(Biquad);
        f.SetLowPass(cutoffHz, sampleRate, q);
        return f;
    }

    public static Biquad HighPass(float cutoffHz, int sampleRate, float q = DefaultQ)
    {
        var f = default(Biquad);
        f.SetHighPass(cutoffHz, sampleRate, q);
        return f;
    }

    public void SetLowPass(float cutoffHz, int sampleRate, float q = DefaultQ)
    {
        var (cos, alpha) = Prepare(cutoffHz, sampleRate, q);
        var a0 = 1f + alpha;
        b0 = (1f - cos) / 2f / a0;
        b1 = (1f - cos) / a0;
        b2 = b0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public void SetHighPass(float cutoffHz, int sampleRate, float q = DefaultQ)
    {
        var (cos, alpha) = Prepare(cutoffHz, sampleRate, q);
        var a0 = 1f + alpha;
        b0 = (1f + cos) / 2f / a0;
        b1 = -(1f + cos) / a0;
        b2 = b0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = (b0 * x) + z1;
        z1 = (b1 * x) - (a1 * y) + z2;
        z2 = (b2 * x) - (a2 * y);
        return y;
    }

    public void Process(Span<float> buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Process(buffer[i]);
        }
    }

    private static (float Cos, float Alpha) Prepare(float cutoffHz, int sampleRate, float q)
    {
        var w = MathF.Tau * FilterMath.ClampCutoff(cutoffHz, sampleRate) / sampleRate;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * Math.Max(0.05f, q)));
    }
}

internal static class FilterMath
{
    /// <summary>Keeps a cutoff where the filter formulas stay stable: 10 Hz to just under Nyquist.</summary>
    public static float ClampCutoff(float hz, int sampleRate) =>
        float.IsFinite(hz) ? Math.Clamp(hz, 10f, sampleRate * 0.45f) : sampleRate * 0.45f;
}
