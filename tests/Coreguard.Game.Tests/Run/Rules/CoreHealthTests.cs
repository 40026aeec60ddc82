using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Tests.Run.Rules;

/// <summary>Health and shield arithmetic of the core on plain figures.</summary>
public class CoreHealthTests
{
    [Theory]
    [InlineData(5, 1, 2, 5, -1, true)]   // the whole blow lands on a shield of 1
    [InlineData(5, 3, 1, 5, 2, true)]
    [InlineData(5, 0, 1, 4, 0, false)]   // no shield: health takes it
    [InlineData(5, -1, 1, 4, -1, false)] // a shield below 1 is no shield
    [InlineData(1, 0, 1, 0, 0, false)]
    [InlineData(2, 0, 5, -3, 0, false)]  // health is bounded afterwards, not here
    public void A_hit_comes_off_one_pool_only(int hp, int shield, int damage, int hpAfter, int shieldAfter, bool shieldTook)
    {
        Assert.Equal(shieldTook, CoreHealth.TakeHit(ref hp, ref shield, damage));
        Assert.Equal(hpAfter, hp);
        Assert.Equal(shieldAfter, shield);
    }

    [Theory]
    [InlineData(-3, 7, 0)]
    [InlineData(9, 7, 7)]
    [InlineData(4, 7, 4)]
    [InlineData(4, -2, 0)] // a negative full health bounds at 0 rather than throwing
    public void Health_is_bounded_by_zero_and_full(int hp, int earthHp, int expected) =>
        Assert.Equal(expected, CoreHealth.Bound(hp, earthHp));

    [Theory]
    [InlineData(3, 100, 7, 7)]
    [InlineData(0, 1, 7, 1)]
    [InlineData(5, -10, 7, 0)]
    [InlineData(5, int.MaxValue, 7, 7)] // no wrap round past the int limit
    [InlineData(5, 2, 0, 0)]
    public void A_heal_never_passes_full_health(int hp, int amount, int earthHp, int expected) =>
        Assert.Equal(expected, CoreHealth.Heal(hp, amount, earthHp));

    [Theory]
    [InlineData(0, 10, 3, 3)]   // never above the health the core has now
    [InlineData(-1, 2, 5, 1)]   // a shield below 0 is raised from there
    [InlineData(2, 0, 1, 1)]    // a shield above health comes down to it at the next shield heal
    [InlineData(0, 4, 0, 0)]
    [InlineData(3, int.MaxValue, 9, 9)]
    public void A_shield_heal_is_bounded_by_the_current_health(int shield, int amount, int hp, int expected) =>
        Assert.Equal(expected, CoreHealth.ShieldHeal(shield, amount, hp));

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(-5, true)]
    public void The_core_falls_at_no_health(int hp, bool fallen) => Assert.Equal(fallen, CoreHealth.HasFallen(hp));

    [Theory]
    [InlineData(5, scrTierSystem.Bronze, 2, 5)]
    [InlineData(5, scrTierSystem.Gold, 2, 9)]
    [InlineData(5, scrTierSystem.Obsidian, 3, 17)]
    public void The_ship_tier_adds_health_per_tier(int earthHp, scrTierSystem tier, int perTier, int expected) =>
        Assert.Equal(expected, CoreHealth.MaxHealth(earthHp, tier, perTier));
}
