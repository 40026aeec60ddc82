using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Tests.Run.Rules;

/// <summary>The item-drop chance and the hazard timer on plain figures.</summary>
public class DropAndHazardTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(9, false)]
    public void At_most_four_items_wait_in_the_field(int onField, bool room) =>
        Assert.Equal(room, DropChance.HasRoom(onField));

    [Theory]
    // roll, threshold, drones' luck, guaranteed, fails
    [InlineData(59, 60, 0, false, true)]
    [InlineData(60, 60, 0, false, false)] // the threshold itself drops
    [InlineData(49, 60, 10, false, true)]
    [InlineData(50, 60, 10, false, false)]
    [InlineData(0, 60, 0, true, false)]   // a guaranteed chance never fails
    [InlineData(100, 101, 0, false, true)]
    [InlineData(0, 0, 0, false, false)]
    [InlineData(0, 10, 20, false, false)] // luck above the threshold: every roll drops
    public void An_ordinary_roll_fails_under_the_threshold_less_the_drones_luck(int roll, int threshold, int luck, bool guaranteed, bool fails) =>
        Assert.Equal(fails, DropChance.RollFails(roll, threshold, luck, guaranteed));

    [Theory]
    [InlineData(60, scrTierSystem.Bronze, 5, 60)]
    [InlineData(60, scrTierSystem.Diamond, 5, 45)]
    [InlineData(10, scrTierSystem.Obsidian, 5, -10)]
    public void A_better_ship_lowers_the_drop_threshold(int baseLuck, scrTierSystem tier, int perTier, int expected) =>
        Assert.Equal(expected, DropChance.Threshold(baseLuck, tier, perTier));

    [Fact]
    public void A_hazard_opens_on_the_step_after_ten_seconds_and_the_next_comes_seven_seconds_of_play_later()
    {
        const float step = 0.25f;
        var cooldown = 0f;
        var opened = new List<int>();
        for (var i = 1; i <= 200; i++)
        {
            if (HazardClock.Tick(ref cooldown, step))
            {
                opened.Add(i);
                Assert.Equal(0f, cooldown);
                cooldown -= HazardClock.OpenCredit;
            }
        }

        // 40 steps reach 10 s, the 41st opens; then 52 steps from -3 reach 10 s again, the 53rd opens.
        Assert.Equal(new[] { 41, 94, 147, 200 }, opened);
    }

    [Theory]
    [InlineData(9.99f, 0.5f, false, 10.49f)]
    [InlineData(10f, 0.5f, true, 0f)]
    [InlineData(0f, 0f, false, 0f)]    // a paused step counts nothing
    [InlineData(-3f, 1f, false, -2f)]
    public void The_hazard_clock_counts_up_to_its_period(float cooldown, float dt, bool opens, float after)
    {
        var c = cooldown;

        Assert.Equal(opens, HazardClock.Tick(ref c, dt));
        Assert.Equal(after, c, 4);
    }
}
