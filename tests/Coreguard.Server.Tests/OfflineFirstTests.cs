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
public sealed class OfflineFirstTests
{
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Steps frames until <paramref name="done"/>, letting each request in flight finish first; false after <paramref name="maxFrames"/>.</summary>
    private static bool StepUntil(HeadlessHost host, OnlineGameServices online, Func<bool> done, int maxFrames = 20_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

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
        var port = FreePort();
        var local = new LocalGameServices(GameServiceIds.Achievements, GameServiceIds.HighScoreLeaderboard, "Offline Ace");
        using var online = new OnlineGameServices(local, new ServicesClient(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(5)));
        var store = new MemorySettingsStore();
        store.SetInt(Keys.isTutorialPassed, 1);
        scrMenuManager.ResetStatics();
        scrPlayerServices.PackageFactory = () => online;
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new CaptureLog(), store, new SeededRandom(3), 3), 60);
        host.LoadScene(GameScenes.Menu);
        Assert.Same(online, scrPlayerServices.Instance!.Package);
        var menuDaily = host.World.Find(MenuScene.DailyButtonName);
        Assert.True(menuDaily is not null && menuDaily.ActiveSelf, "the daily challenge mode is missing from the menu");

        foreach (var r in runs)
        {
            online.SubmitRun(r.ToBytes(), r.FinalScore, r.Start.Mode);
        }

        // Nothing answers: a minute of game later both runs still wait, and the board says so.
        host.Step(60 * 60);
        Assert.All(online.Outbox!.Runs(), r => Assert.Equal(RunOutbox.Waiting, r.State));
        Assert.StartsWith("the service did not answer", online.Pump!.LastProblem);
        online.ShowLeaderboardUI();
        Assert.True(StepUntil(host, online, () => online.Screen!.StatusText.StartsWith("The leaderboard service does not answer", StringComparison.Ordinal)));
        Assert.EndsWith(": waiting (2 waiting)", online.Screen!.LastRunText);

        var s = await TestService.StartAsync(storage, loopback: true, settings: [$"--urls=http://127.0.0.1:{port}"]);
        try
        {
            Assert.True(StepUntil(host, online, () => online.Outbox.Runs().TrueForAll(r => r.State == RunOutbox.Sent)), online.Pump.LastProblem);

            // An answer lost on the way: the game sends the first run again; the service keeps one.
            online.Outbox.SetState(online.Outbox.Ids()[0], RunOutbox.Waiting);
            Assert.True(StepUntil(host, online, () => online.Outbox.Runs().TrueForAll(r => r.State == RunOutbox.Sent)));
            await s.DrainAsync();
            Assert.True(StepUntil(host, online, () => online.Outbox.Runs().TrueForAll(r => r.State == RunOutbox.Verified)));
            await using (var c = await s.Get<Database>().OpenAsync())
            {
                Assert.Equal(2L, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM runs"));
            }

            // The board, with the player's own row highlighted.
            online.Screen.SelectTab(1);
            Assert.True(StepUntil(host, online, () => online.Screen.Row(0).Name.Length > 0));
            Assert.Equal(("1", "Offline Ace", runs[0].FinalScore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), true), online.Screen.Row(0));
            Assert.EndsWith(": verified", online.Screen.LastRunText);
            Assert.True(online.CloseOpenUI());
        }
        finally
        {
            scrMenuManager.ResetStatics();
            await s.DestroyAsync();
        }
    });
}
