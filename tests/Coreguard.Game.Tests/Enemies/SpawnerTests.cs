/*
 * Tests when and where the spawner launches enemies, and how its enemyList tracks them. Most tests
 * use a PlayField, set isPaused, spawnRate or the random rolls, step the host frame by frame and
 * compare EnemiesSpawned, the pool and the list; the boss rush test drives a complete PlayRun
 * instead. Enemies come from the same pools that hand out parked objects, so a launch depends on a
 * free enemy or on permission to grow. Regular and on-demand launches share the list but leave it
 * differently: the first stay until a sweep, the second go when killed.
 */
using System.Numerics;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Enemies;

public class SpawnerTests
{
    /// <summary>
    /// Tests here write the static currentGameMode, which would otherwise carry over into the next
    /// case.
    /// </summary>
    public SpawnerTests() => scrMenuManager.ResetStatics();

    private static int Launched(PlayField field) => PlayField.ActiveCount(field.Pools.enemyPool);

    /// <summary>
    /// Each row sets one hold alone, paused or boss summoned, so either must be enough to stop both
    /// the spin and the spawn.
    /// </summary>
    [Theory]
    [InlineData(true, false, GameModes.Arcade)]
    [InlineData(false, true, GameModes.Story)]
    public void While_paused_or_after_the_boss_call_the_spawner_neither_spins_nor_spawns(bool paused, bool bossSummoned, int mode)
    {
        scrMenuManager.currentGameMode = mode;
        var field = PlayField.Create();
        field.Spawner.isPaused = paused;
        field.Spawner.isBossSummoned = bossSummoned;

        field.Host.RunSeconds(3f);

        Assert.Equal(0, Launched(field));
        Assert.Equal(0, field.Spawner.EnemiesSpawned);
        Assert.Equal(0f, field.Spawner.Transform.Angle, 4);

        // Once the hold is lifted the first enemy comes on the very next frame: the countdown stood still.
        field.Spawner.isPaused = false;
        field.Spawner.isBossSummoned = false;
        // From here both rows are in the same state: no hold and Arcade mode.
        scrMenuManager.currentGameMode = GameModes.Arcade;
        field.Host.Step();
        Assert.Equal(1, Launched(field));
    }

