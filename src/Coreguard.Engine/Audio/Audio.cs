using Coreguard.Engine.Core;

namespace Coreguard.Engine.Audio;

/// <summary>
/// A sound by name with its length. <see cref="Samples"/> holds mono PCM in [-1, 1] when the game
/// made the sound itself, or <see cref="Pcm16"/> the same as signed 16-bit samples (half the
/// memory, and what the device is given, for the long songs); the host turns it into a playable
/// sound once.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        Name = name;
        Length = Math.Max(0f, length);
    }

    public AudioClip(string name, float[] samples, int sampleRate)
        : this(name, sampleRate > 0 ? samples.Length / (float)sampleRate : 0f)
    {
        Samples = samples;
        SampleRate = sampleRate;
    }

    public AudioClip(string name, short[] pcm16, int sampleRate)
        : this(name, sampleRate > 0 ? pcm16.Length / (float)sampleRate : 0f)
    {
        Pcm16 = pcm16;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }

    public float[]? Samples { get; }

    /// <summary>The samples as signed 16-bit PCM, when the clip was made so.</summary>
    public short[]? Pcm16 { get; }

    /// <summary>Samples in either form (0 without any).</summary>
    public int SampleCount => Samples?.Length ?? Pcm16?.Length ?? 0;

    /// <summary>Float samples in [-1, 1] to signed 16-bit; out-of-range values clip and NaN becomes silence.</summary>
    public static void ToPcm16(ReadOnlySpan<float> source, Span<short> destination)
    {
        var n = Math.Min(source.Length, destination.Length);
        for (var i = 0; i < n; i++)
        {
            var v = source[i];
            if (!float.IsFinite(v))
            {
                v = float.IsPositiveInfinity(v) ? 1f : float.IsNegativeInfinity(v) ? -1f : 0f;
            }

            destination[i] = (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);
        }
    }

    public int SampleRate { get; }

    /// <summary>The host's loaded sound, cached on first use.</summary>
    public object? HostData { get; set; }

    public override string ToString() => Name;
}

public enum AudioEventKind
{
    Play,
    Stop,
    PlayOneShot,
    Pause,
    Resume,
}

/// <summary>A request for the host's audio device; the host drains them once per frame.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, AudioSource Source, AudioClip? Clip, float Volume, float Pitch);

/// <summary>
/// Plays one clip at a time (plus any number of one-shots). It keeps its own clock in real time
/// scaled by pitch, so <see cref="IsPlaying"/> and <see cref="PlaybackTime"/> behave the same with or
/// without a sound device (audio runs on while the game is paused, as players expect of music).
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private float pitch = 1f;
    private bool playing;
    private bool paused;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : 1f;
    }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; set; }

    public bool IsPlaying => playing && !paused;

    public void Play()
    {
        if (Clip is null || GameObject is null)
        {
            return;
        }

        playing = true;
        paused = false;
        PlaybackTime = 0f;
        World.Audio.Post(new AudioEvent(AudioEventKind.Play, this, Clip, volume, pitch));
    }

    public void Stop()
    {
        if (!playing)
        {
            return;
        }

        playing = false;
        paused = false;
        World.Audio.Post(new AudioEvent(AudioEventKind.Stop, this, Clip, volume, pitch));
    }

    public void Pause()
    {
        if (playing && !paused)
        {
            paused = true;
            World.Audio.Post(new AudioEvent(AudioEventKind.Pause, this, Clip, volume, pitch));
        }
    }

    public void UnPause()
    {
        if (playing && paused)
        {
            paused = false;
            World.Audio.Post(new AudioEvent(AudioEventKind.Resume, this, Clip, volume, pitch));
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || GameObject is null || !IsActiveAndEnabled)
        {
            return;
        }

        var v = Math.Clamp(volume * (float.IsFinite(volumeScale) ? volumeScale : 0f), 0f, 1f);
        World.Audio.Post(new AudioEvent(AudioEventKind.PlayOneShot, this, clip, v, pitch));
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        if (playing)
        {
            Stop();
        }
    }

    internal override void Register(World world) => world.Audio.Sources.Add(this);

    internal override void Unregister(World world) => world.Audio.Sources.Remove(this);

    internal override void Reserve(World world, int change) => world.Audio.Sources.Reserve(change);

    internal void Advance(float realDelta)
    {
        if (!playing || paused || Clip is null)
        {
            return;
        }

        PlaybackTime += realDelta * MathF.Abs(pitch);
        if (PlaybackTime < Clip.Length)
        {
            return;
        }

        if (Loop && Clip.Length > 0f)
        {
            PlaybackTime %= Clip.Length;
        }
        else
        {
            playing = false;
            PlaybackTime = 0f;
        }
    }
}

/// <summary>The running audio sources and the requests made this frame for the host's device.</summary>
public sealed class AudioSystem
{
    private readonly World world;
    private readonly List<AudioEvent> events = new();

    internal AudioSystem(World world) => this.world = world;

    public Registry<AudioSource> Sources { get; } = new(Slots.Extra);

    /// <summary>Requests made since the host last drained them (dropped each frame when no host listens).</summary>
    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>Set by a host with a device; without one, requests are dropped at the end of each frame.</summary>
    public bool HostDrains { get; set; }

    /// <summary>Count of one-shots and plays requested since start (for stats and tests).</summary>
    public int PlayRequests { get; private set; }

    public void ClearEvents() => events.Clear();

    internal void Post(in AudioEvent e)
    {
        if (e.Kind is AudioEventKind.Play or AudioEventKind.PlayOneShot)
        {
            PlayRequests++;
        }

        events.Add(e);
    }

    internal void Update()
    {
        var dt = world.Time.UnscaledDeltaTime;
        for (int i = 0, n = Sources.Count; i < n; i++)
        {
            Sources[i]?.Advance(dt);
        }
    }

    internal void Compact()
    {
        Sources.Compact();
        if (!HostDrains)
        {
            events.Clear();
        }
    }
}
