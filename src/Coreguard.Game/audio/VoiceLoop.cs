using Coreguard.Engine.Randomness;
using Coreguard.Game.Audio.Synthesis;

namespace Coreguard.Game.Audio;

/// <summary>
/// What one voice adds to the one sample loop of <see cref="VoiceLoop"/>: its wave, its pitch
/// from sample to sample, and what becomes of the raw wave (filters, envelope, level). A voice is
/// a struct so the loop is compiled for each kind; its two methods are marked for inlining, since
/// they run once per sample.
/// </summary>
internal interface IVoice
{
    Waveform Wave { get; }

    /// <summary>
    /// Moves the voice to sample <paramref name="n"/> of its own time: <paramref name="increment"/>
    /// is the oscillator's phase step the wave is drawn with, <paramref name="advance"/> the step
    /// the phase then takes (noise may step differently from a tone). False ends the voice here.
    /// </summary>
    bool Step(int n, out float increment, out float advance, out float pulseWidth);

    /// <summary>The sample to add to the buffer for the raw <paramref name="wave"/> value at sample <paramref name="n"/>.</summary>
    float Shape(float wave, int n);
}

/// <summary>
/// The one per-sample render loop of the game's sound: songs (note by note, through
/// <see cref="Synth"/>) and effects (voice by voice, through <see cref="SfxRenderer"/>) are both
/// drawn here. It places the voice in the buffer, runs its oscillator and noise, and adds what
/// the voice makes of them.
/// </summary>
internal static class VoiceLoop
{
    /// <summary>
    /// Adds <paramref name="length"/> samples of <paramref name="voice"/> into
    /// <paramref name="buffer"/> from sample <paramref name="start"/>. Samples before the buffer
    /// are skipped (the voice waits, its time does not run); the voice ends at the buffer's end.
    /// </summary>
    public static void Render<TVoice>(Span<float> buffer, int start, int length, ref TVoice voice, ref XorShift32 rng)
        where TVoice : struct, IVoice
    {
        var wave = voice.Wave;
        var phase = 0f;
        var noise = rng.NextSigned();
        for (var n = 0; n < length; n++)
        {
            var index = start + n;
            if (index < 0)
            {
                continue;
            }

            if (index >= buffer.Length)
            {
                break;
            }

            if (!voice.Step(n, out var inc, out var advance, out var pulseWidth))
            {
                break;
            }

            float v;
            switch (wave)
            {
                case Waveform.Square:
                    v = Oscillator.Square(phase, inc, pulseWidth);
                    break;
                case Waveform.Saw:
                    v = Oscillator.Saw(phase, inc);
                    break;
                case Waveform.Triangle:
                    v = Oscillator.Triangle(phase);
                    break;
                case Waveform.Noise:
                    v = noise;
                    break;
                default:
                    v = Oscillator.Sine(phase);
                    break;
            }

            buffer[index] += voice.Shape(v, n);

            // Noise takes a new random value with every cycle of its pitch.
            phase += advance;
            while (phase >= 1f)
            {
                phase -= 1f;
                noise = rng.NextSigned();
            }
        }
    }
}
