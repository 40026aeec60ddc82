using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Art;

namespace Coreguard.Game.Feel;

/// <summary>
/// The ship's volley feedback: a short bright flash at the nose and a kick of the drawn hull (and its
/// shadow) backwards that eases back in <see cref="KickSeconds"/>. Only the pictures move, never the
/// ship's own object, so bullets, orbit and contacts are exactly as without it. Reduced flashes
/// keep the flash faint. Scaled time: a pause or a hit-stop holds it.
/// </summary>
public sealed class ShipFeel : Behaviour, IFrameStep
{
    private FeelSettings? worldFeel;

    // Fetched once: the settings object lives as long as the world.
    private FeelSettings WorldFeel => worldFeel ??= World.Get<FeelSettings>();

    /// <summary>How far the hull kicks back on a volley, in world units.</summary>
    public const float KickDistance = 0.07f;

    /// <summary>How long the hull takes to ease back, in scaled seconds.</summary>
    public const float KickSeconds = 0.08f;

    /// <summary>How long the muzzle flash shows, in scaled seconds.</summary>
    public const float FlashSeconds = 0.06f;

    /// <summary>Where the flash sits: just ahead of the nose, in the ship's own units.</summary>
    public const float MuzzleAhead = 0.52f;

    private const int MaxPictures = 4;

    private static readonly Sprite FlashSprite = new(SpriteNames.Glow, new Vector2(0.5f, 0.62f));
    private static readonly Color FlashColour = new(0.78f, 0.95f, 1f, 1f);

    private readonly Transform?[] pictures = new Transform?[MaxPictures];
    private readonly Vector3[] rests = new Vector3[MaxPictures];
    private int pictureCount = -1;
    private SpriteRenderer? flash;
    private float kickLeft;
    private float flashLeft;

    /// <summary>The muzzle flash's renderer (off between volleys).</summary>
    public SpriteRenderer? Flash => flash;

    /// <summary>How far the hull is kicked back now, in world units.</summary>
    public float KickNow { get; private set; }

    protected override void Awake()
    {
        // The flash rides on the hull (the picture drawn last), so it kicks with it and the ship's
        // own children stay the pictures that show its skin.
        FindPictures();
        var hull = Transform;
        var top = int.MinValue;
        for (var i = 0; i < pictureCount; i++)
        {
            var order = pictures[i]!.GameObject.GetComponent<SpriteRenderer>()!.SortingOrder;
            if (order > top)
            {
                top = order;
                hull = pictures[i]!;
            }
        }

        var go = World.CreateObject("MuzzleFlash", hull);
        var scale = hull.LossyScale.Y / Math.Max(1e-4f, Transform.LossyScale.Y);
        go.Transform.LocalPosition = new Vector3(0f, MuzzleAhead / Math.Max(1e-4f, scale), 0f);
        flash = go.AddComponent<SpriteRenderer>();
        flash.Sprite = FlashSprite;
        flash.Blend = BlendMode.Additive;
        flash.SortingOrder = DrawOrder.MuzzleFlash;
        flash.Enabled = false;
    }

    protected override void OnDisable()
    {
        kickLeft = 0f;
        flashLeft = 0f;
        ApplyKick();
        if (flash is not null)
        {
            flash.Enabled = false;
        }
    }

    /// <summary>The ship fired a volley.</summary>
    public void Volley()
    {
        if (!WorldFeel.LooksOn)
        {
            return;
        }

        kickLeft = KickSeconds;
        flashLeft = FlashSeconds;
        ApplyKick();
        ApplyFlash();
    }

    public void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f || (kickLeft <= 0f && flashLeft <= 0f))
        {
            return;
        }

        if (kickLeft > 0f)
        {
            kickLeft = MathF.Max(0f, kickLeft - dt);
            ApplyKick();
        }

        if (flashLeft > 0f)
        {
            flashLeft = MathF.Max(0f, flashLeft - dt);
            ApplyFlash();
        }
    }

    private void ApplyKick()
    {
        KickNow = kickLeft <= 0f ? 0f : KickDistance * (1f - Ease.OutQuad(1f - (kickLeft / KickSeconds)));
        for (var i = 0; i < pictureCount; i++)
        {
            var p = pictures[i];
            if (p is not null)
            {
                // Along the ship's own down axis: away from the core its nose points at.
                p.LocalPosition = KickNow <= 0f ? rests[i] : rests[i] - new Vector3(0f, KickNow, 0f);
            }
        }
    }

    private void ApplyFlash()
    {
        if (flash is null)
        {
            return;
        }

        if (flashLeft <= 0f)
        {
            flash.Enabled = false;
            return;
        }

        var k = flashLeft / FlashSeconds;
        var reduced = WorldFeel.ReducedFlashes;
        flash.Enabled = true;
        flash.Color = FlashColour.WithAlpha((reduced ? 0.3f : 1f) * k * k);
        flash.Glow = reduced ? 0.2f : 1f;
        var s = 0.7f + (0.3f * k);
        flash.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    // The drawn ship is the children that are only a picture with nothing under it (the hull and
    // its shadow); the clone ships and the power-up effects are left alone. Found once, when the
    // ship wakes.
    private void FindPictures()
    {
        if (pictureCount >= 0)
        {
            return;
        }

        pictureCount = 0;
        for (var i = 0; i < Transform.ChildCount && pictureCount < MaxPictures; i++)
        {
            var child = Transform.GetChild(i);
            var go = child.GameObject;
            if (go.Behaviours.Count != 1 || child.ChildCount != 0 || go.GetComponent<SpriteRenderer>() is null)
            {
                continue;
            }

            pictures[pictureCount] = child;
            rests[pictureCount] = child.LocalPosition;
            pictureCount++;
        }
    }
}
