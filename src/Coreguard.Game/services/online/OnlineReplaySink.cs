using Coreguard.Game.Replays;

namespace Coreguard.Game.Services.Online;

/// <summary>
/// Where finished runs go when an online leaderboard is set: every run that ended (defeat or
/// victory) with a score is queued for the service with its replay, and the recording is handed on
/// to the sink that keeps replays on disk, if there is one. A run left half-way (the program closed,
/// or the menu chosen mid-run) is not a finished run and is not sent.
/// </summary>
public sealed class OnlineReplaySink(OnlineGameServices services, IReplaySink? next, TimeProvider? clock = null) : IReplaySink
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public long NowUnixMs => next?.NowUnixMs ?? clock.GetUtcNow().ToUnixTimeMilliseconds();

    public string? Save(Replay replay)
    {
        var name = next?.Save(replay);
        if (replay.RunResult is "defeat" or "victory" && replay.FinalScore > 0)
        {
            services.SubmitRun(replay.ToBytes(), replay.FinalScore, replay.Start.Mode);
        }

        return name;
    }

    public string? Keep(Replay replay) => next?.Keep(replay);

    public void Watch(Replay replay) => next?.Watch(replay);
}
