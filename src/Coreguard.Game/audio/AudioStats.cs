using Coreguard.Engine.Core;

namespace Coreguard.Game.Audio;

/// <summary>The audio counters for the stats file.</summary>
public static class AudioStats
{
    /// <summary>
    /// Adds <c>musicTrack</c> (the clip name the music player is playing, e.g. "music.track2", or
    /// "none") and <c>soundsPlayed</c> (every play and one-shot requested since start, music included).
    /// </summary>
    public static void Collect(World world, IDictionary<string, object> stats)
    {
        var player = scrMusicPlayer.Instance;
        var speaker = player is not null && player.IsAlive && ReferenceEquals(player.World, world) ? player.speaker : null;
        stats["musicTrack"] = speaker is not null && speaker.IsPlaying && speaker.Clip is not null ? speaker.Clip.Name : "none";
        stats["soundsPlayed"] = world.Audio.PlayRequests;
    }
}
