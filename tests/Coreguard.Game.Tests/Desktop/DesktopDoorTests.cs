using System.ComponentModel;
using System.Diagnostics;
using Coreguard.Engine.Logging;
using Coreguard.Game.Platform;

namespace Coreguard.Game.Tests.Desktop;

/// <summary>The executable's doors to the operating system: the link opener and the HTTP time source.</summary>
public class DesktopDoorTests
{
    [Theory]
    [InlineData("https://example.org/", true)]
    [InlineData("http://127.0.0.1:8080/time", true)]
    [InlineData("  https://time.example.org/now  ", true)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("example.org", false)]
    [InlineData("/relative/path", false)]
    [InlineData("https://user:secret@example.org/", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_time_addresses_are_accepted(string? text, bool accepted)
    {
        Assert.Equal(accepted, HttpTimeSource.TryParseAddress(text, out var uri, out var error));
        Assert.Equal(accepted, uri is not null);
        Assert.Equal(accepted, error.Length == 0);
        if (!accepted)
        {
            Assert.DoesNotContain('\n', error);
        }
    }

    [Fact]
    public void A_bad_address_given_straight_to_the_constructor_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new HttpTimeSource(new Uri("ftp://example.org/")));
    }

    [Theory]
    [InlineData(0.01, 0.1)]
    [InlineData(4, 4)]
    [InlineData(600, 60)]
    public void The_attempt_timeout_is_kept_within_bounds(double seconds, double kept)
    {
        using var source = new HttpTimeSource(new Uri("https://example.org/"), TimeSpan.FromSeconds(seconds), () => false);
        Assert.Equal(TimeSpan.FromSeconds(kept), source.AttemptTimeout);
        Assert.False(source.IsInternetReachable);
    }

    [Fact]
    public void The_default_time_source_is_a_real_https_host_and_no_store_page_is_made_up()
    {
        using var source = new HttpTimeSource();
        Assert.Equal("https", source.Address.Scheme);

        // Not a name set aside for examples or tests, which never answers a real request.
        var host = source.Address.Host;
        string[] reserved = { "example.org", "example.com", "example.net", "example", "test", "invalid", "localhost" };
        Assert.DoesNotContain(reserved, r => host.Equals(r, StringComparison.OrdinalIgnoreCase) || host.EndsWith("." + r, StringComparison.OrdinalIgnoreCase));
        Assert.Contains('.', host);
        Assert.Null(StoreLinks.None.RateUs);
        Assert.Null(StoreLinks.None.OurGames);

        var log = new CaptureLog();
        var started = 0;
        var opener = new DesktopLinkOpener(null, log, _ => ++started > 0);
        Assert.False(opener.Has(StoreLink.RateUs));
        Assert.False(opener.Open(StoreLink.OurGames));
        Assert.Equal(0, started);
        Assert.True(log.Contains(LogLevel.Warning, "Link not opened"));
    }

    [Fact]
    public void The_opener_passes_only_the_configured_address_as_one_argument()
    {
        Assert.True(StoreLinks.TryCreate("https://example.org/rate?a=1&b=$(touch /tmp/x);x", "https://example.org/games", out var links, out _));
        var started = new List<ProcessStartInfo>();
        var opener = new DesktopLinkOpener(links, null, info =>
        {
            started.Add(info);
            return true;
        });

        Assert.True(opener.Open(StoreLink.RateUs));
        Assert.True(opener.Open(StoreLink.OurGames));
        Assert.Equal(2, started.Count);
        var first = started[0];
        if (DesktopLinkOpener.CurrentSystem() == DesktopSystem.Windows)
        {
            Assert.True(first.UseShellExecute);
            Assert.Equal(links!.RateUs!.AbsoluteUri, first.FileName);
        }
        else
        {
            Assert.False(first.UseShellExecute);
            Assert.Equal("", first.Arguments);
            Assert.Equal(new[] { links!.RateUs!.AbsoluteUri }, first.ArgumentList);
            Assert.Equal(new[] { links.OurGames!.AbsoluteUri }, started[1].ArgumentList);
        }
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "xdg-open", false)]
    [InlineData(DesktopSystem.MacOS, "open", false)]
    public void Each_desktop_has_its_opener(DesktopSystem system, string program, bool shell)
    {
        var uri = new Uri("https://example.org/games");
        var info = DesktopLinkOpener.StartInfoFor(uri, system);
        Assert.Equal(program, info.FileName);
        Assert.Equal(shell, info.UseShellExecute);
        Assert.Equal(new[] { uri.AbsoluteUri }, info.ArgumentList);
    }

    [Fact]
    public void On_Windows_the_shell_opens_the_address_itself()
    {
        var uri = new Uri("https://example.org/games");
        var info = DesktopLinkOpener.StartInfoFor(uri, DesktopSystem.Windows);
        Assert.True(info.UseShellExecute);
        Assert.Equal(uri.AbsoluteUri, info.FileName);
        Assert.Empty(info.ArgumentList);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_reported_and_the_game_goes_on()
    {
        var log = new CaptureLog();
        Assert.True(StoreLinks.TryCreate("https://example.org/rate", "https://example.org/games", out var links, out _));
        var opener = new DesktopLinkOpener(links, log, _ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open(StoreLink.RateUs));
        Assert.True(log.Contains(LogLevel.Warning, "Link not opened"));
    }

    [Theory]
    [InlineData("System.Diagnostics.Process")]
    [InlineData("System.Net.NetworkInformation")]
    public void The_game_itself_starts_no_programs_and_asks_the_machine_nothing_about_its_network(string systemLibrary)
    {
        // Starting programs and reading the machine's network state are the executable's business;
        // the game only knows its doors (ILinkOpener, ITimeSource).
        var references = typeof(ILinkOpener).Assembly.GetReferencedAssemblies();
        Assert.DoesNotContain(references, r => r.Name == systemLibrary);
        Assert.Contains(typeof(DesktopLinkOpener).Assembly.GetReferencedAssemblies(), r => r.Name == "Coreguard.Game");
    }
}
