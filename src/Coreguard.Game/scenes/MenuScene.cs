/*
 * Build assembles the menu once per world: camera, music and services first, then the manager
 * component, the home screen, the stage panels and the overlays. The private builders create
 * interface objects and store the ones that change later (labels, buttons, panels, databases) in
 * fields of the shared scrMenuManager, while button clicks call back into its methods. Some
 * builders rely on what earlier ones left behind, and later siblings draw over earlier ones, so
 * the order of calls in Build matters. Positions are plain numbers, some of them repeated between
 * builders. The animation controllers at the end are static and shared by the objects that play
 * them.
 */
using System.Numerics;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using static Coreguard.Game.Menu.scrMenuManager;

namespace Coreguard.Game.Scenes;

/// <summary>
/// Builds scene 0, the menu: the home screen (balances, navigation, mode buttons, the planet), the
/// tab panels (drone loadout, upgrades, market with its ship shop, settings), the overlays
/// (need-battery, story finish, daily reward, loading, tutorial, launch) and the menu controller
/// with every tuning value. Layout is in reference pixels of a 1920×1080 screen.
/// </summary>
public sealed class MenuScene : ISceneBuilder
{
    /// <summary>World size of the ship skins' sprites, as the play scene draws them.</summary>
    public const float ShipSpriteSize = 1f;

    // ---- Tuning values ------------------------------------------------------------------------

    public const int UpgradeCostBase = 50;
    public const int UpgradeCostMultiplier = 10;
    public const int UpgradeCostGlobalMultiplier = 60;
    public const int ConnectionTestLimit = 3;
    public const int NetSafetyTimeForLoading = 10;
    /// <summary>
    /// Used twice: SetTuning gives it to the manager, and DayCell prints it on the seventh day's
    /// cell.
    /// </summary>
    public const int DailyArtifactReward = 10;

    /// <summary>Gold of daily rewards 1 to 6.</summary>
    public static readonly int[] DailyGoldRewards = { 100, 150, 200, 300, 400, 500 };

    /// <summary>Drones by drone index: the one list the run builds its drones from too.</summary>
    private static IReadOnlyList<Coreguard.Game.Drones.DroneKind> Drones => Coreguard.Game.Drones.DroneCatalogue.All;

    /// <summary>
    /// The trade page, in market order. Item 0 (battery for artifact) and item 6 (battery for gold)
    /// are the two purchases the need-battery panel offers.
    /// </summary>
    private static readonly (string Name, string Title, int Value, int Price, CurrencyType Cost)[] Trades =
    {
        ("battery pack", "Battery pack", 20, 5, CurrencyType.artifact),
        ("gold pouch", "Gold pouch", 2500, 10, CurrencyType.artifact),
        ("gold chest", "Gold chest", 12000, 40, CurrencyType.artifact),
        ("artifact shard", "Artifact shard", 5, 3000, CurrencyType.gold),
        ("artifact cache", "Artifact cache", 25, 12500, CurrencyType.gold),
        ("battery crate", "Battery crate", 100, 20, CurrencyType.artifact),
        ("battery cell", "Battery cell", 20, 1000, CurrencyType.gold),
    };

    /// <summary>Ship skins by skin index: name and gold price (skin 0 comes with the game).</summary>
    private static readonly (string Name, int Cost)[] Ships =
    {
        ("Warden", 0),
        ("Lancer", 2000),
        ("Comet", 5000),
        ("Nova", 10000),
        ("Eclipse", 20000),
        ("Sovereign", 40000),
    };

    /// <summary>
    /// One text per tutorial page, in page order. BuildTutorial reads its picture and highlight
    /// arrays by the same index, so a page added here needs an entry in both of those, or the loop
    /// there runs past their end.
    /// </summary>
    private static readonly string[] TutorialPages =
    {
        "Welcome, guardian. Enemy ships fly straight at the core planet in the middle of the field. Every one that reaches it costs the core health.",
        "Your ship circles the planet and fires by itself. Hold the left or right half of the window to turn it, or hold Left / A and Right / D on the keyboard.",
        "Kills drop power-ups and pick-ups: faster fire, spreads, clone ships, shields, bombs and gold. Fly through them to collect them.",
        "Spend gold on the three upgrade tracks here. Every few levels a track rises a tier, from Bronze up to Obsidian.",
        "Unlock drones in the market and take up to three into a run. Each drone uses battery when the run starts.",
        "Choose a mode here: Story frees one planet at a time, Arcade climbs endless levels. Escape closes a panel. Click once more to start your first run, with a Striker drone at your side.",
    };

    /// <summary>
    /// Not null once the constructor has run. Build hands it to the manager before any panel is
    /// made, because the settings panel asks it which store links exist.
    /// </summary>
    private readonly MenuPlatform platform;
    /// <summary>
    /// Null leaves the values as SetTuning wrote them. Otherwise Build calls it as its last step.
    /// </summary>
    private readonly Action<scrMenuManager>? tune;

    /// <summary>
    /// Passes null on, so the choice of the offline platform stays in one constructor.
    /// </summary>
    public MenuScene()
        : this(null)
    {
    }

    /// <param name="platform">The doors to the outside; offline when null.</param>
    /// <param name="tune">Changes tuning values after the scene set them (tests use it).</param>
    public MenuScene(MenuPlatform? platform, Action<scrMenuManager>? tune = null)
    {
        this.platform = platform ?? MenuPlatform.Offline();
        this.tune = tune;
    }

    /// <summary>
    /// The same word GameScenes.IndexOf turns into index 0, so the two have to change together.
    /// </summary>
    public string Name => "menu";

    /// <summary>The settings panel's interface scale row.</summary>
    public const string UiScaleButtonName = "UiScaleButton";

    /// <summary>
    /// Creates the whole menu in the given world. The panels are built before the navigation is
    /// wired, because the click handlers capture the panel objects, and the layout component comes
    /// near the end because it refers to objects from several builders.
    /// </summary>
    public void Build(World world)
    {
        // Taken from the world's FeelSettings before the first canvas below is created, so the
        // interface is built with the chosen scale already in place.
        world.Ui.InterfaceScale = world.Get<Feel.FeelSettings>().InterfaceScale;
        var camera = world.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0, -10);
        // BuildBackground passes the same 5 to the backdrop. Change both together, or the backdrop
        // is built for another view size than the camera shows.
        camera.AddComponent<Camera>().OrthographicSize = 5f;

        Audio.MusicPlayerSetup.Build(world);
        Services.PlayerServicesSetup.Build(world);
        var ui = new MenuUi(world);
        var managerObject = world.CreateObject("MenuManager");
        var m = managerObject.AddComponent<scrMenuManager>();
        // Must come before BuildSettingsPanel, which reads m.Platform.Links to decide which store
        // buttons to show.
        m.Platform = platform;
        SetTuning(m, ui);
        // Creates m.soundSpeaker, which BuildGameFinishPanel later hands to the counting reward
        // labels. Moved below that call, the labels would be given an unset speaker.
        BuildAudio(managerObject, m);

        // The home screen and the stage share this canvas. Dialogs and full-screen panels go on
        // the overlay canvas, which has its own place in the canvas order.
        var main = ui.Canvas("MenuCanvas", CanvasOrder.Menu).Transform;
        main.GameObject.AddComponent<FocusScope>(); // the home screen, behind every panel
        var overlay = ui.Canvas("OverlayCanvas", CanvasOrder.MenuOverlay).Transform;

        BuildBackground(ui, main);
        // Has to precede BuildStartingPanel, which appends its own battery label to the array this
        // call creates. The returned buttons wait for WireNavigation, since the panels they open
        // do not exist yet.
        var home = BuildHome(ui, main, m);

        // On a canvas too narrow for the home column and the stage side by side, an open panel
        // covers the column, which this dims.
        var stageDim = ui.Fill("StageDim", main);
        // The dim object is created after the home column and before the stage, so it draws over
        // the column and under an open panel.
        ui.AddImage(stageDim, SpriteNames.Pixel, new Color(0.01f, 0.01f, 0.04f, 0.8f));
        // Hidden at first; the layout component receives it below and decides when it shows.
        stageDim.SetActive(false);
        // The stage spans x 640 to 1880 and y 140 to 1050 of the reference screen. Its 1240 by 910
        // size is repeated by the window in TabPanel, which fills it exactly.
        var stage = ui.Box("Stage", main, 640, 140, 1240, 910).Transform;
        // First child of the stage, so the tab panels built after it draw over the planet.
        var planet = BuildPlanet(ui, stage);

        // Built before the loadout panel, whose lock buttons capture the market object to send the
        // player there.
        var market = BuildMarket(ui, stage, m);
        m.startingPanel = BuildStartingPanel(ui, stage, m, market);
        var upgrades = BuildUpgradePanel(ui, stage, m);
        var settings = BuildSettingsPanel(ui, stage, m);
        // Needs the panels from the calls above, as its click handlers hold on to them.
        WireNavigation(home, m, upgrades, market, settings);

        // From here on the order of the calls is also the drawing order within the overlay canvas:
        // a later dialog covers an earlier one.
        BuildNeedBatteryPanel(ui, overlay, m);
        BuildGameFinishPanel(ui, overlay, m);
        BuildDailyReward(ui, overlay, m);
        BuildLoadingPanel(ui, overlay, m);
        var tutorialWindow = BuildTutorial(ui, overlay, m);
        BuildMissionOpening(ui, overlay, m);
        BuildQuitDialog(ui, overlay, m);
        Progress.SaveNotice.Build(world);

