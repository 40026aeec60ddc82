using Coreguard.Engine.Core;
using Coreguard.Game.Platform;
using Coreguard.Game.Run;

namespace Coreguard.Game.Services;

/// <summary>Which platform's advert identifier the package is initialised with.</summary>
public enum Platform
{
    Android = 0,
    Ios = 1,
}

/// <summary>What a rewarded advert pays; only <see cref="continueToPlay"/> grants anything.</summary>
public enum RewardType
{
    continueToPlay = 0,
    rewardKey = 1,
}

/// <summary>The advert service's identifiers of this game, one per platform (settings of the build).</summary>
public static class scrGameId
{
    public static string gameIdAndroid = "0000000";
    public static string gameIdApple = "0000000";
}

/// <summary>
/// The game's one door to the rewarded-advert package: initialises it once, shows the rewarded
/// placement and turns an advert watched to the end into its reward. One per program, kept across
/// scene loads; a copy made by a later load of its scene removes itself.
/// </summary>
public class scrAdManager : Behaviour, IFrameStep
{
    /// <summary>The rewarded placement.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    [ThreadStatic]
    private static scrAdManager? _instance;

    public static scrAdManager? Instance => _instance;

    public Platform currentPlatform = Platform.Android;

    private RewardType currentRewardType;

    public bool testMode;

    public bool rewardAdLoaded;

    private IRewardedAds? package;
    private Action<AdShowResult>? onResult;
    private int mainThread;

    // A package that answers from its own thread leaves the result here for the next frame.
    private int pendingResult = -1;

    /// <summary>The package in use, for tests.</summary>
    public IRewardedAds? Package => package;

    protected override void Awake()
    {
        if (_instance is not null && !ReferenceEquals(_instance, this) && _instance.IsAlive && _instance.World == World)
        {
            GameObject.SetActive(false);
            World.Destroy(GameObject);
            return;
        }

        mainThread = Environment.CurrentManagedThreadId;
        onResult = HandleShowResult;
        package = World.Get<GameOptions>().AdsPackage();
        package.Attach(GameObject);
        InitalizeMonetization();
        _instance = this;
        World.KeepAcrossLoads(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private void InitalizeMonetization()
    {
        switch (currentPlatform)
        {
            case Platform.Ios:
                Log.Error("Currently there is no ios!");
                break;
            case Platform.Android:
                Log.Info("Android Ad Initalize Started");
                package?.Initialize(scrGameId.gameIdAndroid, testMode);
                break;
        }
    }

    /// <summary>Whether the rewarded placement can be shown now.</summary>
    public bool isGoogleAdReady() => package is not null && package.IsReady(RewardedPlacement);

    /// <summary>Shows the rewarded advert if one is ready; its reward is <paramref name="_type"/>'s.</summary>
    public void ShowRewardAd(RewardType _type)
    {
        currentRewardType = _type;
        if (package is null || onResult is null || !package.IsReady(RewardedPlacement))
        {
            Log.Info("Ad is not loaded");
            Log.Warning("The rewarded advert is not ready to show");
            return;
        }

        package.Show(RewardedPlacement, onResult);
    }

    public void Update()
    {
        var pending = Interlocked.Exchange(ref pendingResult, -1);
        if (pending >= 0)
        {
            Grant((AdShowResult)pending);
        }
    }

    private void HandleShowResult(AdShowResult result)
    {
        // The reward is granted on the main thread only.
        if (Environment.CurrentManagedThreadId != mainThread)
        {
            Interlocked.Exchange(ref pendingResult, (int)result);
            return;
        }

        Grant(result);
    }

    private void Grant(AdShowResult result)
    {
        if (result == AdShowResult.Finished && currentRewardType == RewardType.continueToPlay)
        {
            scrGameManager.Instance.InWorld(World)?.ContinueToplayAfterWatchAd();
        }
    }
}
