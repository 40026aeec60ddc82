using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Drones;
using Coreguard.Game.Run;

namespace Coreguard.Game.Scenes;

/// <summary>
/// The play scene's drones: one template per drone of <see cref="DroneCatalogue"/>, by drone index
/// (attack, shield, luck, crit, gold, heal), the places they are put at, and the object "Home" they
/// aim at.
/// <para>
/// How the numbers were chosen. A drone sits on the ship's orbit and does nothing until the ship
/// flies into it; one cycle is then 1.5 s of charge, 10 s of work (8 for the two healers) and 12 s
/// of rest, so a player who keeps touching it gets some 40% of the run's time out of it. Its work in
/// one cycle at Bronze, against what the battery pays for:
/// </para>
/// <list type="bullet">
/// <item>attack (4 battery): 24 shots of 1 damage, 70% of the ship's own fire while it works; at
/// Obsidian 16 s of 5-damage shots at three a second, some 60% of an Obsidian ship.</item>
/// <item>shield (5): 4 golden shield points (never above the core's health): four enemy ships let
/// through for free, on a core of 5.</item>
/// <item>luck (3, the cheapest): the drop threshold falls by 3 a second, to 30 points below its 75
/// after 10 s: drops go from one kill in four to more than one in two while it works.</item>
/// <item>crit (5): the ship's critical chance climbs by 4 points a second to 45% (from 5%); a critical
/// hit does 2 to 4 times the damage, so the ship's damage is up by half on average while it works.</item>
/// <item>gold (4): the kill-gold multiplier climbs by 0.3 a second to 3; kills pay about half as
/// much again on the first planet, about twice as much on the last, while it works.</item>
/// <item>heal (6, the dearest): 3 health back a cycle, on a core of 5: the only way to undo hits
/// besides the rare heal pick-up.</item>
/// </list>
/// <para>
/// Each drone tier adds 1.5 s of work (1 s for the healers), takes 0.2 s off the charge and 1.5 s
/// off the rest, shortens the interval and (except for the two healers, whose value is a whole
/// heart) adds to the value, so an Obsidian drone works 16 s of a 23 s cycle.
/// </para>
/// </summary>
public static class PlayDrones
{
    /// <summary>The object drones find by name and aim their bullets at: the core, at the field's centre.</summary>
    public const string HomeName = "Home";

    /// <summary>The game-over panel's button that retries with the same drones.</summary>
    public const string RefreshButtonName = "RefreshDronesButton";

    private const float BodySize = 0.78f;
    private const float ContactRadius = 0.42f;

    // The four phase colours, shared by every kind: the kind is told by the body and the halo.
    private static readonly Color WaitingColour = new(0.55f, 0.78f, 1f);
    private static readonly Color ActivatingColour = new(1f, 0.82f, 0.2f);
    private static readonly Color ActiveColour = new(0.35f, 1f, 0.5f);
    private static readonly Color RestingColour = new(0.55f, 0.55f, 0.62f);

    /// <summary>The drone kinds by drone index, as the catalogue gives them.</summary>
    public static readonly IReadOnlyList<DroneTuning> Kinds = TuningsOf(DroneCatalogue.All);

    private static readonly Template[] DroneTemplates = MakeTemplates();

    /// <summary>The drone templates by drone index.</summary>
    public static IReadOnlyList<Template> Templates => DroneTemplates;

    /// <summary>
    /// The three drone places: left, top and right on the ship's orbit, so the ship (which starts at
    /// the bottom) reaches the nearest in a quarter turn and all three in one sweep.
    /// </summary>
    public static Vector3[] Places() => new[]
    {
        new Vector3(-PlayScene.OrbitRadius, 0f, 0f),
        new Vector3(0f, PlayScene.OrbitRadius, 0f),
        new Vector3(PlayScene.OrbitRadius, 0f, 0f),
    };

    /// <summary>
    /// Makes "Home", gives the run controller the drone templates and places, and adds the refresh
    /// button to the game-over panel (built before this).
    /// </summary>
    public static void Build(World world, scrGameManager manager)
    {
        world.CreateObject(HomeName).Transform.Position = Vector3.Zero;
        manager.droneTemps = (Template[])DroneTemplates.Clone();
        manager.dronePlaces = Places();
        BuildRefreshButton(world, manager);
    }

    // ---- The refresh button of the game-over panel ---------------------------------------------

    private const float RefreshRowHeight = 100f;
    private static readonly Color RefreshButtonColour = new(0.16f, 0.5f, 0.62f);

