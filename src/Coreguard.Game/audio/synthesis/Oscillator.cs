namespace Coreguard.Game.Audio.Synthesis;

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,

    /// <summary>Random values held for one cycle of the frequency: white at high pitch, grainy when low.</summary>
    Noise,
}

/// <summary>
/// One period of each waveform as a function of phase in [0, 1). Square and saw are band-limited
/// with PolyBLEP so high notes do not alias into harsh whistles.
/// </summary>
public static class Oscillator
{
    public static float Sine(float phase) => MathF.Sin(phase * MathF.Tau);

    /// <param name="phase">Position in the cycle, [0, 1).</param>
    /// <param name="increment">Phase advance per sample (frequency / sample rate); 0 gives the naive shape.</param>
    /// <param name="pulseWidth">Share of the cycle spent high, clamped to [0.01, 0.99].</param>
    public static float Square(float phase, float increment, float pulseWidth = 0.5f)
    {
        var pw = Math.Clamp(pulseWidth, 0.01f, 0.99f);
        var v = phase < pw ? 1f : -1f;
        v += PolyBlep(phase, increment);
        var falling = phase - pw;
        if (falling < 0f)
        {
            falling += 1f;
        }

        v -= PolyBlep(falling, increment);
        return v;
    }

    public static float Saw(float phase, float increment) => ((2f * phase) - 1f) - PolyBlep(phase, increment);

    /// <summary>-1 at phase 0, +1 at phase 0.5.</summary>
    public static float Triangle(float phase) => 1f - (4f * MathF.Abs(phase - 0.5f));

    /// <summary>Smooths the jump of a discontinuity at phase 0 over one sample on each side.</summary>
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f)
        {
            return 0f;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }
}
