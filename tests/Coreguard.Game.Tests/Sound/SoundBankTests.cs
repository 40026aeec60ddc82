/*
 * Builds the default sound bank at several sample rates and seeds and checks the rendered clips
 * sample by sample. It also pins the fallbacks: an unknown name resolves to the bank's silent
 * clip, and an unsupported rate is replaced, each with a warning in the captured log.
 */
using Coreguard.Engine.Logging;
using Coreguard.Game.Sound;

namespace Coreguard.Game.Tests.Sound;

public sealed class SoundBankTests
{
    [Theory]
    [InlineData(44100)]
    [InlineData(22050)]
    public void Every_clip_renders_audible_and_inside_full_scale(int rate)
    {
        var log = new CaptureLog();
        var bank = SoundBank.BuildDefault(log, rate);
        Assert.Empty(log.Lines);
        // Together with the lookup of each name below, the equal count shows that the bank holds
        // no clip outside SoundNames.All.
        Assert.Equal(SoundNames.All.Count, bank.Count);
        foreach (var name in SoundNames.All)
        {
            Assert.True(bank.TryGet(name, out var clip), name);
            Assert.Equal(name, clip.Name);
            Assert.Equal(rate, clip.SampleRate);
            Assert.Equal(1, clip.Channels);
            Assert.True(Mix.Peak(clip.Samples) > 0.05f, $"{name} is nearly silent");
            foreach (var v in clip.Samples)
            {
                Assert.True(v is >= -1f and <= 1f, $"{name} has sample {v}");
            }
        }
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(22050)]
    public void The_test_loop_is_sixteen_beats_at_120_bpm(int rate)
    {
        var loop = SoundBank.BuildDefault(new CaptureLog(), rate).Resolve(SoundNames.TestLoop);
        // At 120 bpm a beat lasts 0.5 s, so 16 beats take 8 s: 352800 frames at 44100 Hz and
        // 176400 at 22050 Hz.
        Assert.Equal(8 * rate, loop.FrameCount);
        Assert.Equal(8f, loop.LengthSeconds, 4);
    }

    [Fact]
    public void The_same_seed_renders_the_same_samples()
    {
        // Two separate builds with seed 5 must agree, so rendering may not depend on anything left
        // over from an earlier build.
        var a = SoundBank.BuildDefault(new CaptureLog(), seed: 5);
        var b = SoundBank.BuildDefault(new CaptureLog(), seed: 5);
        var c = SoundBank.BuildDefault(new CaptureLog(), seed: 6);
        foreach (var name in SoundNames.All)
        {
            Assert.Equal(a.Resolve(name).Samples, b.Resolve(name).Samples);
        }

        // Noise is seeded, so another seed gives another explosion of the same length.
        var e5 = a.Resolve(SoundNames.Explosion).Samples;
        var e6 = c.Resolve(SoundNames.Explosion).Samples;
        Assert.Equal(e5.Length, e6.Length);
        Assert.NotEqual(e5, e6);
    }

    [Fact]
    public void An_unknown_name_plays_silence_and_warns_once()
    {
        var log = new CaptureLog();
        var bank = SoundBank.BuildDefault(log);
        var first = bank.Resolve("laser_big");
        var second = bank.Resolve("laser_big");
        // Both lookups return the one shared Silence instance, so callers get a playable clip and
        // never null.
        Assert.Same(bank.Silence, first);
        Assert.Same(bank.Silence, second);
        Assert.Equal(0f, Mix.Peak(first.Samples));
        // Two lookups leave one line: the bank remembers which names it has already warned about.
        Assert.Single(log.Lines);
        Assert.True(log.Contains(LogLevel.Warning, "laser_big"));
        // Resolving the name did not register it, so TryGet still tells a missing clip from a real
        // one.
        Assert.False(bank.TryGet("laser_big", out _));
    }

    [Fact]
    public void An_unsupported_sample_rate_is_reported_and_replaced()
    {
        var log = new CaptureLog();
        var bank = SoundBank.BuildDefault(log, 1000);
        // The rejected 1000 Hz gives way to 44100 Hz, and the warning quotes the rate that was
        // asked for.
        Assert.Equal(44100, bank.Resolve(SoundNames.Click).SampleRate);
        Assert.True(log.Contains(LogLevel.Warning, "1000 Hz"));
    }
}
