using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Storage;
using Coreguard.Game.Enemies;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Run;

// Boss phases: the story boss's entrance and fight, the boss-rush chain, and what a boss's death
// does to the run (a won planet, the end of the story, the end of a boss rush).
public partial class scrGameManager
{
    // Where every boss is placed: beside the core, inside the ship's orbit.
    private static readonly Vector3 BossPlace = new(2f, 0f, 0f);

    private IBoss? currentBossScript;
    private GameObject?[] waitingBosses = [];

    /// <summary>Bosses beaten in this run.</summary>
    internal int BossesBeaten { get; private set; }

    internal IBoss? CurrentBossScript => currentBossScript;

    /// <summary>
    /// A boss's health fell below zero. In boss rush the next boss comes at once, or the run ends
    /// after the last; otherwise the story planet is won.
    /// </summary>
    public void BossDeathStart()
    {
        BossesBeaten++;
        World.Get<SessionStats>().BossesBeaten++;
        Feel.FeelCamera.Add(World, 0.9f, Vector2.Zero);
        Feel.FeelCamera.HitStop(World);

        // A story boss's fall ends the play (the level-complete panel holds the field still), so its
        // slow motion can change nothing; a boss rush goes on at once, so it plays at full speed.
        if (currentGameMode == GameModes.Story)
        {
            Feel.FeelCamera.SlowMotion(World);
        }

        if (currentGameMode == GameModes.BossRush)
        {
            if (!IsGameFinished(arcadeLevel - 1))
            {
                spawnerController?.Exterminate();
                Pools?.ChangeSprites(arcadeLevel);
                SummonBossRushCurrentBoss();
                return;
            }

            currentBoss?.SetActive(false);
            SaveRewards(false);
            ReturnToMenu();
            return;
        }

        if (currentPlanetId == 0)
        {
            RaiseAchievement(12);
        }

        levelComplatedPanel?.SetActive(true);
        currentBoss?.SetActive(false);
        isPaused = true;
        if (player is not null)
        {
            player.isPaused = true;
            player.StopShooting();
        }

        spawnerController?.Exterminate();

        HandleResultText(true);
        menuButton?.SetActive(false);

        // The planet beaten, the takings, the high score and the story's end are saved together.
        using var victory = Store.Batch();
        if (currentGameMode == GameModes.Story)
        {
            Store.SetInt(Keys.Storylevel, currentPlanetId + 1);
            World.Get<SessionStats>().PlanetsWon++;
        }

        SaveRewards(true);
        HandleHighScoreForLeaderboard();
        if (IsGameFinished())
        {
            Store.SetInt(Keys.GAMEFINISH, 1);
            Store.SetInt(Keys.Achievement(14), 1);
            Services.scrPlayerServices.Instance.InWorld(World)?.UnlockAchievements(14);
            ReturnToMenu();
        }
    }

    // The story boss's entrance: play stops, the field is swept, the boss is placed and its fight
    // begins one second later whatever the player does.
    private void BossPausePhase()
    {
        isPaused = true;
        if (player is not null)
        {
            player.isPaused = true;
            player.StopShooting();
        }

        if (spawnerController is not null)
        {
            spawnerController.Exterminate();
            spawnerController.isPaused = true;
        }

        PlaceBoss(currentPlanetId);
        Feel.FeelCamera.Add(World, 0.4f, Vector2.Zero);
        if (spawnerController is not null)
        {
            spawnerController.isBossSummoned = true;
        }

        CloseHazard();
        hazardHolder?.GameObject.SetActive(false);
        Invoke(nameof(BossStartPhase), 1f);
    }

    private void BossStartPhase()
    {
        if (core is not null)
        {
            core.Enabled = false;
        }

        isPaused = false;
        if (player is not null)
        {
            player.isPaused = false;
            player.StartShooting();
        }

        currentBossScript?.TurnOn();
        HanddleBossUi();
    }

    // The next boss of the rush, turned on at once.
    private void SummonBossRushCurrentBoss()
    {
        currentBoss?.SetActive(false);
        PlaceBoss(arcadeLevel);
        currentBossScript?.TurnOn();
        HanddleBossUi();
        arcadeLevel++;
    }

    private void PlaceBoss(int index)
    {
        if (index < 0 || index >= bossList.Length)
        {
            Log.Error($"No boss template {index} ({bossList.Length} templates)");
            return;
        }

        // A boss built at the start waits switched off and wakes here as a new one would; a
        // second summons of the same boss in one run (arcade) builds another.
        var waiting = index < waitingBosses.Length ? waitingBosses[index] : null;
        if (waiting is { IsAlive: true })
        {
            waitingBosses[index] = null;
            waiting.SetActive(true);
            currentBoss = waiting;
        }
        else
        {
            currentBoss = World.Instantiate(bossList[index], BossPlace, Quaternion.Identity);
        }

        currentBossScript = currentBoss.GetComponent<IBoss>();
    }

    // Every boss the run may summon is built when the scene starts, switched off before it wakes
    // (no Awake runs until its summons), so a kill that calls a boss builds nothing.
    private void BuildWaitingBosses()
    {
        waitingBosses = new GameObject?[bossList.Length];
        for (var i = 0; i < bossList.Length; i++)
        {
            World.BeginBatch();
            try
            {
                var boss = World.Instantiate(bossList[i], BossPlace, Quaternion.Identity);
                boss.SetActive(false);
                waitingBosses[i] = boss;
            }
            finally
            {
                World.EndBatch();
            }
        }
    }

    private void HanddleBossUi() => bossSlider?.GameObject.SetActive(true);

    private bool IsGameFinished(int _val) => LevelLadder.IsLastLevel(_val, Store.GetInt(Keys.LevelCount, 0));

    private bool IsGameFinished() => IsGameFinished(currentPlanetId);
}
