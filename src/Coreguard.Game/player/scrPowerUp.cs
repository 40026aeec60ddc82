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
        collected = false;
        if (spriteDisplayer is not null)
        {
            spriteDisplayer.Sprite = _powerUpObject.sprite;
        }
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        // Two contacts in one step must not give the item twice. A collected item is parked, not
        // destroyed: the run controller reuses parked items for later drops.
        if (collected || powerUpObject is null || !other.GameObject.CompareTag(ItemTags.Protector))
        {
            return;
        }

        var ship = other.GameObject.GetComponent<scrPlayer>();
        if (ship is null)
        {
            return;
        }

        collected = true;
        ship.GetPowerUp(powerUpObject);
        other.GameObject.GetComponent<AudioSource>()?.PlayOneShot(pickUpSound, 1f);
        GameObject.SetActive(false);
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
        collected = false;
        if (spriteDisplayer is not null)
        {
            spriteDisplayer.Sprite = _powerUpObject.sprite;
        }
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (collected || consumable is null || !other.GameObject.CompareTag(ItemTags.Protector))
        {
            return;
        }

        var ship = other.GameObject.GetComponent<scrPlayer>();
        if (ship is null)
        {
            return;
        }

        collected = true;
        ship.GetItem(consumable);

        // Pick-ups play at ten times the scale of power-ups: their sounds are made quiet.
        other.GameObject.GetComponent<AudioSource>()?.PlayOneShot(pickUpSound, 10f);
        GameObject.SetActive(false);
    }
}

internal static class ItemTags
{
    /// <summary>The ship: it collects items.</summary>
    public const string Protector = "Protector";
}
