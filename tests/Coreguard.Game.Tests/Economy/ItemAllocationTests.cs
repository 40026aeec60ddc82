/*
 * Measures managed allocation around item drops, collections and power-ups after a warm-up. The
 * warm-up has to come first, since first-time work such as filling pools would otherwise be
 * counted, and the object count shows whether items are reused or cloned.
 */
using Coreguard.Engine.Randomness;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Economy;

/// <summary>Drops and collections come and go all run long; in steady play they clone and allocate nothing.</summary>
public class ItemAllocationTests
{
    public ItemAllocationTests() => scrMenuManager.ResetStatics();

    [Theory]
    [InlineData(1, 0)] // power-up kind 0: fast fire
    [InlineData(1, 1)] // spreads
    [InlineData(0, 0)] // pick-up kind 0: heal
    [InlineData(0, 3)] // gold
    public void Dropping_and_collecting_items_allocates_nothing_once_warm(int coin, int kind)
    {
        var random = new ScriptedRandom(7);
        var run = PlayRun.Start(GameModes.Story, random: random);
        run.Manager.earthHp = 100;
        run.Host.Step(1);
        var ship = run.Ship;

        // The numbers are used in this order: luck roll, coin (1 power-up, 0 pick-up), kind and
        // place. Place 0 is why the ship is moved to child 0 below.
        var rolls = new[] { 100, coin, kind, 0 };
        void Cycle()
        {
            random.ForceInt(rolls);
            run.Manager.SpawnItem(true);
            run.Host.Step(1);
            ship.Transform.Position = run.Manager.itemLocation!.GetChild(0).Position;
            run.Host.Step(1);
            // Moves the ship off the place again, so the next item is met by a fresh touch.
            ship.Transform.Position = new System.Numerics.Vector3(0f, -3.8f, 0f);
            run.Host.Step(1);
        }

        for (var i = 0; i < 20; i++)
        {
            Cycle();
        }

        var objects = run.World.ObjectCount;
        var before = AllocationCounter.Start();
        for (var i = 0; i < 50; i++)
        {
            Cycle();
        }

        var allocated = AllocationCounter.Since(before);
        Assert.Equal(objects, run.World.ObjectCount);
        // 20 warm-up and 50 measured cycles make 70 collections; fewer would mean that some cycles
        // did no work and the zero proved little.
        Assert.True(ship.PowerUpsCollected + ship.PickUpsCollected >= 70);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Every_power_up_kind_running_at_once_allocates_nothing()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Manager.earthHp = 100;
        run.SkipLoadingAndStart();
        var ship = run.Ship;
        var kinds = run.Manager.powerUpDatabase;

        // Warm every kind's path once, then let them all run out.
        for (var k = 0; k < kinds.Length; k++)
        {
            ship.GetPowerUp(kinds[k]);
            // Zeroing the time left ends the effect within the next steps, so the removal path is
            // warmed too.
            kinds[k].duration = 0f;
            run.Host.Step(2);
        }

        Assert.Empty(ship.BuffList);

        var before = AllocationCounter.Start();
        for (var k = 0; k < kinds.Length; k++)
        {
            ship.GetPowerUp(kinds[k]);
        }

        var allocated = AllocationCounter.Since(before);
        Assert.Equal(kinds.Length, ship.BuffList.Count);
        Assert.Equal(0, allocated);
    }
}
