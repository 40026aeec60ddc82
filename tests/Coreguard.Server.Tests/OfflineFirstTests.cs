/*
 * Drives the game's menu and play scenes in a headless host against a real or deliberately silent
 * service on the loopback address. Submitted runs go into the online package's outbox, its pump
 * sends them while frames are stepped, and their states move from waiting to sent and then to
 * verified or refused. StepUntil advances the game and waits for requests, while DrainAsync lets
 * the service finish its own work before the game looks for a verdict. Cases reset the menu's
 * static state before building a scene and again when they end, because it outlives the host.
 */
using System.Net;
using System.Net.Sockets;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;
using Coreguard.Game.Services;
using Coreguard.Game.Services.Online;
using Coreguard.Server.Storage;
using Dapper;

namespace Coreguard.Server.Tests;

/// <summary>
/// The game's side against a real service on a loopback port: the menu scene in the headless host
/// with the online package, its outbox filled while nothing answers, then the service started.
/// The world is stepped on one thread (the game's cross-scene state is per thread); between frames
/// the test waits for the request in flight to end, never for wall-clock time.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class OfflineFirstTests
{
    /// <summary>
    /// Port 0 makes the system choose an unused port, and disposing the listener gives it up again.
    /// The number is therefore not reserved: until a service is started there, connections to it
    /// are refused, which is what the offline cases want.
    /// </summary>
    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Steps frames until <paramref name="done"/>, letting each request in flight finish first; false after <paramref name="maxFrames"/>.</summary>
    internal static bool StepUntil(HeadlessHost host, OnlineGameServices online, Func<bool> done, int maxFrames = 20_000)
    {
        // The condition is tested before each frame, so one that already holds costs no step, and
        // once more after the last frame, so its result is not missed.
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

            // Blocks until the current request has ended, so the next frame can take in its
            // result. With no pump or no request there is nothing to wait for. Do not use this
            // loop where a request is meant to stay open: it would stand still until the timeout.
            online.Pump?.InFlight?.Work.GetAwaiter().GetResult();
            host.Step();
        }

        return done();
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public Task Runs_queued_while_the_service_is_down_are_sent_once_it_answers_and_never_twice(string storage) => Task.Run(async () =>
    {
        var runs = new[] { RealRuns.Record(GameModes.Arcade, seed: 21), RealRuns.Record(GameModes.Story, seed: 22) };
        // Chosen before any service exists and used again when one is started below, so the game's
        // address stays the same from outage to recovery.
        var port = FreePort();
        var local = new LocalGameServices(GameServiceIds.Achievements, GameServiceIds.HighScoreLeaderboard, "Offline Ace");
        using var online = new OnlineGameServices(local, new ServicesClient(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(5)));
        var store = new MemorySettingsStore();
        store.SetInt(Keys.isTutorialPassed, 1);
        scrMenuManager.ResetStatics();
        // The option is a factory that the menu scene calls. Returning the one instance lets the
        // test look into the outbox, pump and board that the scene really uses.
        var options = new GameOptions { GameServicesPackage = () => online };
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new CaptureLog(), store, new SeededRandom(3), 3).With(options), 60);
        host.LoadScene(GameScenes.Menu);
        // Confirms that the scene took this package; otherwise the checks on its outbox would say
        // nothing about the game.
        Assert.Same(online, scrPlayerServices.Instance!.Package);
        var menuDaily = host.World.Find(MenuScene.DailyButtonName);
        Assert.True(menuDaily is not null && menuDaily.ActiveSelf, "the daily challenge mode is missing from the menu");

        foreach (var r in runs)
        {
            online.SubmitRun(r.ToBytes(), r.FinalScore, r.Start.Mode);
        }

        // Nothing answers: after the first refused connections and a minute of game, both runs still wait, and the board says so.
        Assert.True(StepUntil(host, online, () => online.Pump!.LastProblem.StartsWith("the service did not answer", StringComparison.Ordinal)));
        // 3600 frames at 60 a second are one minute of game time, in which failed attempts must
        // leave both runs waiting.
        host.Step(60 * 60);
        Assert.All(online.Outbox!.Runs(), r => Assert.Equal(RunOutbox.Waiting, r.State));
        online.ShowLeaderboardUI();
        Assert.True(StepUntil(host, online, () => online.Screen!.StatusText.StartsWith("The leaderboard service does not answer", StringComparison.Ordinal)));
        // The board shows the last run's own state, followed by how many runs wait in all.
        Assert.EndsWith(": waiting (2 waiting)", online.Screen!.LastRunText);

        var s = await TestService.StartAsync(storage, loopback: true, settings: [$"--urls=http://127.0.0.1:{port}"]);
        try
        {
            // Sent means that the service has taken the run, not yet that it has checked it. The
            // pump's last problem is the message if this never happens.
            Assert.True(StepUntil(host, online, () => online.Outbox.Runs().TrueForAll(r => r.State == RunOutbox.Sent)), online.Pump!.LastProblem);

            // An answer lost on the way: the game sends the first run again; the service keeps one.
            online.Outbox.SetState(online.Outbox.Ids()[0], RunOutbox.Waiting);
            Assert.True(StepUntil(host, online, () => online.Outbox.Runs().TrueForAll(r => r.State == RunOutbox.Sent)));
            // The service finishes its queued checks first; the frames stepped afterwards let the
            // game fetch the verdicts.
            await s.DrainAsync();
            Assert.True(StepUntil(host, online, () => online.Outbox.Runs().TrueForAll(r => r.State == RunOutbox.Verified)));
            await using (var c = await s.Get<Database>().OpenAsync())
            {
                // Three deliveries were made, two first ones and one repeat, yet there are only
                // two rows.
                Assert.Equal(2L, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM runs"));
            }

            // The board, with the player's own row highlighted: the tab chosen last wins, even
            // when another tab's answer is still on its way.
            online.Screen.SelectTab(0);
            online.Screen.SelectTab(1);
            Assert.True(StepUntil(host, online, () => online.Screen.Row(0).Name.Length > 0));
            // Tab 1 lists the arcade run, which is runs[0]. The score is written with group
            // separators, so 12345 would read 12,345, and the last value marks the player's own
            // row.
            Assert.Equal(("1", "Offline Ace", runs[0].FinalScore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), true), online.Screen.Row(0));
            Assert.EndsWith(": verified", online.Screen.LastRunText);
            // True means that a board was open and has been closed.
            Assert.True(online.CloseOpenUI());
        }
        finally
        {
            // Runs even after a failed assertion, so that the next case in the collection does not
            // inherit this menu state.
            scrMenuManager.ResetStatics();
            await s.DestroyAsync();
        }
    });

    /// <summary>The menu scene with the online package pointed at <paramref name="address"/>.</summary>
    internal static (HeadlessHost Host, OnlineGameServices Online) BootMenu(Uri address, string player, TimeSpan? timeout = null)
    {
        var local = new LocalGameServices(GameServiceIds.Achievements, GameServiceIds.HighScoreLeaderboard, player);
        var online = new OnlineGameServices(local, new ServicesClient(address, timeout ?? TimeSpan.FromSeconds(5)));
        var platform = new MenuPlatform(ScriptedTimeSource.Offline(), new RecordingLinkOpener(), new HeadlessAppLifecycle());
        // The replay sink shares the online package, which is how a run finished in the play scene
        // reaches the same outbox that the tests read.
        var scenes = GameScenes.Create(platform, new OnlineReplaySink(online, null));
        var store = new MemorySettingsStore();
        store.SetInt(Keys.isTutorialPassed, 1);
        // Must come before the scene is loaded, as the scene would otherwise start from static
        // state left by an earlier case.
        scrMenuManager.ResetStatics();
        var options = new GameOptions { GameServicesPackage = () => online };
        var host = new HeadlessHost(scenes, new WorldServices(new CaptureLog(), store, new SeededRandom(3), 3).With(options), 60);
        host.LoadScene(GameScenes.Menu);
        return (host, online);
    }

    [Fact]
    public Task A_service_that_takes_the_connection_and_never_answers_holds_up_no_frame() => Task.Run(async () =>
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // The 30 second timeout is far longer than stepping 600 frames should take, so the request
        // is still open when it is checked.
        var (host, online) = BootMenu(new Uri($"http://127.0.0.1:{port}/"), "Patient Pilot", TimeSpan.FromSeconds(30));
        try
        {
            // These bytes are no valid replay, which does not matter here because nothing ever
            // reads or judges them.
            online.SubmitRun([1, 2, 3], 10, GameModes.Arcade);
            // Stepped directly and not through StepUntil, which would wait for the very answer
            // that never comes.
            host.Step();
            // Accepting proves that the game did connect. The client is held to the end of the
            // block, so the connection is not closed under the request.
            using var held = await silent.AcceptTcpClientAsync();

            // The request is open and unanswered; the frames go on all the same.
            var before = host.FramesRun;
            host.Step(600);
            Assert.Equal(before + 600, host.FramesRun);
            Assert.False(online.Pump!.InFlight!.IsDone);
            Assert.Equal(RunOutbox.Waiting, online.Outbox!.Runs().Single().State);
        }
        finally
        {
            scrMenuManager.ResetStatics();
            online.Dispose();
        }
    });

    /// <summary>
    /// The two ways to be refused: "score" claims 1000 points more than a genuine replay earned,
    /// "size" sends ten bytes more than the protocol allows.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "score", "size" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public Task A_refused_run_shows_the_services_reason_and_is_not_sent_again(string how) => Task.Run(async () =>
    {
        var replay = RealRuns.Record(GameModes.Arcade, seed: 31);
        var s = await TestService.StartAsync("sqlite", loopback: true);
        var (host, online) = BootMenu(new Uri(s.App.Urls.First() + "/"), "Taken Name");
        try
        {
            // Someone else holds the name: the game registers under the name with a few digits added.
            using var holder = new TestPlayer("Taken Name");
            // Registered before the game steps a frame, so the name is already taken when the game
            // tries it.
            await holder.RegisterAsync(s.Client);
            var bytes = how == "size" ? new byte[Game.Services.Online.OnlineProtocol.MaxReplayBytes + 10] : replay.ToBytes();
            online.SubmitRun(bytes, replay.FinalScore + (how == "score" ? 1000 : 0), GameModes.Arcade);
            // Waits only for the run to leave the waiting state, since it may be merely sent or
            // already refused at this point.
            Assert.True(StepUntil(host, online, () => online.Outbox!.Runs().Single().State != RunOutbox.Waiting), online.Pump!.LastProblem);
            await s.DrainAsync();
            // After the drain the verdict exists; these frames bring it to the outbox, where a
            // decided state is final.
            Assert.True(StepUntil(host, online, () => RunOutbox.IsDecided(online.Outbox!.Runs().Single().State)));
            var state = online.Outbox!.Runs().Single().State;
            // For a replay worth 5000 the claim is 6000, and the reason must name both numbers.
            Assert.Equal(
                how == "size" ? "refused: a replay may be at most 512 KB" : $"refused: the claimed score {replay.FinalScore + 1000} is not the replay's final score {replay.FinalScore}",
                state);
            // The name gets a hyphen and exactly four digits.
            Assert.Matches("^Taken Name-[0-9]{4}$", online.PlayerName);
            online.ShowLeaderboardUI();
            Assert.EndsWith(": " + state, online.Screen!.LastRunText);
            // Once a run is decided the outbox no longer holds its replay bytes, though its state
            // can still be shown.
            Assert.Null(online.Outbox.Replay(online.Outbox.Ids()[0]));

            // Decided: a minute later nothing more was sent.
            host.Step(3600);
            await using var c = await s.Get<Database>().OpenAsync();
            // The oversized replay is turned away without leaving a row. The false score is found
            // only by checking a stored run, so that one has its row.
            Assert.Equal(how == "size" ? 0L : 1L, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM runs"));
        }
        finally
        {
            scrMenuManager.ResetStatics();
            online.Dispose();
            await s.DestroyAsync();
        }
    });

    [Fact]
    public Task A_run_played_to_its_end_is_queued_with_its_replay_and_one_left_half_way_is_not() => Task.Run(() =>
    {
        // Nothing listens on this port, so a queued run stays waiting and its state can be
        // compared exactly.
        var (host, online) = BootMenu(new Uri($"http://127.0.0.1:{FreePort()}/"), "Finisher");
        try
        {
            // Left half-way: the program closes mid-run.
            scrMenuManager.currentGameMode = GameModes.Arcade;
            host.LoadScene(GameScenes.Play);
            new Game.Bot.PlayBot(host.World, idle: false).Attach(host);
            host.Step(60 * 20);
            // After 20 seconds of play there is a score, so the empty outbox below means that the
            // unfinished run was held back, not that none was played.
            Assert.True(Game.Run.scrGameManager.Instance!.CurrentScore > 0);
            // Stands for the program being closed: the recorder ends its recording here, and only
            // a run that reached its result is submitted.
            Game.Replays.RunRecorder.FinishOnExit(host.World);
            Assert.Empty(online.Outbox!.Runs());

            // Played until the core falls, then closed.
            host.LoadScene(GameScenes.Play);
            // The scene has been loaded anew, so the second run gets a bot of its own.
            new Game.Bot.PlayBot(host.World, idle: false).Attach(host);
            // Allows up to 900 seconds of game time. The manager may be null while stepping, and
            // that simply counts as not finished.
            Assert.True(host.RunUntil(() => Game.Run.scrGameManager.Instance?.Result == Game.Run.RunResult.defeat, 900f), "the run never ended");
            var score = Game.Run.scrGameManager.Instance!.CurrentScore;
            Game.Replays.RunRecorder.FinishOnExit(host.World);
            var queued = online.Outbox.Runs().Single();
            Assert.Equal((RunOutbox.Waiting, (long)score, GameModes.Arcade), (queued.State, queued.Score, queued.Mode));
            // The queued bytes alone must pass the verifier and lead to the score that the game
            // showed, as the service has nothing else to judge by.
            var verdict = Game.Replays.ReplayVerifier.Verify(online.Outbox.Replay(queued.Id)!);
            Assert.True(verdict.Verified, verdict.ToJson());
            Assert.Equal(score, verdict.FinalScore);
        }
        finally
        {
            scrMenuManager.ResetStatics();
            online.Dispose();
        }
    });

    [Fact]
    public Task The_daily_challenge_button_starts_an_arcade_run_from_the_days_generator_state_and_other_modes_do_not() => Task.Run(() =>
    {
        var (host, online) = BootMenu(new Uri($"http://127.0.0.1:{FreePort()}/"), "Daily Tester");
        try
        {
            host.Step(30);
            Assert.True(host.TapButton(MenuScene.DailyButtonName));
            // The button does two things at once: it selects arcade mode and arms the challenge
            // with the day's seed, which the play scene then starts from.
            Assert.Equal((GameModes.Arcade, true, online.TodaySeed()), (scrMenuManager.currentGameMode, host.World.Get<DailyChallenge>().IsArmed, host.World.Get<DailyChallenge>().ArmedSeed));
            host.LoadScene(GameScenes.Play);
            var start = Game.Replays.RunRecorder.Of(host.World)!.StartState;
            // The recorded start state must be the one computed from the day's seed, not whatever
            // the world's generator had reached.
            Assert.Equal(DailyChallenge.StartState(online.TodaySeed()), start.GameRandom);
            host.Step(600);

            // Back in the menu the challenge is over; the arcade button plays an ordinary run.
            host.LoadScene(GameScenes.Menu);
            host.Step(30);
            // Loading the menu disarms the challenge, so it holds for one visit to the play scene
            // and cannot leak into the arcade run that follows.
            Assert.False(host.World.Get<DailyChallenge>().IsArmed);
            Assert.True(host.TapButton("ArcadeButton"));
            host.LoadScene(GameScenes.Play);
            // Same mode, but now the run starts from the world's own generator.
            Assert.NotEqual(DailyChallenge.StartState(online.TodaySeed()), Game.Replays.RunRecorder.Of(host.World)!.StartState.GameRandom);
        }
        finally
        {
            scrMenuManager.ResetStatics();
            online.Dispose();
        }
    });

    [Fact]
    public void Without_a_services_address_the_menu_has_no_daily_challenge_and_the_leaderboard_stays_local()
    {
        scrMenuManager.ResetStatics();
        var store = new MemorySettingsStore();
        store.SetInt(Keys.isTutorialPassed, 1);
        // No game options are passed, so no package factory is set and the menu falls back to the
        // local services.
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new CaptureLog(), store, new SeededRandom(3), 3), 60);
        try
        {
            host.LoadScene(GameScenes.Menu);
            host.Step(30);
            // Find returns null, so the button is absent and not just disabled.
            Assert.Null(host.World.Find(MenuScene.DailyButtonName));
            Assert.IsType<LocalGameServices>(scrPlayerServices.Instance!.Package);
        }
        finally
        {
            scrMenuManager.ResetStatics();
        }
    }
}
