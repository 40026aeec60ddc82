using System.Globalization;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Run;

// Score, gold and the kill-streak multiplier: every kill reported by an enemy ship becomes score,
// gold and streak here.
public partial class scrGameManager
{
    private const string ScoreHead = "<size=55><color=yellow>";
    private const string ScoreMiddle = "</size><size=40>x</color></size>";
    private const string ActiveFlag = "Active";

    // Labels are rebuilt only when the figure they show changes.
    private int shownGold = int.MinValue;

    private int currentScore
    {
        get => _currentScore;
        set
        {
            _currentScore = value;
            UpdateScore();
        }
    }

    private float currentGold
    {
        get => _currentGold;
        set
        {
            _currentGold = value;
            var whole = (int)value;
            if (currentGoldDisplayer is not null && whole != shownGold)
            {
                shownGold = whole;
                currentGoldDisplayer.SetNumber(whole);
            }
        }
    }

    /// <summary>The level factor of kill score and gold: the planet in story mode, the arcade level otherwise.</summary>
    private int GetScoreBonus => ScoreStreak.ScoreBonus(currentGameMode, currentPlanetId, arcadeLevel);

    /// <summary>Counts <paramref name="_count"/> kills: score with the multiplier, gold, streak and the story boss count.</summary>
    public void KillEnemy(int _count)
    {
        for (var i = 0; i < _count; i++)
        {
            var bonus = GetScoreBonus;
            _currentScore = ScoreStreak.KillScore(_currentScore, currentScoreMultiplier, bonus);
            UpdateScore();
            killedEnemyCount++;
            World.Get<SessionStats>().Kills++;
            ShowProgress();

            var a = Random.Range(2, 5);
            var b = Random.Range(2, 5);
            var sum = ScoreStreak.KillGoldSum(a, b, bonus, droneGoldMultiplier);
            currentGold = currentGold + ScoreStreak.KillGold(sum, goldNerf);
            currentGold = currentGold + ScoreStreak.FlatKillGold;

            _killStreak++;
            CalcMultiplier();

            if (isBossSummoned || currentGameMode != GameModes.Story)
            {
                continue;
            }

            if (ScoreStreak.CallsBoss(enemyCountPerLevel, currentPlanetId, killedEnemyCount))
            {
                isBossSummoned = true;
                BossPausePhase();
            }

            totalKilledEnemy++;
            if (totalKilledEnemy > ScoreStreak.KillMilestone)
            {
                RaiseAchievement(4);
            }
        }
    }

    /// <summary>Adds <paramref name="_val"/> to the score as it is (the score pick-up): no multiplier.</summary>
    public void GetScore(int _val)
    {
        _currentScore = Currencies.SaturatingAdd(_currentScore, _val);
        UpdateScore();
        multiplieranim?.SetBool(ActiveFlag, true);
    }

    /// <summary>Adds <paramref name="_val"/> to the run's gold (the gold pick-up).</summary>
    public void GetGold(int _val) => currentGold = currentGold + _val;

    // Kills towards the next arcade level, or towards the story boss; nothing in boss rush.
    private void ShowProgress()
    {
        if (currentGameMode == GameModes.Arcade)
        {
            if (killedEnemyCount >= killRequiredForArcadeUp)
            {
                ArcadeUP();
            }

            SetProgress(ScoreStreak.ArcadeFill(killedEnemyCount, killRequiredForArcadeUp, killRequiredForArcadeUpOld));
        }
        else if (currentGameMode == GameModes.Story)
        {
            SetProgress(ScoreStreak.StoryFill(killedEnemyCount, ScoreStreak.KillsForBoss(enemyCountPerLevel, currentPlanetId)));
        }
    }

    private void SetProgress(float fill)
    {
        if (bossProgress is not null)
        {
            bossProgress.FillAmount = fill;
        }
    }

    /// <summary>Steps the multiplier up when the streak has passed its threshold.</summary>
    public void CalcMultiplier()
    {
        if (!ScoreStreak.Step(ref _killStreak, ref maxstreak, ref currentScoreMultiplier))
        {
            multiplieranim?.SetBool(ActiveFlag, false);
            return;
        }

        multiplieranim?.SetBool(ActiveFlag, true);
        if (currentScoreMultiplier == ScoreStreak.MultiplierMilestone)
        {
            RaiseAchievement(13);
        }
    }

    private void UpdateScore()
    {
        if (scoreDisplayer is null)
        {
            Log.Error("Score Displayer is Null");
            return;
        }

        if (currentScore >= ScoreStreak.ScoreMilestone)
        {
            RaiseAchievement(15);
        }

        // The label's lead (the multiplier and its tags) is put together on the stack, so a new
        // multiplier makes no string.
        Span<char> lead = stackalloc char[ScoreHead.Length + Engine.UI.Text.MaxIntChars + ScoreMiddle.Length];
        ScoreHead.CopyTo(lead);
        currentScoreMultiplier.TryFormat(lead[ScoreHead.Length..], out var digits, default, CultureInfo.InvariantCulture);
        ScoreMiddle.CopyTo(lead[(ScoreHead.Length + digits)..]);
        scoreDisplayer.SetNumber(lead[..(ScoreHead.Length + digits + ScoreMiddle.Length)], currentScore);
    }

    // An achievement is written to the store once, the moment it is earned, then sent to the
    // game service.
    private void RaiseAchievement(int id)
    {
        var key = Keys.Achievement(id);
        if (Store.GetInt(key, 0) == 0)
        {
            Store.SetInt(key, 1);
            Services.scrPlayerServices.Instance.InWorld(World)?.UnlockAchievements(id);
        }
    }
}
