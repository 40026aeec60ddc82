/*
 * Holds the score data for four songs as immutable-by-reference SongPlan records and lists them in
 * one array, which SongCache's default constructor takes and renders through GameMusic.Render.
 * Nothing is computed here beyond building the records: sections point at shared chord arrays, and
 * settings a plan leaves out fall back to SongPlan's defaults. Static fields initialise from top
 * to bottom, so the chord arrays must stay above the plans and the plans above the final list, or
 * null references would be stored. Position in that list matters, since SongCache treats index 0
 * as the menu theme and the rest as the playlist.
 */
using Coreguard.Game.Audio.Synthesis;

namespace Coreguard.Game.Audio;

/// <summary>
/// The game's music: a calm menu theme and three play tracks, each in its own key and tempo, built
/// as intro, two themes, a break and a return, so a run's music keeps moving without wearing out.
/// </summary>
public static class Songs
{
    /// <summary>
    /// Becomes the theme plan's Name, which SongCache passes on to the theme's AudioClip and quotes
    /// in its message when a render fails. Changing this text does not change which song is the
    /// theme, because SongCache finds that by index 0 and not by name. Being a constant, it does
    /// not depend on the order in which the static fields below are initialised.
    /// </summary>
    public const string ThemeName = "music.theme";

    /// <summary>
    /// Entries are zero-based scale degrees, one chord a bar, not semitones or MIDI notes. No plan
    /// here sets Scale, so the default { 0, 2, 3, 5, 7, 8, 10 } applies and 0, 5, 2, 6 become 0, 8,
    /// 3 and 10 semitones above the tonic: with the theme's tonic 45 (A) the roots are A, F, C, G.
    /// Sections using it last 4 or 8 bars, so it is heard in whole passes. The array is shared by
    /// several sections and songs, and readonly protects only the reference, so writing to an
    /// element would alter them all.
    /// </summary>
    private static readonly int[] Cycle1 = { 0, 5, 2, 6 };    // i  VI III VII
    /// <summary>
    /// Starts away from the tonic, on degree 3, and ends on degree 4, so each repeat moves from the
    /// fifth degree back to the fourth. In Track1's key (tonic 40, E) the roots are 5, 0, 8 and 7
    /// semitones up: A, E, C, B. The v is lower case because in the default scale the third above
    /// degree 4 is step 6, and 10 - 7 = 3 semitones makes a minor third.
    /// </summary>
    private static readonly int[] Cycle2 = { 3, 0, 5, 4 };    // iv i  VI v
    /// <summary>
    /// The same four chords as Cycle2 with the first two swapped, so a section opens on the tonic
    /// instead of reaching it in its second bar. With Track2's tonic 38 (D) the roots are 38, 43,
    /// 46 and 45: D, G, B flat, A. Track2 and Track3 share this array, so an edit made for one
    /// changes the other too.
    /// </summary>
    private static readonly int[] Cycle3 = { 0, 3, 5, 4 };    // i  iv VI v
    /// <summary>
    /// The repeated 0 is needed: chords advance by one entry a bar, so the second 0 holds the tonic
    /// for a further bar and keeps the cycle at four. With only { 5, 6, 0 } a 4-bar section would
    /// run VI, VII, i, VI and end away from the tonic. Every section that uses it has Lead: 0, so
    /// these chords carry passages without a melody.
    /// </summary>
    private static readonly int[] Cycle4 = { 5, 6, 0, 0 };    // VI VII i i
    /// <summary>
    /// One entry repeated over the whole section, so the 4-bar endings of the three play tracks
    /// stay on the home chord. It is a chord list holding degree 0, not a note number, and it
    /// shares its name with SongPlan.Tonic. Inside the initialisers below, "Tonic = 40" on the left
    /// of an assignment sets the plan's MIDI note, while Tonic passed to a SongSection means this
    /// array.
    /// </summary>
    private static readonly int[] Tonic = { 0 };

