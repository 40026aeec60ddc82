using Coreguard.Game.Services.Online;
using Coreguard.Server.Boards;
using Coreguard.Server.Storage;
using Dapper;

namespace Coreguard.Server.Runs;

/// <summary>One run as the queue hands it to a worker.</summary>
public sealed record ClaimedRun
{
    public long Id { get; init; }
    public long PlayerId { get; init; }
    public string Submission { get; init; } = "";
    public long ClaimedScore { get; init; }
    public byte[] Replay { get; init; } = [];
    public string DayKey { get; init; } = "";
    public string WeekKey { get; init; } = "";
    public int Attempts { get; init; }
}

/// <summary>A run's state as its player may read it.</summary>
public sealed record RunStatus
{
    public string Submission { get; init; } = "";
    public string State { get; init; } = "";
    public long ClaimedScore { get; init; }
    public long? Score { get; init; }
    public string? Reason { get; init; }
    public int? DivergedFrame { get; init; }
}

/// <summary>
/// The queue of submitted runs: a table, so several service processes on several machines can share
/// one database and one queue. A worker claims the oldest waiting run with a lease; on PostgreSQL
/// the claim locks the row and skips rows other workers hold, so two workers never take the same
/// run. A worker that dies mid-run leaves its lease to run out, and the next claim takes the run
/// again; a run that failed to finish <see cref="MaxAttempts"/> times is refused.
/// </summary>
public sealed class RunQueue(Database db, TimeProvider clock)
{
    public const string Queued = "queued";
    public const string Verifying = "verifying";
    public const string Accepted = "accepted";
    public const string Refused = "refused";

    public const int MaxAttempts = 3;

    public static readonly TimeSpan DefaultLease = TimeSpan.FromMinutes(2);

    public TimeSpan Lease { get; init; } = DefaultLease;

    /// <summary>Adds a run; the same submission id from the same player is one run, however often it is sent.</summary>
    public async Task<(RunStatus Status, bool Created)> SubmitAsync(long playerId, string submission, long claimedScore, byte[] replay, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var day = DateOnly.FromDateTime(now.UtcDateTime);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        var inserted = await c.ExecuteAsync(
            """
            INSERT INTO runs (player_id, submission, claimed_score, replay, submitted_at, day_key, week_key, state)
            VALUES (@playerId, @submission, @claimedScore, @replay, @at, @day, @week, 'queued')
            ON CONFLICT (player_id, submission) DO NOTHING
            """,
            new { playerId, submission, claimedScore, replay, at = now.ToUnixTimeMilliseconds(), day = OnlineProtocol.DayKey(day), week = OnlineProtocol.WeekKey(day) }).ConfigureAwait(false);
        var status = await StatusAsync(c, playerId, submission).ConfigureAwait(false);
        return (status!, inserted == 1);
    }

    public async Task<RunStatus?> StatusAsync(long playerId, string submission, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await StatusAsync(c, playerId, submission).ConfigureAwait(false);
    }

    private static Task<RunStatus?> StatusAsync(System.Data.Common.DbConnection c, long playerId, string submission) =>
        c.QuerySingleOrDefaultAsync<RunStatus>(
            """
            SELECT submission AS Submission, CASE WHEN state = 'verifying' THEN 'queued' ELSE state END AS State,
                   claimed_score AS ClaimedScore, score AS Score, reason AS Reason, diverged_frame AS DivergedFrame
            FROM runs WHERE player_id = @playerId AND submission = @submission
            """,
            new { playerId, submission });

    /// <summary>Claims the oldest run that is waiting or whose worker's lease ran out; null when there is none.</summary>
    public async Task<ClaimedRun?> ClaimAsync(string worker, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var lease = now + (long)Lease.TotalMilliseconds;
        // PERF: the partial index on waiting runs keeps this a short index scan however many runs are stored.
        var pick = db.Kind == DatabaseKind.Postgres
            ? "SELECT id FROM runs WHERE state IN ('queued', 'verifying') AND (state = 'queued' OR lease_until < @now) ORDER BY id LIMIT 1 FOR UPDATE SKIP LOCKED"
            : "SELECT id FROM runs WHERE state IN ('queued', 'verifying') AND (state = 'queued' OR lease_until < @now) ORDER BY id LIMIT 1";
        var sql = $"""
            UPDATE runs SET state = 'verifying', claimed_by = @worker, lease_until = @lease, attempts = attempts + 1
            WHERE id = ({pick})
            RETURNING id AS Id, player_id AS PlayerId, submission AS Submission, claimed_score AS ClaimedScore, replay AS Replay,
                      day_key AS DayKey, week_key AS WeekKey, attempts AS Attempts
            """;
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await c.QuerySingleOrDefaultAsync<ClaimedRun>(sql, new { worker, lease, now }).ConfigureAwait(false);
    }

    /// <summary>Records a verdict, only while <paramref name="worker"/> still holds the run's lease; false when it no longer does.</summary>
    public async Task<bool> CompleteAsync(ClaimedRun run, string worker, RunOutcome outcome, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var updated = await c.ExecuteAsync(
            """
            UPDATE runs SET state = @state, score = @score, mode = @mode, seed = @seed, daily = @daily, game_version = @version,
                            reason = @reason, diverged_frame = @diverged, verified_at = @now, lease_until = NULL
            WHERE id = @id AND state = 'verifying' AND claimed_by = @worker
            """,
            new
            {
                state = outcome.Accepted ? Accepted : Refused,
                score = outcome.Score,
                mode = outcome.Mode,
                seed = outcome.Seed,
                daily = outcome.DailyDay is null ? 0 : 1,
                version = outcome.GameVersion,
                reason = outcome.Reason,
                diverged = outcome.DivergedFrame,
                now,
                id = run.Id,
                worker,
            },
            tx).ConfigureAwait(false);
        if (updated != 1)
        {
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            return false;
        }

        if (outcome.Accepted)
        {
            foreach (var board in BoardKeys.For(outcome.Mode ?? -1, outcome.DailyDay, run.WeekKey))
            {
                await c.ExecuteAsync(
                    """
                    INSERT INTO board_entries (board, player_id, score, run_id) VALUES (@board, @player, @score, @run)
                    ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, run_id = excluded.run_id
                    WHERE excluded.score > board_entries.score
                    """,
                    new { board, player = run.PlayerId, score = outcome.Score, run = run.Id },
                    tx).ConfigureAwait(false);
            }
        }

        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }

    /// <summary>Runs waiting for a worker or being verified now.</summary>
    public async Task<long> PendingAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM runs WHERE state IN ('queued', 'verifying')").ConfigureAwait(false);
    }
}

/// <summary>A worker's decision about one run.</summary>
public sealed record RunOutcome(bool Accepted, long? Score, int? Mode, int? Seed, string? DailyDay, string? GameVersion, string? Reason, int? DivergedFrame);
