using Coreguard.Engine.Core;

namespace Coreguard.Game.Enemies;

/// <summary>
/// Retires enemy ships that fly out of the field: bosses launch theirs away from the core, and
/// with the core's collider off in boss fights nothing else would ever end them. An enemy farther
/// than <see cref="radius"/> from the centre is removed without a kill, like a sweep, so it goes
/// back to its pool instead of flying on for the rest of the run.
/// </summary>
public class scrFieldEdge : Behaviour, IFrameStep
{
    /// <summary>Distance from the centre beyond which an enemy is out of the field.</summary>
    public float radius = 16f;

    public void Update()
    {
        var pools = scrPoolingManager.Instance.InWorld(World);
        if (pools is null)
        {
            return;
        }

        var limit = radius * radius;
        var enemies = pools.enemyPool;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!e.IsKilled && e.GameObject.ActiveSelf && e.Transform.Position.LengthSquared() > limit)
            {
                e.Exterminate();
            }
        }
    }
}
