using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Coreguard.Server.Runs;

namespace Coreguard.Server.Tests;

/// <summary>
/// A stand-in re-simulation for the queue's own tests, where what matters is who verifies which run
/// and when, not the game: a "replay" is the text "score mode seed version [divergedFrame]".
/// </summary>
public sealed class ScriptedVerifier(string version = "0.1.0") : IRunVerifier
{
    public ConcurrentDictionary<string, int> Calls { get; } = new();

    public string GameVersion => version;

    public static byte[] Replay(long score, int mode = 1, int seed = 5, string version = "0.1.0", int? diverged = null, string tag = "") =>
        Encoding.UTF8.GetBytes(string.Join(' ', score, mode, seed, version, diverged?.ToString(CultureInfo.InvariantCulture) ?? "-", tag + Guid.NewGuid().ToString("N")));

    public RunVerdict Verify(byte[] replay, CancellationToken ct)
    {
        var text = Encoding.UTF8.GetString(replay);
        Calls.AddOrUpdate(text, 1, (_, n) => n + 1);
        var p = text.Split(' ');
        if (p.Length != 6 || !long.TryParse(p[0], out var score))
        {
            return new RunVerdict(false, false, null, 0, 0, 0, "", "not a replay");
        }

        int? diverged = p[4] == "-" ? null : int.Parse(p[4], CultureInfo.InvariantCulture);
        return new RunVerdict(true, diverged is null, diverged, score, int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture), p[3], null, Game.Services.Online.DailyChallenge.StartState(int.Parse(p[2], CultureInfo.InvariantCulture)));
    }
}
