using System.Globalization;
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;

namespace Coreguard.Game.Platform;

/// <summary>One achievement as a game-services package knows it: its identifier, name and one-line description.</summary>
public sealed record AchievementInfo(string Id, string Name, string Description);

/// <summary>One row of the local leaderboard.</summary>
public readonly record struct LeaderboardEntry(int Score, string Mode, string Date);

/// <summary>
/// The game-services package of this desktop game, with no online service behind it: the player is
/// signed in as the local profile, the high-score leaderboard keeps this profile's ten best scores
/// (with the date and the mode) and achievements unlock on this computer; every request is answered
/// at once. Its two screens and the unlock toast are panels drawn on the object it is attached to.
/// <para>
/// Its records live in the settings store beside the game's progress, under keys of its own:
/// <list type="bullet">
/// <item>"gsBoardCount" (int, default 0): how many leaderboard rows are kept, 0 to 10;</item>
/// <item>"gsBoardScore" + rank (int, default 0), "gsBoardMode" + rank and "gsBoardDate" + rank
/// (strings, default ""), rank 0 the best: one row each, kept in order;</item>
/// <item>"gsAchievementDate" + index (string, default "" = locked): when the achievement at that
/// index of the list was unlocked, "yyyy-MM-dd HH:mm" in local time.</item>
/// </list>
/// </para>
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public const int BoardSize = 10;
    public const string BoardCountKey = "gsBoardCount";
    public const string BoardScorePrefix = "gsBoardScore";
    public const string BoardModePrefix = "gsBoardMode";
    public const string BoardDatePrefix = "gsBoardDate";
    public const string AchievementDatePrefix = "gsAchievementDate";
    public const string DateFormat = "yyyy-MM-dd HH:mm";

    private readonly IReadOnlyList<AchievementInfo> achievements;
    private readonly string leaderboardId;
    private readonly TimeProvider clock;
    private ISettingsStore? store;
    private ILog? log;
    private LocalServicesScreens? screens;
    private bool initialized;
    private bool active;

    /// <param name="achievements">The game's achievements, in id order.</param>
    /// <param name="leaderboardId">The one leaderboard this package keeps.</param>
    /// <param name="playerName">The local profile's name; the system's user name when null.</param>
    /// <param name="clock">Where unlock and score dates come from; the system clock when null.</param>
    /// <param name="replays">The kept replays, for the board's "Watch" action; none leaves it out.</param>
    public LocalGameServices(IReadOnlyList<AchievementInfo> achievements, string leaderboardId, string? playerName = null, TimeProvider? clock = null, Replays.IReplayLibrary? replays = null)
    {
        Replays = replays;
        this.achievements = achievements;
        this.leaderboardId = leaderboardId;
        this.clock = clock ?? TimeProvider.System;
        PlayerName = string.IsNullOrWhiteSpace(playerName) ? DefaultPlayerName() : playerName;
    }

    public string PlayerName { get; }

    /// <summary>Where the board's "Watch" action finds a row's replay.</summary>
    public Replays.IReplayLibrary? Replays { get; }

    public IReadOnlyList<AchievementInfo> Achievements => achievements;

    public bool DebugLog { get; set; }

    public bool IsAuthenticated { get; private set; }

    /// <summary>The screens and toast, once attached.</summary>
    internal LocalServicesScreens? Screens => screens;

    public void Attach(GameObject host)
    {
        store = host.World.Store;
        log = host.World.Log;
        LocalRunBoards.CarryOver(store);
        screens ??= LocalServicesScreens.Build(host, this);

        // The scene load makes the date a run ending within the same minute writes, and the
        // tables of the board's and the unlock dates' keys, which the first unlock or board entry
        // of a session would otherwise make mid-frame.
        _ = Now();
        _ = Keys(AchievementDatePrefix, 0);
        insertRows ??= new List<LeaderboardEntry>(BoardSize + 1);
    }

    public void Initialize(GameServicesConfiguration configuration) => initialized = true;

    public void Activate() => active = true;

    public void Authenticate(Action<bool> onResult)
    {
        // Signed in as the local profile, once the package is set up and has somewhere to keep records.
        IsAuthenticated = initialized && active && store is not null;
        if (DebugLog)
        {
            log?.Info(IsAuthenticated ? $"Game services: signed in as {PlayerName}" : "Game services: sign-in failed");
        }

        onResult(IsAuthenticated);
    }

    public void ReportScore(long score, string leaderboardId, string tag, Action<bool> onResult)
    {
        if (!IsAuthenticated || store is null || !string.Equals(leaderboardId, this.leaderboardId, StringComparison.Ordinal))
        {
            onResult(false);
            return;
        }

        var value = (int)Math.Clamp(score, 0L, int.MaxValue);
        Insert(store, value, tag, Now());

        // A hidden board is filled when it opens; filling it here would build its texts at the end
        // of every run.
        if (screens is { LeaderboardOpen: true })
        {
            screens.RefreshLeaderboard();
        }
        onResult(true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> onResult)
    {
        var index = IndexOf(achievementId);
        if (!IsAuthenticated || store is null || index < 0)
        {
            if (index < 0)
            {
                log?.Warning($"Game services: no achievement with the identifier '{achievementId}'");
            }

            onResult(false);
            return;
        }

        if (progress >= 100.0 && store.GetString(Keys(AchievementDatePrefix, index), "").Length == 0)
        {
            store.SetString(Keys(AchievementDatePrefix, index), Now());
            screens?.ShowToast(achievements[index]);
            if (screens is { AchievementsOpen: true })
            {
                screens.RefreshAchievements();
            }
        }

        onResult(true);
    }

    public void ShowLeaderboardUI()
    {
        if (IsAuthenticated)
        {
            screens?.ShowLeaderboard();
        }
    }

    public void ShowAchievementsUI()
    {
        if (IsAuthenticated)
        {
            screens?.ShowAchievements();
        }
    }

    public bool CloseOpenUI() => screens is not null && screens.CloseOpen();

    /// <summary>When the achievement at <paramref name="index"/> was unlocked, or "" while it is locked.</summary>
    public string UnlockDate(int index) =>
        store is null || (uint)index >= (uint)achievements.Count ? "" : store.GetString(Keys(AchievementDatePrefix, index), "");

    /// <summary>The kept leaderboard rows, best first.</summary>
    public static List<LeaderboardEntry> ReadBoard(ISettingsStore store) =>
        ReadBoard(store, new List<LeaderboardEntry>(Math.Clamp(store.GetInt(BoardCountKey, 0), 0, BoardSize)));

    private static List<LeaderboardEntry> ReadBoard(ISettingsStore store, List<LeaderboardEntry> rows)
    {
        var count = Math.Clamp(store.GetInt(BoardCountKey, 0), 0, BoardSize);
        rows.Clear();
        for (var i = 0; i < count; i++)
        {
            rows.Add(new LeaderboardEntry(
                store.GetInt(Keys(BoardScorePrefix, i), 0),
                store.GetString(Keys(BoardModePrefix, i), ""),
                store.GetString(Keys(BoardDatePrefix, i), "")));
        }

        return rows;
    }

    /// <summary>
    /// Puts a score among the kept rows: rows stay best first, a score equal to a kept one goes
    /// below it, and only the ten best are kept. Returns the new row's rank, or -1 when it did not
    /// make the ten.
    /// </summary>
    public static int Insert(ISettingsStore store, int score, string mode, string date)
    {
        var rows = ReadBoard(store, insertRows ??= new List<LeaderboardEntry>(BoardSize + 1));
        var rank = rows.Count;
        for (var i = 0; i < rows.Count; i++)
        {
            if (score > rows[i].Score)
            {
                rank = i;
                break;
            }
        }

        if (rank >= BoardSize)
        {
            return -1;
        }

        rows.Insert(rank, new LeaderboardEntry(score, mode, date));
        if (rows.Count > BoardSize)
        {
            rows.RemoveAt(rows.Count - 1);
        }

        for (var i = rank; i < rows.Count; i++)
        {
            store.SetInt(Keys(BoardScorePrefix, i), rows[i].Score);
            store.SetString(Keys(BoardModePrefix, i), rows[i].Mode);
            store.SetString(Keys(BoardDatePrefix, i), rows[i].Date);
        }

        store.SetInt(BoardCountKey, rows.Count);
        return rank;
    }

    /// <summary>A key of one of this package's families: prefix + decimal index.</summary>
    public static string Keys(string prefix, int index)
    {
        // The board's and the achievements' keys are made once, not at every run's end.
        var table = ReferenceEquals(prefix, BoardScorePrefix) ? BoardScoreKeys
            : ReferenceEquals(prefix, BoardModePrefix) ? BoardModeKeys
            : ReferenceEquals(prefix, BoardDatePrefix) ? BoardDateKeys
            : ReferenceEquals(prefix, AchievementDatePrefix) ? AchievementDateKeys
            : null;
        return table is not null && (uint)index < (uint)table.Length ? table[index] : prefix + index.ToString(CultureInfo.InvariantCulture);
    }

    // Room for every rank and one more (the row pushed off the board), and for every achievement.
    private const int KeptAchievementKeys = 32;
    private static readonly string[] BoardScoreKeys = KeyTable(BoardScorePrefix, BoardSize + 1);
    private static readonly string[] BoardModeKeys = KeyTable(BoardModePrefix, BoardSize + 1);
    private static readonly string[] BoardDateKeys = KeyTable(BoardDatePrefix, BoardSize + 1);
    private static readonly string[] AchievementDateKeys = KeyTable(AchievementDatePrefix, KeptAchievementKeys);

    private static string[] KeyTable(string prefix, int count)
    {
        var keys = new string[count];
        for (var i = 0; i < count; i++)
        {
            keys[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        }

        return keys;
    }

    private int IndexOf(string achievementId)
    {
        for (var i = 0; i < achievements.Count; i++)
        {
            if (string.Equals(achievements[i].Id, achievementId, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    // The rows a new score is placed among; one list per thread, as the board is rewritten in place.
    [ThreadStatic]
    private static List<LeaderboardEntry>? insertRows;

    private long nowMinute = long.MinValue;
    private string nowText = "";

    // The date is made once a minute: every score and unlock of that minute shares the text.
    private string Now()
    {
        var now = clock.GetLocalNow();
        var minute = now.Ticks / TimeSpan.TicksPerMinute;
        if (minute != nowMinute)
        {
            nowText = now.ToString(DateFormat, CultureInfo.InvariantCulture);
            nowMinute = minute;
        }

        return nowText;
    }

    private static string DefaultPlayerName()
    {
        var name = Environment.UserName;
        return string.IsNullOrWhiteSpace(name) ? "Guardian" : name;
    }
}
