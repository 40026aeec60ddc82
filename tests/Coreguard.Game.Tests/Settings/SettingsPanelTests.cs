/*
 * Boots the game's menu in a test harness, opens its settings panel and checks that the panel and
 * one shared FeelSettings object agree. A tap goes in by button name; its outcome is read both
 * from the FeelSettings property and from the text in the row's "Value" child. The constructor
 * clears the menu's static state and subscribes to Changed before a harness is booted, so saves
 * counts from the start. The layout test at the end works on rectangles and font sizes instead of
 * values.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.UI;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Tests.Menu;

namespace Coreguard.Game.Tests.Settings;

public sealed class SettingsPanelTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every case starts from default
    /// settings and a count of zero.
    /// </summary>
    private readonly FeelSettings feel = new();
    /// <summary>
    /// Counts Changed events. A tap on a row raises one; assigning a FeelSettings property directly
    /// raises none, which the last assertion on changes made elsewhere relies on.
    /// </summary>
    private int saves;

    public SettingsPanelTests()
    {
        // Static state outlives a test instance, so it is cleared before a menu is booted.
        scrMenuManager.ResetStatics();
        feel.Changed += CountSave;
    }

    private void CountSave() => saves++;

    /// <summary>
    /// An unknown row throws instead of reading as false, so a mistyped name cannot pass for a
    /// setting that is off. Screen shake is absent because it has three levels and no bool.
    /// </summary>
    private bool Get(string row) => row switch
    {
        "ReducedFlashesButton" => feel.ReducedFlashes,
        "BloomButton" => feel.Bloom,
        "ColourBlindButton" => feel.ColourBlind,
        "MuteOnFocusLossButton" => feel.MuteOnFocusLoss,
        "FullscreenButton" => feel.Fullscreen,
        "VSyncButton" => feel.VSync,
        "HitStopButton" => feel.HitStop,
        _ => throw new ArgumentException(row),
    };

    /// <summary>
    /// A missing row or a missing "Value" child throws with the row's name, so the failure says
    /// which button is at fault.
    /// </summary>
    private static string ValueShown(MenuHarness h, string row)
    {
        var button = h.Find(row) ?? throw new InvalidOperationException($"'{row}' is not shown");
        var value = button.Transform.Find("Value") ?? throw new InvalidOperationException($"'{row}' has no value");
        return value.GameObject.GetComponent<Text>()!.PlainText;
    }

    private MenuHarness OpenSettings()
    {
        // The harness gets the test's own instance, so values assigned before this call are those
        // the panel opens with.
        var h = MenuHarness.Boot(feel: feel);
        h.Tap("SettingsButton");
        Assert.True(h.IsShown("SettingsPanel"));
        return h;
    }

    /// <summary>
    /// Two taps prove a flip and not just a set. BloomButton starts true and "ON"; the first tap
    /// gives false, "OFF" and 1 save, the second true, "ON" and 2 saves. The byDefault column also
    /// pins the defaults of FeelSettings.
    /// </summary>
    [Theory]
    [InlineData("ReducedFlashesButton", false)]
    [InlineData("BloomButton", true)]
    [InlineData("ColourBlindButton", false)]
    [InlineData("MuteOnFocusLossButton", true)]
    [InlineData("FullscreenButton", false)]
    [InlineData("VSyncButton", true)]
    [InlineData("HitStopButton", true)]
    public void A_switch_row_flips_its_setting_at_once_shows_it_and_has_it_saved(string row, bool byDefault)
    {
        var h = OpenSettings();
        Assert.Equal(byDefault, Get(row));
        Assert.Equal(byDefault ? "ON" : "OFF", ValueShown(h, row));

        h.Tap(row);
        Assert.Equal(!byDefault, Get(row));
        Assert.Equal(!byDefault ? "ON" : "OFF", ValueShown(h, row));
        Assert.Equal(1, saves);

        h.Tap(row);
        Assert.Equal(byDefault, Get(row));
        Assert.Equal(byDefault ? "ON" : "OFF", ValueShown(h, row));
        Assert.Equal(2, saves);
        Assert.Equal(0, h.World.ExceptionCount);
    }

    [Fact]
    public void Screen_shake_cycles_off_low_full()
    {
        var h = OpenSettings();
        Assert.Equal("FULL", ValueShown(h, "ScreenShakeButton"));
        var seen = new List<(ShakeLevel, string)>();
        // The cycle starts at Full, so the first tap wraps round to Off and the third is back at
        // Full.
        for (var i = 0; i < 3; i++)
        {
            h.Tap("ScreenShakeButton");
            seen.Add((feel.ScreenShake, ValueShown(h, "ScreenShakeButton")));
        }

        Assert.Equal(new[] { (ShakeLevel.Off, "OFF"), (ShakeLevel.Low, "LOW"), (ShakeLevel.Full, "FULL") }, seen);
        Assert.Equal(3, saves);
    }

    [Fact]
    public void The_panel_shows_the_values_loaded_at_start_and_follows_changes_made_elsewhere()
    {
        // Assigned before the panel opens, these play the part of values loaded at start.
        feel.ScreenShake = ShakeLevel.Low;
        feel.Bloom = false;
        feel.VSync = false;
        var h = OpenSettings();
        Assert.Equal("LOW", ValueShown(h, "ScreenShakeButton"));
        Assert.Equal("OFF", ValueShown(h, "BloomButton"));
        Assert.Equal("OFF", ValueShown(h, "VSyncButton"));
        Assert.Equal("OFF", ValueShown(h, "FullscreenButton"));

        // F11 in the window changes the setting while the panel is open.
        feel.Fullscreen = true;
        // The panel needs a frame to pick up a change that did not come from its own buttons.
        h.Host.Step();
        Assert.Equal("ON", ValueShown(h, "FullscreenButton"));
        Assert.Equal(0, saves);
    }

    [Fact]
    public void The_panel_keeps_its_volume_sliders_and_buttons_and_nothing_in_it_overlaps_or_is_small()
    {
        var h = OpenSettings();
        var panel = h.Find("SettingsPanel")!;
        var panelRect = h.World.Ui.GetRect(panel);
        var boxes = new List<(string Name, RectF Rect)>();
        // Only direct children are measured; a label inside a button would otherwise count as
        // overlapping it.
        for (var i = 0; i < panel.Transform.ChildCount; i++)
        {
            var child = panel.Transform.GetChild(i).GameObject;
            if (child.Name == "Outline")
            {
                continue; // the window's frame fills it
            }

            boxes.Add((child.Name, h.World.Ui.GetRect(child)));
        }

        // The names are checked before the geometry, since a list with boxes missing would pass
        // the loops below too easily.
        foreach (var name in new[] { "MusicSlider", "SoundSlider", "RateUsButton", "OurGamesButton", "QuitButton", "ScreenShakeButton", "MuteOnFocusLossButton" })
        {
            Assert.Contains(boxes, b => b.Name == name);
        }

        for (var i = 0; i < boxes.Count; i++)
        {
            var a = boxes[i].Rect;
            // The right and bottom edges may exceed the panel by half a pixel; the left and top
            // edges have no slack.
            Assert.True(a.X >= panelRect.X && a.Y >= panelRect.Y && a.X + a.Width <= panelRect.X + panelRect.Width + 0.5f && a.Y + a.Height <= panelRect.Y + panelRect.Height + 0.5f, $"{boxes[i].Name} leaves the panel");
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var b = boxes[j].Rect;
                // The comparisons are strict, so boxes that only touch do not overlap: with a from
                // 0 to 100 and b starting at 100, 100 < 100 is false.
                var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{boxes[i].Name} overlaps {boxes[j].Name}");
            }
        }

        // Text at least 26 canvas pixels (16 pixels at 720 lines).
        var texts = new List<Text>();
        Collect(panel, texts);
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            Assert.True(t.FontSize >= 26f, $"'{t.PlainText}' is {t.FontSize} px");
        }
    }

    /// <summary>
    /// Walks the tree depth first, the given object included, without asking whether an object is
    /// active.
    /// </summary>
    private static void Collect(GameObject go, List<Text> texts)
    {
        if (go.GetComponent<Text>() is { } t)
        {
            texts.Add(t);
        }

        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            Collect(go.Transform.GetChild(i).GameObject, texts);
        }
    }
}
