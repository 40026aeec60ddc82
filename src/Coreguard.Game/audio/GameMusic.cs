using Coreguard.Engine.Audio;
using Coreguard.Engine.Logging;

namespace Coreguard.Game.Audio;

/// <summary>
/// The songs as engine clips. Each clip is made at once with its full length (a song's length is
/// known from its plan), so the music logic can time tracks from the first frame; the samples are
/// rendered on a worker thread started by <see cref="StartRendering(bool)"/> and filled into the clip's own
/// buffer. A clip must not reach the audio device before <see cref="IsReady"/> says so (the host
/// reads the samples once); the music player waits for that by polling, never by blocking.
/// </summary>
public static class GameMusic
{
    public const int SampleRate = Synth.DefaultSampleRate;

    private static readonly object Gate = new();
    private static AudioClip[]? clips;
    private static int[] ready = Array.Empty<int>();
    private static Task? renders;
    private static string? failure;

    /// <summary>
    /// Whether songs get samples at all. Only a host with a sound device needs them: without one
    /// the clips keep their lengths and the music logic runs the same, and a headless run stays
    /// exactly repeatable instead of depending on when a worker thread finishes.
    /// </summary>
    public static bool RenderSamples { get; set; }

    /// <summary>The menu theme.</summary>
    public static AudioClip Theme => Clips()[0];

    /// <summary>A new array of the play tracks in play order.</summary>
    public static AudioClip[] Playlist()
    {
        var all = Clips();
        var list = new AudioClip[all.Length - 1];
        Array.Copy(all, 1, list, 0, list.Length);
        return list;
    }

    /// <summary>As <see cref="StartRendering(bool)"/>, the theme first.</summary>
    public static void StartRendering() => StartRendering(runFirst: false);

    /// <summary>As <see cref="StartRendering(bool)"/>, the run's first track first.</summary>
    public static void StartRenderingRunFirst() => StartRendering(runFirst: true);

    /// <summary>
    /// Starts rendering every song on one worker thread, one song after another; later calls do
    /// nothing. One at a time, so no more than one song's float scratch exists at once. The theme
    /// comes first, or the run's first track when <paramref name="runFirst"/> (the game starts in
    /// a run, whose music should not wait for the menu's).
    /// </summary>
    public static void StartRendering(bool runFirst)
    {
        Clips();
        lock (Gate)
        {
            if (renders is not null || !RenderSamples)
            {
                return;
            }

            renders = Task.Run(runFirst ? RenderRunFirst : RenderThemeFirst);
        }
    }

    /// <summary>
    /// False while <paramref name="clip"/> is one of the songs and its samples are still being
    /// rendered (or have not been started); true for any other clip.
    /// </summary>
    public static bool IsReady(AudioClip? clip)
    {
        var all = clips;
        if (clip is null || all is null || !RenderSamples)
        {
            return true;
        }

        for (var i = 0; i < all.Length; i++)
        {
            if (ReferenceEquals(all[i], clip))
            {
                return Volatile.Read(ref ready[i]) == 1;
            }
        }

        return true;
    }

    /// <summary>Writes a render failure to <paramref name="log"/> once (the song then plays as silence).</summary>
    public static void ReportFailure(ILog log)
    {
        var message = Interlocked.Exchange(ref failure, null);
        if (message is not null)
        {
            log.Error(message);
        }
    }

    /// <summary>Renders one song now, on the calling thread (export, tests, benchmarks).</summary>
    public static float[] Render(SongPlan plan) => MusicComposer.Render(plan, SampleRate);

    private static AudioClip[] Clips()
    {
        lock (Gate)
        {
            if (clips is null)
            {
                var made = new AudioClip[Songs.All.Length];
                for (var i = 0; i < made.Length; i++)
                {
                    made[i] = NewClip(Songs.All[i], RenderSamples);
                }

                ready = new int[made.Length];
                clips = made;
            }

            return clips;
        }
    }

