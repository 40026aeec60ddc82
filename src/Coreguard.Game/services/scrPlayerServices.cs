using Coreguard.Engine.Core;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Services;

/// <summary>
/// The game's one door to the game-services package: signs the player in when it starts, submits
/// the best score to the high-score leaderboard, opens the package's leaderboard and achievement
/// screens and unlocks the seventeen achievements. Whether an achievement has been earned is kept
/// in the settings store ("Achievements" + id: 0 not earned, 1 earned and not yet accepted, 2
/// accepted by the service), so one earned while signed out, or refused, is sent again from the
/// menu. One per program, kept across scene loads; a copy made by a later load removes itself.
/// </summary>
public sealed class scrPlayerServices : Behaviour
{
    [ThreadStatic]
    private static scrPlayerServices? _instance;

    private static readonly Action<bool> IgnoreAnswer = static _ => { };

    /// <summary>The service's identifiers of achievements 0 to 16, in order.</summary>
    public string[] achievements = BuildIds();

    /// <summary>The high-score leaderboard's identifier.</summary>
    public string leaderboardId = GameServiceIds.HighScoreLeaderboard;

    private IGameServices? package;
    private Action<bool>[] unlockAnswers = Array.Empty<Action<bool>>();

    public static scrPlayerServices? Instance => _instance;

    /// <summary>The package in use.</summary>
    public IGameServices? Package => package;

    /// <summary>The local package, when that is the one in use.</summary>
    public LocalGameServices? Local => package as LocalGameServices;

    protected override void Awake()
    {
        if (!Singleton.Claim(ref _instance, this))
        {
            return;
        }

        World.KeepAcrossLoads(GameObject);

        // One answer per achievement, made once: an unlock allocates nothing when it is raised.
        unlockAnswers = new Action<bool>[achievements.Length];
        for (var i = 0; i < unlockAnswers.Length; i++)
        {
            var key = Keys.Achievement(i);
            unlockAnswers[i] = success => OnUnlockAnswered(key, success);
        }

        try
        {
            package = World.Get<GameOptions>().GameServicesPackage();
            package.Attach(GameObject);
        }
        catch (Exception ex)
        {
            package = null;
            Log.Info(ex.Message);
        }
    }

    protected override void Start()
    {
        if (package is null)
        {
            return;
        }

        try
        {
            package.Initialize(GameServicesConfiguration.Default);
            package.DebugLog = true;
            package.Activate();

            // Nothing in the game waits for sign-in.
            package.Authenticate(IgnoreAnswer);
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>Whether the package reports the local player as signed in.</summary>
    public bool IsUserAuthenticated()
    {
        try
        {
            return package is not null && package.IsAuthenticated;
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
            return false;
        }
    }

    /// <summary>Submits a score to the high-score leaderboard; nothing is sent or queued while signed out.</summary>
    public void AddScoreToLeaderboard(int _val)
    {
        if (!IsUserAuthenticated())
        {
            return;
        }

        package!.ReportScore(_val, leaderboardId, ModeName(scrMenuManager.currentGameMode), IgnoreAnswer);
    }

    /// <summary>Opens the package's leaderboard screen; nothing while signed out.</summary>
    public void ShowLeaderboard()
    {
        if (IsUserAuthenticated())
        {
            package!.ShowLeaderboardUI();
        }
    }

    /// <summary>Opens the package's achievement screen; nothing while signed out.</summary>
    public void ShowAchievements()
    {
        if (IsUserAuthenticated())
        {
            package!.ShowAchievementsUI();
        }
    }

    /// <summary>The back key: closes the package's open screen; false when none was open.</summary>
    public bool CloseScreens() => package is not null && package.CloseOpenUI();

    /// <summary>
    /// Asks the service to unlock achievement <paramref name="_id"/> (0 to 16). Signed out, nothing
    /// is sent and the key keeps what the caller wrote. The key becomes 2 only when the service
    /// accepts; a refusal leaves it at 1, so the menu sends it again at its next start.
    /// </summary>
    public void UnlockAchievements(int _id)
    {
        if (!IsUserAuthenticated())
        {
            return;
        }

        if ((uint)_id >= (uint)achievements.Length || (uint)_id >= (uint)unlockAnswers.Length)
        {
            Log.Warning($"No achievement {_id}: achievements run 0 to {achievements.Length - 1}");
            return;
        }

        package!.ReportProgress(achievements[_id], 100.0, unlockAnswers[_id]);
    }

    private void OnUnlockAnswered(string key, bool success)
    {
        if (success && IsAlive)
        {
            Store.SetInt(key, 2);
        }
    }

    /// <summary>The mode kept with a score on the leaderboard.</summary>
    public static string ModeName(int mode) => mode switch
    {
        GameModes.Story => "Story",
        GameModes.Arcade => "Arcade",
        GameModes.BossRush => "Boss rush",
        _ => "Unknown",
    };

    /// <summary>Forgets the live instance and the package factory (tests start each case here).</summary>
    private static string[] BuildIds()
    {
        var ids = new string[GameServiceIds.Achievements.Count];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = GameServiceIds.Achievements[i].Id;
        }

        return ids;
    }
}
