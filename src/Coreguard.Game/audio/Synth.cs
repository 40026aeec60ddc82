/*
 * Adds a single note to a sample buffer on top of what is already there. AddTone checks the
 * pitches, packs the note into a ToneVoice and passes it by reference to VoiceLoop.Render, which
 * asks it for each sample's pitch through Step and then passes the raw wave through Shape. The
 * voice carries its glide, vibrato phase and filter memory from sample to sample, so the two calls
 * must come once per rendered sample, in order.
 */
using System.Runtime.CompilerServices;
using Coreguard.Engine.Randomness;
using Coreguard.Game.Audio.Synthesis;

namespace Coreguard.Game.Audio;

/// <summary>Renders the notes of an <see cref="Instrument"/> into sample buffers; songs are built from these.</summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;

    /// <summary>
    /// Adds one note into <paramref name="buffer"/> starting at sample <paramref name="start"/>. The
    /// pitch glides from <paramref name="startHz"/> to <paramref name="endHz"/> over
    /// <paramref name="sweepSeconds"/> (exponentially, so the glide sounds even), the note is held
    /// for <paramref name="gateSeconds"/> and then released. Samples past the end are dropped.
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
        ref XorShift32 rng)
    {
        // The negated comparisons also reject NaN. Returning here leaves rng untouched, whereas
        // Render draws from it even for waves that are not noise.
        if (buffer.Length == 0 || !(startHz > 0f) || !(endHz > 0f) || !float.IsFinite(startHz) || !float.IsFinite(endHz))
        {
            return;
        }

        var voice = new ToneVoice(instrument, sampleRate, startHz, endHz, sweepSeconds, gateSeconds, velocity);
        // Covers gate plus release: 0.5 s held and 0.1 s released at 44100 Hz is 26460 samples.
        var length = Mix.SampleCount(instrument.Envelope.Length(gateSeconds), sampleRate);
        VoiceLoop.Render(buffer, start, length, ref voice, ref rng);
    }

    /// <summary>A note of an instrument: a gliding pitch with vibrato, fixed filters and the instrument's envelope.</summary>
    private struct ToneVoice : IVoice
    {
        private readonly Instrument instrument;
        private readonly Envelope envelope;
        private readonly float endHz;
        private readonly int sweepSamples;
        private readonly float step;
        private readonly float nyquistGuard;
        private readonly float noiseLimit;
        private readonly float gain;
        private readonly float gate;
        private readonly float vibratoDepth;
        private readonly float vibratoStep;
        private readonly float invRate;
        private readonly bool useLow;
        private readonly bool useHigh;
        /// <summary>
        /// Not readonly, because Process would then run on a copy and the filter memory would be
        /// lost.
        /// </summary>
        private Biquad low;
        private Biquad high;
        private float freq;
        private float vibratoPhase;

        public ToneVoice(Instrument instrument, int sampleRate, float startHz, float endHz, float sweepSeconds, float gateSeconds, float velocity)
        {
            this.instrument = instrument;
            envelope = instrument.Envelope;
            this.endHz = endHz;
            sweepSamples = Mix.SampleCount(sweepSeconds, sampleRate);
            // Per-sample ratio whose sweepSamples-th power is endHz / startHz: 440 to 880 Hz over
            // 100 samples gives about 1.00696. Without a sweep the division is avoided and the
            // note begins at endHz.
            step = sweepSamples > 0 ? MathF.Pow(endHz / startHz, 1f / sweepSamples) : 1f;
            freq = sweepSamples > 0 ? startHz : endHz;
            nyquistGuard = sampleRate * 0.49f;
            noiseLimit = sampleRate;
            gain = instrument.Volume * velocity;
            gate = gateSeconds;
            // Cents become a fraction of the frequency: 50 cents gives about 0.029, so the pitch
            // swings 2.9% either way.
            vibratoDepth = instrument.VibratoCents != 0f ? MathF.Pow(2f, instrument.VibratoCents / 1200f) - 1f : 0f;
            vibratoStep = instrument.VibratoHz / sampleRate;
            vibratoPhase = 0f;
            invRate = 1f / sampleRate;
            useLow = instrument.LowPassHz > 0f;
            useHigh = instrument.HighPassHz > 0f;
            // A default Biquad has all-zero coefficients and would output silence, so Shape must
            // check the flag before using it.
            low = useLow ? Biquad.LowPass(instrument.LowPassHz, sampleRate, instrument.Resonance) : default;
            high = useHigh ? Biquad.HighPass(instrument.HighPassHz, sampleRate, instrument.Resonance) : default;
        }

        public readonly Waveform Wave => instrument.Wave;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Step(int n, out float increment, out float advance, out float pulseWidth)
        {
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

            // Only the output is capped; freq keeps gliding unclamped.
            increment = Math.Min(f, nyquistGuard) * invRate;

            // Noise may step once per sample at most; tones are held below Nyquist.
            advance = instrument.Wave == Waveform.Noise ? Math.Min(f, noiseLimit) * invRate : increment;
            pulseWidth = instrument.PulseWidth;

            // Updated after use, so the first sample sounds at startHz. Once the sweep is over,
            // assigning endHz removes the rounding error built up by the repeated multiplication.
            if (n < sweepSamples)
            {
                freq *= step;
            }
            else
            {
                freq = endHz;
            }

            // The voice never ends itself; Render stops at the given length or the buffer's end.
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Shape(float wave, int n)
        {
            if (useLow)
            {
                wave = low.Process(wave);
            }

            if (useHigh)
            {
                wave = high.Process(wave);
            }

            // The envelope comes after the filters, so their ringing fades with the note too.
            return wave * gain * envelope.Level(n * invRate, gate);
        }
    }
}
