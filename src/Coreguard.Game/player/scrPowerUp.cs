using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;

namespace Coreguard.Game.Player;

/// <summary>
/// A dropped power-up lying still in the field until the ship flies into it; the ship then
/// applies its asset and the item parks itself (inactive) for the next drop.
/// </summary>
public class scrPowerUp : Behaviour, ITriggerEnter
{
    /// <summary>Shows the asset's sprite.</summary>
    public SpriteRenderer? spriteDisplayer;

    private soPowerUp? powerUpObject;

    public AudioClip? pickUpSound;

    private bool collected;

    /// <summary>The asset this item gives, for tests and the bot.</summary>
    internal soPowerUp? PowerUpObject => powerUpObject;

    /// <summary>Remembers the asset and shows its picture.</summary>
    public void SetUp(soPowerUp _powerUpObject)
    {
        powerUpObject = _powerUpObject;
        collected = FieldItem.Lay(spriteDisplayer, _powerUpObject.sprite);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var ship = FieldItem.Collector(ref collected, powerUpObject is not null, other);
        if (ship is not null)
        {
            ship.GetPowerUp(powerUpObject!);
            FieldItem.Park(GameObject, other, pickUpSound, 1f);
        }
    }
}

/// <summary>
/// A dropped pick-up lying still in the field until the ship flies into it; the ship then applies
/// its one-off effect.
/// </summary>
public class scrConsumables : Behaviour, ITriggerEnter
{
    /// <summary>Shows the asset's sprite.</summary>
    public SpriteRenderer? spriteDisplayer;

    private soPickUp? consumable;

    public AudioClip? pickUpSound;

    private bool collected;

    /// <summary>The asset this item gives, for tests and the bot.</summary>
    internal soPickUp? Consumable => consumable;

    /// <summary>Remembers the asset and shows its picture.</summary>
    public void SetUp(soPickUp _powerUpObject)
    {
        consumable = _powerUpObject;
        collected = FieldItem.Lay(spriteDisplayer, _powerUpObject.sprite);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var ship = FieldItem.Collector(ref collected, consumable is not null, other);
        if (ship is not null)
        {
            ship.GetItem(consumable!);

            // Pick-ups play at ten times the scale of power-ups: their sounds are made quiet.
            FieldItem.Park(GameObject, other, pickUpSound, 10f);
        }
    }
}

/// <summary>What a power-up and a pick-up lying in the field do alike: show, be collected once, park.</summary>
internal static class FieldItem
{
    /// <summary>Shows the asset's picture on a fresh drop; the drop is not collected yet (false).</summary>
    public static bool Lay(SpriteRenderer? displayer, Sprite? sprite)
    {
        if (displayer is not null)
        {
            displayer.Sprite = sprite;
        }

        return false;
    }

    /// <summary>
    /// The ship that collects the item with this contact, or null. Two contacts in one step must
    /// not give the item twice, so the first one that counts marks it collected.
    /// </summary>
    public static scrPlayer? Collector(ref bool collected, bool hasAsset, Collider2D other)
    {
        if (collected || !hasAsset || !other.GameObject.CompareTag(ItemTags.Protector))
        {
            return null;
        }

        var ship = other.GameObject.GetComponent<scrPlayer>();
        if (ship is not null)
        {
            collected = true;
        }

        return ship;
    }

    /// <summary>
    /// Plays the pick-up sound on the ship and parks the item: it is made inactive, not destroyed,
    /// because the run controller reuses parked items for later drops.
    /// </summary>
    public static void Park(GameObject item, Collider2D other, AudioClip? sound, float volumeScale)
    {
        other.GameObject.GetComponent<AudioSource>()?.PlayOneShot(sound, volumeScale);
        item.SetActive(false);
    }
}

internal static class ItemTags
{
    /// <summary>The ship: it collects items.</summary>
    public const string Protector = "Protector";
}
