using Coreguard.Game.Progress;
using Coreguard.Game.Services.Online;

namespace Coreguard.Server.Boards;

/// <summary>
/// The boards a run counts on and their names. Public names: "story", "arcade", "bossrush" (all
/// time), "week-story", "week-arcade", "week-bossrush" (this ISO week) and "daily" (today's
/// challenge). Stored keys add the period: "all:arcade", "week:2026-W52:arcade", "daily:2026-12-25",
/// so a new week or day starts an empty board and the old ones stay readable.
/// </summary>
public static class BoardKeys
{
    public const string Daily = "daily";

    public static readonly string[] Public = ["story", "arcade", "bossrush", "week-story", "week-arcade", "week-bossrush", Daily];

    public static string? ModeName(int mode) => mode switch
    {
        GameModes.Story => "story",
        GameModes.Arcade => "arcade",
        GameModes.BossRush => "bossrush",
        _ => null,
    };

    /// <summary>Every stored board an accepted run of <paramref name="mode"/> goes on.</summary>
    public static IEnumerable<string> For(int mode, string? dailyDay, string weekKey)
    {
        var name = ModeName(mode);
        if (name is null)
        {
            yield break;
        }

        yield return "all:" + name;
        yield return "week:" + weekKey + ":" + name;
        if (dailyDay is not null)
        {
            yield return "daily:" + dailyDay;
        }
    }

    /// <summary>The stored key of a public board name at <paramref name="now"/>; null for an unknown name.</summary>
    public static string? Stored(string board, DateTimeOffset now)
    {
        var day = DateOnly.FromDateTime(now.UtcDateTime);
        if (board == Daily)
        {
            return "daily:" + OnlineProtocol.DayKey(day);
        }

        if (board.StartsWith("week-", StringComparison.Ordinal))
        {
            var mode = board[5..];
            return Array.IndexOf(Public, mode) is >= 0 and < 3 ? "week:" + OnlineProtocol.WeekKey(day) + ":" + mode : null;
        }

        return Array.IndexOf(Public, board) is >= 0 and < 3 ? "all:" + board : null;
    }
}
