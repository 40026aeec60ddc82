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

    public static scrMusicPlayer Build(World world)
    {
        GameSounds.StartRendering();

        // The songs are long: a window renders them once its first frame is on screen.
        FirstFrameWork.AfterFirstFrame(world, GameMusic.StartRendering);
        var go = world.CreateObject(ObjectName);
        var speaker = go.AddComponent<AudioSource>();
        speaker.Loop = false;

        // The ramp raises it from silence when the first music starts.
        speaker.Volume = 0f;

        var player = go.AddComponent<scrMusicPlayer>();
        player.mainTheme = GameMusic.Theme;
        player.musicList = GameMusic.Playlist();

        var preloader = go.AddComponent<MusicPreloader>();
        var primer = world.CreateObject("MusicPrimer", go.Transform).AddComponent<AudioSource>();
        primer.Mute = true;
        primer.Volume = 0f;
        preloader.primer = primer;
        preloader.clips = new AudioClip[player.musicList.Length + 1];
        preloader.clips[0] = player.mainTheme;
        Array.Copy(player.musicList, 0, preloader.clips, 1, player.musicList.Length);
        return player;
    }
}