        // Added once its targets exist. It ties together objects from both canvases: the stage,
        // the planet and the dim from the menu canvas, and the tutorial window's holder from the
        // overlay.
        var layout = main.GameObject.AddComponent<scrMenuLayout>();
        layout.canvas = main.GameObject.GetComponent<Canvas>();
        layout.menu = m;
        layout.stage = stage.GameObject.GetComponent<RectTransform>();
        layout.homePlanet = planet.GetComponent<RectTransform>();
        layout.stageDim = stageDim;
        layout.tutorialWindow = tutorialWindow;

        // Runs last so that it overrides SetTuning. Text already printed during the build does not
        // follow: the daily cells, for example, were labelled from the constants, not from the
        // manager's fields.
        tune?.Invoke(m);
    }

    /// <summary>
    /// Fills the manager's plain values, sprites, drone table and sounds. It takes the MenuUi as
    /// well because the sprites are created through it.
    /// </summary>
    private static void SetTuning(scrMenuManager m, MenuUi ui)
    {
        m.disableTutorial = false;
        m.upgradeCostBase = UpgradeCostBase;
        m.upgradeCostMultiplier = UpgradeCostMultiplier;
        m.upgradeCostGlobalMultiplier = UpgradeCostGlobalMultiplier;
        // Follows the number of planet sprites, so adding a planet to the list also raises the
        // last story level.
        m.maxStoryLevel = SpriteNames.StoryPlanets.Count;
        m.connectionTestLimit = ConnectionTestLimit;
        m.netSafetyTimeForLoading = NetSafetyTimeForLoading;
        // A copy, because the array is mutable and the static one is shared: a tuning callback
        // that changed an element would otherwise alter the amounts DayCell prints and those of
        // later menus. Clone returns an object, hence the cast.
        m.dailyGoldRewards = (int[])DailyGoldRewards.Clone();
        m.dailyArtifactRewad = DailyArtifactReward;

        // Same order as SpriteNames.StoryPlanets. BuildPlanet makes its own array from the same
        // list for the home picture, so an index means the same planet in both.
        var planets = new Sprite[SpriteNames.StoryPlanets.Count];
        for (var i = 0; i < planets.Length; i++)
        {
            planets[i] = ui.Sprite(SpriteNames.StoryPlanets[i]);
        }

        m.planetSprites = planets;
        m.emtpySlotSprite = ui.Sprite(SpriteNames.SlotEmpty);
        m.collectedRewardSprite = ui.Sprite(SpriteNames.RewardCollected);
        m.currentRewardSprite = ui.Sprite(SpriteNames.RewardBox); // today's gift, bright over the faint ones still to come
        m.availableForPurchase = new Color(0.55f, 1f, 0.62f);
        m.unAvailableForPurchase = new Color(0.75f, 0.32f, 0.36f, 0.85f);
        m.PurchasedButtonColour = new Color(0.42f, 0.5f, 0.62f, 0.9f);

        // The position in this array is the drone's id: BuildStartingPanel passes the same index
        // to UseDrone, and BuildMarket stores it as the value of the drone's market item.
        var drones = new DroneInformation[Drones.Count];
        for (var i = 0; i < drones.Length; i++)
        {
            drones[i] = new DroneInformation { dName = Drones[i].Name, dSprite = ui.Sprite(Drones[i].Sprite), energyCost = Drones[i].Energy };
        }

        m.droneInformations = drones;
        m.buttonClickSFX = Audio.GameSounds.Clip(Audio.SfxNames.MenuClick);
        m.upgradeButtonSfx = Audio.GameSounds.Clip(Audio.SfxNames.MenuUpgrade);
        m.tierUpdateSFX = Audio.GameSounds.Clip(Audio.SfxNames.MenuTierUp);
        m.EquipSFX = Audio.GameSounds.Clip(Audio.SfxNames.MenuEquip);
        m.upgradeRefusedSfx = Audio.GameSounds.Clip(Audio.SfxNames.MenuRefuse);
    }

    /// <summary>
    /// Makes two separate sources under the manager: one without a clip for the manager's own
    /// sounds, and one that loops the ambience. Keeping them apart lets a click play without
    /// touching the loop.
    /// </summary>
    private static void BuildAudio(GameObject managerObject, scrMenuManager m)
    {
        var world = managerObject.World;
        var sound = world.CreateObject("SoundSpeaker", managerObject.Transform);
        m.soundSpeaker = sound.AddComponent<AudioSource>();

        var ambience = world.CreateObject("AmbianceSpeaker", managerObject.Transform);
        var player = ambience.AddComponent<AudioSource>();
        player.Clip = MenuSounds.Ambience;
        player.Loop = true;
        player.PlayOnAwake = true;
        m.ambianceSpeaker = player;
    }

    // ---- Home screen ----------------------------------------------------------------------------

    private static void BuildBackground(MenuUi ui, Transform main)
    {
        // The 5 is the camera's orthographic size set in Build.
        Backdrop.BuildMenu(ui.World, 5f);
        var bar = ui.Fill("TopBar", main);
        var barRect = bar.GetComponent<RectTransform>()!;
        // Both vertical anchors now sit at the top edge while the horizontal ones still span the
        // canvas. That makes the 112 in SizeDelta the real height, and its 0 width means exactly
        // as wide as the canvas. The chips, from y 16 to 96, fit inside with 16 to spare at either
        // side.
        barRect.AnchorMax = new Vector2(1f, 0f);
        barRect.Pivot = Vector2.Zero;
        barRect.SizeDelta = new Vector2(0f, 112f);
        ui.AddImage(bar, SpriteNames.Pixel, new Color(0f, 0f, 0.05f, 0.45f));
    }

    /// <summary>
    /// Carries the home screen's buttons out of BuildHome, which sets every field before it
    /// returns. WireNavigation then uses the three that open panels; the mode buttons already have
    /// their handlers.
    /// </summary>
    private sealed class Home
    {
        public Button Upgrades = null!;
        public Button Market = null!;
        public Button Settings = null!;
        public Button Story = null!;
        public Button Arcade = null!;
        public Button BossRush = null!;
    }

    public const string DailyButtonName = "DailyChallengeButton";

    /// <summary>
    /// Builds the home column and the top bar, gives the manager the labels and mode buttons it
    /// updates, and returns the buttons that still need wiring. The three label lists become arrays
    /// at the end, because the manager's fields are arrays.
    /// </summary>
    private static Home BuildHome(MenuUi ui, Transform main, scrMenuManager m)
    {
        var home = new Home();
        var gold = new List<Text>();
        var artifact = new List<Text>();
        var battery = new List<Text>();

        gold.Add(CurrencyChip(ui, main, "GoldChip", 30, SpriteNames.IconGold, MenuColors.Gold));
        artifact.Add(CurrencyChip(ui, main, "ArtifactChip", 290, SpriteNames.IconArtifact, MenuColors.Artifact));
        // The last chip ends at x 800 (550 + 250). The leaderboard button starts at 1290, which is
        // 630 from the right edge of 1920; on a 1440 wide canvas it therefore lands at 810, just
        // clear of the chip. Widening a chip or moving the button left uses up those 10 pixels.
        battery.Add(CurrencyChip(ui, main, "BatteryChip", 550, SpriteNames.IconBattery, MenuColors.Battery));

        // The services and the best score (with a caption that says so) follow the window's right
        // edge; at 4:3 they still clear the chips.
        MenuUi.KeepRight(ServiceButton(ui, main, "LeaderboardButton", SpriteNames.IconTrophy, 1290, m.ShowLeaderboard));
        MenuUi.KeepRight(ServiceButton(ui, main, "AchievementsButton", SpriteNames.IconStar, 1410, m.ShowAchievements));
        MenuUi.KeepRight(ui.Image("BestIcon", main, SpriteNames.IconTrophy, 1786, 8, 30, 30).GameObject);
        MenuUi.KeepRight(ui.Label("BestCaption", main, "BEST", 1820, 6, 72, 34, 24, MenuColors.Dim, TextAlign.Left, bold: true).GameObject);
        m.scoreDisplayer = ui.Label("ScoreLabel", main, "Score : 0", 1530, 38, 360, 64, 40, MenuColors.Text, TextAlign.Right, bold: true);
        MenuUi.KeepRight(m.scoreDisplayer.GameObject);

        var title = ui.Label("Title", main, "COREGUARD", 56, 140, 560, 110, 92, MenuColors.Accent, TextAlign.Left, bold: true);
        title.OutlineColor = new Color(0f, 0.1f, 0.3f, 0.9f);
        title.GameObject.AddComponent<Extras.scrMovingColourText>().textColour = Extras.TextColour.white;
        ui.Label("Subtitle", main, "Hold the orbit. Guard the core.", 60, 252, 560, 48, 32, MenuColors.Dim, TextAlign.Left);

        // The rows are 110 apart and 94 high. BuildTutorial repeats the rectangles of this row and
        // the next for its highlights, so moving them here means moving them there.
        home.Upgrades = NavButton(ui, main, "UpgradesButton", "UPGRADES", SpriteNames.IconStar, 330);
        home.Market = NavButton(ui, main, "MarketButton", "MARKET", SpriteNames.IconGold, 440);
        home.Settings = NavButton(ui, main, "SettingsButton", "SETTINGS", SpriteNames.IconSettings, 550);

        var modeHeader = ui.Label("ModeHeader", main, "CHOOSE A MODE", 60, 680, 520, 44, 32, MenuColors.Dim, TextAlign.Left, bold: true);
        // Story and boss rush share the centre 800, as one replaces the other. With a height of
        // 112 that row covers y 744 to 856 and the arcade row 870 to 982, which is the span the
        // tutorial's mode highlight frames.
        home.Story = ModeButton(ui, main, "StoryButton", "STORY", "Free the next planet", 800, () => m.ChanceGameMode(GameModes.Story));
        home.BossRush = ModeButton(ui, main, "BossRushButton", "BOSS RUSH", "Every boss, one after another", 800, () => m.ChanceGameMode(GameModes.BossRush));
        home.Arcade = ModeButton(ui, main, "ArcadeButton", "ARCADE", "Endless levels, ever harder", 926, () => m.ChanceGameMode(GameModes.Arcade));

        // With an online leaderboard the day's challenge is a mode of its own: arcade on the day's
        // seed, a third row of the home column (the room beside the column is the planet's in
        // narrow windows), for which the header and the other modes move up.
        var daily = ModeButton(ui, main, DailyButtonName, "DAILY CHALLENGE", "Today's seed, the same for all", 1008, m.ChooseDailyChallenge, titleSize: 40);
        m.dailyChallengeButton = daily;
        // As laid out here the daily row reaches from y 952 to 1064 and so overlaps the arcade
        // row, which ends at 982. These are the rects that have to be lifted before the daily
        // button can be shown; a new row above it belongs in this list too.
        m.modeRowsOverDaily =
        [
            modeHeader.GameObject.GetComponent<RectTransform>()!,
            home.Story.GameObject.GetComponent<RectTransform>()!,
            home.BossRush.GameObject.GetComponent<RectTransform>()!,
            home.Arcade.GameObject.GetComponent<RectTransform>()!,
        ];

        // Boss rush opens once the story is finished and takes the story button's place.
        home.BossRush.GameObject.SetActive(false);

        m.storyModeButton = home.Story;
        m.bossRushButton = home.BossRush;
        m.arcadeModeSelectButton = home.Arcade;

        // The arrays must be set before the loadout panel is built, because AppendLabel reads the
        // length of the battery array.
        m.goldDisplayers = gold.ToArray();
        m.artifactDisplayers = artifact.ToArray();
        m.batteryDisplayers = battery.ToArray();
        return home;
    }

    /// <summary>
    /// Makes a framed icon with a number and returns only the number's label, which shows 0 until
    /// the manager writes the balance.
    /// </summary>
    private static Text CurrencyChip(MenuUi ui, Transform parent, string name, float x, string icon, Color color)
    {
        var chip = ui.Box(name, parent, x, 16, 250, 80);
        ui.AddImage(chip, SpriteNames.Panel, new Color(0.03f, 0.05f, 0.14f, 0.9f), sliced: true);
        ui.Image("Icon", chip.Transform, icon, 10, 8, 64, 64);
        return ui.Label("Amount", chip.Transform, "0", 84, 6, 156, 68, 44, color, TextAlign.Left, bold: true);
    }

    // A square icon button of the top bar, for the game service's two screens.
    private static GameObject ServiceButton(MenuUi ui, Transform parent, string name, string icon, float x, Action onClick)
    {
        var button = ui.Button(name, parent, null, x, 16, 100, 80, MenuColors.ButtonBody, 30, onClick);
        ui.Image("Icon", button.Transform, icon, 18, 8, 64, 64);
        return button.GameObject;
    }

    /// <summary>
    /// The click handler is an empty placeholder, since the panels are built later. WireNavigation
    /// removes it and adds the real one.
    /// </summary>
    private static Button NavButton(MenuUi ui, Transform parent, string name, string text, string icon, float y)
    {
        var button = ui.Button(name, parent, null, 56, y, 500, 94, MenuColors.ButtonBody, 44, static () => { });
        ui.Image("Icon", button.Transform, icon, 24, 15, 64, 64);
        ui.Label("Label", button.Transform, text, 110, 0, 370, 94, 44, MenuColors.Text, TextAlign.Left, bold: true);
        return button;
    }

    /// <summary>
    /// Centred rather than placed by its corner, because the selected animation scales the button
    /// and it should grow evenly to all sides. The default centre 306 with a width of 500 puts its
    /// left edge at 56, in line with the navigation buttons.
    /// </summary>
    private static Button ModeButton(MenuUi ui, Transform parent, string name, string text, string blurb, float centreY, Action onClick, float centreX = 306, float titleSize = 48)
    {
        var button = ui.CentredButton(name, parent, null, centreX, centreY, 500, 112, MenuColors.ButtonBody, 48, onClick);
        ui.Label("Label", button.Transform, text, 30, 8, 440, 58, titleSize, MenuColors.Text, TextAlign.Left, bold: true);
        ui.Label("Blurb", button.Transform, blurb, 30, 64, 440, 38, 28, MenuColors.Dim, TextAlign.Left);
        // The controller is shared, and a button starts in its idle state. Setting the animator's
        // bool "selected" switches it to the highlighted look and clearing it switches back.
        button.GameObject.AddComponent<Animator>().Controller = ModeButtonController;
        return button;
    }

    /// <summary>
    /// Builds the picture the stage shows behind the panels. The glow (300 + 320, 80 + 320), the
    /// planet (390 + 230, 170 + 230) and the orbit all have the centre (620, 400), so moving one
    /// means moving all three.
    /// </summary>
    private static GameObject BuildPlanet(MenuUi ui, Transform stage)
    {
        var decor = ui.Fill("HomePlanet", stage);
        // A pivot in the middle makes any scaling of the whole group happen about its centre
        // instead of a corner.
        decor.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var glow = ui.Image("Glow", decor.Transform, SpriteNames.Glow, 300, 80, 640, 640, new Color(0.35f, 0.6f, 1f, 0.35f));
        glow.RaycastTarget = false;
        var planet = ui.Image("Planet", decor.Transform, SpriteNames.PlanetStory0, 390, 170, 460, 460);
        var ship = ui.Image("Ship", decor.Transform, SpriteNames.PlayerShip0, 0, 0, 110, 110);
        // With the pivot in its middle, the position the orbit component sets is the ship's centre
        // and not its corner.
        ship.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var orbit = ship.GameObject.AddComponent<scrMenuOrbit>();
        orbit.centre = new Vector2(620, 400);
        orbit.radius = 330f;
        orbit.squash = 0.42f;
        orbit.degreesPerSecond = 24f;
        var caption = ui.Label("Caption", decor.Transform, "", 270, 760, 700, 60, 38, MenuColors.Text, TextAlign.Center, bold: true);

        // Receives the parts it changes: both pictures, the still empty caption, the story planets
        // by index and a separate arcade planet.
        var look = decor.AddComponent<scrMenuPlanet>();
        look.planet = planet;
        look.ship = ship;
        look.caption = caption;
        var planets = new Sprite[SpriteNames.StoryPlanets.Count];
        for (var i = 0; i < planets.Length; i++)
        {
            planets[i] = ui.Sprite(SpriteNames.StoryPlanets[i]);
        }

        look.planetSprites = planets;
        look.arcadeSprite = ui.Sprite(SpriteNames.PlanetArcade);
        return decor;
    }

    /// <summary>
    /// Replaces the placeholder handlers from NavButton. Each handler closes over its panel, which
    /// is why the panels have to exist first.
    /// </summary>
    private static void WireNavigation(Home home, scrMenuManager m, GameObject upgrades, GameObject market, GameObject settings)
    {
        home.Upgrades.OnClick.RemoveAllListeners();
        home.Upgrades.OnClick.AddListener(() =>
        {
            // The panel is toggled first and its content refreshed after. The track id is read at
            // the moment of the click, not when the handler is wired, so the panel comes back on
            // the track the manager last had open.
            m.MenuToggle(upgrades);
            m.UpdatePanelButton(m.UCurrentOpenPanelId);
        });
        home.Market.OnClick.RemoveAllListeners();
        home.Market.OnClick.AddListener(() =>
        {
            // Same order as for the upgrades: toggle the panel, then let the manager bring its
            // page up to date.
            m.MenuToggle(market);
            m.MarketMainButton();
        });
        home.Settings.OnClick.RemoveAllListeners();
        home.Settings.OnClick.AddListener(() => m.MenuToggle(settings));
    }

    /// <summary>
    /// The common shell of the four stage panels: a window filling the stage, a title and a close
    /// button. It comes back hidden, and the caller adds its content while it is inactive.
    /// </summary>
    private static GameObject TabPanel(MenuUi ui, Transform stage, string name, string title, scrMenuManager m)
    {
        var panel = ui.Window(name, stage, 0, 0, 1240, 910);
        panel.AddComponent<FocusScope>(); // the keys move between this panel's buttons while it is in front
        ui.Label("Title", panel.Transform, title, 40, 18, 1000, 76, 58, MenuColors.Text, TextAlign.Left, bold: true);
        // The handler captures this panel, so one method in the manager can close any of them.
        var close = ui.Button(name + "Close", panel.Transform, "X", 1148, 18, 72, 72, MenuColors.ButtonDanger, 40, () => m.ClosePanel(panel));
        close.GameObject.Name = name + "Close";
        panel.SetActive(false);
        return panel;
    }

    // ---- Starting panel (loadout) -------------------------------------------------------------

    private static GameObject BuildStartingPanel(MenuUi ui, Transform stage, scrMenuManager m, GameObject market)
    {
        var panel = TabPanel(ui, stage, "StartingPanel", "DRONE LOADOUT", m);
        var p = panel.Transform;
        ui.Label("Hint", p, "Click a drone to place it in the next slot. Click a slot to empty it.", 40, 98, 1160, 44, 30, MenuColors.Dim, TextAlign.Left);

        // The position in this array is the slot id given to CleanDroneSlot.
        var slots = new Image[3];
        for (var s = 0; s < 3; s++)
        {
            // A for loop has one variable that all its lambdas share. Without this copy, every
            // slot would ask to empty slot 3, the value left after the loop. The other loops in
            // this class copy their index for the same reason.
            var slotId = s;
            var slot = ui.Box("DroneSlot" + s, p, 240 + (s * 280), 156, 190, 190);
            // The image takes the pointer for the button added next to it on the same object,
            // hence raycast.
            var image = ui.AddImage(slot, SpriteNames.SlotEmpty, Color.White, raycast: true, preserveAspect: true);
            var button = slot.AddComponent<Button>();
            button.OnClick.AddListener(() => m.CleanDroneSlot(slotId));
            // Wider than the slot so the text fits: it runs from -40 to 230, which keeps it
            // centred on the 190 wide slot, and it sits just below the picture.
            var label = ui.Box("Label", slot.Transform, -40, 196, 270, 44);
            ui.AddText(label, "Empty Drone Slot", 30, MenuColors.Text, TextAlign.Center, bold: true);
            slots[s] = image;
        }

        m.droneSlots = slots;

        var batteryRow = ui.Box("BatteryRow", p, 40, 420, 1160, 50);
        ui.Image("Icon", batteryRow.Transform, SpriteNames.IconBattery, 400, 0, 50, 50);
        var free = ui.Label("Amount", batteryRow.Transform, "0", 462, 0, 120, 50, 40, MenuColors.Battery, TextAlign.Left, bold: true);
        ui.Label("Caption", batteryRow.Transform, "battery free for drones", 584, 0, 520, 50, 32, MenuColors.Dim, TextAlign.Left);
        // Joins this label to the battery chip of the home screen, so both are in the array the
        // manager writes the balance to.
        AppendLabel(ref m.batteryDisplayers, free);

        ui.Label("DronesHeader", p, "DRONES", 40, 478, 400, 40, 32, MenuColors.Dim, TextAlign.Left, bold: true);
        var list = ui.Box("DroneList", p, 40, 520, 1160, 236).Transform;
        for (var i = 0; i < Drones.Count; i++)
        {
            var id = i;
            // Tiles are 180 wide with 16 between them. Six fill the list's 1160 exactly (5 × 196 +
            // 180); a seventh would stick out.
            var choice = ui.Button("DroneChoice" + i, list, null, i * 196, 0, 180, 236, MenuColors.Tile, 30, () => m.UseDrone(id));
            choice.GameObject.AddComponent<scrDroneSlotCotroller>();

            // Child 0 → child 0 → child 0 is the lock: a frame holding the picture holding the lock.
            var frame = ui.Box("Frame", choice.Transform, 25, 14, 130, 130);
            ui.AddImage(frame, SpriteNames.Panel, new Color(0.02f, 0.03f, 0.1f, 0.9f), sliced: true);
            var icon = ui.Fill("Icon", frame.Transform);
            ui.AddImage(icon, Drones[i].Sprite, Color.White, preserveAspect: true);
            var lockObject = ui.Fill("DroneLock" + i, icon.Transform);
            // The lock's dark sheet covers the picture and takes the pointer, so while it is shown
            // a click on the picture goes to the lock's button and not to the tile's.
            ui.AddImage(lockObject, SpriteNames.Pixel, new Color(0f, 0f, 0.04f, 0.62f), raycast: true);
            var lockButton = lockObject.AddComponent<Button>();
            lockButton.OnClick.AddListener(() => m.LockedDroneSloth(market));
            ui.Image("LockIcon", lockObject.Transform, SpriteNames.IconLock, 33, 33, 64, 64);

            // Name and cost are added after the frame so that the frame stays child 0, on which
            // the path to the lock depends.
            ui.Label("Name", choice.Transform, Drones[i].Name, 6, 148, 168, 40, 30, MenuColors.Text, TextAlign.Center, bold: true);
            var cost = ui.Box("Cost", choice.Transform, 0, 190, 180, 36);
            ui.Image("Icon", cost.Transform, SpriteNames.IconBattery, 52, 2, 32, 32);
            ui.Label("Amount", cost.Transform, NumberText.Of(Drones[i].Energy), 88, 0, 60, 36, 30, MenuColors.Battery, TextAlign.Left, bold: true);
        }

        var launch = ui.Button("LaunchButton", p, "LAUNCH", 410, 780, 420, 104, MenuColors.ButtonGo, 52, m.PlayGame);
        m.playButton = launch;
        return panel;
    }

    /// <summary>
    /// Builds an array one longer, puts the label last and swaps it in through the ref, so the
    /// manager's field itself changes: one label becomes two. Code that kept the old array would
    /// not see the new label, and a null array would fail at the length.
    /// </summary>
    private static void AppendLabel(ref Text[] labels, Text label)
    {
        var grown = new Text[labels.Length + 1];
        Array.Copy(labels, grown, labels.Length);
        grown[^1] = label;
        labels = grown;
    }

    // ---- Upgrade panel ------------------------------------------------------------------------

    private static GameObject BuildUpgradePanel(MenuUi ui, Transform stage, scrMenuManager m)
    {
        var panel = TabPanel(ui, stage, "UpgradePanel", "UPGRADES", m);
        var p = panel.Transform;
        // The three buttons are listed in the order of the ids they pass, 0 ship, 1 drones, 2
        // powers, so a tab's place in the strip equals its track id.
        m.uTrackTabs = TabStrip.Over(
            ui,
            panel,
            TrackButton(ui, p, "TrackShipButton", "SHIP", SpriteNames.PlayerShip0, 70, () => m.UpdatePanelButton(0)),
            TrackButton(ui, p, "TrackDroneButton", "DRONES", SpriteNames.DroneAttack, 450, () => m.UpdatePanelButton(1)),
            TrackButton(ui, p, "TrackPowerButton", "POWERS", SpriteNames.PowerTripleSpread, 830, () => m.UpdatePanelButton(2)));

        m.uTierDisplayer = ui.Label("TierLine", p, "Ship Tier: Bronze", 70, 250, 1100, 72, 56, MenuColors.Text, TextAlign.Center, bold: true);
        var description = ui.Label("Description", p, "", 70, 336, 1100, 180, 36, MenuColors.Dim, TextAlign.Center);
        description.LineSpacing = 1.15f;
        m.uDescriptionDisplayer = description;
        // Display only: it shows the progress within the track and cannot be dragged.
        m.uLevelSlider = ui.Slider("LevelBar", p, 220, 548, 800, 44, interactable: false);
        m.uLevelTextDisplayer = ui.Label("LevelLine", p, "0/5", 420, 602, 400, 52, 42, MenuColors.Text, TextAlign.Center, bold: true);
        m.uSkillPointDisplayer = ui.Label("CostLine", p, "Cost: 0", 370, 660, 500, 56, 44, MenuColors.Gold, TextAlign.Center, bold: true);

        // Centred on x 620, half the panel's width, so that the pulse from UpgradeButtonController
        // swells evenly around the middle.
        var buy = ui.CentredButton("UpgradeBuyButton", p, "UPGRADE", 620, 800, 440, 110, MenuColors.ButtonGo, 50, m.UpgradeButton);
        buy.GameObject.AddComponent<Animator>().Controller = UpgradeButtonController;
        m.uUpgradeButton = buy;
        return panel;
    }

    /// <summary>
    /// The text is a separate label, not the button's own caption (null), to leave room on the left
    /// for the icon.
    /// </summary>
    private static Button TrackButton(MenuUi ui, Transform parent, string name, string text, string icon, float x, Action onClick)
    {
        var button = ui.Button(name, parent, null, x, 110, 340, 104, MenuColors.ButtonBody, 40, onClick);
        ui.Image("Icon", button.Transform, icon, 22, 16, 72, 72);
        ui.Label("Label", button.Transform, text, 110, 0, 210, 104, 42, MenuColors.Text, TextAlign.Left, bold: true);
        return button;
    }

    // ---- Market and ship shop -----------------------------------------------------------------

    private static GameObject BuildMarket(MenuUi ui, Transform stage, scrMenuManager m)
    {
        var panel = TabPanel(ui, stage, "MarketPanel", "MARKET", m);
        var p = panel.Transform;
        // The index given to MarketSideButtons, the tab's place in the strip and the page's place
        // in the array below all have to agree.
        m.marketTabs = TabStrip.Over(
            ui,
            panel,
            ui.Button("MarketTradeTab", p, "TRADE", 60, 104, 300, 78, MenuColors.ButtonBody, 38, () => m.MarketSideButtons(0)),
            ui.Button("MarketDronesTab", p, "DRONES", 380, 104, 300, 78, MenuColors.ButtonBody, 38, () => m.MarketSideButtons(1)),
            ui.Button("MarketShipsTab", p, "SHIPS", 700, 104, 300, 78, MenuColors.ButtonBody, 38, () => m.MarketSideButtons(2)));

        // Three boxes of the same size on the same spot. Trade is 0, drones 1 and ships 2.
        var pages = new GameObject[3];
        pages[0] = ui.Box("TradePage", p, 0, 200, 1240, 700);
        pages[1] = ui.Box("DronePage", p, 0, 200, 1240, 700);
        pages[2] = ui.Box("ShipPage", p, 0, 200, 1240, 700);
        m.marketPanels = pages;

        // Collects trades first and drones after them. An item's position in the list is the id
        // its button passes to MarketBuyButton, so inserting a trade shifts the drones' ids and
        // may move items 0 and 6, which the need-battery panel buys.
        var items = new List<MarketItem>();
        for (var i = 0; i < Trades.Length; i++)
        {
            var id = i;
            var row = i / 4;
            var col = i % 4;
            // Four tiles in the first row and three in the second, which starts half a step (145)
            // further right so that it sits centred. Trade 5 is row 1, column 1: x = 195 + 290 =
            // 485, y = 10 + 340 = 350.
            var x = (row == 0 ? 50 : 195) + (col * 290);
            var tile = TradeTile(ui, pages[0].Transform, "Trade" + i, x, 10 + (row * 340), Trades[i], () => m.MarketBuyButton(id));
            items.Add(new MarketItem
            {
                referanceName = Trades[i].Name,
                type = MarketItemType.Currency,
                price = Trades[i].Price,
                value = Trades[i].Value,
                panel = tile,
                IsOneTimeOnly = false,
                costType = Trades[i].Cost,
            });
        }

        for (var d = 0; d < Drones.Count; d++)
        {
            // Read before the item is added, so it equals the index the item is about to get: with
            // seven trades, drone 0 gets id 7. DroneTile reaches the same number as Trades.Length
            // + drone for the button's name.
            var id = items.Count;
            // Three columns, 390 apart. Drone 4 is in row 1, column 1, and lands at x 430, y 350.
            // The ship page uses the same grid.
            var x = 40 + ((d % 3) * 390);
            var y = 10 + ((d / 3) * 340);
            var tile = DroneTile(ui, pages[1].Transform, d, x, y, () => m.MarketBuyButton(id));
            items.Add(new MarketItem
            {
                referanceName = Drones[d].Name,
                type = MarketItemType.Droid,
                price = Drones[d].Price,
                value = d,
                panel = tile,
                IsOneTimeOnly = true,
                costType = Drones[d].PriceCurrency,
            });
        }

        // Made after both loops, when trades and drones are complete. Ships are not in it: they
        // have their own array and their own ids.
        m.marketItems = items.ToArray();

        // Indexed by skin, the number ShipBuyButton receives. Names and prices come from Ships and
        // pictures from SpriteNames.PlayerShips, so a new skin needs an entry in both at the same
        // index.
        var ships = new ShipItem[Ships.Length];
        for (var s = 0; s < Ships.Length; s++)
        {
            var id = s;
            var x = 40 + ((s % 3) * 390);
            var y = 10 + ((s / 3) * 340);
            ships[s] = ShipTile(ui, pages[2].Transform, s, x, y, () => m.ShipBuyButton(id));
        }

        m.shipDatabase = ships;
        // Hides the other two pages, which leaves the trade page as the one visible in a freshly
        // built market.
        pages[1].SetActive(false);
        pages[2].SetActive(false);
        return panel;
    }

    /// <summary>
    /// Anything that is neither gold nor artifact counts as battery. ColourOf follows the same
    /// rule, so an added currency needs a case in both.
    /// </summary>
    private static string IconOf(CurrencyType type) => type switch
    {
        CurrencyType.gold => SpriteNames.IconGold,
        CurrencyType.artifact => SpriteNames.IconArtifact,
        _ => SpriteNames.IconBattery,
    };

    private static Color ColourOf(CurrencyType type) => type switch
    {
        CurrencyType.gold => MenuColors.Gold,
        CurrencyType.artifact => MenuColors.Artifact,
        _ => MenuColors.Battery,
    };

    /// <summary>
    /// Works out what a trade gives from its internal name, as the table stores only the currency
    /// it costs. The match is case-sensitive and gold is tested first: "gold chest" gives gold,
    /// "artifact shard" artifact, "battery cell" falls through to battery. Renaming a trade can
    /// therefore change its icon and colour.
    /// </summary>
    private static CurrencyType Granted(string referanceName) =>
        referanceName.Contains("gold", StringComparison.Ordinal) ? CurrencyType.gold
        : referanceName.Contains("artifact", StringComparison.Ordinal) ? CurrencyType.artifact
        : CurrencyType.battery;

    /// <summary>A buy button whose first child is the price label and second child the price's currency icon.</summary>
    private static Button PriceButton(MenuUi ui, Transform parent, string name, float x, float y, float width, string price, CurrencyType cost, Action onClick)
    {
        var button = ui.Button(name, parent, null, x, y, width, 80, new Color(0.62f, 0.66f, 0.74f), 36, onClick);
        // Added before the currency icon, because callers rely on the child order. On a 230 wide
        // button the label is 154 wide, from 62 to 216: right of the icon and 14 short of the
        // edge.
        var label = ui.Box("Price", button.Transform, 62, 0, width - 76, 80);
        var text = ui.AddText(label, price, 38, Color.White, TextAlign.Center, bold: true);
        text.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
        text.Wrap = false; // "Equipped" and long prices shrink to fit rather than break
        ui.Image("Currency", button.Transform, IconOf(cost), 18, 16, 48, 48);
        return button;
    }

    /// <summary>
    /// The upper part shows what the player receives, the button what it costs. The price text is
    /// left blank here; the number goes to the manager in the MarketItem.
    /// </summary>
    private static GameObject TradeTile(MenuUi ui, Transform page, string name, float x, float y, (string Name, string Title, int Value, int Price, CurrencyType Cost) trade, Action onClick)
    {
        var tile = ui.Box(name, page, x, y, 270, 320);
        ui.AddImage(tile, SpriteNames.Panel, MenuColors.Tile, sliced: true);
        var granted = Granted(trade.Name);
        ui.Image("Icon", tile.Transform, IconOf(granted), 87, 18, 96, 96);
        ui.Label("Amount", tile.Transform, "+" + NumberText.Of(trade.Value), 10, 120, 250, 52, 44, ColourOf(granted), TextAlign.Center, bold: true);
        ui.Label("Name", tile.Transform, trade.Title, 10, 174, 250, 40, 30, MenuColors.Dim, TextAlign.Center);
        // Cuts "Trade" off the tile's name to get the item number: tile "Trade3" has the button
        // "MarketBuy3". The name passed in must start with that prefix.
        PriceButton(ui, tile.Transform, "MarketBuy" + name["Trade".Length..], 25, 222, 220, "", trade.Cost, onClick);
        return tile;
    }

    private static GameObject DroneTile(MenuUi ui, Transform page, int drone, float x, float y, Action onClick)
    {
        var tile = ui.Box("DroneTile" + drone, page, x, y, 370, 320);
        ui.AddImage(tile, SpriteNames.Panel, MenuColors.Tile, sliced: true);
        ui.Image("Icon", tile.Transform, Drones[drone].Sprite, 20, 20, 110, 110);
        ui.Label("Name", tile.Transform, Drones[drone].Name, 144, 22, 210, 48, 40, MenuColors.Text, TextAlign.Left, bold: true);
        ui.Label("Energy", tile.Transform, "Uses " + NumberText.Of(Drones[drone].Energy) + " battery", 144, 74, 210, 40, 28, MenuColors.Battery, TextAlign.Left);
        ui.Label("Blurb", tile.Transform, Drones[drone].Blurb, 20, 140, 330, 80, 28, MenuColors.Dim, TextAlign.Left);
        var kind = Drones[drone];
        // Drones follow the trades in the item list, so the number in the button's name starts at
        // Trades.Length and matches the id in the click handler.
        PriceButton(ui, tile.Transform, "MarketBuy" + NumberText.Of(Trades.Length + drone), 70, 226, 230, NumberText.Of(kind.Price), kind.PriceCurrency, onClick);
        return tile;
    }

    /// <summary>
    /// Returns the manager's record instead of the tile, since for a ship it is the button that is
    /// kept. Ship prices are in gold without exception.
    /// </summary>
    private static ShipItem ShipTile(MenuUi ui, Transform page, int skin, float x, float y, Action onClick)
    {
        var tile = ui.Box("ShipTile" + skin, page, x, y, 370, 320);
        ui.AddImage(tile, SpriteNames.Panel, MenuColors.Tile, sliced: true);
        ui.Image("Picture", tile.Transform, SpriteNames.PlayerShips[skin], 115, 16, 140, 140);
        ui.Label("Name", tile.Transform, Ships[skin].Name, 20, 164, 330, 50, 40, MenuColors.Text, TextAlign.Center, bold: true);
        var button = PriceButton(ui, tile.Transform, "ShipBuy" + NumberText.Of(skin), 70, 226, 230, NumberText.Of(Ships[skin].Cost), CurrencyType.gold, onClick);
        // The sprite here is sized in world units by ShipSpriteSize, unlike the picture on the
        // tile, which takes its size from its box.
        return new ShipItem
        {
            referanceName = Ships[skin].Name,
            cost = Ships[skin].Cost,
            btn = button,
            shipSprite = ui.Sprite(SpriteNames.PlayerShips[skin], ShipSpriteSize),
        };
    }

    // ---- Settings -----------------------------------------------------------------------------

    private static GameObject BuildSettingsPanel(MenuUi ui, Transform stage, scrMenuManager m)
    {
        var panel = TabPanel(ui, stage, "SettingsPanel", "SETTINGS", m);
        var p = panel.Transform;
        ui.Label("MusicLabel", p, "Music", 60, 110, 300, 64, 38, MenuColors.Text, TextAlign.Left, bold: true);
        var music = ui.Slider("MusicSlider", p, 380, 114, 800, 56, interactable: true);
        music.OnValueChanged.AddListener(m.ChanceSoundBGMusic);
        m.musicSlider = music;

        ui.Label("SoundLabel", p, "Sound effects", 60, 194, 300, 64, 38, MenuColors.Text, TextAlign.Left, bold: true);
        var sound = ui.Slider("SoundSlider", p, 380, 198, 800, 56, interactable: true);
        sound.OnValueChanged.AddListener(m.ChanceSoundSetting);
        m.soundSlider = sound;

        // Two columns of rows: the picture on the left, the window and its sound on the right.
        m.screenShakeValue = SettingRow(ui, p, "ScreenShakeButton", "Screen shake", 60, 282, m.ToggleScreenShake);
        // Rows are 76 high and 86 apart. The left column spans x 60 to 600 and the right one 640
        // to 1180. Each call stores the row's value label in its own field of the manager.
        m.reducedFlashesValue = SettingRow(ui, p, "ReducedFlashesButton", "Reduced flashes", 60, 368, m.ToggleReducedFlashes);
        m.bloomValue = SettingRow(ui, p, "BloomButton", "Glow (bloom)", 60, 454, m.ToggleBloom);
        m.colourBlindValue = SettingRow(ui, p, "ColourBlindButton", "Colour-blind palette", 60, 540, m.ToggleColourBlind);
        m.uiScaleValue = SettingRow(ui, p, UiScaleButtonName, "UI scale", 60, 626, m.CycleUiScale);
        m.fullscreenValue = SettingRow(ui, p, "FullscreenButton", "Fullscreen", 640, 282, m.ToggleFullscreen);
        m.vsyncValue = SettingRow(ui, p, "VSyncButton", "Vertical sync", 640, 368, m.ToggleVSync);
        m.muteOnFocusLossValue = SettingRow(ui, p, "MuteOnFocusLossButton", "Mute when unfocused", 640, 454, m.ToggleMuteOnFocusLoss);
        m.hitStopValue = SettingRow(ui, p, "HitStopButton", "Hit-stop on boss breaks", 640, 540, m.ToggleHitStop);
        panel.AddComponent<scrDisplaySettingsView>().menu = m;
        // SettingRow leaves the values blank, so this waits until the last row exists; called
        // earlier, it would find some of the label fields still unset.
        m.ShowDisplaySettings();

        // A store page with no address configured has no button: it could only fail when pressed.
        var links = m.Platform.Links;
        ui.Button("RateUsButton", p, "RATE US", 60, 722, 340, 84, MenuColors.ButtonBody, 40, m.RateUs).GameObject.SetActive(links.Has(StoreLink.RateUs));
        // Both store buttons are created in any case and then switched on or off, so the others
        // keep their places when one is missing.
        ui.Button("OurGamesButton", p, "OUR GAMES", 450, 722, 340, 84, MenuColors.ButtonBody, 40, m.OurGames).GameObject.SetActive(links.Has(StoreLink.OurGames));
        ui.Button("QuitButton", p, "QUIT GAME", 840, 722, 340, 84, MenuColors.ButtonDanger, 40, m.QuitGame);
        ui.Label("Keys", p, "Escape closes a panel; on the home screen it asks whether to quit. F11 switches fullscreen.", 60, 822, 1120, 64, 28, MenuColors.Dim, TextAlign.Center);
        return panel;
    }

    /// <summary>A settings row: one wide button with the setting's name on the left and its value (returned) on the right.</summary>
    private static Text SettingRow(MenuUi ui, Transform parent, string name, string caption, float x, float y, Action onClick)
    {
        // The whole row is the button, so a click on the name or on the value does the same. The
        // caption ends at 380 and the value starts at 390, leaving 24 at the right edge.
        var button = ui.Button(name, parent, null, x, y, 540, 76, MenuColors.ButtonBody, 30, onClick);
        ui.Label("Label", button.Transform, caption, 24, 0, 356, 76, 30, MenuColors.Text, TextAlign.Left);
        return ui.Label("Value", button.Transform, "", 390, 0, 126, 76, 32, MenuColors.Dim, TextAlign.Right, bold: true);
    }

    // ---- Overlays -------------------------------------------------------------------------------

    private static void BuildNeedBatteryPanel(MenuUi ui, Transform overlay, scrMenuManager m)
    {
        var panel = ui.Dimmer("NeedBatteryPanel", overlay, 0.6f);
        // The numbers already centre the window on the reference screen (510 + 450 = 960, 250 +
        // 290 = 540); KeepCentred holds it there on canvases of another width.
        var w = MenuUi.KeepCentred(ui.Window("Window", panel.Transform, 510, 250, 900, 580)).Transform;
        ui.Label("Title", w, "NOT ENOUGH BATTERY", 40, 24, 820, 72, 56, MenuColors.Battery, TextAlign.Center, bold: true);
        ui.Label("Body", w, "Your drones need more battery than you have left.", 40, 104, 820, 48, 32, MenuColors.Text, TextAlign.Center);
        m.needBatteryPanelInfoDisplayer = ui.Label("Info", w, "", 40, 164, 820, 52, 34, MenuColors.Text, TextAlign.Center, bold: true);
        // This amount is item 0's. The gold offer prints its own amount under its button, so the
        // panel stays correct if the two trades come to differ. As the table stands, both give 20
        // battery, for 5 artifacts or 1000 gold.
        ui.Label("Offer", w, "Buy " + NumberText.Of(Trades[0].Value) + " battery for:", 40, 236, 820, 48, 34, MenuColors.Dim, TextAlign.Center);
        // The index into Trades and the id passed to MarketBuyButton must be the same, or the
        // button would show one price and buy another item. The same goes for item 6 on the next
        // line.
        m.needBatteryPanelArtifact = PriceButton(ui, w, "NeedBatteryArtifactButton", 130, 310, 300, NumberText.Of(Trades[0].Price), Trades[0].Cost, () => m.MarketBuyButton(0));
        m.needBatteryPanelGold = PriceButton(ui, w, "NeedBatteryGoldButton", 470, 310, 300, m.FormatNumber(Trades[6].Price), Trades[6].Cost, () => m.MarketBuyButton(6));
        ui.Label("GoldOffer", w, "(" + NumberText.Of(Trades[6].Value) + " battery)", 470, 394, 300, 40, 28, MenuColors.Dim, TextAlign.Center);
        ui.Button("NeedBatteryCloseButton", w, "CLOSE", 300, 460, 300, 90, MenuColors.ButtonBody, 40, m.CloseNeedBatteryPanel);
        panel.SetActive(false);
        m.needBatteryPanel = panel;
    }

    // Built last so it draws over every other overlay.
    private static void BuildQuitDialog(MenuUi ui, Transform overlay, scrMenuManager m)
    {
        // The dimmer brings the FocusScope that is fetched further down to make CANCEL the first
        // choice.
        var panel = ui.Dimmer("QuitDialog", overlay, 0.6f);
        var w = ui.Window("Window", panel.Transform, 660, 380, 600, 320).Transform;
        ui.Label("Title", w, "Quit Coreguard?", 30, 40, 540, 80, 56, MenuColors.Text, TextAlign.Center, bold: true);
        ui.Button("QuitDialogQuit", w, "QUIT", 50, 180, 230, 96, MenuColors.ButtonDanger, 44, m.QuitGame);
        var cancel = ui.Button("QuitDialogCancel", w, "CANCEL", 320, 180, 230, 96, MenuColors.ButtonBody, 44, m.CancelQuit);
        panel.GetComponent<FocusScope>()!.Initial = cancel; // a stray Enter keeps the game
        panel.SetActive(false);
        m.quitDialog = panel;
    }

    public const string FinishSummaryName = "FinishSummaryButton";

    private static void BuildGameFinishPanel(MenuUi ui, Transform overlay, scrMenuManager m)
    {
        var panel = ui.Dimmer("GameFinishPanel", overlay, 0.7f);
        var w = MenuUi.KeepCentred(ui.Window("Window", panel.Transform, 460, 220, 1000, 640)).Transform;
        ui.Label("Title", w, "EVERY PLANET IS FREE", 40, 30, 920, 80, 64, MenuColors.Gold, TextAlign.Center, bold: true);
        ui.Label("Body", w, "The last boss has fallen. The core is safe, guardian. Take your reward:", 80, 130, 840, 100, 36, MenuColors.Text, TextAlign.Center);
        ui.Image("GoldIcon", w, SpriteNames.IconGold, 210, 270, 96, 96);
        // The two amounts are fixed text, and the collect button passes neither of them on. A
        // change to the reward has to be made in these labels too.
        var gold = ui.Label("Gold", w, "+5000", 316, 270, 200, 96, 52, MenuColors.Gold, TextAlign.Left, bold: true);
        ui.Image("ArtifactIcon", w, SpriteNames.IconArtifact, 560, 270, 96, 96);
        var artifact = ui.Label("Artifact", w, "+50", 666, 270, 200, 96, 52, MenuColors.Artifact, TextAlign.Left, bold: true);

        // The reward counts up as the window opens, ticking like the run's result text.
        var tick = Audio.GameSounds.Clip(Audio.SfxNames.Type);
        // Uses the speaker that BuildAudio created earlier in Build.
        Feel.CountUp.Attach(gold, m.soundSpeaker, tick);
        Feel.CountUp.Attach(artifact, m.soundSpeaker, tick);
        ui.Button("FinishCollectButton", w, "COLLECT", 320, 440, 360, 110, MenuColors.ButtonGo, 52, m.GameFinishRewardCollect);

        // The last run, the one that freed the last planet, on its summary page.
        var last = ui.World.Get<Replays.FinishedRun>();
        // The replay and its sink are read inside the function, when the page asks for them, and
        // not while the menu is being built. The page has its own canvas order so that it can lie
        // over this window.
        var summary = Replays.RunSummaryPage.Build(ui.World, CanvasOrder.MenuSummary, () => Replays.RunSummarySource.Of(last.Replay, last.Sink));
        ui.Button(FinishSummaryName, w, "Summary", 720, 460, 240, 80, MenuColors.ButtonBody, 36, summary.Open);
        panel.SetActive(false);
        m.gameFinishPanel = panel;
    }

    // Narrow enough for a 4:3 window (1440 canvas pixels) with margins.
    private const float DailyRewardWidth = 1400f;

    private static void BuildDailyReward(MenuUi ui, Transform overlay, scrMenuManager m)
    {
        // The panel's own children are the seven day cells and nothing else (the days still to
        // come are hidden), so the window, its dimmed backdrop and a faint picture of every day
        // belong to a separate object below it that follows it.
        var backdrop = ui.Dimmer("DailyRewardDimmer", overlay, 0.72f);
        // The window reaches above the panel so the title sits inside the frame, not on it.
        var window = MenuUi.KeepCentred(ui.Window("Window", backdrop.Transform, 260, 200, DailyRewardWidth, 610));
        for (var k = 0; k < 7; k++)
        {
            // The faint cell lies exactly behind the bright one: the window starts at y 200 and
            // the cell 240 below it, the panel at 250 and its cell 190 below it, so both begin at
            // 440. Moving either set alone makes them drift apart.
            var future = DayCell(ui, window.Transform, "Later" + NumberText.Of(k + 1), k, 0.3f, top: 240);
            future.GetComponent<Image>()!.Sprite = ui.Sprite(SpriteNames.RewardBox);
        }

        var panel = MenuUi.KeepCentred(ui.Box("DailyRewardPanel", overlay, 260, 250, DailyRewardWidth, 560));
        // The text sits on the panel object itself and not on a child, which keeps the panel's
        // children to the seven days: child 0 is day 1, child 6 is day 7.
        var title = ui.AddText(panel, "DAILY REWARD\n<size=32>Click anywhere to collect today's reward</size>", 60, MenuColors.Gold, TextAlign.Top, bold: true);
        title.BestFit = false;
        title.LineSpacing = 1.2f;
        for (var k = 0; k < 7; k++)
        {
            DayCell(ui, panel.Transform, "Day" + NumberText.Of(k + 1), k, 1f, top: 190);
        }

        Feel.EaseIn.Attach(panel, Feel.EaseStyle.PopUp);
        // Both start hidden. Showing or hiding the panel is enough, as the follower below carries
        // the change over to the backdrop.
        panel.SetActive(false);
        backdrop.SetActive(false);

        // The follower must run while the backdrop is hidden, so it lives on the overlay canvas.
        var follow = overlay.GameObject.AddComponent<scrShowWith>();
        follow.source = panel;
        follow.target = backdrop;
        m.dailyRewardPanel = panel;
    }

    /// <summary>
    /// Draws one day for either set; k runs from 0 to 6 and alpha fades picture and text alike. Day
    /// 3 (k = 2) reads "+200" with the gold icon, day 7 "+10" with the artifact icon.
    /// </summary>
    private static GameObject DayCell(MenuUi ui, Transform parent, string name, int k, float alpha, float top)
    {
        var cell = ui.Box(name, parent, 35 + (k * 190), top, 180, 330);
        ui.AddImage(cell, SpriteNames.RewardBox, Color.White.WithAlpha(alpha), preserveAspect: true);
        ui.Label("Day", cell.Transform, "DAY " + NumberText.Of(k + 1), 0, 0, 180, 50, 36, MenuColors.Text.WithAlpha(alpha), TextAlign.Center, bold: true);
        var artifact = k == 6;
        ui.Image("Icon", cell.Transform, artifact ? SpriteNames.IconArtifact : SpriteNames.IconGold, 10, 278, 48, 48, Color.White.WithAlpha(alpha));
        // The gold table has six entries, so the seventh day must take the artifact branch;
        // reading index 6 would be out of range.
        var amount = artifact ? DailyArtifactReward : DailyGoldRewards[k];
        var colour = artifact ? MenuColors.Artifact : MenuColors.Gold;
        ui.Label("Amount", cell.Transform, "+" + NumberText.Of(amount), 62, 276, 118, 52, 40, colour.WithAlpha(alpha), TextAlign.Left, bold: true);
        return cell;
    }

    private static void BuildLoadingPanel(MenuUi ui, Transform overlay, scrMenuManager m)
    {
        var panel = ui.Dimmer("LoadingPanel", overlay, 0.88f);
        MenuUi.KeepCentred(ui.Label("Title", panel.Transform, "READING THE STARS", 360, 400, 1200, 100, 72, MenuColors.Accent, TextAlign.Center, bold: true).GameObject);
        MenuUi.KeepCentred(ui.Label("Body", panel.Transform, "Checking today's reward with the time server", 360, 510, 1200, 56, 36, MenuColors.Dim, TextAlign.Center).GameObject);
        // Holds the three dots and nothing else, because the animation uses a child's index as its
        // delay. Three dots of 30, 45 apart, fill the width of 120.
        var dots = MenuUi.KeepCentred(ui.Box("Dots", panel.Transform, 900, 600, 120, 30));
        for (var i = 0; i < 3; i++)
        {
            ui.Image("Dot" + i, dots.Transform, SpriteNames.RadialFill, i * 45, 0, 30, 30, MenuColors.Accent);
        }

        dots.AddComponent<Animator>().Controller = LoadingDotsController;
        panel.SetActive(false);
        m.loadingPanel = panel;
    }

    // Returns the holder of the tutorial's window, which the layout keeps beside the home column.
    private static RectTransform BuildTutorial(MenuUi ui, Transform overlay, scrMenuManager m)
    {
        // The panel itself only catches the pointer; the dimming is its first child, or, while a
        // page points at a control, four strips round that control, which stays in its own colours.
        var panel = ui.Dimmer("TutorialPanel", overlay, 0f);
        var p = panel.Transform;
        var dim = ui.Fill("Dim", p);
        // A child of its own and not the dimmer's colour, so that it can be hidden while the panel
        // stays active and goes on catching clicks.
        ui.AddImage(dim, SpriteNames.Pixel, TutorialDim);
        Feel.EaseIn.Attach(dim, Feel.EaseStyle.Fade);

        // Highlights drawn over the home screen's controls while their page is on.
        var upgrades = Highlight(ui, p, "UpgradesHighlight", 56, 330, 500, 94);
        var market = Highlight(ui, p, "MarketHighlight", 56, 440, 500, 94);
        // Covers both mode rows, from the top of the upper one (800 - 56 = 744) to the bottom of
        // the lower one (926 + 56 = 982). Like the two highlights above, it copies numbers from
        // BuildHome.
        var modes = Highlight(ui, p, "ModesHighlight", 56, 744, 500, 238);
        // Hides the full dim while one of the three highlights is on. Otherwise it would darken
        // the control the highlight leaves open, and add to the strips around it.
        var hide = panel.AddComponent<scrHideWhileAnyShown>();
        hide.target = dim;
        hide.sources = new[] { upgrades, market, modes };

        // Built after the highlights, so it draws over their strips, which reach far across the
        // screen.
        var window = ui.Window("Window", p, 700, 230, 1120, 620);
        // The layout gets the holder, so it moves and narrows that while the window goes along
        // inside.
        var holder = ui.Holder("WindowHolder", window).GetComponent<RectTransform>()!;
        var w = window.Transform;

        // The title, the text and the hint keep their margins as the layout narrows the window.
        SpanWidth(ui.Label("Title", w, "HOW TO PLAY", 40, 26, 1040, 70, 56, MenuColors.Accent, TextAlign.Left, bold: true).GameObject, 40, 40);
        var icon = ui.Image("Picture", w, null, 50, 130, 240, 240);
        m.tutorialIcon = icon;
        var text = ui.Label("Text", w, "", 330, 120, 750, 400, 38, MenuColors.Text, TextAlign.TopLeft);
        // At full width this changes nothing: 1120 - 330 - 40 is the 750 given above. It matters
        // once the window becomes narrower.
        SpanWidth(text.GameObject, 330, 40);
        text.LineSpacing = 1.15f;
        m.tutorialTextDisplayer = text;
        var hint = ui.Label("Hint", w, "Click anywhere to continue", 520, 540, 560, 50, 30, MenuColors.Dim, TextAlign.Right).GetComponent<RectTransform>()!;
        hint.AnchorMin = new Vector2(1f, 0f);
        hint.AnchorMax = new Vector2(1f, 0f);
        // The hint is anchored to the window's right edge, so its x is measured from there: 520 -
        // 1120 = -600. With its width of 560 it ends 40 short of the edge, whatever the window's
        // width.
        hint.AnchoredPosition = new Vector2(520f - 1120f, 540f);

        var sprites = new string?[] { SpriteNames.PlanetStory0, SpriteNames.PlayerShip0, SpriteNames.PowerTripleSpread, SpriteNames.IconStar, SpriteNames.DroneAttack, SpriteNames.IconPlay };
        // Null means the page points at nothing and the full dim stays. Pages 3, 4 and 5 point at
        // the upgrades, the market and the modes, the order in which their texts speak of them.
        var points = new GameObject?[] { null, null, null, upgrades, market, modes };
        var pages = new TutorialTemp[TutorialPages.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            // A page without a sprite name gets no picture; the name is looked up only if there is
            // one.
            pages[i] = new TutorialTemp { img = sprites[i] is { } s ? ui.Sprite(s) : null, msg = TutorialPages[i], point = points[i] };
        }

        m.tutorialDatabase = pages;
        panel.SetActive(false);
        m.tutorialPanel = panel;
        return holder;
    }

    // A top-left box stretched across its parent with fixed left and right margins.
    private static void SpanWidth(GameObject go, float left, float right)
    {
        // With the right anchor on the parent's far edge, the width becomes the parent's width
        // plus SizeDelta.X. Margins of 40 and 40 give -80, which is 1040 in a 1120 wide parent.
        // The vertical position and height are kept as they were.
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.AnchoredPosition = new Vector2(left, rt.AnchoredPosition.Y);
        rt.SizeDelta = new Vector2(-(left + right), rt.SizeDelta.Y);
    }

    private static GameObject Highlight(MenuUi ui, Transform parent, string name, float x, float y, float width, float height)
    {
        // A bright frame round the control, the screen dimmed all round it (but not over it), and
        // an arrow beside it.
        var go = ui.Box(name, parent, x - 14, y - 14, width + 28, height + 28);
        ui.AddImage(go, SpriteNames.PanelOutline, MenuColors.Gold, sliced: true);
        var w = width + 28;
        var h = height + 28;
        // Strip positions are relative to the frame. Left and right run the full height, while
        // above and below are only as wide as the frame, so no two strips overlap and darken a
        // corner twice. The upgrades frame is 528 by 122, which makes its side strips 4522 high.
        DimStrip(ui, go.Transform, "DimLeft", -Beyond, -Beyond, Beyond, h + (2 * Beyond));
        DimStrip(ui, go.Transform, "DimRight", w, -Beyond, Beyond, h + (2 * Beyond));
        DimStrip(ui, go.Transform, "DimAbove", 0, -Beyond, w, Beyond);
        DimStrip(ui, go.Transform, "DimBelow", 0, h, w, Beyond);
        var arrow = ui.Label("Arrow", go.Transform, "\u25C0", width + 36, 0, 90, height + 28, 64, MenuColors.Gold, TextAlign.Center, bold: true);
        arrow.BestFit = false;
        go.AddComponent<Animator>().Controller = HighlightController;
        // Stays hidden until a tutorial page that points at it is shown.
        go.SetActive(false);
        return go;
    }

    // Far enough past a highlight to reach every edge of the reference screen from anywhere on it.
    private const float Beyond = 2200f;

    /// <summary>
    /// Shared by the full dim and the strips, so the screen is equally dark whichever of them is
    /// on.
    /// </summary>
    private static readonly Color TutorialDim = new(0.01f, 0.01f, 0.04f, 0.72f);

    /// <summary>
    /// Fades in just like the full dim, so the change between the two looks the same. The image
    /// does not ask for the pointer, which is the panel's job.
    /// </summary>
    private static void DimStrip(MenuUi ui, Transform parent, string name, float x, float y, float width, float height)
    {
        var strip = ui.Box(name, parent, x, y, width, height);
        ui.AddImage(strip, SpriteNames.Pixel, TutorialDim);
        Feel.EaseIn.Attach(strip, Feel.EaseStyle.Fade);
    }

    private static void BuildMissionOpening(MenuUi ui, Transform overlay, scrMenuManager m)
    {
        var panel = ui.Fill("MissionOpeningPanel", overlay);
        // Covers the whole canvas and takes the pointer, so the menu beneath cannot be clicked
        // during the launch.
        ui.AddImage(panel, SpriteNames.BackgroundNebula, Color.White, raycast: true);
        var stars = ui.Fill("Stars", panel.Transform);
        ui.AddImage(stars, SpriteNames.BackgroundStars, Color.White);
        MenuUi.KeepCentred(ui.Image("Planet", panel.Transform, SpriteNames.PlanetArcade, 760, 180, 400, 400).GameObject);
        var title = ui.Label("Title", panel.Transform, "LAUNCHING", 360, 620, 1200, 110, 84, MenuColors.Accent, TextAlign.Center, bold: true);
        title.OutlineColor = new Color(0f, 0.02f, 0.1f, 0.9f);
        MenuUi.KeepCentred(title.GameObject);
        var body = ui.Label("Body", panel.Transform, "Get ready, guardian. The core is counting on you.", 360, 740, 1200, 56, 36, MenuColors.Text, TextAlign.Center);
        body.OutlineColor = new Color(0f, 0.02f, 0.1f, 0.9f);
        MenuUi.KeepCentred(body.GameObject);
        var barBack = MenuUi.KeepCentred(ui.Box("Bar", panel.Transform, 660, 830, 600, 28));
        ui.AddImage(barBack, SpriteNames.BarBackground, new Color(1f, 1f, 1f, 0.18f), sliced: true);
        var fill = ui.Fill("Fill", barBack.Transform);
        var fillImage = ui.AddImage(fill, SpriteNames.BarFill, MenuColors.Accent, sliced: true);
        fillImage.FillMethod = FillMethod.Horizontal;
        // Starts empty; the animator added next fills it. The bar follows that clip's two seconds
        // and does not measure any loading.
        fillImage.FillAmount = 0f;
        fill.AddComponent<Animator>().Controller = LaunchBarController;
        panel.SetActive(false);
        m.missionOpeningPanel = panel;
    }

    // ---- Animations -----------------------------------------------------------------------------

    private static readonly AnimatorController ModeButtonController = new AnimatorController("idle", new AnimationClip("mode.idle", 0.2f, false, static (a, _) =>
        {
            // Idle has to put back both scale and colour, because the selected state changes both
            // and would otherwise leave them as they were when it ended.
            a.Transform.LocalScale = Vector3.One;
            if (a.GameObject.GetComponent<Image>() is { } image)
            {
                image.Color = MenuColors.ButtonBody;
            }
        }))
        .State("selected", new AnimationClip("mode.selected", 1.2f, true, static (a, t) =>
        {
            // Swings between 1.025 and 1.055. One full sine takes 1.2 seconds, the clip's length,
            // so the loop restarts without a jump; change the two together.
            var s = 1.04f + (0.015f * MathF.Sin(t / 1.2f * MathF.Tau));
            a.Transform.LocalScale = new Vector3(s, s, 1f);
            if (a.GameObject.GetComponent<Image>() is { } image)
            {
                image.Color = new Color(0.2f, 0.52f, 0.86f);
            }
        }))
        .Transition(new AnimatorTransition { To = "selected", Bool = "selected", BoolValue = true })
        .Transition(new AnimatorTransition { From = "selected", To = "idle", Bool = "selected", BoolValue = false });

    /// <summary>
    /// Plays one pulse per trigger and returns by itself when the clip ends. The clips capture
    /// nothing and work on the animator they are given, which is what lets static controllers serve
    /// any button.
    /// </summary>
    private static readonly AnimatorController UpgradeButtonController = new AnimatorController("idle", new AnimationClip("upgrade.idle", 0.2f, false, static (a, _) => a.Transform.LocalScale = Vector3.One))
        .State("upgrade", new AnimationClip("upgrade.pulse", 0.25f, false, static (a, t) =>
        {
            // Half a sine wave: scale 1 at the start, 1.12 after 0.125 seconds and back to 1 at
            // 0.25, so the return to idle does not show.
            var s = 1f + (0.12f * MathF.Sin(t / 0.25f * MathF.PI));
            a.Transform.LocalScale = new Vector3(s, s, 1f);
        }))
        .Transition(new AnimatorTransition { To = "upgrade", Trigger = "upgrade" })
        .Transition(new AnimatorTransition { From = "upgrade", To = "idle", OnClipEnd = true });

    private static readonly AnimatorController LoadingDotsController = new AnimatorController("pulse", new AnimationClip("loading.dots", 1.2f, true, static (a, t) =>
    {
        var tr = a.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            // A child without an image is skipped but still takes up an index, and with it a step
            // of the delay.
            if (tr.GetChild(i).GameObject.GetComponent<Image>() is { } dot)
            {
                // Each dot runs a fifth of the loop behind the one before it, which is 0.24
                // seconds.
                var phase = (t / 1.2f) - (i * 0.2f);
                // The negative half of the wave is cut to zero, so a dot rests at 0.25 for half of
                // the loop and rises to 1 in between. At 0.3 seconds the first dot is at full
                // strength and the second at about 0.48.
                var glow = 0.25f + (0.75f * MathF.Max(0f, MathF.Sin(phase * MathF.Tau)));
                dot.Color = MenuColors.Accent.WithAlpha(glow);
            }
        }
    }));

    private static readonly AnimatorController HighlightController = new AnimatorController("pulse", new AnimationClip("tutorial.highlight", 1f, true, static (a, t) =>
    {
        if (a.GameObject.GetComponent<Image>() is { } image)
        {
            // The frame's alpha moves between 0.6 and 1 once a second, matching the clip's length.
            // Colour is all it changes, so the frame stays in place round its control.
            image.Color = MenuColors.Gold.WithAlpha(0.8f + (0.2f * MathF.Sin(t * MathF.Tau)));
        }
    }));

    private static readonly AnimatorController LaunchBarController = new AnimatorController("fill", new AnimationClip("launch.bar", 2f, false, static (a, t) =>
    {
        if (a.GameObject.GetComponent<Image>() is { } image)
        {
            // Grows evenly with time: a quarter after half a second, full at two seconds. The
            // divisor is the clip's length, and as the clip does not loop the bar does not start
            // over.
            image.FillAmount = t / 2f;
        }
    }));
}
