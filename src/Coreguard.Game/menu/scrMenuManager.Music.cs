using System.Collections;
using Coreguard.Engine.Core;
using Coreguard.Game.Audio;

namespace Coreguard.Game.Menu;

/// <summary>The menu's side of the music: the theme at start, the fade before a run, the volume slider.</summary>
public partial class scrMenuManager
{
    private const int MusicPhasingSteps = 25;
    private const float MusicPhasingStep = 0.1f;

    private static readonly WaitForSeconds MusicPhasingWait = new(0.1f);

    /// <summary>The music player of this world, if one lives.</summary>
    private scrMusicPlayer? MusicPlayer => scrMusicPlayer.Instance.InWorld(World);

    /// <summary>Fades the music out over the two seconds before the play scene loads (the load ends it).</summary>
    private IEnumerator MusicPhasing()
    {
        for (var i = 0; i < MusicPhasingSteps; i++)
        {
            var speaker = MusicPlayer?.speaker;
            if (speaker is not null)
            {
                speaker.Volume -= MusicPhasingStep;
            }

            yield return MusicPhasingWait;
        }
    }
}
