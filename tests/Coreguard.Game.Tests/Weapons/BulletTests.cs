/*
 * Checks a bullet's life from activation to its return to the pool: the critical roll, damage and
 * its number, piercing, the core, black holes and the outer boundary. Each case builds its own
 * PlayField, fires through it, steps the headless host and reads the outcome from the pools and
 * the enemies' health. Forced integer rolls are used up in the order given, so they must be set
 * before the shot that draws them. Impact effects are counted in the pool at index 1 of
 * poolingObjectList.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.UI;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Enemies;

namespace Coreguard.Game.Tests.Weapons;

public class BulletTests
{
    private static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>
    /// xUnit builds a new instance for each case, so the menu's static state is reset before every
    /// one.
    /// </summary>
    public BulletTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// Stops the enemy right after launch so that it stays at the given point and the bullet's
    /// travel decides when the hit comes. Damage is read back from hpMax, which hits lower
    /// directly.
    /// </summary>
    private static scrDummy Parked(PlayField field, Vector3 at, int hp)
    {
        var enemy = field.Launch(at, hp);
        enemy.speed = 0f;
        return enemy;
    }

    /// <summary>
    /// Pooled texts stay in the list when hidden, so only active ones count. They come in pool
    /// order, which the piercing case relies on when it compares its numbers in sequence.
    /// </summary>
    private static List<Text> ShownTexts(PlayField field) => field.Pools.damageText2List.FindAll(t => t.GameObject.ActiveSelf);

    /// <summary>
    /// A hit is critical when the roll is strictly below the chance. With rolls from 0 to 100, a
    /// chance of 100 still misses on a roll of 100, and only 101 is certain.
    /// </summary>
    [Theory]
    // chance, forced roll of 0..100, critical
    [InlineData(0, 0, false)]
    [InlineData(101, 100, true)]
    [InlineData(100, 100, false)]
    [InlineData(100, 99, true)]
    [InlineData(5, 4, true)]
    [InlineData(5, 5, false)]
    public void Each_activation_rolls_the_critical_hit_once_from_its_chance(int chance, int roll, bool critical)
    {
        var field = PlayField.Create();
        // Set before firing, because the roll is made while the bullet is being activated, not
        // when it hits.
        field.Random.ForceInt(roll);
        var rolls = field.Random.IntRolls;

        var bullet = field.Fire(new Vector3(0f, 20f, 0f), 0f, critChange: chance);

        Assert.Equal(rolls + 1, field.Random.IntRolls);
        Assert.Equal(critical, bullet.isCrit);
        Assert.Equal(critical ? bullet.critColor : bullet.normalColor, bullet.rend!.Color);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_critical_bullet_multiplies_its_damage_shows_it_in_yellow_and_ends(int factor)
    {
        var field = PlayField.Create();
        var enemy = Parked(field, new Vector3(0f, 6f, 0f), hp: 100);
        field.Random.ForceInt(0, factor); // the critical roll, then the multiplier

        var bullet = field.Fire(new Vector3(0f, 4f, 0f), 0f, dmg: 5, critChange: 50);
        Assert.True(field.Host.RunUntil(() => !bullet.GameObject.ActiveSelf, 1f));

        // With factor 3 the 5 damage becomes 15 and the enemy is left with 85.
        Assert.Equal(100 - (5 * factor), enemy.hpMax);
        var text = Assert.Single(ShownTexts(field));
        Assert.Equal((5 * factor).ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);
        Assert.Equal(Yellow, text.Color);
        Assert.InRange(text.Transform.Position.Y, 5f, 6.5f); // where the bullet was
        Assert.Equal(1, PlayField.ActiveCountOf(field.Pools.poolingObjectList[1].objectList)); // its impact
    }

    [Fact]
    public void An_ordinary_hit_shows_its_damage_in_white()
    {
        var field = PlayField.Create();
        var enemy = Parked(field, new Vector3(0f, 6f, 0f), hp: 9);
        // No critical chance is passed, so this case depends on the default of Fire giving an
        // ordinary bullet.
        var bullet = field.Fire(new Vector3(0f, 4f, 0f), 0f, dmg: 4);

        Assert.True(field.Host.RunUntil(() => !bullet.GameObject.ActiveSelf, 1f));

        Assert.Equal(5, enemy.hpMax);
        var text = Assert.Single(ShownTexts(field));
        Assert.Equal("4", text.Value);
        Assert.Equal(Color.White, text.Color);

        field.Host.RunSeconds(0.7f); // the number rises, then parks itself
        Assert.Empty(ShownTexts(field));
    }

    [Fact]
    public void A_critical_piercing_bullet_multiplies_again_at_every_enemy_it_passes()
    {
        var field = PlayField.Create();
        var a = Parked(field, new Vector3(0f, 6f, 0f), hp: 1000);
        var b = Parked(field, new Vector3(0f, 8f, 0f), hp: 1000);
        var c = Parked(field, new Vector3(0f, 10f, 0f), hp: 1000);
        // One critical roll, then one multiplier per enemy. The product is kept on the bullet: 10
        // x 3 = 30, 30 x 2 = 60, 60 x 4 = 240.
        field.Random.ForceInt(0, 3, 2, 4);

        var bullet = field.Fire(new Vector3(0f, 4f, 0f), 0f, dmg: 10, critChange: 1, piercing: true);
        // At 12 units a second the bullet covers about 7.2 units, from y 4 to about 11, which
        // takes it past the last enemy at 10 while all three numbers are still showing.
        field.Host.RunSeconds(0.6f);

        Assert.Equal(1000 - 30, a.hpMax);
        Assert.Equal(1000 - 60, b.hpMax);
        Assert.Equal(1000 - 240, c.hpMax);
        Assert.True(bullet.GameObject.ActiveSelf);
        var shown = ShownTexts(field).ConvertAll(t => t.Value);
        Assert.Equal(new[] { "30", "60", "240" }, shown);
        Assert.All(ShownTexts(field), t => Assert.Equal(Yellow, t.Color));
    }

    [Fact]
    public void A_bullet_ends_on_the_core_with_its_impact_and_a_piercing_one_flies_through()
    {
        var field = PlayField.Create();
        var ending = field.Fire(new Vector3(-1f, 3.8f, 0f), 180f, dmg: 3);
        // Same height and heading as the ending bullet, one unit to the other side of the centre,
        // so piercing is what makes the difference.
        var piercing = field.Fire(new Vector3(1f, 3.8f, 0f), 180f, dmg: 3, piercing: true);

        Assert.True(field.Host.RunUntil(() => !ending.GameObject.ActiveSelf, 1f));

        var impact = field.Pools.poolingObjectList[1].objectList[0];
        Assert.True(impact.ActiveSelf);
        Assert.InRange(impact.Transform.Position.Y, -1f, 1.6f);
        // Half a turn may be reported as 180 or -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(impact.Transform.Angle), 2); // turned like the bullet
        field.Host.RunSeconds(0.5f);
        Assert.True(piercing.GameObject.ActiveSelf);
        Assert.True(piercing.Transform.Position.Y < -1.5f);
        // The core is no enemy: hitting it shows an impact but no damage number.
        Assert.Empty(ShownTexts(field));
    }

    [Fact]
    public void A_black_hole_turns_a_bullet_back_keeping_its_damage_and_a_reused_bullet_flies_up_again()
    {
        var field = PlayField.Create();
        var hole = field.World.CreateObject("BlackHole");
        // The tag and the collider are all this object has; no black hole script is needed for the
        // bullet to react.
        hole.Tag = "blackhole";
        hole.Transform.Position = new Vector3(0f, 8f, 0f);
        hole.AddComponent<CircleCollider2D>().Radius = 0.5f;
        field.Random.ForceInt(0);

        var bullet = field.Fire(new Vector3(0f, 4f, 0f), 0f, dmg: 7, critChange: 10);
        field.Host.RunSeconds(0.4f); // 4.8 units: turned at about 7.4 and on its way back
        // Sampled after the turn, at roughly y 6, so a lower position six frames later proves the
        // bullet is flying back.
        var y = bullet.Transform.Position.Y;
        field.Host.Step(6);

        Assert.True(bullet.GameObject.ActiveSelf);
        Assert.True(bullet.Transform.Position.Y < y, "the reflected bullet should fly back");
        Assert.Equal(0f, bullet.Transform.Angle, 3); // turned back along its own axis, not turned round
        Assert.Equal(7, bullet.dmg);
        Assert.True(bullet.isCrit);
        // Being turned plays an impact effect too, although the bullet lives on.
        Assert.True(PlayField.ActiveCountOf(field.Pools.poolingObjectList[1].objectList) >= 1);

        Assert.True(field.Host.RunUntil(() => !bullet.GameObject.ActiveSelf, 2f)); // ends on the core below

        var again = field.Fire(new Vector3(5f, -5f, 0f), 0f);
        // The pool hands out the same object, so this shot fails if the reversed direction
        // survives from its previous flight.
        Assert.Same(bullet, again);
        var y0 = again.Transform.Position.Y;
        field.Host.Step(6);
        Assert.True(again.Transform.Position.Y > y0);
    }

    [Fact]
    public void A_piercing_bullet_is_not_turned_by_a_black_hole()
    {
        var field = PlayField.Create();
        var hole = field.World.CreateObject("BlackHole");
        hole.Tag = "blackhole";
        hole.Transform.Position = new Vector3(0f, 8f, 0f);
        hole.AddComponent<CircleCollider2D>().Radius = 0.5f;

        var bullet = field.Fire(new Vector3(0f, 4f, 0f), 0f, piercing: true);
        field.Host.RunSeconds(0.8f);

        // 0.8 s is about 9.6 units, so an undisturbed bullet stands near y 13.6, well beyond the
        // hole at 8.
        Assert.True(bullet.Transform.Position.Y > 12f);
        Assert.Equal(0, PlayField.ActiveCountOf(field.Pools.poolingObjectList[1].objectList));
    }

    [Fact]
    public void A_bullet_that_touches_nothing_ends_beyond_the_boundary_and_goes_back_to_the_pool()
    {
        var field = PlayField.Create();
        var bullet = field.Fire(new Vector3(0f, 3.8f, 0f), 0f);
        // The bullet starts on the vertical through the centre and flies straight outwards, so the
        // distance left is simply the radius minus its starting height.
        var seconds = (PlayTemplates.BulletBoundaryRadius - 3.8f) / PlayTemplates.BulletSpeed; // about 2.1 s

        // Looks 0.15 s before the expected end and 0.15 s after it, which leaves room for frame
        // and physics steps.
        field.Host.RunSeconds(seconds - 0.15f);
        Assert.True(bullet.GameObject.ActiveSelf);
        var p = bullet.Transform.Position;
        Assert.True(new Vector2(p.X, p.Y).Length() > PlayTemplates.SpawnRadius, "still inside the spawn ring; the boundary is too close");

        field.Host.RunSeconds(0.3f);
        Assert.False(bullet.GameObject.ActiveSelf);
        Assert.Equal(0, PlayField.ActiveCountOf(field.Pools.poolingObjectList[1].objectList)); // ends unseen, no effect
        Assert.Same(bullet, field.Pools.GetPooledBullet());
    }

    [Fact]
    public void Steady_fire_into_empty_space_never_grows_the_bullet_pool()
    {
        var field = PlayField.Create();
        var size = field.Pools.bulletList.Count;

        // Forty bullets a second into nothing, for ten seconds: without an end they would need 400.
        for (var frame = 0; frame < 600; frame++)
        {
            if (frame % 3 == 0)
            {
                // Every third of 600 frames makes 200 shots, each turned 21 degrees from the one
                // before, so the fire sweeps round instead of following one line.
                field.Fire(new Vector3(0f, 3.8f, 0f), frame * 7f % 360f);
            }

            field.Host.Step();
        }

        // An unchanged count means that spent bullets came back in time to be fired again.
        Assert.Equal(size, field.Pools.bulletList.Count);
    }

    [Fact]
    public void With_no_effect_to_spare_a_bullet_still_ends()
    {
        var field = PlayField.Create(tunePools: p =>
        {
            // The effect pool starts empty and may not grow, so a request for an impact finds
            // nothing. The bullet must still deactivate, or it would be lost to its own pool.
            p.amountToPool = 0;
            p.shouldExpand = false;
        });
        var bullet = field.Fire(new Vector3(0f, 3.8f, 0f), 180f);

        Assert.True(field.Host.RunUntil(() => !bullet.GameObject.ActiveSelf, 1f));
        Assert.Empty(field.Pools.poolingObjectList[1].objectList);
    }
}
