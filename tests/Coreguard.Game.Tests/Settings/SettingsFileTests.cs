/*
 * Checks the round trip between a FeelSettings object and the configuration file, in a temporary
 * folder made for each test case. DisplaySettingsFile.Open reads the file into a settings object,
 * its own or one handed in, and writes the file on NotifyChanged until it is disposed. A typical
 * test writes a file, opens it, changes a field, notifies, and then reads the text on disk or
 * opens the folder again. Many also check the captured log, since an unreadable value must give a
 * warning and a good file none.
 */
using Coreguard.Desktop;
using Coreguard.Engine.Logging;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Tests.Menu;

namespace Coreguard.Game.Tests.Settings;

/// <summary>The display settings in the program's configuration file: read at start, written when the player changes one.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own folder and cases
    /// cannot see each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coreguard-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFileTests()
    {
        scrMenuManager.ResetStatics();
        // The tests write their starting files before they call Open, so the folder has to exist
        // by then.
        Directory.CreateDirectory(folder);
    }

    private string ConfigPath => Path.Combine(folder, GameConfig.FileName);

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, hence the check.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Tuples compare by value and by position, so expected tuples must keep this order: shake,
    /// flashes, bloom, colour-blind, mute, fullscreen, vsync, hit-stop, slow-motion. The interface
    /// scale is not part of it.
    /// </summary>
    private static (ShakeLevel, bool, bool, bool, bool, bool, bool, bool, bool) Snapshot(FeelSettings feel) =>
        (feel.ScreenShake, feel.ReducedFlashes, feel.Bloom, feel.ColourBlind,
            feel.MuteOnFocusLoss, feel.Fullscreen, feel.VSync, feel.HitStop, feel.SlowMotion);

    private static int Warnings(CaptureLog log) => log.Lines.Count(l => l.Level == LogLevel.Warning);

    /// <summary>
    /// The two rows are opposites in every switch, so each one is saved once as true and once as
    /// false, and a switch stuck at its default fails in one of them.
    /// </summary>
    [Theory]
    [InlineData(ShakeLevel.Off, true, false, true, false, true, false, true, false)]
    [InlineData(ShakeLevel.Low, false, true, false, true, false, true, false, true)]
    public void Every_setting_is_written_when_one_changes_and_read_back_at_the_next_start(
        ShakeLevel shake, bool flashes, bool bloom, bool colourBlind, bool mute, bool fullscreen, bool vsync, bool hitStop, bool slowMotion)
    {
        var log = new CaptureLog();
        var feel = new FeelSettings();
        using (DisplaySettingsFile.Open(folder, null, log, feel: feel))
        {
            Assert.False(File.Exists(ConfigPath)); // nothing is written until the player changes something
            feel.ScreenShake = shake;
            feel.ReducedFlashes = flashes;
            feel.Bloom = bloom;
            feel.ColourBlind = colourBlind;
            feel.MuteOnFocusLoss = mute;
            feel.Fullscreen = fullscreen;
            feel.VSync = vsync;
            feel.HitStop = hitStop;
            feel.SlowMotion = slowMotion;
            // One notification follows all nine assignments, and all nine values must come back
            // from the file.
            feel.NotifyChanged();
        }

        // The tuple holds copies, so the edits below do not alter what the file is compared with.
        var written = Snapshot(feel);
        feel.Bloom = !feel.Bloom;
        feel.ScreenShake = ShakeLevel.Full;
        feel.NotifyChanged(); // closed: no longer saved
        // No settings object is handed in, so the values can come only from the file and not from
        // feel, which now differs in bloom and shake.
        using (var again = DisplaySettingsFile.Open(folder, null, log))
        {
            Assert.Equal(written, Snapshot(again.Feel));
        }

        Assert.Empty(log.Lines);
        // The configuration file must be the only one left: no temporary file and no copy set
        // aside.
        Assert.Equal(new[] { GameConfig.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_headless_run_that_leaves_hit_stop_out_still_saves_the_players_hit_stop_setting()
    {
        File.WriteAllText(ConfigPath, "hit-stop = true\n");
        var log = new CaptureLog();
        using (var settings = DisplaySettingsFile.Open(folder, null, log))
        {
            // Suppression turns the effect off for this run without touching the stored HitStop.
            // The bloom change then forces a write, which would put false in the file if it saved
            // the active state.
            settings.Feel.HitStopSuppressed = true;
            Assert.False(settings.Feel.HitStopActive);
            settings.Feel.Bloom = false;
            settings.Feel.NotifyChanged();
        }

        Assert.Contains("hit-stop = true", File.ReadAllLines(ConfigPath));
        Assert.Contains("bloom = false", File.ReadAllLines(ConfigPath));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// A number out of range moves to the nearest limit, 200 to 150 and 50 to 90. Text that is no
    /// whole percentage, such as "large" or "1.2", gives the default 100. Those four rows warn.
    /// </summary>
    [Theory]
    // the line as written -> the scale used, whether the file's warning names it
    [InlineData("ui-scale = 120", 120, false)]
    [InlineData("ui-scale = 130 %", 130, false)]
    [InlineData("ui-scale = 90%", 90, false)]
    [InlineData("ui-scale = 200", 150, true)]
    [InlineData("ui-scale = 50", 90, true)]
    [InlineData("ui-scale = large", 100, true)]
    [InlineData("ui-scale = 1.2", 100, true)]
    public void The_ui_scale_line_is_read_in_percent_and_a_bad_one_is_told_and_kept_in_range(string line, int expected, bool warned)
    {
        File.WriteAllText(ConfigPath, line + "\n");
        var log = new CaptureLog();
        using var settings = DisplaySettingsFile.Open(folder, null, log);

        Assert.Equal(expected, settings.Feel.UiScalePercent);
        Assert.Equal(warned, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("ui-scale", StringComparison.Ordinal)));

        // The player's next change writes the scale back as a plain number.
        settings.Feel.NotifyChanged();
        // The corrected figure is what gets saved: after "ui-scale = 200" the file says 150.
        Assert.Contains("ui-scale = " + expected.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(ConfigPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_changes_only_the_settings_line_and_keeps_the_users_comments_and_other_keys()
    {
        // The sample holds what a careless rewrite would lose: an indented line with a trailing
        // comment, a commented-out key above the real one, a blank line and a value in capitals.
        var original = new[]
        {
            "# my settings",
            "time-url = http://127.0.0.1:9/time",
            "",
            "  bloom = true   # glow is nice",
            "# rate-us = https://example.org/old",
            "rate-us = https://example.org/rate",
            "screen-shake = LOW",
        };
        // Written with CRLF line ends, which the save has to keep.
        File.WriteAllText(ConfigPath, string.Join("\r\n", original) + "\r\n");
        var log = new CaptureLog();
        using var settings = DisplaySettingsFile.Open(folder, null, log);
        Assert.Equal(ShakeLevel.Low, settings.Feel.ScreenShake);
        Assert.Equal("http://127.0.0.1:9/time", settings.Config.TimeUrl.ToString());

        settings.Feel.Bloom = false;
        settings.Feel.NotifyChanged();

        var text = File.ReadAllText(ConfigPath);
        // With every CRLF pair removed, a remaining "\n" would mean that some line was written
        // with a bare line feed.
        Assert.DoesNotContain("\n", text.Replace("\r\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
        var lines = text.Split("\r\n");
        Assert.Equal(original[..3], lines[..3]);
        // Only the value is replaced: the indent and the comment stay, and the three spaces before
        // the comment become one.
        Assert.Equal("  bloom = false # glow is nice", lines[3]);
        Assert.Equal(original[4..6], lines[4..6]);
        // Capitals are accepted on reading, and the save writes the value in lower case.
        Assert.Equal("screen-shake = low", lines[6]);
        // Settings the file lacked are added after its seven lines, in this order and with their
        // current values. The last empty string is what Split returns after the final line end.
        Assert.Equal(
            new[] { "reduced-flashes = false", "colour-blind = false", "mute-on-focus-loss = true", "fullscreen = false", "vsync = true", "hit-stop = true", "slow-motion = true", "ui-scale = 100", "" },
            lines[7..]);
        Assert.Empty(log.Lines);
        Assert.False(File.Exists(ConfigPath + ".tmp"));

        // The build settings of the same file still read as before.
        using var again = DisplaySettingsFile.Open(folder, null, log);
        Assert.Equal("https://example.org/rate", again.Config.Links.RateUs!.ToString());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_damaged_file_gives_the_defaults_with_one_warning_and_is_kept_aside_before_the_first_write()
    {
        var garbage = new byte[600];
        for (var i = 0; i < garbage.Length; i++)
        {
            // The cast keeps the low eight bits, so i = 7 gives 270 and is stored as 14. The bytes
            // are the same on each run, and since 37 is odd they pass through all 256 values.
            garbage[i] = (byte)((i * 37) + 11);
        }

        "bloom = false\nvsync = false\n"u8.CopyTo(garbage);
        // The first 28 bytes are readable lines that turn bloom and vsync off; they must not be
        // obeyed, because the file as a whole is damaged.
        File.WriteAllBytes(ConfigPath, garbage);
        // Bloom starts off its default, so the test shows that Open puts the defaults into the
        // object it is handed.
        var feel = new FeelSettings { Bloom = false };
        var log = new CaptureLog();

        using var settings = DisplaySettingsFile.Open(folder, null, log, feel: feel);

        Assert.Equal((ShakeLevel.Full, false, true, false, true, false, true, true, true), Snapshot(feel));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(GameConfig.FileName, warning.Message, StringComparison.Ordinal);
        Assert.Equal(garbage, File.ReadAllBytes(ConfigPath)); // untouched until the game writes

        feel.ColourBlind = true;
        feel.NotifyChanged();

        // The first write must save the old bytes under the corrupt suffix before it replaces
        // them.
        Assert.Equal(garbage, File.ReadAllBytes(ConfigPath + ConfigFile.CorruptSuffix));
        Assert.Contains("colour-blind = true", File.ReadAllText(ConfigPath), StringComparison.Ordinal);
        // Neither this write nor the opening that follows may add a second warning, so the
        // replacement file has to read without complaint.
        Assert.Equal(1, Warnings(log));
        using (var again = DisplaySettingsFile.Open(folder, null, log))
        {
            Assert.True(again.Feel.ColourBlind);
        }

        Assert.Equal(1, Warnings(log));
    }

    /// <summary>
    /// The flag wins over the file's line. A path gains a closing slash, so "/coreguard" is read as
    /// "/coreguard/". An unsupported scheme such as gopher gives no address and a warning, while an
    /// empty value counts as not set and gives none.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, false)]
    [InlineData("services-url = http://127.0.0.1:5080", null, "http://127.0.0.1:5080/", false)]
    [InlineData("services-url = https://scores.example.org/coreguard", null, "https://scores.example.org/coreguard/", false)]
    [InlineData("services-url = http://127.0.0.1:5080", "http://127.0.0.1:6000/", "http://127.0.0.1:6000/", false)]
    [InlineData("services-url = gopher://old.example.org", null, null, true)]
    [InlineData("services-url =", null, null, false)]
    public void The_services_address_comes_from_the_file_or_the_flag_and_a_bad_one_keeps_the_boards_local(string? line, string? flag, string? expected, bool warns)
    {
        File.WriteAllText(ConfigPath, (line ?? "# nothing") + "\n");
        var log = new CaptureLog();
        using var settings = DisplaySettingsFile.Open(folder, null, log, flag);
        Assert.Equal(expected, settings.Config.ServicesUrl?.ToString());
        Assert.Equal(warns, log.Lines.Count == 1 && log.Lines[0].Message.Contains("services-url", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_that_cannot_be_read_take_their_defaults_with_one_warning_for_the_whole_file()
    {
        File.WriteAllText(ConfigPath, "screen-shake = wobbly\nbloom = maybe\nvsync =\ncolour-blind = true\nshininess = 11\nnot a setting\ntime-url = ftp://example.org/\nreduced-flashes = on\n");
        var log = new CaptureLog();

        using var settings = DisplaySettingsFile.Open(folder, null, log);

        // Colour-blind and reduced flashes come from the two good lines, so bad neighbours do not
        // stop them; the rest are defaults.
        Assert.Equal((ShakeLevel.Full, true, true, true, true, false, true, true, true), Snapshot(settings.Feel));
        Assert.Equal(new Uri(HttpTimeSource.DefaultAddress), settings.Config.TimeUrl);
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        foreach (var line in new[] { "line 1", "line 2", "line 3", "line 5", "line 6", "line 7" })
        {
            Assert.Contains(line, warning.Message, StringComparison.Ordinal);
        }

        // Lines that were read properly must not be blamed in the same warning.
        Assert.DoesNotContain("line 4", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("line 8", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_warns_once_and_the_settings_still_apply()
    {
        // A plain file stands where a parent folder is needed, so the config folder cannot be
        // created, whatever rights the test runs with.
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var log = new CaptureLog();
        using var settings = DisplaySettingsFile.Open(Path.Combine(blocker, "config"), null, log);

        settings.Feel.Bloom = false;
        settings.Feel.NotifyChanged();
        settings.Feel.VSync = false;
        settings.Feel.NotifyChanged();

        // Opening the folder and two failed saves together give one warning, so a player changing
        // settings does not fill the log.
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
        Assert.False(settings.Feel.Bloom);
        Assert.False(settings.Feel.VSync);
    }

    /// <summary>
    /// A fullscreen line in the configuration wins over the window file's mode: in the last row the
    /// mode says fullscreen, the line says false, and the result is false.
    /// </summary>
    [Theory]
    [InlineData("mode=fullscreen\n", null, true)]
    [InlineData("mode=windowed\n", "fullscreen = true\n", true)]
    [InlineData("mode=fullscreen\n", "fullscreen = false\n", false)]
    public void An_older_window_files_mode_counts_once_when_the_config_has_no_fullscreen_line(string window, string? config, bool expected)
    {
        File.WriteAllText(Path.Combine(folder, WindowSettings.FileName), "width=1024\nheight=768\n" + window);
        if (config is not null)
        {
            File.WriteAllText(ConfigPath, config);
        }

        var log = new CaptureLog();
        using (var settings = DisplaySettingsFile.Open(folder, null, log))
        {
            Assert.Equal(expected, settings.Feel.Fullscreen);
        }

        // The window file now keeps the size only; the setting has the mode.
        new WindowSettings(1024, 768).Save(folder, log);
        Assert.Null(WindowSettings.ReadMode(folder));
        // The window file has no mode any more, so the first row's true can come only from the
        // configuration: the first opening must have carried it over.
        using (var again = DisplaySettingsFile.Open(folder, null, log))
        {
            Assert.Equal(expected, again.Feel.Fullscreen);
        }

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_window_toggling_fullscreen_keeps_the_new_mode_in_the_file()
    {
        var log = new CaptureLog();
        using var settings = DisplaySettingsFile.Open(folder, null, log);
        IDisplaySettings display = new FeelDisplaySettings(settings.Feel);

        // No NotifyChanged call follows, so the adapter's setter has to announce the change itself
        // for the file to be written.
        display.Fullscreen = true;

        Assert.True(settings.Feel.Fullscreen);
        Assert.Contains("fullscreen = true", File.ReadAllText(ConfigPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_click_in_the_menus_settings_panel_reaches_the_file()
    {
        var log = new CaptureLog();
        using var settings = DisplaySettingsFile.Open(folder, null, log);
        // The menu gets the same settings object that the open file listens to; with one of its
        // own, the taps would not reach the disk.
        var h = MenuHarness.Boot(feel: settings.Feel);
        h.Tap("SettingsButton");
        h.Tap("ReducedFlashesButton");
        h.Tap("ScreenShakeButton");

        var text = File.ReadAllText(ConfigPath);
        Assert.Contains("reduced-flashes = true", text, StringComparison.Ordinal);
        // A single tap takes the shake from its default, full, to off.
        Assert.Contains("screen-shake = off", text, StringComparison.Ordinal);
        Assert.Empty(log.Lines);
    }
}
