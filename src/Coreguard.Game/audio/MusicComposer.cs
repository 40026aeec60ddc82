using Coreguard.Engine.Randomness;
using Coreguard.Game.Audio.Synthesis;

namespace Coreguard.Game.Audio;

/// <summary>
/// Turns a <see cref="SongPlan"/> into notes for the synthesizer's sequencer and renders it. Each
/// song is brought to one loudness (RMS <see cref="TargetRms"/>) and limited below −1 dBFS, so the
/// playlist does not jump in level from one track to the next.
/// </summary>
public static class MusicComposer
{
    /// <summary>About −17 dBFS RMS: room for the effects on top.</summary>
    public const float TargetRms = 0.14f;

    /// <summary>−1 dBFS: the soft limiter's ceiling.</summary>
    public const float Ceiling = 0.891f;

    private static readonly Instrument KickSound = new()
    {
        Wave = Waveform.Sine,
        Envelope = new Envelope(0.001f, 0.18f, 0f, 0.03f),
        Volume = 0.85f,
        SweepFromRatio = 4f,
        SweepSeconds = 0.05f,
    };

    private static readonly Instrument SnareSound = new()
    {
        Wave = Waveform.Noise,
        Envelope = Envelope.Pluck(0.13f, 0.04f),
        Volume = 0.32f,
        HighPassHz = 900f,
        LowPassHz = 7500f,
    };

    private static readonly Instrument SnareBody = new()
    {
        Wave = Waveform.Triangle,
        Envelope = Envelope.Pluck(0.07f, 0.02f),
        Volume = 0.25f,
        SweepFromRatio = 1.6f,
        SweepSeconds = 0.03f,
    };

    private static readonly Instrument HatSound = new()
    {
        Wave = Waveform.Noise,
        Envelope = Envelope.Pluck(0.035f, 0.01f),
        Volume = 0.11f,
        HighPassHz = 7000f,
    };

    /// <summary>Samples the rendered song will have (known before it is rendered).</summary>
    public static int SampleCount(SongPlan plan, int sampleRate) =>
        Math.Max(1, new Sequencer(plan.Bpm, sampleRate).SampleAt(plan.Beats));

    /// <summary>Renders the whole song: mono, at the target loudness, never above the ceiling.</summary>
    public static float[] Render(SongPlan plan, int sampleRate)
    {
        var samples = new float[SampleCount(plan, sampleRate)];
        RenderInto(plan, sampleRate, samples);
        return samples;
    }

    /// <summary>
    /// As <see cref="Render"/>, into <paramref name="samples"/>, which must be
    /// <see cref="SampleCount"/> long.
    /// </summary>
    public static void RenderInto(SongPlan plan, int sampleRate, Span<float> samples)
    {
        var count = SampleCount(plan, sampleRate);
        if (samples.Length != count)
        {
            throw new ArgumentException($"A render of \"{plan.Name}\" needs {count} samples, not {samples.Length}.", nameof(samples));
        }

        var seq = Compose(plan, sampleRate);

        // Rendered quiet so the sequencer's own soft clip stays linear; the level is set below.
        seq.RenderInto(samples, plan.Seed, master: 0.3f);
        Mix.FadeOut(samples, sampleRate, 1.5f);
        var rms = Mix.Rms(samples);
        if (rms > 0f)
        {
            Mix.Gain(samples, TargetRms / rms);
        }

        Limit(samples);
        SfxRenderer.RemoveDc(samples, sampleRate);
    }

    /// <summary>A soft ceiling: linear up to half the ceiling, then bending smoothly towards it.</summary>
    public static void Limit(Span<float> buffer)
    {
        const float knee = Ceiling * 0.5f;
        const float room = Ceiling - knee;
        for (var i = 0; i < buffer.Length; i++)
        {
            var v = buffer[i];
            var a = MathF.Abs(v);
            if (a > knee)
            {
                buffer[i] = MathF.CopySign(knee + (room * MathF.Tanh((a - knee) / room)), v);
            }
        }
    }

