using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;
using Coreguard.Game.Services;

namespace Coreguard.Game.Tests.Services;

/// <summary>A clock that reads what the test sets.</summary>
internal sealed class TestClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 12, 22, 18, 30, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>Keeps the runs' replays in memory by name, as the program's replay folder would on disk.</summary>
internal sealed class TestReplays : Coreguard.Game.Replays.IReplaySink, Coreguard.Game.Replays.IReplayLibrary
{
    private readonly TestClock clock;

    public TestReplays(TestClock clock) => this.clock = clock;

    public Dictionary<string, Coreguard.Game.Replays.Replay> Saved { get; } = new(StringComparer.Ordinal);

    public List<string> Watched { get; } = new();

    public long NowUnixMs => clock.Now.ToUnixTimeMilliseconds();

    public string? Save(Coreguard.Game.Replays.Replay replay)
    {
        var name = "run" + Saved.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".cgr";
        Saved[name] = replay;
        return name;
    }

    public string? Keep(Coreguard.Game.Replays.Replay replay) => Save(replay);

    public void Watch(Coreguard.Game.Replays.Replay replay) => Watched.Add(Save(replay)!);

    public bool Watch(string fileName)
    {
        Watched.Add(fileName);
        return Saved.ContainsKey(fileName);
    }
}

/// <summary>
/// The game's two real scenes in one headless world, as a player meets them: the menu first (which
/// makes the game-service object), then runs started from it. The package is the local one with a
/// test clock, unless a test gives its own.
/// </summary>
internal sealed class ServicesSession
{
    private ServicesSession(HeadlessHost host, MemorySettingsStore store, CaptureLog log, IGameServices package, TestClock clock, TestReplays replays)
    {
        Replays = replays;
        Clock = clock;
        Host = host;
        Store = store;
        Log = log;
        Package = package;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public MemorySettingsStore Store { get; }

    public CaptureLog Log { get; }

    public IGameServices Package { get; }

    public TestClock Clock { get; }

    public TestReplays Replays { get; }

    public LocalGameServices Local => (LocalGameServices)Package;

    public LocalServicesScreens Screens => World.FindObjectOfType<LocalServicesScreens>(includeInactive: true)!;

    public scrPlayerServices Services => scrPlayerServices.Instance!;

    public scrGameManager Run => scrGameManager.Instance!;

    /// <summary>The menu's cross-scene fields as a fresh launch finds them (everything else is the world's own).</summary>
    public static void ResetStatics() => scrMenuManager.ResetStatics();

    /// <summary>Boots the menu with a store prepared by <paramref name="seed"/> (tutorial passed, no network).</summary>
    public static ServicesSession Boot(Action<MemorySettingsStore>? seed = null, IGameServices? package = null, MemorySettingsStore? store = null, bool devTools = false, Func<IRewardedAds>? ads = null)
    {
        var log = new CaptureLog();
        store ??= new MemorySettingsStore(log);
        store.SetInt(Keys.isTutorialPassed, 1);
        seed?.Invoke(store);
        var clock = new TestClock();
        var replays = new TestReplays(clock);
        package ??= new LocalGameServices(GameServiceIds.Achievements, GameServiceIds.HighScoreLeaderboard, "Tester", clock, replays);
        var chosen = package;
        var options = new GameOptions { GameServicesPackage = () => chosen, DevTools = devTools };
        if (ads is not null)
        {
            options.AdsPackage = ads;
        }

        var scenes = new ISceneBuilder[] { new MenuScene(), new PlayScene(replays) };
        var host = new HeadlessHost(scenes, new WorldServices(log, store, new ScriptedRandom(7), 7).With(options));
        var session = new ServicesSession(host, store, log, package, clock, replays);

        host.LoadScene(GameScenes.Menu);
        host.Step();
        return session;
    }

    public int Key(int id) => Store.GetInt(Keys.Achievement(id), 0);

    /// <summary>Starts a run from the menu in <paramref name="mode"/>, past its loading screen and first touch.</summary>
    public void Play(int mode)
    {
        scrMenuManager.currentGameMode = mode;
        scrMenuManager.droneSlotsIds = new[] { -1, -1, -1 };
        World.LoadScene(GameScenes.Play);
        Host.Step();
        Assert.Equal(GameScenes.Play, World.ActiveSceneIndex);
        Assert.True(Host.RunUntil(() => !Run.loading!.ActiveSelf, 6f), "the loading screen never lifted");
        Host.Tap(new System.Numerics.Vector2(960, 700));
    }

    /// <summary>Back to the menu scene, as a run's menu button does.</summary>
    public void Menu()
    {
        World.LoadScene(GameScenes.Menu);
        Host.Step(2);
        Assert.Equal(GameScenes.Menu, World.ActiveSceneIndex);
    }

    /// <summary>The run ends in defeat: the core takes hits until it falls.</summary>
    public void LoseTheCore()
    {
        for (var i = 0; i < 200 && Run.Result != RunResult.defeat; i++)
        {
            Run.GetHit(null, 1);
        }

        Assert.Equal(RunResult.defeat, Run.Result);
    }
}
