/*
 * Drives item drops with scripted random numbers, moves the ship onto the items and checks the
 * counters, sounds and effects that follow. A forced drop uses four numbers in order: luck roll,
 * coin (1 power-up, 0 pick-up), kind and place. Tests of single effects skip the drop and give the
 * item straight to the ship or its trigger. Long runs raise earthHp before play starts so that
 * enemies do not end them early.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Randomness;
using Coreguard.Game.Menu;
using Coreguard.Game.Player;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Economy;

/// <summary>Item drops, collecting them by flying into them, power-up timers and pick-up effects.</summary>
public class ItemTests
{
    /// <summary>
    /// Runs before each case, because the menu's static values outlive a single test.
    /// </summary>
    public ItemTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// The threshold is base luck minus extra luck: 60 - 20 = 40, so a roll of 39 drops nothing and
    /// 40 drops an item. A guaranteed drop ignores it, as 99 against 100 shows, and a threshold of
    /// 0 lets even a roll of 0 through.
    /// </summary>
    [Theory]
    // base luck, extra luck, roll, guaranteed -> dropped
    [InlineData(60, 0, 59, false, false)]
    [InlineData(60, 0, 60, false, true)]
    [InlineData(60, 20, 39, false, false)]
    [InlineData(60, 20, 40, false, true)]
    [InlineData(100, 0, 99, true, true)]
    [InlineData(0, 0, 0, false, true)]
    public void A_drop_needs_a_roll_at_or_above_the_luck_threshold_unless_guaranteed(int baseLuck, int extraLuck, int roll, bool guaranteed, bool dropped)
    {
        var random = new ScriptedRandom(7);
        var run = PlayRun.Start(GameModes.Story, random: random);
        run.Host.Step(1);
        run.Manager.baseLuck = baseLuck;
        run.Manager.extraLuck = extraLuck;
        random.ForceInt(roll, 1, 0, 0);
        run.Manager.SpawnItem(guaranteed);
        run.Host.Step(1);
        Assert.Equal(dropped ? 1 : 0, run.Items().Count);
        Assert.Equal(dropped ? 1 : 0, run.Manager.powerUpOnFieldCount);
    }

    [Fact]
    public void Four_items_waiting_stop_every_drop_until_the_ship_collects_one()
    {
        var random = new ScriptedRandom(7);
        var run = PlayRun.Start(GameModes.Story, random: random);
        run.Host.Step(1);
        var m = run.Manager;
        for (var i = 0; i < 5; i++)
        {
            // Coin 0 (a pick-up) of kind 3 (gold) at place i: the places lie round the orbit.
            random.ForceInt(100, 0, 3, i);
            // The limit of four holds even for guaranteed drops, so the fifth call must leave both
            // the items and the field counter at 4.
            m.SpawnItem(true);
        }

        run.Host.Step(1);
        Assert.Equal(4, run.Items().Count);
        Assert.Equal(4, m.powerUpOnFieldCount);

        // Fly into the first one.
        var item = run.Items()[0];
        run.Ship.Transform.Position = item.Transform.Position;
        run.Host.Step(2);
        Assert.Equal(3, run.Items().Count);
        Assert.Equal(3, m.powerUpOnFieldCount);
        Assert.Equal(1, run.Ship.PickUpsCollected);

        // Roll 100 passes the luck check without the guarantee, and place 5 was not used before.
        // The drop succeeds only because collecting an item lowered the field counter.
        random.ForceInt(100, 0, 3, 5);
        m.SpawnItem(false);
        run.Host.Step(1);
        Assert.Equal(4, run.Items().Count);
    }

    [Fact]
    public void Items_play_their_sound_on_the_ship_a_pick_up_at_ten_times_the_scale()
    {
        var random = new ScriptedRandom(7);
        var run = PlayRun.Start(GameModes.Story, random: random);
        run.Host.Step(1);
        var speaker = run.Ship.GameObject.GetComponent<Engine.Audio.AudioSource>()!;
        // A low volume keeps the tenfold one at 0.5, under full volume, so the factor can be seen:
        // 0.05 x 10.
        speaker.Volume = 0.05f;
        run.World.Audio.HostDrains = true;

        // Eight numbers serve two drops: a power-up of kind 1 at place 0, then a pick-up of kind 4
        // at place 4. The different places let the ship collect them one at a time.
        random.ForceInt(100, 1, 1, 0, 100, 0, 4, 4);
        run.Manager.SpawnItem(true);
        run.Manager.SpawnItem(true);
        run.Host.Step(1);
        var items = run.Items();
        Assert.Equal(2, items.Count);

        run.World.Audio.ClearEvents();
        run.Ship.Transform.Position = items[0].Transform.Position;
        run.Host.Step(1);
        run.Ship.Transform.Position = items[1].Transform.Position;
        run.Host.Step(1);

        var powerUp = run.World.Audio.Events.First(e => e.Clip == PlayItems.PowerUpSound);
        var pickUp = run.World.Audio.Events.First(e => e.Clip == PlayItems.PickUpSound);
        Assert.Equal(0.05f, powerUp.Volume, 4);
        Assert.Equal(0.5f, pickUp.Volume, 4);
        Assert.Equal(1, run.Ship.PowerUpsCollected);
        Assert.Equal(1, run.Ship.PickUpsCollected);
    }

    public static TheoryData<PowerUpType> PowerUpKinds => new()
    {
        PowerUpType.attackSpeed, PowerUpType.multiShot, PowerUpType.piercingShot, PowerUpType.SlowTime, PowerUpType.Berserk,
    };

    [Theory]
    [MemberData(nameof(PowerUpKinds))]
    public void A_power_up_holds_while_paused_and_ends_its_effect_when_its_time_runs_out(PowerUpType type)
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Manager.earthHp = 100;
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(2f);
        var asset = run.PowerUp(type);
        run.Ship.GetPowerUp(asset);
        Assert.True(IsOn(run, type));
        Assert.Equal(asset.maxDuration, asset.duration);

        run.Host.RunSeconds(2f);
        // MenuButton pauses here and resumes on the next call. Waiting twice the full duration in
        // between would end the effect if its timer ran during the pause.
        run.Manager.MenuButton();
        var left = asset.duration;
        run.Host.RunSeconds(asset.maxDuration * 2f);
        Assert.Equal(left, asset.duration);
        Assert.True(IsOn(run, type));

        run.Manager.MenuButton();
        // The checks stand 0.2 s before and 0.2 s after the expected end, which leaves room for
        // whole frames without hiding a wrong duration.
        run.Host.RunSeconds(left - 0.2f);
        Assert.True(IsOn(run, type));
        run.Host.RunSeconds(0.4f);
        Assert.False(IsOn(run, type));
        Assert.Empty(run.Ship.BuffList);
    }

    /// <summary>
    /// Reads the effect from the game state it changes and not from the buff list. Fast fire needs
    /// both a shorter delay and its visible effect, and slow time must reach all the pooled
    /// enemies, parked ones included, so that ships sent out later are slow too.
    /// </summary>
    private static bool IsOn(PlayRun run, PowerUpType type)
    {
        var ship = run.Ship;
        return type switch
        {
            PowerUpType.attackSpeed => ship.attackDelay < ship.attackDelayCurrent && ship.speedeffect!.ActiveSelf,
            PowerUpType.multiShot => ship.multiShotOn,
            PowerUpType.piercingShot => ship.isPiercing,
            PowerUpType.SlowTime => run.Pools.enemyPool.TrueForAll(e => e.isSlowed),
            PowerUpType.Berserk => ship.berserkPower > 0,
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
    }

    [Fact]
    public void A_second_power_up_of_a_kind_restarts_its_timer_without_applying_twice()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Manager.earthHp = 100;
        run.SkipLoadingAndStart();
        var ship = run.Ship;
        var speed = run.PowerUp(PowerUpType.attackSpeed);
        speed.maxDuration = 10f;
        ship.GetPowerUp(speed);
        var once = ship.attackDelay;
        run.Host.RunSeconds(4f);
        ship.GetPowerUp(speed);
        Assert.Equal(once, ship.attackDelay);

        // The second power-up came at 4 s and set the timer back to 10. At 13.5 s the effect must
        // still hold, which the first timer alone would not allow, and at 14.5 s it must be gone.
        run.Host.RunSeconds(9.5f);
        Assert.Equal(once, ship.attackDelay);
        run.Host.RunSeconds(1f);
        // Getting back to exactly the normal delay shows that the speed-up was applied once and
        // undone once.
        Assert.Equal(ship.attackDelayCurrent, ship.attackDelay);
    }

    /// <summary>
    /// The divisor is value + per tier x tier, here 2 + 0.5 x 2 = 3, so 0.3 becomes 0.1. In row two
    /// 0.12 / 3 = 0.04 falls below the floor and is held at 0.05. Tier 0 leaves the plain value:
    /// 0.28 / 2 = 0.14.
    /// </summary>
    [Theory]
    // value, per tier, power tier, delay -> delay while fast fire lasts
    [InlineData(2, 0.5f, 2, 0.3f, 0.1f)]
    [InlineData(2, 0.5f, 2, 0.12f, 0.05f)]
    [InlineData(2, 0f, 0, 0.28f, 0.14f)]
    public void Fast_fire_divides_the_delay_by_the_tier_scaled_value_down_to_a_floor(int value, float perTier, int tier, float delay, float fast)
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.uTierPower, tier));
        run.Host.Step(1);
        var ship = run.Ship;
        ship.attackDelay = delay;
        ship.attackDelayCurrent = delay;
        var asset = new soPowerUp { type = PowerUpType.attackSpeed, value = value, tierMultiplier = perTier, maxDuration = 5f };
        ship.GetPowerUp(asset);
        Assert.Equal(fast, ship.attackDelay, 4);
    }

    [Fact]
    public void Berserk_and_its_duration_grow_with_the_power_tier()
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.uTierPower, 2));
        run.Host.Step(1);
        var asset = new soPowerUp { type = PowerUpType.Berserk, value = 3, tierMultiplier = 0.7f, maxDuration = 5f, tierMaxDurationMultiplier = 1.5f };
        run.Ship.GetPowerUp(asset);
        // The bonus is cut to a whole number, 0.7 x 2 = 1.4 to 1, giving 3 + 1 = 4. The duration
        // keeps its fraction and grows by tier as well: 5 + 1.5 x 2 = 8.
        Assert.Equal(4, run.Ship.berserkPower);
        Assert.Equal(8f, asset.duration, 4);
        Assert.Equal(run.Ship.baseDamage + 4 + (run.Ship.tierDamageMultiplier * run.Ship.ShipTier), run.Ship.GetAttackPower());
    }

    [Theory]
    // kind, value, per tier, power tier -> the amount: value + (per tier x tier, truncated toward zero)
    [InlineData(PickUpType.heal, 1, 0.5f, 2, 2)]
    [InlineData(PickUpType.healUp, 2, 0.5f, 0, 2)]
    [InlineData(PickUpType.gold, 25, 12.5f, 1, 37)]
    [InlineData(PickUpType.score, 3, 0.7f, 2, 4)]
    [InlineData(PickUpType.gold, 10, 0.8f, 2, 11)] // 1.6 is truncated, not rounded
    [InlineData(PickUpType.score, 5, -0.7f, 2, 4)] // -1.4 becomes -1 on its own: not the floor of 3.6
    public void A_pick_up_the_ship_flies_into_gives_its_tier_scaled_amount_once(PickUpType type, int value, float perTier, int tier, int amount)
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.uTierPower, tier));
        run.Manager.earthHp = 20;
        run.SkipLoadingAndStart();
        var m = run.Manager;
        // Ten hits on 20 health leave room for the heal, which at full health could not show its
        // amount.
        for (var i = 0; i < 10; i++)
        {
            m.GetHit(null, 1);
        }

        var asset = run.PickUp(type);
        asset.value = value;
        asset.tierMultiplier = perTier;
        var item = run.World.Instantiate(m.consumableMold!, run.Ship.Transform.Position, System.Numerics.Quaternion.Identity, m.powerUpContainer);
        item.GetComponent<scrConsumables>()!.SetUp(asset);
        item.SetActive(true);
        // The item is made by hand and not by SpawnItem, so the counter is raised here to match;
        // collecting it lowers the counter again.
        m.powerUpOnFieldCount++;

        var waiting = m.powerUpOnFieldCount;
        var hp = m.CurrentHp;
        var gold = m.CurrentGold;
        var score = m.CurrentScore;
        run.Host.Step(2);

        // Collecting may destroy the item or only switch it off, and either is accepted.
        Assert.False(item.IsAlive && item.ActiveSelf);
        // Each value is compared for all kinds, so a pick-up that also changed another figure
        // would fail.
        Assert.Equal(type == PickUpType.heal ? hp + amount : hp, m.CurrentHp);
        Assert.Equal(type == PickUpType.healUp ? amount : 0, m.CurrentGoldenHp);
        Assert.Equal(type == PickUpType.gold ? gold + amount : gold, m.CurrentGold);
        Assert.Equal(type == PickUpType.score ? score + amount : score, m.CurrentScore);
        Assert.Equal(waiting - 1, m.powerUpOnFieldCount);
        Assert.Equal(1, run.Ship.PickUpsCollected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_item_touched_twice_in_one_step_is_collected_once_and_only_by_the_ship(bool pickUp)
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();
        var m = run.Manager;
        var mold = pickUp ? m.consumableMold! : m.powerUpMold!;
        // The distance keeps the physics step from collecting the item, so the direct trigger
        // calls are the only touches.
        var far = run.Ship.Transform.Position + new Vector3(0f, 40f, 0f); // out of the ship's reach
        var item = run.World.Instantiate(mold, far, Quaternion.Identity, m.powerUpContainer);
        ITriggerEnter touch;
        if (pickUp)
        {
            var consumable = item.GetComponent<scrConsumables>()!;
            consumable.SetUp(m.consumableDatabase[0]);
            touch = consumable;
        }
        else
        {
            var power = item.GetComponent<scrPowerUp>()!;
            power.SetUp(m.powerUpDatabase[0]);
            touch = power;
        }

        item.SetActive(true);
        var ship = run.Ship.GetComponent<Collider2D>()!;
        var stranger = run.World.CreateObject("Stranger");
        stranger.Tag = "Player"; // the core's tag: it does not collect
        touch.OnTriggerEnter2D(stranger.AddComponent<CircleCollider2D>());
        Assert.True(item.ActiveSelf);

        touch.OnTriggerEnter2D(ship);
        // The second touch arrives while the item is already inactive, as when two contacts fall
        // in one step, and must not count again.
        touch.OnTriggerEnter2D(ship);

        Assert.False(item.ActiveSelf);
        Assert.Equal(pickUp ? 1 : 0, run.Ship.PickUpsCollected);
        Assert.Equal(pickUp ? 0 : 1, run.Ship.PowerUpsCollected);
    }

    [Fact]
    public void A_bomb_hits_only_the_ships_in_play()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Manager.earthHp = 100;
        run.Manager.enemyHpScale = 0f;
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(3f);
        var flying = run.Pools.enemyPool.FindAll(e => e.GameObject.ActiveSelf && !e.IsKilled);
        var parked = run.Pools.enemyPool.FindAll(e => !e.GameObject.ActiveSelf);
        // Assert.All passes on an empty list, so both groups must be shown to have ships before
        // the checks below mean anything.
        Assert.NotEmpty(flying);
        Assert.NotEmpty(parked);
        var kills = run.Manager.KilledEnemyCount;

        run.Ship.GetItem(run.PickUp(PickUpType.bomb));
        Assert.All(flying, e => Assert.True(e.IsKilled));
        Assert.All(parked, e => Assert.False(e.IsKilled));
        // The kill count rises by exactly the number of flying ships, so none is counted twice and
        // no parked one is counted at all.
        Assert.Equal(kills + flying.Count, run.Manager.KilledEnemyCount);
        Assert.True(run.Manager.bombEffect!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_scene_offers_every_power_up_and_pick_up_kind_with_its_picture()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Host.Step(1);
        var m = run.Manager;
        // The order matters as well as the content: the forced kind numbers in these tests pick
        // entries by index, such as 3 for gold.
        Assert.Equal(Enum.GetValues<PowerUpType>(), m.powerUpDatabase.Select(p => p.type).ToArray());
        Assert.Equal(Enum.GetValues<PickUpType>(), m.consumableDatabase.Select(p => p.type).ToArray());
        Assert.All(m.powerUpDatabase, p => Assert.True(p.sprite is not null && p.maxDuration > 0f));
        Assert.All(m.consumableDatabase, p => Assert.True(p.sprite is not null && p.value > 0));

        // Every item place lies on the ship's orbit, so the ship can reach it.
        var places = m.itemLocation!;
        for (var i = 0; i < places.ChildCount; i++)
        {
            // The distance is measured from the world's origin in x and y only, so depth does not
            // affect the check.
            Assert.Equal(PlayScene.OrbitRadius, new Vector2(places.GetChild(i).Position.X, places.GetChild(i).Position.Y).Length(), 3);
        }
    }
}
