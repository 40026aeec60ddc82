using Coreguard.Engine.Core;

namespace Coreguard.Game.Platform;

/// <summary>How a game-services package is set up before use (the package's default client configuration).</summary>
public sealed record GameServicesConfiguration(bool SavedGames, bool RequestEmail)
{
    public static GameServicesConfiguration Default { get; } = new(false, false);
}

/// <summary>
/// The game-services package behind the game's service wrapper: sign-in, one high-score
/// leaderboard, achievements reported as progress, and the package's own two screens. This desktop
/// game uses a local package (<see cref="LocalGameServices"/>); an online service can sit behind
/// the same interface. Every answer comes through a callback, which a package may call at once.
/// </summary>
public interface IGameServices
{
    /// <summary>
    /// The object that outlives scene loads, on which the package may build its screens and toasts;
    /// a package that draws nothing ignores it.
    /// </summary>
    void Attach(GameObject host);

    void Initialize(GameServicesConfiguration configuration);

    /// <summary>The package's own debug logging.</summary>
    bool DebugLog { get; set; }

    /// <summary>Makes this package the active social platform.</summary>
    void Activate();

    /// <summary>Asks the package to sign the local user in; <paramref name="onResult"/> receives the success flag.</summary>
    void Authenticate(Action<bool> onResult);

    bool IsAuthenticated { get; }

    /// <summary>
    /// Reports a score to a leaderboard. <paramref name="tag"/> is a short text kept with the score
    /// (the game mode); <paramref name="onResult"/> receives the success flag.
    /// </summary>
    void ReportScore(long score, string leaderboardId, string tag, Action<bool> onResult);

    /// <summary>Reports progress (a percentage) on an achievement; <paramref name="onResult"/> receives the success flag.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> onResult);

    void ShowLeaderboardUI();

    void ShowAchievementsUI();

    /// <summary>
    /// The back key while the game runs: closes the package's screen if one is open and says so,
    /// so the key does nothing else that frame.
    /// </summary>
    bool CloseOpenUI();
}
