/*
 * Checks how a window size and mode get in and out of the program: parsed from option text, saved
 * to and loaded from a settings file, and capped to the screen. The common rule is that bad input
 * never throws; it yields a default or a false result, with a short explanation in an error
 * string, a log line or a returned message. Tests that touch the disk work under one temporary
 * folder per test instance, and CaptureLog records what was logged so that silence can be asserted
 * too.
 */
using Coreguard.Engine.Logging;

namespace Coreguard.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the fresh GUID keeps cases from seeing
    /// one another's files. The folder is only named here, not created.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coreguard-desktop-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Many cases never write anything, and Directory.Delete throws when the folder is missing.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Surrounding spaces, a capital X and the multiplication sign are accepted, and 320x240 is
    /// itself allowed as the lower limit.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData(" 800X600 ", 800, 600)]
    [InlineData("320x240", 320, 240)]
    [InlineData("3840×2160", 3840, 2160)]
    public void Window_size_accepts_width_x_height(string text, int w, int h)
    {
        Assert.True(DesktopOptions.TryParseWindowSize(text, out var pw, out var ph, out var error), error);
        Assert.Equal((w, h), (pw, ph));
        Assert.Equal("", error);
    }

    /// <summary>
    /// The two limit rows each miss by one pixel on one side only, so width and height must be
    /// checked separately.
    /// </summary>
    [Theory]
    [InlineData("", "not WIDTHxHEIGHT")]
    [InlineData("1280", "not WIDTHxHEIGHT")]
    [InlineData("1280x", "not WIDTHxHEIGHT")]
    [InlineData("x720", "not WIDTHxHEIGHT")]
    [InlineData("12a0x720", "not WIDTHxHEIGHT")]
    [InlineData("-800x600", "not WIDTHxHEIGHT")]
    [InlineData("1280x720x2", "not WIDTHxHEIGHT")]
    [InlineData("1280.5x720", "not WIDTHxHEIGHT")]
    [InlineData("319x240", "at least 320x240")]
    [InlineData("320x239", "at least 320x240")]
    [InlineData("99999x720", "too large")]
    public void Window_size_rejects_anything_else_with_one_line(string text, string reason)
    {
        Assert.False(DesktopOptions.TryParseWindowSize(text, out _, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Saved_settings_read_back_the_same()
    {
        var log = new CaptureLog();
        var saved = new WindowSettings(1600, 900, true);

        // Nothing has created the folder yet, so Save has to do that itself.
        Assert.True(saved.Save(folder, log));
        var loaded = WindowSettings.Load(folder, log);

        Assert.Equal(saved, loaded);
        Assert.Empty(log.Lines);
        Assert.False(File.Exists(Path.Combine(folder, WindowSettings.FileName + ".tmp")));
    }

    [Fact]
    public void The_size_alone_is_written_when_the_mode_belongs_to_the_display_settings()
    {
        var log = new CaptureLog();
        Assert.True(new WindowSettings(1600, 900, true).Save(folder, log));
        Assert.True(WindowSettings.ReadMode(folder));

        // Without a third argument Fullscreen is null, and Save then leaves the mode line out. It
        // replaces the file instead of merging, so the mode written just before is gone as well.
        Assert.True(new WindowSettings(1024, 768).Save(folder, log));

        Assert.DoesNotContain("mode", File.ReadAllText(Path.Combine(folder, WindowSettings.FileName)), StringComparison.Ordinal);
        Assert.Null(WindowSettings.ReadMode(folder));
        Assert.Equal(new WindowSettings(1024, 768), WindowSettings.Load(folder, log));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly()
    {
        var log = new CaptureLog();

        Assert.Equal(WindowSettings.Default, WindowSettings.Load(folder, log));
        Assert.Equal(new WindowSettings(1280, 720), WindowSettings.Default);
        Assert.Null(WindowSettings.Default.Fullscreen);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Damaged_lines_keep_their_defaults_with_one_warning_and_good_lines_still_count()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, WindowSettings.FileName), "# mine\nwidth=1440\nheight=tall\nmode=sideways\ncolour=blue\n\0\u00ff garbage");
        var log = new CaptureLog();

        var s = WindowSettings.Load(folder, log);

        Assert.Equal(new WindowSettings(1440, 720), s);
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("line 3", warning.Message, StringComparison.Ordinal);
        Assert.Contains("line 4", warning.Message, StringComparison.Ordinal);
        Assert.Contains("line 5", warning.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("width=100\nheight=100", 1280, 720)]
    [InlineData("width=20000\nheight=720", 1280, 720)]
    [InlineData("width=1024\r\nheight=768\r\nmode=FULLSCREEN\r\n", 1024, 768)]
    public void Sizes_outside_the_limits_fall_back(string text, int w, int h)
    {
        var s = WindowSettings.Parse(text, out _);

        Assert.Equal((w, h), (s.Width, s.Height));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_a_warning_not_a_crash()
    {
        // A path beneath an ordinary file can't become a directory, which makes the save fail
        // without relying on permissions.
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "file");
        File.WriteAllText(blocker, "");
        var log = new CaptureLog();

        Assert.False(new WindowSettings(800, 600, false).Save(Path.Combine(blocker, "sub"), log));
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
    }

    /// <summary>
    /// Width and height are capped separately, without keeping the shape: 3000x500 on a 1920x1080
    /// screen becomes 1920x500. A screen size of 0x0 gives no usable limit, so 7680x4320 applies
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080)]
    [InlineData(3000, 500, 1920, 1080, 1920, 500)]
    [InlineData(16384, 16384, 0, 0, 7680, 4320)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    public void A_window_asked_larger_than_the_screen_is_brought_inside_it_with_one_line(int w, int h, int mw, int mh, int ew, int eh)
    {
        var message = WindowSettings.Cap(w, h, mw, mh, out var cw, out var ch);
        Assert.Equal((ew, eh), (cw, ch));
        // A size that already fits, even exactly, must produce no message at all.
        if ((ew, eh) == (w, h))
        {
            Assert.Null(message);
        }
        else
        {
            Assert.NotNull(message);
            Assert.StartsWith("coreguard: --window-size ", message);
            Assert.Contains($"{ew}x{eh}", message);
            Assert.DoesNotContain('\n', message);
        }
    }
}
