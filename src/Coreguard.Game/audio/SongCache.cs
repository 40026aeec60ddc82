using Coreguard.Engine.Audio;
using Coreguard.Engine.Logging;

namespace Coreguard.Game.Audio;

/// <summary>
/// The songs as engine clips, each made at once with its full length (known from its plan) so the
/// music logic can time tracks from the first frame, but holding samples only for the songs that
/// may be heard soon: the menu theme (a run can end at any moment and the menu must not start in
/// silence), the song playing and the one that plays next. A wanted song is rendered on a worker
/// and attached to its clip when done; a song no longer wanted loses its samples, and a host that
/// turned them into a device sound lets that go as well. A clip must not reach the audio device
/// before <see cref="IsReady"/> says so; the music player waits for that by polling, never by
/// blocking.
/// </summary>
public sealed class SongCache
{
    private const int Dropped = 0;
    private const int Rendering = 1;
    private const int Ready = 2;

    private readonly object gate = new();
    private readonly SongPlan[] plans;
    private readonly AudioClip[] clips;
    private readonly int[] state;
    private readonly int[] generation;
    private readonly bool[] wanted;
    private readonly Action[] renders;
    private readonly Func<SongPlan, float[]> render;
    private readonly Action<Action> runner;
    private int attaches;
    private string? failure;

    /// <summary>The game's songs, rendered by the composer on the thread pool.</summary>
    public SongCache()
        : this(Songs.All, GameMusic.Render, static work => Task.Run(work))
    {
    }

    /// <summary>
    /// Songs from <paramref name="plans"/> (the first is the theme), rendered by
    /// <paramref name="render"/>, the work handed to <paramref name="runner"/> (a worker in the game,
    /// the calling thread in tests).
    /// </summary>
    public SongCache(SongPlan[] plans, Func<SongPlan, float[]> render, Action<Action> runner)
    {
        this.plans = plans;
        this.render = render;
        this.runner = runner;
        clips = new AudioClip[plans.Length];
        state = new int[plans.Length];
        generation = new int[plans.Length];
        wanted = new bool[plans.Length];
        renders = new Action[plans.Length];
        for (var i = 0; i < plans.Length; i++)
        {
            var index = i;
            clips[i] = NewClip(plans[i]);
            renders[i] = () => RenderInto(index);
        }
    }

    /// <summary>
    /// Whether songs get samples at all. Only a host with a sound device needs them: without one
    /// the clips keep their lengths and the music logic runs the same, and a headless run stays
    /// exactly repeatable instead of depending on when a worker thread finishes.
    /// </summary>
    public bool RenderSamples { get; set; }

    /// <summary>The menu theme.</summary>
    public AudioClip Theme => clips[0];

    /// <summary>Every song's clip, the theme first.</summary>
    public int Count => clips.Length;

    public AudioClip Clip(int index) => clips[index];

    /// <summary>A new array of the play tracks in play order.</summary>
    public AudioClip[] Playlist()
    {
        var list = new AudioClip[clips.Length - 1];
        Array.Copy(clips, 1, list, 0, list.Length);
        return list;
    }

    /// <summary>Songs whose samples are held now.</summary>
    public int HeldSongs
    {
        get
        {
            var n = 0;
            for (var i = 0; i < clips.Length; i++)
            {
                n += clips[i].Pcm16 is null ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>Bytes of song samples held now.</summary>
    public long HeldBytes
    {
        get
        {
            long n = 0;
            for (var i = 0; i < clips.Length; i++)
            {
                n += (clips[i].Pcm16?.Length ?? 0) * (long)sizeof(short);
            }

            return n;
        }
    }

    /// <summary>Renders finished and attached so far (a song dropped and wanted again counts again).</summary>
    public int Attaches => Volatile.Read(ref attaches);

    /// <summary>Starts the theme and the first play track rendering; the menu plays the one and leads to the other.</summary>
    public void StartRendering() => Hold(clips.Length > 1 ? clips[1] : null, null);

    /// <summary>
    /// Keeps the theme, <paramref name="current"/> and <paramref name="next"/> (clips of this cache;
    /// others are ignored), starting the renders they still need, and drops every other song.
    /// </summary>
    public void Hold(AudioClip? current, AudioClip? next)
    {
        if (!RenderSamples)
        {
            return;
        }

        lock (gate)
        {
            for (var i = 0; i < clips.Length; i++)
            {
                var keep = i == 0 || ReferenceEquals(clips[i], current) || ReferenceEquals(clips[i], next);
                wanted[i] = keep;
                if (!keep && state[i] == Ready)
                {
                    clips[i].SetPcm16(null);
                    Volatile.Write(ref state[i], Dropped);
                }
            }
        }

        for (var i = 0; i < clips.Length; i++)
        {
            var start = false;
            lock (gate)
            {
                if (wanted[i] && state[i] == Dropped)
                {
                    state[i] = Rendering;
                    start = true;
                }
            }

            if (start)
            {
                runner(renders[i]);
            }
        }
    }

    /// <summary>
    /// False while <paramref name="clip"/> is one of the songs and its samples are not attached
    /// (still rendering, or not asked for); true for any other clip.
    /// </summary>
    public bool IsReady(AudioClip? clip) => clip is null || !RenderSamples || Generation(clip) != 0;

    /// <summary>
    /// For a song with its samples attached, a number that changes each time they are attached
    /// anew; 0 for a song without; 1 for a clip that is no song of this cache.
    /// </summary>
    public int Generation(AudioClip clip)
    {
        for (var i = 0; i < clips.Length; i++)
        {
            if (ReferenceEquals(clips[i], clip))
            {
                return Volatile.Read(ref state[i]) == Ready ? Volatile.Read(ref generation[i]) : 0;
            }
        }

        return 1;
    }

    /// <summary>Writes a render failure to <paramref name="log"/> once (the song then plays as silence).</summary>
    public void ReportFailure(ILog log)
    {
        var message = Interlocked.Exchange(ref failure, null);
        if (message is not null)
        {
            log.Error(message);
        }
    }

    private AudioClip NewClip(SongPlan plan)
    {
        var count = MusicComposer.SampleCount(plan, GameMusic.SampleRate);
        return new AudioClip(plan.Name, count / (float)GameMusic.SampleRate, GameMusic.SampleRate);
    }

    private void RenderInto(int index)
    {
        var clip = clips[index];
        var count = MusicComposer.SampleCount(plans[index], GameMusic.SampleRate);

        // PERF: 16-bit, half the memory of floats and the device's own format; the float render is
        // only the worker's scratch. A failed render leaves the song silent at its full length.
        var pcm = new short[count];
        try
        {
            AudioClip.ToPcm16(render(plans[index]), pcm);
        }
        catch (Exception ex)
        {
            Interlocked.Exchange(ref failure, $"Music \"{clip.Name}\" could not be rendered ({ex.GetType().Name}: {ex.Message}); it plays as silence.");
        }

        lock (gate)
        {
            if (wanted[index])
            {
                clip.SetPcm16(pcm);
                generation[index]++;
                if (generation[index] == 0)
                {
                    generation[index] = 1;
                }

                Interlocked.Increment(ref attaches);
                Volatile.Write(ref state[index], Ready);
            }
            else
            {
                Volatile.Write(ref state[index], Dropped);
            }
        }
    }
}