    /// <summary>
    /// A song's clip at its full length: with a buffer for its samples when they are rendered
    /// (PERF: 16-bit, half the memory of floats, the device's own format; the float render is
    /// only a worker's scratch), or with none.
    /// </summary>
    internal static AudioClip NewClip(SongPlan plan, bool withSamples)
    {
        var count = MusicComposer.SampleCount(plan, SampleRate);
        return withSamples
            ? new AudioClip(plan.Name, new short[count], SampleRate)
            : new AudioClip(plan.Name, count / (float)SampleRate);
    }

    /// <summary>Renders a song into its clip's buffer, with scratch of its own.</summary>
    internal static void Fill(AudioClip clip, SongPlan plan)
    {
        using var scratch = new SongScratch(MusicComposer.SampleCount(plan, SampleRate));
        Fill(clip, plan, scratch);
    }

    /// <summary>Renders a song into its clip's buffer through <paramref name="scratch"/>.</summary>
    internal static void Fill(AudioClip clip, SongPlan plan, SongScratch scratch)
    {
        var count = MusicComposer.SampleCount(plan, SampleRate);
        var pcm = clip.Pcm16 ?? throw new ArgumentException($"The clip \"{clip.Name}\" has no 16-bit buffer to fill.", nameof(clip));
        if (pcm.Length != count)
        {
            throw new ArgumentException($"The clip \"{clip.Name}\" holds {pcm.Length} samples; its song has {count}.", nameof(clip));
        }

        var samples = scratch.Take(count);
        MusicComposer.RenderInto(plan, SampleRate, samples);
        AudioClip.ToPcm16(samples, pcm);
    }

    /// <summary>
    /// Renders <paramref name="plans"/> into <paramref name="into"/>, one after another through one
    /// scratch buffer the length of the longest, and calls <paramref name="done"/> after each (with
    /// the failure message, or null). A failed song is left silent and the rest are still made.
    /// </summary>
    internal static void RenderAll(SongPlan[] plans, AudioClip[] into, Action<int, string?> done)
    {
        var longest = 1;
        for (var i = 0; i < plans.Length; i++)
        {
            longest = Math.Max(longest, MusicComposer.SampleCount(plans[i], SampleRate));
        }

        SongScratch? scratch = null;
        string? setup = null;
        try
        {
            scratch = new SongScratch(longest);
        }
        catch (Exception ex) when (ex is IOException or OutOfMemoryException or UnauthorizedAccessException)
        {
            setup = $"({ex.GetType().Name}: {ex.Message})";
        }

        try
        {
            for (var i = 0; i < plans.Length; i++)
            {
                string? message = null;
                try
                {
                    if (scratch is null)
                    {
                        message = $"Music \"{into[i].Name}\" could not be rendered {setup}; it plays as silence.";
                    }
                    else
                    {
                        Fill(into[i], plans[i], scratch);
                    }
                }
                catch (Exception ex)
                {
                    message = $"Music \"{into[i].Name}\" could not be rendered ({ex.GetType().Name}: {ex.Message}); it plays as silence.";
                }

                done(i, message);
            }
        }
        finally
        {
            scratch?.Dispose();
        }
    }

    private static void RenderThemeFirst() => RenderAll(Songs.All, clips!, Rendered);

    private static void RenderRunFirst()
    {
        var order = new int[Songs.All.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        if (order.Length > 1)
        {
            (order[0], order[1]) = (1, 0);
        }

        var plans = new SongPlan[order.Length];
        var into = new AudioClip[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            plans[i] = Songs.All[order[i]];
            into[i] = clips![order[i]];
        }

        RenderAll(plans, into, (k, message) => Rendered(order[k], message));
    }

    private static void Rendered(int index, string? message)
    {
        if (message is not null)
        {
            Interlocked.Exchange(ref failure, message);
        }

        Volatile.Write(ref ready[index], 1);
    }
}
