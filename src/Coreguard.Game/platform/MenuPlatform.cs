namespace Coreguard.Game.Platform;

/// <summary>
/// The doors the menu scene reaches the outside through. The program builds one for its host (the
/// desktop: HTTP time, the system's link opener, the window's lifecycle); tests build theirs.
/// </summary>
public sealed record MenuPlatform(ITimeSource TimeSource, ILinkOpener Links, IAppLifecycle Lifecycle)
{
    /// <summary>
    /// No network and no outside world: the time is never asked for, links are only remembered,
    /// the lifecycle only counts. What the menu gets when nobody wired a platform.
    /// </summary>
    public static MenuPlatform Offline() =>
        new(ScriptedTimeSource.Offline(), new RecordingLinkOpener(), new HeadlessAppLifecycle());
}
