/*
 * Checks three small platform pieces without a network or a scene: the validation of store links,
 * the one-time completion of a time request, and the headless lifecycle that only records calls.
 * Each test builds its object directly and reads the outcome from its properties.
 */
using Coreguard.Game.Platform;

namespace Coreguard.Game.Tests.Platform;

public class PlatformDoorTests
{
    [Theory]
    [InlineData("https://example.org/rate", "https://example.org/games", true)]
    [InlineData("http://example.org/rate", "https://example.org/games", false)]
    [InlineData("https://example.org/rate", "javascript:alert(1)", false)]
    [InlineData("https://example.org/rate", "file:///tmp/x", false)]
    [InlineData("https://a:b@example.org/rate", "https://example.org/games", false)]
    [InlineData("not an address", null, false)]
    [InlineData("", "https://example.org/games", true)] // the first page left out
    [InlineData(null, "  ", true)] // neither configured
    public void Store_links_are_https_or_left_out(string? rate, string? games, bool accepted)
    {
        Assert.Equal(accepted, StoreLinks.TryCreate(rate, games, out var links, out var error));
        // The result, the links and the error text must agree: links exist only on success, and
        // the error is empty only then.
        Assert.Equal(accepted, links is not null);
        Assert.Equal(accepted, error.Length == 0);
        if (accepted)
        {
            // A blank address is accepted but leaves its link null, so callers must check each
            // link.
            Assert.Equal(!string.IsNullOrWhiteSpace(rate), links!.RateUs is not null);
            Assert.Equal(!string.IsNullOrWhiteSpace(games), links.OurGames is not null);
        }
    }

    [Fact]
    public void A_time_request_completes_once_and_a_cancel_after_the_answer_changes_nothing()
    {
        var stops = 0;
        var request = new TimeRequest(() => stops++);
        Assert.False(request.IsDone);
        // The response can be read before completion and then counts as not succeeded.
        Assert.False(request.Response.Succeeded);
        Assert.True(request.Complete(TimeResponse.Success(200, "x")));
        Assert.False(request.Complete(TimeResponse.Failure("late")));
        request.Cancel();
        Assert.True(request.Response.Succeeded);
        Assert.Equal("x", request.Response.DateHeader);
        // The stop callback has run once in total, after two completions and a cancel.
        Assert.Equal(1, stops);
    }

    [Fact]
    public void The_headless_lifecycle_records_what_was_asked()
    {
        var life = new HeadlessAppLifecycle();
        life.MoveToBackground();
        life.MoveToBackground();
        Assert.Equal(2, life.BackgroundRequests);
        Assert.False(life.QuitRequested);
        life.Quit();
        Assert.True(life.QuitRequested);
    }
}
