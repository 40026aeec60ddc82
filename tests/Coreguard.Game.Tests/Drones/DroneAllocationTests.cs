using Coreguard.Game.Drones;
using Coreguard.Game.Menu;

namespace Coreguard.Game.Tests.Drones;

public class DroneAllocationTests
{
    public DroneAllocationTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// Three drones working beside the ship, which circles without stop and starts each one again
    /// as soon as it waits: every kind's work (volleys from the pool, shield and heal, luck, crit and
    /// gold boosts, the bars, the halo's animation and sparks) and every phase change, for 12 s.
    /// The spawner stays off, so the frame holds only the ship and the drones (kills rebuild the
    /// score label, which is the score's business).
    /// </summary>
    [Theory]
    [InlineData(0, 3, 4)]
    [InlineData(1, 2, 5)]
    public void Three_working_drones_allocate_nothing_per_frame(int a, int b, int c)
    {
        var run = DroneRun.Start(new[] { a, b, c });
        DroneRun.StartQuiet(run);
        run.Manager.powerUpOnFieldCount = 4;
        run.Host.HoldSide(-1);

        // A whole cycle of every drone first: pools, caches and lists reach their size. Then the
        // measure starts once all three work again, and runs on into their rest.
        run.Host.RunSeconds(30f);
        var drones = run.Manager.PlacedDrones;
        Assert.True(run.Host.RunUntil(() => AllActive(drones), 20f), "the three drones never worked together");

        var worked = new int[drones.Count];
        var rested = new bool[drones.Count];
        for (var i = 0; i < drones.Count; i++)
        {
            worked[i] = drones[i].Interactions;
        }

        var before = AllocationCounter.Start();
        for (var f = 0; f < 600; f++)
        {
            run.Host.Step();
            for (var i = 0; i < drones.Count; i++)
            {
                rested[i] |= drones[i].State == scrDrone.DroneStateEnum.resting;
            }
        }

        var allocated = AllocationCounter.Since(before);

        Assert.Equal(3, drones.Count);
        for (var i = 0; i < drones.Count; i++)
        {
            Assert.True(drones[i].Interactions > worked[i], $"drone {i} did nothing in the measured frames");
            Assert.True(rested[i], $"drone {i} never went to rest in the measured frames");
        }

        Assert.Equal(0, run.World.ExceptionCount);
        Assert.Equal(0L, allocated);
    }

    private static bool AllActive(IReadOnlyList<scrDrone> drones)
    {
        for (var i = 0; i < drones.Count; i++)
        {
            if (drones[i].State != scrDrone.DroneStateEnum.active)
            {
                return false;
            }
        }

        return drones.Count > 0;
    }
}
