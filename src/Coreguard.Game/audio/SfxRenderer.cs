using Coreguard.Game.Sound;

namespace Coreguard.Game.Audio;

/// <summary>
/// Renders <see cref="SfxPreset"/>s to mono PCM. Every effect leaves here with its DC removed and
/// its peak at <see cref="PeakTarget"/> (−3 dBFS), so effects sit at one level and a few copies
/// can overlap on the device before anything clips.
/// </summary>
public static class SfxRenderer
{
    /// <summary>−3 dBFS.</summary>
    public const float PeakTarget = 0.7079458f;

    // Filter cutoffs are recomputed this often (in samples) while they sweep.
    private const int FilterUpdateMask = 31;

    /// <summary>The preset's samples: exactly its length long, peak at −3 dBFS (silence stays silence).</summary>
    public static float[] Render(SfxPreset preset, int sampleRate = Synth.DefaultSampleRate, uint seed = 1)
    {
        var buffer = new float[Math.Max(1, Synth.SampleCount(preset.Length, sampleRate))];
        var rng = new XorShift32(seed ^ NameHash(preset.Name));
        foreach (var voice in preset.Voices)
        {
            RenderVoice(buffer, sampleRate, voice, ref rng);
        }

        RemoveDc(buffer, sampleRate);

        // A few milliseconds of fade at the very end keep a cut-short tail from clicking.
        Mix.FadeOut(buffer, sampleRate, 0.003f);
        Mix.Normalize(buffer, PeakTarget);
        return buffer;
    }

    /// <summary>Adds one voice into <paramref name="buffer"/> at its delay.</summary>
    public static void RenderVoice(Span<float> buffer, int sampleRate, SfxParams p, ref XorShift32 rng)
    {
        var start = Synth.SampleCount(p.Delay, sampleRate);
        var attackN = Synth.SampleCount(p.Attack, sampleRate);
        var sustainN = Synth.SampleCount(p.Sustain, sampleRate);
        var decayN = Synth.SampleCount(p.Decay, sampleRate);
        var length = attackN + sustainN + decayN;
        var inv = 1f / sampleRate;
        var maxHz = sampleRate * 0.45f;
        var fadeLength = Math.Max(1, Synth.SampleCount(0.004, sampleRate));
        var fadeLeft = -1;

        var useLow = p.LowPassHz > 0f;
        var useHigh = p.HighPassHz > 0f;
        var q = Biquad.DefaultQ + (Math.Clamp(p.Resonance, 0f, 1f) * 5f);
        var low = useLow ? Biquad.LowPass(p.LowPassHz, sampleRate, q) : default;
        var high = useHigh ? Biquad.HighPass(p.HighPassHz, sampleRate) : default;

        var phase = 0f;
        var noise = rng.NextSigned();
        for (var i = 0; i < length; i++)
        {
            var index = start + i;
            if (index >= buffer.Length)
            {
                break;
            }

            var t = i * inv;
            var tr = p.Retrigger > 0f ? t % p.Retrigger : t;
            var octaves = (p.Slide * tr) + (0.5f * p.DeltaSlide * tr * tr);
            var f = p.BaseHz * Exp2(octaves);
            if (p.ArpeggioTime > 0f && tr >= p.ArpeggioTime)
            {
                f *= p.ArpeggioRatio;
            }

            // Falling below the pitch limit ends the voice, with a short fade instead of a click.
            if (fadeLeft < 0 && p.MinHz > 0f && f < p.MinHz)
            {
                fadeLeft = fadeLength;
            }

            if (fadeLeft == 0)
            {
                break;
            }

            if (p.VibratoDepth != 0f)
            {
                f *= 1f + (p.VibratoDepth * MathF.Sin(MathF.Tau * p.VibratoHz * t));
            }

            f = Math.Clamp(float.IsFinite(f) ? f : maxHz, 1f, maxHz);
            var inc = f * inv;

            float v;
            switch (p.Wave)
            {
                case Waveform.Square:
                    // A pulse of duty d averages 2d - 1; taking that off keeps narrow pulses centred.
                    var duty = Math.Clamp(p.Duty + (p.DutySweep * tr), 0.05f, 0.95f);
                    v = Oscillator.Square(phase, inc, duty) - ((2f * duty) - 1f);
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

            if ((i & FilterUpdateMask) == 0)
            {
                if (useLow && p.LowPassSweep != 0f)
                {
                    low.SetLowPass(p.LowPassHz * Exp2(p.LowPassSweep * t), sampleRate, q);
                }

                if (useHigh && p.HighPassSweep != 0f)
                {
                    high.SetHighPass(p.HighPassHz * Exp2(p.HighPassSweep * t), sampleRate);
                }
            }

            if (useLow)
            {
                v = low.Process(v);
            }

            if (useHigh)
            {
                v = high.Process(v);
            }

            float env;
            if (i < attackN)
            {
                env = i / (float)attackN;
            }
            else if (i < attackN + sustainN)
            {
                env = 1f + (Math.Clamp(p.Punch, 0f, 1f) * (1f - ((i - attackN) / (float)sustainN)));
            }
            else
            {
                env = 1f - ((i - attackN - sustainN) / (float)decayN);
            }

            if (fadeLeft > 0)
            {
                env *= fadeLeft / (float)fadeLength;
                fadeLeft--;
            }

            buffer[index] += v * env * p.Gain;

            phase += inc;
            while (phase >= 1f)
            {
                phase -= 1f;
                noise = rng.NextSigned();
            }
        }
    }

    /// <summary>
    /// A 10 Hz DC blocker: takes out the offset that uneven waves and sweeps leave, while silence
    /// stays exactly silent (subtracting the mean instead would put an offset on every quiet tail).
    /// </summary>
    public static void RemoveDc(Span<float> buffer, int sampleRate)
    {
        var blocker = new OnePoleHighPass(10f, sampleRate);
        blocker.Process(buffer);
    }

    private static float Exp2(float x) => MathF.Pow(2f, x);

    // FNV-1a, so each effect gets its own noise while staying the same from run to run.
    private static uint NameHash(string name)
    {
        var h = 2166136261u;
        foreach (var c in name)
        {
            h = (h ^ c) * 16777619u;
        }

        return h;
    }
}
