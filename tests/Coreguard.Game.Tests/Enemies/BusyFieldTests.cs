using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Enemies;

public class BusyFieldTests
{
    public BusyFieldTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// The busiest field the play core meets, made steady: an enemy launched every other frame and
    /// the ship sweeping round with a piercing spread every physics step (150 bullets a second, each
    /// crossing the whole field to the boundary), so some 200 enemies and 400 bullets are in the
    /// field at once; enemies are shot down, explode, fade and park, others reach the core, damage
    /// numbers rise and park, all the time.
    /// </summary>
    internal static PlayField Busy()
    {
        scrMenuManager.currentGameMode = GameModes.Arcade;

        // The first planet's ships, the slowest: the longest stay in the field.
        var field = PlayField.Create(withShip: true, enemyTemplate: 0);
        var ship = field.Ship!;
        ship.speed = 150f;
        ship.attackDelay = 0f;
        ship.multiShotOn = true;
        ship.isPiercing = true; // bullets then end only at the boundary: the longest flights
        ship.StartShooting();
        field.Spawner.spawnRate = 0.01f; // one every other frame
        field.Spawner.isPaused = false;
        field.Host.HoldSide(+1);

        // No run controller here to hand out hit points, so the parked ships are given theirs (as
        // GetEnemyHp would at their launch) before every frame.
        field.Host.BeforeFrame = _ =>
        {
            foreach (var e in field.Pools.enemyPool)
            {
                if (!e.GameObject.ActiveSelf)
                {
                    e.hpMax = EnemyHp;
                }
            }
        };
        return field;
    }

    private const int EnemyHp = 40;

    private static Dictionary<string, int> PoolSizes(PlayField field)
    {
        var sizes = new Dictionary<string, int>();
        field.Pools.GetMaxPoolSizes(sizes);
        return sizes;
    }

    [Fact]
    public void Steady_busy_play_allocates_nothing_per_frame()
    {
        var field = Busy();
        field.Host.RunSeconds(60f); // pools grow to what the field needs, caches fill
        var sizes = PoolSizes(field);

        var minEnemies = int.MaxValue;
        var minBullets = int.MaxValue;
        var before = AllocationCounter.Start();
        for (var i = 0; i < 600; i++)
        {
            field.Host.Step();
            minEnemies = Math.Min(minEnemies, PlayField.ActiveCount(field.Pools.enemyPool));
            minBullets = Math.Min(minBullets, PlayField.ActiveCount(field.Pools.bulletList));
        }

        var allocated = AllocationCounter.Since(before);

        Assert.True(minEnemies >= 150, $"only {minEnemies} enemies in the field at the quietest frame");
        Assert.True(minBullets >= 200, $"only {minBullets} bullets in the field at the quietest frame");
        Assert.Equal(0, field.World.ExceptionCount);
        Assert.Equal(sizes, PoolSizes(field)); // steady: nothing grew
        Assert.Equal(0L, allocated);
    }
}
