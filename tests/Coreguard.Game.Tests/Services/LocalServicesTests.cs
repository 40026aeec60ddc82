/*
 * Exercises the local service package at two levels. The board tests call Insert and ReadBoard on
 * a bare store, which needs no running game; the others boot a session and follow a run or an
 * unlock to the screens the player sees. Keys seeded at 1 serve as a quick way to an unlock,
 * because the menu's start sends them and the local service accepts them. The session's clock is
 * set by hand wherever a date is checked.
 */
using Coreguard.Engine.Storage;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Services;

namespace Coreguard.Game.Tests.Services;

/// <summary>The local package: its leaderboard, its achievement screen and its unlock toast.</summary>
public sealed class LocalServicesTests
{
    public LocalServicesTests() => ServicesSession.ResetStatics();

    [Fact]
    public void The_leaderboard_keeps_the_ten_best_scores_best_first_with_ties_in_arrival_order()
    {
        var store = new MemorySettingsStore();
        // Thirteen scores compete for ten places, so 120, 77 and 15 drop out. The mode text
        // carries the arrival index, which makes the order of the three scores of 9000 (indexes 1,
        // 3 and 12) visible.
        int[] scores = { 500, 9000, 120, 9000, 4300, 77, 6100, 300, 2500, 8800, 15, 640, 9000 };
        for (var i = 0; i < scores.Length; i++)
        {
            LocalGameServices.Insert(store, scores[i], "m" + i, "d" + i);
        }

        var rows = LocalGameServices.ReadBoard(store);
        Assert.Equal(new[] { 9000, 9000, 9000, 8800, 6100, 4300, 2500, 640, 500, 300 }, rows.ConvertAll(r => r.Score));
        Assert.Equal(new[] { "m1", "m3", "m12" }, rows.GetRange(0, 3).ConvertAll(r => r.Mode));
        // Insert answers with the zero-based row, or -1 when the score earns no place. 299 is
        // below the last row's 300; 9001 takes row 0 and pushes 300 out, which leaves 500 last.
        Assert.Equal(-1, LocalGameServices.Insert(store, 299, "late", "x"));
        Assert.Equal(0, LocalGameServices.Insert(store, 9001, "best", "y"));
        rows = LocalGameServices.ReadBoard(store);
        Assert.Equal(10, rows.Count);
        Assert.Equal(9001, rows[0].Score);
        Assert.Equal(500, rows[^1].Score);
    }

    [Fact]
    public void A_stored_board_count_out_of_range_reads_as_at_most_ten_rows()
    {
        var store = new MemorySettingsStore();
        // The count is written with no rows behind it, so the reading has to clamp it: 99 gives
        // BoardSize rows and -4 gives none.
        store.SetInt(LocalGameServices.BoardCountKey, 99);
        Assert.Equal(LocalGameServices.BoardSize, LocalGameServices.ReadBoard(store).Count);
        store.SetInt(LocalGameServices.BoardCountKey, -4);
        Assert.Empty(LocalGameServices.ReadBoard(store));
    }

    // The board's date is made once a minute: a run ending in the minute the scene loaded in, a
    // second later, or in the next minute or hour, carries the minute it ended in.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(61)]
    [InlineData(3600)]
    public void A_run_is_dated_with_the_minute_it_ended_in(int secondsAfterTheLoad)
    {
        var s = ServicesSession.Boot();
        // Starting at 30 seconds past, the cases end at 09:05:30, 09:05:31, 09:06:31 and 10:05:30:
        // two in the minute of the load, one in the next minute, one in the next hour.
        s.Clock.Now = new DateTimeOffset(2026, 12, 24, 9, 5, 30, TimeSpan.Zero);
        s.Play(GameModes.Arcade);
        s.Host.RunSeconds(3f);
        s.Run.GetScore(4321);
        // The clock moves after the scene has loaded but before the run ends, so a date kept from
        // the load would be wrong for 61 and 3600.
        s.Clock.Now = s.Clock.Now.AddSeconds(secondsAfterTheLoad);
        s.LoseTheCore();

        var row = Assert.Single(LocalGameServices.ReadBoard(s.Store));
        Assert.Equal(4321, row.Score);
        Assert.Equal(s.Clock.Now.ToString(LocalGameServices.DateFormat, System.Globalization.CultureInfo.InvariantCulture), row.Date);
    }

