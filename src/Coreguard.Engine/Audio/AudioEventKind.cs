/*
 * Names what an AudioEvent asks for; AudioSystem.Post counts only Play and PlayOneShot.
 */
namespace Coreguard.Engine.Audio;

public enum AudioEventKind
{
    Play,
    Stop,
    PlayOneShot,
    Pause,
    Resume,
}
