using Coreguard.Engine.Randomness;
using Coreguard.Game.Drones;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Drones;

/// <summary>
/// A run started with a loadout, as the menu would start it: the slots are set before the play
/// scene loads. At 50 frames a second every frame runs exactly one physics step, so frames count
/// the drones' steps.
/// </summary>
internal static class DroneRun
{
    public const int Fps = 50;

    public static PlayRun Start(int[] slots, int tier = 0, int mode = GameModes.Story, ScriptedRandom? random = null, Action<Engine.Storage.MemorySettingsStore>? prepare = null) =>
        PlayRun.Start(
            mode,
            s =>
            {
                s.SetInt(Keys.uTierDrone, tier);
                prepare?.Invoke(s);
            },
            fps: Fps,
            random: random,
            beforeLoad: () => scrMenuManager.droneSlotsIds = slots);

    /// <summary>
    /// Lifts the loading screen and starts play in an empty field: the spawner stopped, the ship
    /// launched with the first touch taken away, and no hazards, so nothing but the drones changes
    /// the core and the run cannot end.
    /// </summary>
    public static void StartQuiet(PlayRun run)
    {
        run.SkipLoadingAndStart();
        run.Spawner.isPaused = true;
        run.Manager.hazardHolder = null;
        foreach (var enemy in run.Pools.enemyPool)
        {
            if (enemy.GameObject.ActiveSelf)
            {
                enemy.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Turns the ship clockwise (from the bottom of the orbit towards the left place) until the
    /// drone has seen its touch, then lets go. Returns with the drone in its first activating step.
    /// </summary>
    public static void FlyInto(PlayRun run, scrDrone drone, int side = -1)
    {
        run.Host.HoldSide(side);
        Assert.True(run.Host.RunUntil(() => drone.State != scrDrone.DroneStateEnum.waiting, 6f), "the ship never reached the drone");
        run.Host.Release();
        Assert.Equal(scrDrone.DroneStateEnum.activating, drone.State);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; returns how many it took (fails past <paramref name="max"/>).</summary>
    public static int FramesUntil(PlayRun run, Func<bool> done, int max = 5000)
    {
        for (var n = 1; n <= max; n++)
        {
            run.Host.Step();
            if (done())
            {
                return n;
            }
        }

        Assert.Fail("the awaited state never came");
        return -1;
    }

    /// <summary>The drone placed in place <paramref name="place"/>.</summary>
    public static scrDrone Drone(PlayRun run, int place = 0) => run.Manager.PlacedDrones[place];
}
