namespace Coreguard.Game.Audio.Synthesis;

/// <summary>Pitch helpers: MIDI note numbers (60 = middle C, 69 = A 440 Hz) and note names.</summary>
public static class Note
{
    public const int A4 = 69;
    public const int C4 = 60;

    public static float MidiToHz(int midi) => 440f * MathF.Pow(2f, (midi - A4) / 12f);

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - A4) / 12f);

    /// <summary>Reads names such as "C4", "F#2", "Bb3" (octave after the letter, C4 = 60).</summary>
    public static bool TryParse(ReadOnlySpan<char> name, out int midi)
    {
        midi = 0;
        if (name.Length < 2)
        {
            return false;
        }

        int semitone;
        switch (char.ToUpperInvariant(name[0]))
        {
            case 'C': semitone = 0; break;
            case 'D': semitone = 2; break;
            case 'E': semitone = 4; break;
            case 'F': semitone = 5; break;
            case 'G': semitone = 7; break;
            case 'A': semitone = 9; break;
            case 'B': semitone = 11; break;
            default: return false;
        }

        var rest = name[1..];
        if (rest[0] == '#')
        {
            semitone++;
            rest = rest[1..];
        }
        else if (rest[0] == 'b')
        {
            semitone--;
            rest = rest[1..];
        }

        if (!int.TryParse(rest, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave)
            || octave < -1
            || octave > 9)
        {
            return false;
        }

        midi = ((octave + 1) * 12) + semitone;
        return midi is >= 0 and <= 127;
    }
}
