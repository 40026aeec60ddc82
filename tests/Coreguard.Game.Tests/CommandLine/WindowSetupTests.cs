using Coreguard.Desktop;
using Coreguard.Engine.Logging;

namespace Coreguard.Game.Tests.CommandLine;

/// <summary>The game's window and the replay viewer's are opened from the command line the same way.</summary>
public sealed class WindowSetupTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "coreguard-window-" + Guid.NewGuid().ToString("N"));

    public WindowSetupTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private DesktopOptions Window(string args)
    {
        AppOptions? seen = null;
        var err = new StringWriter();
        var code = Coreguard.CommandLine.Run(
            args.Replace("DIR", dir).Split(' ', StringSplitOptions.RemoveEmptyEntries),
            o =>
            {
                seen = o;
                return 0;
            },
            err,
            new StringWriter());
        Assert.True(code == 0, err.ToString());
        return WindowSetup.FromCommandLine(seen!, AppPaths.Resolve(seen!.Profile), new CaptureLog(), new Coreguard.Game.Feel.FeelSettings());
    }

    [Theory]
    [InlineData("--profile DIR", null, null, null)]
    [InlineData("--profile DIR --fullscreen", true, null, null)]
    [InlineData("--profile DIR --windowed --window-size 1280x720", false, 1280, 720)]
    [InlineData("--profile DIR --replay DIR/run.cgr --fullscreen --window-size 1024x768", true, 1024, 768)]
    public void The_window_opens_as_the_command_line_asks(string args, bool? fullscreen, int? width, int? height)
    {
        var w = Window(args);
        Assert.Equal(fullscreen, w.Fullscreen);
        Assert.Equal(width, w.WindowWidth);
        Assert.Equal(height, w.WindowHeight);
    }

    [Theory]
    [InlineData("--profile DIR --seconds 5 --screenshot DIR/last.png")]
    [InlineData("--profile DIR --replay DIR/run.cgr --seconds 5 --screenshot DIR/last.png")]
    public void Both_windows_keep_the_profile_folders_the_icon_and_the_players_display_settings(string args)
    {
        var w = Window(args);
        Assert.Equal(5d, w.Seconds);
        Assert.Equal(Path.Combine(dir, "last.png"), w.ScreenshotPath);
        Assert.Equal(dir, w.ConfigFolder);
        Assert.Equal(dir, w.StateFolder);
        Assert.Equal(dir, w.PicturesFolder);
        Assert.NotNull(w.AtlasFactory);
        Assert.NotNull(w.Display);

        // The replay viewer's window once had the platform's default icon.
        Assert.NotNull(w.IconPng);
        Assert.Equal(0x89, w.IconPng![0]);
        Assert.Equal((byte)'P', w.IconPng[1]);
    }

    [Fact]
    public void Without_a_profile_the_host_finds_the_users_pictures_folder()
    {
        var w = Window("--windowed");
        Assert.Null(w.PicturesFolder);
    }
}
