using Coreguard.Game.Progress;

namespace Coreguard.Game.Run;

/// <summary>
/// The core's health and golden shield as numbers: the tier's extra health, which pool a hit comes
/// off, and the bounds of health and shield after every hit and heal.
/// </summary>
public static class CoreHealth
{
    /// <summary>The core's full health: the scene's value plus the ship tier's share.</summary>
    public static int MaxHealth(int earthHp, scrTierSystem shipTier, int perTier) => earthHp + ((int)shipTier * perTier);

    /// <summary>
    /// Takes <paramref name="damage"/> off one pool: the shield while it has at least 1 point, else
    /// health. The whole blow lands on the shield, which may end below 0. Returns whether the
    /// shield took it. Health is not bounded here; <see cref="Bound"/> does that after the hit.
    /// </summary>
    public static bool TakeHit(ref int health, ref int shield, int damage)
    {
        if (shield >= 1)
        {
            shield -= damage;
            return true;
        }

        health -= damage;
        return false;
    }

    /// <summary>Health held between 0 and the full health (a negative full health counts as 0).</summary>
    public static int Bound(int health, int earthHp) => Math.Clamp(health, 0, Math.Max(0, earthHp));

    /// <summary>Health after a heal of <paramref name="amount"/>, never above full.</summary>
    public static int Heal(int health, int amount, int earthHp) =>
        Math.Clamp(Currencies.SaturatingAdd(health, amount), 0, Math.Max(0, earthHp));

    /// <summary>The shield after a shield heal, never above the health the core has now.</summary>
    public static int ShieldHeal(int shield, int amount, int health) =>
        Math.Clamp(Currencies.SaturatingAdd(shield, amount), 0, Math.Max(0, health));

    /// <summary>Whether the core has fallen: no health left.</summary>
    public static bool HasFallen(int health) => health <= 0;
}
