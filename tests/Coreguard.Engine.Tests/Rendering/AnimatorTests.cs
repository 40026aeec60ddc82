/*
 * Drives an Animator through a small Idle, Run and Jump state machine inside a headless world.
 * Make builds the world and one animated object, and the tests then set bools and triggers, step
 * the host and read the state. What happened is gathered in two lists: the clips write their
 * sampled times to poses, and StateExited fills exits. A host step is 0.02 s, which is where the
 * step counts come from.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// Shared by the clips made in a test; xunit builds a new instance of the class per test, so it
    /// starts empty.
    /// </summary>
    private readonly List<(string Clip, float Time)> poses = new();

    private AnimationClip Clip(string name, float length, bool loop) =>
        new(name, length, loop, (_, t) => poses.Add((name, t)));

    /// <summary>
    /// The jump transition names no From, so it can be taken from any state. Jump has no loop,
    /// which lets its OnClipEnd transition fire.
    /// </summary>
    private AnimatorController Controller() =>
        new AnimatorController("Idle", Clip("Idle", 1f, true))
            .State("Run", Clip("Run", 0.5f, true))
            .State("Jump", Clip("Jump", 0.5f, false))
            .Transition(new AnimatorTransition { From = "Idle", To = "Run", Bool = "moving" })
            .Transition(new AnimatorTransition { From = "Run", To = "Idle", Bool = "moving", BoolValue = false })
            .Transition(new AnimatorTransition { To = "Jump", Trigger = "jump" })
            .Transition(new AnimatorTransition { From = "Jump", To = "Idle", OnClipEnd = true });

    private (HeadlessHost Host, Animator Animator, List<string> Exits) Make()
    {
        var exits = new List<string>();
        var host = TestWorld.Start(_ => { });
        // Controller and handler are set while the object is being built, so a false exit on
        // entering Idle would be recorded too.
        var template = new Template("Hero", root =>
        {
            var a = root.AddComponent<Animator>();
            a.Controller = Controller();
            a.StateExited += (_, state) => exits.Add(state);
        });
        var go = host.World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        return (host, go.GetComponent<Animator>()!, exits);
    }

    [Fact]
    public void Bool_trigger_and_clip_end_transitions_move_between_states_and_report_each_state_left()
    {
        var (host, animator, exits) = Make();
        host.Step(5);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Empty(exits);

        animator.SetBool("moving", true);
        host.Step();
        Assert.Equal("Run", animator.CurrentState);
        Assert.Equal(["Idle"], exits);
        host.Step(30);
        Assert.Equal("Run", animator.CurrentState); // a looping clip never ends

        animator.SetTrigger("jump");
        host.Step();
        Assert.Equal("Jump", animator.CurrentState);
        // Taking the transition uses up the trigger; left set, it would restart Jump again and
        // again.
        Assert.False(animator.IsTriggerSet("jump"));
        // Cleared while still in Jump, or Idle would go straight on to Run once the clip ends.
        animator.SetBool("moving", false);

        host.Step(23); // 0.46 s into a 0.5 s clip
        Assert.Equal("Jump", animator.CurrentState);
        // 26 steps make 0.52 s, just past the clip's end.
        host.Step(3);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(["Idle", "Run", "Jump"], exits);

        // A trigger taken from any state, even the one it leads to, restarts it; a bool into the same state does not.
        animator.SetTrigger("jump");
        host.Step();
        animator.SetTrigger("jump");
        host.Step();
        Assert.Equal("Jump", animator.CurrentState);
        Assert.Equal(["Idle", "Run", "Jump", "Idle", "Jump"], exits);
    }

    [Fact]
    public void Clips_are_posed_with_looping_or_clamped_time_and_enabling_restarts_without_a_spurious_exit()
    {
        var (host, animator, exits) = Make();
        host.Step(75); // 1.5 s of the looping 1 s idle clip
        // StateTime keeps counting past the clip's length; only the time given to the pose wraps,
        // from 1.5 to 0.5.
        Assert.InRange(animator.StateTime, 1.49f, 1.51f);
        Assert.Equal(75, poses.Count);
        Assert.All(poses, p => Assert.InRange(p.Time, 0f, 1f));
        Assert.InRange(poses[^1].Time, 0.49f, 0.51f);

        // Jump lasts about 25 of these 50 steps, then its clip end leads back to Idle.
        animator.Play("Jump");
        host.Step(50);
        Assert.Equal("Idle", animator.CurrentState);
        var jump = poses.Where(p => p.Clip == "Jump").ToList();
        Assert.InRange(jump.Count, 24, 26);
        Assert.All(jump, p => Assert.InRange(p.Time, 0f, 0.5f));

        // Drops the exits recorded by the earlier Play and the end of Jump, so only those below
        // are compared.
        exits.Clear();
        animator.Play("Run");
        animator.GameObject.SetActive(false);
        animator.GameObject.SetActive(true);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(0f, animator.StateTime);
        Assert.Equal(["Idle"], exits); // Play left Idle; the reset on enable is not a state left
    }

    [Fact]
    public void Paused_animators_hold_unless_they_run_in_real_time()
    {
        var (host, animator, _) = Make();
        var menu = host.World.Instantiate(new Template("Menu", r => r.AddComponent<Animator>().Controller = Controller()), Vector3.Zero, Quaternion.Identity);
        var menuAnimator = menu.GetComponent<Animator>()!;
        menuAnimator.UnscaledTime = true;
        // Scaled time stands still, while 25 steps still add 0.5 s of unscaled time for the menu.
        host.World.Time.TimeScale = 0f;
        host.Step(25);
        Assert.Equal(0f, animator.StateTime);
        Assert.InRange(menuAnimator.StateTime, 0.49f, 0.51f);
    }
}
