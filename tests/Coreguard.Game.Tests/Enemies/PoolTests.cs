/*
 * Exercises the object pools for enemies, bullets, damage texts, health bars and effects: which
 * parked object a request returns, when a pool grows and when it returns null. Each test builds a
 * PlayField, whose tunePools callback sets pool sizes, and reads the pools through field.Pools. An
 * object counts as in use while its active flag is on, so tests occupy a pool by switching objects
 * on. Later tests cover what acts on the whole enemy pool: changing looks, slowing, refilling and
 * reporting sizes.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Art;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Enemies;

public class PoolTests
{
    /// <summary>
    /// xUnit builds a new instance per test case, so static menu state left by an earlier case is
    /// cleared before each one.
    /// </summary>
    public PoolTests() => scrMenuManager.ResetStatics();

    // Every pool's list and its request, by the pool's name.
    private static (Func<IReadOnlyList<GameObject>> List, Func<GameObject?> Request) PoolOf(scrPoolingManager pools, string pool) => pool switch
    {
        "enemy" => (() => pools.enemyPool.ConvertAll(e => e.GameObject), () => pools.GetPooledEnemy(PlayTemplates.ArcadeEnemyId)?.GameObject),
        "bullet" => (() => pools.bulletList.ConvertAll(b => b.GameObject), () => pools.GetPooledBullet()?.GameObject),
        "damageText" => (() => pools.damageText2List.ConvertAll(t => t.GameObject), () => pools.GetPooledDamageText2()?.GameObject),
        "hpCanvas" => (() => pools.hpCanvasList.ConvertAll(c => c.GameObject), () => pools.GetPooledHpCanvas()?.GameObject),
        "explosion" => (() => pools.poolingObjectList[0].objectList, () => pools.GetPooledObject(0)),
        "impact" => (() => pools.poolingObjectList[1].objectList, () => pools.GetPooledObject(1)),
        _ => throw new ArgumentOutOfRangeException(nameof(pool)),
    };

    /// <summary>
    /// Health bars and the two effect pools have no line of their own here, yet the size report
    /// test expects them to follow the same size, so these settings cover all six lists.
    /// </summary>
    private static PlayField FieldWithPools(int size, bool expand) => PlayField.Create(tunePools: p =>
    {
        p.amountToPool = size;
        p.enemyToPool = size;
        p.bulletAmouth = size;
        p.damageTextAmouth = size;
        p.shouldExpand = expand;
    });

    /// <summary>
    /// Worked rows: with 4 bullets and 0, 2, 3 in use, index 1 is the only free one, so it is
    /// returned and the size stays 4. With 3 bullets all in use, growth appends one at index 3 and
    /// the size becomes 4; with growth off the result is null and the size stays 3.
    /// </summary>
    [Theory]
    // pool, size, objects in use, may grow, index handed out (-1: nothing), pool size afterwards
    [InlineData("bullet", 4, new int[0], true, 0, 4)]
    [InlineData("bullet", 4, new[] { 0, 1 }, true, 2, 4)]
    [InlineData("bullet", 4, new[] { 0, 2, 3 }, false, 1, 4)]
    [InlineData("bullet", 4, new[] { 1, 2, 3 }, false, 0, 4)]
    [InlineData("bullet", 3, new[] { 0, 1, 2 }, true, 3, 4)]
    [InlineData("bullet", 3, new[] { 0, 1, 2 }, false, -1, 3)]
    [InlineData("enemy", 3, new[] { 0, 2 }, false, 1, 3)]
    [InlineData("enemy", 2, new[] { 0, 1 }, true, 2, 3)]
    [InlineData("enemy", 2, new[] { 0, 1 }, false, -1, 2)]
    [InlineData("damageText", 2, new[] { 0 }, false, 1, 2)]
    [InlineData("damageText", 2, new[] { 0, 1 }, true, 2, 3)]
    [InlineData("damageText", 2, new[] { 0, 1 }, false, -1, 2)]
    [InlineData("hpCanvas", 2, new[] { 1 }, false, 0, 2)]
    [InlineData("hpCanvas", 2, new[] { 0, 1 }, true, 2, 3)]
    [InlineData("hpCanvas", 2, new[] { 0, 1 }, false, -1, 2)]
    [InlineData("explosion", 3, new[] { 0, 1 }, false, 2, 3)]
    [InlineData("explosion", 3, new[] { 0, 1, 2 }, true, 3, 4)]
    [InlineData("impact", 3, new[] { 0, 1, 2 }, false, -1, 3)]
    [InlineData("impact", 3, new[] { 1 }, true, 0, 3)]
    public void A_request_hands_out_the_lowest_free_object_grows_by_one_or_refuses(
        string pool, int size, int[] inUse, bool expand, int expected, int sizeAfter)
    {
        var field = FieldWithPools(size, expand);
        // Both are functions, not values: most lists are ConvertAll copies, so list() has to be
        // called again after the request to show a clone that growth added.
        var (list, request) = PoolOf(field.Pools, pool);
        foreach (var i in inUse)
        {
            // Switching the object on is what marks it as taken; the pools are told nothing else.
            list()[i].SetActive(true);
        }

        var got = request();

        if (expected < 0)
        {
            Assert.Null(got);
        }
        else
        {
            Assert.NotNull(got);
            // The list is rebuilt here, after the request, so in a growth row the expected index
            // equals the old size and points at the new clone.
            Assert.Same(list()[expected], got);
            Assert.False(got!.ActiveSelf); // handed out still parked; the caller activates it
            // A clone added by growth must hang under the pools' transform just like the first
            // ones.
            Assert.Same(field.Pools.Transform, got.Transform.Parent);
        }

        // Catches a pool that grows although an object was free, or that refuses but adds a clone
        // anyway.
        Assert.Equal(sizeAfter, list().Count);
    }

    /// <summary>
    /// A request reserves nothing. A caller who needs two objects has to activate the first before
    /// asking for the second, or both references point at one object.
    /// </summary>
    [Fact]
    public void Two_requests_with_no_activation_between_them_return_the_same_object()
    {
        var field = FieldWithPools(3, expand: true);
        Assert.Same(field.Pools.GetPooledBullet(), field.Pools.GetPooledBullet());
        Assert.Same(field.Pools.GetPooledEnemy(6), field.Pools.GetPooledEnemy(6));
        Assert.Same(field.Pools.GetPooledObject(0), field.Pools.GetPooledObject(0));
        // Growth was allowed, but an unused object was free both times, so the size must still be
        // 3.
        Assert.Equal(3, field.Pools.bulletList.Count);
    }

    /// <summary>
    /// The generic pools have ids 0 and 1, so 2 is just past the end and -1 just below the start.
    /// Both must give null instead of an index exception, even with growth on.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_generic_pool_id_that_names_no_pool_returns_nothing(int id)
    {
        var field = FieldWithPools(2, expand: true);
        // If a third generic pool is added, id 2 becomes valid; this line then fails first and
        // shows why.
        Assert.Equal(2, field.Pools.poolingObjectList.Count);
        Assert.Null(field.Pools.GetPooledObject(id));
    }

    [Fact]
    public void Filling_the_pools_wakes_nothing_and_rolls_nothing()
    {
        var field = PlayField.Create();
        var pools = field.Pools;

        Assert.Equal(PlayTemplates.EnemyPoolSize, pools.enemyPool.Count);
        Assert.Equal(PlayTemplates.EnemyPoolSize, pools.hpCanvasList.Count);
        Assert.Equal(PlayTemplates.BulletPoolSize, pools.bulletList.Count);
        Assert.Equal(PlayTemplates.DamageTextPoolSize, pools.damageText2List.Count);
        Assert.All(pools.poolingObjectList, p => Assert.Equal(PlayTemplates.EffectPoolSize, p.objectList.Count));
        Assert.All(pools.bulletList, b => Assert.False(b.GameObject.ActiveInHierarchy));

        // A bullet rolls its critical hit when it is switched on: a pool that woke its clones would have rolled.
        Assert.Equal(0, field.Random.IntRolls);
        // Ten frames give any delayed start-up code in the clones a chance to run, so a late roll
        // would be caught too.
        field.Host.Step(10);
        Assert.Equal(0, field.Random.IntRolls);
        Assert.Equal(0, field.World.ExceptionCount);
    }

    [Fact]
    public void Arcade_enemies_are_clones_of_template_6_that_take_the_look_of_template_0()
    {
        var field = PlayField.Create(tunePools: p => p.enemyToPool = 3);
        var pools = field.Pools;
        // The name comes from the template that was cloned and stays Enemy6; ChangeSprites swaps
        // only the sprite, which is why name and look are checked separately.
        Assert.All(pools.enemyPool, e => Assert.Equal("Enemy6", e.GameObject.Name));
        Assert.All(pools.enemyPool, e => Assert.Equal(SpriteNames.EnemyShip6, SpriteOf(e)));

        pools.ChangeSprites(0);

        Assert.All(pools.enemyPool, e => Assert.Equal(SpriteNames.EnemyShip0, SpriteOf(e)));
    }

    [Fact]
    public void Looks_and_slow_time_reach_only_the_enemies_pooled_at_the_call_even_parked_ones()
    {
        var field = PlayField.Create(tunePools: p => p.enemyToPool = 2);
        var pools = field.Pools;
        pools.ChangeSprites(3);
        pools.SlowTime(true);
        Assert.All(pools.enemyPool, e => Assert.True(e.isSlowed));

        // With both enemies switched on nothing is free, so the next request has to clone a new
        // one.
        foreach (var e in pools.enemyPool)
        {
            e.GameObject.SetActive(true);
        }

        // The new clone comes from template 1 and has missed the earlier calls: it keeps its own
        // sprite and is not slowed, while enemy 0 still wears look 3. Code that wants a lasting
        // effect must apply it again after growth.
        var grown = pools.GetPooledEnemy(1)!;

        Assert.Equal(3, pools.enemyPool.Count);
        Assert.Equal("Enemy1", grown.GameObject.Name);
        Assert.Equal(SpriteNames.EnemyShip1, SpriteOf(grown));
        Assert.False(grown.isSlowed);
        Assert.Equal(SpriteNames.EnemyShip3, SpriteOf(pools.enemyPool[0]));
    }

    [Fact]
    public void Random_looks_draw_a_template_per_enemy()
    {
        var field = PlayField.Create(tunePools: p => p.enemyToPool = 3);
        // The forced rolls are used up in order, one per enemy in pool order: 4 for the first, 0
        // for the second, 5 for the third.
        field.Random.ForceInt(4, 0, 5);

        field.Pools.RandomSprites();

        Assert.Equal(SpriteNames.EnemyShip4, SpriteOf(field.Pools.enemyPool[0]));
        Assert.Equal(SpriteNames.EnemyShip0, SpriteOf(field.Pools.enemyPool[1]));
        Assert.Equal(SpriteNames.EnemyShip5, SpriteOf(field.Pools.enemyPool[2]));
    }

    [Fact]
    public void Refilling_the_enemy_pool_removes_the_flying_enemies_without_a_kill()
    {
        var field = PlayField.Create(tunePools: p => p.enemyToPool = 2);
        var flying = field.Launch(new Vector3(0, 10, 0), hp: 5);
        var deaths = 0;
        flying.onDeathEvent += (_, _) => deaths++;
        // Copied before the refill, because the pool's contents are about to be replaced.
        var old = field.Pools.enemyPool.ToArray();

        // The argument is a template id, as the Enemy2 names below show; the resulting count
        // matches enemyToPool.
        field.Pools.SpawnEnemies(2);

        Assert.Equal(2, field.Pools.enemyPool.Count);
        Assert.DoesNotContain(old[0], field.Pools.enemyPool);
        Assert.All(field.Pools.enemyPool, e => Assert.Equal("Enemy2", e.GameObject.Name));
        // The killed flag is set within the call, but the object is only required to be switched
        // off after a further 1.1 seconds. The death event must not fire, so nothing that listens
        // to it counts a kill.
        Assert.True(flying.IsKilled);
        field.Host.RunSeconds(1.1f);
        Assert.False(flying.GameObject.ActiveSelf);
        Assert.Equal(0, deaths);
    }

    [Fact]
    public void Max_pool_sizes_report_every_pool_and_follow_growth()
    {
        var field = FieldWithPools(2, expand: true);
        // Both bullets are taken, so the request on the next line grows the pool from 2 to 3 while
        // the others stay at 2.
        field.Pools.bulletList.ForEach(b => b.GameObject.SetActive(true));
        field.Pools.GetPooledBullet();

        var sizes = new Dictionary<string, int>();
        field.Pools.GetMaxPoolSizes(sizes);

        Assert.Equal(3, sizes["bulletList"]);
        Assert.Equal(2, sizes["enemyPool"]);
        Assert.Equal(2, sizes["damageText2List"]);
        Assert.Equal(2, sizes["hpCanvasList"]);
        // Generic pools are reported under their index plus a name, so reordering them changes
        // these keys.
        Assert.Equal(2, sizes["poolingObjectList0:Explosion"]);
        Assert.Equal(2, sizes["poolingObjectList1:BulletImpact"]);
    }

    /// <summary>
    /// Parked enemies are inactive, so the search must include inactive objects. A missing renderer
    /// or sprite gives null, which fails the comparison instead of throwing.
    /// </summary>
    private static string? SpriteOf(scrDummy enemy) =>
        enemy.GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true)?.Sprite?.Name;
}
