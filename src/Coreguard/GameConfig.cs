using Coreguard.Game.Platform;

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

    /// <summary>Every key the file may hold: these and the display settings.</summary>
    public static IEnumerable<string> AllKeys
    {
        get
        {
            yield return TimeUrlKey;
            yield return RateUsKey;
            yield return OurGamesKey;
            foreach (var k in DisplaySettingsFile.Keys)
            {
                yield return k;
            }
        }
    }

    /// <summary>Takes this record's values from an already read file, noting bad values there.</summary>
    public static GameConfig From(ConfigFile file, string? timeUrlOverride)
    {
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

        var links = StoreLinks.Default;
        var hasRate = file.TryGet(RateUsKey, out var rate, out var rateLine);
        var hasOur = file.TryGet(OurGamesKey, out var our, out var ourLine);
        if (hasRate || hasOur)
        {
            if (StoreLinks.TryCreate(
                    hasRate ? rate : StoreLinks.DefaultRateUs,
                    hasOur ? our : StoreLinks.DefaultOurGames,
                    out var parsed,
                    out var linkError))
            {
                links = parsed!;
            }
            else
            {
                file.AddProblem(hasRate ? rateLine : ourLine, $"store links: {linkError}; using the defaults");
            }
        }

        return new GameConfig(timeUrl!, links);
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
