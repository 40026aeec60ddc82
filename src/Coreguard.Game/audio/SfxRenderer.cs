using System.Runtime.CompilerServices;
using Coreguard.Engine.Randomness;
using Coreguard.Game.Audio.Synthesis;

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
        var buffer = new float[Math.Max(1, Mix.SampleCount(preset.Length, sampleRate))];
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
        var voice = new SfxVoice(p, sampleRate);
        VoiceLoop.Render(buffer, Mix.SampleCount(p.Delay, sampleRate), voice.Length, ref voice, ref rng);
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

    /// <summary>
    /// One effect voice: a pitch computed afresh from its time (slides, arpeggio, retrigger), a
    /// cut-out below its lowest pitch, sweeping filters and the three-stage envelope with its punch.
    /// </summary>
    private struct SfxVoice : IVoice
    {
        private readonly SfxParams p;
        private readonly int sampleRate;
        private readonly int attackN;
        private readonly int sustainN;
        private readonly int decayN;
        private readonly float inv;
        private readonly float maxHz;
        private readonly int fadeLength;
        private readonly bool useLow;
        private readonly bool useHigh;
        private readonly float q;
        private Biquad low;
        private Biquad high;
        private int fadeLeft;
        private float t;
        private float duty;

        public SfxVoice(SfxParams p, int sampleRate)
        {
            this.p = p;
            this.sampleRate = sampleRate;
            attackN = Mix.SampleCount(p.Attack, sampleRate);
            sustainN = Mix.SampleCount(p.Sustain, sampleRate);
            decayN = Mix.SampleCount(p.Decay, sampleRate);
            inv = 1f / sampleRate;
            maxHz = sampleRate * 0.45f;
            fadeLength = Math.Max(1, Mix.SampleCount(0.004, sampleRate));
            fadeLeft = -1;
            useLow = p.LowPassHz > 0f;
            useHigh = p.HighPassHz > 0f;
            q = Biquad.DefaultQ + (Math.Clamp(p.Resonance, 0f, 1f) * 5f);
            low = useLow ? Biquad.LowPass(p.LowPassHz, sampleRate, q) : default;
            high = useHigh ? Biquad.HighPass(p.HighPassHz, sampleRate) : default;
            t = 0f;
            duty = 0f;
        }

        public readonly Waveform Wave => p.Wave;

        public readonly int Length => attackN + sustainN + decayN;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Step(int n, out float increment, out float advance, out float pulseWidth)
        {
            t = n * inv;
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
                increment = 0f;
                advance = 0f;
                pulseWidth = 0f;
                return false;
            }

            if (p.VibratoDepth != 0f)
            {
                f *= 1f + (p.VibratoDepth * MathF.Sin(MathF.Tau * p.VibratoHz * t));
            }

            f = Math.Clamp(float.IsFinite(f) ? f : maxHz, 1f, maxHz);
            increment = f * inv;
            advance = increment;
            duty = p.Wave == Waveform.Square ? Math.Clamp(p.Duty + (p.DutySweep * tr), 0.05f, 0.95f) : 0.5f;
            pulseWidth = duty;
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Shape(float wave, int n)
        {
            if (p.Wave == Waveform.Square)
            {
                // A pulse of duty d averages 2d - 1; taking that off keeps narrow pulses centred.
                wave -= (2f * duty) - 1f;
            }

            if ((n & FilterUpdateMask) == 0)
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
                wave = low.Process(wave);
            }

            if (useHigh)
            {
                wave = high.Process(wave);
            }

            float env;
            if (n < attackN)
            {
                env = n / (float)attackN;
            }
            else if (n < attackN + sustainN)
            {
                env = 1f + (Math.Clamp(p.Punch, 0f, 1f) * (1f - ((n - attackN) / (float)sustainN)));
            }
            else
            {
                env = 1f - ((n - attackN - sustainN) / (float)decayN);
            }

            if (fadeLeft > 0)
            {
                env *= fadeLeft / (float)fadeLength;
                fadeLeft--;
            }

            return wave * env * p.Gain;
        }
    }
}
