/*
 * Turns fixed instrument settings into finished clips, one method per sound. The effect methods
 * size a buffer, seed a generator, let Synth.AddTone add one layer after another and pass the sum
 * to Finish. TestLoop instead places notes on Sequencer tracks and lets the sequencer render them.
 * In the effects the generator goes by reference from layer to layer, and even tonal voices draw
 * from it, so the order of the AddTone calls is part of the sound.
 */
namespace Coreguard.Game.Sound;

/// <summary>The recipes of the default sound bank: small arcade effects and a music loop.</summary>
public static class SoundRecipes
{
    /// <summary>A laser zap: a falling square chirp over a hiss of noise.</summary>
    public static PcmClip Shoot(int sampleRate, uint seed)
    {
        // AddTone drops samples past the end, so this length caps the sound: 0.16 s at 44100 Hz is
        // 7056 samples. Longer notes need a longer buffer.
        var buffer = new float[Synth.SampleCount(0.16, sampleRate)];
        var rng = new XorShift32(seed);
        var zap = new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.25f,
            Envelope = new Envelope(0.002f, 0.07f, 0.25f, 0.06f),
            Volume = 0.45f,
            LowPassHz = 7000f,
        };
        // The 0.11 s glide outlasts the 0.07 s gate, so the pitch is still falling after the note
        // is released.
        Synth.AddTone(buffer, sampleRate, 0, zap, 1500f, 320f, 0.11f, 0.07f, 1f, ref rng);
        var hiss = new Instrument
        {
            Wave = Waveform.Noise,
            Envelope = Envelope.Pluck(0.035f),
            Volume = 0.2f,
            HighPassHz = 3000f,
        };
        // For noise the frequency sets how often a new random value is drawn: 20000 Hz at a 44100
        // Hz rate is one about every 2.2 samples. A sweep time of zero keeps it steady.
        Synth.AddTone(buffer, sampleRate, 0, hiss, 20000f, 20000f, 0f, 0.02f, 1f, ref rng);
        return Finish(SoundNames.Shoot, sampleRate, buffer);
    }

    /// <summary>A short crunch: a noise burst and a falling triangle thump.</summary>
    public static PcmClip Hit(int sampleRate, uint seed)
    {
        var buffer = new float[Synth.SampleCount(0.18, sampleRate)];
        // The effects offset the seed by different amounts, so one seed does not give them all the
        // same noise.
        var rng = new XorShift32(seed + 1);
        var crunch = new Instrument
        {
            Wave = Waveform.Noise,
            Envelope = Envelope.Pluck(0.08f, 0.03f),
            Volume = 0.5f,
            LowPassHz = 5000f,
        };
        // At 44100 Hz a random value lasts about 7 samples at the start and 49 once the rate has
        // dropped to 900 Hz, so the noise grows coarser.
        Synth.AddTone(buffer, sampleRate, 0, crunch, 6000f, 900f, 0.1f, 0.05f, 1f, ref rng);
        var thump = new Instrument
        {
            Wave = Waveform.Triangle,
            Envelope = Envelope.Pluck(0.12f, 0.03f),
            Volume = 0.6f,
        };
        Synth.AddTone(buffer, sampleRate, 0, thump, 320f, 90f, 0.12f, 0.1f, 1f, ref rng);
        return Finish(SoundNames.Hit, sampleRate, buffer);
    }

    /// <summary>A boom: grainy noise falling in pitch under a closing low-pass, over a deep sine kick.</summary>
    public static PcmClip Explosion(int sampleRate, uint seed)
    {
        var length = Synth.SampleCount(1.0, sampleRate);
        var noise = new float[length];
        var rng = new XorShift32(seed + 2);
        var rumble = new Instrument
        {
            Wave = Waveform.Noise,
            Envelope = new Envelope(0.004f, 0.35f, 0.35f, 0.7f),
            Volume = 0.9f,
        };
        Synth.AddTone(noise, sampleRate, 0, rumble, 9000f, 400f, 0.9f, 0.25f, 1f, ref rng);

        // The cutoff closes from bright to dull as the blast dies; moved every 64 samples.
        var filter = Biquad.LowPass(4000f, sampleRate, 0.9f);
        for (var i = 0; i < length; i++)
        {
            // True at samples 0, 64, 128 and so on, about every 1.5 ms at 44100 Hz, which spares a
            // power and new filter settings on each sample.
            if ((i & 63) == 0)
            {
                var t = i / (float)length;
                // Falls by equal ratios, not equal steps: 4000 Hz at the start, about 775 Hz
                // halfway (a straight line would give 2075) and close to 150 Hz at the end.
                filter.SetLowPass(4000f * MathF.Pow(150f / 4000f, t), sampleRate, 0.9f);
            }

            noise[i] = filter.Process(noise[i]);
        }

        var kick = new Instrument
        {
            Wave = Waveform.Sine,
            Envelope = new Envelope(0.002f, 0.3f, 0f, 0.05f),
            Volume = 0.9f,
        };
        // Added after the filter loop, so the closing low-pass shapes the rumble alone. Being the
        // last to draw random values, the kick can be retuned without changing the rumble's noise.
        Synth.AddTone(noise, sampleRate, 0, kick, 160f, 38f, 0.35f, 0.3f, 1f, ref rng);
        Mix.FadeOut(noise, sampleRate, 0.05f);
        // Driven harder than the other effects, which leave the drive at 1.
        return Finish(SoundNames.Explosion, sampleRate, noise, drive: 1.6f);
    }

    /// <summary>A bright two-note rise.</summary>
    public static PcmClip Pickup(int sampleRate, uint seed)
    {
        var buffer = new float[Synth.SampleCount(0.3, sampleRate)];
        var rng = new XorShift32(seed + 3);
        var chime = new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.5f,
            Envelope = new Envelope(0.002f, 0.06f, 0.5f, 0.12f),
            Volume = 0.3f,
            LowPassHz = 6000f,
        };
        // A changed copy: envelope and low-pass stay those of the chime, so editing them above
        // alters both layers.
        var shimmer = chime with { Wave = Waveform.Triangle, Volume = 0.35f };
        // MIDI 81 is A5 at 880 Hz and 88 is E6 at about 1318.5 Hz, a fifth higher. The shimmer
        // doubles each, one octave up.
        var first = Note.MidiToHz(81);
        var second = Note.MidiToHz(88);
        var gap = Synth.SampleCount(0.07, sampleRate);
        Synth.AddTone(buffer, sampleRate, 0, chime, first, first, 0f, 0.05f, 1f, ref rng);
        Synth.AddTone(buffer, sampleRate, 0, shimmer, first * 2f, first * 2f, 0f, 0.05f, 0.6f, ref rng);
        // Starts 0.07 s in (3087 samples at 44100 Hz). AddTone sums into the buffer, so what is
        // left of the first note sounds on beneath it.
        Synth.AddTone(buffer, sampleRate, gap, chime, second, second, 0f, 0.09f, 1f, ref rng);
        Synth.AddTone(buffer, sampleRate, gap, shimmer, second * 2f, second * 2f, 0f, 0.09f, 0.6f, ref rng);
        return Finish(SoundNames.Pickup, sampleRate, buffer);
    }

    /// <summary>A soft interface tick.</summary>
    public static PcmClip Click(int sampleRate, uint seed)
    {
        var buffer = new float[Synth.SampleCount(0.045, sampleRate)];
        var rng = new XorShift32(seed + 4);
        var blip = new Instrument
        {
            Wave = Waveform.Sine,
            Envelope = Envelope.Pluck(0.03f, 0.01f),
            Volume = 0.5f,
        };
        // The glide ends at 0.02 s and the pitch then stays at 1400 Hz.
        Synth.AddTone(buffer, sampleRate, 0, blip, 2400f, 1400f, 0.02f, 0.025f, 1f, ref rng);
        var tick = new Instrument
        {
            Wave = Waveform.Noise,
            Envelope = Envelope.Pluck(0.006f, 0.002f),
            Volume = 0.25f,
            HighPassHz = 4000f,
        };
        Synth.AddTone(buffer, sampleRate, 0, tick, 20000f, 20000f, 0f, 0.004f, 1f, ref rng);
        return Finish(SoundNames.Click, sampleRate, buffer);
    }

    /// <summary>
    /// Sixteen beats at 120 bpm (8 s) in A minor: Am, F, C, G, with bass, arpeggio, pad and drums.
    /// </summary>
    public static PcmClip TestLoop(int sampleRate, uint seed)
    {
        var seq = new Sequencer(120f, sampleRate);
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        // Bass notes for the chords above in the same order: A, F, C, G. Separate loops walk the
        // two arrays, so a change to the progression must be made in both.
        int[] roots = { 45, 41, 48, 43 };

        var bass = seq.AddTrack(new Instrument
        {
            Wave = Waveform.Saw,
            Envelope = new Envelope(0.003f, 0.12f, 0.6f, 0.06f),
            Volume = 0.32f,
            LowPassHz = 700f,
            Resonance = 1.2f,
        });
        bass.Hold = 0.8;
        foreach (var root in roots)
        {
            for (var step = 0; step < 8; step++)
            {
                // Steps are half a beat, so even ones fall on the beat and are louder. Root 45
                // plays 45, 45, 45, 57, 45, 45, 57, 45. Four roots of eight steps fill the 16
                // beats passed to Render.
                bass.Note(step is 3 or 6 ? root + 12 : root, 0.5, step % 2 == 0 ? 1f : 0.75f);
            }
        }

        var arp = seq.AddTrack(new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.25f,
            Envelope = new Envelope(0.002f, 0.09f, 0.2f, 0.08f),
            Volume = 0.16f,
            LowPassHz = 4500f,
            VibratoHz = 5f,
            VibratoCents = 6f,
        });
        arp.Hold = 0.6;
        int[] shape = { 0, 1, 2, 1, 0, 1, 2, 3 };
        foreach (var chord in chords)
        {
            for (var step = 0; step < 16; step++)
            {
                var k = shape[step % shape.Length];
                // Shape values 0 to 2 pick a chord note one octave up; 3 has no chord note and
                // takes the lowest one two octaves up. The first chord gives 69, 72, 76, 72, 69,
                // 72, 76, 81, played twice in its four beats.
                var midi = k < 3 ? chord[k] + 12 : chord[0] + 24;
                arp.Note(midi, 0.25, step % 4 == 0 ? 1f : 0.7f);
            }
        }

        var pad = seq.AddTrack(new Instrument
        {
            Wave = Waveform.Triangle,
            Envelope = new Envelope(0.4f, 0.5f, 0.7f, 0.6f),
            Volume = 0.1f,
            VibratoHz = 0.3f,
            VibratoCents = 8f,
        });
        pad.Hold = 0.95;
        foreach (var chord in chords)
        {
            // Four chords of four beats come to the same 16 as the bass and arpeggio.
            pad.Chord(chord, 4);
        }

        var kick = seq.AddTrack(new Instrument
        {
            Wave = Waveform.Sine,
            Envelope = new Envelope(0.001f, 0.16f, 0f, 0.02f),
            Volume = 0.7f,
            SweepFromRatio = 4f,
            SweepSeconds = 0.06f,
        });
        var snare = seq.AddTrack(new Instrument
        {
            Wave = Waveform.Noise,
            Envelope = Envelope.Pluck(0.12f, 0.04f),
            Volume = 0.28f,
            HighPassHz = 900f,
            LowPassHz = 7000f,
        });
        var hat = seq.AddTrack(new Instrument
        {
            Wave = Waveform.Noise,
            Envelope = Envelope.Pluck(0.035f, 0.01f),
            Volume = 0.12f,
            HighPassHz = 7000f,
        });
        for (var beat = 0; beat < 16; beat++)
        {
            kick.At(beat, 36, 0.1);
            // Beats count from 0, so the snare lands on the second and fourth of each bar of four.
            if (beat % 2 == 1)
            {
                snare.At(beat, 100, 0.05);
            }

            // Halfway between beats, with the last of each bar louder. The final one, at 15.5,
            // still lies inside the loop.
            hat.At(beat + 0.5, 100, 0.02, beat % 4 == 3 ? 1f : 0.7f);
        }

        return seq.Render(SoundNames.TestLoop, 16, seed, loop: true, master: 0.9f);
    }

    /// <summary>
    /// Soft-clips the whole mix in place, then gives that same array to the clip. It has to come
    /// after the last layer, because summed layers can pass 1: the volumes in Hit add up to 1.1.
    /// </summary>
    private static PcmClip Finish(string name, int sampleRate, float[] buffer, float drive = 1f)
    {
        Mix.SoftClip(buffer, drive);
        return new PcmClip(name, sampleRate, buffer);
    }
}
