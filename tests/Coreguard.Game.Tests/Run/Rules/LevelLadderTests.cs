using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Tests.Run.Rules;

/// <summary>Enemy hit points, the arcade ladder and the last level on plain figures.</summary>
public class LevelLadderTests
{
    [Theory]
    // mode, scale, planet, arcade look, looks, master level, hit points
    [InlineData(GameModes.Story, 2.5f, 3, 0, 5, 0, 8)]      // trunc(7.5) + 1
    [InlineData(GameModes.Story, 2.5f, 0, 4, 5, 40, 1)]     // the arcade figures do not count in story
    [InlineData(GameModes.Arcade, 2f, 0, 2, 5, 2, 5)]       // a look with looks after it
    [InlineData(GameModes.Arcade, 3f, 0, 4, 5, 4, 13)]      // the last look, no levels past it yet
    [InlineData(GameModes.Arcade, 3f, 0, 4, 5, 10, 19)]     // 13 + trunc(1 * 6)
    [InlineData(GameModes.Arcade, 2f, 0, 4, 5, 5, 9)]       // 9 + trunc(2/3 * 1) = 9 + 0
    [InlineData(GameModes.BossRush, 2f, 9, 1, 5, 1, 3)]     // boss rush follows the arcade rule
    [InlineData(GameModes.Arcade, 0f, 0, 0, 1, 100, 1)]     // one look: every level is past it, but no scale
    public void Enemy_hit_points_grow_with_the_planet_or_the_arcade_level(
        int mode, float scale, int planet, int look, int looks, int master, int expected) =>
        Assert.Equal(expected, LevelLadder.EnemyHp(mode, scale, planet, look, looks, master));

    [Theory]
    [InlineData(0, 5, true)]
    [InlineData(3, 5, true)]
    [InlineData(4, 5, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, 0, false)]
    public void A_level_up_brings_a_new_look_until_the_last_one(int look, int looks, bool newLook) =>
        Assert.Equal(newLook, LevelLadder.HasNewLook(look, looks));

    [Fact]
    public void Each_level_up_moves_the_requirement_on_and_keeps_the_old_one_as_the_bars_start()
    {
        var required = 10;
        var before = 0;

        LevelLadder.RaiseRequirement(ref required, ref before, 15);
        Assert.Equal((25, 10), (required, before));

        LevelLadder.RaiseRequirement(ref required, ref before, 15);
        Assert.Equal((40, 25), (required, before));
    }

    [Theory]
    [InlineData(9, new int[0])]
    [InlineData(10, new[] { 5 })]
    [InlineData(50, new[] { 5, 6, 7, 8, 9 })]
    [InlineData(199, new[] { 5, 6, 7, 8, 9, 10 })]
    [InlineData(200, new[] { 5, 6, 7, 8, 9, 10, 11 })]
    public void The_arcade_milestones_reached_at_a_master_level(int level, int[] expected)
    {
        var reached = new List<int>();
        var ids = LevelLadder.MilestoneIds;
        var needed = LevelLadder.MilestoneLevels;
        Assert.Equal(ids.Length, needed.Length);
        for (var i = 0; i < ids.Length; i++)
        {
            if (level >= needed[i])
            {
                reached.Add(ids[i]);
            }
        }

        Assert.Equal(expected, reached);
    }

    [Fact]
    public void Every_wall_pattern_shows_children_of_an_eight_wall_ring_and_one_shows_none()
    {
        var empty = 0;
        for (var p = 0; p < LevelLadder.WallPatternCount; p++)
        {
            var pattern = LevelLadder.WallPattern(p);
            empty += pattern.IsEmpty ? 1 : 0;
            foreach (var child in pattern)
            {
                Assert.InRange(child, 0, 7);
            }
        }

        Assert.Equal(6, LevelLadder.WallPatternCount);
        Assert.Equal(1, empty);
        Assert.True(LevelLadder.WallPattern(-1).IsEmpty);
        Assert.True(LevelLadder.WallPattern(LevelLadder.WallPatternCount).IsEmpty);
    }

    [Theory]
    [InlineData(3, 5, false)]
    [InlineData(4, 5, true)]
    [InlineData(9, 5, true)]
    [InlineData(0, 0, true)]  // no level count saved: the first level is the last
    [InlineData(-1, 1, false)]
    public void The_level_after_the_last_does_not_exist(int level, int count, bool last) =>
        Assert.Equal(last, LevelLadder.IsLastLevel(level, count));
}
