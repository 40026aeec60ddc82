/*
 * Checks how time text becomes UTC and when a reward falls due. Server dates go through a strict
 * HTTP date parser, and the stored baseline through a more lenient one that must read back what
 * FormatStored wrote. The due test then compares two such times.
 */
using System.Globalization;
using Coreguard.Game.Menu;

namespace Coreguard.Game.Tests.Platform;

public class InternetTimeTests
{
    [Theory]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT", "1994-11-06T08:49:37")]
    [InlineData("Sunday, 06-Nov-94 08:49:37 GMT", "1994-11-06T08:49:37")] // the obsolete RFC 850 form
    [InlineData("Sun Nov  6 08:49:37 1994", "1994-11-06T08:49:37")] // the asctime form
    [InlineData("  Tue, 04 Mar 2025 23:59:59 GMT ", "2025-03-04T23:59:59")]
    public void HTTP_dates_read_as_UTC(string header, string expected)
    {
        Assert.True(InternetTime.TryParseHttpDate(header, out var utc));
        // DateTime equality ignores the kind, so a value with the right digits but the wrong kind
        // would pass the comparison below. The kind therefore needs its own check.
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), utc);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("Mon, 06 Nov 1994 08:49:37 GMT")] // wrong weekday
    [InlineData("Sun, 06 Nov 1994 08:49:37 +0100")] // HTTP dates are always GMT
    [InlineData("06/11/1994 08:49:37")]
    [InlineData("Sun, 31 Nov 1994 08:49:37 GMT")]
    public void Anything_else_is_refused(string? header) =>
        Assert.False(InternetTime.TryParseHttpDate(header, out _));

    [Fact]
    public void The_baseline_is_written_as_ISO_round_trip_text_in_UTC_and_reads_back_exactly()
    {
        // The extra 1234567 ticks fill all seven decimals of the second, so any loss of precision
        // in the text would show.
        var t = new DateTime(2025, 3, 4, 12, 34, 56, DateTimeKind.Utc).AddTicks(1234567);
        var text = InternetTime.FormatStored(t);
        Assert.Equal("2025-03-04T12:34:56.1234567Z", text);
        Assert.True(InternetTime.TryParseStored(text, out var back));
        Assert.Equal(t, back);
        Assert.Equal(DateTimeKind.Utc, back.Kind);
    }

    /// <summary>
    /// An offset is converted, not dropped: 14:34:56 at +02:00 becomes 12:34:56.
    /// </summary>
    [Theory]
    [InlineData("2025-03-04T14:34:56.0000000+02:00", "2025-03-04T12:34:56")]
    [InlineData("2025-03-04T12:34:56", "2025-03-04T12:34:56")] // no zone: taken as UTC
    [InlineData("03/04/2025 12:34:56", "2025-03-04T12:34:56")] // the invariant general form
    public void Other_unambiguous_forms_read_as_UTC(string stored, string expected)
    {
        Assert.True(InternetTime.TryParseStored(stored, out var utc));
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), utc);
    }

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2025-13-45T99:00:00Z")]
    public void Unreadable_baselines_are_refused(string stored) =>
        Assert.False(InternetTime.TryParseStored(stored, out _));

    /// <summary>
    /// The limit is 22 hours, inclusive: 1319 minutes is too early and 1320 is due. A negative gap
    /// is refused whatever its size, so 48 hours backwards earns nothing.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(21 * 60 + 59, false)]
    [InlineData(22 * 60, true)]
    [InlineData(27 * 60, true)]
    [InlineData(-1, false)]
    [InlineData(-48 * 60, false)]
    public void The_daily_test_counts_whole_days_and_refuses_a_clock_set_back(int minutes, bool due)
    {
        var then = new DateTime(2025, 3, 4, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(due, InternetTime.IsRewardDue(then, then.AddMinutes(minutes)));
    }
}
