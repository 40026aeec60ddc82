namespace Coreguard.Game.Run;

/// <summary>The rules of an item drop: how many items may wait in the field, and when a roll fails.</summary>
public static class DropChance
{
    /// <summary>Items that may wait in the field at once; no drop comes while they all wait.</summary>
    public const int MaxOnField = 4;

    /// <summary>The drop threshold after the ship tier's share: a better ship drops more often.</summary>
    public static int Threshold(int baseLuck, Progress.scrTierSystem shipTier, int perTier) => baseLuck - ((int)shipTier * perTier);

    /// <summary>Whether the field has room for one more item.</summary>
    public static bool HasRoom(int onField) => onField < MaxOnField;

    /// <summary>
    /// Whether a roll of 0 to 100 fails: it falls under the threshold less the drones' luck. A
    /// guaranteed chance never fails.
    /// </summary>
    public static bool RollFails(int roll, int baseLuck, int extraLuck, bool guaranteed) => roll < baseLuck - extraLuck && !guaranteed;
}
