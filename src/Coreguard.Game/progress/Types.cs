namespace Coreguard.Game.Progress;

/// <summary>The tier scale of the upgrade tracks, as stored in the tier keys.</summary>
public enum scrTierSystem
{
    Bronze = 0,
    Silver = 1,
    Gold = 2,
    Diamond = 3,
    Obsidian = 4,
}

/// <summary>The currency a market item is paid in.</summary>
public enum CurrencyType
{
    gold = 0,
    battery = 1,
    artifact = 2,
}

/// <summary>The game-mode numbers held in <c>scrMenuManager.currentGameMode</c>.</summary>
public static class GameModes
{
    public const int Story = 0;
    public const int Arcade = 1;
    public const int BossRush = 2;

    public static bool IsValid(int mode) => mode is Story or Arcade or BossRush;
}

/// <summary>The tier scale: how many tiers, the top one and their names.</summary>
public static class Tiers
{
    /// <summary>Number of tiers (the number of enumerators).</summary>
    public const int Count = 5;

    /// <summary>The top tier.</summary>
    public const int Top = Count - 1;

    /// <summary>A stored tier shown by its enumerator's name; an out-of-range number shows as the number.</summary>
    public static string Name(int tier) => tier switch
    {
        0 => nameof(scrTierSystem.Bronze),
        1 => nameof(scrTierSystem.Silver),
        2 => nameof(scrTierSystem.Gold),
        3 => nameof(scrTierSystem.Diamond),
        4 => nameof(scrTierSystem.Obsidian),
        _ => tier.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