    // Under the panel's other buttons, in a row the card grows by. Its first child covers it while
    // the refresh cannot be used; the label beside the battery shows the price.
    private static void BuildRefreshButton(World world, scrGameManager manager)
    {
        var panel = manager.gameOverPanel;
        var card = panel is not null && panel.Transform.ChildCount > 0 ? panel.Transform.GetChild(0).GameObject.GetComponent<RectTransform>() : null;
        if (card is null)
        {
            return;
        }

        var top = card.SizeDelta.Y;
        card.SizeDelta = new Vector2(card.SizeDelta.X, top + RefreshRowHeight);

        var go = world.CreateObject(RefreshButtonName, card.Transform);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0f, top - 60f), new Vector2(820f, 110f), new Vector2(0.5f, 0f));
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite(SpriteNames.Button, Vector2.One);
        image.Type = ImageType.Sliced;
        image.Color = RefreshButtonColour;

        var cover = world.CreateObject("RefreshDronesCover", go.Transform);
        cover.AddComponent<RectTransform>().Stretch();
        var shade = cover.AddComponent<Image>();
        shade.Sprite = new Sprite(SpriteNames.Button, Vector2.One);
        shade.Type = ImageType.Sliced;
        shade.Color = new Color(0.05f, 0.05f, 0.1f, 0.7f);
        shade.RaycastTarget = false;
        cover.SetActive(false);

        var caption = ButtonText(world, "RefreshDronesText", go.Transform, "Refresh drones: a new run with the same drones", 32f, new Vector2(0.5f, 0.5f), new Vector2(-60f, 0f), new Vector2(660f, 110f), TextAlign.Center);
        caption.Bold = true;
        caption.BestFit = true;
        var icon = world.CreateObject("RefreshDronesBattery", go.Transform);
        icon.AddComponent<RectTransform>().Place(new Vector2(1f, 0.5f), new Vector2(-96f, 0f), new Vector2(44f, 44f), new Vector2(1f, 0.5f));
        var battery = icon.AddComponent<Image>();
        battery.Sprite = new Sprite(SpriteNames.IconBattery, Vector2.One);
        battery.PreserveAspect = true;
        battery.RaycastTarget = false;
        var cost = ButtonText(world, "RefreshDronesCost", go.Transform, "0", 38f, new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(72f, 60f), TextAlign.Left);
        cost.Bold = true;

        var button = go.AddComponent<Button>();
        Menu.UiStyle.StyleButton(button, image, RefreshButtonColour);
        button.OnClick.AddListener(manager.RefreshDrones);
        manager.refreshDronesButton = button;
        manager.refreshDronesBatteryCostDisplayer = cost;
    }

    private static Text ButtonText(World world, string name, Transform parent, string value, float size, Vector2 anchor, Vector2 position, Vector2 box, TextAlign align)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, position, box, anchor);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Color = new Color(0.92f, 0.96f, 1f);
        text.OutlineColor = new Color(0f, 0f, 0f, 0.5f);
        return text;
    }

    private static DroneTuning[] TuningsOf(IReadOnlyList<DroneKind> kinds)
    {
        var tunings = new DroneTuning[kinds.Count];
        for (var id = 0; id < tunings.Length; id++)
        {
            tunings[id] = kinds[id].Tuning;
        }

        return tunings;
    }

    private static Template[] MakeTemplates()
    {
        var templates = new Template[Kinds.Count];
        for (var id = 0; id < templates.Length; id++)
        {
            var kind = Kinds[id];
            templates[id] = new Template("Drone" + Capitalised(kind.Type), root => BuildDrone(root, kind));
        }

        return templates;
    }

    private static string Capitalised(DroneType type)
    {
        var name = type.ToString();
        return char.ToUpperInvariant(name[0]) + name[1..];
    }

    // Children in order: the body, the working halo (child 1, shown only while the drone works), the bars.
    private static void BuildDrone(GameObject root, DroneTuning kind)
    {
        var world = root.World;
        var body = world.CreateObject("Body", root.Transform);
        var rend = body.AddComponent<SpriteRenderer>();
        rend.Sprite = new Sprite(kind.Sprite, new Vector2(BodySize, BodySize));
        rend.SortingOrder = DrawOrder.DroneBody;

        BuildHalo(world, root.Transform, kind.Colour);
        var (progress, interval) = BuildBars(world, root.Transform, kind.Colour);

        var collider = root.AddComponent<CircleCollider2D>();
        collider.Radius = ContactRadius;
        CollisionLayers.Drone.ApplyTo(collider);

        var drone = root.AddComponent<scrDrone>();
        drone.progressBar = progress;
        drone.intervalBar = interval;
        drone.activeBarColour = ActiveColour;
        drone.activatingColour = ActivatingColour;
        drone.waitingBarColour = WaitingColour;
        drone.restingBarColour = RestingColour;
        drone.droneType = kind.Type;
        drone.moveSpeed = kind.MoveSpeed;
        drone.lookAtCenter = kind.LookAtCenter;
        drone.interactionInterval = kind.Interval;
        drone.interactionIntervalTierMutiplier = kind.IntervalPerTier;
        drone.interactionValue = kind.Value;
        drone.interactionValueTierMultiplier = kind.ValuePerTier;
        drone.activeDuration = kind.Active;
        drone.activeDurationTierMultiplier = kind.ActivePerTier;
        drone.activatingDuration = kind.Activating;
        drone.activatingDurationTierMultiplier = kind.ActivatingPerTier;
        drone.restingDuration = kind.Resting;
        drone.restingDurationTierMultiplier = kind.RestingPerTier;
    }

    // While it works a drone glows in its kind's colour, a ring spins round it and sparks trail it.
    private static void BuildHalo(World world, Transform parent, Color colour)
    {
        var halo = world.CreateObject("Working", parent);
        var glow = halo.AddComponent<SpriteRenderer>();
        glow.Sprite = new Sprite(SpriteNames.Glow, new Vector2(1.5f, 1.5f));
        glow.Color = colour.WithAlpha(0.55f);
        glow.Blend = BlendMode.Additive;
        glow.SortingOrder = DrawOrder.DroneGlow;
        halo.AddComponent<Animator>().Controller = HaloPulse;

        var ring = world.CreateObject("Ring", halo.Transform);
        var ringRend = ring.AddComponent<SpriteRenderer>();
        ringRend.Sprite = new Sprite(SpriteNames.OrbitRing, new Vector2(1.05f, 1.05f));
        ringRend.Color = colour.WithAlpha(0.8f);
        ringRend.Blend = BlendMode.Additive;
        ringRend.SortingOrder = DrawOrder.DroneGlow;

        var sparks = world.CreateObject("Sparks", halo.Transform).AddComponent<ParticleEmitter>();
        sparks.Sprite = new Sprite(SpriteNames.ParticleDot, new Vector2(0.1f, 0.1f));
        sparks.StartColor = colour;
        sparks.EndColor = colour.WithAlpha(0f);
        sparks.Burst = 0;
        sparks.RatePerSecond = 14f;
        sparks.Lifetime = 0.6f;
        sparks.MinSpeed = 0.2f;
        sparks.MaxSpeed = 0.6f;
        sparks.StartSize = 0.1f;
        sparks.EndSize = 0.02f;
        sparks.MaxParticles = 16;
        sparks.SortingOrder = DrawOrder.DroneGlow;
        halo.SetActive(false);
    }

    // The halo breathes and its ring (child 0) turns a full circle every two seconds.
    private static readonly AnimatorController HaloPulse = new("Working", new AnimationClip("Working", 2f, true, static (a, t) =>
    {
        var s = 1f + (0.08f * MathF.Sin(t * MathF.PI * 2f));
        a.Transform.LocalScale = new Vector3(s, s, 1f);
        if (a.Transform.ChildCount > 0)
        {
            a.Transform.GetChild(0).LocalRotation = Engine.Core.Transform.RotationZ(-t * 180f);
        }
    }));

    // The bars hang under the drone on a canvas centred on it (a world-space canvas does not turn
    // with its object, so the bars stay level however the drone turns).
    private static (Slider Progress, Slider Interval) BuildBars(World world, Transform parent, Color kindColour)
    {
        var go = world.CreateObject("Bars", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.WorldUnitsPerPixel = 0.01f;
        canvas.WorldSize = new Vector2(100f, 130f);
        canvas.SortOrder = CanvasOrder.DroneBars;
        var progress = AddBar(world, "ProgressBar", go.Transform, 50f, 10f, WaitingColour);
        var interval = AddBar(world, "IntervalBar", go.Transform, 62f, 6f, kindColour);
        return (progress, interval);
    }

    private static Slider AddBar(World world, string name, Transform parent, float y, float height, Color fill)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(70f, height), new Vector2(0.5f, 0.5f));
        var slider = go.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Colors = new ColorBlock { Normal = Color.White, Highlighted = Color.White, Pressed = Color.White, Selected = Color.White, Disabled = Color.White };
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillColor = fill;
        slider.BackgroundColor = new Color(0f, 0f, 0f, 0.5f);
        slider.HandleColor = Color.Clear;
        return slider;
    }
}
