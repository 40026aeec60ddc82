/*
 * Drives the score service over HTTP through registration, signed run submission, verification,
 * boards, rate limits and logging. Each test starts its own TestService with a ScriptedVerifier,
 * so a replay is a line of text that dictates its own verdict and no game is simulated. A
 * submitted run only waits in RunQueue; a test then calls DrainAsync, VerifyOneAsync or
 * VerificationWorkers.StepAsync to have it judged, and only after that reads its status or the
 * boards. Tests fed by Storages.All repeat on each storage listed there, while the others run on
 * sqlite alone. The finally block destroys the service and must run even when an assertion fails.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Coreguard.Game.Services.Online;
using Coreguard.Server.Boards;
using Coreguard.Server.Runs;

namespace Coreguard.Server.Tests;

public sealed class ServiceTests
{
    /// <summary>
    /// Web defaults read camelCase names without regard to case, which lets bodies such as
    /// {"error": ...} bind to the C# records used here.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Registration answers 201 for a new name, 200 when the same key asks again, and 409 when a
    /// different key asks for a name already held.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Registration_holds_a_name_for_its_first_key_only(string storage)
    {
        var s = await TestService.StartAsync(storage, new ScriptedVerifier());
        try
        {
            // The two names differ only in case, so the conflict below shows that names are
            // compared without regard to case.
            using var ada = new TestPlayer("Ada Lovelace");
            using var thief = new TestPlayer("ADA LOVELACE");
            Assert.Equal(HttpStatusCode.Created, (await ada.RegisterAsync(s.Client)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await ada.RegisterAsync(s.Client)).StatusCode);
            var taken = await thief.RegisterAsync(s.Client);
            Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
            Assert.Contains("belongs to another player", await taken.Content.ReadAsStringAsync());

            // A run of the thief's key under the name is refused as unsigned.
            var run = await s.Client.SendAsync(thief.Run(ScriptedVerifier.Replay(100), 100));
            Assert.Equal(HttpStatusCode.Unauthorized, run.StatusCode);
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    /// <summary>
    /// The rows try a name too short, one too long at 17 characters, a leading space, a trailing
    /// underscore, a doubled space, and characters that are not allowed.
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("seventeen-letters")]
    [InlineData(" lead")]
    [InlineData("trail_")]
    [InlineData("two  spaces")]
    [InlineData("semi;colon")]
    [InlineData("<script>")]
    public async Task A_name_outside_the_rules_is_refused_with_the_rule(string name)
    {
        var s = await TestService.StartAsync("sqlite", new ScriptedVerifier());
        try
        {
            using var p = new TestPlayer(name);
            var r = await p.RegisterAsync(s.Client);
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            // The reply must carry the shared OnlineProtocol.NameRule text word for word, so a
            // change to the rule's wording belongs in that constant and not in the server alone.
            Assert.Equal(OnlineProtocol.NameRule, (await r.Content.ReadFromJsonAsync<ErrorBody>(Json))!.Error);
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    /// <summary>
    /// Two ways to break a signature are tried: signing with a key that is not the registered one,
    /// and changing a signed value afterwards. Both must end in 401 before anything reaches the
    /// queue.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_run_whose_signature_does_not_match_is_refused_and_never_queued(string storage)
    {
        var s = await TestService.StartAsync(storage, new ScriptedVerifier());
        try
        {
            using var p = new TestPlayer("Signer");
            await p.RegisterAsync(s.Client);
            using var other = OnlineProtocol.NewKey();
            var replay = ScriptedVerifier.Replay(500);
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.Client.SendAsync(p.Run(replay, 500, signWith: other))).StatusCode);

            // Signed for 500, claimed as 900.
            var forged = p.Run(replay, 500);
            // The old header has to be removed first, because Headers.Add appends a second value
            // instead of replacing the one already there. The signature itself is left as it was
            // made for 500.
            forged.Headers.Remove(OnlineProtocol.ScoreHeader);
            forged.Headers.Add(OnlineProtocol.ScoreHeader, "900");
            var r = await s.Client.SendAsync(forged);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            Assert.Contains("signature", await r.Content.ReadAsStringAsync());
            // The count covers both attempts, so a run that was stored first and refused
            // afterwards would show up here.
            Assert.Equal(0, await s.Get<RunQueue>().PendingAsync(default));
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    [Fact]
    public async Task An_oversized_replay_is_refused_with_413()
    {
        var s = await TestService.StartAsync("sqlite", new ScriptedVerifier());
        try
        {
            using var p = new TestPlayer("Big Sender");
            await p.RegisterAsync(s.Client);
            // One byte over the limit is the smallest body that must be refused. The player is
            // registered and the request is signed in the usual way, which leaves size as the
            // reason for the refusal.
            var r = await s.Client.SendAsync(p.Run(new byte[OnlineProtocol.MaxReplayBytes + 1], 1));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
            // An ordinary run from the same player still gets through, so an oversized body does
            // not block the player or the service.
            Assert.Equal(HttpStatusCode.Accepted, (await s.Client.SendAsync(p.Run(ScriptedVerifier.Replay(1), 1))).StatusCode);
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    [Fact]
    public async Task Rate_limits_hold_per_player_and_per_address_but_not_the_health_check()
    {
        // Both limits are lowered to numbers a short test can reach: 3 runs per player and 12
        // requests per address. They count separately, so the order and number of requests below
        // matter.
        var s = await TestService.StartAsync("sqlite", new ScriptedVerifier(), settings: ["--Coreguard:RunsPerPlayerPerHour=3", "--Coreguard:RequestsPerAddressPerMinute=12"]);
        try
        {
            using var a = new TestPlayer("Rapid");
            using var b = new TestPlayer("Patient");
            await a.RegisterAsync(s.Client);
            await b.RegisterAsync(s.Client);
            var codes = new List<HttpStatusCode>();
            for (var i = 0; i < 4; i++)
            {
                // Replay adds a fresh Guid to its text, so the four bodies differ and the last one
                // is refused for its number, not as a repeat.
                codes.Add((await s.Client.SendAsync(a.Run(ScriptedVerifier.Replay(i), i))).StatusCode);
            }

            Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests], codes);
            // Patient shares the address with Rapid but has an hourly count of its own, so Rapid's
            // used-up limit does not touch this run.
            Assert.Equal(HttpStatusCode.Accepted, (await s.Client.SendAsync(b.Run(ScriptedVerifier.Replay(7), 7))).StatusCode);

            // 7 requests so far from this address; five more reach the limit of 12, the 13th is refused, health still answers.
            var last = HttpStatusCode.OK;
            // The seven earlier requests are two registrations, four runs by Rapid and one by
            // Patient. Rapid's refused fourth run counts too, so adding a request above this loop
            // shifts the point of refusal.
            for (var i = 0; i < 5; i++)
            {
                last = (await s.Client.GetAsync("/v1/boards/arcade")).StatusCode;
            }

            Assert.Equal(HttpStatusCode.OK, last);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await s.Client.GetAsync("/v1/boards/arcade")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await s.Client.GetAsync("/health")).StatusCode);
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    /// <summary>
    /// A client may resend after losing an answer, so the same player and submission id must lead
    /// back to the first run: 202 the first time, 200 with its current state after that.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Sending_the_same_submission_again_makes_no_second_run(string storage)
    {
        var s = await TestService.StartAsync(storage, new ScriptedVerifier());
        try
        {
            using var p = new TestPlayer("Retrier");
            await p.RegisterAsync(s.Client);
            // The bytes are built once and sent twice, since a second call to Replay would give a
            // different Guid and so a different body.
            var replay = ScriptedVerifier.Replay(321);
            Assert.Equal(HttpStatusCode.Accepted, (await s.Client.SendAsync(p.Run(replay, 321, "run-1"))).StatusCode);
            var again = await s.Client.SendAsync(p.Run(replay, 321, "run-1"));
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            Assert.Equal("queued", (await again.Content.ReadFromJsonAsync<RunStatus>(Json))!.State);
            // Two sends leave one pending run. This has to be read before DrainAsync empties the
            // queue.
            Assert.Equal(1, await s.Get<RunQueue>().PendingAsync(default));
            await s.DrainAsync();
            var status = await s.Client.GetFromJsonAsync<RunStatus>("/v1/runs/Retrier/run-1", Json);
            Assert.Equal(("accepted", 321L), (status!.State, status.Score!.Value));
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    /// <summary>
    /// Claiming must be exclusive: with four workers racing for 40 runs, no run may be skipped or
    /// handed out twice. The hourly limit in force here has to leave room for 40 runs by one
    /// player.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Workers_in_parallel_verify_every_run_exactly_once(string storage)
    {
        var verifier = new ScriptedVerifier();
        var s = await TestService.StartAsync(storage, verifier);
        try
        {
            using var p = new TestPlayer("Crowd");
            await p.RegisterAsync(s.Client);
            for (var i = 0; i < 40; i++)
            {
                Assert.Equal(HttpStatusCode.Accepted, (await s.Client.SendAsync(p.Run(ScriptedVerifier.Replay(i), i))).StatusCode);
            }

            // Four workers race on the one queue (two "processes" with two workers each).
            var workers = new Task[4];
            for (var w = 0; w < workers.Length; w++)
            {
                // Integer division pairs the workers: w = 0 and 1 give host0/0 and host0/1, while
                // 2 and 3 give host1/2 and host1/3. The name is declared inside the loop so that
                // each task captures its own value; capturing w would share one changing variable.
                var name = "host" + (w / 2) + "/" + w;
                workers[w] = Task.Run(async () =>
                {
                    // VerifyOneAsync does the work and returns false once it finds no run to
                    // claim, so the loop needs no body.
                    while (await s.VerifyOneAsync(name))
                    {
                    }
                });
            }

            await Task.WhenAll(workers);
            // Calls is keyed by replay text, and the Guid makes each text unique. Forty keys mean
            // no run was missed, and a count of 1 under each means none was verified twice.
            Assert.Equal(40, verifier.Calls.Count);
            Assert.All(verifier.Calls.Values, n => Assert.Equal(1, n));
            Assert.Equal(0, await s.Get<RunQueue>().PendingAsync(default));
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    /// <summary>
    /// A claim is a lease, not a removal: the run stays hidden from other workers until the lease
    /// ends, then becomes claimable again. The manual clock lets the test pass that moment without
    /// waiting.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_run_whose_worker_died_is_verified_by_another_once_the_lease_runs_out(string storage)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero));
        var verifier = new ScriptedVerifier();
        var s = await TestService.StartAsync(storage, verifier, clock);
        try
        {
            using var p = new TestPlayer("Orphan");
            await p.RegisterAsync(s.Client);
            await s.Client.SendAsync(p.Run(ScriptedVerifier.Replay(77), 77, "lost-run"));
            var queue = s.Get<RunQueue>();

            // Worker A claims the run and dies before answering.
            var held = await queue.ClaimAsync("dead-worker", default);
            Assert.NotNull(held);
            // While the lease is running, the other worker gets false, as if the queue were empty.
            Assert.False(await s.VerifyOneAsync("worker-b"));
            // The extra second puts the clock clearly past the end of the lease, so the test does
            // not depend on how the exact boundary is treated.
            clock.Advance(queue.Lease + TimeSpan.FromSeconds(1));
            Assert.True(await s.VerifyOneAsync("worker-b"));

            // A's late answer is not taken: B holds the verdict.
            Assert.False(await queue.CompleteAsync(held!, "dead-worker", new RunOutcome(false, null, null, null, null, null, "late", null), default));
            var status = await s.Client.GetFromJsonAsync<RunStatus>("/v1/runs/Orphan/lost-run", Json);
            Assert.Equal("accepted", status!.State);
            // Only worker-b called the verifier, so the run was judged once although it was
            // claimed twice.
            Assert.Single(verifier.Calls);
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    /// <summary>
    /// Checks the three parts of a board view together: the top rows, the asking player's own row,
    /// and the neighbours on either side of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Boards_rank_best_runs_with_the_players_own_row_and_the_rows_around_it(string storage)
    {
        var s = await TestService.StartAsync(storage, new ScriptedVerifier());
        try
        {
            var players = new List<TestPlayer>();
            for (var i = 0; i < 12; i++)
            {
                // The names run from Pilot00 to Pilot11 with scores from 1000 to 1110 in steps of
                // 10, so before the extra runs a higher number means a better rank.
                var p = new TestPlayer("Pilot" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
                players.Add(p);
                await p.RegisterAsync(s.Client);
                await s.Client.SendAsync(p.Run(ScriptedVerifier.Replay(1000 + (i * 10)), 1000 + (i * 10)));
            }

            // Pilot03's better run replaces its old one; a story run stays off the arcade board.
            await s.Client.SendAsync(players[3].Run(ScriptedVerifier.Replay(5000), 5000));
            // Mode 0 goes to the story board. With 9999 it would lead the arcade board if modes
            // were mixed, so the expected top three would expose that.
            await s.Client.SendAsync(players[4].Run(ScriptedVerifier.Replay(9999, mode: 0), 9999));
            await s.DrainAsync();

            // The player is asked for in lower case and comes back as Pilot05, so the lookup
            // ignores case but the answer keeps the registered spelling.
            var view = await s.Client.GetFromJsonAsync<BoardView>("/v1/boards/arcade?top=3&player=pilot05&around=2", Json);
            Assert.Equal(["Pilot03", "Pilot11", "Pilot10"], view!.Top.Select(r => r.Name));
            Assert.Equal([1L, 2L, 3L], view.Top.Select(r => r.Rank));
            Assert.Equal((8L, "Pilot05", 1050L), (view.Player!.Rank, view.Player.Name, view.Player.Score));
            // Pilot03 has moved from 1030 to 5000 and now leads, so the row after Pilot04 is
            // Pilot02. Pilot05 is eighth behind Pilot03 and the six pilots from 11 down to 06.
            Assert.Equal(["Pilot07:6", "Pilot06:7", "Pilot05:8", "Pilot04:9", "Pilot02:10"], view.Around.Select(r => r.Name + ":" + r.Rank));
            var week = await s.Client.GetFromJsonAsync<BoardView>("/v1/boards/week-arcade?top=100", Json);
            // Thirteen arcade runs were sent by twelve players, so twelve rows show that a player
            // appears once, with the best run.
            Assert.Equal(12, week!.Top.Count);
            var story = await s.Client.GetFromJsonAsync<BoardView>("/v1/boards/story", Json);
            Assert.Equal(("Pilot04", 9999L), (story!.Top.Single().Name, story.Top.Single().Score));
            Assert.Equal(HttpStatusCode.NotFound, (await s.Client.GetAsync("/v1/boards/nonsense")).StatusCode);
            players.ForEach(p => p.Dispose());
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    /// <summary>
    /// Ties are settled by time and still get separate ranks: two scores of 500 below a 700 become
    /// ranks 2 and 3, not a shared 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Equal_scores_rank_the_earlier_run_first(string storage)
    {
        var s = await TestService.StartAsync(storage, new ScriptedVerifier());
        try
        {
            using var first = new TestPlayer("First Five");
            using var high = new TestPlayer("High Seven");
            using var later = new TestPlayer("Later Five");
            // The array order is the order of submission. The high score sits between the two
            // equal ones, so rank cannot simply follow arrival.
            foreach (var (p, score) in new[] { (first, 500L), (high, 700L), (later, 500L) })
            {
                await p.RegisterAsync(s.Client);
                await s.Client.SendAsync(p.Run(ScriptedVerifier.Replay(score), score));
            }

            await s.DrainAsync();
            var view = await s.Client.GetFromJsonAsync<BoardView>("/v1/boards/arcade?player=later%20five&around=1", Json);
            Assert.Equal(["High Seven:1", "First Five:2", "Later Five:3"], view!.Top.Select(r => r.Name + ":" + r.Rank));
            Assert.Equal(3L, view.Player!.Rank);
            // Later Five is last, so around=1 finds a row above it and none below, and the list
            // has two rows instead of three.
            Assert.Equal(["First Five:2", "Later Five:3"], view.Around.Select(r => r.Name + ":" + r.Rank));
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    /// <summary>
    /// A run counts for the daily board only if its mode is arcade and its seed is that day's. Both
    /// the seed and the board's period follow the service's clock, which the test moves by hand.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task The_daily_board_takes_arcade_runs_on_the_days_seed_and_starts_empty_the_next_day(string storage)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 25, 9, 0, 0, TimeSpan.Zero));
        var s = await TestService.StartAsync(storage, new ScriptedVerifier(), clock);
        try
        {
            var daily = await s.Client.GetFromJsonAsync<DailyBody>("/v1/daily", Json);
            Assert.Equal(("2026-12-25", OnlineProtocol.DailySeed(new DateOnly(2026, 12, 25))), (daily!.Day, daily.Seed));
            using var p = new TestPlayer("Daily One");
            await p.RegisterAsync(s.Client);
            // One player sends a valid run, one with the wrong seed and one in the wrong mode. The
            // two that must stay out score higher, so if either leaked in, the single row would
            // show 900 or 950 instead of 800.
            await s.Client.SendAsync(p.Run(ScriptedVerifier.Replay(800, mode: 1, seed: daily.Seed), 800));
            await s.Client.SendAsync(p.Run(ScriptedVerifier.Replay(900, mode: 1, seed: daily.Seed + 1), 900));
            await s.Client.SendAsync(p.Run(ScriptedVerifier.Replay(950, mode: 2, seed: daily.Seed), 950));
            await s.DrainAsync();
            var today = await s.Client.GetFromJsonAsync<BoardView>("/v1/boards/daily", Json);
            Assert.Equal(800L, today!.Top.Single().Score);
            Assert.Equal("2026-12-25", today.Period);

            // Moving the clock a full day changes the period, so the board is empty with nothing
            // deleted by the test, and the seed changes with it.
            clock.Advance(TimeSpan.FromDays(1));
            var tomorrow = await s.Client.GetFromJsonAsync<BoardView>("/v1/boards/daily", Json);
            Assert.Empty(tomorrow!.Top);
            Assert.NotEqual(daily.Seed, (await s.Client.GetFromJsonAsync<DailyBody>("/v1/daily", Json))!.Seed);
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    /// <summary>
    /// Covers what must outlive a restart: a verified score, a run still waiting for its verdict,
    /// and the player's registered key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task The_service_restarts_on_its_storage_with_nothing_lost(string storage)
    {
        var s = await TestService.StartAsync(storage, new ScriptedVerifier());
        // The storage details are taken while the first service is alive, so the second can be
        // started on the same folder or database.
        var (folder, pg) = s.Storage;
        using var p = new TestPlayer("Survivor");
        await p.RegisterAsync(s.Client);
        await s.Client.SendAsync(p.Run(ScriptedVerifier.Replay(4242), 4242, "before"));
        await s.DrainAsync();
        await s.Client.SendAsync(p.Run(ScriptedVerifier.Replay(5151), 5151, "queued-at-stop"));
        // This must be DisposeAsync and not DestroyAsync: the service stops but its storage has to
        // remain for the next start.
        await s.DisposeAsync();

        var again = await TestService.StartAsync(storage, new ScriptedVerifier(), folder: folder, pgDatabase: pg);
        try
        {
            // Reading the board before draining shows 4242 alone, which proves the second run was
            // still queued and not judged before the stop. After the drain it rises to 5151.
            Assert.Equal(4242L, (await again.Client.GetFromJsonAsync<BoardView>("/v1/boards/arcade", Json))!.Top.Single().Score);
            await again.DrainAsync();
            Assert.Equal(5151L, (await again.Client.GetFromJsonAsync<BoardView>("/v1/boards/arcade", Json))!.Top.Single().Score);
            // OK instead of Created means the restarted service still knows this name and key.
            Assert.Equal(HttpStatusCode.OK, (await p.RegisterAsync(again.Client)).StatusCode);
        }
        finally
        {
            await again.DestroyAsync();
        }
    }

    [Fact]
    public async Task Each_request_and_each_verdict_is_one_structured_log_entry()
    {
        var logs = new CapturedLogs();
        var s = await TestService.StartAsync("sqlite", new ScriptedVerifier(), logs: logs);
        try
        {
            using var p = new TestPlayer("Logged One");
            await p.RegisterAsync(s.Client);
            // A diverged frame makes the scripted verdict unfaithful, so the run is accepted for
            // queueing with 202 and refused only when the worker step verifies it.
            await s.Client.SendAsync(p.Run(ScriptedVerifier.Replay(10, diverged: 120), 10));
            await s.Client.GetAsync("/v1/boards/arcade?top=3");
            // The worker step is called by hand, so it needs a logger that writes to the same
            // captured list as the service. The generic logger takes its category from the type
            // name, which the search for the verdict relies on.
            var worker = new Microsoft.Extensions.Logging.Logger<VerificationWorkers>(new Microsoft.Extensions.Logging.LoggerFactory([logs]));
            await VerificationWorkers.StepAsync(s.Get<RunQueue>(), s.Get<IRunVerifier>(), "w", worker, default);

            var requests = logs.Entries.Where(e => e.Category == "Coreguard.Server.Requests").ToList();
            // The list is exact and in order, so an extra log entry per request would fail here.
            // The logged path leaves out the query string ?top=3.
            Assert.Equal(["POST /v1/players 201", "POST /v1/runs 202", "GET /v1/boards/arcade 200"], requests.Select(e => $"{e.Values["Method"]} {e.Values["Path"]} {e.Values["Status"]}"));
            Assert.All(requests, e => Assert.IsType<double>(e.Values["ElapsedMs"]));
            var verdict = Assert.Single(logs.Entries, e => e.Category.EndsWith(nameof(VerificationWorkers), StringComparison.Ordinal));
            Assert.Equal("refused", verdict.Values["Verdict"]);
            // The colon and space at the start belong to the logged value, so code that reads
            // Reason gets them too.
            Assert.Equal(": the replay diverged from its recording at frame 120", verdict.Values["Reason"]);
        }
        finally
        {
            await s.DestroyAsync();
        }
    }

    [Fact]
    public async Task A_failure_inside_the_service_reaches_the_client_as_one_line_without_a_stack_trace()
    {
        var s = await TestService.StartAsync("sqlite", new ScriptedVerifier());
        try
        {
            // The inner block closes this connection before the request is sent, so the table is
            // gone and the test holds nothing open on the database.
            await using (var c = await s.Get<Storage.Database>().OpenAsync())
            {
                await Dapper.SqlMapper.ExecuteAsync(c, "DROP TABLE board_entries");
            }

            var r = await s.Client.GetAsync("/v1/boards/arcade");
            Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
            // The whole body is compared, so a table name, exception text or stack trace added to
            // the reply would fail the test.
            Assert.Equal("{\"error\":\"internal error\"}", await r.Content.ReadAsStringAsync());
            var health = await s.Client.GetFromJsonAsync<HealthBody>("/health", Json);
            // Health still answers ok with the board table missing, so it does not depend on that
            // table.
            Assert.Equal("ok", health!.Status);
        }
        finally
        {
            await s.DestroyAsync();
        }
    }
}
