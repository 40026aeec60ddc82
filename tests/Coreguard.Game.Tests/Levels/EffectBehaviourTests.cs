/*
 * Checks the wall patterns of scrBossShield and the behaviours scrRotate, scrDisableAfterEnable
 * and scrDestroyBehaviour in a small world, without a game run. A test gives FixtureScene.Host a
 * build callback that creates the objects and stores them in captured locals, then steps the host
 * and reads those locals. One step is one frame and one 0.02 s physics step, so 50 steps make a
 * second and the expected values follow from step counts.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Enemies;

namespace Coreguard.Game.Tests.Levels;

public class EffectBehaviourTests
{
    private static (Engine.Hosting.HeadlessHost Host, scrBossShield Shield, GameObject[] Walls) Shield(scrBossShield.WallType type, int count, float delay)
    {
        // Filled by the build callback, as are the slots of the walls array.
        scrBossShield? shield = null;
        var walls = new GameObject[count];
        var host = FixtureScene.Host(world =>
        {
            var go = world.CreateObject("Shield");
            for (var i = 0; i < count; i++)
            {
                // The walls hang on the shield object, two units to its right, and start hidden,
                // so any wall seen later was switched on by the shield.
                walls[i] = world.CreateObject("Wall" + i, go.Transform);
                walls[i].Transform.LocalPosition = new Vector3(2f, 0f, 0f);
                walls[i].SetActive(false);
            }

            shield = go.AddComponent<scrBossShield>();
            shield.myType = type;
            shield.walls = walls;
            shield.wallDelay = delay;
            shield.speed = 90f;
        });
        return (host, shield!, walls);
    }

    private static string Shown(GameObject[] walls)
    {
        // One digit per wall in array order: three walls with the middle one active give "010".
        var s = "";
        for (var i = 0; i < walls.Length; i++)
        {
            s += walls[i].ActiveSelf ? "1" : "0";
        }

        return s;
    }

    // With a delay of 0.1 s, a change comes every sixth step: five steps count down, one changes.
    [Theory]
    [InlineData(scrBossShield.WallType.OpenOne, 3, "100,010,001,100")]
    [InlineData(scrBossShield.WallType.OneSide, 4, "0111,1011,1101,1110,0111")]
    public void The_wall_patterns_follow_each_other_in_turn(scrBossShield.WallType type, int count, string expected)
    {
        var (host, _, walls) = Shield(type, count, 0.1f);
        var seen = new List<string>();

        // The delay counts down from creation, so the first change comes on the sixth step.
        host.Step(5);
        Assert.Equal(new string('0', count), Shown(walls));
        // The expected lists hold one entry more than there are walls, so the last entry shows the
        // pattern coming round to its start.
        for (var change = 0; change < expected.Split(',').Length; change++)
        {
            // Five steps have already run, so one more brings the first change; the changes fall
            // on steps 6, 12, 18 and so on.
            host.Step(change == 0 ? 1 : 6);
            seen.Add(Shown(walls));
        }

        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void The_carousel_carries_the_first_wall_a_quarter_turn_a_second_and_leaves_the_others()
    {
        var (host, _, walls) = Shield(scrBossShield.WallType.Carousel, 2, 0f);
        // 50 steps are one second, and 90 degrees take the wall from (2, 0) to (0, 2).
        host.Step(50);
        var p = walls[0].Transform.Position;
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        Assert.Equal(new Vector3(2f, 0f, 0f), walls[1].Transform.Position);
    }

    [Theory]
    [InlineData(90f, true, 90f)]
    [InlineData(-90f, true, -90f)]
    [InlineData(90f, false, 0f)]
    public void Rotate_turns_at_its_speed_only_while_switched_on(float speed, bool on, float expected)
    {
        scrRotate? rotate = null;
        var host = FixtureScene.Host(world =>
        {
            rotate = world.CreateObject("Spin").AddComponent<scrRotate>();
            rotate.speed = speed;
            rotate.Enabled = on;
        });
        host.Step(50);
        var angle = rotate!.Transform.Angle;
        // Folds angles above a half turn to negative ones, so 270 compares as the -90 of the
        // second case.
        angle = angle > 180f ? angle - 360f : angle;
        Assert.Equal(expected, angle, 1);
    }

    [Fact]
    public void Timed_switch_off_ends_after_its_life_and_restarts_when_switched_on_again()
    {
        GameObject? go = null;
        var host = FixtureScene.Host(world =>
        {
            go = world.CreateObject("Effect");
            var life = go.AddComponent<scrDisableAfterEnable>();
            life.lifeTime = 0.5f;
            life.isMovingUp = true;
            life.speed = 1f;
        });

        // 24 steps are 0.48 s, just inside the life of 0.5 s; three more make 0.54 s, just past
        // it.
        host.Step(24);
        Assert.True(go!.ActiveSelf);
        host.Step(3);
        Assert.False(go.ActiveSelf);
        var y = go.Transform.Position.Y;
        // Rising one unit a second for about half a second; the range leaves room for a few
        // frames.
        Assert.InRange(y, 0.45f, 0.6f);

        // A second full life is expected: a leftover timer would switch the object off long before
        // 24 steps.
        go.SetActive(true);
        host.Step(24);
        Assert.True(go.ActiveSelf);
        host.Step(3);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Timed_switch_off_with_no_life_ends_on_its_first_frame()
    {
        GameObject? go = null;
        var host = FixtureScene.Host(world =>
        {
            go = world.CreateObject("Effect");
            go.AddComponent<scrDisableAfterEnable>().lifeTime = 0f;
        });
        host.Step(1);
        Assert.False(go!.ActiveSelf);
    }

    [Fact]
    public void The_destroy_behaviour_parks_its_object_when_its_state_is_left()
    {
        Animator? animator = null;
        var host = FixtureScene.Host(world =>
        {
            animator = world.CreateObject("Anim").AddComponent<Animator>();
            animator.Controller = new AnimatorController("Play", new AnimationClip("Play", 0.2f, false, null))
                .State("Done", new AnimationClip("Done", 1f, true, null))
                .Transition(new AnimatorTransition { From = "Play", To = "Done", OnClipEnd = true });
            scrDestroyBehaviour.Attach(animator, "Play");
        });
        // The Play clip lasts 0.2 s, ten steps. After five the state still holds; after fifteen it
        // has gone over to Done, and leaving Play has switched the object off.
        host.Step(5);
        Assert.True(animator!.GameObject.ActiveSelf);
        host.Step(10);
        Assert.False(animator.GameObject.ActiveSelf);
    }
}
