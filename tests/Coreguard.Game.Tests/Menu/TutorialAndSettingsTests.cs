/*
 * Covers the first-start tutorial, the settings panel with its sliders, links and quit button, and
 * the pitch of the upgrade sounds. Each test boots a menu whose store is filled by seed and whose
 * scene data is changed by tune, then acts through taps, slider values or passing time. Tutorial
 * tests boot with tutorialPassed false and turn pages with TapEmpty; leaving the last page stores
 * the key and launches a run.
 */
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Menu;

public class TutorialAndSettingsTests
{
    /// <summary>
    /// The tutorial writes the static drone slots, which outlive a test, so they are reset before
    /// each case.
    /// </summary>
    public TutorialAndSettingsTests() => scrMenuManager.ResetStatics();

    [Fact]
    public void A_four_page_tutorial_completes_on_the_fourth_tap_and_starts_the_first_run_free()
    {
        // Stays null until the tune callback has run inside Boot, hence the null-forgiving first
        // use further down.
        GameObjectRef? point = null;
        var h = MenuHarness.Boot(
            tutorialPassed: false,
            seed: s => s.SetInt(Keys.currentBattery, 7),
            tune: m =>
            {
                var pages = m.tutorialDatabase;
                // Page 5 of the scene's own tutorial supplies a real highlight object. It is taken
                // before the array is replaced and given to page three alone, so its state tells
                // whether that page is showing.
                point = new GameObjectRef(pages[5].point!);
                m.tutorialDatabase = new[]
                {
                    new scrMenuManager.TutorialTemp { msg = "one", img = pages[0].img },
                    new scrMenuManager.TutorialTemp { msg = "two" },
                    new scrMenuManager.TutorialTemp { msg = "three", point = pages[5].point },
                    new scrMenuManager.TutorialTemp { msg = "four", img = pages[1].img },
                };
            });

        // Page one is up without a tap, so three taps turn the pages and the fourth leaves the
        // last one.
        Assert.Equal("one", h.Menu.tutorialTextDisplayer!.Value);
        Assert.True(h.Menu.tutorialIcon!.GameObject.ActiveSelf);

        h.TapEmpty();
        Assert.Equal("two", h.Menu.tutorialTextDisplayer.Value);
        Assert.False(h.Menu.tutorialIcon.GameObject.ActiveSelf); // a page without picture hides it

        h.TapEmpty();
        Assert.Equal("three", h.Menu.tutorialTextDisplayer.Value);
        Assert.True(point!.Object.ActiveSelf);

        h.TapEmpty();
        Assert.Equal("four", h.Menu.tutorialTextDisplayer.Value);
        Assert.False(point.Object.ActiveSelf); // the previous page's highlight goes
        Assert.True(h.IsShown("TutorialPanel"));
        // The last page is showing but not yet left, so the tutorial must not count as passed.
        Assert.Equal(0, h.Store.GetInt(Keys.isTutorialPassed, 0));

        h.TapEmpty();
        Assert.False(h.IsShown("TutorialPanel"));
        Assert.Equal(1, h.Store.GetInt(Keys.isTutorialPassed, 0));
        // Drone 0 sits in the first slot, and -1 marks the other two as empty.
        Assert.Equal(new[] { 0, -1, -1 }, scrMenuManager.droneSlotsIds);
        Assert.True(h.IsShown("MissionOpeningPanel"));

        // The two waits straddle the 2 s launch delay: still in the menu after 1.9 s, in the play
        // scene by 2.05 s.
        h.Seconds(1.9f);
        Assert.Equal(GameScenes.Menu, h.World.ActiveSceneIndex);
        h.Seconds(0.15f);
        Assert.Equal(GameScenes.Play, h.World.ActiveSceneIndex);
        Assert.Equal(new[] { 0, -1, -1 }, h.Play.LoadoutSeen);
        Assert.Equal(GameModes.Story, h.Play.ModeSeen);
        // Launching with drone 0 otherwise takes 4 battery, which would leave 3 here. An unchanged
        // 7 shows that this run is free.
        Assert.Equal(7, h.Store.GetInt(Keys.currentBattery, 0));
    }

    [Fact]
    public void The_scene_tutorial_has_a_page_for_every_tap_and_none_is_empty()
    {
        var h = MenuHarness.Boot(tutorialPassed: false);
        var pages = h.Menu.tutorialDatabase;
        Assert.True(pages.Length >= 4);
        // Each tap must bring up the next text. With four pages the loop taps three times, and the
        // tap after it closes the tutorial.
        for (var i = 1; i < pages.Length; i++)
        {
            Assert.False(string.IsNullOrWhiteSpace(pages[i - 1].msg));
            h.TapEmpty();
            Assert.Equal(pages[i].msg, h.Menu.tutorialTextDisplayer!.Value);
        }

        h.TapEmpty();
        Assert.Equal(1, h.Store.GetInt(Keys.isTutorialPassed, 0));
    }

    [Fact]
    public void With_the_tutorial_disabled_it_is_skipped_and_its_key_stays_absent()
    {
        var h = MenuHarness.Boot(tutorialPassed: false, tune: m => m.disableTutorial = true);
        Assert.False(h.IsShown("TutorialPanel"));
        h.TapEmpty();
        // Longer than the 2 s launch delay, so a run started by mistake would have changed the
        // scene by now.
        h.Seconds(3f);
        // The default of -1 tells an absent key from a stored 0.
        Assert.Equal(-1, h.Store.GetInt(Keys.isTutorialPassed, -1));
        Assert.Equal(GameScenes.Menu, h.World.ActiveSceneIndex);
    }

