/*
 * Plays real runs, submits them over HTTP and checks what the service decides and what its boards
 * then show. Each test records its replays first, starts a fresh service, registers its players
 * and goes through SubmitAndVerify, which posts a run, empties the queue and reads the final
 * status back. The cases cover an honest run, four kinds of tampering with their reasons, and the
 * split between the daily and arcade boards. A finally block destroys the service's storage even
 * when an assertion fails.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;
using Coreguard.Game.Services.Online;
using Coreguard.Server.Boards;
using Coreguard.Server.Runs;

namespace Coreguard.Server.Tests;

/// <summary>Runs played by the real game and re-simulated by the service with the game's own assemblies.</summary>
[Collection(GameStatics.Name)]
public sealed class VerifiedRunTests
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The submission id is chosen here because the same id is needed afterwards to fetch the
    /// status.
    /// </summary>
    private static async Task<RunStatus> SubmitAndVerify(TestService s, TestPlayer p, byte[] replay, long score)
    {
        var submission = Guid.NewGuid().ToString("N");
        var sent = await s.Client.SendAsync(p.Run(replay, score, submission));
        Assert.Equal(HttpStatusCode.Accepted, sent.StatusCode);
        Assert.Equal("queued", (await sent.Content.ReadFromJsonAsync<RunStatus>(Json))!.State);
        // Nothing verifies the run before this call, so the "queued" check above holds; once it
        // returns, the queue is empty and the status is settled.
        await s.DrainAsync();
        return (await s.Client.GetFromJsonAsync<RunStatus>($"/v1/runs/{p.Name}/{submission}", Json))!;
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_played_run_is_verified_and_goes_on_the_board_with_its_score(string storage)
    {
        var replay = RealRuns.Record(GameModes.Arcade);
        var s = await TestService.StartAsync(storage);
        try
        {
            using var p = new TestPlayer("Real Pilot");
            await p.RegisterAsync(s.Client);
            var status = await SubmitAndVerify(s, p, replay.ToBytes(), replay.FinalScore);
            // The cast to a nullable long gives both tuples the same type, since a status may
            // carry no score.
            Assert.Equal(("accepted", (long?)replay.FinalScore), (status.State, status.Score));
            var board = await s.Client.GetFromJsonAsync<BoardView>("/v1/boards/arcade?player=Real%20Pilot", Json);
            Assert.Equal((1L, (long)replay.FinalScore), (board!.Player!.Rank, board.Player.Score));
            // An arcade run recorded without a daily seed must leave the daily board empty.
            Assert.Empty((await s.Client.GetFromJsonAsync<BoardView>("/v1/boards/daily", Json))!.Top);
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    public static TheoryData<string> Tampering => new() { "digest", "score", "version", "byte" };

    [Theory]
    [MemberData(nameof(Tampering))]
    public async Task A_tampered_run_is_refused_with_its_reason(string how)
    {
        var replay = RealRuns.Record(GameModes.Arcade);
        // Differs from the true score only when that is not zero: 1200 becomes 12000, but 0 would
        // stay 0.
        var cheat = replay.FinalScore * 10;
        var digests = replay.Digests.ToArray();
        var edited = digests.Length / 2;
        // Edits a copy, and just this one entry: with 9 digests, index 4 gains 500 points while
        // the later ones keep their recorded scores. Its frame is where the divergence is
        // expected.
        digests[edited] = digests[edited] with { Score = digests[edited].Score + 500 };
        var bytes = how switch
        {
            // Score lifted in the recording from the middle of the run on: the re-simulation leaves it there.
            "digest" => RealRuns.Edited(replay, digests: digests),
            "score" => replay.ToBytes(),
            "version" => RealRuns.Edited(replay, version: "0.0.9"),
            _ => replay.ToBytes(),
        };
        if (how == "byte")
        {
            // Flips a single bit of the middle byte, 0x41 to 0x61 for example, so the length stays
            // the same.
            bytes[bytes.Length / 2] ^= 0x20;
        }

        var s = await TestService.StartAsync("sqlite");
        try
        {
            using var p = new TestPlayer("Cheater");
            await p.RegisterAsync(s.Client);
            // The other cases claim the true final score, so the refusal can come only from the
            // altered bytes; "score" sends untouched bytes with a false claim.
            var status = await SubmitAndVerify(s, p, bytes, how == "score" ? cheat : replay.FinalScore);
            Assert.Equal("refused", status.State);
            Assert.Null(status.Score);
            switch (how)
            {
                case "digest":
                    Assert.Equal(digests[edited].Frame, status.DivergedFrame);
                    Assert.Equal("the replay diverged from its recording at frame " + digests[edited].Frame, status.Reason);
                    break;
                case "score":
                    Assert.Equal($"the claimed score {cheat} is not the replay's final score {replay.FinalScore}", status.Reason);
                    break;
                case "version":
                    Assert.Equal($"the replay was recorded by game version 0.0.9; this service verifies version {ReplayBuild.GameVersion}", status.Reason);
                    break;
                default:
                    // Only the prefix is checked, leaving the reader's own error detail free to
                    // vary.
                    Assert.StartsWith("not a readable replay: ", status.Reason);
                    break;
            }

            Assert.Empty((await s.Client.GetFromJsonAsync<BoardView>("/v1/boards/arcade", Json))!.Top);
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    [Fact]
    public async Task A_daily_challenge_run_counts_on_the_daily_board_and_an_ordinary_arcade_run_does_not()
    {
        // The seed and the service share this stopped clock, so a midnight passing during the test
        // cannot move the service on to another day's challenge.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var seed = OnlineProtocol.DailySeed(DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime));
        var daily = RealRuns.Record(GameModes.Arcade, seed: 11, dailySeed: seed);
        var plain = RealRuns.Record(GameModes.Arcade, seed: 12);
        var s = await TestService.StartAsync("sqlite", clock: clock);
        try
        {
            using var a = new TestPlayer("Daily Flyer");
            using var b = new TestPlayer("Plain Flyer");
            await a.RegisterAsync(s.Client);
            await b.RegisterAsync(s.Client);
            Assert.Equal("accepted", (await SubmitAndVerify(s, a, daily.ToBytes(), daily.FinalScore)).State);
            Assert.Equal("accepted", (await SubmitAndVerify(s, b, plain.ToBytes(), plain.FinalScore)).State);
            var board = await s.Client.GetFromJsonAsync<BoardView>("/v1/boards/daily", Json);
            // Single also fails if the plain run shows up here, so it proves both halves of the
            // test's name.
            Assert.Equal(("Daily Flyer", (long)daily.FinalScore), (board!.Top.Single().Name, board.Top.Single().Score));
            // The daily run is still an arcade-mode run, so both players appear on this board.
            Assert.Equal(2, (await s.Client.GetFromJsonAsync<BoardView>("/v1/boards/arcade", Json))!.Top.Count);
        }
        finally
        {
            await s.DestroyAsync();
        }
    }
}
