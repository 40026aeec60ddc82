using System.Numerics;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Player;
using Coreguard.Game.Run;

namespace Coreguard.Game.Scenes;

/// <summary>
/// Builds scene 1, the play scene: the camera, the core planet, the ship on its orbit, the run
/// controller with every scene reference and tuning value, the pools and the spawner, and the
/// screen canvas (loading screen, tutorial, health and shield bars, score and gold, the menu button
/// and the pause menu).
/// <para>
/// The field: the core sits at the origin; the camera shows <see cref="OrthoSize"/> units above and
/// below the centre (19.2 × 10.8 units on the 1920 × 1080 screen, 100 pixels a unit) and glides up
/// to <see cref="CameraPan"/> units towards the side the ship is on. The ship orbits
/// <see cref="OrbitRadius"/> units out with its nose on the core and fires inward, so enemy ships
/// are shot in the ring between the orbit and the planet; they come from the spawn ring well
/// outside the view.
/// </para>
/// </summary>
public sealed class PlayScene : ISceneBuilder
{
    // Object names that the bot and tests look for, as a player would look at the screen.
    public const string LoadingName = "Loading";
    public const string TutorialName = "TutorialPanel";
    public const string PauseMenuName = "PauseMenu";
    public const string MenuButtonName = "MenuButton";
    public const string ResumeButtonName = "ResumeButton";
    public const string ShipName = "PlayerShip";
    public const string CoreName = "Core";

    /// <summary>Camera half-height in world units: 100 pixels a unit on the 1080-pixel screen.</summary>
    public const float OrthoSize = 5.4f;

    /// <summary>Radius of the core planet's disc.</summary>
    public const float CoreRadius = 1.1f;

    /// <summary>Bullets end just inside the disc, so their impact shows on the planet's face.</summary>
    public const float BulletStopRadius = 1.0f;

    /// <summary>Enemies burst at the planet's atmosphere, a little outside the disc.</summary>
    public const float CoreHitRadius = 1.2f;

    /// <summary>
    /// The ship's orbit. With the bullets at 12 units a second the shot crosses the shooting ring
    /// in under a quarter of a second, and the ring is deep enough (2.6 units) for one or two more
    /// volleys at a ship that survived the first.
    /// </summary>
    public const float OrbitRadius = 3.8f;

    /// <summary>
    /// How far the camera glides towards the ship's side: enough to see a second more of the ships
    /// coming at that side, little enough that the far side of the core stays in view.
    /// </summary>
    public const float CameraPan = 1.0f;

    /// <summary>World units between the background grid's points.</summary>
    public const float GridSpacing = 0.36f;

    // ---- Run tuning -------------------------------------------------------------------------------

    /// <summary>Core health: five hits at Bronze, one more per ship tier (nine at Obsidian).</summary>
    public const int EarthHp = 5;
    public const int EarthHpPerTier = 1;

    /// <summary>
    /// Drop threshold: a roll of 0 to 100 under it drops nothing, so about one kill in four drops an
    /// item at Bronze; each ship tier makes drops a little likelier (one in two at Obsidian).
    /// </summary>
    public const int BaseLuck = 75;
    public const int LuckPerTier = 6;

    /// <summary>Kill gold is 2 plus (a share of) 4 to 8 per level factor; a third of the share keeps runs from flooding the shop.</summary>
    public const float GoldNerf = 3f;

    /// <summary>
    /// Enemy hit points per level step: 1, 1, 2, 2, 3 and 4 on the six planets, and the same by
    /// arcade level (5 on the last look, then a fifth more per level). A Bronze ship kills about
    /// three 1-point ships a second against one launched a second, so 3 points is where a bare
    /// ship stops keeping up: from planet 4 and arcade level 5 on, power-ups and upgrades count.
    /// </summary>
    public const float EnemyHpScale = 0.6f;

    /// <summary>Kills that bring out each planet's boss: a run of two to four minutes per planet.</summary>
    public static readonly int[] EnemyCountPerLevel = { 25, 35, 45, 55, 65, 80 };

