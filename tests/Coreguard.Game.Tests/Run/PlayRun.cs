using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Coreguard.Game.Bot;
using Coreguard.Game.Enemies;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Player;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Run;

/// <summary>The real play scene booted in the headless host, as the menu would start it.</summary>
internal sealed class PlayRun
{
    private PlayRun(HeadlessHost host, MemorySettingsStore store, ScriptedRandom random)
    {
        Host = host;
        Store = store;
        Random = random;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public MemorySettingsStore Store { get; }

    public ScriptedRandom Random { get; }

    public CaptureLog Log => Host.Log!;

    public scrGameManager Manager => scrGameManager.Instance!;

    public scrPlayer Ship => Manager.player!;

    public scrSpawner Spawner => Manager.spawnerController!;

    public scrPoolingManager Pools => scrPoolingManager.Instance!;

    public GameObject Loading => Manager.loading!;

    public GameObject Tutorial => Manager.tutarialPanel!;

    public GameObject PauseMenu => Manager.pauseMenuPanel!;

    /// <summary>
    /// What a test class of runs starts from: no menu state left by an earlier test on the thread.
    /// Everything else (the retry count, the advert package, which shows its own panel unless a
    /// case hands in another) is the world's own, so each new world starts fresh.
    /// </summary>
    public static void FreshStart() => scrMenuManager.ResetStatics();

    /// <summary>Loads the play scene in <paramref name="mode"/> with a store prepared by <paramref name="prepare"/>.</summary>
    public static PlayRun Start(
        int mode,
        Action<MemorySettingsStore>? prepare = null,
        int seed = 7,
        int fps = 60,
        ScriptedRandom? random = null,
        Action? beforeLoad = null,
        FeelSettings? feel = null,
        GameOptions? options = null,
        WorldPicture? picture = null)
    {
        scrMenuManager.ResetStatics();
        scrMenuManager.currentGameMode = mode;
        scrMenuManager.droneSlotsIds = new[] { -1, -1, -1 };
        beforeLoad?.Invoke();
        var store = new MemorySettingsStore();
        prepare?.Invoke(store);
        random ??= new ScriptedRandom(seed);
        var services = new WorldServices(new CaptureLog(), store, random, seed).WithGame(feel, options);
        var host = new HeadlessHost(GameScenes.Create(), picture is null ? services : services.With(picture), fps);
        host.LoadScene(GameScenes.Play);
        return new PlayRun(host, store, random);
    }

    /// <summary>Runs until the loading screen is gone, then taps once to start play.</summary>
    public void SkipLoadingAndStart()
    {
        SkipLoading();
        Host.Tap(new System.Numerics.Vector2(960, 700));
        Assert.True(Manager.IsGameStarted);
    }

    public void SkipLoading() =>
        Assert.True(Host.RunUntil(() => !Loading.ActiveSelf, 5f), "the loading screen never lifted");

    /// <summary>An enemy ship in flight (not dying); fails the test when there is none.</summary>
    public scrDummy FlyingEnemy()
    {
        foreach (var e in Pools.enemyPool)
        {
            if (e.GameObject.ActiveInHierarchy && !e.IsKilled)
            {
                return e;
            }
        }

        Assert.Fail("no enemy ship is flying");
        return null!;
    }

    /// <summary>Active enemy ships in the field.</summary>
    public int EnemiesInField()
    {
        var n = 0;
        foreach (var e in Pools.enemyPool)
        {
            if (e.GameObject.ActiveInHierarchy)
            {
                n++;
            }
        }

        return n;
    }

    public PlayBot AttachBot(bool idle = false)
    {
        var bot = new PlayBot(World, idle);
        bot.Attach(Host);
        return bot;
    }

    public Dictionary<string, object> Stats()
    {
        var stats = new Dictionary<string, object>();
        PlayStats.Collect(World, stats);
        return stats;
    }
}