    [Fact]
    public void A_run_appears_on_its_modes_tab_with_level_time_date_and_a_watch_action()
    {
        var s = ServicesSession.Boot();
        s.Clock.Now = new DateTimeOffset(2026, 12, 24, 9, 5, 0, TimeSpan.Zero);
        s.Play(GameModes.Arcade);
        s.Host.RunSeconds(3f);
        s.Run.GetScore(4321);
        s.LoseTheCore();
        s.Run.ReturnToMenu();
        s.Host.Step(3);

        Assert.True(s.Host.TapButton("LeaderboardButton"));
        var screens = s.Screens;
        Assert.True(screens.LeaderboardOpen);
        Assert.Equal(GameModes.Arcade, screens.BoardMode);
        // BoardCell takes row and column, both from 0. The columns are rank, score, level, time
        // and date.
        Assert.Equal("1", screens.BoardCell(0, 0));
        Assert.Equal("4,321", screens.BoardCell(0, 1));
        Assert.Equal("1", screens.BoardCell(0, 2));
        // The last digit is left open, since the time it takes to lose the core comes on top of
        // the 3 seconds.
        Assert.Matches(@"^0:0\d$", screens.BoardCell(0, 3));
        // The screen shows local time, so the expected text is converted the same way and the test
        // holds in any time zone.
        var date = DateTimeOffset.FromUnixTimeMilliseconds(s.Clock.Now.ToUnixTimeMilliseconds()).ToLocalTime().ToString(LocalGameServices.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(date, screens.BoardCell(0, 4));
        // A row without a run reads "-" and offers no replay.
        Assert.Equal("-", screens.BoardCell(1, 1));
        Assert.True(screens.CanWatch(0));
        Assert.False(screens.CanWatch(1));

        // "Watch" hands the row's replay to the library; the replay is the run that made the row.
        s.Host.RunSeconds(1f);
        Assert.True(s.Host.TapButton(LocalServicesScreens.WatchName(0)));
        // Watched holds the keys under which Saved keeps its replays, so the single entry leads to
        // the recording itself, and its score and mode tie it to the row.
        var watched = Assert.Single(s.Replays.Watched);
        Assert.Equal(4321, s.Replays.Saved[watched].FinalScore);
        Assert.Equal(GameModes.Arcade, s.Replays.Saved[watched].Start.Mode);

        // The other tabs keep their own boards.
        Assert.True(s.Host.TapButton(LocalServicesScreens.TabName(GameModes.Story)));
        Assert.Equal(GameModes.Story, screens.BoardMode);
        Assert.Equal("-", screens.BoardCell(0, 1));
        Assert.False(screens.CanWatch(0));

        var stats = new Dictionary<string, object>();
        PlayerServicesSetup.Collect(s.World, stats);
        Assert.Equal(4321, stats["leaderboardBest"]);
        Assert.True(s.Host.TapButton(LocalServicesScreens.LeaderboardCloseName));
        Assert.False(screens.LeaderboardOpen);
    }

    [Fact]
    public void The_achievements_screen_lists_all_17_locked_ones_greyed_and_unlocked_ones_dated()
    {
        // Seeded at 1, the unlock is raised but not yet accepted. The menu's start sends it, so it
        // already has its date when the screen opens.
        var s = ServicesSession.Boot(st => st.SetInt(Keys.Achievement(12), 1));
        Assert.True(s.Host.TapButton("AchievementsButton"));
        var screens = s.Screens;
        Assert.True(screens.AchievementsOpen);
        for (var id = 0; id < Keys.AchievementCount; id++)
        {
            var cell = screens.Cell(id);
            Assert.Equal(GameServiceIds.Achievements[id].Name, cell.Name);
            Assert.Equal(GameServiceIds.Achievements[id].Description, cell.Description);
            Assert.Equal(id == 12, cell.Unlocked);
            Assert.Equal(id == 12 ? "2026-12-22 18:30" : "Locked", cell.Date);
        }

        Assert.True(s.Host.TapButton(LocalServicesScreens.AchievementsCloseName));
        Assert.False(screens.AchievementsOpen);
    }

    [Fact]
    public void An_unlock_shows_a_toast_in_the_corner_for_a_few_seconds_and_others_wait_their_turn()
    {
        // Both keys are sent at the menu's start in id order, so 0 shows its toast first and 1
        // waits.
        var s = ServicesSession.Boot(st => { st.SetInt(Keys.Achievement(0), 1); st.SetInt(Keys.Achievement(1), 1); });
        var screens = s.Screens;
        Assert.True(screens.ToastShowing);
        Assert.Equal(GameServiceIds.Achievements[0].Name, screens.ToastText);
        Assert.Equal(1, screens.ToastsWaiting);

        // The first toast must last the full ToastSeconds; one second later the second has taken
        // its place.
        s.Host.RunSeconds(LocalServicesScreens.ToastSeconds);
        Assert.Equal(GameServiceIds.Achievements[0].Name, screens.ToastText);
        s.Host.RunSeconds(1f);
        Assert.Equal(GameServiceIds.Achievements[1].Name, screens.ToastText);
        s.Host.RunSeconds(LocalServicesScreens.ToastSeconds + 1f);
        Assert.False(screens.ToastShowing);

        // In play, with the game paused, a new unlock still shows and still leaves.
        s.Play(GameModes.Arcade);
        s.Run.PauseGame();
        // This score raises achievement 15 while the game is paused, so the toast has to count
        // down on time that the pause does not stop.
        s.Run.GetScore(5000);
        Assert.True(screens.ToastShowing);
        Assert.Equal(GameServiceIds.Achievements[15].Name, screens.ToastText);
        s.Host.RunSeconds(LocalServicesScreens.ToastSeconds + 1f);
        Assert.False(screens.ToastShowing);
    }

    [Fact]
    public void An_achievement_already_unlocked_answers_yes_without_a_second_toast_or_date()
    {
        // The first unlock happens during Boot. Its toast is waited out and the clock moved three
        // days on, so a second toast or a rewritten date could not go unnoticed.
        var s = ServicesSession.Boot(st => st.SetInt(Keys.Achievement(6), 1));
        var date = s.Local.UnlockDate(6);
        s.Host.RunSeconds(LocalServicesScreens.ToastSeconds + 1f);
        s.Clock.Now = s.Clock.Now.AddDays(3);
        var answered = false;
        s.Local.ReportProgress(GameServiceIds.Achievements[6].Id, 100.0, ok => answered = ok);
        Assert.True(answered);
        Assert.Equal(date, s.Local.UnlockDate(6));
        Assert.False(s.Screens.ToastShowing);
    }

    [Fact]
    public void An_unknown_identifier_is_refused_with_a_warning()
    {
        var s = ServicesSession.Boot();
        // It stays null until the callback runs, and Assert.False fails on null as well as on
        // true, so a missing answer is caught too.
        bool? answered = null;
        s.Local.ReportProgress("not-an-achievement", 100.0, ok => answered = ok);
        Assert.False(answered);
        Assert.Contains(s.Log.Lines, l => l.Message.Contains("not-an-achievement", StringComparison.Ordinal));
    }
}
