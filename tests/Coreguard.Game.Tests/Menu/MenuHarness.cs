using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Menu;

/// <summary>
/// The menu scene booted in the headless host with an in-memory store, a scripted (or given) time
/// source and recording doors, next to a stand-in play scene. Tests press its buttons by name.
/// </summary>
internal sealed class MenuHarness
{
    private MenuHarness(MemorySettingsStore store, CaptureLog log, ITimeSource time, Action<scrMenuManager>? tune, StandInPlayScene play, StoreLinks? links, FeelSettings? feel, GameOptions? options)
    {
        Store = store;
        Log = log;
        Time = time;
        Links = new RecordingLinkOpener(links);
        Lifecycle = new HeadlessAppLifecycle();
        Play = play;
        var platform = new MenuPlatform(time, Links, Lifecycle);
        Host = new HeadlessHost(new ISceneBuilder[] { new MenuScene(platform, tune), play }, new WorldServices(log, store, new SeededRandom(7), 7).WithGame(feel, options));
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public MemorySettingsStore Store { get; }

    public CaptureLog Log { get; }

    public ITimeSource Time { get; }

    public RecordingLinkOpener Links { get; }

    public HeadlessAppLifecycle Lifecycle { get; }

    public StandInPlayScene Play { get; }

    public scrMenuManager Menu => World.FindObjectOfType<scrMenuManager>() ?? throw new InvalidOperationException("no menu in this scene");

    /// <summary>
    /// Boots scene 0 and runs its first frame. By default the tutorial is passed and there is no
    /// network, so the home screen is ready at once; no store page is configured unless
    /// <paramref name="links"/> gives some.
    /// </summary>
    public static MenuHarness Boot(
        Action<MemorySettingsStore>? seed = null,
        ITimeSource? time = null,
        Action<scrMenuManager>? tune = null,
        bool tutorialPassed = true,
        StandInPlayScene? play = null,
        MemorySettingsStore? store = null,
        StoreLinks? links = null,
        FeelSettings? feel = null,
        GameOptions? options = null)
    {
        var log = new CaptureLog();
        store ??= new MemorySettingsStore(log);
        if (tutorialPassed)
        {
            store.SetInt(Keys.isTutorialPassed, 1);
        }

        seed?.Invoke(store);
        var h = new MenuHarness(store, log, time ?? ScriptedTimeSource.Offline(), tune, play ?? new StandInPlayScene(), links, feel, options);
        h.Host.LoadScene(GameScenes.Menu);
        h.Host.Step();
        return h;
    }

    public GameObject? Find(string name) => World.Find(name);

    public bool IsShown(string name) => World.Find(name) is not null;

    public string TextOf(string objectName)
    {
        var go = World.Find(objectName) ?? throw new InvalidOperationException($"'{objectName}' is not shown");
        return go.GetComponentInChildren<Text>()?.PlainText ?? throw new InvalidOperationException($"'{objectName}' has no text");
    }

    /// <summary>Taps a shown button the way a player would and lets the frame after it run.</summary>
    public void Tap(string button)
    {
        Assert.True(Host.TapButton(button), $"button '{button}' is not shown");
    }

    /// <summary>Taps a spot where no button is (overlays take it).</summary>
    public void TapEmpty() => Host.Tap(new System.Numerics.Vector2(960, 1040));

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    public string GoldShown => TextOf("GoldChip");

    public string ArtifactShown => TextOf("ArtifactChip");

    public string BatteryShown => TextOf("BatteryChip");

    /// <summary>Picks a mode and waits for the starting panel.</summary>
    public void OpenStartingPanel(string modeButton = "StoryButton")
    {
        Tap(modeButton);
        Seconds(0.4f);
        Assert.True(IsShown("StartingPanel"));
    }

    /// <summary>Every balance key agrees with its mirror and none is negative.</summary>
    public void AssertStoreSound()
    {
        Assert.Equal(scrMenuManager.currentGold, Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(scrMenuManager.currentArtifact, Store.GetInt(Keys.currentArtifact, 0));
        Assert.Equal(scrMenuManager.currentBattery, Store.GetInt(Keys.currentBattery, 0));
        Assert.True(scrMenuManager.currentGold >= 0 && scrMenuManager.currentArtifact >= 0 && scrMenuManager.currentBattery >= 0);
        var old = Store.GetString(Keys.OldTime, "");
        Assert.True(old.Length == 0 || InternetTime.TryParseStored(old, out _), $"OldTime '{old}' does not read back");
        var day = Store.GetInt(Keys.currentDayForReward, 0);
        Assert.InRange(day, 0, 6);
    }
}

/// <summary>
/// Stands in for the play scene: it records that it was loaded and, when asked, ends the "run"
/// after a while the way a run does, writing its takings and returning to the menu.
/// </summary>
internal sealed class StandInPlayScene : ISceneBuilder
{
    public string Name => "play";

    public int Loads { get; private set; }

    /// <summary>Gold a run earns; 0 keeps the run going forever.</summary>
    public int GoldPerRun { get; set; }

    public float RunSeconds { get; set; } = 3f;

    public int[]? LoadoutSeen { get; private set; }

    public int ModeSeen { get; private set; } = -1;

    public void Build(World world)
    {
        Loads++;
        LoadoutSeen = (int[])scrMenuManager.droneSlotsIds.Clone();
        ModeSeen = scrMenuManager.currentGameMode;
        var run = world.CreateObject("StandInRun").AddComponent<StandInRun>();
        run.Scene = this;
    }

    internal sealed class StandInRun : Behaviour
    {
        public StandInPlayScene Scene = null!;

        protected override void Start()
        {
            if (Scene.GoldPerRun > 0)
            {
                Invoke(nameof(EndRun), Scene.RunSeconds);
            }
        }

        private void EndRun()
        {
            Currencies.Add(Store, CurrencyType.gold, Scene.GoldPerRun);
            for (var i = 0; i < scrMenuManager.droneSlotsIds.Length; i++)
            {
                scrMenuManager.droneSlotsIds[i] = -1;
            }

            World.LoadScene(GameScenes.Menu);
        }
    }
}
