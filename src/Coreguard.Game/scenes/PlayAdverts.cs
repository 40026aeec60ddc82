using Coreguard.Engine.Core;
using Coreguard.Game.Services;

namespace Coreguard.Game.Scenes;

/// <summary>The play scene's advert manager and the one advert the run offers: the continue after a defeat.</summary>
public static class PlayAdverts
{
    public const string AdManagerName = "AdManager";

    /// <summary>Creates the advert manager; a copy left from an earlier load of a scene keeps its place.</summary>
    public static void Build(World world) => world.CreateObject(AdManagerName).AddComponent<scrAdManager>();

    /// <summary>The game-over panel's continue button: a rewarded advert that brings the run back.</summary>
    public static void ShowContinueAdvert()
    {
        var ads = scrAdManager.Instance;
        if (ads is not null && ads.IsAlive)
        {
            ads.ShowRewardAd(RewardType.continueToPlay);
        }
    }
}
