/*
 * Holds one rendered sound and turns it into device samples on request. The constructor rejects
 * sample rates, channel counts and array lengths that do not fit together, so the frame and length
 * properties can divide without a check of their own. Sample values are not checked there; ToPcm16
 * deals with stray ones.
 */
namespace Coreguard.Game.Sound;

/// <summary>A finished sound: float samples in [-1, 1], interleaved when there is more than one channel.</summary>
public sealed class PcmClip
{
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;

    public PcmClip(string name, int sampleRate, float[] samples, int channels = 1)
    {
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sample rate must be within {MinSampleRate}..{MaxSampleRate}.");
        }

        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips are mono or stereo.");
        }

        // Stereo needs an even count, or the last frame would lack a channel. An empty array
        // passes and gives a clip of zero length.
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        }

        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        // The array is kept, not copied, so later writes by the caller change the clip.
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public float[] Samples { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    public float LengthSeconds => FrameCount / (float)SampleRate;

    /// <summary>Signed 16-bit samples for the audio device; out-of-range values are clipped, NaN is silence.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (var i = 0; i < Samples.Length; i++)
        {
            var v = Samples[i];
            if (float.IsNaN(v))
            {
                // The entry keeps the zero it was created with; Math.Clamp would let NaN through
                // to the cast.
                continue;
            }

            // Scaling by 32767 keeps both ends inside a short: 1 gives 32767 and -1 gives -32767.
            pcm[i] = (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
        }

        return pcm;
    }
}
