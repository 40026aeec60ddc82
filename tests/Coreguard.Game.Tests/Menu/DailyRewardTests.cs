/*
 * Runs the daily reward through a booted menu: a ScriptedTimeSource plays the time server, a
 * memory store holds the baseline and the day index, and the tests look at panels, balances, log
 * and store. Visit boots the menu and steps it far enough for the scripted answer to be handled. A
 * test then taps to collect, or lets seconds pass to reach the timeouts. Balances also live in
 * scrMenuManager's statics, so these are reset before each test, and again wherever a test plays a
 * new launch over the same store.
 */
using System.Globalization;
using Coreguard.Engine.Logging;
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Menu;

public class DailyRewardTests
{
    /// <summary>
    /// Falls on a whole second because the HTTP date form carries no fractions; otherwise the
    /// stored baseline would not equal FormatStored(Now) after collecting.
    /// </summary>
    private static readonly DateTime Now = new(2025, 3, 4, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The statics outlive a harness. xUnit builds a new instance for each case, theory rows
    /// included, so gold from one case cannot leak into the next.
    /// </summary>
    public DailyRewardTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// The "r" format writes GMT without converting, so the argument must already be in UTC.
    /// </summary>
    private static string Http(DateTime utc) => utc.ToString("r", CultureInfo.InvariantCulture);

    private static MenuHarness Visit(ScriptedTimeSource time, Action<Engine.Storage.MemorySettingsStore>? seed = null, Action<scrMenuManager>? tune = null)
    {
        var h = MenuHarness.Boot(seed: seed, time: time, tune: tune);
        // Three frames cover the fetch and its handling, and even one failed attempt followed by a
        // good one. Longer chains of retries need more steps from the test.
        h.Host.Step(3);
        return h;
    }

    [Theory]
    [InlineData(21.99, false)]
    [InlineData(22, true)]
    [InlineData(23.5, true)]
    [InlineData(27, true)] // one day and three hours: whole days count
    [InlineData(24 * 9, true)]
    [InlineData(0, false)]
    [InlineData(-5, false)] // a clock set back
    public void The_reward_opens_22_hours_after_the_baseline(double hoursSince, bool opens)
    {
        // A negative hoursSince puts the baseline ahead of the server: -5 stores 17:00 against an
        // answer of 12:00.
        var then = Now.AddHours(-hoursSince);
        var stored = InternetTime.FormatStored(then);
        var h = Visit(new ScriptedTimeSource().Answer(Http(Now)), s => s.SetString(Keys.OldTime, stored));

        Assert.False(h.IsShown("LoadingPanel"));
        Assert.Equal(opens, h.IsShown("DailyRewardPanel"));
        Assert.Equal(opens ? 1 : 0, h.World.Get<MenuStats>().DailyRewardShown);
        Assert.Equal(stored, h.Store.GetString(Keys.OldTime, "")); // the baseline moves only on collecting
    }

    [Fact]
    public void The_first_check_on_a_fresh_install_sets_the_baseline_and_offers_nothing()
    {
        var h = Visit(new ScriptedTimeSource().Answer("Tue, 04 Mar 2025 12:00:00 GMT"));
        Assert.False(h.IsShown("DailyRewardPanel"));
        Assert.False(h.IsShown("LoadingPanel"));
        // The server's time itself becomes the baseline, so the first reward can open 22 hours
        // after this check.
        Assert.Equal("2025-03-04T12:00:00.0000000Z", h.Store.GetString(Keys.OldTime, ""));
        Assert.Equal(0, h.Store.GetInt(Keys.currentDayForReward, 0));
    }

    [Theory]
    [InlineData(0, 100, 0, 1)]
    [InlineData(3, 300, 0, 4)]
    [InlineData(5, 500, 0, 6)]
    [InlineData(6, 0, 10, 0)] // day 7: artifact, and the cycle wraps
    public void Collecting_pays_the_days_reward_and_moves_the_cycle_on(int day, int gold, int artifact, int nextDay)
    {
        var h = Visit(
            new ScriptedTimeSource().Answer(Http(Now)),
            s =>
            {
                // Thirty hours is past the 22-hour mark, so the panel opens for each seeded day
                // and the row decides only what is paid.
                s.SetString(Keys.OldTime, InternetTime.FormatStored(Now.AddHours(-30)));
                s.SetInt(Keys.currentDayForReward, day);
            });
        Assert.True(h.IsShown("DailyRewardPanel"));

        h.TapEmpty();

        Assert.False(h.IsShown("DailyRewardPanel"));
        // No balance is seeded, so both start at zero and the totals are the payment itself.
        Assert.Equal((gold, artifact), (scrMenuManager.currentGold, scrMenuManager.currentArtifact));
        Assert.Equal((gold.ToString(), artifact.ToString()), (h.GoldShown, h.ArtifactShown));
        // The default of -1 tells a missing key from a stored 0, the value expected when day index
        // 6 wraps.
        Assert.Equal(nextDay, h.Store.GetInt(Keys.currentDayForReward, -1));
        // The new baseline is the fetched time, not the old one plus a day: the hours beyond 22
        // are not credited to the next reward.
        Assert.Equal(InternetTime.FormatStored(Now), h.Store.GetString(Keys.OldTime, ""));
        Assert.Equal(1, h.World.Get<MenuStats>().DailyRewardsCollected);
        h.AssertStoreSound();

        // A second collect, by any route, pays nothing.
        h.Menu.GetDailyReward();
        Assert.Equal((gold, artifact), (scrMenuManager.currentGold, scrMenuManager.currentArtifact));
    }

    [Fact]
    public void The_tap_that_collects_reaches_no_button_below()
    {
        var h = Visit(new ScriptedTimeSource().Answer(Http(Now)), s => s.SetString(Keys.OldTime, InternetTime.FormatStored(Now.AddDays(-2))));
        Assert.True(h.IsShown("DailyRewardPanel"));
        h.Tap("UpgradesButton"); // the player clicks where the upgrades button is drawn under the panel
        Assert.False(h.IsShown("UpgradePanel"));
        // No day is seeded, so index 0 pays 100. Two days away still bring one reward, not two.
        Assert.Equal(100, scrMenuManager.currentGold);
    }

    [Fact]
    public void The_panel_for_day_4_shows_three_collected_cells_todays_cell_and_hides_the_rest()
    {
        var h = Visit(
            new ScriptedTimeSource().Answer(Http(Now)),
            s =>
            {
                s.SetString(Keys.OldTime, InternetTime.FormatStored(Now.AddDays(-1)));
                s.SetInt(Keys.currentDayForReward, 3);
            });
        var cells = h.Menu.dailyRewardPanel!.Transform;
        Assert.Equal(7, cells.ChildCount);
        for (var k = 0; k < 7; k++)
        {
            var cell = cells.GetChild(k).GameObject;
            // The stored index 3 is day 4: cells 0 to 3 are active, 4 to 6 are not.
            Assert.Equal(k <= 3, cell.ActiveSelf);
            if (k < 3)
            {
                // Compares references, so the cell must show the very sprite set on the menu and
                // not one that merely looks equal.
                Assert.Same(h.Menu.collectedRewardSprite, cell.GetComponent<Image>()!.Sprite);
            }
            else if (k == 3)
            {
                Assert.Same(h.Menu.currentRewardSprite, cell.GetComponent<Image>()!.Sprite);
            }
        }

        Assert.True(h.IsShown("DailyRewardDimmer"));
        h.TapEmpty();
        // The dimmer is checked one frame after the tap, whereas the panel itself is already
        // closed when TapEmpty returns.
        h.Host.Step();
        Assert.False(h.IsShown("DailyRewardDimmer"));
    }

    [Fact]
    public void Three_failed_attempts_give_up_close_the_loading_panel_and_leave_the_baseline()
    {
        var stored = InternetTime.FormatStored(Now.AddDays(-3));
        // The good fourth answer is bait: with a baseline three days old, a fourth attempt would
        // open the reward and raise the fetch count above 3.
        var time = new ScriptedTimeSource().Fail("refused").Fail("HTTP status 500", 500).Fail("refused").Answer(Http(Now));
        var h = Visit(time, s => s.SetString(Keys.OldTime, stored));
        h.Host.Step(5); // each new attempt is answered on the frame after it was made

        Assert.Equal(3, time.FetchCount);
        Assert.Equal(3, h.Menu.ConnectionCount);
        Assert.Equal(2, h.Menu.DailyRewardControlInt);
        Assert.False(h.IsShown("LoadingPanel"));
        Assert.False(h.IsShown("DailyRewardPanel"));
        Assert.Equal(stored, h.Store.GetString(Keys.OldTime, ""));
    }

    [Fact]
    public void A_failure_then_a_good_answer_gives_the_reward()
    {
        var time = new ScriptedTimeSource().Fail("refused").Answer(Http(Now));
        var h = Visit(time, s => s.SetString(Keys.OldTime, InternetTime.FormatStored(Now.AddDays(-1))));
        // The retry happens inside Visit's three frames, and the earlier failure costs the player
        // nothing.
        Assert.Equal(2, time.FetchCount);
        Assert.True(h.IsShown("DailyRewardPanel"));
        Assert.False(h.IsShown("LoadingPanel"));
    }

    /// <summary>
    /// The last row is a valid ISO time but not an HTTP date. The baseline is three days old, so
    /// accepting any of these headers would open the reward and fail the test.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("yesterday, around noon")]
    [InlineData("Wed, 04 Mar 2025 12:00:00 GMT")] // 4 March 2025 was a Tuesday
    [InlineData("2025-03-04T12:00:00Z")]
    public void An_answer_without_a_usable_date_gives_nothing_and_the_loading_panel_closes_at_once(string? header)
    {
        var stored = InternetTime.FormatStored(Now.AddDays(-3));
        var time = new ScriptedTimeSource().Answer(header);
        var h = Visit(time, s => s.SetString(Keys.OldTime, stored));

        // No second attempt and no waiting for the safety net: the answer was had.
        Assert.Equal(1, time.FetchCount);
        Assert.False(h.IsShown("LoadingPanel"));
        Assert.False(h.IsShown("DailyRewardPanel"));
        // Exactly one warning is allowed, so a header that is read again or reported twice fails
        // here.
        Assert.Single(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Internet time not read", StringComparison.Ordinal));
        // Eleven seconds outlast the safety net, which the test of a hanging request sees act
        // between about 9 and 10.2 seconds. Nothing may be fetched or offered when that moment
        // passes.
        h.Seconds(11f);
        Assert.Equal(1, time.FetchCount);
        Assert.False(h.IsShown("DailyRewardPanel"));
        Assert.Equal(stored, h.Store.GetString(Keys.OldTime, ""));
        h.AssertStoreSound();
    }

    /// <summary>
    /// 24 * 365 * 7000 hours is about 6,995 years, which puts the baseline near the year 9020,
    /// still inside DateTime's range. The 47 and 49 rows sit one hour either side of the 48-hour
    /// limit.
    /// </summary>
    [Theory]
    // baseline after the server's time, in hours -> damaged (reset, warned)
    [InlineData(49, true)]
    [InlineData(24 * 365 * 7000, true)]
    [InlineData(47, false)] // a clock set back a little: no reward, the baseline kept
    [InlineData(5, false)]
    public void A_baseline_more_than_two_days_ahead_of_the_server_is_reset_to_its_answer(double hoursAhead, bool damaged)
    {
        var stored = InternetTime.FormatStored(Now.AddHours(hoursAhead));
        var h = Visit(new ScriptedTimeSource().Answer(Http(Now)), s => s.SetString(Keys.OldTime, stored));

        Assert.False(h.IsShown("DailyRewardPanel"));
        Assert.False(h.IsShown("LoadingPanel"));
        // A damaged baseline is replaced by the server's time, which makes a reward possible 22
        // hours later. One within the limit stays as stored, and the player waits for real time to
        // catch up.
        Assert.Equal(damaged ? InternetTime.FormatStored(Now) : stored, h.Store.GetString(Keys.OldTime, ""));
        Assert.Equal(damaged ? 1 : 0, h.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("more than two days", StringComparison.Ordinal)));
        Assert.Equal(0, scrMenuManager.currentGold);
    }

    [Fact]
    public void A_server_that_once_said_year_9999_costs_at_most_one_day()
    {
        // The store is created outside the harness and handed to each boot, so it plays the saved
        // data that survives between launches.
        var store = new Engine.Storage.MemorySettingsStore();
        store.SetString(Keys.OldTime, InternetTime.FormatStored(Now.AddDays(-1)));

        // Day 1: the hostile answer gives the day's reward and moves the baseline to 9999.
        var h = MenuHarness.Boot(time: new ScriptedTimeSource().Answer("Fri, 31 Dec 9999 12:00:00 GMT"), store: store);
        h.Host.Step(3);
        Assert.True(h.IsShown("DailyRewardPanel"));
        h.TapEmpty();
        // Collecting writes the fetched time as it came, so the far date does reach the store; it
        // is the next check that has to recover from it.
        Assert.StartsWith("9999-12-31", store.GetString(Keys.OldTime, ""), StringComparison.Ordinal);

        // Day 2, an honest server: the damaged baseline is reset, with no reward that day.
        scrMenuManager.ResetStatics();
        h = MenuHarness.Boot(time: new ScriptedTimeSource().Answer(Http(Now.AddDays(1))), store: store);
        h.Host.Step(3);
        Assert.False(h.IsShown("DailyRewardPanel"));
        Assert.Equal(InternetTime.FormatStored(Now.AddDays(1)), store.GetString(Keys.OldTime, ""));

        // Day 3: rewards are due again.
        scrMenuManager.ResetStatics();
        h = MenuHarness.Boot(time: new ScriptedTimeSource().Answer(Http(Now.AddDays(2))), store: store);
        h.Host.Step(3);
        // The reset on day 2 stored Now plus one day, and this answer is Now plus two: 24 hours,
        // past the 22 needed.
        Assert.True(h.IsShown("DailyRewardPanel"));
        h.TapEmpty();
        // Two collections moved the index from 0 to 2. Day 2 paid nothing but did not set the
        // cycle back.
        Assert.Equal(2, store.GetInt(Keys.currentDayForReward, 0));
    }

    [Fact]
    public void The_safety_net_stops_a_request_that_never_answers()
    {
        var time = new ScriptedTimeSource().Hang();
        var h = Visit(time, s => s.SetString(Keys.OldTime, InternetTime.FormatStored(Now.AddDays(-3))));
        // The menu is usable after a second; the request stays out behind it until the net.
        h.Seconds(9f);
        Assert.False(h.IsShown("LoadingPanel"));
        // The loading panel and the request have separate time limits: the panel is gone while the
        // request is still allowed to answer.
        Assert.False(time.Requests[0].IsCancelled);
        h.Seconds(1.2f);
        Assert.False(h.IsShown("LoadingPanel"));
        Assert.True(time.Requests[0].IsCancelled);

        // An answer arriving after all is ignored.
        time.Requests[0].Complete(TimeResponse.Success(200, Http(Now)));
        h.Seconds(0.5f);
        Assert.False(h.IsShown("DailyRewardPanel"));
        Assert.Equal(1, time.FetchCount);
    }

    [Fact]
    public void A_late_answer_that_meets_a_click_on_the_menu_is_shown_and_waits_for_the_next_press()
    {
        var time = new ScriptedTimeSource().Hang();
        var h = Visit(time, s =>
        {
            s.SetString(Keys.OldTime, InternetTime.FormatStored(Now.AddDays(-3)));
            s.SetInt(Keys.currentGold, 40);
        });
        // Two seconds is long enough for the loading panel to give way and well short of the
        // safety net, so the request can still be answered.
        h.Seconds(2f);
        Assert.False(h.IsShown("LoadingPanel"));

        // The answer comes in just as the player clicks a button: the press that met the panel
        // was aimed at the menu and pays nothing; the reward waits, shown, for a press of its own.
        time.Requests[0].Complete(TimeResponse.Success(200, Http(Now)));
        h.Tap("UpgradesButton");
        Assert.True(h.IsShown("DailyRewardPanel"));
        // Frames without a press must neither close the panel nor pay, which also shows that the
        // earlier press was not kept for later.
        h.Seconds(0.5f);
        Assert.True(h.IsShown("DailyRewardPanel"));
        Assert.Equal(40, h.Store.GetInt(Keys.currentGold, 0));

        h.TapEmpty();
        Assert.False(h.IsShown("DailyRewardPanel"));
        // 40 seeded plus 100 for day index 0. A payment on the first press as well would have
        // advanced the day and given a different sum.
        Assert.Equal(140, h.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(1, h.World.Get<MenuStats>().DailyRewardsCollected);
    }

    [Fact]
    public void Leaving_the_menu_cancels_a_request_in_flight()
    {
        var time = new ScriptedTimeSource().Hang();
        var h = Visit(time);
        h.World.LoadScene(1);
        // The cancel is looked for after a step that follows LoadScene, not straight after the
        // call.
        h.Host.Step();
        Assert.True(time.Requests[0].IsCancelled);
    }

    [Fact]
    public void Without_a_network_no_attempt_is_made_and_no_loading_panel_shows()
    {
        // Being offline is not the same as failing: a failed fetch is retried up to three times,
        // but here none is made.
        var time = ScriptedTimeSource.Offline();
        var h = Visit(time);
        Assert.Equal(0, time.FetchCount);
        Assert.False(h.IsShown("LoadingPanel"));
    }

    [Fact]
    public void An_unreadable_baseline_is_reported_and_the_cycle_is_measured_from_now()
    {
        var h = Visit(new ScriptedTimeSource().Answer(Http(Now)), s => s.SetString(Keys.OldTime, "not a time at all"));
        Assert.False(h.IsShown("DailyRewardPanel"));
        Assert.True(h.Log.Contains(LogLevel.Warning, "cannot be read"));
        // An unreadable baseline is handled like a missing one, replaced by the server's time with
        // no reward, except that it also leaves a warning.
        Assert.Equal(InternetTime.FormatStored(Now), h.Store.GetString(Keys.OldTime, ""));
    }

    [Fact]
    public void A_week_of_visits_walks_the_seven_day_cycle_and_wraps()
    {
        var store = new Engine.Storage.MemorySettingsStore();
        var gold = 0;
        var artifact = 0;
        for (var visit = 0; visit <= 8; visit++)
        {
            scrMenuManager.ResetStatics(); // a new launch each day
            // Visits are 23 hours apart, just over the 22 needed, so each one after the first
            // finds a reward due.
            var time = new ScriptedTimeSource().Answer(Http(Now.AddHours(23 * visit)));
            var h = MenuHarness.Boot(time: time, store: store);
            h.Host.Step(3);
            if (visit == 0)
            {
                Assert.False(h.IsShown("DailyRewardPanel")); // the baseline is set
                continue;
            }

            Assert.True(h.IsShown("DailyRewardPanel"), $"visit {visit}");
            // Visit 1 collects day index 0, visit 7 index 6, and visit 8 is back at 0.
            var day = (visit - 1) % 7;
            var cells = h.Menu.dailyRewardPanel!.Transform;
            Assert.Equal(day + 1, Enumerable.Range(0, 7).Count(k => cells.GetChild(k).GameObject.ActiveSelf));
            h.TapEmpty();
            if (day == 6)
            {
                artifact += 10;
            }
            else
            {
                gold += DailyGold[day];
            }

            // Read from the store, not the statics, because the store is what the next launch
            // starts from. After visit 8 the totals are 1750 gold and 10 artifact.
            Assert.Equal((gold, artifact), (store.GetInt(Keys.currentGold, 0), store.GetInt(Keys.currentArtifact, 0)));
        }

        Assert.Equal(1, store.GetInt(Keys.currentDayForReward, -1)); // eight rewards: a full week, then day 1 again
    }

    /// <summary>
    /// Indexed by day 0 to 5. Index 6 pays artifact and has no entry, so the loop must branch
    /// before reading. The figures have to match the gold amounts the booted menu pays.
    /// </summary>
    private static readonly int[] DailyGold = { 100, 150, 200, 300, 400, 500 };
}
