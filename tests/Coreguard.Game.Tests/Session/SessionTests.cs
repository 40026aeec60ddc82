using System.Numerics;
using System.Text.Json;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Session;

/// <summary>Long bot sessions: the whole process's totals, and the window bot playing the same session as the headless one.</summary>
public sealed class SessionTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "coreguard-session-" + Guid.NewGuid().ToString("N"));

    public SessionTests()
    {
        scrMenuManager.ResetStatics();
    }

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_session_object_totals_every_run_of_the_process_while_the_run_counters_keep_the_last()
    {
        var stats = Path.Combine(dir, "s.json");
        var profile = Path.Combine(dir, "P");
        var err = new StringWriter();
        var code = Coreguard.CommandLine.Run(
            new[] { "--headless", "--bot", "--seed", "11", "--seconds", "900", "--stats", stats, "--profile", profile },
            o => Coreguard.App.Run(o, err),
            err,
            new StringWriter());
        Assert.Equal(0, code);

        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        var session = root.GetProperty("session");
        int S(string key) => session.GetProperty(key).GetInt32();
        int R(string key) => root.GetProperty(key).GetInt32();

        using var store = SqliteSettingsStore.Open(profile, new CaptureLog());

        // A fresh profile: every planet in the store was won in this process, and all the gold
        // in the running total was earned in it.
        Assert.True(S("planetsWon") >= 1, session.GetRawText());
        Assert.Equal(store.GetInt(Keys.Storylevel, 0), S("planetsWon"));
        Assert.True(S("bossesBeaten") >= S("planetsWon"));
        Assert.Equal(store.GetInt(Keys.allMoney, 0), S("goldEarned"));
        Assert.True(S("goldEarned") > 0);

        // The run counters describe the last run only; the session holds them all.
        Assert.True(S("runs") > R("runsStarted") && R("runsStarted") >= 2, root.GetRawText());
        Assert.True(S("kills") > R("kills"));
        Assert.True(S("shotsFired") > R("shotsFired"));
        Assert.True(S("bossesBeaten") > R("bossesBeaten"));
        Assert.True(S("purchases") >= R("menuPurchases"));
        Assert.True(S("dronesPlaced") >= R("dronesPlaced"));
        Assert.Equal(R("arcadeBestLevel"), S("arcadeBestLevel"));
    }

    // A window reads the devices afresh every frame: the mouse rests where it is and is not held,
    // whatever the bot did the frame before. The rows are where a resting mouse lands in the
    // game's screen for windows of different sizes and places.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(960f, 540f)]
    [InlineData(1919f, 1079f)]
    [InlineData(240f, 1000f)]
    public void The_window_bot_plays_the_same_session_as_the_headless_one(float mouseX, float mouseY)
    {
        const int Seed = 11;
        const float Seconds = 400f;
        var headless = PlaySession(Seed, Seconds, mouse: null);
        var window = PlaySession(Seed, Seconds, new Vector2(mouseX, mouseY));

        Assert.True(headless["runs"] >= 3 && headless["purchases"] > 0, string.Join(", ", headless));
        Assert.Equal(headless, window);
    }

    private static Dictionary<string, long> PlaySession(int seed, float seconds, Vector2? mouse)
    {
        scrMenuManager.ResetStatics();
        var log = new CaptureLog();
        var platform = new MenuPlatform(ScriptedTimeSource.Offline(), new RecordingLinkOpener(), new HeadlessAppLifecycle());
        var services = new WorldServices(log, new MemorySettingsStore(log), new SeededRandom(seed), seed)
            .With(new FeelSettings { HitStopSuppressed = true })
            .With(new GameOptions { AdsPackage = static () => new SimulatedRewardedAds(SimulatedAdMode.Interactive) });
        var host = new HeadlessHost(GameScenes.Create(platform), services);
        var bot = new Coreguard.BotDriver(host.World, idle: false);
        if (mouse is { } resting)
        {
            host.InputHook = (ref InputSnapshot input) =>
            {
                input = new InputSnapshot { ScreenWidth = 1920, ScreenHeight = 1080, HasFocus = true, PointerPosition = resting };
                bot.Drive(ref input);
            };
        }
        else
        {
            host.InputHook = bot.Drive;
        }

        host.LoadScene(GameScenes.Menu);
        host.RunSeconds(seconds);
        Assert.Equal(0, host.World.ExceptionCount);

        var stats = new Dictionary<string, object>();
        host.World.Get<SessionStats>().Collect(stats);
        var totals = new Dictionary<string, long>();
        foreach (var (key, value) in (Dictionary<string, object>)stats["session"])
        {
            totals[key] = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }

        totals["runsStarted"] = host.World.Get<MenuStats>().RunsStarted;
        return totals;
    }
}
