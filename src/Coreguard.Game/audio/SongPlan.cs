namespace Coreguard.Game.Audio;

/// <summary>What plays in one part of a song.</summary>
/// <param name="Bars">Length in 4/4 bars.</param>
/// <param name="Chords">Scale degrees (0 = tonic) of the bars' chords, repeated over the section.</param>
/// <param name="Drums">0 none, 1 hats and a soft kick, 2 the full kit.</param>
/// <param name="Fill">A snare run over the section's last beat leads into the next section.</param>
/// <param name="Bass">The bass line plays.</param>
/// <param name="Pad">Held chords play.</param>
/// <param name="Arp">A sixteenth-note arpeggio of the chord plays.</param>
/// <param name="Lead">0 no melody, 1 the song's first theme, 2 its second, 3 the first theme varied.</param>
public sealed record SongSection(int Bars, int[] Chords, int Drums, bool Fill, bool Bass, bool Pad, bool Arp, int Lead);

/// <summary>
/// A song as a key, a tempo, a structure and the patterns of its instruments. Patterns are 16
/// sixteenth steps a bar: in drum patterns 'x' hits, 'o' hits softly; in the bass 'R' is the
/// chord's root, 'O' the root an octave up, 'F' its fifth, '-' holds the previous note, '.' rests.
/// </summary>
public sealed record SongPlan
{
    public required string Name { get; init; }

    public required float Bpm { get; init; }

    /// <summary>MIDI note of the key's tonic in the bass register.</summary>
    public required int Tonic { get; init; }

    public int[] Scale { get; init; } = { 0, 2, 3, 5, 7, 8, 10 };

    public required SongSection[] Sections { get; init; }

    public required uint Seed { get; init; }

    public string Kick { get; init; } = "x...x...x...x...";

    public string Snare { get; init; } = "....x.......x...";

    public string Hat { get; init; } = "..x...x...x...x.";

    public string LightHat { get; init; } = "x.o.x.o.x.o.x.o.";

    public string BassLine { get; init; } = "R-.RR-.OR-.RF-.R";

    /// <summary>Which chord tone (0 root, 1 third, 2 fifth, 3 root up an octave) each arpeggio step plays.</summary>
    public int[] ArpShape { get; init; } = { 0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0, 2, 1, 3 };

    /// <summary>Rhythms of the two themes over two bars: 'x' starts a note, '-' holds it, '.' rests.</summary>
    public string RhythmA { get; init; } = "x-x-x---x-x-x---x-x-x-x-x-------";

    public string RhythmB { get; init; } = "x---x-x-x---x---x-x-x-x-x---x---";

    public required Instrument LeadSound { get; init; }

    public required Instrument PadSound { get; init; }

    public required Instrument BassSound { get; init; }

    public required Instrument ArpSound { get; init; }

    public int Bars
    {
        get
        {
            var bars = 0;
            foreach (var s in Sections)
            {
                bars += s.Bars;
            }

            return bars;
        }
    }

    public double Beats => Bars * 4.0;

    public double Seconds => Beats * 60.0 / Bpm;
}
