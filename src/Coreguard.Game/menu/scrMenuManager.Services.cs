using Coreguard.Engine.UI;
using Coreguard.Game.Progress;
using Coreguard.Game.Services;

namespace Coreguard.Game.Menu;

/// <summary>The menu's side of the game service: its two screens and earned achievements sent again.</summary>
public partial class scrMenuManager
{
    /// <summary>The game-service wrapper of this world, if one lives.</summary>
    private scrPlayerServices? PlayerServices => scrPlayerServices.Instance.InWorld(World);

    /// <summary>The leaderboard button.</summary>
    public void ShowLeaderboard()
    {
        PlaySoundSpeaker(buttonClickSFX, 1f);
        PlayerServices?.ShowLeaderboard();
    }

    /// <summary>The achievements button.</summary>
    public void ShowAchievements()
    {
        PlaySoundSpeaker(buttonClickSFX, 1f);
        PlayerServices?.ShowAchievements();
    }

    /// <summary>The daily challenge's mode button; shown at start only when the leaderboard is online.</summary>
    public Button? dailyChallengeButton;

    /// <summary>The mode header and the other mode buttons, which make room for the daily challenge's row.</summary>
    public RectTransform[] modeRowsOverDaily = [];

    /// <summary>How far the header moves up for the daily row; the mode buttons move <see cref="DailyRowLift"/>.</summary>
    public const float DailyHeaderLift = 28f;

    public const float DailyRowLift = 44f;

    private bool dailyRowShown;

    private void ShowDailyChallengeButton()
    {
        var show = PlayerServices?.Package is Services.Online.OnlineGameServices;
        dailyChallengeButton?.GameObject.SetActive(show);
        if (show == dailyRowShown)
        {
            return;
        }

        dailyRowShown = show;
        var sign = show ? -1f : 1f;
        for (var i = 0; i < modeRowsOverDaily.Length; i++)
        {
            var lift = i == 0 ? DailyHeaderLift : DailyRowLift;
            var rt = modeRowsOverDaily[i];
            rt.AnchoredPosition += new System.Numerics.Vector2(0f, sign * lift);
        }
    }

    /// <summary>
    /// The daily challenge button (shown only with an online leaderboard): arcade mode, with the
    /// run starting from the day's seed.
    /// </summary>
    public void ChooseDailyChallenge()
    {
        if (PlayerServices?.Package is not Services.Online.OnlineGameServices online)
        {
            return;
        }

        ChanceGameMode(GameModes.Arcade);
        World.Get<Services.Online.DailyChallenge>().Arm(online.TodaySeed());
        SetSelected(arcadeModeSelectButton, false);
        SetSelected(dailyChallengeButton, true);
    }

    /// <summary>Shows the balances again after something outside the menu changed them (the debug panel).</summary>
    internal void RefreshCurrencies() => DisplayCurrencies();

    // Every achievement earned but not yet accepted by the service is sent again.
    private void HandleAchievementsIfNotUnlocked()
    {
        var services = PlayerServices;
        if (services is null)
        {
            return;
        }

        for (var id = 0; id < Keys.AchievementCount; id++)
        {
            if (Store.GetInt(Keys.Achievement(id), 0) == 1)
            {
                services.UnlockAchievements(id);
            }
        }
    }

    // The back key closes an open service screen before anything else.
    private bool CloseServiceScreen() => PlayerServices?.CloseScreens() ?? false;
}
