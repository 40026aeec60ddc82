using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Raylib_cs;

namespace Coreguard.Desktop;

/// <summary>
/// Plays the engine's audio requests on Raylib's device. Each clip becomes one Raylib sound the
/// first time it is heard (kept in <see cref="AudioClip.HostData"/>); every audio source plays
/// through its own alias of it, and one-shots through a small round-robin pool of aliases per clip,
/// so the same sound can overlap itself. Each frame the playing sources' volume and pitch are
/// applied again (music fades) and looping sources start over when the device finishes them.
/// Without a device it is silent: requests are dropped, while the engine's sources keep their own
/// clocks, so the game behaves the same.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>How many copies of one clip may sound at once as one-shots.</summary>
    public const int OneShotVoices = 4;

    /// <summary>
    /// 16-bit clips longer than this (the songs) play as a stream fed from the clip's own samples.
    /// Made into a device sound, a song would be converted to the device's format: 32-bit stereo,
    /// four times its samples, kept for the whole session beside them.
    /// </summary>
    public const float StreamAfterSeconds = 10f;

    /// <summary>
    /// Frames in each of a stream's two halves: 186 ms at 44.1 kHz, so a frame as long as that
    /// still finds the other half full.
    /// </summary>
    public const int StreamFrames = 8192;

    private readonly ILog log;
    private readonly Dictionary<AudioSource, SourceVoice> sources = new();
    private readonly List<SourceVoice> playing = new();
    private readonly List<ClipSound> clips = new();
    private readonly short[] streamTail = new short[StreamFrames];
    private bool opened;
    private bool disposed;
    private bool mutedOnDevice;

    /// <summary>Opens the device unless <paramref name="openDevice"/> is false. Call after the window is open.</summary>
    public RaylibAudio(ILog log, bool openDevice = true)
    {
        this.log = log;
        if (openDevice)
        {
            NativeQuiet.SilenceAlsa();

            // A machine without a sound card is normal here; its failure is reported once, below.
            NativeQuiet.DemoteWarnings = true;
            Raylib.InitAudioDevice();
            NativeQuiet.DemoteWarnings = false;
            IsReady = (bool)Raylib.IsAudioDeviceReady();
            opened = IsReady;
            if (IsReady)
            {
                Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            }
        }

        if (!IsReady)
        {
            log.Info("Audio device unavailable; running silent.");
            if (openDevice)
            {
                PlayerNotice.Tell(log, PlayerNotice.NoAudio);
            }
        }
    }

    public bool IsReady { get; }

    /// <summary>
    /// True silences the device as a whole (its master volume goes to 0) without touching any
    /// source's own volume, so the sound comes back as it was; the host sets it while the window
    /// is out of focus. Applied at the next <see cref="Update"/>.
    /// </summary>
    public bool Muted { get; set; }

    /// <summary>Sources sounding on the device now (for the overlay and tests).</summary>
    public int PlayingCount => playing.Count;

    /// <summary>Clips handed to the device so far (each is converted once, the first time it plays).</summary>
    public int ClipsLoaded => clips.Count;

    /// <summary>Plays this frame's requests and keeps the playing sources in step. Call after <see cref="World.Frame"/>.</summary>
    public void Update(World world)
    {
        var audio = world.Audio;
        audio.HostDrains = true;
        if (!IsReady || disposed)
        {
            audio.ClearEvents();
            return;
        }

        if (Muted != mutedOnDevice)
        {
            mutedOnDevice = Muted;
            Raylib.SetMasterVolume(Muted ? 0f : 1f);
        }

        var events = audio.Events;
        for (var i = 0; i < events.Count; i++)
        {
            Handle(events[i]);
        }

        audio.ClearEvents();
        Adopt(audio);
        Refresh();
    }

    // Sources the engine says are playing but the device never heard of (they started before this
    // host drained requests, or their clip was swapped while playing) are started here.
    private void Adopt(AudioSystem audio)
    {
        var list = audio.Sources;
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s is null || !s.IsPlaying || s.Clip is null)
            {
                continue;
            }

            if (sources.TryGetValue(s, out var voice) && voice.Active && voice.Clip is not null && ReferenceEquals(s.Clip.HostData, voice.Clip))
            {
                continue;
            }

            if (s.Clip.HostData is ClipSound { Ok: false } failed && failed.Owner == this)
            {
                continue; // already reported; stays silent
            }

            Play(new AudioEvent(AudioEventKind.Play, s, s.Clip, s.Volume, s.Pitch));
        }
    }

    private void Handle(in AudioEvent e)
    {
        switch (e.Kind)
        {
            case AudioEventKind.Play:
                Play(e);
                break;
            case AudioEventKind.PlayOneShot:
                OneShot(e);
                break;
            case AudioEventKind.Stop:
                if (sources.TryGetValue(e.Source, out var stop))
                {
                    StopVoice(stop);
                    stop.Paused = false;
                    Forget(stop);
                }

                break;
            case AudioEventKind.Pause:
                if (sources.TryGetValue(e.Source, out var pause) && pause.Active)
                {
                    if (pause.Streaming)
                    {
                        Raylib.PauseAudioStream(pause.Stream);
                    }
                    else
                    {
                        Raylib.PauseSound(pause.Sound);
                    }

                    pause.Paused = true;
                }

                break;
            case AudioEventKind.Resume:
                if (sources.TryGetValue(e.Source, out var resume) && resume.Active && resume.Paused)
                {
                    if (resume.Streaming)
                    {
                        Raylib.ResumeAudioStream(resume.Stream);
                    }
                    else
                    {
                        Raylib.ResumeSound(resume.Sound);
                    }

                    resume.Paused = false;
                }

                break;
        }
    }

    private void Play(in AudioEvent e)
    {
        var clip = Load(e.Clip);
        if (clip is null)
        {
            return;
        }

        if (!sources.TryGetValue(e.Source, out var voice))
        {
            voice = new SourceVoice(e.Source);
            sources[e.Source] = voice;
        }

        if (voice.Clip != clip)
        {
            ReleaseVoice(voice);
            voice.Clip = clip;
            if (clip.Pcm is not null)
            {
                voice.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
                voice.Streaming = true;
            }
            else
            {
                voice.Sound = Raylib.LoadSoundAlias(clip.Sound);
            }
        }

        if (voice.Streaming)
        {
            // From the start: the halves the stop marked free are filled before it plays.
            Raylib.StopAudioStream(voice.Stream);
            voice.Cursor = 0;
            Feed(voice, e.Source.Loop);
            Raylib.SetAudioStreamVolume(voice.Stream, Volume(e.Source.Mute ? 0f : e.Volume));
            Raylib.SetAudioStreamPitch(voice.Stream, Pitch(e.Pitch));
            Raylib.PlayAudioStream(voice.Stream);
        }
        else
        {
            Raylib.SetSoundVolume(voice.Sound, Volume(e.Source.Mute ? 0f : e.Volume));
            Raylib.SetSoundPitch(voice.Sound, Pitch(e.Pitch));
            Raylib.PlaySound(voice.Sound);
        }

        voice.Paused = false;
        if (!voice.Active)
        {
            voice.Active = true;
            playing.Add(voice);
        }
    }

    private void OneShot(in AudioEvent e)
    {
        var clip = Load(e.Clip);
        if (clip is null || e.Source.Mute || !HasSound(e.Clip!, clip))
        {
            return;
        }

        // A free voice, else the one that started longest ago.
        var pick = -1;
        for (var i = 0; i < clip.Voices.Length; i++)
        {
            if (!(bool)Raylib.IsSoundPlaying(clip.Voices[i]))
            {
                pick = i;
                break;
            }
        }

        if (pick < 0)
        {
            pick = clip.NextVoice;
            Raylib.StopSound(clip.Voices[pick]);
        }

        clip.NextVoice = (pick + 1) % clip.Voices.Length;
        var sound = clip.Voices[pick];
        Raylib.SetSoundVolume(sound, Volume(e.Volume));
        Raylib.SetSoundPitch(sound, Pitch(e.Pitch));
        Raylib.PlaySound(sound);
    }

    // Volume, pitch and looping of the sources on the device follow the engine's sources.
    private void Refresh()
    {
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            var voice = playing[i];
            var source = voice.Source;
            if (!source.IsAlive || !source.IsActiveAndEnabled)
            {
                StopVoice(voice);
                Forget(voice);
                continue;
            }

            if (voice.Paused)
            {
                continue;
            }

            if (!source.IsPlaying)
            {
                // The engine's clock ran out (or it stopped without telling): silence the device too.
                StopVoice(voice);
                Forget(voice);
                continue;
            }

            if (voice.Streaming)
            {
                Feed(voice, source.Loop);
                Raylib.SetAudioStreamVolume(voice.Stream, Volume(source.Mute ? 0f : source.Volume));
                Raylib.SetAudioStreamPitch(voice.Stream, Pitch(source.Pitch));
                continue;
            }

            Raylib.SetSoundVolume(voice.Sound, Volume(source.Mute ? 0f : source.Volume));
            Raylib.SetSoundPitch(voice.Sound, Pitch(source.Pitch));
            if (source.Loop && !(bool)Raylib.IsSoundPlaying(voice.Sound))
            {
                Raylib.PlaySound(voice.Sound);
            }
        }
    }

    private void Forget(SourceVoice voice)
    {
        if (!voice.Active)
        {
            return;
        }

        voice.Active = false;
        playing.Remove(voice);
        if (!voice.Source.IsAlive)
        {
            ReleaseVoice(voice);
            voice.Clip = null;
            sources.Remove(voice.Source);
        }
    }

    private static void StopVoice(SourceVoice voice)
    {
        if (voice.Clip is null)
        {
            return;
        }

        if (voice.Streaming)
        {
            Raylib.StopAudioStream(voice.Stream);
        }
        else
        {
            Raylib.StopSound(voice.Sound);
        }
    }

    // Gives back what the voice plays through: its stream, or its alias of the clip's sound.
    private static void ReleaseVoice(SourceVoice voice)
    {
        if (voice.Clip is null)
        {
            return;
        }

        StopVoice(voice);
        if (voice.Streaming)
        {
            Raylib.UnloadAudioStream(voice.Stream);
            voice.Streaming = false;
        }
        else
        {
            Raylib.UnloadSoundAlias(voice.Sound);
        }
    }

    // Fills every half of the voice's stream the device has finished with, from the clip's samples
    // at the voice's cursor; past the end it wraps when looping and gives silence otherwise (the
    // engine's clock stops the source).
    private void Feed(SourceVoice voice, bool loop)
    {
        var pcm = voice.Clip!.Pcm!;

        // A stream has two halves; the cap keeps a half the device refuses from looping forever.
        for (var half = 0; half < 2 && (bool)Raylib.IsAudioStreamProcessed(voice.Stream); half++)
        {
            var left = pcm.Length - voice.Cursor;
            if (left >= StreamFrames)
            {
                fixed (short* p = &pcm[voice.Cursor])
                {
                    Raylib.UpdateAudioStream(voice.Stream, p, StreamFrames);
                }

                voice.Cursor += StreamFrames;
                continue;
            }

            var tail = streamTail.AsSpan();
            var at = 0;
            if (left > 0)
            {
                pcm.AsSpan(voice.Cursor, left).CopyTo(tail);
                at = left;
                voice.Cursor = pcm.Length;
            }

            while (loop && at < tail.Length)
            {
                var n = Math.Min(tail.Length - at, pcm.Length);
                pcm.AsSpan(0, n).CopyTo(tail[at..]);
                at += n;
                voice.Cursor = n;
            }

            tail[at..].Clear();
            fixed (short* p = streamTail)
            {
                Raylib.UpdateAudioStream(voice.Stream, p, StreamFrames);
            }
        }
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    // The device cannot play backwards; a negative pitch plays forwards at that speed.
    private static float Pitch(float p) => float.IsFinite(p) ? Math.Clamp(MathF.Abs(p), 0.05f, 3f) : 1f;

    private ClipSound? Load(AudioClip? clip)
    {
        if (clip is null)
        {
            return null;
        }

        if (clip.HostData is ClipSound cached && cached.Owner == this)
        {
            return cached.Ok ? cached : null;
        }

        var made = new ClipSound(this);
        clip.HostData = made;
        if (clip.Pcm16 is { } songPcm && clip.SampleRate > 0 && songPcm.Length > StreamAfterSeconds * clip.SampleRate)
        {
            made.Pcm = songPcm;
            made.SampleRate = clip.SampleRate;
            made.Ok = true;
            clips.Add(made);
            return made;
        }

        return LoadSound(clip, made) ? made : null;
    }

    // A streamed clip gets a device sound only if it is ever played as a one-shot.
    private bool HasSound(AudioClip clip, ClipSound made)
    {
        if (made.Pcm is null || made.HasSound)
        {
            return true;
        }

        if (made.SoundFailed)
        {
            return false;
        }

        made.SoundFailed = !LoadSound(clip, made);
        return !made.SoundFailed;
    }

    private bool LoadSound(AudioClip clip, ClipSound made)
    {
        var samples = clip.Samples;
        var pcm16 = clip.Pcm16;
        var count = clip.SampleCount;
        if (count == 0 || clip.SampleRate <= 0)
        {
            log.Warning($"Audio clip \"{clip.Name}\" has no sample data; it stays silent.");
            return false;
        }

        var bytes = (uint)(count * sizeof(short));
        var data = (short*)Raylib.MemAlloc(bytes);
        if (data == null)
        {
            log.Warning($"Audio clip \"{clip.Name}\" could not be loaded (out of memory); it stays silent.");
            return false;
        }

        // PERF: 16-bit clips (the songs) are copied as they are; only float ones are converted.
        if (pcm16 is not null)
        {
            pcm16.AsSpan().CopyTo(new Span<short>(data, count));
        }
        else
        {
            Pcm.ToInt16(samples, new Span<short>(data, count));
        }

        var wave = new Wave
        {
            SampleCount = (uint)count, // frames per channel, despite the field's name
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!(bool)Raylib.IsSoundValid(sound))
        {
            log.Warning($"Audio clip \"{clip.Name}\" could not be loaded by the audio device; it stays silent.");
            return false;
        }

        made.Sound = sound;
        made.Voices = new Sound[OneShotVoices];
        for (var i = 0; i < made.Voices.Length; i++)
        {
            made.Voices[i] = Raylib.LoadSoundAlias(sound);
        }

        made.HasSound = true;
        if (made.Pcm is null)
        {
            made.Ok = true;
            clips.Add(made);
        }

        return true;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (IsReady)
        {
            foreach (var voice in sources.Values)
            {
                ReleaseVoice(voice);
            }

            foreach (var clip in clips)
            {
                foreach (var v in clip.Voices)
                {
                    Raylib.StopSound(v);
                    Raylib.UnloadSoundAlias(v);
                }

                if (clip.HasSound)
                {
                    Raylib.UnloadSound(clip.Sound);
                }

                clip.Ok = false;
            }
        }

        sources.Clear();
        playing.Clear();
        clips.Clear();
        if (opened)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private sealed class ClipSound
    {
        public ClipSound(RaylibAudio owner) => Owner = owner;

        public RaylibAudio Owner { get; }

        public Sound Sound;
        public Sound[] Voices = Array.Empty<Sound>();
        public int NextVoice;
        public bool Ok;

        /// <summary>Whether <see cref="Sound"/> was made (a streamed clip has one only after a one-shot).</summary>
        public bool HasSound;

        /// <summary>The samples a streamed clip plays from; null for a clip made into a device sound.</summary>
        public short[]? Pcm;

        public int SampleRate;

        /// <summary>A streamed clip's device sound could not be made; its one-shots stay silent.</summary>
        public bool SoundFailed;
    }

    private sealed class SourceVoice
    {
        public SourceVoice(AudioSource source) => Source = source;

        public AudioSource Source { get; }

        public ClipSound? Clip;
        public Sound Sound;
        public AudioStream Stream;
        public bool Streaming;
        public int Cursor;
        public bool Active;
        public bool Paused;
    }
}
