namespace Coreguard.Desktop;

/// <summary>Sample conversions for the audio device.</summary>
public static class Pcm
{
    /// <summary>Float samples in [-1, 1] to signed 16-bit; out-of-range values clip and NaN becomes silence.</summary>
    public static void ToInt16(ReadOnlySpan<float> source, Span<short> destination) =>
        Coreguard.Engine.Audio.AudioClip.ToPcm16(source, destination);
}