    /// <summary>Arcade: a level every 20 kills at first, 10 more each level; seven looks, one per enemy template.</summary>
    public const int KillRequiredForArcadeUp = 20;
    public const int KillRequiredPerArcade = 10;
    public const int MaxArcadeLevel = 7;

    // ---- Ship tuning ------------------------------------------------------------------------------

    /// <summary>
    /// Turn rate in degrees a second: half the orbit in just over a second at full input (the input
    /// ramps up over its first second, so a short hold nudges and a long one sweeps); each tier 15 more.
    /// </summary>
    public const float ShipSpeed = 250f;
    public const float ShipSpeedPerTier = 20f;

    /// <summary>Volley delay: about three and a half shots a second at Bronze, six at Obsidian.</summary>
    public const float AttackDelay = 0.28f;
    public const float AttackDelayPerTier = 0.03f;

    public const int BaseDamage = 1;
    public const int DamagePerTier = 1;

    /// <summary>Critical chance in percent points: 5 at Bronze, 21 at Obsidian.</summary>
    public const int BaseCrit = 5;
    public const int CritPerTier = 4;

    /// <summary>Camera glide in world units a second: the full pan takes one second.</summary>
    public const float CameraSpeed = 1.5f;

    /// <summary>The ship pans the camera once it is more than this far off an axis (about 25° round the orbit).</summary>
    public const float PanLimit = 1.6f;

    /// <summary>Played when the core is hit.</summary>
    public static readonly AudioClip TakeHitSound = Audio.GameSounds.Clip(Audio.SfxNames.CoreHit);

    private static readonly Color HudText = new(0.92f, 0.96f, 1f);
    private static readonly Color PanelColor = new(0.06f, 0.08f, 0.18f, 0.86f);

    private readonly Replays.IReplaySink? replays;

    /// <param name="replays">Where the runs' recordings go; none keeps them only in memory (tests, re-simulation).</param>
    public PlayScene(Replays.IReplaySink? replays = null) => this.replays = replays;

    public string Name => "play";

    public void Build(World world)
    {
        // First, before anything is built: the recording takes the generators and the clock as
        // the run finds them (a daily challenge run first puts them at the day's seed).
        Services.Online.DailyChallenge.ApplyTo(world);
        Replays.RunRecorder.Begin(world, replays);
        world.Ui.InterfaceScale = world.Get<Feel.FeelSettings>().InterfaceScale;
        var camera = BuildCamera(world);
        BuildBackdrop(world);

        var manager = world.CreateObject("GameManager").AddComponent<scrGameManager>();
        SetRunTuning(manager);

        var (planet, coreCollider, arcadeLook) = BuildCore(world);
        manager.galaxyDisplayer = planet;
        manager.planetSprites = StoryPlanetSprites();
        manager.core = coreCollider;
        manager.circleEffectGlobal = arcadeLook;
        manager.arcadeLevelDisplayer = BuildArcadeLevelLabel(world);

        manager.player = BuildShip(world, camera, coreCollider.Transform);

        var pools = PlayTemplates.BuildPoolingManager(world);
        manager.bulletHolder = pools.Transform;
        manager.spawnerController = PlayTemplates.BuildSpawner(world, Vector3.Zero);

        BuildSpeakers(world, manager);
        SceneAudio.BuildPlay(world, manager);
        BuildCanvas(world, manager);
        PlayEconomy.Build(world, manager);
        PlayDrones.Build(world, manager);
        BuildLoadingScreen(world, manager);
        Progress.SaveNotice.Build(world);
        PlayLevels.Build(world, manager);
        PlayEconomy.AddSummary(world, manager);
        Extras.MovingColourTextSetup.OnVictoryTitle(manager);

        // The pause, game-over and level-complete panels ease in over their fading backdrops.
        Feel.EaseIn.AttachDimmed(manager.pauseMenuPanel, Feel.EaseStyle.Panel);
        Feel.EaseIn.AttachDimmed(manager.gameOverPanel, Feel.EaseStyle.Panel);
        Feel.EaseIn.AttachDimmed(manager.levelComplatedPanel, Feel.EaseStyle.Panel);
    }

