using Coreguard.Game.Audio.Synthesis;

namespace Coreguard.Game.Audio;

/// <summary>
/// How one voice sounds: waveform, envelope, level, and optional pitch sweep, vibrato and
/// filters. Plain data, shared by every note a track plays.
/// </summary>
public sealed record Instrument
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    public Envelope Envelope { get; init; } = new(0.005f, 0.1f, 0.7f, 0.1f);

    /// <summary>Peak level of a full-velocity note.</summary>
    public float Volume { get; init; } = 0.5f;

    /// <summary>Duty cycle of <see cref="Waveform.Square"/>.</summary>
    public float PulseWidth { get; init; } = 0.5f;

    /// <summary>Each note starts at this multiple of its pitch and glides to it (kick drums, zaps); 1 = no glide.</summary>
    public float SweepFromRatio { get; init; } = 1f;

    public float SweepSeconds { get; init; }

    public float VibratoHz { get; init; }

    public float VibratoCents { get; init; }

    /// <summary>Biquad low-pass cutoff; 0 leaves it off.</summary>
    public float LowPassHz { get; init; }

    /// <summary>Biquad high-pass cutoff; 0 leaves it off.</summary>
    public float HighPassHz { get; init; }

    public float Resonance { get; init; } = Biquad.DefaultQ;
}
