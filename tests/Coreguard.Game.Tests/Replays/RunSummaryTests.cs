/*
 * Plays a real run with a bot, brings the core down, and opens the summary page from the game-over
 * panel as a player would. What the page drew is then compared with its two sources: the run's
 * recorder for columns, bars and marks, and the run controller for kills and score. The last steps
 * save the replay, watch it and close the page, in that order.
 */
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Services;

namespace Coreguard.Game.Tests.Replays;

/// <summary>The end panels' summary page, opened by a player after a real run.</summary>
public class RunSummaryTests
{
    public RunSummaryTests() => ServicesSession.ResetStatics();

    [Theory]
    [InlineData(GameModes.Arcade, 25f)]
    [InlineData(GameModes.Arcade, 45f)]
    public void The_game_over_summary_plots_the_run_and_its_bars_add_up_to_its_kills(int mode, float seconds)
    {
        var s = ServicesSession.Boot(st => st.SetInt(Keys.uTierShip, 4));
        s.Play(mode);
        new Bot.PlayBot(s.World, false).Attach(s.Host);
        s.Host.RunSeconds(seconds);
        // The hook is cleared before the core falls, so that nothing steers the input through it
        // while the test taps the panels itself.
        s.Host.InputHook = null;
        s.LoseTheCore();
        s.Host.RunSeconds(1f);

        Assert.True(s.Host.TapButton(PlayEconomy.GameOverSummaryName));
        var page = s.World.FindObjectOfType<RunSummaryPage>()!;
        Assert.True(page.IsOpen);

        var recorder = RunRecorder.Of(s.World)!;
        var kills = s.Run.KilledEnemyCount;
        Assert.True(kills > 3, $"{kills} kills");
        Assert.Equal(Math.Min(RunSummaryPage.PlotColumns, recorder.Digests.Count), page.Drawn.Columns);
        // A bar covers ten seconds and a part counts as a whole: 26.3 s of recording gives 3 bars.
        Assert.Equal((int)MathF.Ceiling(recorder.RunSeconds / 10f), page.Drawn.Bars);
        Assert.Equal(kills, page.BarKills.Sum());
        Assert.Equal(Math.Min(RunSummaryPage.MaxMarks, recorder.Marks.Count), page.Drawn.Marks);
        Assert.Contains(recorder.Marks, m => m.Kind is RunMarkKind.PickUp or RunMarkKind.PowerUp or RunMarkKind.Hazard);
        Assert.Contains("Kills " + kills, page.Figures);
        Assert.Contains("Score " + s.Run.CurrentScore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), page.Figures);

        // The tallest bar is the busiest ten seconds.
        var busiest = page.BarKills.ToList().IndexOf(page.BarKills.Max());
        for (var i = 0; i < page.Drawn.Bars; i++)
        {
            Assert.True(page.BarHeight(i) <= page.BarHeight(busiest));
        }

        // "Save replay" keeps the run; "Watch replay" hands it to the viewer.
        s.Host.RunSeconds(0.5f);
        Assert.True(s.Host.TapButton(RunSummaryPage.SaveName));
        Assert.Single(s.Replays.Saved);
        Assert.True(s.Host.TapButton(RunSummaryPage.WatchName));
        Assert.Single(s.Replays.Watched);
        Assert.True(s.Host.TapButton(RunSummaryPage.CloseName));
        Assert.False(page.IsOpen);
    }
}