    private static void SetRunTuning(scrGameManager m)
    {
        m.goldNerf = GoldNerf;
        m.enemyHpScale = EnemyHpScale;
        m.earthHp = EarthHp;
        m.earthHpTierMultiplier = EarthHpPerTier;
        m.baseLuck = BaseLuck;
        m.luckTierMultiplier = LuckPerTier;
        m.enemyCountPerLevel = (int[])EnemyCountPerLevel.Clone();
        m.droneGoldMultiplier = 0f;
        m.killRequiredForArcadeUp = KillRequiredForArcadeUp;
        m.killRequiredMultiplerPerArcade = KillRequiredPerArcade;
        m.maxArcadeLevel = MaxArcadeLevel;
        m.arcadeMasterLevel = 1;
        m.powerUpOnFieldCount = 0;
        m.extraLuck = 0;
        m.takeHitSound = TakeHitSound;
    }

    // ---- Camera and backdrop ------------------------------------------------------------------------

    /// <summary>The least room the HUD's layout needs, in canvas pixels.</summary>
    public static readonly Vector2 HudMinimumSize = new(1280, 860);

    /// <summary>Width over height of the play field's view.</summary>
    public const float FieldAspect = 16f / 9f;

    private static Camera BuildCamera(World world)
    {
        var go = world.CreateObject("Main Camera");
        go.Tag = "MainCamera";
        go.Transform.Position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = OrthoSize;

        // The field shows the same 16:9 view in every window shape; the interface uses the rest.
        camera.FieldAspect = FieldAspect;
        camera.BackgroundColor = new Color(0.02f, 0.02f, 0.06f);
        var feel = go.AddComponent<Feel.FeelCamera>();

        // The grid reaches past a 21:9 view with the camera's pan and a shake on top of it.
        feel.BuildGrid((OrthoSize * 2.4f) + CameraPan + 0.6f, OrthoSize + CameraPan + 0.6f, GridSpacing);
        go.AddComponent<Animator>().Controller = CameraKick;
        return camera;
    }

    // A hit on the core also kicks the view in a little and eases it back out; the trauma shake in
    // FeelCamera does the jolting. Off with the shake setting.
    private static readonly AnimatorController CameraKick = new AnimatorController("Idle", new AnimationClip("Idle", 1f, true, static (a, _) =>
        {
            var cam = a.GetComponent<Camera>();
            if (cam is not null)
            {
                cam.OrthographicSize = OrthoSize;
            }
        }))
        .State("TakeHit", new AnimationClip("TakeHit", 0.25f, false, static (a, t) =>
        {
            var cam = a.GetComponent<Camera>();
            if (cam is not null)
            {
                var level = a.World.Get<Feel.FeelSettings>().ScreenShake;
                var depth = level == Feel.ShakeLevel.Full ? 0.02f : level == Feel.ShakeLevel.Low ? 0.007f : 0f;
                var u = 1f - (t / 0.25f);
                cam.OrthographicSize = OrthoSize * (1f - (depth * u * u));
            }
        }))
        .Transition(new AnimatorTransition { To = "TakeHit", Trigger = "takeHit" })
        .Transition(new AnimatorTransition { From = "TakeHit", To = "Idle", OnClipEnd = true });

    private static void BuildBackdrop(World world)
    {
        Backdrop.BuildPlay(world, OrthoSize, CameraPan);

        var ring = AddSprite(world, "OrbitRing", null, new Sprite(SpriteNames.OrbitRing, Vector2.One * (OrbitRadius * 2f / 0.92f)), DrawOrder.OrbitRing);
        ring.Color = new Color(0.6f, 0.85f, 1f, 0.22f);
    }

    // ---- The core planet ------------------------------------------------------------------------------

