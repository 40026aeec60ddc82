/*
 * Starts whole play scenes headlessly to check which drones stand where, what survives a refresh
 * or a retry, and what the stats report about them. Tests hand three slot ids to DroneRun.Start,
 * which puts them in the static scrMenuManager.droneSlotsIds before the scene loads, then step the
 * host and read the drones back from the run's manager. Those that need a defeat call StartQuiet
 * first, to empty the field, and then Lose. The slots and the battery are static, so they carry
 * over from one scene to the next.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Drones;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Drones;

/// <summary>The loadout's drones placed at the start of a run, kept by a refresh and dropped by a plain retry.</summary>
public class DronePlacementTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the menu's static state is reset before
    /// every one of them.
    /// </summary>
    public DronePlacementTests() => scrMenuManager.ResetStatics();

    private static readonly Vector3[] Places = PlayDrones.Places();

    /// <summary>
    /// Turns the placed drones into one comparable string, in list order. The number after the @ is
    /// the index of the orbit place the drone stands on; a drone on none of them gives @-1, which
    /// fails the comparison.
    /// </summary>
    private static string Placed(PlayRun run)
    {
        var parts = new List<string>();
        foreach (var d in run.Manager.PlacedDrones)
        {
            var p = d.Transform.Position;
            var place = Array.FindIndex(Places, x => Vector3.Distance(x, p) < 1e-4f);
            parts.Add($"{d.GameObject.Name}@{place}");
        }

        return string.Join(" ", parts);
    }

    /// <summary>
    /// Places go by the count of filled slots, not by slot number: in the row 2, -1, 5 the empty
    /// middle slot uses up no place, so the heal drone of slot 2 lands on place 1.
    /// </summary>
    [Theory]
    // slots -> placed drones at their places (0 left, 1 top, 2 right of the orbit)
    [InlineData(-1, 4, -1, "DroneGold@0")]
    [InlineData(2, -1, 5, "DroneLuck@0 DroneHeal@1")]
    [InlineData(0, 1, 3, "DroneAttack@0 DroneShield@1 DroneCrit@2")]
    [InlineData(5, 5, 5, "DroneHeal@0 DroneHeal@1 DroneHeal@2")]
    [InlineData(-1, -1, -1, "")]
    public void The_filled_slots_get_the_places_in_order(int a, int b, int c, string expected)
    {
        var run = DroneRun.Start(new[] { a, b, c });
        run.Host.Step();

        Assert.Equal(expected, Placed(run));
        foreach (var d in run.Manager.PlacedDrones)
        {
            // After one step the ship has touched no drone yet, so each still waits, unrotated,
            // with the home object's transform as its centre.
            Assert.Equal(scrDrone.DroneStateEnum.waiting, d.State);
            Assert.Equal(0f, d.Transform.Angle, 4);
            Assert.Same(run.World.Find(PlayDrones.HomeName)!.Transform, d.center);
        }

        Assert.Equal(run.Manager.PlacedDrones.Count, run.Stats()["dronesPlaced"]);
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void A_drone_id_the_scene_has_no_template_for_is_reported_and_the_other_slots_are_placed()
    {
        // A negative id other than -1 is reported too, not taken for an empty slot. Neither bad id
        // uses up a place, so the shield drone of slot 1 stands on place 0.
        var run = DroneRun.Start(new[] { 9, 1, -7 });
        run.Host.Step();

        Assert.Equal("DroneShield@0", Placed(run));
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Drone 9 of slot 0", StringComparison.Ordinal));
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Drone -7 of slot 2", StringComparison.Ordinal));
        Assert.Equal(0, run.World.ExceptionCount);
        Assert.Equal(0, run.Log.ErrorCount);

        // The run goes on as ever.
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(3f);
        Assert.True(run.Spawner.EnemiesSpawned > 0);
    }

    [Fact]
    public void Every_drone_the_menu_offers_has_a_template_of_the_same_kind()
    {
        // The menu is booted only to read its drone list; the reset after it keeps that boot's
        // statics out of the runs below.
        var menu = Menu.MenuHarness.Boot().Menu;
        var offered = menu.droneInformations;
        scrMenuManager.ResetStatics();

        // All six placed at once (two runs of three), each at its drone index.
        for (var first = 0; first < offered.Length; first += 3)
        {
            // Six drones give the groups 0, 1, 2 and 3, 4, 5; a shorter last group is padded with
            // -1. Padding comes only at the end, so a drone's place equals its slot and ids[place]
            // below is its id.
            var ids = new[] { first, first + 1 < offered.Length ? first + 1 : -1, first + 2 < offered.Length ? first + 2 : -1 };
            var run = DroneRun.Start(ids);
            run.Host.Step();
            Assert.Equal(offered.Length, run.Manager.droneTemps.Length);
            for (var place = 0; place < run.Manager.PlacedDrones.Count; place++)
            {
                var drone = run.Manager.PlacedDrones[place];
                var id = ids[place];
                var body = drone.Transform.GetChild(0).GameObject.GetComponent<Engine.Rendering.SpriteRenderer>()!;

                // The menu shows each drone by its kind's badge; the field shows the same badge.
                Assert.Equal(offered[id].dSprite!.Name, body.Sprite!.Name);
                Assert.Equal((DroneType)id, drone.droneType);
            }
        }
    }

    /// <summary>
    /// Takes the core down one point at a time, so it works from whatever health is left, then
    /// steps once so that a frame has run after the defeat. The field count of 4 is set first to
    /// keep the hits from dropping power-ups.
    /// </summary>
    private static void Lose(PlayRun run)
    {
        run.Manager.powerUpOnFieldCount = 4;
        while (run.Manager.CurrentHp > 0)
        {
            run.Manager.GetHit(null, 1);
        }

        run.Host.Step();
    }

    [Fact]
    public void A_refresh_starts_a_new_run_with_the_same_drones_and_takes_no_battery()
    {
        var run = DroneRun.Start(new[] { 0, -1, 2 });
        // Refreshing two drones is priced at 10, so 12 makes the button usable, and the same 12
        // must still be there in the new run.
        scrMenuManager.currentBattery = 12;
        DroneRun.StartQuiet(run);
        Lose(run);
        // run.Manager gives the current scene's manager, so the old one is kept here to prove that
        // another took over.
        var first = run.Manager;
        Assert.Equal(2, first.PlacedDrones.Count);

        Assert.True(run.Host.TapButton(PlayDrones.RefreshButtonName), "the refresh button is not offered");
        run.Host.Step(2); // the scene loads at the end of the frame, the new run starts in the next

        Assert.NotSame(first, run.Manager);
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Info && l.Message == "Drone Refresh");
        Assert.Equal(new[] { 0, -1, 2 }, scrMenuManager.droneSlotsIds);
        Assert.Equal("DroneAttack@0 DroneLuck@1", Placed(run));
        Assert.Equal(12, scrMenuManager.currentBattery);

        // A plain retry after that empties the slots: the run after it has no drones.
        Lose(run);
        run.Manager.Retry();
        run.Host.Step(2);
        Assert.Equal(new[] { -1, -1, -1 }, scrMenuManager.droneSlotsIds);
        Assert.Equal("", Placed(run));
    }

    /// <summary>
    /// The price is 5 for each filled slot: 15 for three, 10 for two, 5 for one. A battery equal to
    /// the price is enough, as the last two rows show, while 12 against 15 is not.
    /// </summary>
    [Theory]
    // slots, battery -> button usable, label text, log line
    [InlineData(-1, -1, -1, 50, false, "7", "***DRONE MISSING***")] // no drones: the label keeps its text
    [InlineData(0, 1, 2, 12, false, "15", "***BATTERY IS MISSING***")]
    [InlineData(0, -1, 2, 10, true, "10", "***DRONE CAN BE REFRESH***")]
    [InlineData(-1, 4, -1, 5, true, "5", "***DRONE CAN BE REFRESH***")]
    public void The_game_over_offers_the_refresh_by_its_price_in_battery(int a, int b, int c, int battery, bool usable, string label, string line)
    {
        var run = DroneRun.Start(new[] { a, b, c });
        scrMenuManager.currentBattery = battery;
        DroneRun.StartQuiet(run);
        var m = run.Manager;
        // A known text is planted before the defeat, so that a label left alone can be told from a
        // rewritten one.
        m.refreshDronesBatteryCostDisplayer!.Value = "7";
        Lose(run);

        Assert.True(m.gameOverPanel!.ActiveInHierarchy);
        var button = m.refreshDronesButton!;
        Assert.Equal(usable, button.Interactable);
        // The button's first child shows exactly when the button cannot be used.
        Assert.Equal(!usable, button.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(label, m.refreshDronesBatteryCostDisplayer.Value);
        Assert.Equal(usable ? Engine.Core.Color.Green : Engine.Core.Color.Red, m.refreshDronesBatteryCostDisplayer.Color);
        Assert.Equal(1, run.Log.Count(line));
        // Showing the offer charges nothing, whether or not it can be afforded.
        Assert.Equal(battery, scrMenuManager.currentBattery);
    }

    [Fact]
    public void A_plain_retry_empties_the_slots()
    {
        var run = DroneRun.Start(new[] { 3, 3, 4 });
        DroneRun.StartQuiet(run);
        Assert.Equal(3, run.Manager.PlacedDrones.Count);
        Lose(run);
        Assert.False(run.Manager.IsRefreshed);

        run.Manager.Retry();
        run.Host.Step(2);

        Assert.Equal(new[] { -1, -1, -1 }, scrMenuManager.droneSlotsIds);
        Assert.Empty(run.Manager.PlacedDrones);
        Assert.DoesNotContain(run.Log.Lines, l => l.Message == "Drone Refresh");
    }

    [Fact]
    public void The_stats_count_each_kinds_work()
    {
        var run = DroneRun.Start(new[] { 0, 1, -1 });
        DroneRun.StartQuiet(run);
        var attack = DroneRun.Drone(run, 0);
        var shield = DroneRun.Drone(run, 1);
        // Turning clockwise from the bottom, the ship passes the attack drone on the left before
        // it reaches the shield drone at the top, so one hold sets both to work.
        run.Host.HoldSide(-1);
        Assert.True(run.Host.RunUntil(() => shield.State != scrDrone.DroneStateEnum.waiting, 8f));
        run.Host.Release();
        // The shield drone acts every 2.5 s, so 6 s leave room for the two actions demanded below.
        run.Host.RunSeconds(6f);

        var stats = run.Stats();
        var work = Assert.IsType<Dictionary<string, int>>(stats["droneWork"]);
        Assert.Equal(2, stats["dronesPlaced"]);
        Assert.Equal(attack.Interactions, work["attack"]);
        Assert.Equal(shield.Interactions, work["shield"]);
        Assert.True(work["attack"] > 5 && work["shield"] >= 2);
        // Reading the idle kinds through the indexer also proves that their keys exist, since a
        // missing key would throw.
        Assert.Equal(0, work["luck"] + work["crit"] + work["gold"] + work["heal"]);
        Assert.Equal(attack.ShotsFired, stats["droneShots"]);
    }

    [Fact]
    public void A_run_started_from_the_menu_by_the_bot_takes_three_drones_and_they_work()
    {
        // With the tutorial passed, the six drones unlocked and 30 battery stored, the bot can
        // fill a loadout by itself.
        var store = new MemorySettingsStore();
        store.SetInt(Keys.isTutorialPassed, 1);
        store.SetInt(Keys.currentBattery, 30);
        for (var id = 0; id < 6; id++)
        {
            store.SetInt(Keys.DroneUnlock(id), 1);
        }

        var host = new HeadlessHost(GameScenes.Create(MenuPlatform.Offline()), new WorldServices(new CaptureLog(), store, new SeededRandom(7), 7));
        var bot = new BotDriver(host.World, idle: false);
        // Hooked up before the menu scene loads, so the bot plays the menu as well as the run.
        host.BeforeFrame = h =>
        {
            var input = h.InputState;
            bot.Drive(ref input);
            h.SetInput(input);
        };
        host.LoadScene(GameScenes.Menu);
        Assert.True(host.RunUntil(() => host.World.ActiveSceneIndex == GameScenes.Play, 30f), "the bot never launched a run");

        // Three different kinds, paid from the battery as the run starts: 4 + 5 + 3.
        Assert.Equal(new[] { 0, 1, 2 }, scrMenuManager.droneSlotsIds);
        Assert.Equal(30 - 12, store.GetInt(Keys.currentBattery, 0));
        host.RunSeconds(60f);

        var stats = new Dictionary<string, object>();
        PlayStats.Collect(host.World, stats);
        Assert.Equal(3, stats["dronesPlaced"]);
        var work = (Dictionary<string, int>)stats["droneWork"];
        // Which drones the ship touches depends on how the bot flies, so one action by any of the
        // three is enough.
        Assert.True(work["attack"] + work["shield"] + work["luck"] > 0, "no drone worked");
        Assert.Equal(0, host.World.ExceptionCount);
    }
}
