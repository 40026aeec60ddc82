using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Art;

namespace Coreguard.Game.Scenes;

/// <summary>
/// The space behind the action: a dark, soft nebula and three layers of stars at different depths.
/// Each star is its own small sprite rather than a stretched tile, so it stays a crisp point at every
/// window size and costs almost no fill; only the nebula covers the screen. The layers slide with the
/// camera's pan by less than the field does (far ones least), which gives depth without drawing the
/// eye away from the shots. Nothing here is a rule: it only draws.
/// </summary>
public static class Backdrop
{
    public const string RootName = "Backdrop";


    /// <summary>How far each layer seems to move per unit of camera pan (1 would be fixed in the field).</summary>
    public const float NebulaDepth = 0.03f;
    public const float FarDepth = 0.08f;
    public const float MidDepth = 0.18f;
    public const float NearDepth = 0.34f;

    /// <summary>
    /// The layers of the play scene, following the main camera. <paramref name="viewHalfHeight"/> is
    /// the camera's half-height and <paramref name="pan"/> how far it can glide off the centre.
    /// </summary>
    public static GameObject BuildPlay(World world, float viewHalfHeight, float pan) =>
        Build(world, viewHalfHeight, pan, drift: 0f);

    /// <summary>The menu's layers: no pan there, so they drift slowly to the left instead.</summary>
    public static GameObject BuildMenu(World world, float viewHalfHeight) =>
        Build(world, viewHalfHeight, 0f, drift: -0.05f);

    /// <summary>The colour the camera clears to: the nebula's own edge, so a shaken view shows no seam.</summary>
    public static readonly Color SpaceColour = new(0.02f, 0.022f, 0.05f);

    private static GameObject Build(World world, float halfHeight, float pan, float drift)
    {
        var root = world.CreateObject(RootName);
        var camera = Camera.Main(world);
        if (camera is not null)
        {
            camera.BackgroundColor = SpaceColour;
        }

        // Room for a view up to 21:9 (the menu's fills the window) with the pan and a shake on top of it.
        var halfWidth = (halfHeight * 64f / 27f) + pan + 0.6f;
        var halfTall = halfHeight + pan + 0.6f;

        var nebula = Layer(world, root.Transform, "Nebula", NebulaDepth, 0f, 0f);
        var rend = nebula.GameObject.AddComponent<SpriteRenderer>();
        rend.Sprite = new Sprite(SpriteNames.BackgroundNebula, new Vector2(halfWidth * 2f, halfTall * 2f));
        rend.SortingOrder = DrawOrder.Nebula;

        // Hundreds of stars for a world nothing draws would only be built, moved and looked over.
        if (!world.Get<WorldPicture>().IsDrawn)
        {
            return root;
        }

        // Far dust: many faint blue-grey points; mid: fewer and a little brighter; near: a handful,
        // the only ones with a halo. Even the nearest stay well under a shot's brightness.
        var seed = new XorShift32(0x2545F491u);
        Stars(world, root.Transform, "FarStars", FarDepth, drift * 0.3f, halfWidth, halfTall, 0.6f, 0.055f, 0.08f, new Color(0.62f, 0.7f, 0.9f), 0.2f, 0.42f, DrawOrder.FarStars, ref seed);
        Stars(world, root.Transform, "MidStars", MidDepth, drift * 0.6f, halfWidth, halfTall, 0.2f, 0.08f, 0.11f, new Color(0.78f, 0.84f, 1f), 0.3f, 0.55f, DrawOrder.MidStars, ref seed);
        Stars(world, root.Transform, "NearStars", NearDepth, drift, halfWidth, halfTall, 0.05f, 0.12f, 0.17f, new Color(0.9f, 0.92f, 1f), 0.4f, 0.62f, DrawOrder.NearStars, ref seed);
        return root;
    }

    private static ParallaxLayer Layer(World world, Transform root, string name, float depth, float drift, float wrapWidth)
    {
        var layer = world.CreateObject(name, root).AddComponent<ParallaxLayer>();
        layer.depth = depth;
        layer.drift = drift;
        layer.wrapWidth = wrapWidth;
        return layer;
    }

    private static void Stars(
        World world,
        Transform root,
        string name,
        float depth,
        float drift,
        float halfWidth,
        float halfTall,
        float perSquareUnit,
        float minSize,
        float maxSize,
        Color tint,
        float minAlpha,
        float maxAlpha,
        int order,
        ref XorShift32 seed)
    {
        var layer = Layer(world, root, name, depth, drift, halfWidth * 2f);
        var count = (int)(halfWidth * halfTall * 4f * perSquareUnit);
        var sprite = new Sprite(SpriteNames.BackgroundStar, Vector2.One);
        var stars = new Transform[count];
        for (var i = 0; i < count; i++)
        {
            var star = world.CreateObject("Star", layer.Transform);
            star.Transform.LocalPosition = new Vector3(seed.Range(-halfWidth, halfWidth), seed.Range(-halfTall, halfTall), 0f);
            var size = seed.Range(minSize, maxSize);
            var r = star.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Size = new Vector2(size, size);
            r.SortingOrder = order;

            // A few warm and a few cold ones, so the field is not one flat colour.
            var warmth = seed.Range(-1f, 1f);
            var c = warmth > 0.7f ? Color.Lerp(tint, new Color(1f, 0.86f, 0.74f), 0.5f) : warmth < -0.7f ? Color.Lerp(tint, new Color(0.6f, 0.74f, 1f), 0.5f) : tint;
            r.Color = c.WithAlpha(seed.Range(minAlpha, maxAlpha));
            stars[i] = star.Transform;
        }

        layer.stars = stars;
    }
}

/// <summary>
/// One backdrop layer. It follows the main camera by all but <see cref="depth"/> of its pan, so on
/// screen it slides <see cref="depth"/> as far as the field does; with a <see cref="drift"/> it
/// also moves on its own and wraps its stars round a band <see cref="wrapWidth"/> wide.
/// </summary>
public sealed class ParallaxLayer : Behaviour, ILateStep
{
    /// <summary>Share of the camera's pan the layer shows on screen: 0 pinned to the view, 1 fixed in the field.</summary>
    public float depth;

    /// <summary>Sideways drift in world units per (unscaled) second.</summary>
    public float drift;

    /// <summary>Width of the band the stars wrap round while drifting; 0 never wraps.</summary>
    public float wrapWidth;

    /// <summary>The layer's stars, for wrapping.</summary>
    public Transform[] stars = Array.Empty<Transform>();

    private float offset;

    public void LateUpdate()
    {
        var camera = Camera.Main(World);
        var c = camera is null ? Vector3.Zero : camera.Transform.Position;
        offset += drift * Time.UnscaledDeltaTime;
        Transform.Position = new Vector3((c.X * (1f - depth)) + offset, c.Y * (1f - depth), 0f);
        if (wrapWidth <= 0f || drift == 0f)
        {
            return;
        }

        // PERF: a star is moved only when it leaves the band, about once per crossing.
        var half = wrapWidth * 0.5f;
        for (var i = 0; i < stars.Length; i++)
        {
            var p = stars[i].LocalPosition;
            var x = p.X + offset;
            if (x < -half)
            {
                stars[i].LocalPosition = new Vector3(p.X + wrapWidth, p.Y, p.Z);
            }
            else if (x > half)
            {
                stars[i].LocalPosition = new Vector3(p.X - wrapWidth, p.Y, p.Z);
            }
        }
    }
}