    private static (SpriteRenderer Planet, CircleCollider2D Core, ParticleEmitter ArcadeLook) BuildCore(World world)
    {
        var go = world.CreateObject(CoreName);
        go.Tag = "Player";

        // The planet pictures fill 76% of their square with the disc. The picture is its own
        // object, so the arcade look can hide it and keep the core.
        var planet = world.CreateObject("Planet", go.Transform).AddComponent<SpriteRenderer>();
        planet.Sprite = new Sprite(SpriteNames.PlanetStory0, Vector2.One * (CoreRadius * 2f / 0.76f));
        planet.SortingOrder = DrawOrder.Planet;

        var hitZone = go.AddComponent<CircleCollider2D>();
        hitZone.Radius = CoreHitRadius;
        CollisionLayers.Core.ApplyTo(hitZone);

        PlayTemplates.AddBulletStop(world, go.Transform, BulletStopRadius);

        // The arcade look: a ring of sparks streaming off a neon planet drawn over the story one.
        var look = world.CreateObject("ArcadeRing", go.Transform);
        var ring = look.AddComponent<ParticleEmitter>();
        ring.Sprite = new Sprite(SpriteNames.ParticleDot, new Vector2(0.14f, 0.14f));
        ring.StartColor = new Color(1f, 0.25f, 0.82f, 0.9f);
        ring.EndColor = new Color(0.25f, 0.1f, 0.6f, 0f);
        ring.Burst = 0;
        ring.RatePerSecond = 40f;
        ring.Lifetime = 2.4f;
        ring.MinSpeed = 0.8f;
        ring.MaxSpeed = 1.4f;
        ring.Drag = 0.2f;
        ring.StartSize = 0.16f;
        ring.EndSize = 0.04f;
        ring.MaxParticles = 128;
        ring.SortingOrder = DrawOrder.ArcadeRing;
        var arcadePlanet = AddSprite(world, "ArcadePlanet", look.Transform, new Sprite(SpriteNames.PlanetArcade, Vector2.One * (CoreRadius * 2f / 0.76f)), DrawOrder.ArcadePlanet);
        arcadePlanet.Color = Color.White;
        look.SetActive(false);

        return (planet, hitZone, ring);
    }

    private static Sprite[] StoryPlanetSprites()
    {
        var size = Vector2.One * (CoreRadius * 2f / 0.76f);
        var sprites = new Sprite[PlayTemplates.StoryPlanetCount];
        for (var i = 0; i < sprites.Length; i++)
        {
            sprites[i] = new Sprite(SpriteNames.StoryPlanets[i], size);
        }

        return sprites;
    }

    // The arcade level is written large and faint across the planet.
    private static Text BuildArcadeLevelLabel(World world)
    {
        var go = world.CreateObject("ArcadeLevel");
        var canvas = go.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.WorldUnitsPerPixel = 0.01f;
        canvas.WorldSize = new Vector2(260, 160);
        canvas.SortOrder = CanvasOrder.ArcadeLevel;
        var text = go.AddComponent<Text>();
        text.FontSize = 96f;
        text.Bold = true;
        text.Wrap = false;
        text.Color = new Color(1f, 1f, 1f, 0.6f);
        text.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
        text.Value = "1";
        return text;
    }

    // ---- The ship -------------------------------------------------------------------------------------

    private static scrPlayer BuildShip(World world, Camera camera, Transform core)
    {
        // Bottom of the orbit, nose up at the core.
        var go = world.CreateObject(ShipName);
        go.Tag = "Protector";
        go.Transform.Position = new Vector3(0f, -OrbitRadius, 0f);

        // Every child shows the equipped skin: a drop shadow, then the hull.
        var skin = new Sprite(SpriteNames.PlayerShip0, new Vector2(0.95f, 0.95f));
        var shadow = AddSprite(world, "Shadow", go.Transform, skin, DrawOrder.ShipShadow);
        shadow.Color = new Color(0f, 0f, 0f, 0.35f);
        shadow.Transform.LocalPosition = new Vector3(0.07f, -0.09f, 0f);
        AddSprite(world, "Hull", go.Transform, skin, DrawOrder.Ship);

        var collider = go.AddComponent<CircleCollider2D>();
        collider.Radius = 0.42f;
        CollisionLayers.Ship.ApplyTo(collider);
        go.AddComponent<AudioSource>();

        var ship = go.AddComponent<scrPlayer>();
        ship.target = core;
        ship.attackSound = PlayTemplates.AttackSound;
        ship.speed = ShipSpeed;
        ship.speedTierMultiplier = ShipSpeedPerTier;
        ship.attackDelay = AttackDelay;
        ship.attackDelayTierMultiplier = AttackDelayPerTier;
        ship.baseDamage = BaseDamage;
        ship.tierDamageMultiplier = DamagePerTier;
        ship.baseCritChange = BaseCrit;
        ship.critTierMultiplier = CritPerTier;
        ship.mainCam = camera;
        ship.cameraSpeed = CameraSpeed;
        ship.horizontalLimit = new Vector2(PanLimit, -PanLimit);
        ship.verticalLimit = new Vector2(PanLimit, -PanLimit);
        ship.cameraPan = CameraPan;
        return ship;
    }

