using Coreguard.Engine.Core;
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Enemies;

/// <summary>
/// Sends enemy ships into the field. Its children are the spawn points; it spins slowly about its
/// own z axis so they travel on circles, and while the run is in its regular phase it launches one
/// pooled enemy every <see cref="spawnRate"/> seconds from a spawn point drawn at random. It keeps
/// the enemies it sent out so the run controller can sweep them all away at once.
/// </summary>
public class scrSpawner : Behaviour, IFrameStep
{
    /// <summary>Enemy template used when the enemy pool has to grow.</summary>
    public int levelId;

    /// <summary>The run's game mode, copied by the run controller.</summary>
    public int gameMode;

    /// <summary>Spin in degrees per second about the spawner's own z axis.</summary>
    public float rotateSpeed;

    /// <summary>Seconds between regular spawns.</summary>
    public float spawnRate = 1f;

    private float spawnCooldown;

    /// <summary>No regular spawning and no spin while true.</summary>
    public bool isPaused = true;

    /// <summary>Set when a story boss is summoned; ends regular spawning for the rest of the run.</summary>
    public bool isBossSummoned;

    /// <summary>Enemies sent out since the last sweep; the same enemy may stand in it more than once.</summary>
    public List<scrDummy> enemyList = new(InitialListCapacity);

    private const int InitialListCapacity = 256;

    // Made with the spawner, so a boss's first launch in a run makes no delegate mid-fight.
    private readonly EventHandler onDeathSub;
    private int pruneStamp;

    /// <summary>Enemies launched since the scene started (regular and on demand).</summary>
    public int EnemiesSpawned { get; private set; }

    public scrSpawner() => onDeathSub = OnDeathSub;

    public void Update()
    {
        if (isPaused || isBossSummoned || scrMenuManager.currentGameMode == GameModes.BossRush)
        {
            return;
        }

        Transform.Rotate(rotateSpeed * Time.DeltaTime);
        if (spawnCooldown > 0f)
        {
            spawnCooldown -= Time.DeltaTime;
            return;
        }

        var pools = scrPoolingManager.Instance.InWorld(World);
        if (pools is null)
        {
            return;
        }

        var enemy = pools.GetPooledEnemy(levelId);
        if (enemy is null)
        {
            return;
        }

        spawnCooldown = spawnRate;
        if (Transform.ChildCount == 0)
        {
            return;
        }

        var point = Transform.GetChild(Random.Range(0, Transform.ChildCount));
        Launch(pools, enemy, point);
        enemy.GameObject.SetActive(true);
        enemy.hpCanvas?.GameObject.SetActive(true);
        Remember(enemy);
    }

    /// <summary>Launches one enemy at <paramref name="_pos"/>, whatever the pause flags say (bosses call it).</summary>
    public void SpawnEnemyOnDemand(Transform _pos)
    {
        var pools = scrPoolingManager.Instance.InWorld(World);
        var enemy = pools?.GetPooledEnemy(levelId);
        if (pools is null || enemy is null)
        {
            return;
        }

        Launch(pools, enemy, _pos);
        enemy.GameObject.SetActive(true);

        // One subscription per enemy: a reused enemy would otherwise pile up copies of the handler.
        enemy.onDeathEvent -= onDeathSub;
        enemy.onDeathEvent += onDeathSub;
        Remember(enemy);
        enemy.hpCanvas?.GameObject.SetActive(true);
    }

    /// <summary>Takes a dead enemy out of <see cref="enemyList"/> (its first entry).</summary>
    public void OnDeathSub(object? sender, EventArgs e)
    {
        if (sender is not scrDummy enemy)
        {
            return;
        }

        // By reference, as List.Remove would compare them, without the comparer the runtime makes
        // at its first use.
        for (var i = 0; i < enemyList.Count; i++)
        {
            if (ReferenceEquals(enemyList[i], enemy))
            {
                enemyList.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>The sweep: every listed enemy still flying starts its one-second removal, with no kill.</summary>
    public void Exterminate()
    {
        for (var i = 0; i < enemyList.Count; i++)
        {
            enemyList[i].Exterminate();
        }

        enemyList.Clear();
    }

    private void Launch(scrPoolingManager pools, scrDummy enemy, Transform point)
    {
        var position = point.Position;
        enemy.Transform.SetPositionAndRotation(position, point.Rotation);
        var canvas = pools.GetPooledHpCanvas();
        enemy.hpCanvas = canvas;
        enemy.hpSlider = null;
        if (canvas is not null)
        {
            // Placed with its enemy so it never shows a frame at its parking place.
            canvas.Transform.Position = position;
            if (canvas.Transform.ChildCount > 0)
            {
                enemy.hpSlider = canvas.Transform.GetChild(0).GameObject.GetComponent<Slider>();
            }
        }

        EnemiesSpawned++;
    }

    private void Remember(scrDummy enemy)
    {
        // In arcade nothing sweeps the list, so it would grow for the whole run. When it fills, the
        // entries a sweep would pass over are dropped: those of parked enemies (killed or removed)
        // and repeats of one enemy. Every enemy still flying keeps one entry, so a sweep reaches
        // the same enemies as before.
        if (enemyList.Count == enemyList.Capacity)
        {
            Prune();
        }

        enemyList.Add(enemy);
    }

    private void Prune()
    {
        pruneStamp++;
        var kept = 0;
        for (var i = 0; i < enemyList.Count; i++)
        {
            var e = enemyList[i];
            if (!e.GameObject.ActiveInHierarchy || e.ListStamp == pruneStamp)
            {
                continue;
            }

            e.ListStamp = pruneStamp;
            enemyList[kept++] = e;
        }

        enemyList.RemoveRange(kept, enemyList.Count - kept);
    }
}
