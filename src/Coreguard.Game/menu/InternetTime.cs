using System.Globalization;

namespace Coreguard.Game.Menu;

/// <summary>
/// The daily reward's time rules: reading the server's "date" header, the stored baseline's text
/// form, and when a reward is due. Kept culture-free: the baseline must read back the same whatever
/// language the system is set to.
/// </summary>
public static class InternetTime
{
    /// <summary>A reward opens once this much time has passed since the baseline.</summary>
    public static readonly TimeSpan RewardGap = TimeSpan.FromHours(22);

    /// <summary>How far a baseline may lie after the server's time before it counts as damaged.</summary>
    public static readonly TimeSpan BaselineLead = TimeSpan.FromDays(2);

    // The preferred form first, then the two obsolete forms a recipient must still accept.
    private static readonly string[] HttpDateFormats =
    {
        "ddd, dd MMM yyyy HH':'mm':'ss 'GMT'",
        "dddd, dd'-'MMM'-'yy HH':'mm':'ss 'GMT'",
        "ddd MMM d HH':'mm':'ss yyyy",
    };

    /// <summary>
    /// Parses an HTTP date (RFC 1123, e.g. "Sun, 06 Nov 1994 08:49:37 GMT", or the two older forms)
    /// as UTC. Anything else, including a wrong weekday, is refused.
    /// </summary>
    public static bool TryParseHttpDate(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        if (!DateTime.TryParseExact(
                text.Trim(),
                HttpDateFormats,
                CultureInfo.InvariantCulture,
                DateTimeStyles.AllowInnerWhite | DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal,
                out var parsed))
        {
            return false;
        }

        utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        return true;
    }

    /// <summary>The stored baseline: ISO 8601 round-trip text in UTC ("o"), e.g. "2025-03-04T12:00:00.0000000Z".</summary>
    public static string FormatStored(DateTime utc) =>
        (utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : DateTime.SpecifyKind(utc, DateTimeKind.Utc))
            .ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored baseline as UTC: the round-trip form this program writes, or any other
    /// unambiguous invariant date-and-time text (taken as UTC when it names no zone).
    /// </summary>
    public static bool TryParseStored(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, styles, out var parsed)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out parsed))
        {
            utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
            return true;
        }

        return false;
    }

    /// <summary>
    /// The daily test: at least <see cref="RewardGap"/> from <paramref name="then"/> to
    /// <paramref name="now"/>, whole days counted. A <paramref name="now"/> before
    /// <paramref name="then"/> (a clock set back) is never due.
    /// </summary>
    public static bool IsRewardDue(DateTime then, DateTime now) => now >= then && now - then >= RewardGap;

    /// <summary>
    /// Whether the baseline <paramref name="then"/> lies more than <see cref="BaselineLead"/> after
    /// the server's <paramref name="now"/>: no true clock goes back that far between two visits.
    /// </summary>
    public static bool IsBaselineDamaged(DateTime then, DateTime now) => then - now > BaselineLead;
}
