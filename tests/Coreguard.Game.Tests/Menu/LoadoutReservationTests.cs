using Coreguard.Game.Menu;
using static Coreguard.Game.Menu.scrMenuManager;

namespace Coreguard.Game.Tests.Menu;

/// <summary>The loadout's battery rules, without a scene.</summary>
public class LoadoutReservationTests
{
    private static DroneInformation[] Costs(params int[] costs)
    {
        var drones = new DroneInformation[costs.Length];
        for (var i = 0; i < costs.Length; i++)
        {
            drones[i] = new DroneInformation { energyCost = costs[i] };
        }

        return drones;
    }

    [Theory]
    [InlineData(-1, -1, -1, 0)]
    [InlineData(0, -1, 2, 7)]
    [InlineData(1, 1, 1, 15)] // each copy of a drone reserves its cost
    [InlineData(9, 0, -3, 4)] // ids that name no drone reserve nothing
    [InlineData(3, 3, 0, 4)] // a negative cost reserves nothing (and pays out nothing)
    public void The_reservation_is_the_sum_over_the_slots(int a, int b, int c, int reserved) =>
        Assert.Equal(reserved, LoadoutReservation.ReserveForSlots(new[] { a, b, c }, Costs(4, 5, 3, -6)));

    [Fact]
    public void A_drone_left_unset_in_the_list_reserves_nothing()
    {
        var drones = Costs(4, 5);
        drones[1] = null!;
        Assert.Equal(4, LoadoutReservation.ReserveForSlots(new[] { 0, 1, 1 }, drones));
    }

    [Fact]
    public void Ten_battery_takes_two_drones_of_four_and_refuses_the_third()
    {
        var drones = Costs(4, 4, 4);
        var slots = new[] { -1, -1, -1 };
        var cursor = 0;
        var refused = 0;
        for (var d = 0; d < 3; d++)
        {
            var reserved = LoadoutReservation.ReserveForSlots(slots, drones);
            if (!LoadoutReservation.CanPlace(10, reserved, drones[d].energyCost))
            {
                refused++;
                continue;
            }

            var slot = LoadoutReservation.SlotAt(cursor, slots.Length);
            slots[slot] = d;
            cursor = LoadoutReservation.NextCursor(slot);
        }

        Assert.Equal(new[] { 0, 1, -1 }, slots);
        Assert.Equal(1, refused);
        Assert.Equal(8, LoadoutReservation.ReserveForSlots(slots, drones));
        Assert.Equal(2, cursor);
    }

    [Theory]
    [InlineData(9, 9, 3, false)] // replacing slot 0's drone of 3 still needs 3 free beyond the reservation
    [InlineData(12, 9, 3, true)]
    [InlineData(0, 0, 0, true)] // a free drone fits in an empty balance
    public void A_placement_needs_its_full_cost_beyond_the_reservation(int battery, int reserved, int cost, bool placed) =>
        Assert.Equal(placed, LoadoutReservation.CanPlace(battery, reserved, cost));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 2)] // a cursor past the slots is kept on the last one
    [InlineData(-4, 0)]
    public void The_cursor_stays_inside_the_slots(int cursor, int slot) => Assert.Equal(slot, LoadoutReservation.SlotAt(cursor, 3));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)] // a fourth drone replaces the first slot's
    public void The_cursor_moves_on_and_wraps(int slot, int next) => Assert.Equal(next, LoadoutReservation.NextCursor(slot));

    [Theory]
    [InlineData(12, 20, 12, false)]
    [InlineData(0, 20, 0, false)] // no drone, no charge
    [InlineData(12, 12, 12, false)]
    [InlineData(12, 8, 8, true)] // the balance shrank under the loadout: what is there is charged
    [InlineData(5, -3, 0, true)] // never below zero
    public void The_launch_charges_the_reservation_or_what_is_left(int reserved, int battery, int charged, bool isShort)
    {
        Assert.Equal(charged, LoadoutReservation.Charge(reserved, battery, out var shortOf));
        Assert.Equal(isShort, shortOf);
    }
}
