/*
 * Defines the game's sound effects as data: string names, and for each name a preset of one or
 * more synthesis voices. The table is built once, when the presets class is first initialised, and
 * is then only read, either whole through the list or by name through a linear search. Nothing is
 * rendered here; a preset only describes pitch, envelope and filters for a synthesiser to follow.
 * Most voices are written out by hand, while the rising fanfares come from a helper that turns a
 * list of MIDI notes into staggered voice pairs. Names and presets must stay in step, since a name
 * without a preset is found as null.
 */
using Coreguard.Game.Audio.Synthesis;

namespace Coreguard.Game.Audio;

/// <summary>The names of the game's sound effects (the clip names the scenes use).</summary>
public static class SfxNames
{
    /// <summary>
    /// These strings are lookup keys: a preset carries one as its name and Find compares it
    /// exactly, so two constants must not share a value. Being const, a value is copied into
    /// assemblies that use it, which need rebuilding after a change.
    /// </summary>
    public const string Attack = "sfx.attack";
    public const string Crit = "sfx.crit";
    public const string EnemyDeath = "sfx.enemy_death";
    public const string CoreHit = "sfx.core_hit";
    public const string PowerUp = "sfx.powerup";
    public const string PickUp = "sfx.pickup";
    public const string Gold = "sfx.gold";
    public const string Heal = "sfx.heal";
    public const string Bomb = "sfx.bomb";
    public const string Shield = "sfx.shield";
    public const string DroneShot = "sfx.drone_shot";
    public const string DroneHeal = "sfx.drone_heal";
    public const string DroneShield = "sfx.drone_shield";
    public const string BossLaserWarning = "sfx.boss_laser_warning";
    public const string BossLaser = "sfx.boss_laser";
    public const string HazardWarning = "sfx.hazard_warning";
    public const string Type = "sfx.type";
    public const string Victory = "sfx.victory";
    public const string Defeat = "sfx.defeat";
    public const string MenuClick = "sfx.menu.click";
    public const string MenuUpgrade = "sfx.menu.upgrade";
    public const string MenuTierUp = "sfx.menu.tier_up";
    public const string MenuEquip = "sfx.menu.equip";
    public const string MenuRefuse = "sfx.menu.refuse";
    /// <summary>
    /// This name and the daily reward's have no "menu" part, so a filter on the "sfx.menu." prefix
    /// would not pick them up.
    /// </summary>
    public const string Purchase = "sfx.purchase";
    public const string DailyReward = "sfx.daily_reward";
}

/// <summary>
/// Every effect of the game as parameters. Frequent effects are short and bright so a stream of
/// them stays light; warnings repeat a figure so they read as alarms; rewards rise.
/// </summary>
public static class SfxPresets
{
    /// <summary>
    /// Filled by the static initialiser, so Build runs once. Static initialisers run in textual
    /// order: a static field that Build came to read would have to be declared above this one, or
    /// Build would see its default value.
    /// </summary>
    private static readonly SfxPreset[] all = Build();

    /// <summary>
    /// Presets come in the order Build lists them. The list is the table itself, not a copy, and
    /// callers share the same preset objects and voice arrays, so writing into a Voices array would
    /// change the effect for everyone.
    /// </summary>
    public static IReadOnlyList<SfxPreset> All => all;

    /// <summary>
    /// The comparison is ordinal and case-sensitive: "sfx.gold" finds its preset, "sfx.Gold" gives
    /// null. The first match wins, so a second preset under the same name would be unreachable from
    /// here.
    /// </summary>
    public static SfxPreset? Find(string name)
    {
        foreach (var p in all)
        {
            if (p.Name == name)
            {
                return p;
            }
        }

        // An unknown name is not an error here; the caller has to handle the null.
        return null;
    }

    /// <summary>
    /// Lets a preset give its pitch as a MIDI note where the musical interval matters. Twelve steps
    /// up doubles the frequency: in standard tuning 69 is 440 Hz and 81 is 880 Hz.
    /// </summary>
    private static float Hz(int midi) => Note.MidiToHz(midi);

