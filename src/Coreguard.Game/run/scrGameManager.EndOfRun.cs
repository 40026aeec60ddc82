using System.Globalization;
using Coreguard.Engine.Core;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Run;

/// <summary>How a run has ended so far.</summary>
public enum RunResult
{
    none,
    defeat,
    victory,
}

// The end of a run: the game-over panel and its ways on (two paid retries, a continue after an
// advert, a fresh retry, the menu), and saving the run's takings whichever way the player leaves.
public partial class scrGameManager : ILateStep
{
    private const string CostPrefix = "Cost: ";
    private const float TypeStep = 0.02f;
    private const int MenuScene = 0;
    private const int PlayScene = 1;

    // The run's gold and extras reach the store once: a second save (the menu after a won level,
    // the last boss of a rush, leaving the program) adds nothing of them.
    private bool takingsSaved;
    private RunResult runResult;
    private int retriesUsed;
    private bool bossBarShownAtGameOver;
    private bool menuButtonShownAtGameOver;

    /// <summary>How the run stands: none while it goes on, defeat on the game-over panel, victory after a won level.</summary>
    internal RunResult Result => runResult;

    /// <summary>Paid retries and continues used in this run, plus fresh retries of the session.</summary>
    internal int RetriesUsed => retriesUsed + World.Get<SessionStats>().FreshRetries;

    internal bool TakingsSaved => takingsSaved;

    // Whole gold of the run, floored; a figure past the int range holds at its limit.
    private int WholeGold => RunTakings.WholeGold(currentGold);

    private void GameOver()
    {
        if (runResult != RunResult.none)
        {
            return;
        }

        PauseGame();
        runResult = RunResult.defeat;

        // What the panel hides comes back as it was when play goes on after a continue.
        bossBarShownAtGameOver = bossSlider is not null && bossSlider.GameObject.ActiveSelf;
        menuButtonShownAtGameOver = menuButton is not null && menuButton.ActiveSelf;
        bossSlider?.GameObject.SetActive(false);
        menuButton?.SetActive(false);
        gameOverPanel?.SetActive(true);
        if (endScoreDisplayer is not null)
        {
            endScoreDisplayer.SetNumber(currentScore);
        }

        if (endGoldDisplayer is not null)
        {
            endGoldDisplayer.SetNumber(WholeGold);
        }

        var artifactCost = GetRetryCost(0);
        if (retryArtifactText is not null)
        {
            retryArtifactText.SetNumber(CostPrefix, artifactCost);
        }

        if (retryArtifactButton is not null)
        {
            retryArtifactButton.Interactable = RetryOffer.OffersArtifactRetry(scrMenuManager.currentArtifact, artifactCost, isRetryArtifactButtonUsed);
        }

        var goldCost = GetRetryCost(1);
        if (retryGoldText is not null)
        {
            retryGoldText.SetNumber(CostPrefix, goldCost);
        }

        if (retryGoldButton is not null)
        {
            retryGoldButton.Interactable = RetryOffer.OffersGoldRetry(currentGold, goldCost, isRetryGoldButtonUsed);
        }

        HandleHighScoreForLeaderboard();

        HandleRefreshDronesButton();
    }

    // 0: the artifact price; anything else: the gold price. Both grow with the level.
    private int GetRetryCost(int _id)
    {
        var level = RetryOffer.PriceLevel(currentGameMode, currentPlanetId, arcadeMasterLevel);
        return RetryOffer.PaysInArtifacts(_id)
            ? RetryOffer.Price(retryCostBaseArtifact, retyCostArtifactMultiplier, level)
            : RetryOffer.Price(retryCostBaseGold, retryCostGoldMultiplier, level);
    }

    /// <summary>
    /// A paid retry of the same run (0 pays in artifacts, anything else in run gold), each once per
    /// run: full health (and shield, for artifacts), every enemy in play hit with 50, then play waits
    /// for the next touch.
    /// </summary>
    public void RetryWithCostButton(int _id)
    {
        // The buttons are disabled when the price cannot be paid; a call that comes anyway is
        // refused, so a balance never goes below 0 and a retry is never used twice.
        var cost = GetRetryCost(_id);
        var inArtifacts = RetryOffer.PaysInArtifacts(_id);
        if (!RetryOffer.Accepts(inArtifacts, scrMenuManager.currentArtifact, currentGold, cost, isRetryArtifactButtonUsed, isRetryGoldButtonUsed))
        {
            Log.Warning("Paid retry refused: already used or not affordable");
            return;
        }

        Heal(earthHp);
        if (!inArtifacts)
        {
            currentGold = currentGold - cost;
            isRetryGoldButtonUsed = true;
        }
        else
        {
            Currencies.Set(Store, CurrencyType.artifact, scrMenuManager.currentArtifact - cost);
            GoldenHeal(earthHp);
            isRetryArtifactButtonUsed = true;
        }

        ClearTheField();
        WaitForTouchAgain();
    }

