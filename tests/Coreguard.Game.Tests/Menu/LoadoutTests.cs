/*
 * Checks the loadout panel in a booted menu: tapping a drone places it at a moving cursor,
 * reserves its battery and lowers the balance shown, while the real balance is charged only at
 * launch. Boot seeds battery and unlocked drones, gives the drones one cost and opens the panel.
 * The tests then tap choices and slots and compare three things that must agree: the slot ids, the
 * reserved amount and the battery on screen. The slots are static, so the constructor clears them
 * before each test.
 */
using Coreguard.Engine.Logging;
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Menu;

public class LoadoutTests
{
    public LoadoutTests() => scrMenuManager.ResetStatics();

    /// <summary>Every drone unlocked and costing <paramref name="cost"/> battery.</summary>
    private static MenuHarness Boot(int battery, int cost = 4, params int[] unlocked)
    {
        var h = MenuHarness.Boot(
            seed: s =>
            {
                s.SetInt(Keys.currentBattery, battery);
                // With no ids given, all six drones are unlocked. A test that wants locked ones
                // must therefore name at least one id.
                var ids = unlocked.Length > 0 ? unlocked : new[] { 0, 1, 2, 3, 4, 5 };
                foreach (var d in ids)
                {
                    s.SetInt(Keys.DroneUnlock(d), 1);
                }
            },
            tune: m =>
            {
                // One cost for all drones replaces the scene's own, so the sums in a test follow
                // from its arguments alone.
                foreach (var d in m.droneInformations)
                {
                    d.energyCost = cost;
                }
            });
        h.OpenStartingPanel();
        return h;
    }

    [Fact]
    public void Two_drones_of_4_fit_in_10_battery_and_the_third_asks_for_more()
    {
        var h = Boot(10);
        h.Tap("DroneChoice0");
        h.Tap("DroneChoice1");
        // 10 - 4 - 4 leaves 2, less than the 4 the third drone needs.
        Assert.Equal("2", h.BatteryShown);
        Assert.Equal(8, h.Menu.CurrentBatteryOnUsage);
        Assert.False(h.IsShown("NeedBatteryPanel"));

        // Clears what the first two taps logged, so the counts below belong to the refused tap
        // alone.
        h.Log.Clear();
        h.Tap("DroneChoice2");
        Assert.True(h.IsShown("NeedBatteryPanel"));
        Assert.Equal(1, h.Log.Count("a"));
        Assert.Equal(1, h.Log.Count("use drone"));
        // A refusal leaves the slots and the reservation as they were; the third slot stays at -1.
        Assert.Equal(new[] { 0, 1, -1 }, scrMenuManager.droneSlotsIds);
        Assert.Equal("2", h.BatteryShown);
    }

    [Fact]
    public void Replacing_a_drone_needs_the_new_drones_full_cost_free()
    {
        var h = Boot(9, cost: 3);
        h.Tap("DroneChoice0");
        h.Tap("DroneChoice1");
        h.Tap("DroneChoice2");
        // The third placement wraps the cursor, so the next drone is aimed at a slot that is
        // already taken.
        Assert.Equal(0, h.Menu.CurrentDronePlacementId); // back at slot 0
        Assert.Equal("0", h.BatteryShown);

        h.Tap("DroneChoice3"); // same cost as slot 0's drone, but nothing is free beyond the reservation
        Assert.True(h.IsShown("NeedBatteryPanel"));
        // 9 - 9 leaves 0 free. The 3 held by the drone about to be replaced does not count towards
        // the new one's cost.
        Assert.Equal(new[] { 0, 1, 2 }, scrMenuManager.droneSlotsIds);
    }

    [Fact]
    public void A_fourth_drone_replaces_the_first_when_the_battery_allows()
    {
        var h = Boot(12, cost: 3);
        h.Tap("DroneChoice0");
        h.Tap("DroneChoice1");
        h.Tap("DroneChoice2");
        h.Tap("DroneChoice3");
        Assert.Equal(new[] { 3, 1, 2 }, scrMenuManager.droneSlotsIds);
        // 12 - 9 leaves exactly the 3 needed. Once placed, the old drone's 3 is released, so the
        // reservation is still 9 and not 12.
        Assert.Equal(9, h.Menu.CurrentBatteryOnUsage);
        Assert.Equal("3", h.BatteryShown);
        Assert.Equal("Hawkeye", h.TextOf("DroneSlot0"));
    }

