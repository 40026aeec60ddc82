using Coreguard.Engine.Core;
using Coreguard.Game.Run;

namespace Coreguard.Game.Enemies;

/// <summary>
/// A boss that, once on, launches an enemy from <see cref="spawnerPoint"/> every
/// <see cref="spawnRate"/> seconds and turns with a stutter: its speed is multiplied every frame by
/// the sign of the sine of the running time.
/// </summary>
public abstract class LaunchingBoss : BossBehaviour
{
    /// <summary>Launched enemies take this point's position and orientation.</summary>
    public Transform? spawnerPoint;

    /// <summary>Seconds between launches.</summary>
    public float spawnRate = 1f;

    private float spawnCooldown;
    private scrSpawner? spawner;

    public override void TurnOn()
    {
        base.TurnOn();
        rotator ??= GetComponent<scrRotate>();
        if (rotator is not null)
        {
            rotator.Enabled = true;
        }
    }

    private protected override void Created(scrGameManager? run) => spawner = run?.spawnerController;

    private protected override void Fight()
    {
        if (spawnCooldown > 0f)
        {
            spawnCooldown -= Time.DeltaTime;
        }
        else
        {
            spawnCooldown = spawnRate;
            if (spawner is not null && spawnerPoint is not null)
            {
                spawner.SpawnEnemyOnDemand(spawnerPoint);
            }
        }

        if (rotator is not null)
        {
            rotator.speed = (MathF.Sin(Time.Time) >= 0f ? 1f : -1f) * rotator.speed;
        }
    }
}