    // ---- Sound ----------------------------------------------------------------------------------------

    private static void BuildSpeakers(World world, scrGameManager manager)
    {
        var speakers = new AudioSource[2];
        for (var i = 0; i < speakers.Length; i++)
        {
            speakers[i] = world.CreateObject("Speaker" + i, manager.Transform).AddComponent<AudioSource>();
        }

        manager.soundSpeakers = speakers;
    }

    // ---- The screen canvas ----------------------------------------------------------------------------

    private static void BuildCanvas(World world, scrGameManager manager)
    {
        var root = world.CreateObject("HUD");
        var hud = root.AddComponent<Canvas>();
        hud.SortOrder = CanvasOrder.Hud;

        // The corner read-outs and the start hint need less room than the menu, so a larger
        // interface scale can grow them up to here.
        hud.MinimumSize = HudMinimumSize;
        var t = root.Transform;

        // Core health with the golden shield under it, top left.
        AddImage(world, "HealthIcon", t, SpriteNames.Heart, Color.White).Place(new Vector2(0f, 0f), new Vector2(28f, 26f), new Vector2(52f, 52f));
        manager.healthSlider = AddBar(world, "HealthSlider", t, new Vector2(92f, 36f), new Vector2(420f, 30f), new Color(0.95f, 0.26f, 0.32f));
        AddImage(world, "ShieldIcon", t, SpriteNames.ShieldGold, Color.White).Place(new Vector2(0f, 0f), new Vector2(42f, 72f), new Vector2(30f, 30f));
        manager.shieldSlider = AddBar(world, "ShieldSlider", t, new Vector2(92f, 78f), new Vector2(420f, 16f), new Color(1f, 0.82f, 0.2f));

        // Gold of the run.
        AddImage(world, "GoldIcon", t, SpriteNames.IconGold, Color.White).Place(new Vector2(0f, 0f), new Vector2(32f, 116f), new Vector2(44f, 44f));
        var gold = AddText(world, "GoldLabel", t, "0", 38f, TextAlign.Left);
        gold.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(90f, 114f), new Vector2(320f, 48f));
        manager.currentGoldDisplayer = gold;

