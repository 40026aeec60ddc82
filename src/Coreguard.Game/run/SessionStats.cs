namespace Coreguard.Game.Run;

/// <summary>
/// Totals of the whole session for the stats file's <c>session</c> object: the other counters
/// describe the run on screen at exit, so a long session that beat three planets and then started
/// a fresh run would otherwise report none of it. Each total is counted where the thing happens.
/// One per world (a world lasts the whole launch, its scene loads included): a replay
/// re-simulated in a world of its own counts its own and leaves the playing game's alone.
/// </summary>
public sealed class SessionStats
{
    /// <summary>Runs begun (a retry or the next level is a new run).</summary>
    public int Runs { get; internal set; }

    public int Kills { get; internal set; }

    /// <summary>Shots of the player's ship.</summary>
    public int ShotsFired { get; internal set; }

    public int BossesBeaten { get; internal set; }

    /// <summary>Story planets whose boss was beaten.</summary>
    public int PlanetsWon { get; internal set; }

    /// <summary>Gold the runs' takings added to the running total ("allMoney"), rewards included.</summary>
    public long GoldEarned { get; internal set; }

    public int DronesPlaced { get; internal set; }

    /// <summary>Everything bought in the menu: upgrade levels, market items and ship skins.</summary>
    public int Purchases { get; internal set; }

    /// <summary>
    /// The highest arcade level reached by any run of the session: a free retry starts a new run
    /// (and a new run controller), and a script wants the best of them.
    /// </summary>
    public int BestArcadeLevel { get; private set; }

    /// <summary>Fresh retries taken: each reloads the play scene, so the count lives beside the runs (the run's stats add it to its retries).</summary>
    internal int FreshRetries { get; set; }

    /// <summary>Notes an arcade level reached.</summary>
    public void NoteArcadeLevel(int level) => BestArcadeLevel = Math.Max(BestArcadeLevel, level);

    /// <summary>Adds <c>session</c>: the totals above and the best arcade level of any run.</summary>
    public void Collect(IDictionary<string, object> stats)
    {
        stats["session"] = new Dictionary<string, object>
        {
            ["runs"] = Runs,
            ["kills"] = Kills,
            ["shotsFired"] = ShotsFired,
            ["bossesBeaten"] = BossesBeaten,
            ["planetsWon"] = PlanetsWon,
            ["arcadeBestLevel"] = BestArcadeLevel,
            ["goldEarned"] = GoldEarned,
            ["dronesPlaced"] = DronesPlaced,
            ["purchases"] = Purchases,
        };
    }
}
