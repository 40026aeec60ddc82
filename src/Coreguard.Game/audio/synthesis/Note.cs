namespace Coreguard.Game.Audio.Synthesis;

/// <summary>Pitch helpers: MIDI note numbers (60 = middle C, 69 = A 440 Hz).</summary>
public static class Note
{
    public const int A4 = 69;

    public static float MidiToHz(int midi) => 440f * MathF.Pow(2f, (midi - A4) / 12f);
}
