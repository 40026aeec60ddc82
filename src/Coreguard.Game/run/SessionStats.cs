namespace Coreguard.Game.Run;

/// <summary>
/// Totals of the whole process for the stats file's <c>session</c> object: the other counters
/// describe the run on screen at exit, so a long session that beat three planets and then started
/// a fresh run would otherwise report none of it. Each total is counted where the thing happens.
/// The totals belong to the game's thread, as the other cross-scene state: a replay re-simulated
/// on another thread counts its own and leaves the playing game's alone.
/// </summary>
public static class SessionStats
{
    /// <summary>Runs begun (a retry or the next level is a new run).</summary>
    [field: ThreadStatic]
    public static int Runs { get; internal set; }

    [field: ThreadStatic]
    public static int Kills { get; internal set; }

    /// <summary>Shots of the player's ship.</summary>
    [field: ThreadStatic]
    public static int ShotsFired { get; internal set; }

    [field: ThreadStatic]
    public static int BossesBeaten { get; internal set; }

    /// <summary>Story planets whose boss was beaten.</summary>
    [field: ThreadStatic]
    public static int PlanetsWon { get; internal set; }

    /// <summary>Gold the runs' takings added to the running total ("allMoney"), rewards included.</summary>
    [field: ThreadStatic]
    public static long GoldEarned { get; internal set; }

    [field: ThreadStatic]
    public static int DronesPlaced { get; internal set; }

    /// <summary>Everything bought in the menu: upgrade levels, market items and ship skins.</summary>
    [field: ThreadStatic]
    public static int Purchases { get; internal set; }

    /// <summary>Adds <c>session</c>: the totals above and the best arcade level of any run.</summary>
    public static void Collect(IDictionary<string, object> stats)
    {
        stats["session"] = new Dictionary<string, object>
        {
            ["runs"] = Runs,
            ["kills"] = Kills,
            ["shotsFired"] = ShotsFired,
            ["bossesBeaten"] = BossesBeaten,
            ["planetsWon"] = PlanetsWon,
            ["arcadeBestLevel"] = LevelStats.BestArcadeLevel,
            ["goldEarned"] = GoldEarned,
            ["dronesPlaced"] = DronesPlaced,
            ["purchases"] = Purchases,
        };
    }

    /// <summary>A fresh launch, for tests that play several sessions in one process.</summary>
    public static void Reset()
    {
        Runs = Kills = ShotsFired = BossesBeaten = PlanetsWon = DronesPlaced = Purchases = 0;
        GoldEarned = 0;
        LevelStats.ResetBest();
    }
}
