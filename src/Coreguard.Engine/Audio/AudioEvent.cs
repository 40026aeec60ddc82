namespace Coreguard.Engine.Audio;

/// <summary>A request for the host's audio device; the host drains them once per frame.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, AudioSource Source, AudioClip? Clip, float Volume, float Pitch);