    public static Sequencer Compose(SongPlan plan, int sampleRate)
    {
        var seq = new Sequencer(plan.Bpm, sampleRate);
        var kick = seq.AddTrack(KickSound);
        var snare = seq.AddTrack(SnareSound);
        var body = seq.AddTrack(SnareBody);
        var hat = seq.AddTrack(HatSound);
        var bass = seq.AddTrack(plan.BassSound);
        var pad = seq.AddTrack(plan.PadSound);
        var arp = seq.AddTrack(plan.ArpSound);
        var lead = seq.AddTrack(plan.LeadSound);
        pad.Hold = 0.97;

        var rng = new XorShift32(plan.Seed);
        var themeA = MakeMotif(plan.RhythmA, ref rng);
        var themeB = MakeMotif(plan.RhythmB, ref rng);

        var bar = 0;
        foreach (var section in plan.Sections)
        {
            for (var b = 0; b < section.Bars; b++, bar++)
            {
                var beat = bar * 4.0;
                var degree = section.Chords[b % section.Chords.Length];
                var lastBar = b == section.Bars - 1;
                Drums(plan, section, beat, lastBar && section.Fill, b, kick, snare, body, hat);
                if (section.Bass)
                {
                    BassBar(plan, degree, beat, bass);
                }

                if (section.Pad)
                {
                    pad.Cursor = beat;
                    pad.Chord(Triad(plan, degree, plan.Tonic + 12), 4, b % 2 == 0 ? 1f : 0.85f);
                }

                if (section.Arp)
                {
                    ArpBar(plan, degree, beat, b, arp);
                }

                if (section.Lead != 0 && b % 2 == 0)
                {
                    var motif = section.Lead == 2 ? themeB : themeA;
                    var rhythm = section.Lead == 2 ? plan.RhythmB : plan.RhythmA;
                    var phrase = b / 2;
                    LeadPhrase(plan, rhythm, motif, degree, beat, phrase, section.Lead == 3, b + 2 >= section.Bars, ref rng, lead);
                }
            }
        }

        return seq;
    }

    private static void Drums(SongPlan plan, SongSection section, double beat, bool fill, int barInSection, Track kick, Track snare, Track body, Track hat)
    {
        if (section.Drums == 0)
        {
            return;
        }

        var full = section.Drums >= 2;
        var hats = full ? plan.Hat : plan.LightHat;
        for (var s = 0; s < 16; s++)
        {
            var at = beat + (s * 0.25);
            var inFill = fill && s >= 12;
            if (full || s % 8 == 0)
            {
                var k = plan.Kick[s];
                if (k != '.')
                {
                    kick.At(at, 33, 0.1, (k == 'x' ? 1f : 0.6f) * (full ? 1f : 0.7f));
                }
            }

            if (full && !inFill && plan.Snare[s] != '.')
            {
                var v = plan.Snare[s] == 'x' ? 1f : 0.45f;
                snare.At(at, 100, 0.05, v);
                body.At(at, 55, 0.04, v);
            }

            if (inFill)
            {
                var v = 0.45f + (0.15f * (s - 12));
                snare.At(at, 100, 0.04, v);
                body.At(at, 55 + (s - 12), 0.03, v);
            }

            var h = hats[s];
            if (h != '.')
            {
                // Every fourth bar the offbeat hats open a little for lift.
                var open = barInSection % 4 == 3 && s % 4 == 2;
                hat.At(at, 100, open ? 0.12 : 0.02, h == 'x' ? 1f : 0.55f);
            }
        }
    }