    /// <summary>"Orbit at rest", A minor, 96 bpm, 32 bars (80 s): the menu's loop.</summary>
    public static readonly SongPlan Theme = new()
    {
        Name = ThemeName,
        Bpm = 96f,
        Tonic = 45,
        Seed = 11,
        Sections = new[]
        {
            new SongSection(4, Cycle1, Drums: 0, Fill: false, Bass: false, Pad: true, Arp: true, Lead: 0),
            new SongSection(8, Cycle1, Drums: 1, Fill: true, Bass: true, Pad: true, Arp: false, Lead: 1),
            new SongSection(8, Cycle2, Drums: 2, Fill: true, Bass: true, Pad: true, Arp: true, Lead: 2),
            new SongSection(8, Cycle1, Drums: 1, Fill: false, Bass: true, Pad: true, Arp: true, Lead: 3),
            new SongSection(4, Cycle4, Drums: 0, Fill: false, Bass: true, Pad: true, Arp: false, Lead: 0),
        },
        Kick = "x.........x.....",
        Snare = "....x.......x...",
        Hat = "x.o.x.o.x.o.x.oo",
        LightHat = "..o...o...o...o.",
        BassLine = "R-------R---F---",
        RhythmA = "x---x-x-x-------x---x-x-x-------",
        RhythmB = "x-x-x---x-------x-x-x---x---x---",
        LeadSound = new Instrument
        {
            Wave = Waveform.Triangle,
            Envelope = new Envelope(0.02f, 0.2f, 0.6f, 0.25f),
            Volume = 0.42f,
            VibratoHz = 5f,
            VibratoCents = 12f,
        },
        PadSound = new Instrument
        {
            Wave = Waveform.Saw,
            Envelope = new Envelope(0.6f, 0.8f, 0.7f, 0.9f),
            Volume = 0.08f,
            LowPassHz = 1200f,
            VibratoHz = 0.4f,
            VibratoCents = 7f,
        },
        BassSound = new Instrument
        {
            Wave = Waveform.Triangle,
            Envelope = new Envelope(0.01f, 0.3f, 0.7f, 0.2f),
            Volume = 0.5f,
        },
        ArpSound = new Instrument
        {
            Wave = Waveform.Sine,
            Envelope = Envelope.Pluck(0.25f, 0.1f),
            Volume = 0.14f,
        },
    };

