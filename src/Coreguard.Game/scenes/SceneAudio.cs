using Coreguard.Engine.Core;
using Coreguard.Game.Audio;
using Coreguard.Game.Run;

namespace Coreguard.Game.Scenes;

/// <summary>The sound side of the play scene: the music player and pitch variation of frequent effects.</summary>
public static class SceneAudio
{
    /// <summary>Pitch variation of the effects players that play the most frequent sounds.</summary>
    public const float FrequentPitchSpread = 0.04f;

    /// <summary>Call once the ship and the speakers exist.</summary>
    public static void BuildPlay(World world, scrGameManager manager)
    {
        MusicPlayerSetup.Build(world, inRun: true);
        var ship = manager.player;
        if (ship is not null)
        {
            ship.GameObject.AddComponent<PitchJitter>().spread = FrequentPitchSpread;
        }

        if (manager.soundSpeakers.Length > 0)
        {
            manager.soundSpeakers[0].GameObject.AddComponent<PitchJitter>().spread = FrequentPitchSpread;
        }
    }
}
