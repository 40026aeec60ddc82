/*
 * Follows an enemy's life from launch to parking in a PlayField, which has no run controller.
 * PlayField.Launch sets hpMax on the pool's lowest free enemy and has the spawner send it at the
 * centre; Step then runs frames of a sixtieth of a second, and the enemy ends by GetHit, by
 * touching the core or by Exterminate. Active objects in poolingObjectList[0] are the explosions,
 * so their count shows how many deaths exploded. A dying enemy fades for about a second before the
 * pools can hand it out again.
 */
using System.Numerics;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Enemies;

public class EnemyTests
{
    public EnemyTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// Looks in inactive children as well, so the renderer is found whatever state the enemy is in.
    /// </summary>
    private static float Alpha(scrDummy e) => e.GameObject.GetComponentInChildren<SpriteRenderer>(true)!.Color.A;

    [Fact]
    public void A_launched_enemy_flies_straight_at_the_core_with_its_health_bar_following()
    {
        var field = PlayField.Create();
        var start = new Vector3(6f, 8f, 0f); // 10 units out
        var enemy = field.Launch(start, hp: 5);
        var speed = PlayTemplates.EnemySpeeds[PlayTemplates.ArcadeEnemyId];

        field.Host.Step(60);

        var p = enemy.Transform.Position;
        var travelled = Vector3.Distance(start, p);
        // The first frame only starts the enemy, so 60 steps give between 59 and 60 frames of
        // flight: at 2.6 a second, 2.56 to 2.6 units, widened by 0.01.
        Assert.InRange(travelled, (speed * 59f / 60f) - 0.01f, speed + 0.01f);
        Assert.InRange(p.Length(), 10f - speed - 0.01f, 10f - (speed * 59f / 60f) + 0.01f);
        // Cross product with the start (6, 8): it is 0 at, say, (4.5, 6), where 36 - 36 = 0.
        Assert.Equal(0f, (p.X * 8f) - (p.Y * 6f), 3); // still on the line through the core
        Assert.Equal(p, enemy.hpCanvas!.Transform.Position);
        Assert.True(enemy.hpCanvas.GameObject.ActiveSelf);
        Assert.Equal(5f, enemy.hpSlider!.MaxValue);
        Assert.Equal(5f, enemy.hpSlider.Value);
    }

    [Fact]
    public void A_slowed_enemy_flies_at_a_third_of_its_speed()
    {
        var field = PlayField.Create();
        field.Pools.SlowTime(true);
        var enemy = field.Launch(new Vector3(0f, 12f, 0f), hp: 5);
        enemy.speed = 6f;
        field.Host.Step(1); // its first frame only starts it
        // Measured after the starting frame, so 60 full moves count: 6 / 3 = 2 units in one
        // second.
        var y0 = enemy.Transform.Position.Y;

        field.Host.Step(60);

        Assert.Equal(2f, y0 - enemy.Transform.Position.Y, 3);
    }

    [Theory]
    // hit points, damage, killed, hit points left, slider shows
    [InlineData(5, 3, false, 2, 2f)]
    [InlineData(5, 5, true, 0, 0f)] // exactly 0 kills
    [InlineData(5, 7, true, -2, 0f)] // the slider's value is -2, shown at its minimum
    [InlineData(1, 1, true, 0, 0f)]
    public void A_hit_lowers_hit_points_and_zero_or_less_kills(int hp, int dmg, bool killed, int left, float slider)
    {
        var field = PlayField.Create();
        var enemy = field.Launch(new Vector3(0f, 10f, 0f), hp);
        var deaths = 0;
        enemy.onDeathEvent += (sender, _) =>
        {
            Assert.Same(enemy, sender);
            deaths++;
        };
        field.Host.Step(2);

        enemy.GetHit(dmg);

        Assert.Equal(killed, enemy.IsKilled);
        Assert.Equal(left, enemy.hpMax);
        Assert.Equal(slider, enemy.hpSlider!.Value);
        Assert.Equal(killed ? 1 : 0, deaths);
        Assert.Equal(killed ? 1 : 0, PlayField.ActiveCountOf(field.Pools.poolingObjectList[0].objectList));
        // No frame has run since the hit, so the collider has to go off within the GetHit call, or
        // a bullet could still meet the fading ship.
        Assert.Equal(!killed, enemy.GetComponent<BoxCollider2D>()!.Enabled);
    }

    [Fact]
    public void A_killed_enemy_explodes_fades_for_a_second_and_returns_with_its_bar_to_the_pools()
    {
        var field = PlayField.Create();
        var enemy = field.Launch(new Vector3(0f, 10f, 0f), hp: 2);
        field.Host.Step(5);
        var deathPlace = enemy.Transform.Position;

        enemy.GetHit(2);

        var explosion = field.Pools.poolingObjectList[0].objectList[0];
        Assert.True(explosion.ActiveSelf);
        Assert.Equal(deathPlace, explosion.Transform.Position);
        Assert.True(enemy.deathEffect!.ActiveSelf);

        field.Host.Step(30); // half a second: half faded, not moving, bar left where it died
        Assert.InRange(Alpha(enemy), 0.45f, 0.55f);
        Assert.Equal(deathPlace, enemy.Transform.Position);
        Assert.Equal(deathPlace, enemy.hpCanvas!.Transform.Position);
        Assert.True(enemy.GameObject.ActiveSelf);
        // The dying enemy holds slot 0 until it parks, so the lowest free one is slot 1.
        Assert.Same(field.Pools.enemyPool[1], field.Pools.GetPooledEnemy(6)); // still in use

        // 30 + 31 = 61 frames, one past the full second of fading.
        field.Host.Step(31);
        Assert.False(enemy.GameObject.ActiveSelf);
        Assert.False(enemy.hpCanvas.GameObject.ActiveSelf);
        Assert.False(explosion.ActiveSelf); // the effect parked itself too
        Assert.Same(enemy, field.Pools.GetPooledEnemy(6));
        Assert.Same(enemy.hpCanvas, field.Pools.GetPooledHpCanvas());
    }

