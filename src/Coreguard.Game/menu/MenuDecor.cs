using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;

namespace Coreguard.Game.Menu;

/// <summary>
/// Shows <see cref="target"/> exactly while <see cref="source"/> is shown: the dimmed backdrop of a
/// panel whose own children must be nothing but its cells. Runs in the late step, so both change in
/// the same frame.
/// </summary>
public class scrShowWith : Behaviour, ILateStep
{
    public GameObject? source;

    public GameObject? target;

    public void LateUpdate()
    {
        if (source is null || target is null)
        {
            return;
        }

        var shown = source.ActiveInHierarchy;
        if (target.ActiveSelf != shown)
        {
            target.SetActive(shown);
        }
    }
}

/// <summary>Hides <see cref="target"/> while any of <see cref="sources"/> is shown (a full dimming while a cut-out one is up).</summary>
public class scrHideWhileAnyShown : Behaviour, ILateStep
{
    public GameObject? target;

    public GameObject[] sources = Array.Empty<GameObject>();

    public void LateUpdate()
    {
        if (target is null)
        {
            return;
        }

        var any = false;
        for (var i = 0; i < sources.Length; i++)
        {
            any |= sources[i] is { ActiveInHierarchy: true };
        }

        if (target.ActiveSelf == any)
        {
            target.SetActive(!any);
        }
    }
}

/// <summary>Moves a UI element round a centre point (the home screen's ship circling its planet).</summary>
public class scrMenuOrbit : Behaviour, IFrameStep
{
    /// <summary>Centre of the circle, as an anchored position.</summary>
    public Vector2 centre;

    public float radius = 300f;

    /// <summary>Degrees per second; positive turns clockwise on screen.</summary>
    public float degreesPerSecond = 20f;

    /// <summary>Flattens the circle into an ellipse (1 keeps it round).</summary>
    public float squash = 0.45f;

    private float angle;
    private RectTransform? rect;

    protected override void Start() => rect = GetComponent<RectTransform>();

    public void Update()
    {
        if (rect is null)
        {
            return;
        }

        angle = (angle + (degreesPerSecond * Time.UnscaledDeltaTime)) % 360f;
        var rad = angle * (MathF.PI / 180f);
        rect.AnchoredPosition = centre + new Vector2(MathF.Cos(rad) * radius, MathF.Sin(rad) * radius * squash);
    }
}

/// <summary>
/// The home screen's picture: the next story planet (or the arcade look once every planet is free)
/// with the equipped ship circling it, and a caption of the story's progress.
/// </summary>
public class scrMenuPlanet : Behaviour, IFrameStep
{
    public Image? planet;

    public Image? ship;

    public Text? caption;

    /// <summary>Planet pictures in story order.</summary>
    public Sprite[] planetSprites = Array.Empty<Sprite>();

    public Sprite? arcadeSprite;

    protected override void Start()
    {
        var beaten = Store.GetInt(Progress.Keys.Storylevel, 0);
        var finished = beaten >= planetSprites.Length;
        if (planet is not null)
        {
            planet.Sprite = finished ? arcadeSprite : planetSprites[Math.Max(0, beaten)];
        }

        if (caption is not null)
        {
            caption.Value = finished
                ? "Every planet is free. Arcade and boss rush await."
                : "Next planet: " + NumberText.Of(Math.Max(0, beaten) + 1) + " of " + NumberText.Of(planetSprites.Length);
        }
    }

    public void Update()
    {
        // The equipped skin changes in the ship shop; follow it.
        var skin = scrMenuManager.shipSprite;
        if (ship is not null && skin is not null && !ReferenceEquals(ship.Sprite, skin))
        {
            ship.Sprite = skin;
        }
    }
}
