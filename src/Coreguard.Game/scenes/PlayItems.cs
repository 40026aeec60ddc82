using System.Numerics;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Art;
using Coreguard.Game.Player;
using Coreguard.Game.Run;

namespace Coreguard.Game.Scenes;

/// <summary>
/// The items of the play scene: one data asset per power-up and pick-up kind with its tuning, the
/// two item templates, and the places where items drop.
/// <para>
/// Items lie on the ship's orbit, so the ship collects one by swinging over it: eight places on
/// the left and right of the circle, none near its top, where the score and the progress bar
/// would hide an item when the camera pans down. Durations are long enough to
/// change a fight (8 to 10 seconds at Bronze, about 14 at Obsidian); strengths grow a quarter to a
/// half of their base per power tier.
/// </para>
/// </summary>
public static class PlayItems
{
    public const int ItemPlaceCount = 8;

    /// <summary>Degrees round the core, counter-clockwise from +x: 15° and 45° either side of each side.</summary>
    private static readonly float[] ItemPlaceAngles = { 15f, 45f, 135f, 165f, 195f, 225f, 315f, 345f };

    /// <summary>Side of an item's picture; its collider is a little smaller than the picture.</summary>
    public const float ItemSize = 0.72f;

    // Items shine, softly.
    public const float HaloGlow = 0.6f;
    public const float PictureGlow = 0.2f;

    public const string PowerUpName = "PowerUpItem";
    public const string PickUpName = "PickUpItem";
    public const string ItemPlacesName = "ItemLocations";
    public const string ItemContainerName = "PowerUpContainer";

    public static readonly AudioClip PowerUpSound = Audio.GameSounds.Clip(Audio.SfxNames.PowerUp);

    /// <summary>Played at ten times a power-up's volume scale; the player's volume cap of 1 keeps it at full level.</summary>
    public static readonly AudioClip PickUpSound = Audio.GameSounds.Clip(Audio.SfxNames.PickUp);

    public static readonly AudioClip BombSound = Audio.GameSounds.Clip(Audio.SfxNames.Bomb);

    /// <summary>A fresh set of power-up assets in <see cref="PowerUpType"/> order (assets keep run state in <c>duration</c>).</summary>
    public static soPowerUp[] PowerUps() => new[]
    {
        // Fire twice as fast, a quarter more per tier (floor 0.05 s between volleys).
        PowerUp(PowerUpType.attackSpeed, SpriteNames.PowerFastFire, 2, 0.25f, 8f, 1f),
        PowerUp(PowerUpType.multiShot, SpriteNames.PowerTripleSpread, 0, 0f, 10f, 1f),
        PowerUp(PowerUpType.clone, SpriteNames.PowerClone, 0, 0f, 10f, 1f),
        PowerUp(PowerUpType.piercingShot, SpriteNames.PowerPiercing, 0, 0f, 10f, 1f),
        PowerUp(PowerUpType.SlowTime, SpriteNames.PowerSlowTime, 0, 0f, 8f, 1f),

        // Two more damage a bullet, one more every second tier.
        PowerUp(PowerUpType.Berserk, SpriteNames.PowerExtraDamage, 2, 0.5f, 10f, 1f),
    };

    /// <summary>A fresh set of pick-up assets in <see cref="PickUpType"/> order.</summary>
    public static soPickUp[] PickUps() => new[]
    {
        // One heart back (two from Silver on); two shield hearts (three from Silver on).
        PickUp(PickUpType.heal, SpriteNames.PickupHeal, 1, 0.5f),
        PickUp(PickUpType.healUp, SpriteNames.PickupGoldenShield, 2, 0.5f),

        // Kills the ships of the first planets outright, weakens the later ones.
        PickUp(PickUpType.bomb, SpriteNames.PickupBomb, 5, 2.5f),

        // About six kills' worth of gold, and of score.
        PickUp(PickUpType.gold, SpriteNames.PickupGold, 25, 12.5f),
        PickUp(PickUpType.score, SpriteNames.PickupScore, 50, 25f),
    };

