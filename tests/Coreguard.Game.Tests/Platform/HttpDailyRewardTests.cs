/*
 * Boots the menu with a real HTTP time source and checks the panels, the gold and the stored
 * baseline after good, useless, failing, late and missing answers. Boot wraps the source in a
 * WatchingTimeSource, so a test can tell when requests are in flight while it steps frames by
 * hand. Two clocks matter: the menu's safety net runs on game time, the request timeout on real
 * time. Each test picks the two limits so that only the one under test can fire. The last test
 * drives the time source alone, without a menu.
 */
using System.Diagnostics;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Tests.Menu;

namespace Coreguard.Game.Tests.Platform;

/// <summary>
/// The daily reward against a real HTTP server on 127.0.0.1. The headless host runs game time far
/// faster than the wall clock, so each test steps frames while a request is in flight, bounded by a
/// wall-clock limit, and never assumes an answer within some number of frames.
/// </summary>
[Collection(RealTimeServers.Name)]
public class HttpDailyRewardTests
{
    private const string ServerDate = "Tue, 04 Mar 2025 12:00:00 GMT";
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(20);
    private static readonly DateTime ServerTime = new(2025, 3, 4, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Thirty hours is past the 22 hours at which a reward falls due, so a readable server date
    /// earns one. A failed answer must leave this exact text in the store.
    /// </summary>
    private static readonly string Baseline = InternetTime.FormatStored(ServerTime.AddHours(-30));

    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears the menu's static state
    /// before every one of them.
    /// </summary>
    public HttpDailyRewardTests() => scrMenuManager.ResetStatics();

    public enum Answer
    {
        GoodDate,
        NoDate,
        GarbageDate,
        ServerError,
        Redirect,
        Refused,
    }

    /// <summary>
    /// A redirect answers 302 on every path but /time, so one fetch costs the server two requests.
    /// A null result makes the server hold the connection open without answering.
    /// </summary>
    private static string? Serve(Answer answer, string path) => answer switch
    {
        Answer.GoodDate => TinyHttpServer.Ok(ServerDate),
        Answer.NoDate => TinyHttpServer.Ok(null),
        Answer.GarbageDate => TinyHttpServer.Ok("the day after yesterday"),
        Answer.ServerError => TinyHttpServer.Status(500, "Internal Server Error"),
        Answer.Redirect => path == "/time" ? TinyHttpServer.Ok(ServerDate) : TinyHttpServer.Status(302, "Found", "Location: /time\r\n"),
        _ => null,
    };

    /// <summary>
    /// Reachability is forced to true so the result does not depend on the machine's network. The
    /// caller owns the returned HttpTimeSource and must dispose it. The 40 gold seeded here is the
    /// figure the tests later compare with.
    /// </summary>
    private static (MenuHarness Menu, WatchingTimeSource Watch, HttpTimeSource Http) Boot(Uri address, TimeSpan attemptTimeout, int safetyNetSeconds)
    {
        var http = new HttpTimeSource(address, attemptTimeout, reachability: () => true);
        var watch = new WatchingTimeSource(http);
        var h = MenuHarness.Boot(
            seed: s =>
            {
                s.SetString(Keys.OldTime, Baseline);
                s.SetInt(Keys.currentGold, 40);
            },
            time: watch,
            tune: m => m.netSafetyTimeForLoading = safetyNetSeconds);
        return (h, watch, http);
    }

    /// <summary>
    /// Steps frames until every request has been answered and the menu has had a few frames to
    /// act on the last answer (the loading panel lets the menu go long before a loopback answer
    /// comes in game time); fails past the wall-clock limit.
    /// </summary>
    private static void StepUntilSettled(MenuHarness h, WatchingTimeSource watch)
    {
        var clock = Stopwatch.StartNew();
        var settledFrames = 0;
        while (settledFrames < 10)
        {
            Assert.True(clock.Elapsed < WallLimit, $"still waiting after {clock.Elapsed}: {watch.Requests.Count} requests");
            h.Host.Step();
            // The count must be above zero because AllDone is also true for an empty list, before
            // the menu has asked anything. A retry started within the ten frames sets the counter
            // back to 0, so the loop ends only after ten settled frames in a row.
            settledFrames = watch.Requests.Count > 0 && watch.AllDone ? settledFrames + 1 : 0;
            if (!watch.AllDone)
            {
                // Frames are stepped without pause, so this gives the server and request threads a
                // chance to run.
                Thread.Yield();
            }
        }
    }

    /// <summary>
    /// The number is how many requests reach the server. Only the 500 is retried, up to three
    /// attempts. A 200 with a missing or unreadable date counts as an answer, so it is asked once
    /// and simply gives no reward.
    /// </summary>
    [Theory]
    [InlineData(Answer.GoodDate, 1, true)]
    [InlineData(Answer.Redirect, 2, true)]
    [InlineData(Answer.NoDate, 1, false)]
    [InlineData(Answer.GarbageDate, 1, false)]
    [InlineData(Answer.ServerError, 3, false)]
    public void The_daily_reward_against_a_server_on_the_loopback(Answer answer, int serverRequests, bool rewarded)
    {
        using var server = new TinyHttpServer(path => Serve(answer, path));
        var (h, watch, http) = Boot(server.Address("/"), TimeSpan.FromSeconds(5), safetyNetSeconds: 1_000_000);
        using (http)
        {
            StepUntilSettled(h, watch);

            Assert.Equal(serverRequests, server.Requests);
            Assert.Equal(rewarded, h.IsShown("DailyRewardPanel"));
            var failedAttempts = answer == Answer.ServerError ? 3 : 0;
            Assert.Equal(failedAttempts, h.Menu.ConnectionCount);

            // Whatever the answer, once it is had the loading panel closes: only no answer waits for the safety net.
            Assert.False(h.IsShown("LoadingPanel"));

            if (rewarded)
            {
                Assert.Equal(ServerDate, h.Menu.CurrentTimeString);
                h.TapEmpty();
                // The first day's reward is 100 gold on top of the seeded 40.
                Assert.Equal(140, h.Store.GetInt(Keys.currentGold, 0));
                // The new baseline is the server's time, not the local clock, and the next reward
                // is measured from it.
                Assert.Equal(InternetTime.FormatStored(ServerTime), h.Store.GetString(Keys.OldTime, ""));
                Assert.Equal(1, h.Store.GetInt(Keys.currentDayForReward, 0));
            }
            else
            {
                Assert.Equal(40, h.Store.GetInt(Keys.currentGold, 0));
                Assert.Equal(Baseline, h.Store.GetString(Keys.OldTime, ""));
                Assert.Equal(0, h.Store.GetInt(Keys.currentDayForReward, 0));
            }

            h.AssertStoreSound();
        }
    }

    [Theory]
    [InlineData(Answer.GoodDate, 1, true)]
    [InlineData(Answer.NoDate, 1, false)]
    [InlineData(Answer.ServerError, 3, false)]
    public void The_menu_takes_clicks_a_second_after_start_while_the_server_thinks_and_its_late_answer_still_counts(Answer answer, int serverRequests, bool rewarded)
    {
        // The first request is held until the test lets it go; the attempts after it answer at once.
        using var letGo = new ManualResetEventSlim();
        // The event stays set once signalled, so retries pass straight through. If the test fails
        // before setting it, the wait ends at the wall limit and the handler returns null.
        using var server = new TinyHttpServer(path => letGo.Wait(WallLimit) ? Serve(answer, path) : null);
        // The thirty-second timeout keeps the held request alive while the test plays on, and the
        // huge safety net cannot fire in the game time used here.
        var (h, watch, http) = Boot(server.Address("/"), TimeSpan.FromSeconds(30), safetyNetSeconds: 1_000_000);
        using (http)
        {
            // 0.9 seconds with the panel still up, then at most 0.15 more, brackets the one-second
            // mark between 0.9 and 1.05.
            h.Seconds(0.9f);
            Assert.True(h.IsShown("LoadingPanel"));

            // No later than a second after start the menu is the player's, with the request still out.
            Assert.True(h.Host.RunUntil(() => !h.IsShown("LoadingPanel"), 0.15f));
            Assert.False(watch.Requests[0].IsDone);
            h.Tap("UpgradesButton");
            Assert.True(h.IsShown("UpgradePanel"));
            Assert.False(h.IsShown("DailyRewardPanel"));

            // Many seconds of play later the server answers.
            h.Seconds(5f);
            Assert.False(h.IsShown("DailyRewardPanel"));
            letGo.Set();
            StepUntilSettled(h, watch);

            Assert.Equal(serverRequests, server.Requests);
            Assert.Equal(rewarded, h.IsShown("DailyRewardPanel"));
            Assert.False(h.IsShown("LoadingPanel"));
            // The late answer must not close the panel the player opened in the meantime.
            Assert.True(h.IsShown("UpgradePanel"));
            // The tap is made in the unrewarded cases too, where it must leave the gold at 40.
            h.TapEmpty();
            Assert.Equal(rewarded ? 140 : 40, h.Store.GetInt(Keys.currentGold, 0));
            Assert.Equal(rewarded ? InternetTime.FormatStored(ServerTime) : Baseline, h.Store.GetString(Keys.OldTime, ""));
            Assert.False(h.IsShown("DailyRewardPanel"));
            h.AssertStoreSound();
        }
    }

    [Fact]
    public void A_refused_connection_is_tried_three_times_and_the_menu_goes_on()
    {
        var (h, watch, http) = Boot(new Uri($"http://127.0.0.1:{TinyHttpServer.ClosedPort()}/"), TimeSpan.FromSeconds(5), safetyNetSeconds: 1_000_000);
        using (http)
        {
            StepUntilSettled(h, watch);
            // No server exists here to count requests, so the attempts are counted by the watching
            // source.
            Assert.Equal(3, watch.Requests.Count);
            Assert.False(watch.Requests[0].Response.Succeeded);
            Assert.False(h.IsShown("LoadingPanel"));
            Assert.False(h.IsShown("DailyRewardPanel"));
            Assert.Equal(Baseline, h.Store.GetString(Keys.OldTime, ""));
            h.AssertStoreSound();
        }
    }

    [Fact]
    public void A_server_that_never_answers_times_out_three_times_then_the_menu_goes_on()
    {
        using var server = new TinyHttpServer(_ => null);
        // Three attempts of 300 milliseconds take about a second of real time, well inside the
        // wall limit.
        var (h, watch, http) = Boot(server.Address("/"), TimeSpan.FromMilliseconds(300), safetyNetSeconds: 1_000_000);
        using (http)
        {
            StepUntilSettled(h, watch);
            Assert.Equal(3, watch.Requests.Count);
            Assert.Contains("no answer", watch.Requests[2].Response.Error);
            Assert.False(h.IsShown("LoadingPanel"));
            Assert.False(h.IsShown("DailyRewardPanel"));
            Assert.Equal(Baseline, h.Store.GetString(Keys.OldTime, ""));
            h.AssertStoreSound();
        }
    }

    [Fact]
    public void The_safety_net_gives_up_on_a_server_that_never_answers_and_stops_the_request()
    {
        using var server = new TinyHttpServer(_ => null);
        var (h, watch, http) = Boot(server.Address("/"), TimeSpan.FromSeconds(30), safetyNetSeconds: 10);
        using (http)
        {
            // Ten seconds of game time pass long before the thirty-second attempt timeout.
            h.Seconds(10.2f);
            Assert.False(h.IsShown("LoadingPanel"));
            Assert.False(h.IsShown("DailyRewardPanel"));
            Assert.Single(watch.Requests);
            // Cancelling marks the request at once, but its completion arrives from another
            // thread, hence the wait in real time below.
            Assert.True(watch.Requests[0].IsCancelled);

            var clock = Stopwatch.StartNew();
            // The loop also ends at the wall limit, so a request that never completes fails the
            // assertion after it instead of hanging the run.
            while (!watch.Requests[0].IsDone && clock.Elapsed < WallLimit)
            {
                Thread.Yield();
            }

            Assert.True(watch.Requests[0].IsDone);
            Assert.False(watch.Requests[0].Response.Succeeded);
            // These frames let the menu see the finished request. The count must stay at one,
            // because a cancelled request is not to be retried.
            h.Host.Step(10);
            Assert.Single(watch.Requests);
            Assert.Equal(Baseline, h.Store.GetString(Keys.OldTime, ""));
            h.AssertStoreSound();
        }
    }

    [Fact]
    public void A_redirect_loop_ends_as_a_failure()
    {
        // The path length builds the next address: / leads to /again1, which is seven characters
        // long and leads to /again7, which then points to itself.
        using var server = new TinyHttpServer(path => TinyHttpServer.Status(302, "Found", "Location: /again" + path.Length + "\r\n"));
        using var http = new HttpTimeSource(server.Address("/"), TimeSpan.FromSeconds(5), () => true);
        var request = http.Fetch();
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < WallLimit)
        {
            Thread.Yield();
        }

        Assert.True(request.IsDone);
        Assert.False(request.Response.Succeeded);
        Assert.Equal(302, request.Response.StatusCode);
        // The first request comes on top of the redirects followed, and the last 302 is reported
        // as the status.
        Assert.Equal(HttpTimeSource.MaxRedirects + 1, server.Requests);
    }
}
