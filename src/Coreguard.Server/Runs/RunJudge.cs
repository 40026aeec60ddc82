using System.Globalization;
using Coreguard.Game.Progress;
using Coreguard.Game.Services.Online;

namespace Coreguard.Server.Runs;

/// <summary>
/// Turns a re-simulation's verdict into the service's decision. A run is accepted only when its
/// replay is readable, of the service's game version, re-simulates to the end without leaving the
/// recording, and ends with exactly the claimed score. An arcade run that starts from the day's
/// generator state (<see cref="DailyChallenge"/>) also counts
/// for that day's challenge (or the previous day's, for a run sent just after midnight or from a
/// queue that waited offline).
/// </summary>
public static class RunJudge
{
    public static RunOutcome Judge(ClaimedRun run, RunVerdict verdict, string serviceVersion)
    {
        if (!verdict.Readable)
        {
            return Refuse("not a readable replay: " + (verdict.Problem ?? "unknown format"), verdict);
        }

        if (!string.Equals(verdict.GameVersion, serviceVersion, StringComparison.Ordinal))
        {
            return Refuse($"the replay was recorded by game version {verdict.GameVersion}; this service verifies version {serviceVersion}", verdict);
        }

        if (!verdict.Verified)
        {
            return Refuse(
                verdict.DivergedAtFrame is { } f
                    ? "the replay diverged from its recording at frame " + f.ToString(CultureInfo.InvariantCulture)
                    : "the replay did not verify: " + (verdict.Problem ?? "unknown reason"),
                verdict);
        }

        if (verdict.FinalScore != run.ClaimedScore)
        {
            return Refuse(
                "the claimed score " + run.ClaimedScore.ToString(CultureInfo.InvariantCulture) + " is not the replay's final score "
                + verdict.FinalScore.ToString(CultureInfo.InvariantCulture),
                verdict);
        }

        if (verdict.Mode is not (GameModes.Story or GameModes.Arcade or GameModes.BossRush))
        {
            return Refuse("the replay's game mode " + verdict.Mode.ToString(CultureInfo.InvariantCulture) + " has no board", verdict);
        }

        string? daily = null;
        if (verdict.Mode == GameModes.Arcade && DateOnly.TryParseExact(run.DayKey, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
        {
            if (verdict.GameRandom == DailyChallenge.StartState(OnlineProtocol.DailySeed(day)))
            {
                daily = run.DayKey;
            }
            else if (verdict.GameRandom == DailyChallenge.StartState(OnlineProtocol.DailySeed(day.AddDays(-1))))
            {
                daily = OnlineProtocol.DayKey(day.AddDays(-1));
            }
        }

        return new RunOutcome(true, verdict.FinalScore, verdict.Mode, verdict.Seed, daily, verdict.GameVersion, null, null);
    }

    public static RunOutcome GaveUp(int attempts) =>
        new(false, null, null, null, null, null, "verification did not finish after " + attempts.ToString(CultureInfo.InvariantCulture) + " attempts", null);

    private static RunOutcome Refuse(string reason, RunVerdict v) =>
        new(false, null, v.Readable ? v.Mode : null, v.Readable ? v.Seed : null, null, v.Readable ? v.GameVersion : null, reason, v.DivergedAtFrame);
}
