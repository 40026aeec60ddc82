using Coreguard.Engine.Rendering;

namespace Coreguard.Game.Player;

/// <summary>The timed effects a power-up gives the ship.</summary>
public enum PowerUpType
{
    attackSpeed = 0,
    multiShot = 1,
    clone = 2,
    piercingShot = 3,
    SlowTime = 4,
    Berserk = 5,
}

/// <summary>The one-off effects of a pick-up.</summary>
public enum PickUpType
{
    heal = 0,
    healUp = 1,
    bomb = 2,
    gold = 3,
    score = 4,
}

/// <summary>
/// One power-up kind. The asset is shared by every item made from it, and the remaining time of
/// the active effect lives in <see cref="duration"/>; every other field is tuning.
/// </summary>
public sealed class soPowerUp
{
    public PowerUpType type;

    public Sprite? sprite;

    /// <summary>The fire-rate divisor for attack speed, the extra damage for Berserk.</summary>
    public int value;

    /// <summary>Seconds at power tier 0.</summary>
    public float maxDuration;

    /// <summary>Seconds left of the active effect; written at each pick-up, counted down by the ship.</summary>
    public float duration;

    /// <summary>Strength added per power tier.</summary>
    public float tierMultiplier;

    /// <summary>Seconds added per power tier.</summary>
    public float tierMaxDurationMultiplier;
}

/// <summary>One pick-up kind, shared by every item made from it.</summary>
public sealed class soPickUp
{
    public PickUpType type;

    public Sprite? sprite;

    /// <summary>Amount at power tier 0: health, hearts, bomb damage, gold or score.</summary>
    public int value;

    /// <summary>Amount added per power tier.</summary>
    public float tierMultiplier;
}
