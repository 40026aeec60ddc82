using Coreguard.Engine.Randomness;
using Coreguard.Game.Audio.Synthesis;

namespace Coreguard.Game.Audio;

/// <summary>One note of a track: when it starts and how long it is held, in beats.</summary>
public readonly record struct NoteEvent(double StartBeat, double LengthBeats, float Hz, float Velocity);

/// <summary>
/// A line of notes for one instrument. Chords are appended at a cursor that advances by their
/// length (<see cref="Chord"/>); single notes are placed anywhere with <see cref="At"/>.
/// </summary>
public sealed class Track
{
    private readonly List<NoteEvent> notes = new();

    public Track(Instrument instrument) => Instrument = instrument;

    public Instrument Instrument { get; }

    /// <summary>Where the next appended note starts, in beats.</summary>
    public double Cursor { get; set; }

    /// <summary>Share of a note's length that it is held before release (1 = legato).</summary>
    public double Hold { get; set; } = 0.9;

    public IReadOnlyList<NoteEvent> Notes => notes;

    /// <summary>Several notes starting together; the cursor moves on once.</summary>
    public Track Chord(ReadOnlySpan<int> midis, double beats, float velocity = 1f)
    {
        foreach (var m in midis)
        {
            notes.Add(new NoteEvent(Cursor, beats * Hold, Synthesis.Note.MidiToHz(m), velocity));
        }

        Cursor += beats;
        return this;
    }

    /// <summary>A note at an explicit beat, held for exactly <paramref name="beats"/>; the cursor is untouched.</summary>
    public Track At(double beat, int midi, double beats, float velocity = 1f)
    {
        notes.Add(new NoteEvent(beat, beats, Synthesis.Note.MidiToHz(midi), velocity));
        return this;
    }
}

/// <summary>A simple step sequencer: tracks of notes at a tempo, rendered into one buffer.</summary>
public sealed class Sequencer
{
    private readonly List<Track> tracks = new();

    public Sequencer(float bpm, int sampleRate = Synth.DefaultSampleRate)
    {
        if (!(bpm > 0f) || !float.IsFinite(bpm))
        {
            throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "Tempo must be a positive number of beats per minute.");
        }

        if (sampleRate < Synth.MinSampleRate || sampleRate > Synth.MaxSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Unsupported sample rate.");
        }

        Bpm = bpm;
        SampleRate = sampleRate;
    }

    public float Bpm { get; }

    public int SampleRate { get; }

    public double SecondsPerBeat => 60.0 / Bpm;

    public Track AddTrack(Instrument instrument)
    {
        var t = new Track(instrument);
        tracks.Add(t);
        return t;
    }

    /// <summary>The sample at which a beat starts.</summary>
    public int SampleAt(double beat) => (int)Math.Round(beat * SecondsPerBeat * SampleRate);

    /// <summary>
    /// Renders <paramref name="lengthBeats"/> beats; notes that run past the end are cut there. The
    /// mix is freed of DC, scaled by <paramref name="master"/> and soft-clipped, so it always stays
    /// inside [-1, 1].
    /// </summary>
    public float[] Render(double lengthBeats, uint seed = 1, float master = 1f)
    {
        var buffer = new float[Math.Max(1, SampleAt(lengthBeats))];
        RenderInto(buffer, seed, master);
        return buffer;
    }

    /// <summary>
    /// As <see cref="Render"/>, into <paramref name="buffer"/> (cleared first; its length is the
    /// song's length in samples), so a caller can bring memory of its own.
    /// </summary>
    public void RenderInto(Span<float> buffer, uint seed = 1, float master = 1f)
    {
        buffer.Clear();
        var rng = new XorShift32(seed);
        foreach (var track in tracks)
        {
            var inst = track.Instrument;
            foreach (var n in track.Notes)
            {
                var start = SampleAt(n.StartBeat);
                if (start >= buffer.Length)
                {
                    continue;
                }

                Synth.AddTone(
                    buffer,
                    SampleRate,
                    start,
                    inst,
                    n.Hz * inst.SweepFromRatio,
                    n.Hz,
                    inst.SweepSeconds,
                    (float)(n.LengthBeats * SecondsPerBeat),
                    n.Velocity,
                    ref rng);
            }
        }

        // Swept kicks and uneven waves leave a little DC; a 15 Hz high-pass takes it out so the
        // mix sits centred before clipping.
        var dc = new OnePoleHighPass(15f, SampleRate);
        dc.Process(buffer);
        Mix.Gain(buffer, master);
        Mix.SoftClip(buffer);
    }
}
