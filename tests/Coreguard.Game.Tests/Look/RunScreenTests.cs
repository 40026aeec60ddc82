/*
 * Plays story runs and boots the menu on a headless host, then reads the resulting UI objects as a
 * player would see them. Story starts a run with seeded progress, and Reach or WinTheBoss drives
 * it to a screen by key presses, taps or direct calls on the run's manager. Tests then let the
 * host run for a set time and compare labels, icons, rectangles and sound events with the expected
 * figures. The waits are part of the checks: a short one samples a count or typed text midway, a
 * longer one its end state.
 */
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Economy;
using Coreguard.Game.Tests.Menu;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Look;

/// <summary>
/// The run's own screens (pause, game over, level complete, the advert stand-in) as a player meets
/// them in a real run: framed like the menu's windows, their figures laid out as a score card.
/// </summary>
public sealed class RunScreenTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so static menu state left by one run is cleared
    /// before the next one starts.
    /// </summary>
    public RunScreenTests()
    {
        scrMenuManager.ResetStatics();
    }

    // The advert step needs the stand-in's own panel.
    private static GameOptions Interactive() => new() { AdsPackage = static () => new SimulatedRewardedAds(SimulatedAdMode.Interactive) };

    /// <summary>
    /// The progress keys are written through the seed callback handed to Start, so the run finds
    /// them in its settings instead of having them changed under it.
    /// </summary>
    private static PlayRun Story(int planet = 0) =>
        PlayRun.Start(GameModes.Story, s =>
        {
            s.SetInt(Keys.Storylevel, planet);
            s.SetInt(Keys.LevelCount, 6);
        }, options: Interactive());

    // Plays up to the screen and returns its window (the framed card) and its title's object name.
    private static (PlayRun Run, GameObject Card, string Title) Reach(string screen)
    {
        var run = Story();
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(0.5f);
        switch (screen)
        {
            case "pause":
                run.Host.PressKey(Key.Escape);
                run.Host.RunSeconds(0.5f);
                // Asserted before the lookup, so a key press that did nothing fails here and not
                // later as a missing panel.
                Assert.True(run.PauseMenu.ActiveSelf);
                return (run, run.World.Find("PausePanel")!, "PauseTitle");
            case "game-over":
                run.LoseTheCore();
                run.Host.RunSeconds(0.5f);
                return (run, run.World.Find("GameOverCard")!, "GameOverTitle");
            // The advert is reached from the game over screen, so the core has to fall first. The
            // tap's result is asserted because without a hit on the continue button there would be
            // no AdvertCard to find.
            case "advert":
                run.LoseTheCore();
                Assert.True(run.Host.TapButton(PlayEconomy.ContinueAdButtonName));
                run.Host.RunSeconds(0.5f);
                return (run, run.World.Find("AdvertCard")!, "AdvertTitle");
            // Serves "level-complete", and also any name the cases above don't know, so a misspelt
            // screen name would be tested as the level complete card.
            default:
                WinTheBoss(run);
                run.Host.RunSeconds(0.5f);
                return (run, run.World.Find("LevelCompleteBox")!, "LevelCompleteTitle");
        }
    }

    private static void WinTheBoss(PlayRun run)
    {
        // The kill quota depends on the planet, so it is looked up instead of written out;
        // reaching it is what brings the boss.
        var needed = run.Manager.enemyCountPerLevel[run.Manager.currentPlanetId];
        for (var i = 0; i < needed; i++)
        {
            run.Manager.KillEnemy(1);
        }

        // currentBoss is read only after this wait, which gives the boss time to appear; the next
        // line relies on it being set.
        run.Host.RunSeconds(1.2f);
        var boss = run.Manager.currentBoss!.GetComponent<Coreguard.Game.Enemies.scrBossTwo>()!;
        // One point more than full health, so a single hit is enough. The panel must be up at
        // once, as no step is run before the assertion. The cast of this helper is scrBossTwo, so
        // it only suits a planet whose boss carries that component.
        boss.GetHit(boss.maxHealth + 1);
        Assert.True(run.Manager.levelComplatedPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("game-over")]
    [InlineData("level-complete")]
    [InlineData("advert")]
    public void Every_run_screen_is_a_framed_window_with_a_capital_title_and_the_menus_buttons(string screen)
    {
        var (run, card, titleName) = Reach(screen);
        Assert.True(card.ActiveInHierarchy, screen + " is not up");

        // The cyan frame of the menu's windows.
        var outline = card.Transform.GetChild(0).GameObject;
        // The outline is taken by position, so it has to stay the card's first child; anything
        // inserted ahead of it breaks this check.
        Assert.Equal(UiStyle.OutlineName, outline.Name);
        Assert.Equal(SpriteNames.PanelOutline, outline.GetComponent<Image>()!.Sprite!.Name);

        // The title in bold capitals of the title size.
        var title = run.World.Find(titleName)!.GetComponent<Text>()!;
        Assert.True(title.Bold);
        // Comparing the text with its own upper-case form lets digits and punctuation through and
        // fails on any lower-case letter.
        Assert.Equal(title.PlainText.ToUpperInvariant(), title.PlainText);
        Assert.Equal(UiStyle.Title, title.FontSize);

        // Every button shown: the menu's body and state tints, every word on it bold.
        var buttons = new List<Button>();
        card.GetComponentsInChildren(buttons);
        // The loop below would pass on an empty list, so a card without buttons has to fail here;
        // the same goes for the labels of each button.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            Assert.Equal(SpriteNames.Button, button.GameObject.GetComponent<Image>()!.Sprite!.Name);
            Assert.Equal(UiStyle.ButtonColours.Disabled, button.Colors.Disabled);
            Assert.Equal(UiStyle.ButtonColours.Selected, button.Colors.Selected);
            var labels = new List<Text>();
            button.GameObject.GetComponentsInChildren(labels);
            Assert.NotEmpty(labels);
            Assert.All(labels, l => Assert.True(l.Bold, $"{button.GameObject.Name}: \"{l.PlainText}\" is not bold"));
        }

        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void The_game_over_card_counts_its_figures_up_to_the_runs_with_the_typing_sound_and_ends_on_them()
    {
        var run = Story();
        run.SkipLoadingAndStart();
        run.Manager.GetScore(250);
        run.EarnGold(40);
        run.World.Audio.HostDrains = true;
        run.LoseTheCore();

        // The panel's labels hold the run's figures the moment the game is over ...
        var score = run.Manager.endScoreDisplayer!;
        var gold = run.Manager.endGoldDisplayer!;
        // Value already holds the final figure here, while PlainText, read further down, is what
        // the count shows at that moment.
        Assert.Equal("250", score.Value);
        Assert.Equal("40", gold.Value);
        // Sounds from play and from the defeat itself are dropped, so the ticks counted later
        // belong to the card.
        run.World.Audio.ClearEvents();

        // ... and the card runs up to them over the paused game, ticking as it goes.
        run.Host.Step(6);
        var midway = int.Parse(score.PlainText, System.Globalization.CultureInfo.InvariantCulture);
        // The range leaves out both 0 and the final 250, so it proves that the count has begun and
        // not yet ended.
        Assert.InRange(midway, 1, 249);
        Assert.True(score.GameObject.GetComponent<CountUp>()!.IsCounting);
        run.Host.RunSeconds(2f);
        Assert.Equal("250", score.Value);
        Assert.Equal("40", gold.Value);
        var ticks = CountTicks(run.World, run.Manager.typeSound!);
        // The sound must recur but not follow each unit: one tick per point and coin would give
        // 250 + 40 = 290, far above the limit of 40.
        Assert.InRange(ticks, 4, 40);

        // Once there, it stays there and stays quiet.
        run.World.Audio.ClearEvents();
        // With the list just cleared, one tick within this second would show that the count had
        // not stopped.
        run.Host.RunSeconds(1f);
        Assert.Equal(0, CountTicks(run.World, run.Manager.typeSound!));
        Assert.Equal("250", score.Value);

        // The figures sit on the card beside their icons.
        Assert.Equal(SpriteNames.IconStar, run.World.Find("EndScoreIcon")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(SpriteNames.IconGold, run.World.Find("EndGoldIcon")!.GetComponent<Image>()!.Sprite!.Name);
    }

    [Theory]
    [InlineData(164, 250, "NEW BEST!")]
    [InlineData(300, 250, "BEST 300")]
    [InlineData(250, 250, "BEST 250")] // an equal score is no new best, as the leaderboard sees it
    public void The_score_tile_says_whether_the_run_beat_the_best(int best, int score, string line)
    {
        // The best score is seeded before the run starts, so the defeat has something to compare
        // with.
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.currentHighScore, best), options: Interactive());
        run.SkipLoadingAndStart();
        run.Manager.GetScore(score);
        run.LoseTheCore();
        run.Host.RunSeconds(1f);
        Assert.Equal(line, run.World.Find("EndBest")!.GetComponent<Text>()!.Value);
        // The stored best only ever rises: 164 against 250 becomes 250, while 300 against 250
        // stays 300.
        Assert.Equal(Math.Max(best, score), run.Store.GetInt(Keys.currentHighScore, 0));
    }

    [Fact]
    public void A_continue_then_a_second_defeat_counts_up_to_the_new_figures()
    {
        var run = Story();
        run.SkipLoadingAndStart();
        // Gold is earned up front because the way back into the run is the gold retry button,
        // whose tap must succeed.
        run.EarnGold(500);
        run.LoseTheCore();
        run.Host.RunSeconds(2f);
        Assert.True(run.Host.TapButton(PlayEconomy.RetryGoldButtonName));
        run.Host.Tap(new System.Numerics.Vector2(960, 700));
        run.Manager.GetScore(77);
        run.LoseTheCore();
        run.Host.RunSeconds(2f);
        Assert.True(run.Manager.CurrentScore >= 77);
        // The expected figures come from the manager, since the retry and the play in between may
        // change them. The cast drops any fraction of the gold, so 12.7 would have to read "12".
        Assert.Equal(run.Manager.CurrentScore.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Manager.endScoreDisplayer!.Value);
        Assert.Equal(((int)run.Manager.CurrentGold).ToString(System.Globalization.CultureInfo.InvariantCulture), run.Manager.endGoldDisplayer!.Value);
    }

    [Fact]
    public void The_level_complete_card_shows_the_typed_result_line_by_line_beside_its_icons()
    {
        var run = Story();
        run.SkipLoadingAndStart();
        WinTheBoss(run);
        var card = run.Manager.levelComplatedPanel!.GetComponentInChildren<ResultCard>()!;

        // A moment in, only the first lines have begun; their rows alone are shown.
        run.Host.RunSeconds(0.5f);
        Assert.InRange(card.RowsShown, 1, 3);
        // The pattern is false for a missing object as well as an inactive one, so the row may be
        // either at this point.
        Assert.False(run.World.Find("ResultRow5") is { ActiveInHierarchy: true });

        // Typed out, each row reads its line: the words before " : " and the figure after them.
        run.Host.RunSeconds(5f);
        // Rows and lines are matched by index, so the result text needs at least six lines in the
        // order of the card's rows.
        var lines = run.Manager.resultText!.Value.Split('\n');
        Assert.Equal(6, card.RowsShown);
        for (var i = 0; i < 6; i++)
        {
            var row = card.rows[i]!;
            Assert.True(row.ActiveInHierarchy);
            // Caption and figure joined by one space must give the line back: "Gold : 40" is split
            // into "Gold :" and "40", the colon staying with the caption.
            Assert.Equal(lines[i], card.captions[i]!.Value + " " + card.figures[i]!.Value);
        }

        // Fixes the order of the last three rows as gold, artifact, battery; moving a line of the
        // result text means moving its icon too.
        Assert.EndsWith("Gold :", card.captions[3]!.Value, StringComparison.Ordinal);
        Assert.Equal(SpriteNames.IconGold, IconOf(card.rows[3]!));
        Assert.Equal(SpriteNames.IconArtifact, IconOf(card.rows[4]!));
        Assert.Equal(SpriteNames.IconBattery, IconOf(card.rows[5]!));
    }

    [Fact]
    public void The_hud_says_which_figure_is_the_streak_and_which_the_score()
    {
        var run = Story();
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(1f);
        var caption = run.World.Find("ScoreCaption")!;
        Assert.True(caption.ActiveInHierarchy);
        var text = caption.GetComponent<Text>()!.PlainText;
        Assert.True(text.IndexOf("STREAK", StringComparison.Ordinal) < text.IndexOf("SCORE", StringComparison.Ordinal), text);

        // Right over the "1x0" label, not on it.
        var over = run.World.Ui.GetRect(caption);
        var label = run.World.Ui.GetRect(run.Manager.scoreDisplayer!.GameObject);
        // Y grows downwards, so the caption's bottom edge may reach at most 20 units below the
        // label's top: with the label at 100, up to 120.
        Assert.True(over.Bottom <= label.Y + 20f, $"caption {over} over label {label}");
        Assert.InRange(over.Center.X, label.Center.X - 1f, label.Center.X + 1f);
    }

    [Fact]
    public void The_menus_score_is_captioned_as_the_best_run()
    {
        var h = MenuHarness.Boot(seed: s => s.SetInt(Keys.currentHighScore, 164), options: Interactive());
        Assert.Equal("Score : 164", h.Menu.scoreDisplayer!.Value);
        var caption = h.Find("BestCaption")!;
        Assert.True(caption.ActiveInHierarchy);
        Assert.Equal("BEST", caption.GetComponent<Text>()!.PlainText);
        var over = h.World.Ui.GetRect(caption);
        var score = h.World.Ui.GetRect(h.Menu.scoreDisplayer.GameObject);
        Assert.True(over.Bottom <= score.Y + 2f, $"caption {over} over score {score}");
        // The caption is aligned to the score's right edge with some slack: if the score ends at
        // 500, the caption may end anywhere from 460 to 502.
        Assert.True(over.Right <= score.Right + 2f && over.Right >= score.Right - 40f);
    }

    [Fact]
    public void The_finish_reward_counts_up_when_its_window_opens()
    {
        // These two settings make the finish window open during boot, so no level has to be played
        // for it.
        var h = MenuHarness.Boot(seed: s =>
        {
            s.SetInt(Keys.Storylevel, 6);
            s.SetInt(Keys.GAMEFINISH, 1);
        }, options: Interactive());
        Assert.True(h.IsShown("GameFinishPanel"));
        var gold = h.Find("GameFinishPanel")!.GetComponentInChildren<CountUp>()!;
        var label = gold.GameObject.GetComponent<Text>()!;
        // Three steps are enough to start the count but too few to finish it, which the checks on
        // the shown text depend on.
        h.Host.Step(3);
        Assert.True(gold.IsCounting);
        Assert.StartsWith("+", label.PlainText, StringComparison.Ordinal);
        Assert.NotEqual("+5000", label.PlainText);
        h.Seconds(2f);
        Assert.Equal("+5000", label.Value);
    }

    /// <summary>
    /// Counts the events still in the world's list, so the result covers the time since the last
    /// ClearEvents; callers clear it first to measure one stretch.
    /// </summary>
    private static int CountTicks(World world, AudioClip clip)
    {
        var n = 0;
        foreach (var e in world.Audio.Events)
        {
            n += e.Clip == clip ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Expects a child named "Icon" with an Image and a sprite; if one is missing, the test stops
    /// with a null reference instead of a failed comparison.
    /// </summary>
    private static string IconOf(GameObject row) => row.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite!.Name;
}