    [Fact]
    public void In_a_boss_rush_run_the_spawner_sends_nothing_and_only_the_bosses_launch_ships()
    {
        var run = Run.PlayRun.Start(GameModes.BossRush);
        run.SkipLoadingAndStart();
        var spawner = run.Spawner;
        // Neither hold is set, so the spawner's silence in this run has to come from the game
        // mode.
        Assert.False(spawner.isPaused);
        Assert.False(spawner.isBossSummoned);
        // The positions are read once before the loop, which is valid only while the spawner does
        // not turn; the angle check after the loop confirms that.
        var points = new List<Vector3>();
        for (var i = 0; i < spawner.Transform.ChildCount; i++)
        {
            points.Add(spawner.Transform.GetChild(i).Position);
        }

        // Every ship that appears is checked where it first shows: never at a spawn point of the
        // spawner's, which would mean the regular spawn ran.
        var seen = new HashSet<scrDummy>();
        var launched = 0;
        for (var frame = 0; frame < 600; frame++)
        {
            run.Host.Step();
            foreach (var e in run.Pools.enemyPool)
            {
                // Add returns true only for a ship not yet in the set, so a ship is checked once
                // per flight. Removing it once it is parked lets a reused ship count as a new
                // launch.
                if (e.GameObject.ActiveSelf && !e.IsKilled && seen.Add(e))
                {
                    launched++;
                    var at = e.Transform.Position;
                    Assert.DoesNotContain(points, p => Vector3.Distance(p, at) < 0.5f);
                }
                else if (!e.GameObject.ActiveSelf)
                {
                    seen.Remove(e);
                }
            }
        }

        Assert.Equal(0f, spawner.Transform.Angle, 4);
        Assert.True(launched > 0, "the boss launched no ship");
        // EnemiesSpawned also counts on-demand launches, so equal numbers mean that the loop saw
        // each counted launch.
        Assert.Equal(launched, spawner.EnemiesSpawned);
        Assert.NotNull(run.Manager.currentBoss);
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void The_first_enemy_comes_on_the_first_unpaused_frame_and_the_next_a_rate_later()
    {
        var field = PlayField.Create();
        field.Spawner.spawnRate = 1f;
        field.Spawner.isPaused = false;

        field.Host.Step();
        Assert.Equal(1, field.Spawner.EnemiesSpawned);

        var frames = 1;
        // The cap of 200 frames ends the loop if a second enemy never comes, so the test fails
        // instead of hanging.
        while (field.Spawner.EnemiesSpawned == 1 && frames < 200)
        {
            field.Host.Step();
            frames++;
        }

        // A frame either counts down or spawns: one second of countdown, then the spawning frame.
        Assert.Equal(2, field.Spawner.EnemiesSpawned);
        // frames includes the first spawning frame, so one is taken off. At 60 frames a second, 60
        // frames of countdown plus the spawning frame give 61; 62 allows for rounding in the
        // summed frame times.
        Assert.InRange(frames - 1, 61, 62);
    }

    [Fact]
    public void The_spawner_spins_at_its_rate_and_its_spawn_points_sit_outside_the_view_facing_the_core()
    {
        var field = PlayField.Create();
        field.Spawner.isPaused = false;
        field.Spawner.rotateSpeed = 30f;

        // Sixty frames make one second, so a rate of 30 degrees a second must end at 30 degrees.
        field.Host.Step(60);

        Assert.Equal(30f, field.Spawner.Transform.Angle, 2);
        // The ring clears the corner of the widest view (16:9, the camera panned fully on both axes)
        // by half a ship, however far the spawner has turned.
        var halfHeight = PlayScene.OrthoSize + PlayScene.CameraPan;
        var halfWidth = (PlayScene.OrthoSize * 16f / 9f) + PlayScene.CameraPan;
        // The root is the distance from the centre to the view's corner, the farthest visible
        // point, so a circle beyond it is out of view at any spawner angle.
        Assert.True(PlayTemplates.SpawnRadius > MathF.Sqrt((halfWidth * halfWidth) + (halfHeight * halfHeight)) + 0.48f);

        var spawner = field.Spawner.Transform;
        Assert.Equal(PlayTemplates.SpawnPointCount, spawner.ChildCount);
        for (var i = 0; i < spawner.ChildCount; i++)
        {
            var point = spawner.GetChild(i);
            var p = point.Position;
            Assert.Equal(PlayTemplates.SpawnRadius, new Vector2(p.X, p.Y).Length(), 3);


            // The core sits at the origin, so the direction to it is the negated position; a dot
            // product of 1 with the point's up axis means both point the same way.
            var toCore = Vector3.Normalize(-p);
            Assert.Equal(1f, Vector3.Dot(point.Up, toCore), 3);
        }
    }

    [Fact]
    public void An_enemy_is_launched_from_the_spawn_point_the_roll_picks()
    {
        var field = PlayField.Create();
        field.Spawner.isPaused = false;
        // Forces the next integer roll to 4, which has to select child 4 of the spawner.
        field.Random.ForceInt(4);

        field.Host.Step();

        var enemy = field.Pools.enemyPool[0];
        var point = field.Spawner.Transform.GetChild(4);
        Assert.True(enemy.GameObject.ActiveSelf);
        Assert.Equal(1f, Vector3.Dot(enemy.Transform.Up, point.Up), 3);
        // A small tolerance instead of equality leaves room for movement within the launching
        // frame.
        Assert.True(Vector3.Distance(enemy.Transform.Position, point.Position) < 0.1f);
        Assert.Same(field.Pools.hpCanvasList[0], enemy.hpCanvas);
        // The enemy's slider must be the one on the first child of its own health bar, so changing
        // that child order breaks the link.
        Assert.Same(enemy.hpCanvas!.Transform.GetChild(0).GameObject.GetComponent<Engine.UI.Slider>(), enemy.hpSlider);
        Assert.Single(field.Spawner.enemyList);
    }

    [Fact]
    public void When_the_pool_refuses_the_spawner_tries_again_every_frame()
    {
        var field = PlayField.Create(tunePools: p =>
        {
            p.enemyToPool = 1;
            p.shouldExpand = false;
        });
        // Takes the pool's only enemy, and growth is off, so requests return null. The launch
        // itself adds one to EnemiesSpawned.
        var blocker = field.Launch(new Vector3(0f, 14f, 0f), hp: 1);
        field.Spawner.isPaused = false;

        field.Host.Step(30);
        Assert.Equal(1, field.Spawner.EnemiesSpawned); // only the blocker

        blocker.GetHit(1);
        // A killed enemy is not free at once; this second lets it be switched off and become
        // available again.
        field.Host.RunSeconds(1f);
        field.Host.Step(2);

        Assert.Equal(2, field.Spawner.EnemiesSpawned); // at once when the enemy parked, not a rate later
    }

    [Fact]
    public void On_demand_launches_work_while_paused_and_in_boss_rush_and_leave_the_list_when_killed()
    {
        scrMenuManager.currentGameMode = GameModes.BossRush;
        var field = PlayField.Create();
        var bossPoint = field.World.CreateObject("BossMouth");
        bossPoint.Transform.Position = new Vector3(0f, 6f, 0f);
        // Turned by 180 degrees, the point's up axis faces down from y = 6 towards the core at the
        // origin.
        bossPoint.Transform.Angle = 180f;

        field.Spawner.SpawnEnemyOnDemand(bossPoint.Transform);
        field.Spawner.SpawnEnemyOnDemand(bossPoint.Transform);

        Assert.Equal(2, Launched(field));
        Assert.Equal(2, field.Spawner.enemyList.Count);
        var first = field.Spawner.enemyList[0];
        // No frame has run since the launch, so the position can be compared exactly.
        Assert.Equal(new Vector3(0f, 6f, 0f), first.Transform.Position);
        Assert.True(first.hpCanvas!.GameObject.ActiveSelf);

        first.hpMax = 1;
        first.GetHit(1);

        // The kill has to remove the entry within the GetHit call, as no frame runs in between.
        Assert.Single(field.Spawner.enemyList);
        Assert.DoesNotContain(first, field.Spawner.enemyList);
    }

    [Fact]
    public void A_regular_enemy_stays_listed_after_dying_and_a_reused_one_stands_twice_until_the_sweep()
    {
        // A pool of one that cannot grow forces the second launch to reuse the same enemy.
        var field = PlayField.Create(tunePools: p =>
        {
            p.enemyToPool = 1;
            p.shouldExpand = false;
        });
        field.Spawner.isPaused = false;
        field.Spawner.spawnRate = 0.5f;
        field.Host.Step();
        var enemy = field.Pools.enemyPool[0];
        enemy.hpMax = 1;
        enemy.GetHit(1);
        Assert.Single(field.Spawner.enemyList);

        field.Host.RunSeconds(1.1f); // parked, then launched again by the regular spawn

        Assert.True(enemy.GameObject.ActiveSelf);
        // Each regular launch appends without looking for an older entry, so code that walks this
        // list must cope with the same enemy appearing twice.
        Assert.Equal(2, field.Spawner.enemyList.Count);
        Assert.Same(enemy, field.Spawner.enemyList[1]);

        field.Spawner.Exterminate();

        Assert.Empty(field.Spawner.enemyList);
        Assert.True(enemy.IsKilled);
        Assert.Equal(0, PlayField.ActiveCountOf(field.Pools.poolingObjectList[0].objectList)); // no explosion: a sweep is no kill
    }

    [Fact]
    public void The_death_handler_ignores_an_enemy_that_is_not_listed()
    {
        var field = PlayField.Create();
        var listed = field.Launch(new Vector3(0f, 10f, 0f), hp: 3);
        // Requested from the pool but never launched, so it has no entry in the list.
        var stranger = field.Pools.GetPooledEnemy(6)!;

        field.Spawner.OnDeathSub(stranger, EventArgs.Empty);

        Assert.Equal(new[] { listed }, field.Spawner.enemyList);
    }

    [Fact]
    public void A_long_arcade_run_keeps_the_list_bounded_and_a_sweep_still_reaches_every_flying_enemy()
    {
        var field = PlayField.Create(tunePools: p => p.enemyToPool = 8);
        field.Spawner.isPaused = false;
        // Shorter than one frame of about 0.0167 seconds, so a countdown never spans several
        // frames and launches come quickly.
        field.Spawner.spawnRate = 0.01f;
        field.Pools.enemyPool.ForEach(e => e.speed = 0f);
        // Read before the run: if the capacity is the same afterwards, the list never had to
        // enlarge its storage.
        var capacity = field.Spawner.enemyList.Capacity;

        // Each launched enemy is killed a little later, so the list fills with entries of parked enemies.
        for (var i = 0; i < 1200; i++)
        {
            field.Host.Step();
            foreach (var e in field.Pools.enemyPool)
            {
                if (e.GameObject.ActiveSelf && !e.IsKilled && field.Random.Range(0, 4) == 0)
                {
                    // One more than the maximum health kills whatever health is left.
                    e.GetHit(e.hpMax + 1);
                }
            }
        }

        // With fewer launches than the capacity, the check below would pass even if old entries
        // were never removed.
        Assert.True(field.Spawner.EnemiesSpawned > capacity, $"only {field.Spawner.EnemiesSpawned} launches");
        Assert.Equal(capacity, field.Spawner.enemyList.Capacity);

        var flying = field.Pools.enemyPool.FindAll(e => e.GameObject.ActiveSelf && !e.IsKilled);
        // Assert.All passes on an empty collection, so at least one flying enemy must exist for
        // the sweep check to mean anything.
        Assert.NotEmpty(flying);
        field.Spawner.Exterminate();
        Assert.All(flying, e => Assert.True(e.IsKilled));
    }
}
