namespace Coreguard;

/// <summary>What the command line asked for, checked and ready to run.</summary>
public sealed record AppOptions
{
    public bool Windowed { get; init; }

    public bool Fullscreen { get; init; }

    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    public string? Profile { get; init; }

    public bool Headless { get; init; }

    /// <summary>0 menu, 1 play.</summary>
    public int Scene { get; init; }

    public string SceneName { get; init; } = "menu";

    /// <summary>Null when not given; 0 story, 1 arcade, 2 boss rush.</summary>
    public int? Mode { get; init; }

    public int? Planet { get; init; }

    public float? Seconds { get; init; }

    public int Fps { get; init; } = 60;

    public int? Seed { get; init; }

    /// <summary>Null: no bot; "play", "idle" or "keys".</summary>
    public string? Bot { get; init; }

    public string? StatsPath { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? TimeUrl { get; init; }

    /// <summary>The online leaderboard service's address; null: the one in the config file, or none.</summary>
    public string? ServicesUrl { get; init; }

    public string? AdStandIn { get; init; }

    public int? BenchSprites { get; init; }

    public string? ExportAudio { get; init; }

    /// <summary>Write the icon at every theme size into this folder, then exit.</summary>
    public string? ExportIcons { get; init; }

    /// <summary>Development aids: the debug panel on F9.</summary>
    public bool Dev { get; init; }

    /// <summary>Headless runs hold time on a boss break as the window does (the stored setting still decides).</summary>
    public bool HitStop { get; init; }

    /// <summary>Window runs draw without a frame cap or vsync (for measuring).</summary>
    public bool Uncapped { get; init; }

    /// <summary>True once a tour runs inside its own throwaway profile.</summary>
    public bool InTourProfile { get; init; }

    /// <summary>
    /// Where throwaway tour profiles are made and left-behind ones tidied: the system's temporary
    /// folder unless set. Not a flag; a caller that shares the temporary folder with others (a test
    /// beside other tests) gives its own.
    /// </summary>
    public string? TempRoot { get; init; }

    /// <summary>The screenshot tour: a PNG of every screen goes into this folder.</summary>
    public string? TourDir { get; init; }

    /// <summary>A replay to watch in the window, or with <see cref="Headless"/> to re-simulate.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>A replay to re-simulate and check; one JSON line, exit 0/1/2.</summary>
    public string? VerifyPath { get; init; }
}
