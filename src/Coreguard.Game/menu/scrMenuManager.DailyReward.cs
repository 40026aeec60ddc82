using System.Collections;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Menu;

/// <summary>
/// The seven-day reward, judged against the time a web server reports. The request runs off the
/// main thread; the routine "GetInternetTime" waits on it frame by frame and never blocks.
/// </summary>
public partial class scrMenuManager
{
    private TimeRequest? pendingTimeRequest;
    private DateTime fetchedNow;
    private bool rewardDue;
    private bool timeCheckBehindMenu;

    internal bool IsRewardDue => rewardDue;

    private void DailyRewardCheck() => StartCoroutine(nameof(GetInternetTime));

    private IEnumerator GetInternetTime()
    {
        var request = platform.TimeSource.Fetch();
        pendingTimeRequest = request;
        yield return request;
        if (ReferenceEquals(pendingTimeRequest, request))
        {
            pendingTimeRequest = null;
        }

        var response = request.Response;
        if (!response.Succeeded)
        {
            connectionCount++;
            Log.Info("Internet time not read: " + (response.Error ?? "unknown error"));
            if (connectionCount < connectionTestLimit)
            {
                DailyRewardCheck();
            }
            else
            {
                dailyRewardControlInt = 2;
            }

            yield break;
        }

        currentTimeString = response.DateHeader ?? "";
        if (!InternetTime.TryParseHttpDate(currentTimeString, out var now))
        {
            // An answer that cannot give a time will not give one on asking again: the visit goes
            // on at once without a reward, and the loading panel closes.
            Log.Warning(response.DateHeader is null
                ? "Internet time not read: the answer had no date header"
                : "Internet time not read: the date header '" + currentTimeString + "' is not an HTTP date");
            dailyRewardControlInt = 2;
            yield break;
        }

        fetchedNow = now;
        dailyRewardControlInt++;

        var stored = Store.GetString(Keys.OldTime, "");
        switch (DailyRewardCycle.Judge(stored, now, out _))
        {
            case BaselineVerdict.StartCycle:
                // The first successful check on this machine starts the cycle; no reward this visit.
                Store.SetString(Keys.OldTime, InternetTime.FormatStored(now));
                break;
            case BaselineVerdict.Unreadable:
                Log.Warning("The stored daily-reward time '" + stored + "' cannot be read; the cycle is measured from now");
                Store.SetString(Keys.OldTime, InternetTime.FormatStored(now));
                break;
            case BaselineVerdict.Damaged:
                // A baseline far ahead of the server's time came from a bad answer (a server that
                // once said year 9999) or an edited store; trusted, it would hold every later reward
                // back. It is measured from now instead, so a bad answer costs at most a day.
                Log.Warning("The stored daily-reward time '" + stored + "' lies more than two days after the internet time '" + currentTimeString + "'; the cycle is measured from now");
                Store.SetString(Keys.OldTime, InternetTime.FormatStored(now));
                break;
            case BaselineVerdict.Due:
                HandleDailyReward();
                break;
        }
    }

    private void HandleDailyReward()
    {
        if (dailyRewardPanel is null)
        {
            return;
        }

        var cells = dailyRewardPanel.Transform;
        for (var k = 0; k < cells.ChildCount; k++)
        {
            var cell = cells.GetChild(k).GameObject;
            var look = DailyRewardCycle.CellOf(k, currentDayForReward);
            if (look == RewardCell.Hidden)
            {
                cell.SetActive(false);
                continue;
            }

            cell.SetActive(true);
            if (cell.GetComponent<Image>() is { } image)
            {
                image.Sprite = look == RewardCell.Collected ? collectedRewardSprite : currentRewardSprite;
            }
        }

        rewardDue = true;
        dailyRewardPanel.SetActive(true);
        World.Get<MenuStats>().DailyRewardShown++;
    }

    /// <summary>Collects today's reward; the next one is measured from this visit's fetch.</summary>
    public void GetDailyReward()
    {
        // Only a reward that was offered is paid, once: a second call (or a press after the
        // panel closed) pays nothing.
        if (!rewardDue)
        {
            dailyRewardPanel?.SetActive(false);
            return;
        }

        rewardDue = false;

        // The reward, the next day and the new baseline are saved together, so a reward is
        // never paid twice nor its day lost.
        using var reward = Store.Batch();
        var today = DailyRewardCycle.RewardOf(currentDayForReward, dailyGoldRewards, dailyArtifactRewad);
        if (today.Currency is { } currency)
        {
            Currencies.Add(Store, currency, today.Amount);
        }

        DisplayCurrencies();
        currentDayForReward = DailyRewardCycle.NextDay(currentDayForReward);
        Store.SetInt(Keys.currentDayForReward, currentDayForReward);
        dailyRewardPanel?.SetActive(false);
        Store.SetString(Keys.OldTime, InternetTime.FormatStored(fetchedNow));
        World.Get<MenuStats>().DailyRewardsCollected++;
    }

    /// <summary>
    /// Timed call: the loading panel has held the menu long enough. The check goes on behind the
    /// menu; its answer opens the reward panel when it comes, and the safety net still ends it.
    /// </summary>
    private void ReleaseLoadingPanel()
    {
        if (loadingPanel is null || !loadingPanel.ActiveSelf || dailyRewardControlInt >= 2)
        {
            return;
        }

        timeCheckBehindMenu = true;
        loadingPanel.SetActive(false);
    }

    private void CancelTimeRequest()
    {
        var request = pendingTimeRequest;
        pendingTimeRequest = null;
        request?.Cancel();
    }
}