    [Fact]
    public void A_cleared_slot_takes_the_next_drone_and_the_one_after_goes_on()
    {
        var h = Boot(40);
        h.Tap("DroneChoice0");
        h.Tap("DroneChoice1");
        h.Tap("DroneChoice2");
        // Clearing a slot also moves the cursor to it: the next drone lands in slot 1 and the one
        // after in slot 2, replacing drone 2 although that slot was full.
        h.Tap("DroneSlot1");
        Assert.Equal(new[] { 0, -1, 2 }, scrMenuManager.droneSlotsIds);
        Assert.Equal("", h.TextOf("DroneSlot1"));
        Assert.Same(h.Menu.emtpySlotSprite, h.Find("DroneSlot1")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(8, h.Menu.CurrentBatteryOnUsage);

        h.Tap("DroneChoice4");
        Assert.Equal(new[] { 0, 4, 2 }, scrMenuManager.droneSlotsIds);
        h.Tap("DroneChoice5");
        Assert.Equal(new[] { 0, 4, 5 }, scrMenuManager.droneSlotsIds);

        h.Tap("DroneSlot1");
        h.Tap("DroneSlot1"); // already empty: nothing changes
        // Drones 0 and 5 remain at 4 each. A second clearing that subtracted again would show 4.
        Assert.Equal(8, h.Menu.CurrentBatteryOnUsage);
    }

    [Fact]
    public void The_same_drone_three_times_fills_every_slot_and_reserves_three_times()
    {
        var h = Boot(20, cost: 5);
        h.Tap("DroneChoice2");
        h.Tap("DroneChoice2");
        h.Tap("DroneChoice2");
        Assert.Equal(new[] { 2, 2, 2 }, scrMenuManager.droneSlotsIds);
        // Each copy reserves its own cost, 3 times 5, and one unlock is enough for all three.
        Assert.Equal(15, h.Menu.CurrentBatteryOnUsage);
        Assert.Equal("5", h.BatteryShown);
    }

    [Fact]
    public void Reopening_the_panel_keeps_the_placement_cursor()
    {
        var h = Boot(40);
        h.Tap("DroneChoice0");
        h.Tap("StartingPanelClose");
        h.OpenStartingPanel();
        h.Tap("DroneChoice3");
        // Closing emptied slot 0 but left the cursor at 1, so the next drone goes to the middle
        // slot and the first stays empty.
        Assert.Equal(new[] { -1, 3, -1 }, scrMenuManager.droneSlotsIds);
    }

    [Fact]
    public void A_locked_drone_shows_its_lock_and_opens_once_bought()
    {
        // The last argument is a drone id, not a count: only drone 0 is unlocked.
        var h = Boot(20, 4, 0);
        var locked = h.Find("DroneChoice2")!.GetComponent<Button>()!;
        Assert.False(locked.Interactable);
        Assert.True(h.IsShown("DroneLock2"));
        Assert.False(h.IsShown("DroneLock0"));
        Assert.True(h.Find("DroneChoice0")!.GetComponent<Button>()!.Interactable);
        Assert.Equal(2, h.Find("DroneChoice2")!.GetComponent<scrDroneSlotCotroller>()!.MyId);

        // Written straight to the store, past the market, so nothing tells the open list to
        // redraw.
        h.Store.SetInt(Keys.DroneUnlock(2), 1);
        Assert.True(h.IsShown("DroneLock2")); // refreshed only when the list is shown again
        h.Tap("StartingPanelClose");
        h.OpenStartingPanel();
        Assert.False(h.IsShown("DroneLock2"));
        Assert.True(locked.Interactable);
    }

    [Fact]
    public void A_lock_leads_to_the_markets_drone_page_and_releases_the_reservation()
    {
        var h = Boot(20, 4, 0);
        h.Tap("DroneChoice0");
        Assert.Equal("16", h.BatteryShown);

        h.Tap("DroneLock3");
        Assert.False(h.IsShown("StartingPanel"));
        Assert.True(h.IsShown("MarketPanel"));
        Assert.True(h.IsShown("DronePage"));
        Assert.False(h.IsShown("TradePage"));
        // The market must be recorded as the open tab, not merely shown, even though it was
        // reached through a lock and not its own button.
        Assert.Same(h.Find("MarketPanel"), h.Menu.CurrentOpenTab);
        // Nothing was spent: the 4 reserved for drone 0 goes back when the loadout closes, so the
        // full 20 shows again.
        Assert.Equal("20", h.BatteryShown);
    }

    [Fact]
    public void A_drone_index_beyond_the_list_is_ignored()
    {
        var h = Boot(20);
        // The drones have ids 0 to 5 and the slots 0 to 2, so 6 and 3 are the first values past
        // each end. The menu's methods are called directly because no button passes such a number.
        h.Menu.UseDrone(6);
        h.Menu.UseDrone(-1);
        h.Menu.CleanDroneSlot(3);
        Assert.Equal(new[] { -1, -1, -1 }, scrMenuManager.droneSlotsIds);
        Assert.Equal(0, h.Menu.CurrentBatteryOnUsage);
        Assert.False(h.Log.Contains(LogLevel.Error, ""));
    }

    // Battery 15 and the scene's own costs (Aegis 5, Clover 3): three Aegis fill the balance.
    [Theory]
    [InlineData("SettingsButton", "SettingsPanelClose")]
    [InlineData("UpgradesButton", "UpgradePanelClose")]
    [InlineData("MarketButton", "MarketPanelClose")]
    [InlineData("SettingsButton", null)] // closed with Escape
    public void A_panel_closed_over_the_loadout_leaves_the_reservation_and_the_launch_pays_it(string open, string? close)
    {
        // Boots without the local helper, which would give the drones one common cost; this test
        // needs a dearer and a cheaper one.
        var h = MenuHarness.Boot(seed: s =>
        {
            s.SetInt(Keys.currentBattery, 15);
            s.SetInt(Keys.DroneUnlock(1), 1);
            s.SetInt(Keys.DroneUnlock(2), 1);
        });
        h.OpenStartingPanel();
        h.Tap("DroneChoice1");
        h.Tap("DroneChoice1");
        h.Tap("DroneChoice1");
        Assert.Equal("0", h.BatteryShown);

        h.Tap(open);
        if (close is null)
        {
            h.Host.PressKey(Coreguard.Engine.Inputs.Key.Escape);
        }
        else
        {
            h.Tap(close);
        }

        Assert.True(h.IsShown("StartingPanel"));
        // The upper panel's closing must not be taken for the loadout's own, which would release
        // the 15 and let the launch go unpaid.
        Assert.Equal(15, h.Menu.CurrentBatteryOnUsage);
        Assert.Equal("0", h.BatteryShown);

        // A cheaper drone over slot 0 still needs its whole cost free, so it is refused.
        h.Tap("DroneChoice2");
        Assert.True(h.IsShown("NeedBatteryPanel"));
        h.Tap("NeedBatteryCloseButton");
        h.Tap("DroneSlot0");
        // With slot 0 cleared, 10 is reserved and 5 is free, so the drone of 3 fits: 10 + 3 = 13.
        // The cleared slot is also where the cursor now points.
        h.Tap("DroneChoice2");
        Assert.Equal(new[] { 2, 1, 1 }, scrMenuManager.droneSlotsIds);
        Assert.Equal(13, h.Menu.CurrentBatteryOnUsage);

        h.Tap("LaunchButton");
        // 15 - 13 = 2. Both the static and the store are checked, since the charge has to be saved
        // as well as shown.
        Assert.Equal(2, scrMenuManager.currentBattery);
        Assert.Equal(2, h.Store.GetInt(Keys.currentBattery, 0));
        // Gives the launch time to reach the play scene, which records the slots it was given.
        h.Seconds(2.5f);
        Assert.Equal(new[] { 2, 1, 1 }, h.Play.LoadoutSeen);
    }

    [Fact]
    public void Closing_the_loadout_takes_its_drones_and_their_reservation_with_it()
    {
        var h = Boot(20);
        h.Tap("DroneChoice0");
        h.Tap("DroneChoice1");
        h.Tap("StartingPanelClose");
        // Slots, reservation and shown balance must be cleared together: a drone left in a slot
        // with nothing reserved would not match what the screen shows.
        Assert.Equal(new[] { -1, -1, -1 }, scrMenuManager.droneSlotsIds);
        Assert.Equal(0, h.Menu.CurrentBatteryOnUsage);
        Assert.Equal("20", h.BatteryShown);
    }
}
