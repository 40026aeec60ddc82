/*
 * Puts the menu, twenty seconds of a run played by a bot, and the achievements screen through
 * TextAudit.Check in a headless host. xUnit makes a new instance for each test, so the constructor
 * opens both fonts and Dispose releases them, and both reset the menu's statics so that no test
 * inherits them. Each test seeds a store, lets the host run until the screen stands, and fails
 * with all the problems listed.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Layout;

/// <summary>
/// Every label of the menu (its panels and dialogs too, shown or not) and of a played run is laid out
/// with the window's layout code and the real font: at 720 lines no letter is under 16 pixels and no
/// text overflows its box.
/// </summary>
public sealed class TextSizeTests : IDisposable
{
    private const int ScreenLines = 720;
    /// <summary>
    /// Half a pixel under the 16 the rule speaks of: letters of 15.6 pixels pass, letters of 15.4
    /// are reported.
    /// </summary>
    private const float MinPixels = 15.5f;
    private readonly SkiaMetrics regular;
    private readonly SkiaMetrics bold;

    public TextSizeTests()
    {
        scrMenuManager.ResetStatics();
        var fonts = TextAudit.Fonts();
        regular = new SkiaMetrics(fonts.Regular!);
        bold = new SkiaMetrics(fonts.Bold!);
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
        scrMenuManager.ResetStatics();
    }

    [Fact]
    public void Every_menu_label_is_readable_at_720_lines_and_fits_its_box()
    {
        // The store is filled before the scene loads, so the values are there when the menu first
        // reads them.
        var store = new MemorySettingsStore();
        store.SetInt(Keys.isTutorialPassed, 1);
        store.SetInt(Keys.currentGold, 123456);
        store.SetInt(Keys.currentArtifact, 4321);
        store.SetInt(Keys.currentBattery, 99);
        var host = Host(store);
        host.LoadScene(GameScenes.Menu);
        host.RunSeconds(1f);

        var problems = TextAudit.Check(host.World, ScreenLines, MinPixels, regular, bold, activeOnly: false);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_label_of_a_played_run_is_readable_at_720_lines_and_fits_its_box()
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.isTutorialPassed, 1);
        var host = Host(store);
        var bot = new Bot.PlayBot(host.World, idle: false);
        host.BeforeFrame = h =>
        {
            // The bot changes this local through the ref; the host gets the result from SetInput.
            var input = h.InputState;
            bot.Drive(ref input);
            h.SetInput(input);
        };
        host.LoadScene(GameScenes.Play);
        host.RunSeconds(20f);

        var problems = TextAudit.Check(host.World, ScreenLines, MinPixels, regular, bold, activeOnly: false);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_achievements_screen_with_every_one_unlocked_is_readable_and_fits()
    {
        var s = Services.ServicesSession.Boot(st =>
        {
            for (var id = 0; id < Keys.AchievementCount; id++)
            {
                st.SetInt(Keys.Achievement(id), 1);
            }
        });
        // Asserted because a missed tap would leave the audit checking the wrong screen.
        Assert.True(s.Host.TapButton("AchievementsButton"));
        s.Host.RunSeconds(0.5f);

        // Only shown labels count here; the menu test already covers the hidden panels.
        var problems = TextAudit.Check(s.World, ScreenLines, MinPixels, regular, bold, activeOnly: true);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static HeadlessHost Host(MemorySettingsStore store) =>
        new(GameScenes.Create(MenuPlatform.Offline()), new WorldServices(new CaptureLog(), store, new SeededRandom(7), 7));
}