    public static readonly Template PowerUpMold = new(PowerUpName, root =>
    {
        var rend = BuildItem(root, new Color(0.45f, 0.8f, 1f, 0.55f));
        var item = root.AddComponent<scrPowerUp>();
        item.spriteDisplayer = rend;
        item.pickUpSound = PowerUpSound;
    });

    public static readonly Template ConsumableMold = new(PickUpName, root =>
    {
        var rend = BuildItem(root, new Color(1f, 0.85f, 0.35f, 0.55f));
        var item = root.AddComponent<scrConsumables>();
        item.spriteDisplayer = rend;
        item.pickUpSound = PickUpSound;
    });

    /// <summary>The item places on a circle of <paramref name="radius"/> round the core.</summary>
    public static Transform BuildItemPlaces(World world, float radius)
    {
        var holder = world.CreateObject(ItemPlacesName);
        for (var i = 0; i < ItemPlaceCount; i++)
        {
            var a = ItemPlaceAngles[i] * (MathF.PI / 180f);
            world.CreateObject("ItemPlace" + i, holder.Transform).Transform.LocalPosition =
                new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
        }

        return holder.Transform;
    }

    private static soPowerUp PowerUp(PowerUpType type, string sprite, int value, float perTier, float seconds, float secondsPerTier) => new()
    {
        type = type,
        sprite = new Sprite(sprite, new Vector2(ItemSize, ItemSize)),
        value = value,
        tierMultiplier = perTier,
        maxDuration = seconds,
        tierMaxDurationMultiplier = secondsPerTier,
    };

    private static soPickUp PickUp(PickUpType type, string sprite, int value, float perTier) => new()
    {
        type = type,
        sprite = new Sprite(sprite, new Vector2(ItemSize, ItemSize)),
        value = value,
        tierMultiplier = perTier,
    };

    // A soft glow under the picture so items read against the star field; the picture itself is
    // set from the asset when the item drops.
    private static SpriteRenderer BuildItem(GameObject root, Color glow)
    {
        var world = root.World;
        var halo = world.CreateObject("Glow", root.Transform).AddComponent<SpriteRenderer>();
        halo.Sprite = new Sprite(SpriteNames.Glow, new Vector2(ItemSize * 1.9f, ItemSize * 1.9f));
        halo.Color = glow;
        halo.Blend = BlendMode.Additive;
        halo.SortingOrder = DrawOrder.ItemHalo;
        halo.Glow = HaloGlow;

        var rend = root.AddComponent<SpriteRenderer>();
        rend.SortingOrder = DrawOrder.Item;
        rend.Glow = PictureGlow;

        var collider = root.AddComponent<CircleCollider2D>();
        collider.Radius = ItemSize * 0.45f;
        CollisionLayers.Item.ApplyTo(collider);
        return rend;
    }

    /// <summary>Sets the items' kinds, templates, places and effects on the run controller and the ship.</summary>
    public static void Build(World world, scrGameManager manager)
    {
        manager.powerUpDatabase = PowerUps();
        manager.consumableDatabase = PickUps();
        manager.powerUpMold = PowerUpMold;
        manager.consumableMold = ConsumableMold;
        manager.itemLocation = BuildItemPlaces(world, PlayScene.OrbitRadius);
        manager.powerUpContainer = world.CreateObject(ItemContainerName).Transform;
        manager.bombEffect = PlayItemEffects.BuildBombBlast(world);

        // At most four items wait in the field; one more of each kind covers a collect and a drop in one frame.
        manager.PrepareItems(5);
        if (manager.player is not null)
        {
            manager.player.bombSound = BombSound;
            manager.player.speedeffect = PlayItemEffects.BuildSpeedEffect(world, manager.player.Transform);
        }
    }
}
