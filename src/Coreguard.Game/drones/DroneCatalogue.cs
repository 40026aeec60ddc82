using Coreguard.Engine.Core;
using Coreguard.Game.Art;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Drones;

/// <summary>Every tuning value of one drone kind in the run.</summary>
public readonly record struct DroneTuning(
    DroneType Type,
    string Sprite,
    Color Colour,
    float MoveSpeed,
    bool LookAtCenter,
    float Interval,
    float IntervalPerTier,
    int Value,
    int ValuePerTier,
    float Active,
    float ActivePerTier,
    float Activating,
    float ActivatingPerTier,
    float Resting,
    float RestingPerTier);

/// <summary>
/// One drone as the whole game knows it: what the menu shows and sells (name, blurb, battery, unlock
/// price) and what the run builds (its tuning, picture and colour).
/// </summary>
/// <param name="Name">Shown on the loadout, the slots and the market tile.</param>
/// <param name="Blurb">The market tile's line on what the drone does.</param>
/// <param name="Energy">Battery reserved while the drone sits in a slot, paid when play starts.</param>
/// <param name="Price">Unlock price in the market.</param>
/// <param name="PriceCurrency">The currency the unlock is paid in.</param>
/// <param name="Tuning">How the drone works in the run.</param>
public sealed record DroneKind(string Name, string Blurb, int Energy, int Price, CurrencyType PriceCurrency, DroneTuning Tuning)
{
    /// <summary>The kind, whose number is also the drone index.</summary>
    public DroneType Type => Tuning.Type;

    /// <summary>The drone's picture: the loadout, the market tile and the body in the field share it.</summary>
    public string Sprite => Tuning.Sprite;
}

/// <summary>
/// The one list of drones, by drone index: the loadout's choices, the market's drone items, the
/// "droneUnlock" keys and the run's templates all read it, so they cannot drift apart. A drone's
/// index is its place here and equals the number of its <see cref="DroneType"/>.
/// </summary>
public static class DroneCatalogue
{
    // The figures behind these values are explained on the run's drone builder.
    private static readonly DroneKind[] Entries =
    {
        new("Striker", "Fires at the ships closing on the core.", 4, 300, CurrencyType.gold,
            new(DroneType.attack, SpriteNames.DroneAttack, new Color(0.55f, 0.62f, 1f), 24f, true, 0.4f, 0.03f, 1, 1, 10f, 1.5f, 1.5f, 0.2f, 12f, 1.5f)),
        new("Aegis", "Lays golden shield hearts on the core.", 5, 800, CurrencyType.gold,
            new(DroneType.shield, SpriteNames.DroneShield, new Color(0.23f, 0.84f, 1f), 18f, false, 2.5f, 0.25f, 1, 0, 8f, 1f, 1.5f, 0.2f, 12f, 1.5f)),
        new("Clover", "Makes kills drop more items.", 3, 1500, CurrencyType.gold,
            new(DroneType.luck, SpriteNames.DroneLuck, new Color(0.69f, 1f, 0.23f), 18f, false, 1f, 0.1f, 3, 1, 10f, 1.5f, 1.5f, 0.2f, 12f, 1.5f)),
        new("Hawkeye", "Raises your ship's critical hits.", 5, 15, CurrencyType.artifact,
            new(DroneType.crit, SpriteNames.DroneCrit, new Color(1f, 0.63f, 0.16f), 18f, false, 1f, 0.1f, 4, 1, 10f, 1.5f, 1.5f, 0.2f, 12f, 1.5f)),
        new("Midas", "Raises the gold of every kill.", 4, 3000, CurrencyType.gold,
            new(DroneType.gold, SpriteNames.DroneGold, new Color(1f, 0.82f, 0.25f), 18f, false, 1f, 0.1f, 3, 1, 10f, 1.5f, 1.5f, 0.2f, 12f, 1.5f)),
        new("Mender", "Heals the core while it works.", 6, 30, CurrencyType.artifact,
            new(DroneType.heal, SpriteNames.DroneHeal, new Color(0.29f, 1f, 0.6f), 18f, false, 3f, 0.3f, 1, 0, 8f, 1f, 1.5f, 0.2f, 12f, 1.5f)),
    };

    /// <summary>The drones by drone index.</summary>
    public static IReadOnlyList<DroneKind> All => Entries;

    /// <summary>How many drones there are.</summary>
    public static int Count => Entries.Length;

    /// <summary>Whether <paramref name="id"/> names a drone of the list.</summary>
    public static bool Has(int id) => id >= 0 && id < Entries.Length;
}