    /// <summary>"Ring of fire", E minor, 128 bpm, 52 bars (97.5 s).</summary>
    public static readonly SongPlan Track1 = new()
    {
        Name = "music.track1",
        Bpm = 128f,
        Tonic = 40,
        Seed = 23,
        Sections = new[]
        {
            new SongSection(4, Cycle1, Drums: 1, Fill: true, Bass: true, Pad: false, Arp: false, Lead: 0),
            new SongSection(8, Cycle1, Drums: 2, Fill: true, Bass: true, Pad: true, Arp: false, Lead: 1),
            new SongSection(8, Cycle2, Drums: 2, Fill: true, Bass: true, Pad: true, Arp: true, Lead: 2),
            new SongSection(8, Cycle1, Drums: 2, Fill: false, Bass: true, Pad: true, Arp: false, Lead: 3),
            new SongSection(4, Cycle4, Drums: 0, Fill: false, Bass: false, Pad: true, Arp: true, Lead: 0),
            new SongSection(8, Cycle2, Drums: 2, Fill: true, Bass: true, Pad: true, Arp: true, Lead: 2),
            new SongSection(8, Cycle1, Drums: 2, Fill: false, Bass: true, Pad: true, Arp: true, Lead: 1),
            new SongSection(4, Tonic, Drums: 1, Fill: false, Bass: true, Pad: true, Arp: false, Lead: 0),
        },
        BassLine = "R.RR.RO.R.RR.RF.",
        LeadSound = new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.25f,
            Envelope = new Envelope(0.005f, 0.12f, 0.55f, 0.12f),
            Volume = 0.22f,
            LowPassHz = 5000f,
            VibratoHz = 5.5f,
            VibratoCents = 10f,
        },
        PadSound = new Instrument
        {
            Wave = Waveform.Saw,
            Envelope = new Envelope(0.3f, 0.6f, 0.6f, 0.5f),
            Volume = 0.07f,
            LowPassHz = 1800f,
            VibratoHz = 0.3f,
            VibratoCents = 8f,
        },
        BassSound = new Instrument
        {
            Wave = Waveform.Saw,
            Envelope = new Envelope(0.003f, 0.12f, 0.5f, 0.05f),
            Volume = 0.33f,
            LowPassHz = 800f,
            Resonance = 1.3f,
        },
        ArpSound = new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.3f,
            Envelope = new Envelope(0.002f, 0.08f, 0.2f, 0.06f),
            Volume = 0.1f,
            LowPassHz = 4500f,
        },
    };

    /// <summary>"Overdrive", D minor, 140 bpm, 60 bars (103 s).</summary>
    public static readonly SongPlan Track2 = new()
    {
        Name = "music.track2",
        Bpm = 140f,
        Tonic = 38,
        Seed = 37,
        Sections = new[]
        {
            new SongSection(8, Cycle3, Drums: 1, Fill: true, Bass: true, Pad: false, Arp: true, Lead: 0),
            new SongSection(8, Cycle3, Drums: 2, Fill: false, Bass: true, Pad: true, Arp: false, Lead: 1),
            new SongSection(8, Cycle3, Drums: 2, Fill: true, Bass: true, Pad: true, Arp: true, Lead: 3),
            new SongSection(8, Cycle1, Drums: 2, Fill: true, Bass: true, Pad: true, Arp: false, Lead: 2),
            new SongSection(8, Cycle4, Drums: 1, Fill: true, Bass: false, Pad: true, Arp: true, Lead: 0),
            new SongSection(8, Cycle1, Drums: 2, Fill: true, Bass: true, Pad: true, Arp: true, Lead: 2),
            new SongSection(8, Cycle3, Drums: 2, Fill: false, Bass: true, Pad: true, Arp: true, Lead: 1),
            new SongSection(4, Tonic, Drums: 1, Fill: false, Bass: true, Pad: true, Arp: false, Lead: 0),
        },
        Kick = "x..x..x.x..x..x.",
        Snare = "....x..o....x...",
        Hat = "xoxoxoxoxoxoxoxo",
        BassLine = "ROROROROROROFOFO",
        ArpShape = new[] { 0, 2, 3, 2, 1, 2, 3, 2 },
        RhythmA = "x-x-x-x-x---x---x-x-x-x-x-------",
        RhythmB = "x-----x-----x---x-----x---x-x---",
        LeadSound = new Instrument
        {
            Wave = Waveform.Saw,
            Envelope = new Envelope(0.005f, 0.15f, 0.6f, 0.1f),
            Volume = 0.2f,
            LowPassHz = 3500f,
            Resonance = 1.1f,
            VibratoHz = 6f,
            VibratoCents = 12f,
        },
        PadSound = new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.5f,
            Envelope = new Envelope(0.2f, 0.5f, 0.6f, 0.4f),
            Volume = 0.05f,
            LowPassHz = 1500f,
        },
        BassSound = new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.4f,
            Envelope = new Envelope(0.002f, 0.08f, 0.6f, 0.04f),
            Volume = 0.26f,
            LowPassHz = 900f,
        },
        ArpSound = new Instrument
        {
            Wave = Waveform.Triangle,
            Envelope = Envelope.Pluck(0.12f, 0.05f),
            Volume = 0.14f,
        },
    };

    /// <summary>"Event horizon", C minor, 112 bpm, 44 bars (94 s): heavier, half-time.</summary>
    public static readonly SongPlan Track3 = new()
    {
        Name = "music.track3",
        Bpm = 112f,
        Tonic = 36,
        Seed = 41,
        Sections = new[]
        {
            new SongSection(4, Cycle2, Drums: 1, Fill: true, Bass: true, Pad: true, Arp: false, Lead: 0),
            new SongSection(8, Cycle2, Drums: 2, Fill: true, Bass: true, Pad: true, Arp: false, Lead: 1),
            new SongSection(8, Cycle3, Drums: 2, Fill: true, Bass: true, Pad: true, Arp: true, Lead: 2),
            new SongSection(4, Cycle4, Drums: 0, Fill: false, Bass: false, Pad: true, Arp: true, Lead: 0),
            new SongSection(8, Cycle2, Drums: 2, Fill: true, Bass: true, Pad: true, Arp: true, Lead: 3),
            new SongSection(8, Cycle3, Drums: 2, Fill: false, Bass: true, Pad: true, Arp: true, Lead: 2),
            new SongSection(4, Tonic, Drums: 1, Fill: false, Bass: true, Pad: true, Arp: false, Lead: 0),
        },
        Kick = "x.....x...x.....",
        Snare = "........x.......",
        Hat = "x.x.x.x.x.x.x.xo",
        BassLine = "R--R--O-R-.RF-R-",
        ArpShape = new[] { 0, 1, 2, 1, 3, 1, 2, 1 },
        RhythmA = "x---x---x-x-x---x-------x-x-x---",
        RhythmB = "x-x-x-x-x---x---x-x-x-x-x-x-x---",
        LeadSound = new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.5f,
            Envelope = new Envelope(0.01f, 0.2f, 0.6f, 0.2f),
            Volume = 0.2f,
            LowPassHz = 2800f,
            VibratoHz = 4.5f,
            VibratoCents = 14f,
        },
        PadSound = new Instrument
        {
            Wave = Waveform.Saw,
            Envelope = new Envelope(0.5f, 0.6f, 0.7f, 0.7f),
            Volume = 0.08f,
            LowPassHz = 1000f,
            VibratoHz = 0.25f,
            VibratoCents = 9f,
        },
        BassSound = new Instrument
        {
            Wave = Waveform.Saw,
            Envelope = new Envelope(0.004f, 0.2f, 0.6f, 0.08f),
            Volume = 0.36f,
            LowPassHz = 600f,
            Resonance = 1.5f,
        },
        ArpSound = new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.2f,
            Envelope = new Envelope(0.002f, 0.1f, 0.15f, 0.08f),
            Volume = 0.09f,
            LowPassHz = 3800f,
        },
    };

    /// <summary>The menu theme first, then the playlist in play order.</summary>
    public static readonly SongPlan[] All = { Theme, Track1, Track2, Track3 };
}
