using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Bot;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;
using Coreguard.Game.Scenes;
using static Coreguard.TourMove;

namespace Coreguard;

/// <summary>
/// The screens of the tour and the road through them, as a new player meets them: the first-visit
/// tutorial, whose last click launches the first run; that run's loading screen, start hint, play,
/// pause, a hazard, the story boss (called as the debug panel calls it) and the won level; back in
/// the menu the time check, the daily reward, the home screen and every panel, the need-battery
/// dialog, the service screens and the question Escape asks on the home screen; then a run on the last planet, whose boss beats the core (the
/// game over and the advert's continue) and then falls, which frees every planet and brings the
/// story-finish dialog.
/// </summary>
public static class TourScript
{
    private const float FieldX = 0.5f;

    // The lower middle of the field: no button there, in the menu's overlays or in play.
    private const float FieldY = 0.62f;
    private const float OverlayY = 0.92f;

    /// <summary>
    /// Sets the profile up before the first scene loads: the tutorial still to see, the story at its
    /// first planet, a daily reward due today (the last one two days ago) and enough gold to unlock a
    /// drone in the market, as a player who has played a little would have.
    /// </summary>
    public static void Prepare(ISettingsStore store, DateTime nowUtc)
    {
        store.SetInt(Keys.isTutorialPassed, 0);
        store.SetInt(Keys.Storylevel, 0);
        store.SetInt(Keys.GAMEFINISH, 0);
        store.SetString(Keys.OldTime, InternetTime.FormatStored(DateTime.SpecifyKind(nowUtc, DateTimeKind.Utc).AddDays(-2)));
        if (store.GetInt(Keys.currentGold, 0) < 1000)
        {
            store.SetInt(Keys.currentGold, 1000);
        }
    }

