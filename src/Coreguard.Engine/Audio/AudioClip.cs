namespace Coreguard.Engine.Audio;

/// <summary>
/// A sound by name with its length. <see cref="Samples"/> holds mono PCM in [-1, 1] when the game
/// made the sound itself, or <see cref="Pcm16"/> the same as signed 16-bit samples (half the
/// memory, and what the device is given, for the long songs); the host turns it into a playable
/// sound once.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        Name = name;
        Length = Math.Max(0f, length);
    }

    public AudioClip(string name, float[] samples, int sampleRate)
        : this(name, sampleRate > 0 ? samples.Length / (float)sampleRate : 0f)
    {
        Samples = samples;
        SampleRate = sampleRate;
    }

    public AudioClip(string name, short[] pcm16, int sampleRate)
        : this(name, sampleRate > 0 ? pcm16.Length / (float)sampleRate : 0f)
    {
        Pcm16 = pcm16;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }

    public float[]? Samples { get; }

    /// <summary>The samples as signed 16-bit PCM, when the clip was made so.</summary>
    public short[]? Pcm16 { get; }

    /// <summary>Samples in either form (0 without any).</summary>
    public int SampleCount => Samples?.Length ?? Pcm16?.Length ?? 0;

    /// <summary>Float samples in [-1, 1] to signed 16-bit; out-of-range values clip and NaN becomes silence.</summary>
    public static void ToPcm16(ReadOnlySpan<float> source, Span<short> destination)
    {
        var n = Math.Min(source.Length, destination.Length);
        for (var i = 0; i < n; i++)
        {
            var v = source[i];
            if (!float.IsFinite(v))
            {
                v = float.IsPositiveInfinity(v) ? 1f : float.IsNegativeInfinity(v) ? -1f : 0f;
            }

            destination[i] = (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);
        }
    }

    public int SampleRate { get; }

    /// <summary>The host's loaded sound, cached on first use.</summary>
    public object? HostData { get; set; }

    public override string ToString() => Name;
}
