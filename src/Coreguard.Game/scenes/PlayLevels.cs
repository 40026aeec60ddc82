using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Enemies;
using Coreguard.Game.Player;
using Coreguard.Game.Run;

namespace Coreguard.Game.Scenes;

/// <summary>
/// The levels of the play scene: a boss and a reward for each story planet, the boss health bar
/// with its shadow, the level-complete panel, the hazards, the arcade walls and sparks, the clone
/// ships, and the field edge that retires enemies launched away from the core.
/// <para>
/// How the numbers were chosen. Every boss sits at (2, 0), beside the core and inside the orbit,
/// so the ship's shots (aimed at the core) meet it from an arc of about ±45° round the orbit's
/// right side. A Bronze ship fires about 3.5 shots a second for 1 damage (5 % crits of 2-4), so
/// the first boss's 70 points take about 25 seconds of shooting from that arc; it has no weapon,
/// so planet 0 is won by whoever reached its boss. Later bosses carry lasers that reach just
/// past the orbit over that same arc: each sweep forces the ship out of the arc and back, which
/// is readable (the beams are bright and slow) and costs 2 core health when ignored. Their
/// health roughly doubles every two planets while the ship's damage grows by 1 per tier, so the
/// later planets ask for upgrades.
/// </para>
/// </summary>
public static class PlayLevels
{
    public const string BossBarName = "BossSlider";
    public const string LevelCompleteName = "LevelCompletePanel";
    public const string NextLevelButtonName = "NextLevelButton";
    public const string LevelMenuButtonName = "LevelMenuButton";
    public const string LevelSummaryName = "LevelCompleteSummary";
    public const string HazardsName = "Hazards";
    public const string WallsName = "ArcadeWalls";


    // Beams shine most of all; warnings, walls and a boss's halo a little.
    public const float BeamGlow = 0.8f;
    public const float BeamCoreGlow = 1f;
    public const float WarningGlow = 0.4f;
    public const float WallGlow = 0.3f;
    public const float BossHaloGlow = 0.25f;
    public const float SparkGlow = 0.4f;

    // ---- Bosses ---------------------------------------------------------------------------------

    private enum Kind
    {
        Sun,
        Two,
        Earth,
    }

    private readonly record struct BossPlan(
        string Name,
        Kind Kind,
        int Health,
        float Spin,
        float SpawnRate,
        Color Tint,
        int Lasers,
        scrBossShield.WallType? Shield,
        int ShieldWalls);

    /// <summary>One boss per story planet, in planet order; boss rush fights them in the same order.</summary>
    private static readonly BossPlan[] Bosses =
    {
        new("Warden", Kind.Two, 70, 25f, 1.6f, new Color(0.75f, 0.95f, 1f), 0, null, 0),
        new("Ember Sun", Kind.Sun, 150, 28f, 1.4f, new Color(1f, 0.85f, 0.7f), 2, null, 0),
        new("Blue Warden", Kind.Earth, 220, 18f, 0f, new Color(0.75f, 0.85f, 1f), 2, scrBossShield.WallType.OpenOne, 4),
        new("Iron Keep", Kind.Two, 320, 32f, 1.1f, new Color(1f, 0.7f, 0.75f), 0, scrBossShield.WallType.OneSide, 6),
        new("Red Giant", Kind.Sun, 420, 34f, 1.0f, new Color(1f, 0.55f, 0.45f), 2, scrBossShield.WallType.Carousel, 1),
        new("Dead Earth", Kind.Earth, 540, 22f, 0f, new Color(0.8f, 1f, 0.7f), 3, scrBossShield.WallType.OneSide, 6),
    };

    /// <summary>What winning each planet pays: gold, artifacts and batteries grow with the planet.</summary>
    public static RewardDatabase[] Rewards()
    {
        var rewards = new RewardDatabase[Bosses.Length];
        for (var i = 0; i < rewards.Length; i++)
        {
            rewards[i] = new RewardDatabase(150 + (100 * i), 1 + (i / 2), 5 + (2 * i));
        }

        return rewards;
    }

    /// <summary>Boss template per planet id.</summary>
    public static readonly Template[] BossTemplates = MakeBossTemplates();

    /// <summary>Boss radius: its trigger circle, which bullets meet.</summary>
    public const float BossRadius = 1.15f;

    /// <summary>Beams start just outside the boss and reach 3.3 units from its centre: past the orbit only over its right side.</summary>
    public const float LaserStart = 0.95f;
    public const float LaserReach = 3.3f;
    public const float LaserWidth = 0.26f;

