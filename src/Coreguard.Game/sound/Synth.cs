namespace Coreguard.Game.Sound;

/// <summary>Renders single voices into sample buffers; everything else is built from these.</summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Whole samples in <paramref name="seconds"/>, rounded to nearest.</summary>
    public static int SampleCount(double seconds, int sampleRate) =>
        seconds <= 0 ? 0 : (int)Math.Round(seconds * sampleRate);

    /// <summary>
    /// Adds one note into <paramref name="buffer"/> starting at sample <paramref name="start"/>. The
    /// pitch glides from <paramref name="startHz"/> to <paramref name="endHz"/> over
    /// <paramref name="sweepSeconds"/> (exponentially, so the glide sounds even), the note is held
    /// for <paramref name="gateSeconds"/> and then released. Samples past the end are dropped, or
    /// with <paramref name="wrap"/> folded back to the start (for loops).
    /// </summary>
    public static void AddTone(
        Span<float> buffer,
        int sampleRate,
        int start,
        Instrument instrument,
        float startHz,
        float endHz,
        float sweepSeconds,
        float gateSeconds,
        float velocity,
        ref XorShift32 rng,
        bool wrap = false)
    {
        if (buffer.Length == 0 || !(startHz > 0f) || !(endHz > 0f) || !float.IsFinite(startHz) || !float.IsFinite(endHz))
        {
            return;
        }

        var env = instrument.Envelope;
        var length = SampleCount(env.Length(gateSeconds), sampleRate);
        var sweepSamples = SampleCount(sweepSeconds, sampleRate);
        var step = sweepSamples > 0 ? MathF.Pow(endHz / startHz, 1f / sweepSamples) : 1f;
        var freq = sweepSamples > 0 ? startHz : endHz;
        var nyquistGuard = sampleRate * 0.49f;
        var gain = instrument.Volume * velocity;
        var vibratoDepth = instrument.VibratoCents != 0f ? MathF.Pow(2f, instrument.VibratoCents / 1200f) - 1f : 0f;
        var vibratoStep = instrument.VibratoHz / sampleRate;
        var vibratoPhase = 0f;

        var useLow = instrument.LowPassHz > 0f;
        var useHigh = instrument.HighPassHz > 0f;
        var low = useLow ? Biquad.LowPass(instrument.LowPassHz, sampleRate, instrument.Resonance) : default;
        var high = useHigh ? Biquad.HighPass(instrument.HighPassHz, sampleRate, instrument.Resonance) : default;

        var phase = 0f;
        var noise = rng.NextSigned();
        var invRate = 1f / sampleRate;
        for (var n = 0; n < length; n++)
        {
            var index = start + n;
            if (index < 0)
            {
                continue;
            }

            if (index >= buffer.Length)
            {
                if (!wrap)
                {
                    break;
                }

                index %= buffer.Length;
            }

            var f = freq;
            if (vibratoDepth != 0f)
            {
                f *= 1f + (vibratoDepth * MathF.Sin(vibratoPhase * MathF.Tau));
                vibratoPhase += vibratoStep;
                if (vibratoPhase >= 1f)
                {
                    vibratoPhase -= 1f;
                }
            }

            var inc = Math.Min(f, nyquistGuard) * invRate;
            float v;
            switch (instrument.Wave)
            {
                case Waveform.Square:
                    v = Oscillator.Square(phase, inc, instrument.PulseWidth);
                    break;
                case Waveform.Saw:
                    v = Oscillator.Saw(phase, inc);
                    break;
                case Waveform.Triangle:
                    v = Oscillator.Triangle(phase);
                    break;
                case Waveform.Noise:
                    v = noise;
                    break;
                default:
                    v = Oscillator.Sine(phase);
                    break;
            }

            if (useLow)
            {
                v = low.Process(v);
            }

            if (useHigh)
            {
                v = high.Process(v);
            }

            buffer[index] += v * gain * env.Level(n * invRate, gateSeconds);

            // Noise may step once per sample at most; tones are held below Nyquist.
            phase += instrument.Wave == Waveform.Noise ? Math.Min(f, sampleRate) * invRate : inc;
            while (phase >= 1f)
            {
                phase -= 1f;
                noise = rng.NextSigned();
            }

            if (n < sweepSamples)
            {
                freq *= step;
            }
            else
            {
                freq = endHz;
            }
        }
    }

    /// <summary>One note on its own: exactly gate + release long.</summary>
    public static float[] RenderTone(Instrument instrument, float hz, float gateSeconds, int sampleRate = DefaultSampleRate, uint seed = 1)
    {
        var samples = new float[SampleCount(instrument.Envelope.Length(gateSeconds), sampleRate)];
        var rng = new XorShift32(seed);
        var from = hz * instrument.SweepFromRatio;
        AddTone(samples, sampleRate, 0, instrument, from, hz, instrument.SweepSeconds, gateSeconds, 1f, ref rng);
        return samples;
    }
}
