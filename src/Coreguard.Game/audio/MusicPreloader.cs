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

    /// <summary>
    /// Where the songs' samples come from; a song whose samples are attached anew (dropped, then
    /// wanted again) is handed to the device again. Without it each clip is handed over once.
    /// </summary>
    public SongCache? songs;

    private int[] primedAt = Array.Empty<int>();
    private int primed;
    private bool stopNext;

    /// <summary>Times a song was handed to the device.</summary>
    internal int Primed => primed;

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

        if (primedAt.Length != clips.Length)
        {
            primedAt = new int[clips.Length];
        }

        for (var i = 0; i < clips.Length; i++)
        {
            var generation = songs is null || !songs.RenderSamples ? 1 : songs.Generation(clips[i]);
            if (generation == 0 || primedAt[i] == generation)
            {
                continue;
            }

            primedAt[i] = generation;
            primer.Clip = clips[i];
            primer.Play();
            stopNext = true;
            primed++;
            return;
        }
    }
}
