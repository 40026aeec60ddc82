using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;

namespace Coreguard.Game.Audio;

/// <summary>
/// The audio device turns a clip into a device sound the first time it plays, which takes tens of
/// milliseconds for a song of a minute or two. Left to chance, that hitch would land mid-run when
/// the playlist reaches its next track; instead each song is played once, muted, on a helper
/// player as soon as its samples are ready (in the menu, or under the run's loading screen when
/// the game starts in a run). Only a host with a device listens, so headless runs skip it.
/// </summary>
public sealed class MusicPreloader : Behaviour, IFrameStep
{
    /// <summary>The songs to prepare, in order.</summary>
    public AudioClip[] clips = Array.Empty<AudioClip>();

    /// <summary>The muted helper player.</summary>
    public AudioSource? primer;

    private int next;
    private bool stopNext;

    /// <summary>Songs already handed to the device.</summary>
    internal int Primed => next;

    public void Update()
    {
        if (primer is null || !World.Audio.HostDrains)
        {
            return;
        }

        // One song every other frame: the play, then the stop.
        if (stopNext)
        {
            primer.Stop();
            stopNext = false;
            return;
        }

        if (next >= clips.Length || !GameMusic.IsReady(clips[next]))
        {
            return;
        }

        primer.Clip = clips[next];
        primer.Play();
        stopNext = true;
        next++;
    }
}
