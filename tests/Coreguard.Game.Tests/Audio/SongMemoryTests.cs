/*
 * Holds the songs made for the sound device to a reference: the fixture's float render, converted
 * by AudioClip.ToPcm16, must equal the clip sample for sample. One test fills single clips with
 * GameMusic.Fill and also measures what that allocates. The other sends two songs through
 * GameMusic.RenderAll, the first bound to fail, and checks the reports and the second song.
 */
using Coreguard.Engine.Audio;
using Coreguard.Game.Audio;

namespace Coreguard.Game.Tests.Audio;

/// <summary>What making the songs for the sound device leaves behind in memory, and that it is still the song.</summary>
public class SongMemoryTests : IClassFixture<RenderTests.RenderedSongs>
{
    private readonly RenderTests.RenderedSongs songs;

    public SongMemoryTests(RenderTests.RenderedSongs songs) => this.songs = songs;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_song_made_for_the_device_is_its_fresh_render_in_16_bits_and_leaves_no_float_copy_on_the_heap(int song)
    {
        var plan = Songs.All[song];
        var clip = GameMusic.NewClip(plan, withSamples: true);
        var count = clip.Pcm16!.Length;

        // The counter covers this thread alone and starts after NewClip, so the clip's own sample
        // array is not in the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        GameMusic.Fill(clip, plan);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A float copy would be four bytes a sample; the notes and the mapping's handles are far less.
        Assert.True(allocated < count, $"{plan.Name}: {allocated} bytes allocated for {count} samples");
        var fresh = new short[count];
        AudioClip.ToPcm16(songs.Of(plan), fresh);
        Assert.True(fresh.AsSpan().SequenceEqual(clip.Pcm16), $"{plan.Name} differs from its fresh render");
    }

    [Fact]
    public void A_song_that_cannot_be_made_is_reported_once_stays_silent_and_the_songs_after_it_are_still_made()
    {
        var theme = Songs.All[0];
        // A thousand samples do not fit the second song's plan, so its render throws the
        // ArgumentException that the report below must quote.
        var broken = new AudioClip(Songs.All[1].Name, new short[1000], GameMusic.SampleRate);
        var good = GameMusic.NewClip(theme, withSamples: true);
        var reports = new List<(int Index, string? Message)>();

        GameMusic.RenderAll(new[] { Songs.All[1], theme }, new[] { broken, good }, (i, m) => reports.Add((i, m)));

        // RenderAll reports each song in list order, with a null message for one that succeeded.
        Assert.Equal(2, reports.Count);
        Assert.Equal(0, reports[0].Index);
        Assert.Equal(1, reports[1].Index);
        Assert.NotNull(reports[0].Message);
        Assert.StartsWith($"Music \"{Songs.All[1].Name}\" could not be rendered (ArgumentException: ", reports[0].Message);
        Assert.EndsWith("; it plays as silence.", reports[0].Message);
        Assert.Null(reports[1].Message);
        Assert.All(broken.Pcm16!, s => Assert.Equal(0, s));
        var fresh = new short[good.Pcm16!.Length];
        AudioClip.ToPcm16(songs.Of(theme), fresh);
        Assert.True(fresh.AsSpan().SequenceEqual(good.Pcm16), "the theme after the failed song differs from its fresh render");
    }
}
