using System.Globalization;
using Coreguard.Engine.Storage;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Platform;

/// <summary>One row of a mode's top ten: the run's score, when, the level it reached, how long it lasted and its replay file.</summary>
public readonly record struct RunBoardEntry(int Score, string Date, int Level, float Seconds, string Replay)
{
    /// <summary>Whether the level and time are known (rows carried over from the one-board store have neither).</summary>
    public bool HasDetails => Level >= 0;
}

/// <summary>
/// The local leaderboard: the ten best runs of each mode (story, arcade, boss rush), in the
/// settings store beside the progress. Keys per mode M ("Story", "Arcade", "BossRush"):
/// "gsTopM" + "Count" (int, 0 to 10) and, per rank r from 0 (the best), "gsTopMScore" r (int),
/// "gsTopMDate" r (string), "gsTopMLevel" r (int, -1 unknown), "gsTopMSeconds" r (float, -1
/// unknown), "gsTopMReplay" r (the replay's file name, "" none). A store written by the one-board
/// game ("gsBoard..." rows with a mode name) is carried over once into these boards, its own
/// rows left as they were; "gsTopCarried" notes that it was.
/// </summary>
public static class LocalRunBoards
{
    public const int Size = 10;
    public const string CarriedKey = "gsTopCarried";

    private static readonly string[] Names = { "Story", "Arcade", "BossRush" };

    public static int ModeCount => Names.Length;

    /// <summary>The board's title word: "Story", "Arcade" or "Boss rush".</summary>
    public static string Title(int mode) => Services.scrPlayerServices.ModeName(mode);

    public static List<RunBoardEntry> Read(ISettingsStore store, int mode)
    {
        var m = Name(mode);
        var count = Math.Clamp(store.GetInt(Key(m, "Count"), 0), 0, Size);
        var rows = new List<RunBoardEntry>(count);
        for (var i = 0; i < count; i++)
        {
            rows.Add(new RunBoardEntry(
                store.GetInt(Key(m, "Score", i), 0),
                store.GetString(Key(m, "Date", i), ""),
                store.GetInt(Key(m, "Level", i), -1),
                store.GetFloat(Key(m, "Seconds", i), -1f),
                store.GetString(Key(m, "Replay", i), "")));
        }

        return rows;
    }

    /// <summary>The board of <paramref name="mode"/>, after carrying over a one-board store.</summary>
    public static List<RunBoardEntry> ReadCarried(ISettingsStore store, int mode)
    {
        CarryOver(store);
        return Read(store, mode);
    }

    /// <summary>
    /// Puts a run on its mode's board: best first, a score equal to a kept one below it, ten kept.
    /// Returns the rank, or -1 when it did not make the ten.
    /// </summary>
    public static int Insert(ISettingsStore store, int mode, RunBoardEntry entry)
    {
        CarryOver(store);
        return InsertRow(store, mode, entry);
    }

    /// <summary>Whether a run of this score would make its mode's ten.</summary>
    public static bool WouldPlace(ISettingsStore store, int mode, int score)
    {
        CarryOver(store);
        var rows = Read(store, mode);
        return rows.Count < Size || score > rows[^1].Score;
    }

    /// <summary>Every replay file a board row names (the folder keeps these whatever their age).</summary>
    public static HashSet<string> ReferencedReplays(ISettingsStore store)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var mode = 0; mode < Names.Length; mode++)
        {
            foreach (var row in Read(store, mode))
            {
                if (row.Replay.Length > 0)
                {
                    names.Add(row.Replay);
                }
            }
        }

        return names;
    }

    /// <summary>Carries the one-board rows into the per-mode boards, once; the old rows stay as they were.</summary>
    public static void CarryOver(ISettingsStore store)
    {
        if (store.GetInt(CarriedKey, 0) != 0)
        {
            return;
        }

        foreach (var row in LocalGameServices.ReadBoard(store))
        {
            InsertRow(store, ModeOf(row.Mode), new RunBoardEntry(row.Score, row.Date, -1, -1f, ""));
        }

        store.SetInt(CarriedKey, 1);
    }

    private static int InsertRow(ISettingsStore store, int mode, RunBoardEntry entry)
    {
        var m = Name(mode);
        var rows = Read(store, mode);
        var rank = rows.Count;
        for (var i = 0; i < rows.Count; i++)
        {
            if (entry.Score > rows[i].Score)
            {
                rank = i;
                break;
            }
        }

        if (rank >= Size)
        {
            return -1;
        }

        rows.Insert(rank, entry);
        if (rows.Count > Size)
        {
            rows.RemoveAt(rows.Count - 1);
        }

        for (var i = rank; i < rows.Count; i++)
        {
            store.SetInt(Key(m, "Score", i), rows[i].Score);
            store.SetString(Key(m, "Date", i), rows[i].Date);
            store.SetInt(Key(m, "Level", i), rows[i].Level);
            store.SetFloat(Key(m, "Seconds", i), rows[i].Seconds);
            store.SetString(Key(m, "Replay", i), rows[i].Replay);
        }

        store.SetInt(Key(m, "Count"), rows.Count);
        return rank;
    }

    // The one-board rows name their mode as the service's mode names do; anything else was a story run.
    private static int ModeOf(string name)
    {
        for (var mode = 0; mode < Names.Length; mode++)
        {
            if (string.Equals(name, Title(mode), StringComparison.OrdinalIgnoreCase) || string.Equals(name, Names[mode], StringComparison.OrdinalIgnoreCase))
            {
                return mode;
            }
        }

        return GameModes.Story;
    }

    private static string Name(int mode) => Names[Math.Clamp(mode, 0, Names.Length - 1)];

    private static string Key(string mode, string field) => "gsTop" + mode + field;

    private static string Key(string mode, string field, int rank) => "gsTop" + mode + field + rank.ToString(CultureInfo.InvariantCulture);
}