    [Fact]
    public void A_hit_during_the_dying_second_does_nothing()
    {
        var field = PlayField.Create();
        var enemy = field.Launch(new Vector3(0f, 10f, 0f), hp: 1);
        var deaths = 0;
        enemy.onDeathEvent += (_, _) => deaths++;
        enemy.GetHit(1);
        field.Host.Step(10);

        // Frame 10 of about 60 in the fade. Counting this hit would take hpMax to -5 and could
        // raise a second death and explosion.
        enemy.GetHit(5);

        Assert.Equal(1, deaths);
        Assert.Equal(0, enemy.hpMax);
        Assert.Equal(1, PlayField.ActiveCountOf(field.Pools.poolingObjectList[0].objectList));
    }

    [Fact]
    public void An_enemy_that_reaches_the_core_dies_there_without_a_kill_by_the_ship()
    {
        var field = PlayField.Create();
        var enemy = field.Launch(new Vector3(0f, 4f, 0f), hp: 10);
        var deaths = 0;
        enemy.onDeathEvent += (_, _) => deaths++;

        // 4 units out, the core 1.2 in radius and the hit box about 0.85: ~2.4 units at 2.6 a second.
        var reached = field.Host.RunUntil(() => enemy.IsKilled, 2f);

        Assert.True(reached);
        Assert.Equal(1, deaths);
        Assert.Equal(10, enemy.hpMax); // no bullet, no hit points lost: it was not shot down
        // About 2.4 of the 4 units are flown at contact, which leaves the centre near 1.6, inside
        // the range of 1.2 to 1.8.
        Assert.InRange(enemy.Transform.Position.Y, PlayField.CoreRadius, PlayField.CoreRadius + 0.6f);
        Assert.Equal(1, PlayField.ActiveCountOf(field.Pools.poolingObjectList[0].objectList));
        field.Host.RunSeconds(1.05f);
        Assert.False(enemy.GameObject.ActiveSelf);
    }

    [Fact]
    public void Only_the_core_collider_tagged_Player_ends_an_enemy()
    {
        // The Core object keeps its Player tag but has no collider, so the rock, tagged as the
        // ship is, is the one body in the enemy's path.
        var field = PlayField.Create(withCore: false);
        var stone = field.World.CreateObject("Rock");
        stone.Tag = "Protector";
        stone.AddComponent<CircleCollider2D>().Radius = 1f;
        var enemy = field.Launch(new Vector3(0f, 4f, 0f), hp: 10);

        field.Host.RunSeconds(2.5f); // passes right through the rock at the centre

        Assert.False(enemy.IsKilled);
        // 2.5 s at 2.6 a second is 6.5 units, so from 4 the enemy should be near -2.5, clear of
        // the rock's far side at -1.
        Assert.True(enemy.Transform.Position.Y < -1.5f);
    }

    [Fact]
    public void An_enemy_used_again_after_a_kill_starts_whole_visible_and_hittable()
    {
        // tunePools runs before MainStart fills the pool; with a single enemy in it, the second
        // launch has to reuse the one that was killed.
        var field = PlayField.Create(tunePools: p => p.enemyToPool = 1);
        var enemy = field.Launch(new Vector3(0f, 10f, 0f), hp: 3);
        field.Host.Step(2);
        enemy.GetHit(3);
        field.Host.RunSeconds(1.1f);
        Assert.False(enemy.GameObject.ActiveSelf);

        var again = field.Launch(new Vector3(10f, 0f, 0f), hp: 4);
        field.Host.Step(2);

        Assert.Same(enemy, again);
        Assert.False(again.IsKilled);
        Assert.Equal(1f, Alpha(again));
        Assert.True(again.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.False(again.deathEffect!.ActiveSelf);
        Assert.Equal(4f, again.hpSlider!.MaxValue);
        Assert.True(again.Transform.Position.X < 10f); // flying again, towards the core
    }

    [Fact]
    public void Exterminate_removes_a_flying_enemy_without_a_kill_and_ignores_a_dying_one()
    {
        var field = PlayField.Create();
        var flying = field.Launch(new Vector3(0f, 10f, 0f), hp: 3);
        var dying = field.Launch(new Vector3(10f, 0f, 0f), hp: 1);
        var deaths = 0;
        flying.onDeathEvent += (_, _) => deaths++;
        dying.GetHit(1);
        field.Host.Step(30);

        flying.Exterminate();
        dying.Exterminate();

        Assert.True(flying.IsKilled);
        Assert.Equal(0, deaths);
        // Counted at frame 30, while the kill's explosion is still showing; it parks itself later
        // and would then no longer count.
        Assert.Equal(1, PlayField.ActiveCountOf(field.Pools.poolingObjectList[0].objectList)); // only the kill exploded
        field.Host.Step(32); // 0.53 s: the dying one parks on its own schedule, not restarted
        Assert.False(dying.GameObject.ActiveSelf);
        // 32 frames into its own fade, which began at Exterminate; the 30 more below bring it to
        // 62 and past the second.
        Assert.True(flying.GameObject.ActiveSelf);
        field.Host.Step(30);
        Assert.False(flying.GameObject.ActiveSelf);
    }
}
