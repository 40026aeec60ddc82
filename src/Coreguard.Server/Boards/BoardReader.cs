/*
 * Answers one leaderboard request: the top rows and, when a player is named, that player's own row
 * and neighbours. ReadAsync turns the public board name into a stored key, reads the top, finds
 * the player's entry, counts the entries ahead of it for the rank, and reads outward from there in
 * both directions. The queries share one connection and one order, score descending and then run
 * ascending; changing it in one place would make the ranks disagree.
 */
using Coreguard.Server.Storage;
using Dapper;

namespace Coreguard.Server.Boards;

/// <summary>
/// Filled by Dapper, which matches the column aliases in the queries to these property names, so
/// rename both together.
/// </summary>
public sealed record BoardRow
{
    public long Rank { get; init; }
    public string Name { get; init; } = "";
    public long Score { get; init; }
}

/// <summary>
/// The player's entry before its rank is known. RunId is read because it settles the order among
/// equal scores.
/// </summary>
public sealed record OwnEntry
{
    public long Score { get; init; }
    public long RunId { get; init; }
    public string Name { get; init; } = "";
}

/// <summary>
/// Player is null when no name was given or the player has no entry on the board. Around runs from
/// best to worst and includes the player's own row; it is empty without a player or when no
/// neighbours were asked for.
/// </summary>
public sealed record BoardView(string Board, string Period, IReadOnlyList<BoardRow> Top, BoardRow? Player, IReadOnlyList<BoardRow> Around);

/// <summary>
/// Reads the boards. Every board holds each player's best run; ranks are positions by score, the
/// earlier run first among equal scores. The rank index (board, score descending, run) lets the
/// top rows and a player's rank be read without sorting the board.
/// </summary>
public sealed class BoardReader(Database db, TimeProvider clock)
{
    public const int MaxTop = 100;
    public const int MaxAround = 10;

    public async Task<BoardView?> ReadAsync(string board, int top, string? player, int around, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var key = BoardKeys.Stored(board, now);
        if (key is null)
        {
            return null;
        }

        // Out-of-range requests are adjusted, not refused: a top of 0 becomes 1 and 500 becomes
        // 100.
        top = Math.Clamp(top, 1, MaxTop);
        around = Math.Clamp(around, 0, MaxAround);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        var rows = (await c.QueryAsync<BoardRow>(
            """
            SELECT ROW_NUMBER() OVER (ORDER BY b.score DESC, b.run_id) AS Rank, p.name AS Name, b.score AS Score
            FROM board_entries b JOIN players p ON p.id = b.player_id
            WHERE b.board = @key
            ORDER BY b.score DESC, b.run_id
            LIMIT @top
            """,
            new { key, top }).ConfigureAwait(false)).AsList();

        BoardRow? own = null;
        var near = new List<BoardRow>();
        if (!string.IsNullOrEmpty(player))
        {
            // Throws if two rows match, so it relies on one entry per player and board and on name
            // keys being unique.
            var mine = await c.QuerySingleOrDefaultAsync<OwnEntry>(
                """
                SELECT b.score AS Score, b.run_id AS RunId, p.name AS Name FROM board_entries b JOIN players p ON p.id = b.player_id
                WHERE b.board = @key AND p.name_key = @name
                """,
                new { key, name = Players.PlayerDirectory.NameKey(player) }).ConfigureAwait(false);
            if (mine is not null)
            {
                // Two range counts on the rank index (an OR of both would scan the board).
                var ahead = await c.ExecuteScalarAsync<long>(
                    """
                    SELECT (SELECT COUNT(*) FROM board_entries WHERE board = @key AND score > @score)
                         + (SELECT COUNT(*) FROM board_entries WHERE board = @key AND score = @score AND run_id < @run)
                    """,
                    new { key, score = mine.Score, run = mine.RunId }).ConfigureAwait(false);
                own = new BoardRow { Rank = ahead + 1, Name = mine.Name, Score = mine.Score };
                if (around > 0)
                {
                    // The rows just behind and just ahead, each read from the rank index as two short
                    // ranges (equal score, then the next scores); the window numbers them from the player's rank.
                    var below = (await c.QueryAsync<BoardRow>(
                        """
                        SELECT @ahead + ROW_NUMBER() OVER (ORDER BY x.score DESC, x.run_id) AS Rank, p.name AS Name, x.score AS Score
                        FROM (
                            SELECT * FROM (SELECT score, run_id, player_id FROM board_entries
                                           WHERE board = @key AND score = @score AND run_id >= @run ORDER BY run_id LIMIT @count) same
                            UNION ALL
                            SELECT * FROM (SELECT score, run_id, player_id FROM board_entries
                                           WHERE board = @key AND score < @score ORDER BY score DESC, run_id LIMIT @count) lower
                        ) x JOIN players p ON p.id = x.player_id
                        ORDER BY x.score DESC, x.run_id
                        LIMIT @count
                        """,
                        new { key, score = mine.Score, run = mine.RunId, ahead, count = around + 1 }).ConfigureAwait(false)).AsList();
                    // Reads upward, nearest row first, so ranks count down from the player's: with
                    // 2 ahead, 2 and then 1. For the leader it finds nothing.
                    var above = (await c.QueryAsync<BoardRow>(
                        """
                        SELECT @ahead + 1 - ROW_NUMBER() OVER (ORDER BY x.score ASC, x.run_id DESC) AS Rank, p.name AS Name, x.score AS Score
                        FROM (
                            SELECT * FROM (SELECT score, run_id, player_id FROM board_entries
                                           WHERE board = @key AND score = @score AND run_id < @run ORDER BY run_id DESC LIMIT @count) same
                            UNION ALL
                            SELECT * FROM (SELECT score, run_id, player_id FROM board_entries
                                           WHERE board = @key AND score > @score ORDER BY score ASC, run_id DESC LIMIT @count) higher
                        ) x JOIN players p ON p.id = x.player_id
                        ORDER BY x.score ASC, x.run_id DESC
                        LIMIT @count
                        """,
                        new { key, score = mine.Score, run = mine.RunId, ahead, count = around }).ConfigureAwait(false)).AsList();
                    // Puts the best rank first, so that appending the rows below gives one
                    // unbroken run, here 1 to 5.
                    above.Reverse();
                    near.AddRange(above);
                    near.AddRange(below);
                }
            }
        }

        // The second colon-separated part is the week or the day, whether or not a mode name
        // follows it.
        var period = key.StartsWith("all:", StringComparison.Ordinal) ? "all time" : key.Split(':')[1];
        return new BoardView(board, period, rows, own, near);
    }
}
