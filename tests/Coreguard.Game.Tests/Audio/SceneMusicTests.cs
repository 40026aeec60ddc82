/*
 * Runs the game's real scenes in a headless host and follows the one music player through them.
 * Boot makes a host with empty settings and loads nothing, so a test can store settings before it
 * picks a scene. Simulated time then moves by Step or RunSeconds, and volumes, clips and pitches
 * are read between those calls. The times are tuned to the fades and scene changes, so altering a
 * ramp's length means revisiting them.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Audio;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Audio;

/// <summary>The music player in the game's own scenes: the menu's theme, the fade, the run's playlist.</summary>
public class SceneMusicTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this clears the menu's static state before
    /// every one of them.
    /// </summary>
    public SceneMusicTests() => scrMenuManager.ResetStatics();

    [Fact]
    public void The_menu_starts_the_theme_fades_it_before_the_run_and_the_run_switches_to_the_playlist()
    {
        var (host, store) = Boot();
        // Stored before the load, so the menu's start-up code already finds it.
        store.SetInt(Keys.isTutorialPassed, 1);
        host.LoadScene(GameScenes.Menu);
        host.Step();

        var player = scrMusicPlayer.Instance;
        Assert.NotNull(player);
        Assert.False(player.IsOnArcade);
        Assert.Same(GameMusic.Theme, player.mainTheme);
        Assert.True(player.GameObject.KeepAcrossLoads);

        host.RunSeconds(3.2f); // the theme's ramp ends on the saved volume
        Assert.Equal(1f, player.speaker!.Volume);

        var menu = host.World.FindObjectOfType<scrMenuManager>()!;
        menu.PlayGame();
        // Stops just after the fade has reached zero but before the play scene takes over. The
        // next 0.3 s then carries the host across the load.
        host.RunSeconds(1.95f);
        Assert.Equal(0f, player.speaker.Volume);

        host.RunSeconds(0.3f); // the play scene has loaded and started
        Assert.NotNull(host.World.FindObjectOfType<scrGameManager>());
        Assert.Same(player, scrMusicPlayer.Instance);
        Assert.True(player.IsAlive);
        Assert.True(player.IsOnArcade);
        Assert.Equal(3, player.musicList.Length);
        Assert.InRange(player.speaker.Volume, 0.04f, 0.5f); // the playlist's ramp has begun from silence
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void The_music_slider_reaches_the_music_once_the_ramp_is_over()
    {
        var (host, store) = Boot();
        store.SetInt(Keys.isTutorialPassed, 1);
        host.LoadScene(GameScenes.Menu);
        host.RunSeconds(3.2f);

        var menu = host.World.FindObjectOfType<scrMenuManager>()!;
        // One call must change both the live speaker and the saved setting. The fallback of 1 in
        // GetFloat differs from 0.25, so a value that was never stored would show.
        menu.ChanceSoundBGMusic(0.25f);
        Assert.Equal(0.25f, scrMusicPlayer.Instance!.speaker!.Volume);
        Assert.Equal(0.25f, store.GetFloat(Keys.Music, 1f));
    }

    /// <summary>
    /// No menu runs first, so the play scene has to provide the music player itself, already in
    /// arcade mode. The Same checks make sure that scene objects use the shared clips from
    /// GameSounds.
    /// </summary>
    [Fact]
    public void A_run_started_directly_has_its_own_music_player_and_its_effect_sounds()
    {
        var (host, _) = Boot();
        host.LoadScene(GameScenes.Play);
        host.Step();

        var player = scrMusicPlayer.Instance;
        Assert.NotNull(player);
        Assert.True(player.IsOnArcade);

        var run = scrGameManager.Instance!;
        Assert.Equal(SfxNames.Type, run.typeSound!.Name);
        Assert.Equal(SfxNames.Bomb, run.player!.bombSound!.Name);
        Assert.Same(GameSounds.Clip(SfxNames.Type), run.typeSound);
        Assert.Same(GameSounds.Clip(SfxNames.Bomb), run.player.bombSound);
        Assert.Same(GameSounds.Clip(SfxNames.PickUp), Scenes.PlayItems.PickUpSound);
        Assert.Same(GameSounds.Clip(SfxNames.PowerUp), Scenes.PlayItems.PowerUpSound);
        Assert.NotNull(run.player.GetComponent<PitchJitter>());
        Assert.NotNull(run.soundSpeakers[0].GetComponent<PitchJitter>());
    }

    [Fact]
    public void Frequent_effects_vary_in_pitch_from_step_to_step_within_the_spread()
    {
        var (host, _) = Boot();
        host.LoadScene(GameScenes.Play);
        var speaker = scrGameManager.Instance!.soundSpeakers[0];
        // The set keeps distinct values only, so more than 20 entries from 30 steps shows that the
        // pitch really moves. The range check alone would pass with a constant pitch of 1.
        var seen = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            seen.Add(speaker.Pitch);
            Assert.InRange(speaker.Pitch, 1f - SceneAudio.FrequentPitchSpread, 1f + SceneAudio.FrequentPitchSpread);
        }

        Assert.True(seen.Count > 20, $"{seen.Count} distinct pitches");
    }

    /// <summary>
    /// The store is returned along with the host because tests write to it before loading a scene
    /// and read saved values back from it.
    /// </summary>
    private static (HeadlessHost Host, MemorySettingsStore Store) Boot()
    {
        var store = new MemorySettingsStore();
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new CaptureLog(), store, new ScriptedRandom(), 7));
        return (host, store);
    }
}
