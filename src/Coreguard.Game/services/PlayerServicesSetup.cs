using Coreguard.Engine.Core;
using Coreguard.Game.Extras;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Services;

/// <summary>
/// The game-service object of the menu scene. It is built before the menu controller, so the
/// player is signed in by the time the menu sends earned achievements again; the first one made
/// survives every later load and each later copy removes itself. With the development aids
/// switched on it also carries the debug panel.
/// </summary>
public static class PlayerServicesSetup
{
    public const string ObjectName = "PlayerServices";

    public static scrPlayerServices Build(World world)
    {
        var go = world.CreateObject(ObjectName);
        var services = go.AddComponent<scrPlayerServices>();
        if (world.Get<GameOptions>().DevTools && go.ActiveSelf)
        {
            scrDebugPanel.Build(go);
        }

        return services;
    }

    /// <summary>
    /// Adds the service figures to the stats file: "achievementsUnlocked", the ids the service has
    /// accepted (key 2); "achievementsPending", the ids earned but not yet accepted (key 1); and
    /// "leaderboardBest", the best score on the leaderboard (0 when it is empty).
    /// </summary>
    public static void Collect(World world, IDictionary<string, object> stats)
    {
        var unlocked = new List<int>();
        var pending = new List<int>();
        for (var id = 0; id < Keys.AchievementCount; id++)
        {
            var value = world.Store.GetInt(Keys.Achievement(id), 0);
            if (value == 2)
            {
                unlocked.Add(id);
            }
            else if (value == 1)
            {
                pending.Add(id);
            }
        }

        stats["achievementsUnlocked"] = unlocked;
        stats["achievementsPending"] = pending;
        var board = LocalGameServices.ReadBoard(world.Store);
        stats["leaderboardBest"] = board.Count > 0 ? board[0].Score : 0;
        stats["servicesSignedIn"] = scrPlayerServices.Instance.InWorld(world)?.IsUserAuthenticated() ?? false;
    }
}
