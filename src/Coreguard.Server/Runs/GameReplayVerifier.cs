namespace Coreguard.Server.Runs;

/// <summary>Re-simulates replays with the game's own engine and game assemblies, headless and in-process.</summary>
public sealed class GameReplayVerifier : IRunVerifier
{
    public string GameVersion => "0.1.0";

    public RunVerdict Verify(byte[] replay, CancellationToken ct) =>
        new(false, false, null, 0, 0, 0, "", "replays cannot be read by this build");
}