        // Score with the multiplier, top centre; it pulses while a streak multiplier is live.
        // Set as a number, so the label has room for the longest score before the first kill.
        var score = AddText(world, "ScoreLabel", t, "", 44f, TextAlign.Center);
        score.SetNumber("<size=55><color=yellow>1</size><size=40>x</color></size>", 0);
        score.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(720f, 96f), new Vector2(0.5f, 0f));
        score.GameObject.AddComponent<Animator>().Controller = ScorePulse;
        manager.scoreDisplayer = score;

        // What the two figures are: the streak multiplier (in its yellow) and the score.
        var caption = AddText(world, "ScoreCaption", t, "<color=yellow>STREAK</color>  x  SCORE", 24f, TextAlign.Center);
        caption.Bold = true;
        caption.Color = Menu.MenuColors.Dim;
        caption.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(420f, 32f), new Vector2(0.5f, 0f));

        // The menu button, top right.
        var menu = AddImage(world, MenuButtonName, t, SpriteNames.Button, new Color(0.2f, 0.3f, 0.55f, 0.85f));
        menu.Place(new Vector2(1f, 0f), new Vector2(-28f, 28f), new Vector2(104f, 104f));
        MakeTarget(menu, sliced: true);
        AddImage(world, "PauseIcon", menu.Transform, SpriteNames.IconPause, Color.White).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f), new Vector2(0.5f, 0.5f));
        menu.GameObject.AddComponent<Button>().OnClick.AddListener(manager.MenuButton);
        manager.menuButton = menu.GameObject;

        manager.tutarialPanel = BuildTutorial(world, t);
        manager.tutarialPanel.AddComponent<scrTapToStartPlacement>().ship = manager.player?.Transform;
        manager.pauseMenuPanel = BuildPauseMenu(world, t, manager);
    }

    private static readonly AnimatorController ScorePulse = new AnimatorController("Idle", new AnimationClip("Idle", 1f, true, static (a, _) =>
            a.Transform.LocalScale = Vector3.One))
        .State("Pulse", new AnimationClip("Pulse", 0.6f, true, static (a, t) =>
        {
            var s = 1f + (0.06f * MathF.Sin(t / 0.6f * MathF.Tau));
            a.Transform.LocalScale = new Vector3(s, s, 1f);
        }))
        .Transition(new AnimatorTransition { From = "Idle", To = "Pulse", Bool = "Active", BoolValue = true })
        .Transition(new AnimatorTransition { From = "Pulse", To = "Idle", Bool = "Active", BoolValue = false });

    private static GameObject BuildTutorial(World world, Transform parent)
    {
        // Upper middle, clear of the score, the core and the ship at the bottom of its orbit; after a
        // continue it goes to whichever half the ship is not in.
        var panel = AddImage(world, TutorialName, parent, SpriteNames.Panel, PanelColor);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -290f), new Vector2(1140f, 250f), new Vector2(0.5f, 0.5f));
        var image = panel.GameObject.GetComponent<Image>()!;
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        var text = AddText(
            world,
            "TutorialText",
            panel.Transform,
            "Hold the <color=#7fd4ff>left</color> or <color=#7fd4ff>right</color> half of the screen to orbit the core.\n"
                + "Your ship fires by itself: stop the ships before they reach the planet.\n"
                + "<size=44><color=yellow>Tap to start</color></size>",
            34f,
            TextAlign.Center);
        text.GetComponent<RectTransform>()!.Stretch().SizeDelta = new Vector2(-60f, -40f);
        return panel.GameObject;
    }

    private static GameObject BuildPauseMenu(World world, Transform parent, scrGameManager manager)
    {
        // Drawn last on the canvas: the dim layer covers (and blocks) everything under it.
        var dim = AddImage(world, PauseMenuName, parent, SpriteNames.Pixel, new Color(0f, 0f, 0.02f, 0.6f));
        dim.Stretch();
        MakeTarget(dim, sliced: false);

        var panel = AddImage(world, "PausePanel", dim.Transform, SpriteNames.Panel, PanelColor);
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 420f), new Vector2(0.5f, 0.5f));
        Menu.UiStyle.Frame(panel.GameObject.GetComponent<Image>()!);
        Feel.DialogBox.Mark(panel.GameObject);
        var title = AddText(world, "PauseTitle", panel.Transform, "Paused", Menu.UiStyle.Title, TextAlign.Center);
        Menu.UiStyle.StyleTitle(title, Menu.MenuColors.Accent);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(560f, 100f), new Vector2(0.5f, 0f));

        var resume = AddImage(world, ResumeButtonName, panel.Transform, SpriteNames.Button, Menu.MenuColors.ButtonGo);
        resume.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(380f, 104f), new Vector2(0.5f, 0.5f));
        var resumeButton = resume.GameObject.AddComponent<Button>();
        Menu.UiStyle.StyleButton(resumeButton, resume.GameObject.GetComponent<Image>()!, Menu.MenuColors.ButtonGo);
        AddImage(world, "ResumeIcon", resume.Transform, SpriteNames.IconPlay, Color.White)
            .Place(new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(52f, 52f), new Vector2(0f, 0.5f));
        var resumeText = AddText(world, "ResumeText", resume.Transform, "Resume", Menu.UiStyle.ButtonText, TextAlign.Center);
        Menu.UiStyle.StyleButtonLabel(resumeText);
        resumeText.GetComponent<RectTransform>()!.Stretch().SizeDelta = new Vector2(-120f, 0f);
        resumeText.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(30f, 0f);
        resumeButton.OnClick.AddListener(manager.MenuButton);

        var hint = AddText(world, "PauseHint", panel.Transform, "Esc or the pause button resumes too", Menu.UiStyle.Caption, TextAlign.Center);
        hint.Color = Menu.MenuColors.Dim;
        hint.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(560f, 40f), new Vector2(0.5f, 1f));

        // The keys reach only the pause menu's buttons while it shows, starting on Resume.
        dim.GameObject.AddComponent<FocusScope>().Initial = resumeButton;

        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    // The loading screen is its own canvas on top of everything until "FakeLoading" lifts it.
    private static void BuildLoadingScreen(World world, scrGameManager manager)
    {
        var go = world.CreateObject(LoadingName);
        go.AddComponent<Canvas>().SortOrder = CanvasOrder.Loading;
        var t = go.Transform;
        AddImage(world, "LoadingBackground", t, SpriteNames.BackgroundNebula, Color.White).Stretch();
        AddImage(world, "LoadingStars", t, SpriteNames.BackgroundStars, new Color(1f, 1f, 1f, 0.85f)).Stretch();
        AddImage(world, "LoadingPlanet", t, SpriteNames.PlanetStory0, Color.White)
            .Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(360f, 360f), new Vector2(0.5f, 0.5f));
        var title = AddText(world, "LoadingTitle", t, "Coreguard", 96f, TextAlign.Center);
        title.Bold = true;
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 190f), new Vector2(900f, 130f), new Vector2(0.5f, 0.5f));
        var hint = AddText(world, "LoadingText", t, "Loading…", 40f, TextAlign.Center);
        hint.Color = new Color(0.7f, 0.8f, 1f);
        hint.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 290f), new Vector2(600f, 60f), new Vector2(0.5f, 0.5f));
        manager.loading = go;
    }

    // ---- Small builders ---------------------------------------------------------------------------

    private static SpriteRenderer AddSprite(World world, string name, Transform? parent, Sprite sprite, int order)
    {
        var rend = world.CreateObject(name, parent).AddComponent<SpriteRenderer>();
        rend.Sprite = sprite;
        rend.SortingOrder = order;
        return rend;
    }

    private static RectTransform AddImage(World world, string name, Transform parent, string sprite, Color color)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite(sprite, Vector2.One);
        image.Color = color;
        image.RaycastTarget = false;
        return rt;
    }

    // Buttons and the pause menu's dim layer catch the pointer.
    private static void MakeTarget(RectTransform rt, bool sliced)
    {
        var image = rt.GameObject.GetComponent<Image>()!;
        image.RaycastTarget = true;
        if (sliced)
        {
            image.Type = ImageType.Sliced;
        }
    }

    private static Text AddText(World world, string name, Transform parent, string value, float size, TextAlign align)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Color = HudText;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.55f);
        return text;
    }

    private static Slider AddBar(World world, string name, Transform parent, Vector2 position, Vector2 size, Color fill)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, position, size);
        var slider = go.AddComponent<Slider>();
        slider.Interactable = false;

        // A display only: the player cannot drag it, and it is not dimmed for that.
        slider.Colors = new ColorBlock { Normal = Color.White, Highlighted = Color.White, Pressed = Color.White, Selected = Color.White, Disabled = Color.White };
        slider.WholeNumbers = true;
        slider.FillColor = fill;
        slider.BackgroundColor = new Color(0f, 0f, 0f, 0.45f);
        slider.HandleColor = Color.Clear;
        return slider;
    }
}
