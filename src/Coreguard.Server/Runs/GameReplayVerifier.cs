using Coreguard.Game.Replays;

namespace Coreguard.Server.Runs;

/// <summary>
/// Re-simulates replays with the game's own engine and game assemblies, headless and in-process.
/// Each verification runs on a thread of its own inside the game's verifier, and the game's
/// cross-scene state is per thread, so workers verify side by side without meeting.
/// </summary>
public sealed class GameReplayVerifier : IRunVerifier
{
    public string GameVersion => ReplayBuild.GameVersion;

    public RunVerdict Verify(byte[] replay, CancellationToken ct)
    {
        if (!Replay.TryFromBytes(replay, out var r, out var error) || r is null)
        {
            return new RunVerdict(false, false, null, 0, 0, 0, "", error?.Message ?? "not a replay");
        }

        // Another version's rules would re-simulate another game: no use spending the CPU on it.
        if (!string.Equals(r.GameVersion, GameVersion, StringComparison.Ordinal))
        {
            return new RunVerdict(true, false, null, r.FinalScore, r.Start.Mode, r.Start.Seed, r.GameVersion, null, r.Start.GameRandom);
        }

        var v = ReplayVerifier.Verify(r, ct);
        return new RunVerdict(
            v.Verdict != ReplayVerdict.NotAReplay,
            v.Verified,
            v.DivergedAtFrame >= 0 ? v.DivergedAtFrame : null,
            v.FinalScore,
            v.Mode,
            v.Seed,
            v.GameVersion,
            v.Message.Length > 0 ? v.Message : null,
            r.Start.GameRandom);
    }
}
