/*
 * Checks that float samples are clamped to -1..1, then multiplied by 32767 for 16-bit output.
 */
using Coreguard.Engine.Audio;

namespace Coreguard.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// 0.5 * 32767 = 16383.5 becomes 16384, so values are rounded, not truncated. NaN turns into
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(2f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32767)]
    [InlineData(0f, 0)]
    public void Samples_for_the_device_are_scaled_clipped_and_bad_values_made_safe(float sample, short expected)
    {
        var pcm = new short[1];
        AudioClip.ToPcm16(new[] { sample }, pcm);
        Assert.Equal(expected, pcm[0]);
    }
}
