using Coreguard.Desktop;
using Coreguard.Engine.Logging;
using Coreguard.Game.Art;
using Coreguard.Game.Feel;

namespace Coreguard;

/// <summary>
/// The window as the command line asks for it, the same for the game and the replay viewer: mode
/// and size, how long to run and the last frame's picture, the profile's folders, the art drawn for
/// the display, the player's display settings (the object the caller gives) and the icon. Each window
/// adds what is its own (when it closes, what drives its frames) with <c>with</c>; the tour's differs
/// in more and has its own.
/// </summary>
public static class WindowSetup
{
    public static DesktopOptions FromCommandLine(AppOptions o, AppPaths paths, ILog log, FeelSettings feel) => new()
    {
        Seconds = o.Seconds,
        ScreenshotPath = o.ScreenshotPath,
        Fullscreen = o.Fullscreen ? true : o.Windowed ? false : null,
        WindowWidth = o.WindowWidth,
        WindowHeight = o.WindowHeight,
        ConfigFolder = paths.Config,
        StateFolder = paths.State,

        // Without a profile the host finds the user's pictures folder itself.
        PicturesFolder = o.Profile is not null ? paths.Pictures : null,

        // The drawn atlas is kept in the cache folder (never the configuration's): a start with
        // the same build reads it instead of drawing every sprite again.
        AtlasFactory = display => AtlasCache.LoadOrBuild(paths.Cache, display.SuggestedArtScale, log),
        Display = new FeelDisplaySettings(feel),
        IconPng = AppIcon.RenderPng(128),
    };

    /// <summary>
    /// The tour's window: the game's, but the tour alone decides how long it runs and which pictures
    /// it takes, it is silent, and its pictures folder is the tour's own profile's even when the
    /// command line named no profile (the tour always runs in a temporary one).
    /// </summary>
    public static DesktopOptions ForTour(AppOptions o, AppPaths paths, ILog log, FeelSettings feel) => FromCommandLine(o, paths, log, feel) with
    {
        Seconds = null,
        ScreenshotPath = null,
        PicturesFolder = paths.Pictures,
        Audio = false,
    };
}
