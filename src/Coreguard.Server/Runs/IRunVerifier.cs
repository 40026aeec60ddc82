namespace Coreguard.Server.Runs;

/// <summary>What re-simulating one submitted replay found.</summary>
/// <param name="Readable">False when the bytes are not a replay at all (damaged, truncated, another format).</param>
/// <param name="Verified">True when the re-simulated run matched the recording to its end.</param>
/// <param name="DivergedAtFrame">The first frame where the re-simulation left the recording, when it did.</param>
/// <param name="FinalScore">The score the re-simulated run ended with.</param>
/// <param name="Mode">Game mode number (0 story, 1 arcade, 2 boss rush).</param>
/// <param name="Seed">The run's random seed.</param>
/// <param name="GameVersion">The game version that recorded the replay.</param>
/// <param name="Problem">A one-line account of what was wrong, when something was.</param>
/// <param name="GameRandom">The game generator's state at the run's start (how a daily challenge run is known).</param>
public sealed record RunVerdict(
    bool Readable,
    bool Verified,
    int? DivergedAtFrame,
    long FinalScore,
    int Mode,
    int Seed,
    string GameVersion,
    string? Problem,
    Coreguard.Engine.Randomness.RandomState? GameRandom = null);

/// <summary>Re-simulates a replay with the game's own engine and rules. Must be safe to call from several threads at once.</summary>
public interface IRunVerifier
{
    /// <summary>The game version whose replays this verifier can re-simulate.</summary>
    string GameVersion { get; }

    RunVerdict Verify(byte[] replay, CancellationToken ct);
}