    private static Template[] MakeBossTemplates()
    {
        var templates = new Template[Bosses.Length];
        for (var i = 0; i < templates.Length; i++)
        {
            var boss = Bosses[i];
            templates[i] = new Template("Boss" + i, root => BuildBoss(root, boss));
        }

        return templates;
    }

    private static void BuildBoss(GameObject root, BossPlan boss)
    {
        var world = root.World;
        root.Tag = "Boss";

        var rotate = root.AddComponent<scrRotate>();
        rotate.speed = boss.Spin;
        rotate.rot = Vector3.UnitZ;
        rotate.Enabled = false;

        var hit = root.AddComponent<CircleCollider2D>();
        hit.Radius = BossRadius;
        CollisionLayers.BossBody.ApplyTo(hit);

        var glow = AddSprite(world, "Glow", root.Transform, new Sprite(SpriteNames.Glow, Vector2.One * 3.6f), DrawOrder.BossGlow);
        glow.Blend = BlendMode.Additive;
        glow.Color = boss.Tint.WithAlpha(0.35f);
        glow.Glow = BossHaloGlow;
        var bodySprite = boss.Kind switch
        {
            Kind.Sun => SpriteNames.BossSun,
            Kind.Two => SpriteNames.BossTwo,
            _ => SpriteNames.BossEarth,
        };
        AddSprite(world, "Body", root.Transform, new Sprite(bodySprite, Vector2.One * 2.4f), DrawOrder.Boss).Color = boss.Tint;

        var point = world.CreateObject("LaunchPoint", root.Transform);
        point.Transform.LocalPosition = new Vector3(0f, BossRadius + 0.2f, 0f);

        var arms = new GameObject[boss.Lasers];
        for (var i = 0; i < arms.Length; i++)
        {
            arms[i] = BuildLaserArm(world, root.Transform, 90f + (i * 360f / arms.Length));
        }

        if (boss.Shield is { } shieldType)
        {
            BuildShield(world, root.Transform, shieldType, boss.ShieldWalls);
        }

        switch (boss.Kind)
        {
            case Kind.Sun:
                var sun = root.AddComponent<scrBossSun>();
                sun.maxHealth = boss.Health;
                sun.spawnerPoint = point.Transform;
                sun.spawnRate = boss.SpawnRate;
                sun.lazer1 = arms.Length > 0 ? arms[0] : null;
                sun.lazer2 = arms.Length > 1 ? arms[1] : null;
                break;
            case Kind.Two:
                var two = root.AddComponent<scrBossTwo>();
                two.maxHealth = boss.Health;
                two.spawnerPoint = point.Transform;
                two.spawnRate = boss.SpawnRate;
                break;
            default:
                var earth = root.AddComponent<scrEarthBoss>();
                earth.maxHealth = boss.Health;
                earth.laser = arms;
                break;
        }
    }

    // A beam on an arm turned by angle from the boss's right: inactive until its boss opens it.
    private static GameObject BuildLaserArm(World world, Transform boss, float angle)
    {
        var arm = world.CreateObject("LaserArm", boss);
        arm.Transform.LocalRotation = Engine.Core.Transform.RotationZ(angle - 90f);
        var length = LaserReach - LaserStart;
        var beam = world.CreateObject("Laser", arm.Transform);
        beam.Tag = "BossAttack";
        beam.Transform.LocalPosition = new Vector3(0f, LaserStart + (length / 2f), 0f);
        AddBeam(world, beam.Transform, new Vector2(LaserWidth * 2.2f, length));
        var box = beam.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(LaserWidth, length);
        CollisionLayers.Weapon.ApplyTo(box);
        arm.SetActive(false);
        return arm;
    }

    // A beam in the threat colour with a dark rim, and a white-hot core over it: readable over fire,
    // planets and stars, in either palette.
    private static void AddBeam(World world, Transform parent, Vector2 size)
    {
        var rend = AddSprite(world, "Beam", parent, new Sprite(SpriteNames.BulletLaser, size), DrawOrder.Beam);
        rend.Color = Feel.Palette.Of(world, Feel.PaletteRole.FoeBeam);
        rend.Glow = BeamGlow;
        Feel.PaletteTint.Keep(rend, Feel.PaletteRole.FoeBeam);
        var core = AddSprite(world, "BeamCore", parent, new Sprite(SpriteNames.LaserCore, new Vector2(size.X * 0.2f, size.Y)), DrawOrder.BeamCore);
        core.Blend = BlendMode.Additive;
        core.Color = new Color(1f, 0.92f, 0.85f, 0.85f);
        core.Glow = BeamCoreGlow;
    }