    /// <summary>
    /// The reward of a continue advert watched to the end: 1 health, the field cleared as a paid
    /// retry clears it (ships already at the core would end the run again at once), and the next
    /// touch resumes.
    /// </summary>
    public void ContinueToplayAfterWatchAd()
    {
        // Only a run that is over can be continued; a late advert result after leaving the
        // panel another way grants nothing.
        if (!RetryOffer.CanContinue(runResult))
        {
            return;
        }

        Heal(1);
        ClearTheField();
        WaitForTouchAgain();
    }

    // The blast of a continue: every enemy in play is hit with 50.
    private void ClearTheField()
    {
        if (bombEffect is not null)
        {
            bombEffect.GameObject.SetActive(false);
            bombEffect.GameObject.SetActive(true);
        }

        // Parked enemies do nothing when hit, so only the ones in play feel it.
        var pools = Pools;
        if (pools is not null)
        {
            var enemies = pools.enemyPool;
            var count = enemies.Count;
            for (var i = 0; i < count; i++)
            {
                if (enemies[i].GameObject.ActiveSelf)
                {
                    enemies[i].GetHit(50);
                }
            }
        }
    }

    private void WaitForTouchAgain()
    {
        isGameStarted = false;
        tutarialPanel?.SetActive(true);
        gameOverPanel?.SetActive(false);
        runResult = RunResult.none;
        retriesUsed++;

        // The boss bar and the menu button return as the game over found them.
        if (bossBarShownAtGameOver)
        {
            bossSlider?.GameObject.SetActive(true);
        }

        if (menuButtonShownAtGameOver)
        {
            menuButton?.SetActive(true);
        }
    }

    /// <summary>A fresh run: the takings are saved and the play scene loads again.</summary>
    public void Retry()
    {
        if (!isRefreshed)
        {
            RetryOffer.EmptySlots(scrMenuManager.droneSlotsIds);
        }

        SaveRewards(false);
        World.Get<SessionStats>().FreshRetries++;
        Time.TimeScale = 1f;
        World.LoadScene(PlayScene);
    }

    /// <summary>Back to the menu: the drone slots are emptied and the takings saved.</summary>
    public void ReturnToMenu()
    {
        CancelInvoke(nameof(FakeLoading));
        RetryOffer.EmptySlots(scrMenuManager.droneSlotsIds);

        Time.TimeScale = 1f;
        SaveRewards(false);
        World.LoadScene(MenuScene);
    }

    /// <summary>The next story planet; the won level's save has already run.</summary>
    public void NextLevel()
    {
        if (IsGameFinished())
        {
            ReturnToMenu();
            return;
        }

        World.LoadScene(PlayScene);
    }

    /// <summary>
    /// Saves the takings when the program leaves from the play scene (the window closes, the run's
    /// seconds are up), as the menu button would; once per run, by the same flag.
    /// </summary>
    public void SaveTakingsOnExit() => SaveRewards(false);

    /// <summary>Saves the takings of the run in <paramref name="world"/>, if a run is there.</summary>
    public static void SaveTakingsOnExit(World world) => _instance.InWorld(world)?.SaveTakingsOnExit();

    private void SaveRewards(bool isWictory)
    {
        var reward = RunTakings.RewardFor(Rewards, currentPlanetId, isWictory);

        // The takings, the running total, its achievements and the kill count are one write.
        using var batch = Store.Batch();
        var takings = RunTakings.Save(
            takingsSaved,
            WholeGold,
            extraArtifact,
            extraBattery,
            reward,
            scrMenuManager.currentGold,
            scrMenuManager.currentArtifact,
            scrMenuManager.currentBattery,
            Store.GetInt(Keys.allMoney, 0));
        Currencies.Set(Store, CurrencyType.gold, takings.Gold);
        Currencies.Set(Store, CurrencyType.artifact, takings.Artifact);
        Currencies.Set(Store, CurrencyType.battery, takings.Battery);
        Store.SetInt(Keys.allMoney, takings.AllMoney);
        World.Get<SessionStats>().GoldEarned += takings.GoldEarned;
        var ids = RunTakings.MilestoneIds;
        var totals = RunTakings.MilestoneTotals;
        for (var i = 0; i < ids.Length; i++)
        {
            if (takings.AllMoney >= totals[i])
            {
                RaiseAchievement(ids[i]);
            }
        }

        // The lifetime kill count goes back with the takings, so it can grow across runs.
        RunRecords.StoreKillTotal(Store, totalKilledEnemy);
        takingsSaved = true;
        if (isWictory)
        {
            runResult = RunResult.victory;
        }
    }

