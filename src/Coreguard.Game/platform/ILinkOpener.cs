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
    /// <summary>Whether the page has an address to open; a page without one is not offered.</summary>
    bool Has(StoreLink link);

    /// <summary>Returns whether the page was handed to the system; a failure is logged by the opener.</summary>
    bool Open(StoreLink link);
}

/// <summary>The two store addresses, each https or not configured.</summary>
public sealed record StoreLinks
{
    private StoreLinks(Uri? rateUs, Uri? ourGames)
    {
        RateUs = rateUs;
        OurGames = ourGames;
    }

    /// <summary>The game's own page; null when none is configured.</summary>
    public Uri? RateUs { get; }

    /// <summary>The maker's list of games; null when none is configured.</summary>
    public Uri? OurGames { get; }

    /// <summary>The build carries no store pages of its own: both come from the configuration.</summary>
    public static StoreLinks None { get; } = new(null, null);

    public Uri? this[StoreLink link] => link == StoreLink.RateUs ? RateUs : OurGames;

    /// <summary>
    /// Accepts for each page an absolute https address with a host and no user name or password,
    /// or nothing (null, empty or blank: the page is not configured); <paramref name="error"/>
    /// says in one line what is wrong otherwise.
    /// </summary>
    public static bool TryCreate(string? rateUs, string? ourGames, out StoreLinks? links, out string error)
    {
        links = null;
        if (!TryParse(rateUs, "rate-us", out var a, out error) || !TryParse(ourGames, "our-games", out var b, out error))
        {
            return false;
        }

        links = new StoreLinks(a, b);
        return true;
    }

    private static bool TryParse(string? text, string what, out Uri? uri, out string error)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "";
            return true;
        }

        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed))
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
    private readonly StoreLinks links;

    /// <param name="links">The pages it stands for; none configured when null.</param>
    public RecordingLinkOpener(StoreLinks? links = null) => this.links = links ?? StoreLinks.None;

    public IReadOnlyList<StoreLink> Opened => opened;

    public bool Has(StoreLink link) => links[link] is not null;

    public bool Open(StoreLink link)
    {
        if (!Has(link))
        {
            return false;
        }

        opened.Add(link);
        return true;
    }
}
