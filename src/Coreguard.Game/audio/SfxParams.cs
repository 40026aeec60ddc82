using Coreguard.Game.Audio.Synthesis;

namespace Coreguard.Game.Audio;

/// <summary>
/// One voice of a retro sound effect, in the spirit of the small arcade effect generators: a wave
/// shape, a three-stage volume envelope with a punch, a pitch that slides (and slides faster or
/// slower), a lowest pitch at which the voice cuts out, vibrato, a duty sweep for the square,
/// an arpeggio jump, a retrigger that starts the pitch over, and a resonant low-pass and a
/// high-pass whose cutoffs can sweep. Units are physical (seconds, hertz, octaves) so a preset
/// reads as what it does.
/// </summary>
public sealed record SfxParams
{
    public Waveform Wave { get; init; } = Waveform.Square;

    /// <summary>Seconds from silence to full level.</summary>
    public float Attack { get; init; }

    /// <summary>Seconds held at full level (plus the punch, fading over this stage).</summary>
    public float Sustain { get; init; } = 0.1f;

    /// <summary>Extra level at the start of the sustain, 0..1: a punchy onset.</summary>
    public float Punch { get; init; }

    /// <summary>Seconds of linear fade to silence.</summary>
    public float Decay { get; init; } = 0.2f;

    public float BaseHz { get; init; } = 440f;

    /// <summary>Below this pitch the voice cuts out (a falling zap ends where it gets dull); 0 = never.</summary>
    public float MinHz { get; init; }

    /// <summary>Pitch change in octaves per second (negative falls).</summary>
    public float Slide { get; init; }

    /// <summary>Change of <see cref="Slide"/> in octaves per second per second.</summary>
    public float DeltaSlide { get; init; }

    /// <summary>Vibrato depth as a share of the pitch (0.05 = ±5 %).</summary>
    public float VibratoDepth { get; init; }

    public float VibratoHz { get; init; }

    /// <summary>Share of a square cycle spent high, 0.05..0.95.</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>Change of <see cref="Duty"/> per second.</summary>
    public float DutySweep { get; init; }

    /// <summary>After <see cref="ArpeggioTime"/> seconds the pitch is multiplied by this (1 = no jump).</summary>
    public float ArpeggioRatio { get; init; } = 1f;

    public float ArpeggioTime { get; init; }

    /// <summary>Every this many seconds the pitch, slide, duty and arpeggio start over (0 = never).</summary>
    public float Retrigger { get; init; }

    /// <summary>Resonant low-pass cutoff; 0 leaves it open.</summary>
    public float LowPassHz { get; init; }

    /// <summary>Low-pass cutoff change in octaves per second.</summary>
    public float LowPassSweep { get; init; }

    /// <summary>Resonance of the low-pass, 0 (flat) .. 1 (a strong peak at the cutoff).</summary>
    public float Resonance { get; init; }

    /// <summary>High-pass cutoff; 0 leaves it off.</summary>
    public float HighPassHz { get; init; }

    /// <summary>High-pass cutoff change in octaves per second.</summary>
    public float HighPassSweep { get; init; }

    /// <summary>Level of this voice in its sound before the sound is normalised.</summary>
    public float Gain { get; init; } = 1f;

    /// <summary>Seconds after the sound's start at which this voice begins.</summary>
    public float Delay { get; init; }

    /// <summary>Seconds from this voice's start to its end, cut-outs aside.</summary>
    public float Length => Math.Max(0f, Attack) + Math.Max(0f, Sustain) + Math.Max(0f, Decay);
}

/// <summary>A named effect: one or more voices mixed, then normalised.</summary>
public sealed record SfxPreset(string Name, SfxParams[] Voices)
{
    /// <summary>Seconds from the start of the first voice to the end of the last.</summary>
    public float Length
    {
        get
        {
            var end = 0f;
            foreach (var v in Voices)
            {
                end = Math.Max(end, Math.Max(0f, v.Delay) + v.Length);
            }

            return end;
        }
    }
}