    private void HandleHighScoreForLeaderboard()
    {
        if (RunTakings.IsNewBest(Store.GetInt(Keys.currentHighScore, 0), currentScore))
        {
            Store.SetInt(Keys.currentHighScore, currentScore);
            Services.scrPlayerServices.Instance.InWorld(World)?.AddScoreToLeaderboard(currentScore);
        }
    }

    private void HandleResultText(bool isWictory)
    {
        if (resultText is not null)
        {
            resultText.Value = string.Empty;
        }

        var reward = RunTakings.RewardFor(Rewards, currentPlanetId, isWictory);
        var length = WriteResultText(
            resultChars,
            currentPlanetId,
            killedEnemyCount,
            (int)currentTime,
            RunTakings.ResultGold(WholeGold, reward),
            RunTakings.ResultArtifact(reward, extraArtifact),
            RunTakings.ResultBattery(Rewards, currentPlanetId));
        StartTyping(length);
    }

    // The labels the end of a run fills get their room when the scene starts, so the game over and
    // a won level make no text then.
    private void ReserveEndOfRunTexts()
    {
        endScoreDisplayer?.Reserve(Engine.UI.Text.MaxIntChars);
        endGoldDisplayer?.Reserve(Engine.UI.Text.MaxIntChars);
        retryArtifactText?.Reserve(CostPrefix.Length + Engine.UI.Text.MaxIntChars);
        retryGoldText?.Reserve(CostPrefix.Length + Engine.UI.Text.MaxIntChars);
        refreshDronesBatteryCostDisplayer?.Reserve(Engine.UI.Text.MaxIntChars);
        resultText?.Reserve(resultChars.Length);
    }

    // The result text's lines, as the won level types them.
    private static readonly string[] ResultCaptions =
    [
        "Liberated Galaxy : ", "Killed Enemy : ", "Completion Time : ", "Obtained Gold : ", "Obtained Artifact : ", "Obtained Battery : ",
    ];

    private static readonly string[] ResultEnds = ["\n", "\n", "s\n", "\n", "\n", "\n\n"];

    // Room for every caption, every end and six figures of the longest length.
    private static readonly int LongestResultText = ResultLength() + (6 * Engine.UI.Text.MaxIntChars);

    private static int ResultLength()
    {
        var n = 0;
        for (var i = 0; i < ResultCaptions.Length; i++)
        {
            n += ResultCaptions[i].Length + ResultEnds[i].Length;
        }

        return n;
    }

    private readonly char[] resultChars = new char[LongestResultText];

    // The result text being typed: its length, the characters shown, and when the next one is due
    // on the game clock.
    private int typeLength;
    private int typed;
    private double typeDueAt;

    /// <summary>Writes the result text of a won level into <paramref name="into"/> and returns its length.</summary>
    internal static int WriteResultText(Span<char> into, int _l1, int _l2, int _l3, int _l4, int _l5, int _l6)
    {
        var n = 0;
        for (var i = 0; i < ResultCaptions.Length; i++)
        {
            ResultCaptions[i].CopyTo(into[n..]);
            n += ResultCaptions[i].Length;
            var figure = i switch { 0 => _l1, 1 => _l2, 2 => _l3, 3 => _l4, 4 => _l5, _ => _l6 };
            figure.TryFormat(into[n..], out var written, default, CultureInfo.InvariantCulture);
            n += written;
            ResultEnds[i].CopyTo(into[n..]);
            n += ResultEnds[i].Length;
        }

        return n;
    }

    // The result text of a won level, typed one character every 0.02 seconds of game time: the
    // first comes with the win, each next one in the first late step it is due in (one a frame at
    // most). A late step rather than a routine, so a won level starts nothing that allocates.
    private void StartTyping(int length)
    {
        typeLength = length;
        typed = 0;
        if (length > 0)
        {
            TypeNext();
        }
    }

    private void TypeNext()
    {
        var i = typed++;
        if (resultText is not null)
        {
            resultText.SetText(resultChars.AsSpan(0, i + 1));
        }

        if (i % 4 == 0 && typeSound is not null && soundSpeakers.Length > 0)
        {
            soundSpeakers[0].PlayOneShot(typeSound);
        }

        typeDueAt = World.Time.Capture().ScaledTime + TypeStep;
    }

    public void LateUpdate()
    {
        if (typed < typeLength && typeDueAt <= World.Time.Capture().ScaledTime)
        {
            TypeNext();
        }
    }
}