    [Fact]
    public void The_volume_sliders_store_their_values_and_the_next_visit_reads_them()
    {
        var h = MenuHarness.Boot();
        h.Tap("SettingsButton");
        var slider = h.Find("MusicSlider")!;
        // The pointer position is worked out from this rectangle: with X at 100 and a width of
        // 200, a quarter lies at 150.
        var rect = h.World.Ui.GetRect(slider);

        // Dragged by the pointer to a quarter of its width.
        h.Host.Hold(new System.Numerics.Vector2(rect.X + (rect.Width * 0.25f), rect.Center.Y));
        h.Host.Step(2);
        h.Host.Release();
        h.Host.Step();
        Assert.Equal(0.25f, h.Store.GetFloat(Keys.Music, 1f), 3);
        Assert.Equal(0.25f, h.Menu.ambianceSpeaker!.Volume, 3);

        // Set from code instead of dragged: the value change alone has to store the volume and
        // apply it to the speaker.
        h.Menu.soundSlider!.Value = 0.6f;
        Assert.Equal(0.6f, h.Store.GetFloat(Keys.SFX, 1f), 3);
        Assert.Equal(0.6f, h.Menu.soundSpeaker!.Volume, 3);

        // The scene starts again, so the values below have to come back from the stored keys.
        h.Host.LoadScene(GameScenes.Menu);
        h.Host.Step();
        Assert.Equal(0.25f, h.Menu.musicSlider!.Value, 3);
        Assert.Equal(0.25f, h.Menu.ambianceSpeaker!.Volume, 3);
        Assert.Equal(0.6f, h.Menu.soundSlider!.Value, 3);
        Assert.Equal(0.6f, h.Menu.soundSpeaker!.Volume, 3);
    }

    [Fact]
    public void A_fresh_menu_start_writes_no_volumes()
    {
        var h = MenuHarness.Boot();
        // Reading with -1 as default shows that the key is absent, although the slider and the
        // speaker stand at 1. Setting up the slider must therefore not trigger a save.
        Assert.Equal(-1f, h.Store.GetFloat(Keys.Music, -1f));
        Assert.Equal(1f, h.Menu.musicSlider!.Value);
        Assert.Equal(1f, h.Menu.ambianceSpeaker!.Volume);
    }

    [Fact]
    public void The_link_buttons_open_the_two_store_pages_and_quit_asks_the_program_to_end()
    {
        Assert.True(StoreLinks.TryCreate("https://store.invalid/coreguard", "https://store.invalid/maker", out var links, out _));
        var h = MenuHarness.Boot(links: links);
        h.Tap("SettingsButton");
        h.Tap("RateUsButton");
        h.Tap("OurGamesButton");
        Assert.Equal(new[] { StoreLink.RateUs, StoreLink.OurGames }, h.Links.Opened);
        Assert.False(h.Lifecycle.QuitRequested);
        h.Tap("QuitButton");
        Assert.True(h.Lifecycle.QuitRequested);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("https://store.invalid/coreguard", null)]
    [InlineData(null, "https://store.invalid/maker")]
    public void A_store_page_without_an_address_has_no_button(string? rateUs, string? ourGames)
    {
        // A null address is accepted, even when both are null; it only takes the matching button
        // away.
        Assert.True(StoreLinks.TryCreate(rateUs, ourGames, out var links, out _));
        var h = MenuHarness.Boot(links: links);
        h.Tap("SettingsButton");
        // Proves that the settings panel is open, so a link button that is not shown is missing
        // for want of its address.
        Assert.True(h.IsShown("QuitButton"));
        Assert.Equal(rateUs is not null, h.IsShown("RateUsButton"));
        Assert.Equal(ourGames is not null, h.IsShown("OurGamesButton"));
    }

    [Fact]
    public void ChanceVolume_sets_any_player()
    {
        var h = MenuHarness.Boot();
        scrMenuManager.ChanceVolume(h.Menu.soundSpeaker!, 0.3f);
        Assert.Equal(0.3f, h.Menu.soundSpeaker!.Volume, 3);
    }

    [Fact]
    public void The_upgrade_sound_rises_as_the_tier_fills_and_a_tier_rise_has_its_own()
    {
        var h = MenuHarness.Boot(seed: s => s.SetInt(Keys.currentGold, 100000));
        var before = h.World.Audio.PlayRequests;
        h.Tap("UpgradesButton");
        Assert.True(h.World.Audio.PlayRequests > before); // the click
        h.Tap("UpgradeBuyButton");
        // The pitch follows the fill before the purchase: 0.3 at 0 of 5, then 0.3 + 1/5 = 0.5 at 1
        // of 5.
        Assert.Equal(0.3f, h.Menu.soundSpeaker!.Pitch, 3); // bought from an empty bar
        h.Tap("UpgradeBuyButton");
        Assert.Equal(0.5f, h.Menu.soundSpeaker!.Pitch, 3); // 1 of 5
        h.Tap("UpgradeBuyButton");
        h.Tap("UpgradeBuyButton");
        h.Tap("UpgradeBuyButton");
        // The fifth purchase starts from 4 of 5, where the same rule would give 1.1. The 0.6 shows
        // that the tier rise replaces the rising sound.
        Assert.Equal(0.6f, h.Menu.soundSpeaker!.Pitch, 3); // the tier-rise sound
    }

    /// <summary>
    /// Carries a scene object out of the tune callback, so that the test can watch its active state
    /// after boot.
    /// </summary>
    private sealed class GameObjectRef
    {
        public GameObjectRef(Engine.Core.GameObject o) => Object = o;

        public Engine.Core.GameObject Object { get; }
    }
}
