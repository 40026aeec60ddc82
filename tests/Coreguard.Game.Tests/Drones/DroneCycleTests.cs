using Coreguard.Engine.Core;
using Coreguard.Game.Menu;
using static Coreguard.Game.Drones.scrDrone;

namespace Coreguard.Game.Tests.Drones;

/// <summary>
/// Each drone kind of the scene, placed by the loadout and started by the ship flying into it:
/// the charge, work and rest last what its template says, by the countdown idiom, and a touch
/// counts only while the drone waits.
/// </summary>
public class DroneCycleTests
{
    public DroneCycleTests() => scrMenuManager.ResetStatics();

    // A phase of the countdown idiom ends on the step after its time runs out: never early, and
    // at most two 0.02 s steps late (one for the idiom, one for rounding of the step time).
    private static void AssertLasts(float seconds, int frames, string phase) =>
        Assert.True(
            frames * GameTime.FixedStep >= seconds - 1e-4f && frames * GameTime.FixedStep <= seconds + (2 * GameTime.FixedStep) + 1e-4f,
            $"{phase} took {frames} steps ({frames * GameTime.FixedStep:0.00} s) for {seconds} s");

    [Theory]
    // drone index -> charge, work and rest in seconds, and the actions in one working phase
    // (the first in its first step, then one every interval plus a step)
    [InlineData(0, 1.5f, 10f, 12f, 24)] // attack: every 0.4 s
    [InlineData(1, 1.5f, 8f, 12f, 4)] // shield: every 2.5 s
    [InlineData(2, 1.5f, 10f, 12f, 10)] // luck: every second
    [InlineData(3, 1.5f, 10f, 12f, 10)] // crit
    [InlineData(4, 1.5f, 10f, 12f, 10)] // gold
    [InlineData(5, 1.5f, 8f, 12f, 3)] // heal: every 3 s
    public void A_drone_charges_works_rests_and_waits_again_by_its_durations(int id, float charge, float work, float rest, int actions)
    {
        var run = DroneRun.Start(new[] { id, -1, -1 });
        DroneRun.StartQuiet(run);
        var drone = DroneRun.Drone(run);
        var halo = drone.Transform.GetChild(1).GameObject;

        // Untouched it only waits, however long: a full bar in the waiting colour, no halo.
        run.Host.RunSeconds(3f);
        Assert.Equal(DroneStateEnum.waiting, drone.State);
        Assert.Equal(1f, drone.progressBar!.Value);
        Assert.Equal(drone.waitingBarColour, drone.progressBar.FillColor);
        Assert.False(drone.intervalBar!.GameObject.ActiveSelf);
        Assert.False(halo.ActiveSelf);

        // The touch is seen in the next step, which already counts down the charge.
        DroneRun.FlyInto(run, drone);
        Assert.Equal(drone.activatingColour, drone.progressBar.FillColor);
        var toActive = DroneRun.FramesUntil(run, () => drone.State == DroneStateEnum.active);
        AssertLasts(charge, toActive + 1, "the charge");
        Assert.True(halo.ActiveSelf);
        Assert.True(drone.intervalBar.GameObject.ActiveSelf);
        Assert.Equal(drone.activeBarColour, drone.progressBar.FillColor);
        Assert.Equal(0, drone.Interactions);

        // Work: the first action in the first working step, then one every interval and a step.
        run.Host.Step();
        Assert.Equal(1, drone.Interactions);
        var toRest = 1 + DroneRun.FramesUntil(run, () => drone.State == DroneStateEnum.resting);
        AssertLasts(work, toRest, "the work");
        Assert.Equal(actions, drone.Interactions);
        Assert.False(halo.ActiveSelf);
        Assert.False(drone.intervalBar.GameObject.ActiveSelf);
        Assert.Equal(drone.restingBarColour, drone.progressBar.FillColor);

        // Rest, then back to waiting with a full bar.
        var toWait = DroneRun.FramesUntil(run, () => drone.State == DroneStateEnum.waiting);
        AssertLasts(rest, toWait, "the rest");
        Assert.Equal(1f, drone.progressBar.Value);
        Assert.Equal(drone.waitingBarColour, drone.progressBar.FillColor);
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void A_ship_that_keeps_flying_through_a_working_or_resting_drone_does_not_restart_it()
    {
        var run = DroneRun.Start(new[] { 0, -1, -1 });
        DroneRun.StartQuiet(run);
        var drone = DroneRun.Drone(run);

        // The ship circles without stop, passing the drone about every second and a half.
        run.Host.HoldSide(-1);
        Assert.True(run.Host.RunUntil(() => drone.State == DroneStateEnum.activating, 6f));
        var toActive = DroneRun.FramesUntil(run, () => drone.State == DroneStateEnum.active);
        var toRest = DroneRun.FramesUntil(run, () => drone.State == DroneStateEnum.resting);
        var toWait = DroneRun.FramesUntil(run, () => drone.State == DroneStateEnum.waiting);

        // The attack drone's 1.5 s charge, 10 s of work and 12 s of rest, untouched by the passes.
        AssertLasts(1.5f, toActive + 1, "the charge");
        AssertLasts(10f, toRest, "the work");
        AssertLasts(12f, toWait, "the rest");

        // Waiting again, the next pass starts it again, within one turn of the orbit.
        Assert.True(run.Host.RunUntil(() => drone.State == DroneStateEnum.activating, 2f), "the next pass did not start the drone");
    }

    [Fact]
    public void A_working_drone_drifts_along_its_circle_round_the_centre()
    {
        var run = DroneRun.Start(new[] { 1, -1, -1 });
        DroneRun.StartQuiet(run);
        var drone = DroneRun.Drone(run);
        var radius = drone.Transform.Position.Length();
        var start = drone.Transform.Position;

        DroneRun.FlyInto(run, drone);
        run.Host.RunUntil(() => drone.State == DroneStateEnum.active, 3f);
        run.Host.RunSeconds(2f); // the first change of direction comes only after 5 s of work

        var p = drone.Transform.Position;
        Assert.Equal(radius, p.Length(), 3);
        Assert.True(System.Numerics.Vector3.Distance(start, p) > 0.3f, "the working drone did not move");
        Assert.Equal(0f, drone.Transform.Angle, 3); // the shield drone keeps upright

        // Resting, it stays where its work left it.
        run.Host.RunUntil(() => drone.State == DroneStateEnum.resting, 12f);
        var rest = drone.Transform.Position;
        run.Host.RunSeconds(2f);
        Assert.Equal(rest, drone.Transform.Position);
    }

    [Theory]
    // tier -> attack drone's damage, work seconds, interval, charge and rest seconds
    [InlineData(0, 1, 10f, 0.4f, 1.5f, 12f)]
    [InlineData(2, 3, 13f, 0.34f, 1.1f, 9f)]
    [InlineData(4, 5, 16f, 0.28f, 0.7f, 6f)]
    [InlineData(40, 41, 70f, 0.1f, 0.1f, 0.1f)] // a store edited by hand: the times stop at 0.1 s
    public void The_drone_tier_scales_the_drone_when_it_is_placed(int tier, int value, float active, float interval, float activating, float resting)
    {
        var run = DroneRun.Start(new[] { 0, -1, -1 }, tier: tier);
        run.Host.Step();
        var drone = DroneRun.Drone(run);

        Assert.Equal(tier, drone.DroneTier);
        Assert.Equal(value, drone.interactionValue);
        Assert.Equal(active, drone.activeDuration, 4);
        Assert.Equal(interval, drone.interactionInterval, 4);
        Assert.Equal(activating, drone.activatingDuration, 4);
        Assert.Equal(resting, drone.restingDuration, 4);

        // The attack-speed power-up restores attack drones to this interval when it ends.
        Assert.Equal(drone.interactionInterval, run.Ship.droneAttackSpeedCurrent);
    }
}