    /// <summary>
    /// A property left out takes the SfxParams default, which is not always zero: an omitted
    /// Sustain is 0.1 s, Decay 0.2 s, Duty 0.5 and Wave a square. Voices of a preset start together
    /// unless Delay is set, and Gain only balances them against each other, because the mix is
    /// normalised afterwards.
    /// </summary>
    private static SfxPreset[] Build() => new[]
    {
        // A thin falling zap: it plays three times a second, so it stays short and high.
        new SfxPreset(SfxNames.Attack, new[]
        {
            new SfxParams
            {
                // The voice lasts 0.02 + 0.07 = 0.09 s. At -9 octaves per second it falls 0.81
                // octave in that time, from 1400 Hz to about 800 Hz, while the duty widens from
                // 0.25 to about 0.39.
                Wave = Waveform.Square, Duty = 0.25f, DutySweep = 1.5f, BaseHz = 1400f, Slide = -9f, MinHz = 260f,
                Sustain = 0.02f, Decay = 0.07f, Punch = 0.3f, LowPassHz = 6500f, HighPassHz = 250f,
            },
        }),

        // The zap with a bright jump and a crack of noise on top.
        new SfxPreset(SfxNames.Crit, new[]
        {
            new SfxParams
            {
                // By the jump at 0.03 s the slide has lowered 1700 Hz to about 1530 Hz; the ratio
                // of 1.5 then lifts it to about 2300 Hz, and it goes on falling. The noise lasts
                // only 0.06 s of the 0.15 s, so it colours just the onset.
                Wave = Waveform.Square, Duty = 0.4f, BaseHz = 1700f, Slide = -5f, ArpeggioRatio = 1.5f, ArpeggioTime = 0.03f,
                Sustain = 0.04f, Decay = 0.11f, Punch = 0.5f, LowPassHz = 7000f, HighPassHz = 300f,
            },
            new SfxParams
            {
                Wave = Waveform.Noise, BaseHz = 16000f, Sustain = 0.01f, Decay = 0.05f, HighPassHz = 3000f, Gain = 0.5f,
            },
        }),

        // A crumbling burst under a falling buzz.
        new SfxPreset(SfxNames.EnemyDeath, new[]
        {
            new SfxParams
            {
                // The low-pass closes by 4 octaves per second over 0.38 s, from 5000 Hz to about
                // 1740 Hz, so the burst darkens as it fades. The square under it is gone after
                // 0.18 s.
                Wave = Waveform.Noise, BaseHz = 4000f, Slide = -3f, Sustain = 0.05f, Decay = 0.33f, Punch = 0.6f,
                LowPassHz = 5000f, LowPassSweep = -4f,
            },
            new SfxParams
            {
                Wave = Waveform.Square, Duty = 0.5f, BaseHz = 240f, Slide = -4f, MinHz = 60f, Sustain = 0.03f, Decay = 0.15f,
                LowPassHz = 2500f, Gain = 0.5f,
            },
        }),

        // A heavy thud with grit: the planet itself was struck.
        new SfxPreset(SfxNames.CoreHit, new[]
        {
            new SfxParams { Wave = Waveform.Sine, BaseHz = 150f, Slide = -3f, Sustain = 0.05f, Decay = 0.3f, Punch = 0.7f },
            new SfxParams
            {
                Wave = Waveform.Noise, BaseHz = 2500f, Sustain = 0.02f, Decay = 0.2f, Punch = 0.5f, LowPassHz = 1800f, Gain = 0.7f,
            },
            new SfxParams
            {
                Wave = Waveform.Saw, BaseHz = 90f, Slide = -1.5f, Sustain = 0.04f, Decay = 0.2f, LowPassHz = 700f,
                Resonance = 0.4f, Gain = 0.5f,
            },
        }),

        // The classic rising, retriggered sweep of a power-up.
        new SfxPreset(SfxNames.PowerUp, new[]
        {
            new SfxParams
            {
                // Each sweep climbs 3 × 0.11 = 0.33 octave, from 440 Hz to about 553 Hz, before
                // the retrigger drops it back. The 0.46 s voice holds four whole sweeps and the
                // start of a fifth. A change to Retrigger alters both the number of sweeps and how
                // high each one gets.
                Wave = Waveform.Square, Duty = 0.5f, DutySweep = -0.8f, BaseHz = 440f, Slide = 3f, Retrigger = 0.11f,
                VibratoDepth = 0.02f, VibratoHz = 12f, Sustain = 0.28f, Decay = 0.18f, LowPassHz = 5000f, HighPassHz = 150f,
            },
        }),

        // A coin-like two-step blip.
        new SfxPreset(SfxNames.PickUp, new[]
        {
            new SfxParams
            {
                // The ratio 1.5 is a fifth: 880 Hz for 0.06 s, then 1320 Hz. The jump comes just
                // before the 0.07 s sustain ends, so the second step carries the fade.
                Wave = Waveform.Square, Duty = 0.5f, BaseHz = Hz(81), ArpeggioRatio = 1.5f, ArpeggioTime = 0.06f,
                Sustain = 0.07f, Decay = 0.18f, Punch = 0.4f, LowPassHz = 6000f,
            },
        }),

        // A small bright ting.
        new SfxPreset(SfxNames.Gold, new[]
        {
            new SfxParams
            {
                // The ratio 1.3348 is five semitones (2 to the power 5/12), so note 88 jumps to
                // 93. The sine at 100 sits an octave above the first step and does not jump with
                // it.
                Wave = Waveform.Triangle, BaseHz = Hz(88), ArpeggioRatio = 1.3348f, ArpeggioTime = 0.04f,
                Sustain = 0.05f, Decay = 0.12f, Punch = 0.3f,
            },
            new SfxParams { Wave = Waveform.Sine, BaseHz = Hz(100), Sustain = 0.02f, Decay = 0.1f, Gain = 0.35f },
        }),

        // A soft rising warble.
        new SfxPreset(SfxNames.Heal, new[]
        {
            new SfxParams
            {
                // Both voices share one slide, so the sine stays an octave above the triangle as
                // they rise. Over 0.45 s the triangle climbs 0.54 octave, from about 523 Hz to 761
                // Hz; changing only one slide would pull them out of tune.
                Wave = Waveform.Triangle, BaseHz = Hz(72), Slide = 1.2f, VibratoDepth = 0.03f, VibratoHz = 9f,
                Attack = 0.02f, Sustain = 0.18f, Decay = 0.25f,
            },
            new SfxParams
            {
                Wave = Waveform.Sine, BaseHz = Hz(84), Slide = 1.2f, Attack = 0.02f, Sustain = 0.15f, Decay = 0.2f, Gain = 0.4f,
            },
        }),

        // A long blast: noise closing down over a deep falling kick.
        new SfxPreset(SfxNames.Bomb, new[]
        {
            new SfxParams
            {
                // Over about 1.25 s the low-pass falls some 3.8 octaves, from 4000 Hz to near 300
                // Hz, leaving a rumble as the tail. The 4 ms attack softens the very first
                // samples.
                Wave = Waveform.Noise, BaseHz = 6000f, Slide = -1.2f, Attack = 0.004f, Sustain = 0.25f, Decay = 1.0f,
                Punch = 0.8f, LowPassHz = 4000f, LowPassSweep = -3f, Resonance = 0.3f,
            },
            new SfxParams
            {
                Wave = Waveform.Sine, BaseHz = 100f, Slide = -2f, MinHz = 28f, Sustain = 0.15f, Decay = 0.5f, Punch = 0.5f, Gain = 1.1f,
            },
        }),

        // A resonant swell that opens up: the golden shield comes on.
        new SfxPreset(SfxNames.Shield, new[]
        {
            new SfxParams
            {
                // The filter opens faster than the pitch rises: in 0.48 s the cutoff goes from 900
                // Hz to about 3400 Hz while the saw goes from 300 Hz to about 490 Hz. That gap is
                // what makes the swell brighten.
                Wave = Waveform.Saw, BaseHz = 300f, Slide = 1.5f, VibratoDepth = 0.06f, VibratoHz = 16f,
                LowPassHz = 900f, LowPassSweep = 4f, Resonance = 0.6f, Attack = 0.03f, Sustain = 0.2f, Decay = 0.25f,
            },
            new SfxParams
            {
                Wave = Waveform.Square, Duty = 0.2f, BaseHz = 600f, Slide = 1.5f, Attack = 0.03f, Sustain = 0.15f,
                Decay = 0.2f, LowPassHz = 3000f, Gain = 0.3f,
            },
        }),

        // A drone's peashooter: shorter and thinner than the ship's shot.
        new SfxPreset(SfxNames.DroneShot, new[]
        {
            new SfxParams
            {
                // Falls 12 × 0.06 = 0.72 octave over its whole length, from 2200 Hz to about 1340
                // Hz.
                Wave = Waveform.Square, BaseHz = 2200f, Slide = -12f, MinHz = 400f, Sustain = 0.01f, Decay = 0.05f,
                LowPassHz = 8000f, HighPassHz = 600f,
            },
        }),

        // A drone's heal: two soft sine steps up.
        new SfxPreset(SfxNames.DroneHeal, new[]
        {
            new SfxParams
            {
                // The ratio 1.2599 is four semitones, a major third, so note 76 steps to 80 after
                // 0.05 s.
                Wave = Waveform.Sine, BaseHz = Hz(76), ArpeggioRatio = 1.2599f, ArpeggioTime = 0.05f,
                Attack = 0.005f, Sustain = 0.08f, Decay = 0.15f,
            },
        }),

        // A drone's shield: a quick upward shimmer.
        new SfxPreset(SfxNames.DroneShield, new[]
        {
            new SfxParams
            {
                // Rises 0.66 octave in 0.22 s, from 400 Hz to about 630 Hz; at 25 Hz the vibrato
                // fits about five wobbles into that.
                Wave = Waveform.Triangle, BaseHz = 400f, Slide = 3f, VibratoDepth = 0.05f, VibratoHz = 25f,
                Sustain = 0.1f, Decay = 0.12f, HighPassHz = 200f,
            },
        }),

        // A two-tone alarm: the boss's laser is about to open.
        new SfxPreset(SfxNames.BossLaserWarning, new[]
        {
            new SfxParams
            {
                // The ratio 0.7937 is four semitones down, so 79 alternates with 75. ArpeggioTime
                // is half of Retrigger, which gives both tones 0.125 s; it must stay below
                // Retrigger, or the pitch would start over before the second tone came. The 1.2 s
                // hold nearly five such pairs, the last fading out.
                Wave = Waveform.Square, Duty = 0.35f, BaseHz = Hz(79), ArpeggioRatio = 0.7937f, ArpeggioTime = 0.125f,
                Retrigger = 0.25f, Sustain = 1.0f, Decay = 0.2f, LowPassHz = 3500f, HighPassHz = 200f,
            },
        }),

        // The beam: a buzzing saw with a hiss and a low hum under it.
        new SfxPreset(SfxNames.BossLaser, new[]
        {
            new SfxParams
            {
                // The square's 90 Hz is an octave below this saw. The three voices share a 0.9 s
                // sustain, so the beam holds as one sound and only the fades differ; a longer beam
                // needs all three changed.
                Wave = Waveform.Saw, BaseHz = 180f, VibratoDepth = 0.02f, VibratoHz = 30f, LowPassHz = 2500f,
                Resonance = 0.5f, Attack = 0.02f, Sustain = 0.9f, Decay = 0.4f, Punch = 0.5f,
            },
            new SfxParams
            {
                Wave = Waveform.Noise, BaseHz = 12000f, HighPassHz = 2000f, Attack = 0.02f, Sustain = 0.9f, Decay = 0.3f, Gain = 0.25f,
            },
            new SfxParams { Wave = Waveform.Square, BaseHz = 90f, LowPassHz = 600f, Sustain = 0.9f, Decay = 0.4f, Gain = 0.45f },
        }),

        // A falling wail, three times: something opens in the field.
        new SfxPreset(SfxNames.HazardWarning, new[]
        {
            new SfxParams
            {
                // Sustain plus decay is 0.9 s, exactly three retriggers of 0.3 s. Each wail falls
                // 0.45 octave, from 700 Hz to about 512 Hz. The square repeats the slide and
                // retrigger at half the pitch to stay an octave below.
                Wave = Waveform.Triangle, BaseHz = 700f, Slide = -1.5f, Retrigger = 0.3f, VibratoDepth = 0.04f, VibratoHz = 7f,
                Sustain = 0.8f, Decay = 0.1f,
            },
            new SfxParams
            {
                Wave = Waveform.Square, Duty = 0.3f, BaseHz = 350f, Slide = -1.5f, Retrigger = 0.3f, Sustain = 0.8f,
                Decay = 0.1f, LowPassHz = 2000f, Gain = 0.3f,
            },
        }),

        // The result text's typing tick.
        new SfxPreset(SfxNames.Type, new[]
        {
            new SfxParams { Wave = Waveform.Square, Duty = 0.3f, BaseHz = 2400f, Sustain = 0.004f, Decay = 0.018f, HighPassHz = 1500f },
        }),

        // C major rising to a held top note.
        new SfxPreset(SfxNames.Victory, Arpeggio(new[] { 72, 76, 79, 84 }, 0.11f, 0.5f, Waveform.Square)),

        // A slow fall in minor on a dull saw.
        new SfxPreset(SfxNames.Defeat, new[]
        {
            new SfxParams { Wave = Waveform.Saw, BaseHz = Hz(64), LowPassHz = 1800f, Sustain = 0.14f, Decay = 0.08f },
            new SfxParams { Wave = Waveform.Saw, BaseHz = Hz(63), LowPassHz = 1600f, Sustain = 0.14f, Decay = 0.08f, Delay = 0.22f },
            new SfxParams { Wave = Waveform.Saw, BaseHz = Hz(62), LowPassHz = 1400f, Sustain = 0.14f, Decay = 0.08f, Delay = 0.44f },
            new SfxParams
            {
                Wave = Waveform.Saw, BaseHz = Hz(61), Slide = -0.4f, VibratoDepth = 0.015f, VibratoHz = 5f, LowPassHz = 1200f,
                Sustain = 0.5f, Decay = 0.5f, Delay = 0.66f,
            },
        }),

        new SfxPreset(SfxNames.MenuClick, new[]
        {
            new SfxParams { Wave = Waveform.Sine, BaseHz = 1800f, Slide = -6f, Sustain = 0.005f, Decay = 0.03f },
            new SfxParams { Wave = Waveform.Noise, BaseHz = 20000f, HighPassHz = 4000f, Sustain = 0.001f, Decay = 0.004f, Gain = 0.3f },
        }),

        new SfxPreset(SfxNames.MenuUpgrade, new[]
        {
            new SfxParams { Wave = Waveform.Square, BaseHz = 500f, Slide = 3f, Sustain = 0.08f, Decay = 0.12f, LowPassHz = 4000f },
        }),

        new SfxPreset(SfxNames.MenuTierUp, Arpeggio(new[] { 72, 76, 79, 84 }, 0.12f, 0.35f, Waveform.Triangle)),

        new SfxPreset(SfxNames.MenuEquip, new[]
        {
            new SfxParams { Wave = Waveform.Square, Duty = 0.3f, BaseHz = 700f, Sustain = 0.02f, Decay = 0.04f, LowPassHz = 4000f },
            new SfxParams
            {
                Wave = Waveform.Square, Duty = 0.3f, BaseHz = 1050f, Sustain = 0.02f, Decay = 0.06f, LowPassHz = 4000f, Delay = 0.06f,
            },
        }),

        // Two low blips falling: not enough to pay for it.
        new SfxPreset(SfxNames.MenuRefuse, new[]
        {
            new SfxParams { Wave = Waveform.Square, Duty = 0.4f, BaseHz = 220f, Sustain = 0.04f, Decay = 0.03f, LowPassHz = 2500f },
            new SfxParams { Wave = Waveform.Square, Duty = 0.4f, BaseHz = 165f, Slide = -0.6f, Sustain = 0.05f, Decay = 0.06f, LowPassHz = 2200f, Delay = 0.08f },
        }),

        // Two coins and a drawer: something was bought.
        new SfxPreset(SfxNames.Purchase, new[]
        {
            new SfxParams
            {
                // The second coin starts at 0.09 s, while the first, 0.18 s long, is still fading,
                // so they overlap. The noise has no delay and falls on the first coin's onset.
                Wave = Waveform.Square, BaseHz = Hz(83), ArpeggioRatio = 1.5f, ArpeggioTime = 0.05f, Sustain = 0.06f,
                Decay = 0.12f, Punch = 0.4f, LowPassHz = 6000f,
            },
            new SfxParams
            {
                Wave = Waveform.Square, BaseHz = Hz(88), ArpeggioRatio = 1.3348f, ArpeggioTime = 0.05f, Sustain = 0.06f,
                Decay = 0.16f, Punch = 0.4f, LowPassHz = 6000f, Delay = 0.09f,
            },
            new SfxParams { Wave = Waveform.Noise, BaseHz = 9000f, Sustain = 0.01f, Decay = 0.04f, HighPassHz = 2500f, Gain = 0.35f },
        }),

        // A little fanfare for the day's reward.
        new SfxPreset(SfxNames.DailyReward, Arpeggio(new[] { 67, 72, 76, 79, 84 }, 0.08f, 0.55f, Waveform.Square)),
    };

