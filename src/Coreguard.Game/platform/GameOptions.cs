namespace Coreguard.Game.Platform;

/// <summary>
/// What the program chooses for a world before its first scene is built: the packages behind the
/// game-service and advert doors, and the development switch. One per world; a world given none
/// gets the defaults (the local game-service package, the advert stand-in that shows its panel,
/// no development aids), so a test states only what it changes.
/// </summary>
public sealed class GameOptions
{
    /// <summary>Makes the game-service package when the service object is created.</summary>
    public Func<IGameServices> GameServicesPackage { get; set; } = DefaultGameServices;

    /// <summary>Makes the advert package when the advert manager is created.</summary>
    public Func<IRewardedAds> AdsPackage { get; set; } = DefaultAds;

    /// <summary>
    /// The switch for the development aids (--dev): while it is off no debug panel is made and F9
    /// does nothing.
    /// </summary>
    public bool DevTools { get; set; }

    public static IGameServices DefaultGameServices() =>
        new LocalGameServices(Services.GameServiceIds.Achievements, Services.GameServiceIds.HighScoreLeaderboard);

    private static IRewardedAds DefaultAds() => new SimulatedRewardedAds();
}
