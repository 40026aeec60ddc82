using Coreguard.Engine.Audio;
using Coreguard.Engine.Logging;

namespace Coreguard.Game.Audio;

/// <summary>
/// The game's songs for the process: one <see cref="SongCache"/> that a world uses unless its host
/// supplies its own, and the one-off renders (export, tests, benchmarks).
/// </summary>
public static class GameMusic
{
    public const int SampleRate = Synth.DefaultSampleRate;

    private static readonly Lazy<SongCache> SharedCache = new(static () => new SongCache());

    /// <summary>The process's songs.</summary>
    public static SongCache Shared => SharedCache.Value;

    /// <summary>Whether the process's songs get samples (only a host with a sound device needs them).</summary>
    public static bool RenderSamples
    {
        get => Shared.RenderSamples;
        set => Shared.RenderSamples = value;
    }

    /// <summary>The menu theme.</summary>
    public static AudioClip Theme => Shared.Theme;

    /// <summary>A new array of the play tracks in play order.</summary>
    public static AudioClip[] Playlist() => Shared.Playlist();

    /// <summary>Writes a render failure of the process's songs to <paramref name="log"/> once.</summary>
    public static void ReportFailure(ILog log) => Shared.ReportFailure(log);

    /// <summary>Renders one song now, on the calling thread (export, tests, benchmarks).</summary>
    public static float[] Render(SongPlan plan) => MusicComposer.Render(plan, SampleRate);

    /// <summary>A song's clip at its full length: with a buffer for its samples, or with none.</summary>
    internal static AudioClip NewClip(SongPlan plan, bool withSamples)
    {
        var count = MusicComposer.SampleCount(plan, SampleRate);
        return withSamples
            ? new AudioClip(plan.Name, new short[count], SampleRate)
            : new AudioClip(plan.Name, count / (float)SampleRate);
    }

    /// <summary>Renders a song into its clip's buffer.</summary>
    internal static void Fill(AudioClip clip, SongPlan plan) => AudioClip.ToPcm16(Render(plan), clip.Pcm16);
}
