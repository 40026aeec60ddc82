using System.Globalization;

namespace Coreguard.Server.Runs;

/// <summary>
/// The verification workers of one service process: each claims a run from the shared queue,
/// re-simulates it and records the verdict, then claims the next. Re-simulation is CPU work, so
/// every worker has a thread of its own; an idle worker looks at the queue again after a short
/// pause, or at once when this process queues a run.
/// </summary>
public sealed class VerificationWorkers(RunQueue queue, IRunVerifier verifier, ServerOptions options, TimeProvider clock, ILogger<VerificationWorkers> log) : BackgroundService
{
    private readonly SemaphoreSlim wake = new(0, int.MaxValue);

    /// <summary>Tells idle workers that a run is waiting.</summary>
    public void Nudge()
    {
        if (wake.CurrentCount < options.Workers)
        {
            wake.Release();
        }
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var tasks = new Task[options.Workers];
        var host = Environment.MachineName + "/" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < tasks.Length; i++)
        {
            var name = host + "/" + i.ToString(CultureInfo.InvariantCulture);
            tasks[i] = Task.Factory.StartNew(() => LoopAsync(name, stoppingToken), stoppingToken, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        }

        return Task.WhenAll(tasks);
    }

    private async Task LoopAsync(string worker, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (!await StepAsync(queue, verifier, worker, log, ct).ConfigureAwait(false))
                {
                    await wake.WaitAsync(options.IdlePoll, ct).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex)
            {
                // The database was unreachable or similar: wait, then try again; the run keeps its lease and comes back.
                log.LogError("Verification worker {Worker}: {Error}", worker, ex.Message);
                await Task.Delay(options.IdlePoll, clock, ct).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Claims and verifies one run; false when the queue was empty.</summary>
    public static async Task<bool> StepAsync(RunQueue queue, IRunVerifier verifier, string worker, ILogger log, CancellationToken ct)
    {
        var run = await queue.ClaimAsync(worker, ct).ConfigureAwait(false);
        if (run is null)
        {
            return false;
        }

        RunOutcome outcome;
        if (run.Attempts > RunQueue.MaxAttempts)
        {
            outcome = RunJudge.GaveUp(run.Attempts - 1);
        }
        else
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(queue.Lease);
            var verdict = verifier.Verify(run.Replay, limit.Token);
            outcome = RunJudge.Judge(run, verdict, verifier.GameVersion);
        }

        var recorded = await queue.CompleteAsync(run, worker, outcome, ct).ConfigureAwait(false);
        log.LogInformation(
            "Run {Run} of player {Player}: {Verdict}{Reason}",
            run.Id,
            run.PlayerId,
            !recorded ? "lease lost, left to the worker holding it" : outcome.Accepted ? "accepted" : "refused",
            outcome.Reason is null ? "" : ": " + outcome.Reason);
        return true;
    }
}
