namespace Coreguard.Game.Audio.Synthesis;

/// <summary>
/// Attack, decay, sustain, release. A note is held for its gate time, then releases from whatever
/// level it had reached (even mid-attack), reaching exactly zero <see cref="Release"/> seconds later.
/// Times are seconds; <see cref="Sustain"/> is a level in [0, 1].
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Short and percussive: instant attack, quick decay to nothing.</summary>
    public static Envelope Pluck(float decay, float release = 0.01f) => new(0.001f, decay, 0f, release);

    /// <summary>Seconds from note-on until the level is zero for good.</summary>
    public float Length(float gate) => Math.Max(0f, gate) + Math.Max(0f, Release);

    public float Level(float t, float gate)
    {
        if (t < 0f)
        {
            return 0f;
        }

        gate = Math.Max(0f, gate);
        if (t < gate)
        {
            return Held(t);
        }

        // Compared against the end time itself, so the last moment is exactly silent despite rounding.
        var release = Math.Max(0f, Release);
        if (t >= gate + release)
        {
            return 0f;
        }

        return Held(gate) * Math.Max(0f, 1f - ((t - gate) / release));
    }

    private float Held(float t)
    {
        var attack = Math.Max(0f, Attack);
        if (t < attack)
        {
            return t / attack;
        }

        t -= attack;
        var sustain = Math.Clamp(Sustain, 0f, 1f);
        var decay = Math.Max(0f, Decay);
        if (t < decay)
        {
            return 1f - ((1f - sustain) * (t / decay));
        }

        return sustain;
    }
}
