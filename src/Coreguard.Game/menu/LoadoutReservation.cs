namespace Coreguard.Game.Menu;

/// <summary>
/// The loadout's battery: what the drones in the slots reserve, whether one more may be placed,
/// where it goes, and what the launch charges. The menu keeps the slots and the figures; these are
/// the rules it applies to them.
/// </summary>
public static class LoadoutReservation
{
    /// <summary>The slot ids' value for an empty slot.</summary>
    public const int EmptySlot = -1;

    /// <summary>
    /// The reservation worked out from the slots rather than kept as a running sum: a sum that
    /// panels and replacements adjusted on their own drifted from what the slots hold (down to a
    /// negative figure that the launch then paid out as battery). An id that names no drone
    /// reserves nothing, and neither does a negative battery cost.
    /// </summary>
    public static int ReserveForSlots(int[] slots, scrMenuManager.DroneInformation[] drones)
    {
        var sum = 0;
        for (var s = 0; s < slots.Length; s++)
        {
            var drone = slots[s];
            if (drone >= 0 && drone < drones.Length && drones[drone] is { } info)
            {
                sum += Math.Max(0, info.energyCost);
            }
        }

        return sum;
    }

    /// <summary>
    /// Whether a drone costing <paramref name="energyCost"/> may be placed: the whole reservation so
    /// far, a drone this placement is about to replace included, plus the new one's full cost must
    /// be covered by the balance.
    /// </summary>
    public static bool CanPlace(int battery, int reserved, int energyCost) => battery >= reserved + energyCost;

    /// <summary>The slot the next drone goes into: the placement cursor, kept inside the slots.</summary>
    public static int SlotAt(int cursor, int slotCount) => Math.Clamp(cursor, 0, slotCount - 1);

    /// <summary>The cursor after a drone went into <paramref name="slot"/>: the next slot, from the third back to the first.</summary>
    public static int NextCursor(int slot) => slot + 1 > 2 ? 0 : slot + 1;

    /// <summary>
    /// What the launch charges for <paramref name="reserved"/> battery when the balance is
    /// <paramref name="battery"/>: the reservation, or what is there when less is left (a balance
    /// that shrank under the loadout is never driven below zero), and nothing below zero.
    /// </summary>
    public static int Charge(int reserved, int battery, out bool shortOfReservation)
    {
        shortOfReservation = reserved > battery;
        return shortOfReservation ? Math.Max(0, battery) : reserved;
    }
}
