using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Menu;
using Coreguard.Game.Player;
using Coreguard.Game.Progress;
using Coreguard.Game.Tests.Enemies;

namespace Coreguard.Game.Tests.Weapons;

public class AttackTests
{
    public AttackTests() => scrMenuManager.ResetStatics();

    private static (PlayField Field, scrPlayer Ship, StepCounter Steps) Armed(Action<scrPlayer>? tune = null, Action<Coreguard.Game.Enemies.scrPoolingManager>? pools = null)
    {
        var field = PlayField.Create(withShip: true, tunePools: pools);
        var ship = field.Ship!;
        tune?.Invoke(ship);
        var steps = field.AddStepCounter();
        steps.Probe = () => ship.ShotsFired;
        return (field, ship, steps);
    }

    // The physics steps (1-based) on which the shot count went up.
    private static List<int> VolleySteps(StepCounter steps)
    {
        var at = new List<int>();
        for (var i = 0; i < steps.Values.Count; i++)
        {
            if (steps.Values[i] > (i == 0 ? 0 : steps.Values[i - 1]))
            {
                at.Add(i + 1);
            }
        }

        return at;
    }

    private static float Norm(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    [Theory]
    // attackDelay (whole multiples of the 0.02 s step), physics steps from one volley to the next
    [InlineData(0.02f, 2)]
    [InlineData(0.04f, 3)]
    [InlineData(0.08f, 5)]
    public void A_volley_comes_on_the_step_after_the_countdown_runs_out(float delay, int interval)
    {
        var (field, ship, steps) = Armed(s => s.attackDelay = delay);
        field.Host.Step(); // the counter starts
        ship.StartShooting();

        field.Host.RunSeconds(0.5f);

        var at = VolleySteps(steps);
        Assert.Equal(1, at[0]); // the countdown starts at 0: the first step after shooting is switched on
        for (var i = 1; i < at.Count; i++)
        {
            Assert.Equal(interval, at[i] - at[i - 1]);
        }
    }

    [Theory]
    // delays that are whole multiples of the 0.02 s step and ones that are not (0.3 s and 0.05 s
    // leave a float remainder, so the wait is a step longer than the division says)
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    [InlineData(0.08f)]
    [InlineData(0.3f)]
    public void A_clone_shown_when_shooting_starts_fires_on_the_same_steps_as_the_ship(float delay)
    {
        var (field, ship, shipSteps) = Armed(s => s.attackDelay = delay, p => p.bulletAmouth = 200);
        var clone = AddClone(field, ship);
        var cloneSteps = field.AddStepCounter();
        cloneSteps.Probe = () => clone.ShotsFired;
        field.Host.Step(); // the counters start; the ship hands the clone its delay
        Assert.Equal(delay, clone.attackDelay);

        clone.CloneOn();
        ship.StartShooting();
        field.Host.RunSeconds(1f);

        var ship1 = VolleySteps(shipSteps);
        var clone1 = VolleySteps(cloneSteps);
        Assert.True(ship1.Count >= 3, $"only {ship1.Count} volleys in a second");
        Assert.Equal(ship1, clone1);
    }

    [Fact]
    public void A_hidden_clone_keeps_its_countdown_while_the_ship_keeps_firing()
    {
        var (field, ship, shipSteps) = Armed(s => s.attackDelay = 0.08f, p => p.bulletAmouth = 200);
        var clone = AddClone(field, ship);
        var cloneSteps = field.AddStepCounter();
        cloneSteps.Probe = () => clone.ShotsFired;
        field.Host.Step();
        clone.CloneOn();
        ship.StartShooting();
        field.Host.RunUntil(() => cloneSteps.Steps == 2, 1f); // the clone fired on step 1; 0.06 s left
        clone.CloneOff();
        field.Host.RunUntil(() => cloneSteps.Steps == 12, 1f);
        clone.CloneOn();
        field.Host.RunUntil(() => cloneSteps.Steps == 20, 1f);

        // Shown again, it uses up the 0.06 s left in three steps and fires on the fourth (step 16),
        // while the ship went on with its own countdown all along.
        Assert.Equal(new[] { 1, 16 }, VolleySteps(cloneSteps));
        Assert.Equal(new[] { 1, 6, 11, 16 }, VolleySteps(shipSteps).GetRange(0, 4));
    }

    private static scrClonePlayer AddClone(PlayField field, scrPlayer ship)
    {
        var body = field.World.CreateObject("Clone");
        body.Transform.Position = ship.Transform.Position + new Vector3(1f, 0f, 0f);
        body.AddComponent<SpriteRenderer>().Enabled = false;
        var clone = body.AddComponent<scrClonePlayer>();
        clone.player = ship;
        clone.target = field.Core.Transform;
        ship.clones.Add(clone);
        return clone;
    }

    [Fact]
    public void Switching_shooting_off_keeps_the_countdown_where_it_stood()
    {
        var (field, ship, steps) = Armed(s => s.attackDelay = 0.08f);
        field.Host.Step();
        ship.StartShooting();
        field.Host.RunUntil(() => steps.Steps == 2, 1f); // fired on step 1; 0.06 s left
        ship.StopShooting();
        field.Host.RunUntil(() => steps.Steps == 12, 1f);
        Assert.Equal(1, ship.ShotsFired);

        ship.StartShooting();
        field.Host.RunUntil(() => steps.Steps == 16, 1f);

        // Three steps use up the 0.06 s left, the fourth fires: not at once, and not a whole delay later.
        Assert.Equal(new[] { 1, 16 }, VolleySteps(steps));
    }

    [Fact]
    public void A_single_shot_leaves_one_unit_above_the_ship_aimed_at_its_target_with_the_ship_s_numbers()
    {
        var (field, ship, _) = Armed(s =>
        {
            s.Transform.SetPositionAndRotation(new Vector3(3f, 2f, 0f), Transform.RotationZ(0f)); // nose not on the core
            s.baseDamage = 6;
            s.berserkPower = 2;
            s.baseCritChange = 7;
            s.extraCritChange = 5;
            s.isPiercing = true;
        });
        var sounds = field.World.Audio.PlayRequests;

        ship.StartShooting();
        Assert.True(field.Host.RunUntil(() => ship.ShotsFired == 1, 0.1f));

        var bullet = field.Pools.bulletList[0];
        Assert.True(bullet.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(3f, 2f, 1f), bullet.Transform.Position);
        var expected = (MathF.Atan2(-2f, -3f) * 57.29578f) - 90f;
        Assert.Equal(0f, Norm(bullet.Transform.Angle - expected), 2);
        Assert.Equal(8, bullet.dmg);
        Assert.Equal(12, bullet.critChange);
        Assert.True(bullet.isPiercing);
        Assert.Equal(sounds + 1, field.World.Audio.PlayRequests);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(90f)]
    [InlineData(37f)]
    public void A_spread_fires_three_bullets_ten_degrees_apart_from_the_ship_s_own_heading(float heading)
    {
        var (field, ship, _) = Armed(s =>
        {
            s.Transform.SetPositionAndRotation(new Vector3(0f, 3.8f, 0f), Transform.RotationZ(heading));
            s.multiShotOn = true;
        });

        ship.StartShooting();
        Assert.True(field.Host.RunUntil(() => ship.ShotsFired == 3, 0.1f));

        var b = field.Pools.bulletList;
        Assert.Equal(new Vector3(0f, 3.8f, 1f), b[0].Transform.Position);
        Assert.Equal(new Vector3(-1f, 3.8f, 1f), b[1].Transform.Position);
        Assert.Equal(new Vector3(1f, 3.8f, 1f), b[2].Transform.Position);
        Assert.Equal(0f, Norm(b[0].Transform.Angle - heading), 2);
        Assert.Equal(0f, Norm(b[1].Transform.Angle - (heading + 10f)), 2); // the -x bullet leans counter-clockwise
        Assert.Equal(0f, Norm(b[2].Transform.Angle - (heading - 10f)), 2);
    }

    [Theory]
    // spread, free bullets, bullets fired, volley sound played
    [InlineData(false, 0, 0, false)]
    [InlineData(true, 0, 0, true)]
    [InlineData(true, 2, 2, true)]
    public void With_a_short_pool_that_may_not_grow_the_volley_fires_what_it_can(bool spread, int free, int fired, bool sound)
    {
        var (field, ship, _) = Armed(
            s => s.multiShotOn = spread,
            p =>
            {
                p.bulletAmouth = 3;
                p.shouldExpand = false;
            });
        for (var i = 0; i < 3 - free; i++)
        {
            field.Fire(new Vector3(0f, 20f, 0f), 0f); // busy flying out of the field
        }

        var sounds = field.World.Audio.PlayRequests;
        ship.StartShooting();
        field.Host.Step(3); // two physics steps: one volley

        Assert.Equal(fired, ship.ShotsFired);
        Assert.Equal(sound ? 1 : 0, field.World.Audio.PlayRequests - sounds);
        if (spread && fired == 2)
        {
            // The middle and the -x bullet went out (they have flown a step down since); the +x one is missing.
            Assert.Equal(0f, field.Pools.bulletList[1].Transform.Position.X, 3);
            Assert.InRange(field.Pools.bulletList[2].Transform.Position.X, -1.1f, -0.9f);
        }
    }

    [Theory]
    // base damage, damage per tier, stored ship tier, Berserk, attack power
    [InlineData(10, 2, 3, 0, 16)]
    [InlineData(10, 2, 3, 5, 21)]
    [InlineData(10, 2, 0, 0, 10)]
    [InlineData(1, 1, 4, 0, 5)]
    public void Attack_power_is_base_plus_Berserk_plus_the_ship_tier_s_share(int baseDamage, int perTier, int tier, int berserk, int power)
    {
        var field = PlayField.Create(withShip: true, store: s => s.SetInt(Keys.uTierShip, tier));
        var ship = field.Ship!;
        ship.baseDamage = baseDamage;
        ship.tierDamageMultiplier = perTier;
        ship.berserkPower = berserk;

        Assert.Equal(power, ship.GetAttackPower());
    }
}
