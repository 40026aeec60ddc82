/*
 * Checks which songs a SongCache keeps in memory while the real scenes run in a headless host.
 * Each test builds a cache with a cheap fake renderer and a scheduler that runs the work at once,
 * and Boot hands it to the world's services, where the music player finds it. Watch then steps the
 * host and records the highest number of songs held, while AssertPlays compares the playing clip
 * with a fresh fake render. Running the work inline makes the counts the same on each run, with no
 * background thread to wait for.
 */
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Audio;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Audio;

/// <summary>The songs held in memory while a player goes from the menu to a run, through a track change and back.</summary>
public class SongCacheTests
{
    public SongCacheTests() => scrMenuManager.ResetStatics();

    [Fact]
    public void Menu_to_run_to_next_track_to_menu_holds_at_most_the_theme_the_playing_song_and_the_next()
    {
        var renders = new List<string>();
        // The renderer notes each name before it renders, so the list shows both the order and any
        // song rendered twice.
        var songs = new SongCache(Songs.All, plan => { renders.Add(plan.Name); return Fake(plan); }, static work => work()) { RenderSamples = true };
        var (host, store, _) = Boot(songs);
        store.SetInt(Keys.isTutorialPassed, 1);

        host.LoadScene(GameScenes.Menu);
        var most = Watch(host, songs, 3f);
        var player = scrMusicPlayer.Instance!;
        AssertPlays(player, songs.Theme);
        Assert.Equal(2, songs.HeldSongs); // the theme and the run's first track
        Assert.Equal(new[] { Songs.ThemeName, "music.track1" }, renders.ToArray());

        host.World.FindObjectOfType<scrMenuManager>()!.PlayGame();
        most = Math.Max(most, Watch(host, songs, 3f));
        Assert.True(player.IsOnArcade);
        AssertPlays(player, player.musicList[0]);

        // Kept in a variable so the same clip object can be checked after the player has moved on.
        var first = player.musicList[0];
        // About one full track of simulated time plus a second, which is sure to pass the end of a
        // track that is already playing.
        most = Math.Max(most, Watch(host, songs, first.Length + 1f));
        Assert.Equal(1, player.CurrentMusicId);
        AssertPlays(player, player.musicList[1]);
        Assert.Null(first.Pcm16); // the track that ended is let go
        Assert.NotNull(player.musicList[2].Pcm16); // the one after is ready ahead of need

        host.LoadScene(GameScenes.Menu);
        most = Math.Max(most, Watch(host, songs, 2f));
        Assert.False(player.IsOnArcade);
        AssertPlays(player, songs.Theme);

        // Exactly three: the limit is reached during the run and not exceeded after any frame.
        Assert.Equal(3, most);
        Assert.Equal(2, songs.HeldSongs);
        // The second song held is now the track that was current when the run was left, not the
        // first track as at the start. The byte total would show a third song still in memory.
        Assert.Equal(SampleBytes(songs.Theme) + SampleBytes(player.musicList[1]), songs.HeldBytes);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    /// <summary>
    /// Only the first track throws. Its clip must still get a buffer of the song's full length,
    /// filled with zeros, so the player has something to play for the usual time. The exact message
    /// must be logged once, although the scene runs for a whole second.
    /// </summary>
    [Fact]
    public void A_song_that_fails_to_render_is_reported_once_and_plays_as_silence()
    {
        var songs = new SongCache(Songs.All, plan => plan.Name == "music.track1" ? throw new InvalidOperationException("bad plan") : Fake(plan), static work => work()) { RenderSamples = true };
        var (host, store, log) = Boot(songs);
        store.SetInt(Keys.isTutorialPassed, 1);
        host.LoadScene(GameScenes.Play);
        host.RunSeconds(1f);

        var player = scrMusicPlayer.Instance!;
        Assert.True(player.speaker!.IsPlaying);
        Assert.Same(player.musicList[0], player.speaker.Clip);
        var pcm = player.speaker.Clip!.Pcm16!;
        Assert.Equal(MusicComposer.SampleCount(Songs.All[1], GameMusic.SampleRate), pcm.Length);
        Assert.All(pcm, s => Assert.Equal(0, s));
        Assert.Equal(1, log.Count("Music \"music.track1\" could not be rendered (InvalidOperationException: bad plan); it plays as silence."));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    /// <summary>
    /// Without rendering, the cache holds nothing, yet the theme's clip still plays and has its
    /// true length, since that comes from the plan and not from samples.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void Only_a_host_that_renders_songs_holds_samples_and_the_held_song_is_its_fresh_render(bool render, int held)
    {
        var songs = new SongCache(Songs.All, Fake, static work => work()) { RenderSamples = render };
        var (host, store, _) = Boot(songs);
        store.SetInt(Keys.isTutorialPassed, 1);
        host.LoadScene(GameScenes.Menu);
        host.RunSeconds(1f);

        var player = scrMusicPlayer.Instance!;
        Assert.Same(songs.Theme, player.speaker!.Clip);
        Assert.True(player.speaker.IsPlaying);
        Assert.Equal(held, songs.HeldSongs);
        Assert.Equal(MusicComposer.SampleCount(Songs.All[0], GameMusic.SampleRate) / (float)GameMusic.SampleRate, songs.Theme.Length, 3);
    }

    /// <summary>
    /// Being the right clip object is not enough, so the 16-bit data is also compared with a new
    /// fake render; a buffer filled from another song would fail. It needs a cache with
    /// RenderSamples on.
    /// </summary>
    private static void AssertPlays(scrMusicPlayer player, AudioClip expected)
    {
        Assert.Same(expected, player.speaker!.Clip);
        Assert.True(player.speaker.IsPlaying);
        var plan = Array.Find(Songs.All, p => p.Name == expected.Name)!;
        var fresh = new short[MusicComposer.SampleCount(plan, GameMusic.SampleRate)];
        AudioClip.ToPcm16(Fake(plan), fresh);
        Assert.Equal(fresh, expected.Pcm16);
    }

    private static long SampleBytes(AudioClip clip) => clip.Pcm16!.Length * (long)sizeof(short);

    // The most songs held at any frame of the next few seconds.
    private static int Watch(HeadlessHost host, SongCache songs, float seconds)
    {
        var most = 0;
        // Rounded, not cut off, so a quotient such as 179.9999 still gives 180 frames.
        var frames = (int)MathF.Round(seconds / host.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            most = Math.Max(most, songs.HeldSongs);
        }

        return most;
    }

    // A cheap stand-in for the composer that still tells the songs apart sample by sample.
    private static float[] Fake(SongPlan plan)
    {
        var n = MusicComposer.SampleCount(plan, GameMusic.SampleRate);
        // Mixes the name's length and last character: "music.track1" gives 12 * 31 + 49 = 421 and
        // "music.track2" gives 422. Their second samples are then -0.579 and -0.578, so the tracks
        // differ from there on.
        var seed = plan.Name.Length * 31 + plan.Name[^1];
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            samples[i] = (((i * seed) % 2000) - 1000) / 1000f;
        }

        return samples;
    }

    /// <summary>
    /// With(songs) puts the test's own cache into the services, so what the player does in the
    /// scenes can be read from that same object.
    /// </summary>
    private static (HeadlessHost Host, MemorySettingsStore Store, CaptureLog Log) Boot(SongCache songs)
    {
        var store = new MemorySettingsStore();
        var log = new CaptureLog();
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(log, store, new ScriptedRandom(), 7).With(songs));
        return (host, store, log);
    }
}
