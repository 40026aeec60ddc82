/*
 * Runs scrMusicPlayer frame by frame in a headless host and checks its volume ramp, its playlist,
 * pausing, and which player survives a scene load. Boot makes a fresh host with two PlayerScene
 * scenes, loads the first and steps once; a case then takes scrMusicPlayer.Instance, moves time on
 * with Step or RunSeconds, and reads the speaker. The instance and the Built list are static and
 * outlive a case, so the constructor resets the menu's statics before each one and only the newest
 * entry of Built is used.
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

namespace Coreguard.Game.Tests.Audio;

/// <summary>
/// The music player in two small scenes that each carry one, with clips that have a length and no
/// samples (what the silent backend plays), so the timing is exact and quick.
/// </summary>
public class MusicPlayerTests
{
    /// <summary>
    /// One Step is 0.02 s, so the 0.1 s between two volume steps is five frames.
    /// </summary>
    private const int Fps = 50;

    public MusicPlayerTests() => scrMenuManager.ResetStatics();

    [Fact]
    public void A_player_brought_by_a_later_load_destroys_itself_and_the_first_plays_on()
    {
        var (host, _) = Boot();
        var first = scrMusicPlayer.Instance!;
        first.PlayThemeMusic();
        host.RunSeconds(1f);
        // Taken before the load so the position can be compared afterwards: a restarted theme
        // would fall back to near zero.
        var before = first.speaker!.PlaybackTime;

        host.LoadScene(1);
        host.Step();

        // The copy never becomes Instance, so the list that PlayerScene.Build fills is the way to
        // reach it.
        var copy = Built[^1];
        Assert.NotSame(first, copy);
        Assert.Same(first, scrMusicPlayer.Instance);
        Assert.True(first.IsAlive);
        Assert.False(copy.IsAlive);
        // Both scenes give the player's object the same name, so the lookup also shows that the
        // copy's object is gone from the world.
        Assert.Same(first.GameObject, host.World.Find(MusicPlayerSetup.ObjectName));
        Assert.True(first.speaker.IsPlaying);
        Assert.Same(Theme, first.speaker.Clip);
        Assert.True(first.speaker.PlaybackTime > before, "the theme went on without a restart");

        // Going back to the first scene builds yet another player, which has to give way in the
        // same manner.
        host.LoadScene(0);
        host.Step();
        Assert.Same(first, scrMusicPlayer.Instance);
        Assert.False(Built[^1].IsAlive);
        Assert.Same(Theme, first.speaker.Clip);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, 0.3f)]
    [InlineData(1f, 0.3f)]
    [InlineData(0.6f, 0.6f)]
    public void The_ramp_rises_in_steps_of_a_twentieth_and_ends_on_the_saved_volume_at_three_seconds(float start, float saved)
    {
        var (host, store) = Boot();
        store.SetFloat(Keys.Music, saved);
        var player = scrMusicPlayer.Instance!;
        var speaker = player.speaker!;
        // Set before PlayMusic, because the ramp climbs from whatever volume the speaker has at
        // that moment.
        speaker.Volume = start;

        player.PlayMusic();
        var last = speaker.Volume;
        var steps = 0;
        var reachedAt = -1f;
        var seconds = 0f;
        // The five second limit lets a ramp that never finishes fail the assertion below instead
        // of looping for ever.
        while (!player.IsFinishedIncreasingVolume && seconds < 5f)
        {
            host.Step();
            seconds += 1f / Fps;
            var v = speaker.Volume;
            // The last frame sets the saved volume exactly and may jump, as from 1 down to 0.3, so
            // it is left out of the step check.
            if (player.IsFinishedIncreasingVolume)
            {
                break;
            }

            if (v != last)
            {
                Assert.Equal(0.05f, v - last, 4);
                steps++;
            }

            // Remembers only the first frame at the saved value; -1 means not reached yet. The
            // small tolerance absorbs the rounding of adding 0.05 many times.
            if (reachedAt < 0f && v >= saved - 0.0001f)
            {
                reachedAt = seconds;
            }

            last = v;
        }

        Assert.True(player.IsFinishedIncreasingVolume);
        // The ramp takes three seconds whatever the distance, even when the volume has nowhere to
        // rise; the range allows a few frames either way.
        Assert.InRange(seconds, 2.95f, 3.1f);
        Assert.Equal(saved, speaker.Volume);

        // The first step happens at once; the rest come every 0.1 s while below the saved value.
        var expectedSteps = start >= saved ? 0 : (int)MathF.Ceiling(((saved - start) / 0.05f) - 0.001f) - 1;
        // From 0 to 1 takes 20 steps, but the first falls inside PlayMusic, before last is read,
        // so the loop sees 19; from 0 to 0.3 it sees 5. Taking off 0.001 stops a rounding error
        // from lifting the ceiling by one.
        Assert.Equal(expectedSteps, steps);
        if (start == 0f && saved == 1f)
        {
            // The 19 counted steps at 0.1 s each reach full volume after about 1.9 s, well before
            // the ramp ends.
            Assert.InRange(reachedAt, 1.85f, 2.1f);
        }
    }

    [Fact]
    public void ToggleSound_is_ignored_during_a_ramp_and_applied_at_once_after_it()
    {
        var (host, store) = Boot();
        store.SetFloat(Keys.Music, 1f);
        var player = scrMusicPlayer.Instance!;
        player.PlayThemeMusic();
        host.RunSeconds(1f);
        var during = player.speaker!.Volume;

        player.ToggleSound(0.5f);
        // No frame runs between the two readings, so the ramp itself cannot have moved the volume.
        Assert.Equal(during, player.speaker.Volume);

        // Brings the total to 3.2 s, just past the end of the ramp.
        host.RunSeconds(2.2f);
        Assert.Equal(1f, player.speaker.Volume);
        player.ToggleSound(0.5f);
        Assert.Equal(0.5f, player.speaker.Volume);
    }

    [Fact]
    public void The_playlist_plays_in_order_and_starts_over_after_the_last_track()
    {
        var (host, _) = Boot();
        var player = scrMusicPlayer.Instance!;
        player.PlayMusic();

        var heard = new List<string>();
        AudioClip? current = null;
        // The eighth track starts at 20 s, after two rounds of 9 s and the 2 s of t0, so 25 s
        // leaves room for a few frames lost between tracks.
        for (var i = 0; i < 25 * Fps; i++)
        {
            host.Step();
            var clip = player.speaker!.Clip;
            // A track is noted when the clip object changes, not on each frame it plays.
            if (!ReferenceEquals(clip, current) && clip is not null)
            {
                heard.Add(clip.Name);
                current = clip;
            }
        }

        // 2 + 3 + 4 s a round: the 25 s heard hold two full rounds and the start of a third.
        Assert.Equal(new[] { "t0", "t1", "t2", "t0", "t1", "t2", "t0", "t1" }, heard.Take(8).ToArray());
    }

    [Fact]
    public void A_run_left_during_the_second_track_replays_that_track_from_its_start()
    {
        var (host, _) = Boot();
        var player = scrMusicPlayer.Instance!;
        player.PlayMusic();
        host.RunSeconds(3f); // track 0 lasts 2 s: one second into track 1
        Assert.Equal("t1", player.speaker!.Clip!.Name);
        Assert.Equal(1, player.CurrentMusicId);

        player.PlayThemeMusic(); // back to the menu
        host.RunSeconds(6f); // longer than track 1: nothing may advance the playlist meanwhile
        Assert.Same(Theme, player.speaker.Clip);

        player.PlayMusic(); // the next run
        Assert.Equal("t1", player.speaker.Clip!.Name);
        // Read before any frame runs, so a track resumed from one second in would show up here.
        Assert.Equal(0f, player.speaker.PlaybackTime);
        host.RunSeconds(3.1f);
        Assert.Equal("t2", player.speaker.Clip!.Name);
    }

    [Fact]
    public void A_second_PlayMusic_does_nothing()
    {
        var (host, _) = Boot();
        var player = scrMusicPlayer.Instance!;
        player.PlayMusic();
        host.RunSeconds(1f);
        // The request count exposes a restart of the same clip, which the clip's name alone would
        // not show.
        var requests = host.World.Audio.PlayRequests;
        var time = player.speaker!.PlaybackTime;

        player.PlayMusic();
        host.Step();

        Assert.Equal(requests, host.World.Audio.PlayRequests);
        Assert.True(player.speaker.PlaybackTime > time);
        Assert.Equal("t0", player.speaker.Clip!.Name);
    }

    [Fact]
    public void While_paused_the_track_plays_to_its_end_and_the_next_waits_for_play_to_resume()
    {
        var (host, _) = Boot();
        var player = scrMusicPlayer.Instance!;
        player.PlayMusic();
        host.RunSeconds(1f);

        host.World.Time.TimeScale = 0f;
        // The track has one second left, and sound runs on while game time stands still, so it
        // ends during these three seconds and nothing follows it.
        host.RunSeconds(3f);
        Assert.False(player.speaker!.IsPlaying);
        Assert.Equal("t0", player.speaker.Clip!.Name);

        host.World.Time.TimeScale = 1f;
        // One second of game time passed before the pause, so 1.1 s more takes the playlist past
        // the two seconds of t0.
        host.RunSeconds(1.1f);
        Assert.Equal("t1", player.speaker.Clip!.Name);
        Assert.True(player.speaker.IsPlaying);
    }

    [Fact]
    public void The_stats_name_the_playing_track_and_count_the_sounds()
    {
        var (host, _) = Boot();
        var stats = new Dictionary<string, object>();
        AudioStats.Collect(host.World, stats);
        Assert.Equal("none", stats["musicTrack"]);

        scrMusicPlayer.Instance!.PlayMusic();
        // Half a second into t1: two tracks have been started, which is the count of sounds
        // expected below.
        host.RunSeconds(2.5f);
        AudioStats.Collect(host.World, stats);
        Assert.Equal("t1", stats["musicTrack"]);
        Assert.Equal(2, stats["soundsPlayed"]);
    }

    [Fact]
    public void An_empty_playlist_is_reported_once()
    {
        var (host, _) = Boot(tracks: Array.Empty<AudioClip>());
        var player = scrMusicPlayer.Instance!;
        player.PlayMusic();
        host.RunSeconds(1f);
        // Going through the theme makes the second PlayMusic a real new start, so the empty
        // playlist is met twice and still gives one line.
        player.PlayThemeMusic();
        player.PlayMusic();
        host.RunSeconds(1f);

        Assert.True(player.IsOnArcade);
        Assert.Single(host.Log!.Lines, l => l.Message.Contains("no tracks", StringComparison.Ordinal));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    /// <summary>
    /// One shared clip object, so the cases can check with Assert.Same that the speaker holds this
    /// very theme.
    /// </summary>
    private static readonly AudioClip Theme = new("theme", 5f);

    /// <summary>
    /// Players in the order they were built, across all cases. It is not cleared, so the count and
    /// the earlier entries mean nothing to a single case.
    /// </summary>
    private static readonly List<scrMusicPlayer> Built = new();

    /// <summary>
    /// Without tracks given, the playlist lasts 2, 3 and 4 s, lengths the timings in the cases rely
    /// on. The store is returned so that a case can save a music volume before it starts the
    /// player.
    /// </summary>
    private static (HeadlessHost Host, MemorySettingsStore Store) Boot(AudioClip[]? tracks = null)
    {
        tracks ??= new[] { new AudioClip("t0", 2f), new AudioClip("t1", 3f), new AudioClip("t2", 4f) };
        var store = new MemorySettingsStore();
        var scenes = new ISceneBuilder[] { new PlayerScene("a", tracks), new PlayerScene("b", tracks) };
        var host = new HeadlessHost(scenes, new WorldServices(new CaptureLog(), store, new SeededRandom(3), 3), Fps);
        host.LoadScene(0);
        // Runs one frame, so the scene has started before a case asks for the player.
        host.Step();
        return (host, store);
    }

    private sealed class PlayerScene : ISceneBuilder
    {
        private readonly AudioClip[] tracks;

        public PlayerScene(string name, AudioClip[] tracks)
        {
            Name = name;
            this.tracks = tracks;
        }

        public string Name { get; }

        public void Build(World world)
        {
            var go = world.CreateObject(MusicPlayerSetup.ObjectName);
            go.AddComponent<AudioSource>();
            var player = go.AddComponent<scrMusicPlayer>();
            // The theme and the playlist are filled in during the build, before the scene's first
            // frame.
            player.mainTheme = Theme;
            player.musicList = tracks;
            Built.Add(player);
            world.CreateObject("Scenery " + Name);
        }
    }
}
