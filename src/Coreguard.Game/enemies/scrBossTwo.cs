namespace Coreguard.Game.Enemies;

/// <summary>
/// The fortress boss: no weapons of its own; once turned on it launches an enemy every
/// <see cref="LaunchingBoss.spawnRate"/> seconds and turns with a stutter. In boss rush it fights
/// with twice its health.
/// </summary>
public class scrBossTwo : LaunchingBoss
{
    private protected override bool DoublesHealthInBossRush => true;
}
