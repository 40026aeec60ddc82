using Coreguard.Game.Platform;

namespace Coreguard.Game.Services;

/// <summary>
/// The game service's identifiers of this game (settings of the build) and the seventeen
/// achievements as the service lists them. The local service issues its own identifiers; an
/// online service would issue others, set here.
/// </summary>
public static class GameServiceIds
{
    /// <summary>The high-score leaderboard.</summary>
    public const string HighScoreLeaderboard = "coreguard-lb-score";

    /// <summary>Achievements 0 to 16, in id order.</summary>
    public static readonly IReadOnlyList<AchievementInfo> Achievements = new AchievementInfo[]
    {
        new("coreguard-ach-0000", "Pocket Change", "Earn 1,000 gold over all your runs."),
        new("coreguard-ach-0001", "Treasure Hunter", "Earn 5,000 gold over all your runs."),
        new("coreguard-ach-0002", "Gold Rush", "Earn 10,000 gold over all your runs."),
        new("coreguard-ach-0003", "Star Tycoon", "Earn 1,000,000 gold over all your runs."),
        new("coreguard-ach-0004", "Legion Breaker", "Destroy more than 666 enemy ships."),
        new("coreguard-ach-0005", "Arcade Cadet", "Reach arcade level 10."),
        new("coreguard-ach-0006", "Arcade Pilot", "Reach arcade level 20."),
        new("coreguard-ach-0007", "Arcade Veteran", "Reach arcade level 30."),
        new("coreguard-ach-0008", "Arcade Ace", "Reach arcade level 40."),
        new("coreguard-ach-0009", "Arcade Legend", "Reach arcade level 50."),
        new("coreguard-ach-0010", "Centurion", "Reach arcade level 100."),
        new("coreguard-ach-0011", "Endless Orbit", "Reach arcade level 200."),
        new("coreguard-ach-0012", "First Light", "Beat the boss of the first planet."),
        new("coreguard-ach-0013", "Chain Reaction", "Raise the kill-streak multiplier to x5."),
        new("coreguard-ach-0014", "Guardian of All", "Beat the boss of the last planet."),
        new("coreguard-ach-0015", "High Scorer", "Score 5,000 points in one run."),
        new("coreguard-ach-0016", "Collector", "Buy five ship skins in the shop."),
    };
}
