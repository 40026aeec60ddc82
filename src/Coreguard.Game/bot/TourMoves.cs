using Coreguard.Engine.Core;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Run;

namespace Coreguard.Game.Bot;

/// <summary>
/// What a scripted walk through the screens needs to see and to do that a pointer cannot: whether
/// a run is in plain play, whether a boss fight or a hazard is on, whether the menu shows its home
/// screen; and the game's own calls that set a run up without playing it out (calling the story
/// boss as the debug panel does, a blow that breaks the core, a blow that breaks the boss). They
/// never change a rule: each is a call the game itself makes on that road.
/// </summary>
public static class TourMoves
{
    // More than any boss's health: the boss dies of it through its own death.
    private const int BossBreakingBlow = 1_000_000;

    public static scrGameManager? Run(World world) => scrGameManager.Instance.InWorld(world);

    public static scrMenuManager? Menu(World world) =>
        world.ActiveSceneIndex == Scenes.GameScenes.Menu ? world.FindObjectOfType<scrMenuManager>() : null;

    /// <summary>The run is on: started, not paused, no end-of-run or pause panel up.</summary>
    public static bool IsPlaying(World world)
    {
        var run = Run(world);
        return run is not null
            && run.IsGameStarted
            && !run.IsPaused
            && run.Result == RunResult.none
            && !Shown(run.pauseMenuPanel)
            && !Shown(run.gameOverPanel)
            && !Shown(run.levelComplatedPanel)
            && !Shown(run.loading);
    }

    /// <summary>The loading screen of the play scene is up.</summary>
    public static bool IsLoading(World world) => Run(world) is { } run && Shown(run.loading);

    /// <summary>The run waits for the touch that starts (or resumes) play, its hint shown.</summary>
    public static bool WaitsForTouch(World world) =>
        Run(world) is { } run && !run.IsGameStarted && !Shown(run.loading) && Shown(run.tutarialPanel) && !Shown(run.gameOverPanel);

    public static bool IsPauseMenuShown(World world) => Run(world) is { } run && run.IsPaused && Shown(run.pauseMenuPanel);

    /// <summary>The end panels' summary page is open (in either scene).</summary>
    public static bool IsSummaryShown(World world) => world.Find(Replays.RunSummaryPage.PanelName) is { ActiveInHierarchy: true };

    public static bool IsGameOverShown(World world) =>
        Run(world) is { } run && run.Result == RunResult.defeat && Shown(run.gameOverPanel);

    public static bool IsLevelCompleteShown(World world) =>
        Run(world) is { } run && run.Result == RunResult.victory && Shown(run.levelComplatedPanel);

    /// <summary>The won level's result has typed out to its end.</summary>
    public static bool IsResultTyped(World world) =>
        Run(world)?.resultText is { } text && text.Value.EndsWith("\n\n", StringComparison.Ordinal);

    /// <summary>A hazard's beam (not only its warning) is open in the field.</summary>
    public static bool IsHazardBeamOpen(World world)
    {
        var holder = Run(world)?.hazardHolder;
        if (holder is null || !holder.GameObject.ActiveInHierarchy)
        {
            return false;
        }

        for (var i = 0; i < holder.ChildCount; i++)
        {
            var hazard = holder.GetChild(i);
            if (hazard.ChildCount > 1 && hazard.GetChild(1).GameObject.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A boss is in the field and its fight has begun (the entrance pause is over).</summary>
    public static bool IsBossFighting(World world) =>
        Run(world) is { } run
        && run.currentBoss is { } boss
        && boss.IsAlive
        && boss.ActiveSelf
        && run.CurrentBossScript is not null
        && !run.IsPaused
        && run.Result == RunResult.none;

    /// <summary>Calls the story boss now, as the last kill of the planet (or the debug panel) would; false when it cannot come.</summary>
    public static bool CallStoryBoss(World world)
    {
        var run = Run(world);
        if (run is null || run.CurrentGameMode != Progress.GameModes.Story || (run.currentBoss is { } b && b.IsAlive && b.ActiveSelf))
        {
            return false;
        }

        run.Invoke("BossPausePhase", 0f);
        return true;
    }

    /// <summary>Deals the boss in the field a blow it cannot survive; it dies through its own death.</summary>
    public static bool BreakBoss(World world)
    {
        if (Run(world)?.CurrentBossScript is not { } boss)
        {
            return false;
        }

        boss.GetHit(BossBreakingBlow);
        return true;
    }

    /// <summary>Hits the core until it falls (the golden shield takes a blow of its own first).</summary>
    public static bool BreakCore(World world)
    {
        var run = Run(world);
        if (run is null || run.Result != RunResult.none)
        {
            return false;
        }

        for (var blow = 0; blow < 4 && run.CurrentHp > 0 && run.Result == RunResult.none; blow++)
        {
            run.GetHit(null, Math.Max(1, run.CurrentHp + Math.Max(0, run.CurrentGoldenHp)));
        }

        return run.Result == RunResult.defeat;
    }

    /// <summary>The menu asks "Quit Coreguard?" (Escape on the home screen).</summary>
    public static bool IsQuitDialogShown(World world) => Menu(world) is { } m && Shown(m.quitDialog);

    /// <summary>The rewarded-advert stand-in's panel is up.</summary>
    public static bool IsAdvertShown(World world) => world.Find(SimulatedRewardedAds.PanelName) is not null;

    /// <summary>The menu shows its home screen: no tab open and no overlay or service screen over it.</summary>
    public static bool IsMenuHome(World world)
    {
        var m = Menu(world);
        return m is not null
            && !world.IsSceneLoadPending
            && m.IsTutorialPassed
            && m.CurrentOpenTab is null
            && !Shown(m.tutorialPanel)
            && !Shown(m.dailyRewardPanel)
            && !Shown(m.loadingPanel)
            && !Shown(m.missionOpeningPanel)
            && !Shown(m.needBatteryPanel)
            && !Shown(m.gameFinishPanel)
            && world.Find(LocalServicesScreens.LeaderboardPanelName) is null
            && world.Find(LocalServicesScreens.AchievementsPanelName) is null;
    }

    /// <summary>The menu's first-visit tutorial is up (on page <paramref name="page"/> or later when given).</summary>
    public static bool IsTutorialShown(World world, int page = 0)
    {
        var m = Menu(world);
        return m is not null && !m.IsTutorialPassed && Shown(m.tutorialPanel) && m.CurrentTutorialIndex > page;
    }

    /// <summary>The menu's loading panel waits on the internet time.</summary>
    public static bool IsTimeCheckShown(World world) => Menu(world) is { } m && Shown(m.loadingPanel);

    public static bool IsDailyRewardShown(World world) => Menu(world) is { } m && m.IsRewardDue && Shown(m.dailyRewardPanel);

    public static bool IsLaunching(World world) => Menu(world) is { } m && Shown(m.missionOpeningPanel);

    public static bool IsNeedBatteryShown(World world) => Menu(world) is { } m && Shown(m.needBatteryPanel);

    public static bool IsGameFinishShown(World world) => Menu(world) is { } m && Shown(m.gameFinishPanel);

    /// <summary>Whether the menu's tab <paramref name="panelName"/> is open and on top.</summary>
    public static bool IsTabOpen(World world, string panelName) =>
        Menu(world) is { } m && m.CurrentOpenTab is { } tab && tab.Name == panelName && tab.ActiveInHierarchy;

    private static bool Shown(GameObject? go) => go is not null && go.IsAlive && go.ActiveInHierarchy;
}