    // Notes one after another, each a plucked square or triangle; the last one rings with vibrato.
    private static SfxParams[] Arpeggio(int[] midis, float step, float lastDecay, Waveform wave)
    {
        // Two voices per note. An empty note list gives an empty array, and so a preset of zero
        // length.
        var voices = new SfxParams[midis.Length * 2];
        for (var i = 0; i < midis.Length; i++)
        {
            // Earlier notes last 0.13 s, longer than the steps in use, so neighbours overlap
            // slightly. The final one ends the sound: four notes at a step of 0.11 s with a last
            // decay of 0.5 s take 0.33 + 0.12 + 0.5 = 0.95 s.
            var last = i == midis.Length - 1;
            var note = new SfxParams
            {
                Wave = wave,
                Duty = 0.5f,
                BaseHz = Hz(midis[i]),
                Sustain = last ? 0.12f : 0.05f,
                Decay = last ? lastDecay : 0.08f,
                Punch = 0.3f,
                VibratoDepth = last ? 0.01f : 0f,
                VibratoHz = 6f,
                LowPassHz = 5000f,
                Delay = i * step,
            };
            // The note goes to the even index and its octave to the odd one after it. The octave
            // is a copy, so it keeps the same delay, sustain, decay and vibrato and follows later
            // edits to the note.
            voices[i * 2] = note;

            // An octave above, quiet, for sparkle.
            voices[(i * 2) + 1] = note with { Wave = Waveform.Sine, BaseHz = note.BaseHz * 2f, Gain = 0.25f, Punch = 0f };
        }

        // The array is new on each call, so presets built from the same notes share no voices.
        return voices;
    }
}