    // A boss's shield is pale violet: neither the friendly cyan nor a threat's colour, since it
    // only stops shots and never hurts.
    private static readonly Color ShieldColour = new(0.82f, 0.66f, 1f, 0.85f);

    // Shield pieces on a ring round the boss: they end the ship's bullets that meet them.
    private static void BuildShield(World world, Transform boss, scrBossShield.WallType type, int count)
    {
        var holder = world.CreateObject("Shield", boss);
        var shield = holder.AddComponent<scrBossShield>();
        shield.myType = type;
        shield.wallDelay = type == scrBossShield.WallType.OneSide ? 1.2f : 1.6f;
        shield.speed = 70f;
        var walls = new GameObject[count];
        var ring = BossRadius + 0.35f;
        for (var i = 0; i < count; i++)
        {
            var a = i * (360f / count);
            var wall = BuildWall(world, holder.Transform, "ShieldWall" + i, ring, a, 1.5f, ShieldColour);
            wall.SetActive(type == scrBossShield.WallType.Carousel);
            walls[i] = wall;
        }

        shield.walls = walls;
    }

    private static GameObject BuildWall(World world, Transform parent, string name, float radius, float angle, float width, Color color)
    {
        var wall = world.CreateObject(name, parent);
        wall.Tag = "core";
        var rad = angle * (MathF.PI / 180f);
        wall.Transform.LocalPosition = new Vector3(MathF.Cos(rad) * radius, MathF.Sin(rad) * radius, 0f);

        // The segment's long axis runs along the ring.
        wall.Transform.LocalRotation = Engine.Core.Transform.RotationZ(angle + 90f);
        var look = AddSprite(world, "Wall", wall.Transform, new Sprite(SpriteNames.ShieldWall, new Vector2(width, width / 4f)), DrawOrder.ShieldWall);
        look.Color = color;
        look.Glow = WallGlow;
        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, 0.22f);
        CollisionLayers.ShieldWall.ApplyTo(box);
        return wall;
    }

    // ---- Scene parts ------------------------------------------------------------------------------

    /// <summary>Adds every level part to the play scene and hands them to the run controller.</summary>
    public static void Build(World world, scrGameManager manager)
    {
        manager.bossList = BossTemplates;
        if (manager.healthSlider is { } health)
        {
            Feel.PaletteTint.Keep(health, Feel.PaletteRole.CoreHealth);
        }

        manager.Rewards = Rewards();
        BuildBossBar(world, manager);
        BuildLevelComplete(world, manager);
        manager.hazardHolder = BuildHazards(world);
        manager.wallHolder = BuildArcadeWalls(world);
        manager.arcadeCircleEffect = BuildArcadeSparks(world, manager.circleEffectGlobal);
        if (manager.player is not null)
        {
            BuildClones(world, manager.player);
        }

        var edge = world.CreateObject("FieldEdge").AddComponent<scrFieldEdge>();
        edge.radius = PlayTemplates.SpawnRadius + 3f;
    }

    // The boss bar under the score and the progress bar: the health bar, its label (child 0) and the shadow bar
    // (child 1) drawn over it in a pale tint that shows the health just lost.
    private static void BuildBossBar(World world, scrGameManager manager)
    {
        var root = world.CreateObject("BossHUD");
        var boss = root.AddComponent<Canvas>();
        boss.SortOrder = CanvasOrder.BossBar;
        boss.MinimumSize = PlayScene.HudMinimumSize; // grows with the HUD under a larger interface scale
        var go = world.CreateObject(BossBarName, root.Transform);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 168f), new Vector2(900f, 22f), new Vector2(0.5f, 0f));
        var bar = go.AddComponent<Slider>();
        bar.Interactable = false;
        bar.Colors = new ColorBlock { Normal = Color.White, Highlighted = Color.White, Pressed = Color.White, Selected = Color.White, Disabled = Color.White };
        bar.BackgroundColor = new Color(0f, 0f, 0f, 0.55f);
        bar.HandleColor = Color.Clear;
        Feel.PaletteTint.Keep(bar, Feel.PaletteRole.BossHealth);

        var label = AddText(world, "BossLabel", go.Transform, "BOSS", 26f, TextAlign.Center);
        label.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, 2f), new Vector2(400f, 34f), new Vector2(0.5f, 0f));

        var shadowGo = world.CreateObject("BossShadow", go.Transform);
        shadowGo.AddComponent<RectTransform>().Stretch();
        var shadow = shadowGo.AddComponent<Slider>();
        shadow.Interactable = false;
        shadow.Colors = bar.Colors;
        shadow.FillColor = new Color(1f, 0.9f, 0.6f, 0.45f);
        shadow.BackgroundColor = Color.Clear;
        shadow.HandleColor = Color.Clear;

        go.SetActive(false);
        manager.bossSlider = bar;
    }

    private static readonly Color PanelColor = new(0.06f, 0.08f, 0.18f, 0.92f);

    private static void BuildLevelComplete(World world, scrGameManager manager)
    {
        var root = world.CreateObject("LevelHUD");
        root.AddComponent<Canvas>().SortOrder = CanvasOrder.LevelComplete;
        var dim = AddImage(world, LevelCompleteName, root.Transform, SpriteNames.Pixel, new Color(0f, 0f, 0.02f, 0.55f));
        dim.Stretch();
        dim.GameObject.GetComponent<Image>()!.RaycastTarget = true;

        var panel = AddImage(world, "LevelCompleteBox", dim.Transform, SpriteNames.Panel, PanelColor);
        // A little below the middle, clear of the boss bar under the top of the HUD.
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(860f, 720f), new Vector2(0.5f, 0.5f));
        panel.GameObject.GetComponent<Image>()!.Type = ImageType.Sliced;
        Feel.DialogBox.Mark(panel.GameObject);

        Menu.UiStyle.Frame(panel.GameObject.GetComponent<Image>()!);

        var title = AddText(world, "LevelCompleteTitle", panel.Transform, "Planet liberated!", Menu.UiStyle.Title, TextAlign.Center);
        Menu.UiStyle.StyleTitle(title, Menu.MenuColors.Gold);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(800f, 96f), new Vector2(0.5f, 0f));

        // The run types its result into this label; the score card below shows it line by line.
        var result = AddText(world, "ResultText", panel.Transform, string.Empty, 40f, TextAlign.TopLeft);
        result.LineSpacing = 1.25f;
        result.Color = Color.Clear;
        result.OutlineColor = null;
        result.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(520f, 420f), new Vector2(0.5f, 0f));
        manager.resultText = result;
        BuildResultCard(world, panel.Transform, result);

        var next = AddButton(world, NextLevelButtonName, panel.Transform, "Next planet", new Vector2(160f, -40f), Menu.MenuColors.ButtonGo, manager.NextLevel);
        AddButton(world, LevelMenuButtonName, panel.Transform, "Menu", new Vector2(-160f, -40f), Menu.MenuColors.ButtonBody, manager.ReturnToMenu);

        // The keys stay on the panel's two buttons, starting on the way on.
        dim.GameObject.AddComponent<FocusScope>().Initial = next;

        dim.GameObject.SetActive(false);
        manager.levelComplatedPanel = dim.GameObject;
    }

    // The result's six lines as rows: planet, kills and time, then what the level paid, each with
    // its icon. A row shows once its line is being typed.
    private static readonly (string Icon, Color Figure)[] ResultRows =
    {
        (SpriteNames.PlanetStory0, Menu.MenuColors.Text),
        (SpriteNames.EnemyShip0, Menu.MenuColors.Text),
        (SpriteNames.PowerSlowTime, Menu.MenuColors.Text),
        (SpriteNames.IconGold, Menu.MenuColors.Gold),
        (SpriteNames.IconArtifact, Menu.MenuColors.Artifact),
        (SpriteNames.IconBattery, Menu.MenuColors.Battery),
    };

    public const float ResultRowTop = 136f;
    public const float ResultRowPitch = 66f;

    private static void BuildResultCard(World world, Transform panel, Text source)
    {
        var card = panel.GameObject.AddComponent<ResultCard>();
        card.source = source;
        card.rows = new GameObject?[ResultRows.Length];
        card.captions = new Text?[ResultRows.Length];
        card.figures = new Text?[ResultRows.Length];
        for (var i = 0; i < ResultRows.Length; i++)
        {
            var row = AddImage(world, "ResultRow" + i, panel, SpriteNames.Panel, Menu.MenuColors.Tile.WithAlpha(0.85f));
            row.Place(new Vector2(0.5f, 0f), new Vector2(0f, ResultRowTop + (i * ResultRowPitch)), new Vector2(720f, 58f), new Vector2(0.5f, 0f));
            var image = row.GameObject.GetComponent<Image>()!;
            image.Type = ImageType.Sliced;
            AddImage(world, "Icon", row.Transform, ResultRows[i].Icon, Color.White)
                .Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(46f, 46f), new Vector2(0f, 0.5f))
                .GameObject.GetComponent<Image>()!.PreserveAspect = true;

            var caption = AddText(world, "Caption", row.Transform, string.Empty, Menu.UiStyle.Body, TextAlign.Left);
            caption.Color = Menu.MenuColors.Dim;
            caption.Wrap = false;
            caption.BestFit = true;
            caption.Reserve(32);
            caption.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(76f, 0f), new Vector2(430f, 50f), new Vector2(0f, 0.5f));
            var figure = AddText(world, "Figure", row.Transform, string.Empty, 40f, TextAlign.Right);
            figure.Bold = true;
            figure.Color = ResultRows[i].Figure;
            figure.Wrap = false;
            figure.BestFit = true;
            figure.Reserve(16);
            figure.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(200f, 52f), new Vector2(1f, 0.5f));
            row.GameObject.SetActive(false);
            card.rows[i] = row.GameObject;
            card.captions[i] = caption;
            card.figures[i] = figure;
        }
    }

    // ---- Hazards --------------------------------------------------------------------------------
    // Six spokes, each a beam from beyond the view's edge to just inside the orbit, so a beam
    // closes one place of the orbit and the ship can still reach every other place the long way
    // round. The dashed warning shows the spoke for 1.5 s before the beam opens; the beam then
    // stays for 5.5 s and costs the core 2 health if the ship flies into it.

    public const float HazardInner = 2.7f;
    public const float HazardOuter = 15f;
    public const int HazardCount = 6;

    private static Transform BuildHazards(World world)
    {
        var holder = world.CreateObject(HazardsName);
        var length = HazardOuter - HazardInner;
        var middle = (HazardOuter + HazardInner) / 2f;
        for (var i = 0; i < HazardCount; i++)
        {
            var angle = 15f + (i * 60f);
            var rad = angle * (MathF.PI / 180f);
            var hazard = world.CreateObject("Hazard" + i, holder.Transform);
            hazard.Transform.Position = new Vector3(MathF.Cos(rad) * middle, MathF.Sin(rad) * middle, 0f);

            // The spoke's long axis (its up) points out from the core.
            hazard.Transform.Rotation = Engine.Core.Transform.RotationZ(angle - 90f);

            var warning = world.CreateObject("Warning", hazard.Transform);
            var dash = AddSprite(world, "Dash", warning.Transform, new Sprite(SpriteNames.LaserWarning, new Vector2(0.3f, length)), DrawOrder.Warning);
            dash.Color = Feel.Palette.Of(world, Feel.PaletteRole.HazardWarning).WithAlpha(0.95f);
            dash.Glow = WarningGlow;
            Feel.PaletteTint.Keep(dash, Feel.PaletteRole.HazardWarning);
            warning.SetActive(false);

            var laser = world.CreateObject("HazardLaser", hazard.Transform);
            laser.Tag = "BossAttack";
            AddBeam(world, laser.Transform, new Vector2(0.6f, length));
            var box = laser.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.3f, length);
            CollisionLayers.Weapon.ApplyTo(box);
            laser.SetActive(false);
        }

        return holder.Transform;
    }

    // ---- Arcade -----------------------------------------------------------------------------------
    // Eight wall pieces on a ring between the core and the orbit; each level shows a new pattern of
    // them and spins the ring the other way. They end the ship's bullets, so a level with walls
    // asks the player to shoot through the gaps.

    public const float WallRing = 2.45f;
    public const float WallSpin = 24f;

    private static Transform BuildArcadeWalls(World world)
    {
        var holder = world.CreateObject(WallsName);
        var spin = holder.AddComponent<scrRotate>();
        spin.speed = WallSpin;
        spin.rot = Vector3.UnitZ;
        for (var i = 0; i < 8; i++)
        {
            var wall = BuildWall(world, holder.Transform, "Wall" + i, WallRing, i * 45f, 1.6f, new Color(1f, 0.4f, 0.85f, 0.9f));
            wall.SetActive(false);
        }

        return holder.Transform;
    }

    // Sparks thrown off the arcade planet in the level's colour; shown with the arcade look.
    private static ParticleEmitter? BuildArcadeSparks(World world, ParticleEmitter? arcadeLook)
    {
        if (arcadeLook is null)
        {
            return null;
        }

        var go = world.CreateObject("ArcadeSparks", arcadeLook.Transform);
        var sparks = go.AddComponent<ParticleEmitter>();
        sparks.Sprite = new Sprite(SpriteNames.ParticleSpark, new Vector2(0.16f, 0.16f));
        sparks.StartColor = new Color(0.4f, 0.9f, 1f);
        sparks.EndColor = new Color(1f, 1f, 1f, 0f);
        sparks.Burst = 0;
        sparks.RatePerSecond = 24f;
        sparks.Lifetime = 1.2f;
        sparks.MinSpeed = 1.6f;
        sparks.MaxSpeed = 2.4f;
        sparks.Drag = 0.6f;
        sparks.StartSize = 0.18f;
        sparks.EndSize = 0.02f;
        sparks.MaxParticles = 64;
        sparks.SortingOrder = DrawOrder.ArcadeSparks;
        sparks.Glow = SparkGlow;
        return sparks;
    }

    // ---- Clones -----------------------------------------------------------------------------------
    // Two clone ships ride beside the ship on its orbit (children of the ship), hidden until the
    // clone power-up shows them; they aim at the core like the ship.

    private static void BuildClones(World world, scrPlayer ship)
    {
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            var go = world.CreateObject("Clone" + i, ship.Transform);
            go.Transform.LocalPosition = new Vector3(side * 0.95f, -0.25f, 0f);
            var rend = go.AddComponent<SpriteRenderer>();
            rend.Sprite = new Sprite(SpriteNames.PlayerShip0, new Vector2(0.7f, 0.7f));
            rend.Color = Feel.Palette.Of(world, Feel.PaletteRole.Friend).WithAlpha(0.75f);
            rend.SortingOrder = DrawOrder.Clone;
            rend.Enabled = false;
            Feel.PaletteTint.Keep(rend, Feel.PaletteRole.Friend);
            var clone = go.AddComponent<scrClonePlayer>();
            clone.player = ship;
            clone.target = ship.target;
            ship.clones.Add(clone);
        }
    }

    // ---- Small builders -----------------------------------------------------------------------------

    private static SpriteRenderer AddSprite(World world, string name, Transform parent, Sprite sprite, int order)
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

    private static Text AddText(World world, string name, Transform parent, string value, float size, TextAlign align)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Color = new Color(0.92f, 0.96f, 1f);
        text.OutlineColor = new Color(0f, 0f, 0f, 0.55f);
        return text;
    }

    /// <summary>Under the result of the level-complete panel, over its two buttons: the run's summary page.</summary>
    public static void AddSummaryButton(World world, scrGameManager manager, Replays.RunSummaryPage summary)
    {
        var box = manager.levelComplatedPanel is { } dim && dim.Transform.ChildCount > 0 ? dim.Transform.GetChild(0) : null;
        if (box is null)
        {
            return;
        }

        // A row of its own over the panel's two buttons: the panel grows by it.
        if (box.GameObject.GetComponent<RectTransform>() is { } rect)
        {
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, rect.SizeDelta.Y + 86f);
        }

        var colour = new Color(0.45f, 0.32f, 0.8f);
        var open = AddImage(world, LevelSummaryName, box, SpriteNames.Button, colour);
        open.Place(new Vector2(0.5f, 1f), new Vector2(0f, -148f), new Vector2(300f, 72f), new Vector2(0.5f, 1f));
        var text = AddText(world, LevelSummaryName + "Text", open.Transform, "Summary", Menu.UiStyle.ButtonText, TextAlign.Center);
        Menu.UiStyle.StyleButtonLabel(text, 32f);
        text.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-16f, 0f);
        var button = open.GameObject.AddComponent<Button>();
        Menu.UiStyle.StyleButton(button, open.GameObject.GetComponent<Image>()!, colour);
        button.OnClick.AddListener(summary.Open);
    }

    private static Button AddButton(World world, string name, Transform parent, string label, Vector2 position, Color color, Action onClick)
    {
        var rt = AddImage(world, name, parent, SpriteNames.Button, color);
        rt.Place(new Vector2(0.5f, 1f), position, new Vector2(280f, 96f), new Vector2(0.5f, 1f));
        var text = AddText(world, name + "Text", rt.Transform, label, Menu.UiStyle.ButtonText, TextAlign.Center);
        Menu.UiStyle.StyleButtonLabel(text, 40f);
        text.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-24f, 0f);
        var button = rt.GameObject.AddComponent<Button>();
        Menu.UiStyle.StyleButton(button, rt.GameObject.GetComponent<Image>()!, color);
        button.OnClick.AddListener(onClick);
        return button;
    }
}
