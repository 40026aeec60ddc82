/*
 * Drives an AudioSource in a headless world, where playback time comes from stepping the host and
 * not from a sound device. Make supplies a source with a one-second clip; the tests then advance
 * the host or read the world's audio event queue. Playing state and queued requests are separate:
 * dropping a request doesn't stop the source.
 */
using Coreguard.Engine.Audio;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static (HeadlessHost Host, AudioSource Source) Make()
    {
        var host = TestWorld.Start(_ => { });
        var source = host.World.CreateObject("music").AddComponent<AudioSource>();
        source.Clip = new AudioClip("theme", 1f);
        return (host, source);
    }

    /// <summary>
    /// The clip lasts 1 / pitch seconds, so pitch 2 ends it at 0.5. Looping for 2.5 seconds wraps
    /// round to about 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.9f, true)]
    [InlineData(1f, false, 1.1f, false)]
    [InlineData(2f, false, 0.44f, true)]
    [InlineData(2f, false, 0.56f, false)]
    [InlineData(0.5f, false, 1.9f, true)]
    [InlineData(1f, true, 2.5f, true)]
    public void A_source_keeps_time_without_a_device(float pitch, bool loop, float seconds, bool playing)
    {
        var (host, source) = Make();
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        host.RunSeconds(seconds);
        Assert.Equal(playing, source.IsPlaying);
        if (loop)
        {
            Assert.InRange(source.PlaybackTime, 0.45f, 0.55f);
        }
    }

    [Fact]
    public void Music_runs_on_in_real_time_while_the_game_is_paused_and_pausing_the_source_holds_it()
    {
        var (host, source) = Make();
        source.Play();
        host.World.Time.TimeScale = 0f;
        host.RunSeconds(0.5f);
        Assert.InRange(source.PlaybackTime, 0.49f, 0.51f);

        // Half a second is already played and the two paused seconds must not count; 0.6 more then
        // passes the end of the clip.
        source.Pause();
        host.RunSeconds(2f);
        Assert.False(source.IsPlaying);
        source.UnPause();
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.6f);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_within_zero_and_one(float set, float expected)
    {
        var (_, source) = Make();
        source.Volume = set;
        Assert.Equal(expected, source.Volume);
    }

    [Fact]
    public void PlayOneShot_posts_a_request_at_volume_times_scale_clamped_and_only_while_active()
    {
        var (host, source) = Make();
        host.World.Audio.HostDrains = true;
        var shot = new AudioClip("shot", 0.1f);
        // The volumes become 0.5 * 0.6 = 0.3 and 0.5 * 4 = 2, clamped to 1. The null clip posts
        // nothing.
        source.Volume = 0.5f;
        source.PlayOneShot(shot, 0.6f);
        source.PlayOneShot(shot, 4f);
        source.PlayOneShot(null);

        var events = host.World.Audio.Events;
        Assert.Equal(2, events.Count);
        Assert.All(events, e => Assert.Equal(AudioEventKind.PlayOneShot, e.Kind));
        Assert.Same(shot, events[0].Clip);
        Assert.Equal(0.3f, events[0].Volume, 5);
        Assert.Equal(1f, events[1].Volume);
        Assert.False(source.IsPlaying); // a one-shot does not take over the source's own clip

        host.World.Audio.ClearEvents();
        source.GameObject.SetActive(false);
        source.PlayOneShot(shot);
        Assert.Empty(host.World.Audio.Events);
        // The total survives ClearEvents, and neither the null clip nor the call on the inactive
        // object raised it.
        Assert.Equal(2, host.World.Audio.PlayRequests);
    }

    [Fact]
    public void Without_a_host_draining_them_requests_are_dropped_each_frame()
    {
        var (host, source) = Make();
        // Play posts one request at once; the next step discards it, yet the source keeps playing.
        source.Play();
        Assert.Single(host.World.Audio.Events);
        host.Step();
        Assert.Empty(host.World.Audio.Events);
        Assert.True(source.IsPlaying);
    }
}
