using Coreguard.Engine.Inputs;
using Coreguard.Engine.Rendering;

namespace Coreguard.Desktop;

/// <summary>What the display can show when the window opens; the art can be drawn to fit it.</summary>
public readonly record struct DisplayInfo(int WindowWidth, int WindowHeight, int MonitorWidth, int MonitorHeight)
{
    /// <summary>1 for screens up to 1440 lines, 2 above (4K): the resolution factor worth drawing sprites at.</summary>
    public float SuggestedArtScale => Math.Max(WindowHeight, MonitorHeight) > 1440 ? 2f : 1f;
}

/// <summary>How the desktop host opens its window and when it stops.</summary>
public sealed record DesktopOptions
{
    /// <summary>Run this many seconds of frames (the frame times handed to the world add up to it), then exit 0; null: until the window closes.</summary>
    public double? Seconds { get; init; }

    /// <summary>
    /// When set, runs each frame in the host's place: it gets the frame's length and the host's
    /// input, runs the world as it likes (a replay plays its recorded frames), and returns the
    /// world to draw, which may be a new one (a replay started again).
    /// </summary>
    public Func<float, Engine.Inputs.InputSnapshot, Engine.Core.World>? DriveFrame { get; init; }

    /// <summary>Save the last frame as PNG at the window's size before exiting (with <see cref="Seconds"/>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// True: borderless fullscreen; false: a window; for this run only (the command line's choice,
    /// the setting is not changed). Null: as <see cref="Display"/> says (else as remembered).
    /// </summary>
    public bool? Fullscreen { get; init; }

    /// <summary>The player's display settings, read every frame; null: a window as remembered, vsync, glow, no focus mute.</summary>
    public IDisplaySettings? Display { get; init; }

    /// <summary>Windowed size; null: as remembered (default 1280x720). Parse with <see cref="TryParseWindowSize"/>.</summary>
    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    /// <summary>Where the window's size is remembered (<see cref="WindowSettings.FileName"/>); null: not remembered.</summary>
    public string? ConfigFolder { get; init; }

    /// <summary>Where screenshots go when there is no pictures folder.</summary>
    public string? StateFolder { get; init; }

    /// <summary>Where F12 saves screenshots; null: <see cref="DesktopPaths.PicturesFolder()"/>, else the state folder.</summary>
    public string? PicturesFolder { get; init; }

    /// <summary>Asked once per frame; true ends <see cref="DesktopHost.Run"/> cleanly.</summary>
    public Func<bool>? ShouldExit { get; init; }

    /// <summary>Asked once per frame; true minimises the window (the desktop's "go to the background").</summary>
    public Func<bool>? ShouldMinimize { get; init; }

    /// <summary>
    /// Work for the main thread once the window is open, done while <see cref="AtlasFactory"/>
    /// makes the atlas on a worker (the first scene load), so the two take the time of the longer.
    /// It must not touch the atlas.
    /// </summary>
    public Action? Prepare { get; init; }

    /// <summary>The game's sprites. <see cref="AtlasFactory"/> wins when both are set.</summary>
    public SpriteAtlas? Atlas { get; init; }

    /// <summary>Makes the atlas once the window is open, knowing the display (for the art's resolution).</summary>
    public Func<DisplayInfo, SpriteAtlas>? AtlasFactory { get; init; }

    /// <summary>A TrueType font to use instead of the one found on the system.</summary>
    public string? FontPath { get; init; }

    public string? BoldFontPath { get; init; }

    /// <summary>False: never open the audio device (sound stays silent, clips keep time).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Start with the F3 frame-rate overlay shown.</summary>
    public bool ShowOverlay { get; init; }

    public string Title { get; init; } = "Coreguard";

    /// <summary>The window's icon as PNG bytes; null keeps the desktop's default.</summary>
    public byte[]? IconPng { get; init; }

    /// <summary>
    /// Asked once per frame after the frame is drawn: a path saves that frame there as PNG (the
    /// screenshot tour uses it), null saves nothing.
    /// </summary>
    public Func<string?>? CaptureRequest { get; init; }

    /// <summary>Draw as fast as the machine can (no frame cap, no vsync), for measuring frame costs.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Sees (and may change) the device input of every frame before the world gets it: the bot plays through it.</summary>
    public InputHook? BeforeFrame { get; init; }

    /// <summary>
    /// Parses "WIDTHxHEIGHT" for <c>--window-size</c>: false with a one-line <paramref name="error"/> for
    /// anything else or anything below 320x240.
    /// </summary>
    public static bool TryParseWindowSize(string text, out int w, out int h, out string error) =>
        WindowSettings.TryParseSize(text, out w, out h, out error);
}
