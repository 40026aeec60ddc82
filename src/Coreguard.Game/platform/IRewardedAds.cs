using Coreguard.Engine.Core;

namespace Coreguard.Game.Platform;

/// <summary>How a shown rewarded advert ended.</summary>
public enum AdShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>
/// The rewarded-video advert package behind the game's advert wrapper: initialise once, ask
/// whether a placement is ready, show it with a result callback. A real advert network's package
/// and the desktop stand-in both sit behind it.
/// </summary>
public interface IRewardedAds
{
    /// <summary>
    /// The object that outlives scene loads and on which the package may put its own views (the
    /// stand-in's panel); a package that draws nothing ignores it.
    /// </summary>
    void Attach(GameObject host);

    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    /// <summary>Shows the placement; <paramref name="onResult"/> is called once when it ends.</summary>
    void Show(string placementId, Action<AdShowResult> onResult);
}
