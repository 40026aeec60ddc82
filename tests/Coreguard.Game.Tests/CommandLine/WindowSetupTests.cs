using Coreguard.Desktop;
using Coreguard.Engine.Logging;
using Coreguard.Game.Art;

namespace Coreguard.Game.Tests.CommandLine;

/// <summary>The game's window and the replay viewer's are opened from the command line the same way.</summary>
public sealed class WindowSetupTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "coreguard-window-" + Guid.NewGuid().ToString("N"));

    public WindowSetupTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private DesktopOptions Window(string args, CaptureLog? log = null) => Window(args, tour: false, log);

    private DesktopOptions Window(string args, bool tour, CaptureLog? log = null)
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
        var paths = AppPaths.Resolve(seen!.Profile);
        var feel = new Coreguard.Game.Feel.FeelSettings();
        log ??= new CaptureLog();
        return tour ? WindowSetup.ForTour(seen, paths, log, feel) : WindowSetup.FromCommandLine(seen, paths, log, feel);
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

    [Theory]
    [InlineData("--profile DIR --tour DIR/tour --fullscreen --window-size 1024x768", true, 1024, 768)]
    [InlineData("--profile DIR --tour DIR/tour --windowed", false, null, null)]
    public void The_tour_window_is_the_game_window_but_silent_and_run_by_the_tour_alone(string args, bool? fullscreen, int? width, int? height)
    {
        var game = Window(args.Replace(" --tour DIR/tour", string.Empty, StringComparison.Ordinal));
        var w = Window(args, tour: true);
        Assert.Equal(fullscreen, w.Fullscreen);
        Assert.Equal(width, w.WindowWidth);
        Assert.Equal(height, w.WindowHeight);
        Assert.Equal(dir, w.ConfigFolder);
        Assert.Equal(dir, w.StateFolder);
        Assert.Equal(dir, w.PicturesFolder);
        Assert.NotNull(w.AtlasFactory);
        Assert.NotNull(w.Display);
        Assert.Equal(game.IconPng, w.IconPng);

        Assert.Null(w.Seconds);
        Assert.Null(w.ScreenshotPath);
        Assert.False(w.Audio);
        Assert.True(game.Audio);
    }

    [Fact]
    public void The_tour_window_keeps_its_pictures_in_its_own_profile_even_without_a_profile_flag()
    {
        var paths = AppPaths.Resolve(dir);
        var o = new AppOptions { TourDir = Path.Combine(dir, "tour") };
        Assert.Equal(paths.Pictures, WindowSetup.ForTour(o, paths, new CaptureLog(), new Coreguard.Game.Feel.FeelSettings()).PicturesFolder);
        Assert.Null(WindowSetup.FromCommandLine(o, paths, new CaptureLog(), new Coreguard.Game.Feel.FeelSettings()).PicturesFolder);
    }

    [Fact]
    public void Without_a_profile_the_host_finds_the_users_pictures_folder()
    {
        var w = Window("--windowed");
        Assert.Null(w.PicturesFolder);
    }

    [Fact]
    public async Task The_window_reads_the_atlas_from_the_profiles_cache_folder()
    {
        // A start before this one drew the atlas and left it in the cache folder.
        var cache = Path.Combine(dir, "cache");
        var drawn = SpriteArt.BuildAll(new CaptureLog());
        AtlasCache.LoadOrBuild(cache, 1f, AtlasCache.KeyFor(1f), new CaptureLog(), () => drawn, out var saved);
        await saved;

        var log = new CaptureLog();
        var read = Window("--profile DIR", log).AtlasFactory!(new DisplayInfo(1280, 720, 1920, 1080));

        Assert.Empty(log.Lines);
        Assert.NotSame(drawn, read);
        Assert.Equal(drawn.Count, read.Count);
        Assert.True(drawn.Pages[0].Rgba.AsSpan().SequenceEqual(read.Pages[0].Rgba));

        // Only the cache folder: the configuration folder holds what the player edits.
        Assert.Empty(Directory.GetFiles(dir));
    }
}