    private static void BassBar(SongPlan plan, int degree, double beat, Track bass)
    {
        var root = plan.Tonic + Degree(plan, degree);
        var fifth = plan.Tonic + Degree(plan, degree + 4);
        var line = plan.BassLine;
        for (var s = 0; s < 16; s++)
        {
            var c = line[s];
            if (c is '.' or '-')
            {
                continue;
            }

            var steps = 1;
            while (s + steps < 16 && line[s + steps] == '-')
            {
                steps++;
            }

            var midi = c switch
            {
                'O' => root + 12,
                'F' => fifth,
                _ => root,
            };
            bass.At(beat + (s * 0.25), midi, (steps * 0.25) - 0.03, s % 4 == 0 ? 1f : 0.8f);
        }
    }

    private static void ArpBar(SongPlan plan, int degree, double beat, int barInSection, Track arp)
    {
        var chord = Triad(plan, degree, plan.Tonic + 24);

        // The second half of a section rises an octave for a lift.
        var up = barInSection >= 4 ? 12 : 0;
        for (var s = 0; s < 16; s++)
        {
            var k = plan.ArpShape[s % plan.ArpShape.Length];
            var midi = (k < 3 ? chord[k] : chord[0] + 12) + up;
            arp.At(beat + (s * 0.25), midi, 0.18, s % 4 == 0 ? 1f : 0.65f);
        }
    }

    // A theme is a rhythm and a contour of scale steps; it is placed on each phrase's chord.
    private static int[] MakeMotif(string rhythm, ref XorShift32 rng)
    {
        var contour = new int[rhythm.Length];
        var pos = 0;
        for (var s = 0; s < rhythm.Length; s++)
        {
            if (rhythm[s] != 'x')
            {
                continue;
            }

            if (s % 8 == 0)
            {
                // Strong beats land on chord tones (0, 2 or 4 steps above the root).
                pos = 2 * (int)(rng.NextUInt() % 3);
            }
            else
            {
                var move = (int)(rng.NextUInt() % 5) - 2;
                pos = Math.Clamp(pos + (move == 0 ? 1 : move), -2, 7);
            }

            contour[s] = pos;
        }

        return contour;
    }

    private static void LeadPhrase(SongPlan plan, string rhythm, int[] motif, int degree, double beat, int phrase, bool vary, bool closing, ref XorShift32 rng, Track lead)
    {
        var steps = Math.Min(Math.Min(32, rhythm.Length), motif.Length);
        var lastOnset = rhythm.LastIndexOf('x', steps - 1);
        for (var s = 0; s < steps; s++)
        {
            if (rhythm[s] != 'x')
            {
                continue;
            }

            var length = 1;
            while (s + length < steps && rhythm[s + length] == '-')
            {
                length++;
            }

            var d = degree + motif[s];

            // Every other phrase answers the first: the same rhythm, its second half a step lower.
            if (phrase % 2 == 1 && s >= 16)
            {
                d -= 1;
            }

            // The varied theme shifts some notes a third up or down.
            if (vary && (rng.NextUInt() % 4) == 0)
            {
                d += (rng.NextUInt() % 2) == 0 ? 2 : -2;
            }

            // The last phrase of a section comes home: its final note is the chord's root.
            if (closing && s == lastOnset)
            {
                d = degree;
            }

            var midi = plan.Tonic + 24 + Degree(plan, d);
            lead.At(beat + (s * 0.25), midi, (length * 0.25) - 0.05, s % 4 == 0 ? 1f : 0.8f);
        }
    }

    private static int[] Triad(SongPlan plan, int degree, int baseMidi) => new[]
    {
        baseMidi + Degree(plan, degree),
        baseMidi + Degree(plan, degree + 2),
        baseMidi + Degree(plan, degree + 4),
    };

    /// <summary>Semitones above the tonic of a scale degree (any integer; 7 is the octave).</summary>
    private static int Degree(SongPlan plan, int degree)
    {
        var n = plan.Scale.Length;
        var octave = (int)Math.Floor(degree / (double)n);
        var index = degree - (octave * n);
        return plan.Scale[index] + (12 * octave);
    }
}
