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
        track.Note(69, 1).Rest(1.5).Note(72, 0.75).Note(76, 0.25);
        track.At(3.5, 60, 0.05);
        var beats = new[] { 0.0, 2.5, 3.25, 3.5 };

        var s = seq.Render(4, loop: false);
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
    public void A_loop_lasts_its_beats_and_folds_tails_to_the_start()
    {
        var seq = new Sequencer(120f, 44100);
        var pad = seq.AddTrack(Probe with { Envelope = new Envelope(0f, 0f, 1f, 0.5f) });
        pad.At(3.5, 57, 0.5);

        var looped = seq.Render(4, loop: true);
        var cut = seq.Render(4, loop: false);
        Assert.Equal(2 * 44100, looped.Length);
        Assert.Equal(looped.Length, cut.Length);

        // The release that runs past beat 4 is heard at the start of the looped clip only.
        Assert.True(Mix.Peak(looped.AsSpan(0, 1000)) > 0.05f);
        Assert.True(Mix.Peak(cut.AsSpan(0, 1000)) < 0.01f);
    }

    [Fact]
    public void The_cursor_moves_by_note_and_rest_lengths()
    {
        var track = new Track(Probe);
        track.Note(60, 1).Rest(0.5).Chord(new[] { 60, 64, 67 }, 2).Note(62, 0.25);
        Assert.Equal(3.75, track.Cursor);
        Assert.Equal(new[] { 0.0, 1.5, 1.5, 1.5, 3.5 }, track.Notes.Select(n => n.StartBeat));
    }
}
