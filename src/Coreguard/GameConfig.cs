using Coreguard.Engine.Logging;
using Coreguard.Game.Platform;

namespace Coreguard;

/// <summary>
/// Settings of the build that a user may edit, read from <c>coreguard.conf</c> in the config folder:
/// lines of <c>key = value</c>, <c>#</c> starts a comment. Unknown keys and bad values get one
/// warning each and the default.
/// </summary>
public sealed record GameConfig(Uri TimeUrl, StoreLinks Links)
{
    public const string FileName = "coreguard.conf";

    public static GameConfig Load(string configFolder, string? timeUrlOverride, ILog log)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(configFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var lineNo = 0;
                foreach (var raw in File.ReadLines(path))
                {
                    lineNo++;
                    var line = raw.Trim();
                    if (line.Length == 0 || line[0] == '#')
                    {
                        continue;
                    }

                    var eq = line.IndexOf('=', StringComparison.Ordinal);
                    var key = eq > 0 ? line[..eq].Trim() : "";
                    if (key is not ("time-url" or "rate-us" or "our-games"))
                    {
                        log.Warning($"{path}:{lineNo}: unknown setting ignored");
                        continue;
                    }

                    values[key] = line[(eq + 1)..].Trim();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The configuration file {path} could not be read ({ex.Message}); using the defaults.");
        }

        var timeText = timeUrlOverride ?? (values.TryGetValue("time-url", out var t) ? t : HttpTimeSource.DefaultAddress);
        if (!HttpTimeSource.TryParseAddress(timeText, out var timeUrl, out var timeError))
        {
            log.Warning($"time-url: {timeError}; using {HttpTimeSource.DefaultAddress}");
            timeUrl = new Uri(HttpTimeSource.DefaultAddress);
        }

        var links = StoreLinks.Default;
        if (values.ContainsKey("rate-us") || values.ContainsKey("our-games"))
        {
            if (StoreLinks.TryCreate(
                    values.TryGetValue("rate-us", out var r) ? r : StoreLinks.DefaultRateUs,
                    values.TryGetValue("our-games", out var g) ? g : StoreLinks.DefaultOurGames,
                    out var parsed,
                    out var linkError))
            {
                links = parsed!;
            }
            else
            {
                log.Warning($"store links: {linkError}; using the defaults");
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
