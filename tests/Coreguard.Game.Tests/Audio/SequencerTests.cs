using Coreguard.Game.Audio;
using Coreguard.Game.Audio.Synthesis;

namespace Coreguard.Game.Tests.Audio;

public sealed class SequencerTests
{
    // Triangle starts its cycle at -1 and this envelope starts at full level, so a note's first
    // sample is loud and the one before it is quiet (only the master DC blocker's faint tail of
    // the previous note remains): onsets can be read to the sample.
    private static readonly Instrument Probe = new()
    {
        Wave = Waveform.Triangle,
        Envelope = new Envelope(0f, 0f, 1f, 0.005f),
        Volume = 0.5f,
    };

    [Theory]
    [InlineData(120f, 44100)]
    [InlineData(90f, 44100)]
    [InlineData(137f, 22050)]
    public void Notes_start_on_their_beat_sample(float bpm, int rate)
    {
        var seq = new Sequencer(bpm, rate);
        var track = seq.AddTrack(Probe);
        track.Hold = 0.1;
        track.Chord(new[] { 69 }, 1);
        track.Cursor = 2.5;
        track.Chord(new[] { 72 }, 0.75).Chord(new[] { 76 }, 0.25);
        track.At(3.5, 60, 0.05);
        var beats = new[] { 0.0, 2.5, 3.25, 3.5 };

        var s = seq.Render(4);
        foreach (var beat in beats)
        {
            var at = (int)Math.Round(beat * 60.0 / bpm * rate);
            Assert.Equal(at, seq.SampleAt(beat));
            if (at > 0)
            {
                Assert.True(MathF.Abs(s[at - 1]) < 0.01f, $"sound just before beat {beat}: {s[at - 1]}");
            }

            Assert.True(MathF.Abs(s[at]) > 0.2f, $"no onset at beat {beat} (sample {at})");
        }

        // Nothing sounds between the first note's end and the second note.
        var gapFrom = seq.SampleAt(0.2);
        var gapTo = seq.SampleAt(2.5) - 1;
        Assert.True(Mix.Peak(s.AsSpan(gapFrom, gapTo - gapFrom)) < 0.01f);
    }

    [Fact]
    public void Chords_move_the_cursor_and_placed_notes_leave_it()
    {
        var track = new Track(Probe);
        track.Chord(new[] { 57 }, 1).Chord(new[] { 60, 64, 67 }, 2).At(0.5, 62, 0.25).Chord(new[] { 62 }, 0.25);
        Assert.Equal(3.25, track.Cursor);
        Assert.Equal(new[] { 0.0, 1.0, 1.0, 1.0, 0.5, 3.0 }, track.Notes.Select(n => n.StartBeat));

        // A chord's notes are held for the track's share of their length; a placed note for exactly its own.
        Assert.Equal(new[] { 0.9, 1.8, 1.8, 1.8, 0.25, 0.225 }, track.Notes.Select(n => Math.Round(n.LengthBeats, 6)));
    }
}
