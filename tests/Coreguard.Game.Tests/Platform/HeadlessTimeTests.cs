using System.Text.Json;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Platform;

/// <summary>
/// A headless run with a time address asks a real server (here on 127.0.0.1, answering slowly on
/// purpose) and its stats show what the answer gave, however far the frames outrun the wall clock.
/// </summary>
[Collection(RealTimeServers.Name)]
public sealed class HeadlessTimeTests : IDisposable
{
    private const string ServerDate = "Tue, 04 Mar 2025 12:00:00 GMT";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "coreguard-time-" + Guid.NewGuid().ToString("N"));

    public HeadlessTimeTests()
    {
        scrMenuManager.ResetStatics();
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(ServerDate, 1)]
    [InlineData(null, 0)]
    public void A_headless_menu_waits_for_a_slow_time_server_and_reports_its_outcome(string? date, int rewardShown)
    {
        // A profile past the tutorial whose last reward was thirty hours before the server's time.
        var profile = Path.Combine(dir, "P");
        using (var store = SqliteSettingsStore.Open(profile, new CaptureLog()))
        {
            store.SetInt(Keys.isTutorialPassed, 1);
            store.SetString(Keys.OldTime, InternetTime.FormatStored(new DateTime(2025, 3, 3, 6, 0, 0, DateTimeKind.Utc)));
        }

        // Slower than the whole run's frames take, and well inside the request's own timeout.
        using var server = new TinyHttpServer(_ => TinyHttpServer.Ok(date), TimeSpan.FromSeconds(1.5));
        var stats = Path.Combine(dir, "s.json");
        var err = new StringWriter();
        var code = Coreguard.CommandLine.Run(
            new[] { "--headless", "--scene", "menu", "--seconds", "12", "--time-url", server.Address("/").ToString(), "--stats", stats, "--profile", profile },
            o => App.Run(o, err),
            err,
            new StringWriter());

        Assert.Equal(0, code);
        Assert.Equal(1, server.Requests);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.Equal(rewardShown, root.GetProperty("dailyRewardShown").GetInt32());
        Assert.Equal(720, root.GetProperty("frames").GetInt32());
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
    }
}
