namespace Coreguard.Game.Platform;

/// <summary>The two store pages the menu can open: the game's own page and the maker's list of games.</summary>
public enum StoreLink
{
    RateUs = 0,
    OurGames = 1,
}

/// <summary>
/// Opens one of the two configured store pages in the user's browser. Callers name the page, never
/// an address, so nothing but the two configured addresses can ever be opened.
/// </summary>
public interface ILinkOpener
{
    /// <summary>Returns whether the page was handed to the system; a failure is logged by the opener.</summary>
    bool Open(StoreLink link);
}

/// <summary>The two configured store addresses, both https.</summary>
public sealed record StoreLinks
{
    public const string DefaultRateUs = "https://example.org/coreguard/rate";
    public const string DefaultOurGames = "https://example.org/coreguard/games";

    private StoreLinks(Uri rateUs, Uri ourGames)
    {
        RateUs = rateUs;
        OurGames = ourGames;
    }

    public Uri RateUs { get; }

    public Uri OurGames { get; }

    public static StoreLinks Default { get; } = new(new Uri(DefaultRateUs), new Uri(DefaultOurGames));

    public Uri this[StoreLink link] => link == StoreLink.RateUs ? RateUs : OurGames;

    /// <summary>
    /// Accepts two absolute https addresses with a host and no user name or password;
    /// <paramref name="error"/> says in one line what is wrong otherwise.
    /// </summary>
    public static bool TryCreate(string? rateUs, string? ourGames, out StoreLinks? links, out string error)
    {
        links = null;
        if (!TryParse(rateUs, "rate-us", out var a, out error) || !TryParse(ourGames, "our-games", out var b, out error))
        {
            return false;
        }

        links = new StoreLinks(a!, b!);
        return true;
    }

    private static bool TryParse(string? text, string what, out Uri? uri, out string error)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed))
        {
            error = $"the {what} link '{text}' is not an absolute web address";
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttps)
        {
            error = $"the {what} link '{text}' must start with https://";
            return false;
        }

        if (string.IsNullOrEmpty(parsed.Host) || !string.IsNullOrEmpty(parsed.UserInfo))
        {
            error = $"the {what} link '{text}' must name a host and carry no user name or password";
            return false;
        }

        uri = parsed;
        error = "";
        return true;
    }
}

/// <summary>Remembers what was asked for and opens nothing: tests and headless runs.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<StoreLink> opened = new();

    public IReadOnlyList<StoreLink> Opened => opened;

    public bool Open(StoreLink link)
    {
        opened.Add(link);
        return true;
    }
}
