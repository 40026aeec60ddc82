/*
 * Checks that the drone catalogue, the menu and the play scene agree on what each drone is and
 * costs. One test inspects the catalogue alone; the other runs once per catalogue index and
 * follows a drone from purchase through loadout to launch in a headless host. Each stage of that
 * path builds on the one before: the store is filled before the menu loads, the purchase precedes
 * the loadout, and the placed drones are read after the launch. Results are read from the settings
 * store, the menu's fields and the run's placed drones.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Coreguard.Game.Drones;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Drones;

/// <summary>The one drone list: what the menu offers and sells is what the run builds.</summary>
public class DroneCatalogueTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one; static menu
    /// state such as the loadout slots outlives a host.
    /// </summary>
    public DroneCatalogueTests() => scrMenuManager.ResetStatics();

    public static TheoryData<int> DroneIds()
    {
        var ids = new TheoryData<int>();
        // Taking the ids from the catalogue's count gives a newly added drone its own case without
        // an edit here.
        for (var d = 0; d < DroneCatalogue.Count; d++)
        {
            ids.Add(d);
        }

        return ids;
    }

    [Fact]
    public void Each_drones_index_is_the_number_of_its_kind_and_each_kind_is_there_once()
    {
        // Equal counts, together with index d matching kind d at each step, mean no kind is
        // missing or repeated.
        var kinds = Enum.GetValues<DroneType>();
        Assert.Equal(kinds.Length, DroneCatalogue.Count);
        var names = new HashSet<string>();
        for (var d = 0; d < DroneCatalogue.Count; d++)
        {
            var kind = DroneCatalogue.All[d];
            Assert.Equal(d, (int)kind.Type);
            Assert.True(names.Add(kind.Name), $"two drones are called {kind.Name}");
            Assert.True(kind.Energy > 0, $"{kind.Name} costs no battery");
            Assert.True(kind.Price > 0, $"{kind.Name} is free");
            // The purchase test treats any currency but gold as artifacts, so it relies on this
            // rule.
            Assert.True(kind.PriceCurrency is CurrencyType.gold or CurrencyType.artifact, $"{kind.Name} is sold for battery");
        }

        Assert.False(DroneCatalogue.Has(-1));
        Assert.False(DroneCatalogue.Has(DroneCatalogue.Count));
    }

    /// <summary>
    /// A player with the means buys drone <paramref name="drone"/> in the market, puts it in the
    /// loadout twice and launches: the real play scene places that drone, built as the list says.
    /// </summary>
    [Theory]
    [MemberData(nameof(DroneIds))]
    public void Every_drone_the_menu_sells_spawns_the_matching_drone_in_the_run(int drone)
    {
        var kind = DroneCatalogue.All[drone];
        var log = new CaptureLog();
        var store = new MemorySettingsStore(log);
        store.SetInt(Keys.isTutorialPassed, 1);
        store.SetInt(Keys.currentGold, 100_000);
        store.SetInt(Keys.currentArtifact, 1_000);
        store.SetInt(Keys.currentBattery, 20);
        var host = new HeadlessHost(GameScenes.Create(MenuPlatform.Offline()), new WorldServices(log, store, new SeededRandom(7), 7), fps: 50);
        host.LoadScene(GameScenes.Menu);
        host.Step();
        var menu = host.World.FindObjectOfType<scrMenuManager>()!;

        // The market sells it under its name, at its price.
        var item = Array.FindIndex(menu.marketItems, i => i.type == scrMenuManager.MarketItemType.Droid && i.value == drone);
        // FindIndex gives -1 when nothing matches. The index found also names the buy button,
        // since a drone's place in the market need not equal its id.
        Assert.True(item >= 0, $"the market does not sell drone {drone}");
        Assert.Equal((kind.Name, kind.Price, kind.PriceCurrency), (menu.marketItems[item].referanceName, menu.marketItems[item].price, menu.marketItems[item].costType));
        Tap(host, "MarketButton");
        Tap(host, "MarketDronesTab");
        Tap(host, "MarketBuy" + item);
        Assert.Equal(1, store.GetInt(Keys.DroneUnlock(drone), 0));
        // The price paid is the starting balance less what is left: 99,500 gold remaining would
        // mean 500 paid.
        var paid = kind.PriceCurrency == CurrencyType.gold ? 100_000 - store.GetInt(Keys.currentGold, 0) : 1_000 - store.GetInt(Keys.currentArtifact, 0);
        Assert.Equal(kind.Price, paid);
        Assert.Equal(20 + MarketLedger.BatteryPerDrone, store.GetInt(Keys.currentBattery, 0));
        Tap(host, "MarketPanelClose");

        // The loadout offers it by its place, at its battery cost.
        Tap(host, "StoryButton");
        host.RunSeconds(0.4f);
        Assert.Equal((kind.Name, kind.Energy), (menu.droneInformations[drone].dName, menu.droneInformations[drone].energyCost));
        Tap(host, "DroneChoice" + drone);
        Tap(host, "DroneChoice" + drone);
        // Two taps on one choice fill two slots; -1 marks the third as empty.
        Assert.Equal(new[] { drone, drone, -1 }, scrMenuManager.droneSlotsIds);
        Tap(host, "LaunchButton");
        Assert.True(host.RunUntil(() => host.World.FindObjectOfType<scrGameManager>() is not null, 5f), "the play scene never loaded");
        host.Step();

        var run = host.World.FindObjectOfType<scrGameManager>()!;
        // The launch charges each filled slot: at an energy of 3, the battery drops by 6.
        Assert.Equal(20 + MarketLedger.BatteryPerDrone - (2 * kind.Energy), store.GetInt(Keys.currentBattery, 0));
        Assert.Equal(2, run.PlacedDrones.Count);
        foreach (var placed in run.PlacedDrones)
        {
            Assert.Equal(kind.Type, placed.droneType);
            Assert.Equal(kind.Sprite, placed.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
            // No drone tier is stored here, so the tuning is compared unscaled; a higher tier
            // would change these values.
            Assert.Equal(kind.Tuning.MoveSpeed, placed.moveSpeed);
            Assert.Equal(kind.Tuning.Interval, placed.interactionInterval);
            Assert.Equal(kind.Tuning.Value, placed.interactionValue);
            Assert.Equal(kind.Tuning.Active, placed.activeDuration);
        }

        Assert.Equal(0, host.World.ExceptionCount);
        Assert.Equal(0, log.ErrorCount);
    }

    /// <summary>
    /// Asserting the tap stops the test at the missing button, not at some later check.
    /// </summary>
    private static void Tap(HeadlessHost host, string button) => Assert.True(host.TapButton(button), $"button '{button}' is not shown");
}
