using Coreguard.Game.Platform;
using Coreguard.Game.Services.Online;

namespace Coreguard;

/// <summary>
/// Settings of the build that a user may edit, read from <c>coreguard.conf</c> in the config folder
/// (<see cref="ConfigFile"/>): the time source's address and the two store links. Bad values take
/// their defaults; what was ignored is told in one warning for the whole file.
/// </summary>
public sealed record GameConfig(Uri TimeUrl, StoreLinks Links)
{
    public const string FileName = "coreguard.conf";

    public const string TimeUrlKey = "time-url";
    public const string RateUsKey = "rate-us";
    public const string OurGamesKey = "our-games";
    public const string ServicesUrlKey = "services-url";

    /// <summary>The online leaderboard service; null keeps the boards local.</summary>
    public Uri? ServicesUrl { get; init; }

    /// <summary>Every key the file may hold: these and the display settings.</summary>
    public static IEnumerable<string> AllKeys
    {
        get
        {
            yield return TimeUrlKey;
            yield return RateUsKey;
            yield return OurGamesKey;
            yield return ServicesUrlKey;
            foreach (var k in DisplaySettingsFile.Keys)
            {
                yield return k;
            }
        }
    }

    /// <summary>Takes this record's values from an already read file, noting bad values there.</summary>
    public static GameConfig From(ConfigFile file, string? timeUrlOverride, string? servicesUrlOverride = null)
    {
        Uri? services = null;
        var hasServices = file.TryGet(ServicesUrlKey, out var servicesText, out var servicesLine);
        if (servicesUrlOverride is not null)
        {
            (servicesText, servicesLine, hasServices) = (servicesUrlOverride, 0, true);
        }

        if (hasServices && !string.IsNullOrWhiteSpace(servicesText) && !ServicesClient.TryParseAddress(servicesText, out services, out var servicesError))
        {
            file.AddProblem(servicesLine, $"{ServicesUrlKey}: {servicesError}; the leaderboard stays local");
        }

        var hasTime = file.TryGet(TimeUrlKey, out var timeText, out var timeLine);
        if (timeUrlOverride is not null)
        {
            timeText = timeUrlOverride;
            timeLine = 0;
        }
        else if (!hasTime)
        {
            timeText = HttpTimeSource.DefaultAddress;
        }

        if (!HttpTimeSource.TryParseAddress(timeText, out var timeUrl, out var timeError))
        {
            file.AddProblem(timeLine, $"{TimeUrlKey}: {timeError}; using {HttpTimeSource.DefaultAddress}");
            timeUrl = new Uri(HttpTimeSource.DefaultAddress);
        }

        // The store pages exist only where the file names them; a bad address leaves its page out.
        var rateText = file.TryGet(RateUsKey, out var rate, out var rateLine) ? rate : null;
        var ourText = file.TryGet(OurGamesKey, out var our, out var ourLine) ? our : null;
        if (!StoreLinks.TryCreate(rateText, null, out _, out var rateError))
        {
            file.AddProblem(rateLine, $"store links: {rateError}; the RATE US button is left out");
            rateText = null;
        }

        if (!StoreLinks.TryCreate(null, ourText, out _, out var ourError))
        {
            file.AddProblem(ourLine, $"store links: {ourError}; the OUR GAMES button is left out");
            ourText = null;
        }

        StoreLinks.TryCreate(rateText, ourText, out var links, out _);
        return new GameConfig(timeUrl!, links ?? StoreLinks.None) { ServicesUrl = services };
    }
}

/// <summary>The desktop's answer to "go to the background" and "quit": flags the window loop reads.</summary>
public sealed class DesktopLifecycle : IAppLifecycle
{
    private bool minimise;

    public bool QuitRequested { get; private set; }

    public void MoveToBackground() => minimise = true;

    public void Quit() => QuitRequested = true;

    /// <summary>True once per request.</summary>
    public bool TakeMinimise()
    {
        var m = minimise;
        minimise = false;
        return m;
    }
}
