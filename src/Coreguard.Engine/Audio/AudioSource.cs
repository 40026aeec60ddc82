using Coreguard.Engine.Core;

namespace Coreguard.Engine.Audio;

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
