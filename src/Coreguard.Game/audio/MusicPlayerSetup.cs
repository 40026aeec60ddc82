using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;

namespace Coreguard.Game.Audio;

/// <summary>
/// Both scenes carry a music player object, so music plays whichever scene the game starts in; the
/// first one made survives and every later copy destroys itself on creation. Building it also
/// starts rendering the effects in the background, and the songs once a window shows its first
/// frame (<see cref="FirstFrameWork"/>).
/// </summary>
public static class MusicPlayerSetup
{
    public const string ObjectName = "MusicPlayer";

    /// <param name="inRun">The scene is a run: if the songs are not being made yet, its first track is made first.</param>
    public static scrMusicPlayer Build(World world, bool inRun = false)
    {
        GameSounds.StartRendering();

        // The songs are long: a window renders them once its first frame is on screen.
        FirstFrameWork.AfterFirstFrame(world, inRun ? GameMusic.StartRenderingRunFirst : GameMusic.StartRendering);
        var go = world.CreateObject(ObjectName);
        var speaker = go.AddComponent<AudioSource>();
        speaker.Loop = false;

        // The ramp raises it from silence when the first music starts.
        speaker.Volume = 0f;

        var player = go.AddComponent<scrMusicPlayer>();
        player.mainTheme = GameMusic.Theme;
        player.musicList = GameMusic.Playlist();

        // No song is played ahead of need to reach the device early: the host streams songs from
        // their samples, so a song's first play converts nothing.
        return player;
    }
}
