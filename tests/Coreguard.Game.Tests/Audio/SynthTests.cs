/*
 * Judges the synthesis code by the samples and levels it produces, at 44,100 samples a second.
 * Most tests render tones with Synth.AddTone, or a plain sine for the filters, into a float buffer
 * and reduce it to a figure such as peak, RMS or number of sign changes, which is compared within
 * a tolerance. The envelope, fade-out and note tests compare single values instead.
 */
using Coreguard.Engine.Randomness;
using Coreguard.Game.Audio;
using Coreguard.Game.Audio.Synthesis;

namespace Coreguard.Game.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = 44100;

    /// <summary>
    /// The second row lets go at 0.1 s, inside its 0.2 s attack; the third has neither attack nor
    /// decay.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.05f, 0.6f, 0.2f, 0.5f)]
    [InlineData(0.2f, 0.1f, 0.5f, 0.3f, 0.1f)]
    [InlineData(0f, 0f, 1f, 0.05f, 0.25f)]
    public void A_note_lasts_gate_plus_release_and_ends_silent(float attack, float decay, float sustain, float release, float gate)
    {
        var env = new Envelope(attack, decay, sustain, release);
        var inst = new Instrument { Wave = Waveform.Saw, Envelope = env, Volume = 0.8f };
        // Attack and decay run within the gate and add no length: the first row gives 0.5 + 0.2 =
        // 0.7 s, or 30870 samples.
        var samples = new float[(int)Math.Round((gate + release) * Rate)];
        var rng = new XorShift32(1);
        Synth.AddTone(samples, Rate, 0, inst, 220f, 220f, 0f, gate, 1f, ref rng);

        Assert.Equal(Mix.SampleCount(env.Length(gate), Rate), samples.Length);
        Assert.Equal(0f, env.Level(gate + release, gate));
        Assert.Equal(0f, env.Level(gate + release + 1f, gate));
        // The last sample lies one step before the end of the release, so it is close to zero but
        // need not be zero.
        Assert.InRange(Math.Abs(samples[^1]), 0f, 0.01f);
        Assert.True(Mix.Peak(samples) > 0.1f);
    }

    [Fact]
    public void The_envelope_walks_through_its_phases_and_releases_from_where_it_was()
    {
        var env = new Envelope(0.1f, 0.2f, 0.5f, 0.4f);
        // At 0.2 s the decay from 1 to 0.5 is half done, giving 0.75. At 1.2 s, half of the 0.4 s
        // release has passed since the gate closed at 1 s, giving 0.25.
        Assert.Equal(0f, env.Level(0f, 1f));
        Assert.Equal(0.5f, env.Level(0.05f, 1f), 4);
        Assert.Equal(1f, env.Level(0.1f, 1f), 4);
        Assert.Equal(0.75f, env.Level(0.2f, 1f), 4);
        Assert.Equal(0.5f, env.Level(0.6f, 1f), 4);
        Assert.Equal(0.25f, env.Level(1.2f, 1f), 4);

        // Let go half-way up the attack: the release starts at 0.5, with no jump.
        Assert.Equal(env.Level(0.0499f, 0.05f), env.Level(0.0501f, 0.05f), 2);
        // 0.2 s after letting go is half the release, so half of the 0.5 it started from is left.
        Assert.Equal(0.25f, env.Level(0.25f, 0.05f), 4);
    }

    public static TheoryData<string, float, float, float> FilterCases() => new()
    {
        // name, cutoff, tone that must fade, tone that must pass
        { "biquad low-pass", 500f, 8000f, 100f },
        { "biquad high-pass", 2000f, 100f, 8000f },
        { "one-pole high-pass", 2000f, 100f, 8000f },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Filters_cut_the_far_side_of_their_cutoff(string kind, float cutoff, float stopHz, float passHz)
    {
        var stop = FilterRmsRatio(kind, cutoff, stopHz);
        var pass = FilterRmsRatio(kind, cutoff, passHz);

        // 12 dB/octave falls to about (f/fc)^2, 6 dB/octave to about f/fc.
        var limit = kind.StartsWith("biquad", StringComparison.Ordinal) ? 0.02f : 0.1f;
        // By that rule the low-pass keeps about (500/8000)^2 = 0.004 of its far tone, and the
        // one-pole filter about 100/2000 = 0.05, both well under their limits.
        Assert.True(stop < limit, $"{kind}: {stopHz} Hz kept {stop:P1}");
        Assert.True(pass > 0.9f, $"{kind}: {passHz} Hz kept only {pass:P1}");
    }

    /// <summary>
    /// Returns the share of a sine's RMS level that the filter lets through: near 1 for a tone that
    /// passes, near 0 for one that is cut.
    /// </summary>
    private static float FilterRmsRatio(string kind, float cutoff, float hz)
    {
        var n = Rate / 2;
        var input = new float[n];
        for (var i = 0; i < n; i++)
        {
            input[i] = MathF.Sin(MathF.Tau * hz * i / Rate);
        }

        // Process overwrites its buffer, and the untouched input is still needed for the ratio.
        var output = (float[])input.Clone();
        switch (kind)
        {
            case "biquad low-pass":
                Biquad.LowPass(cutoff, Rate).Process(output);
                break;
            case "biquad high-pass":
                Biquad.HighPass(cutoff, Rate).Process(output);
                break;
            // A kind without a case of its own lands here, so a new row in FilterCases also needs
            // a case, or it would test the one-pole filter.
            default:
                new OnePoleHighPass(cutoff, Rate).Process(output);
                break;
        }

        // Skip the first 50 ms while the filter settles.
        var settle = Rate / 20;
        return Mix.Rms(output.AsSpan(settle)) / Mix.Rms(input.AsSpan(settle));
    }

    [Fact]
    public void A_pitch_sweep_glides_from_start_to_end()
    {
        var inst = new Instrument { Wave = Waveform.Square, Envelope = new Envelope(0f, 0f, 1f, 0f), Volume = 1f };
        var samples = new float[Rate];
        var rng = new XorShift32(1);
        Synth.AddTone(samples, Rate, 0, inst, 2000f, 200f, 1f, 1f, 1f, ref rng);

        // Count sign changes in the first and last tenth: two per cycle.
        var early = Crossings(samples.AsSpan(0, Rate / 10)) / 2f * 10f;
        var late = Crossings(samples.AsSpan(Rate * 9 / 10, Rate / 10)) / 2f * 10f;
        // The pitch is already falling in the first window, so the count stays below 2000 Hz. The
        // upper limit of 260 rules out a glide in equal steps of Hz, which would average 290 over
        // the last tenth; equal ratios run from about 252 to 200.
        Assert.InRange(early, 1500f, 2000f);
        Assert.InRange(late, 200f, 260f);
    }

    /// <summary>
    /// Zero counts as positive, so a wave that touches zero between two positive samples adds
    /// nothing.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0f) != (s[i] < 0f))
            {
                n++;
            }
        }

        return n;
    }

    [Fact]
    public void Soft_clipping_keeps_a_hot_mix_inside_full_scale()
    {
        var mix = new float[Rate / 4];
        var rng = new XorShift32(3);
        var loud = new Instrument { Wave = Waveform.Saw, Envelope = new Envelope(0f, 0f, 1f, 0.01f), Volume = 1f };
        for (var i = 0; i < 10; i++)
        {
            Synth.AddTone(mix, Rate, 0, loud, 110f * (i + 1), 110f * (i + 1), 0f, 0.2f, 1f, ref rng);
        }

        // Ten full-volume saws add up far beyond full scale. Without this check, a quiet mix would
        // pass the range test with no clipping done.
        Assert.True(Mix.Peak(mix) > 3f);
        Mix.SoftClip(mix);
        foreach (var v in mix)
        {
            Assert.InRange(v, -1f, 1f);
        }
    }

    [Fact]
    public void A_fade_out_ends_in_silence_and_leaves_the_rest()
    {
        var b = new float[1000];
        Array.Fill(b, 0.8f);
        // At 1000 samples a second, 0.1 s is the last 100 samples, so index 899 is the last one
        // the fade must leave alone.
        Mix.FadeOut(b, 1000, 0.1f);
        Assert.Equal(0f, b[^1]);
        Assert.Equal(0.8f, b[899]);
    }

    [Fact]
    public void Midi_numbers_map_to_equal_temperament()
    {
        // Note 69 is 440 Hz, and twelve semitones up doubles it. Note 60 is nine down: 440 *
        // 2^(-9/12) = 261.626.
        Assert.Equal(440f, Note.MidiToHz(69), 3);
        Assert.Equal(880f, Note.MidiToHz(81), 3);
        Assert.Equal(261.626f, Note.MidiToHz(60), 2);
    }
}