    public static List<TourStep> Create(TourTimeSource time)
    {
        var lastPlanet = Math.Max(0, SpriteNames.StoryPlanets.Count - 1);
        return new List<TourStep>
        {
            // ---- The first visit: the tutorial, whose last click starts the first run ----------
            new("tutorial", w => TourMoves.IsTutorialShown(w)) { SettleSeconds = 0.6f },
            new("tutorial-highlight", w => TourMoves.IsTutorialShown(w, 3), Tap(FieldX, OverlayY, w => TourMoves.IsTutorialShown(w, 3), 0.25f)),
            new("launch", TourMoves.IsLaunching, Tap(FieldX, OverlayY, TourMoves.IsLaunching, 0.25f)) { SettleSeconds = 0.8f },

            // ---- The first run, on the first planet ---------------------------------------------
            new("loading", TourMoves.IsLoading) { SettleSeconds = 1f },
            new("tap-to-start", TourMoves.WaitsForTouch) { SettleSeconds = 0.6f },
            new("play", TourMoves.IsPlaying, Tap(FieldX, FieldY, TourMoves.IsPlaying)) { SettleSeconds = 3f, Steer = true },
            new("pause", TourMoves.IsPauseMenuShown, Key(Engine.Inputs.Key.Escape, TourMoves.IsPauseMenuShown)),
            new(
                "hazard",
                w => TourMoves.IsPlaying(w) && TourMoves.IsHazardBeamOpen(w),
                Click(PlayScene.ResumeButtonName, TourMoves.IsPlaying))
            {
                SettleSeconds = 0.7f,
                Steer = true,
            },
            new("boss-fight", TourMoves.IsBossFighting, Call("call the story boss", TourMoves.CallStoryBoss)) { SettleSeconds = 1.5f, Steer = true },
            new(
                "level-complete",
                w => TourMoves.IsLevelCompleteShown(w) && TourMoves.IsResultTyped(w),
                Call("break the boss", TourMoves.BreakBoss))
            {
                SettleSeconds = 0.4f,
            },

            new("level-summary", TourMoves.IsSummaryShown, Click(PlayLevels.LevelSummaryName, TourMoves.IsSummaryShown)) { SettleSeconds = 0.6f },

            // ---- Back in the menu ---------------------------------------------------------------
            new(
                "time-check",
                w => TourMoves.IsTimeCheckShown(w) && time.HasHeldRequest,
                Click(RunSummaryPage.CloseName, w => !TourMoves.IsSummaryShown(w)),
                Click(PlayLevels.LevelMenuButtonName, w => w.ActiveSceneIndex == GameScenes.Menu))
            {
                SettleSeconds = 0.5f,
            },
            new("daily-reward", TourMoves.IsDailyRewardShown, Do("answer the time request", _ => time.Release())) { SettleSeconds = 0.6f },
            new("menu", TourMoves.IsMenuHome, Tap(FieldX, OverlayY, w => !TourMoves.IsDailyRewardShown(w))) { SettleSeconds = 0.8f },
            new("upgrades", Tab("UpgradePanel"), Click("UpgradesButton", Tab("UpgradePanel"))) { SettleSeconds = 0.6f },
            new(
                "market",
                w => Tab("MarketPanel")(w) && w.Find("TradePage") is not null,
                Click("UpgradePanelClose", NoTab("UpgradePanel")),
                Click("MarketButton", Tab("MarketPanel")))
            {
                SettleSeconds = 0.6f,
            },

            // The first drone is bought here, so the loadout has one to place.
            new(
                "market-drones",
                w => w.Find("DronePage") is not null,
                Click("MarketDronesTab", w => w.Find("DronePage") is not null),
                Click("MarketBuy7", optional: true)),
            new("ship-shop", w => w.Find("ShipPage") is not null, Click("MarketShipsTab", w => w.Find("ShipPage") is not null)),
            new(
                "loadout",
                Tab("StartingPanel"),
                Click("MarketPanelClose", NoTab("MarketPanel")),
                Click("StoryButton", Tab("StartingPanel"), retrySeconds: 1.5f))
            {
                SettleSeconds = 0.6f,
            },
            new("need-battery", TourMoves.IsNeedBatteryShown, Custom("place the costliest drone until the battery runs short", PlaceDrone)),
            new(
                "settings",
                Tab("SettingsPanel"),
                Click("NeedBatteryCloseButton", w => !TourMoves.IsNeedBatteryShown(w)),
                Click("StartingPanelClose", NoTab("StartingPanel")),
                Click("SettingsButton", Tab("SettingsPanel")))
            {
                SettleSeconds = 0.6f,
            },
            new(
                "achievements",
                w => w.Find(LocalServicesScreens.AchievementsPanelName) is not null,
                Click("SettingsPanelClose", NoTab("SettingsPanel")),
                Click("AchievementsButton", w => w.Find(LocalServicesScreens.AchievementsPanelName) is not null))
            {
                SettleSeconds = 0.6f,
            },
            new(
                "leaderboard",
                w => w.Find(LocalServicesScreens.LeaderboardPanelName) is not null,
                Click(LocalServicesScreens.AchievementsCloseName, w => w.Find(LocalServicesScreens.AchievementsPanelName) is null),
                Click("LeaderboardButton", w => w.Find(LocalServicesScreens.LeaderboardPanelName) is not null))
            {
                SettleSeconds = 0.6f,
            },
            new(
                "quit-dialog",
                TourMoves.IsQuitDialogShown,
                Click(LocalServicesScreens.LeaderboardCloseName, w => w.Find(LocalServicesScreens.LeaderboardPanelName) is null),
                WaitFor("the home screen", TourMoves.IsMenuHome),
                Key(Engine.Inputs.Key.Escape, TourMoves.IsQuitDialogShown))
            {
                SettleSeconds = 0.6f,
            },

            // ---- A run on the last planet: its boss, a defeat and the advert's continue, the win --
            new(
                "to-last-planet",
                TourMoves.IsLoading,
                Click("QuitDialogCancel", w => !TourMoves.IsQuitDialogShown(w)),
                Do("choose the last planet", t => t.World.Store.SetInt(Keys.Storylevel, lastPlanet)),
                Click("StoryButton", Tab("StartingPanel"), retrySeconds: 1.5f),
                Click("LaunchButton", w => TourMoves.IsLaunching(w) || w.ActiveSceneIndex == GameScenes.Play))
            {
                Capture = false,
            },
            new(
                "final-boss",
                TourMoves.IsBossFighting,
                WaitFor("the start hint", TourMoves.WaitsForTouch),
                Tap(FieldX, FieldY, TourMoves.IsPlaying),
                Call("call the story boss", TourMoves.CallStoryBoss))
            {
                SettleSeconds = 1.5f,
                Steer = true,
            },
            new("game-over", TourMoves.IsGameOverShown, Call("break the core", TourMoves.BreakCore)) { SettleSeconds = 0.7f },
            new("game-over-summary", TourMoves.IsSummaryShown, Click(PlayEconomy.GameOverSummaryName, TourMoves.IsSummaryShown)) { SettleSeconds = 0.6f },
            new(
                "advert",
                TourMoves.IsAdvertShown,
                Click(RunSummaryPage.CloseName, w => !TourMoves.IsSummaryShown(w)),
                Click(PlayEconomy.ContinueAdButtonName, TourMoves.IsAdvertShown))
            {
                SettleSeconds = 0.6f,
            },
            new(
                "game-finish",
                TourMoves.IsGameFinishShown,
                WaitFor("the advert's end", TourMoves.WaitsForTouch),
                Tap(FieldX, FieldY, TourMoves.IsPlaying),
                Call("break the boss", TourMoves.BreakBoss))
            {
                SettleSeconds = 0.6f,
            },
            new("game-finish-summary", TourMoves.IsSummaryShown, Click(MenuScene.FinishSummaryName, TourMoves.IsSummaryShown)) { SettleSeconds = 0.6f },
        };
    }

    private static Func<World, bool> Tab(string panel) => w => TourMoves.IsTabOpen(w, panel);

    private static Func<World, bool> NoTab(string panel) => w => !TourMoves.IsTabOpen(w, panel);

    // Clicks the unlocked drone that costs the most battery, one placement a little while, until
    // the need-battery dialog comes up (three placements at most: the slots are then full).
    private static TourMoveState PlaceDrone(Tour tour, ref InputSnapshot input)
    {
        var world = tour.World;
        if (TourMoves.IsNeedBatteryShown(world) || tour.MovePresses >= 4)
        {
            return TourMoveState.Done;
        }

        if (tour.MovePresses > 0 && tour.SinceLastPress < 0.4f)
        {
            return TourMoveState.Waiting;
        }

        var menu = TourMoves.Menu(world);
        if (menu is null)
        {
            return TourMoveState.Waiting;
        }

        GameObject? best = null;
        var bestCost = -1;
        for (var d = 0; d < menu.droneInformations.Length; d++)
        {
            var go = world.Find("DroneChoice" + d.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var info = menu.droneInformations[d];
            if (go?.GetComponent<Button>() is { Interactable: true } && info is not null && info.energyCost > bestCost)
            {
                best = go;
                bestCost = info.energyCost;
            }
        }

        if (best is null)
        {
            return TourMoveState.Waiting;
        }

        tour.Press(ref input, world.Ui.GetRect(best).Center);
        return TourMoveState.Busy;
    }
}
