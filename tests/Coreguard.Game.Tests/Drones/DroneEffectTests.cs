using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Game.Drones;
using Coreguard.Game.Menu;
using Coreguard.Game.Player;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Run;
using static Coreguard.Game.Drones.scrDrone;

namespace Coreguard.Game.Tests.Drones;

/// <summary>What each kind's work does to the run, seen where the run keeps it.</summary>
public class DroneEffectTests
{
    public DroneEffectTests() => scrMenuManager.ResetStatics();

    /// <summary>The shared boost a kind raises: luck points, critical points, or the gold multiplier in tenths.</summary>
    private static float Boost(PlayRun run, DroneType type) => type switch
    {
        DroneType.luck => run.Manager.extraLuck,
        DroneType.crit => run.Ship.extraCritChange,
        DroneType.gold => run.Manager.droneGoldMultiplier * 10f,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    [Theory]
    [InlineData(2, 0)] // luck: the drop threshold falls by its value at every action
    [InlineData(3, 0)] // crit: the ship's (and the drones') critical chance
    [InlineData(4, 0)] // gold: a tenth of its value on the kill-gold multiplier
    [InlineData(4, 3)]
    public void A_boosting_drone_adds_its_value_at_every_action_and_clears_the_boost_when_it_rests(int id, int tier)
    {
        var run = DroneRun.Start(new[] { id, -1, -1 }, tier: tier);
        DroneRun.StartQuiet(run);
        var drone = DroneRun.Drone(run);
        var type = PlayDrones.Kinds[id].Type;
        Assert.Equal(0f, Boost(run, type));

        DroneRun.FlyInto(run, drone);
        var boost = 0f;
        while (drone.State != DroneStateEnum.resting)
        {
            run.Host.Step();
            if (drone.State == DroneStateEnum.active)
            {
                Assert.Equal(drone.Interactions * drone.interactionValue, Boost(run, type), 3);
                boost = Boost(run, type);
            }
        }

        Assert.True(drone.Interactions >= 5);
        Assert.Equal(drone.Interactions * drone.interactionValue, boost, 3);
        Assert.Equal(0f, Boost(run, type));
    }

    [Fact]
    public void Two_luck_drones_share_one_boost_and_the_first_to_rest_clears_it_for_both()
    {
        var run = DroneRun.Start(new[] { 2, 2, -1 });
        DroneRun.StartQuiet(run);
        var first = DroneRun.Drone(run, 0);
        var second = DroneRun.Drone(run, 1);

        // The ship turns clockwise from the bottom: the left drone first, the top one 4 s later.
        DroneRun.FlyInto(run, first);
        run.Host.RunSeconds(4f);
        run.Host.HoldSide(-1);
        Assert.True(run.Host.RunUntil(() => second.State != DroneStateEnum.waiting, 4f));
        run.Host.Release();

        while (first.State != DroneStateEnum.resting)
        {
            run.Host.Step();
        }

        // The second one still works, yet the boost is gone; its next actions add from 0 again.
        Assert.Equal(DroneStateEnum.active, second.State);
        var value = second.interactionValue;
        Assert.True(run.Manager.extraLuck == 0 || run.Manager.extraLuck == value, $"luck {run.Manager.extraLuck} after the first drone rested");
        var done = second.Interactions;
        var left = run.Manager.extraLuck;
        Assert.True(run.Host.RunUntil(() => second.Interactions > done, 2f));
        Assert.Equal(left + value, run.Manager.extraLuck);
    }

    [Theory]
    // drone, core hits before its work -> health and shield after one working phase
    [InlineData(1, 0, 5, 4)] // shield: one point per action on a full core
    [InlineData(1, 3, 2, 2)] // ... never above the health the core has
    [InlineData(5, 4, 4, 0)] // heal: one health per action
    [InlineData(5, 1, 5, 0)] // ... never above the core's maximum
    public void Shield_and_heal_drones_restore_the_core_up_to_their_caps(int id, int hits, int health, int shield)
    {
        var run = DroneRun.Start(new[] { id, -1, -1 });
        DroneRun.StartQuiet(run);
        var m = run.Manager;
        m.powerUpOnFieldCount = 4; // the hits' guaranteed drops would put heals in the ship's way
        for (var i = 0; i < hits; i++)
        {
            m.GetHit(null, 1);
        }

        Assert.Equal(5 - hits, m.CurrentHp);
        var drone = DroneRun.Drone(run);
        DroneRun.FlyInto(run, drone);
        Assert.True(run.Host.RunUntil(() => drone.State == DroneStateEnum.resting, 15f));

        Assert.Equal(id == 1 ? 4 : 3, drone.Interactions);
        Assert.Equal(health, m.CurrentHp);
        Assert.Equal(shield, m.CurrentGoldenHp);
        Assert.Equal(health, m.healthSlider!.Value);
        Assert.Equal(shield, m.shieldSlider!.Value);
    }

    [Theory]
    // drone tier -> damage of one drone bullet
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    public void An_attack_drone_fires_at_the_centre_with_its_own_damage(int tier, int damage)
    {
        var run = DroneRun.Start(new[] { 0, -1, -1 }, tier: tier);
        DroneRun.StartQuiet(run);
        run.Ship.StopShooting();
        run.Ship.baseCritChange = 0; // no critical hits: the damage reads plainly
        var drone = DroneRun.Drone(run);

        // An enemy ship held still in the drone's line of fire, between it and the core.
        var enemy = run.Pools.enemyPool[0];
        enemy.speed = 0f;
        enemy.Transform.Position = new Vector3(-2f, 0f, 0f);
        enemy.GameObject.SetActive(true);
        enemy.hpMax = 100;

        DroneRun.FlyInto(run, drone);
        var from = StepUntilFired(run, drone);
        var bullet = Assert.Single(ActiveBullets(run));
        Assert.Equal(damage, bullet.dmg);
        Assert.Equal(0, bullet.critChange);
        AssertNear(from + new Vector3(0f, 0f, 1f), bullet.Transform.Position);
        AssertPointsAtCentre(bullet.Transform);

        Assert.True(run.Host.RunUntil(() => enemy.hpMax < 100, 1f), "the drone's bullet never reached the enemy");
        Assert.Equal(100 - damage, enemy.hpMax);
    }

    [Fact]
    public void With_the_multi_shot_power_up_an_attack_drone_fires_three_bullets_twenty_degrees_apart()
    {
        var run = DroneRun.Start(new[] { 0, -1, -1 });
        DroneRun.StartQuiet(run);
        run.Ship.StopShooting();
        run.Ship.multiShotOn = true;
        run.Ship.extraCritChange = 6;
        var drone = DroneRun.Drone(run);

        DroneRun.FlyInto(run, drone);
        var from = StepUntilFired(run, drone);
        Assert.Equal(3, drone.ShotsFired);
        var bullets = ActiveBullets(run);
        Assert.Equal(3, bullets.Count);

        var p = from + new Vector3(0f, 0f, 1f);
        var straight = StraightAngle(from);
        var expected = new (Vector3 At, float Angle)[]
        {
            (p, straight),
            (p - Vector3.UnitX, straight + 20f),
            (p + Vector3.UnitX, straight - 20f),
        };
        foreach (var (at, angle) in expected)
        {
            var b = bullets.Find(x => Vector3.Distance(x.Transform.Position, at) <= FlightPerStep);
            Assert.NotNull(b);
            Assert.Equal(0f, DeltaAngle(angle, b!.Transform.Angle), 2);
            Assert.Equal(run.Ship.baseCritChange + 6, b.critChange);
        }
    }

    // A bullet fired in a step may already have flown that step.
    private const float FlightPerStep = PlayTemplates.BulletSpeed * 0.02f * 1.01f;

    /// <summary>Steps until the drone fires; returns where the drone was when it fired.</summary>
    private static Vector3 StepUntilFired(PlayRun run, scrDrone drone)
    {
        for (var i = 0; i < 200; i++)
        {
            var before = drone.Transform.Position;
            run.Host.Step();
            if (drone.ShotsFired > 0)
            {
                return before;
            }
        }

        Assert.Fail("the drone never fired");
        return default;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= FlightPerStep, $"{actual} is not at {expected}");

    [Fact]
    public void The_attack_speed_power_up_halves_an_attack_drones_interval_while_it_lasts()
    {
        var run = DroneRun.Start(new[] { 0, 1, 0 });
        DroneRun.StartQuiet(run);
        var ship = run.Ship;
        var attack = new[] { DroneRun.Drone(run, 0), DroneRun.Drone(run, 2) };
        Assert.Equal(attack, ship.attackDroneList);

        var fastFire = run.Manager.powerUpDatabase[(int)PowerUpType.attackSpeed];
        ship.GetPowerUp(fastFire);
        Assert.All(attack, d => Assert.Equal(0.4f / fastFire.value, d.interactionInterval, 4));
        Assert.Equal(2.5f, DroneRun.Drone(run, 1).interactionInterval, 4); // only attack drones

        run.Host.RunSeconds(fastFire.maxDuration + 0.5f);
        Assert.All(attack, d => Assert.Equal(ship.droneAttackSpeedCurrent, d.interactionInterval, 4));
        Assert.Equal(0.4f, ship.droneAttackSpeedCurrent, 4);
    }

    private static List<scrBullet> ActiveBullets(PlayRun run)
    {
        var list = new List<scrBullet>();
        foreach (var b in run.Pools.bulletList)
        {
            if (b.GameObject.ActiveInHierarchy)
            {
                list.Add(b);
            }
        }

        return list;
    }

    private static float StraightAngle(Vector3 from) => (MathF.Atan2(-from.Y, -from.X) * 57.29578f) - 90f;

    private static float DeltaAngle(float a, float b)
    {
        var d = (b - a) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    private static void AssertPointsAtCentre(Transform t)
    {
        var toCentre = Vector3.Normalize(new Vector3(-t.Position.X, -t.Position.Y, 0f));
        Assert.True(Vector3.Dot(toCentre, t.Up) > 0.9999f, $"bullet up {t.Up} does not point at the centre");
    }
}
