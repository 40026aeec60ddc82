/*
 * Pins when a behaviour's callbacks run as it is created, enabled, re-parented and destroyed,
 * including changes made while the engine is walking its list of behaviours. Probes append
 * "name.Callback" to a shared list and keep counters, and some carry an OnUpdate hook that acts in
 * mid-frame. The tests alternate between changing the world and stepping the host, so the expected
 * lists depend on exactly which calls come before each step.
 */
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Awake_and_OnEnable_at_creation_Start_once_before_the_first_frame_step()
    {
        var events = new List<string>();
        var host = TestWorld.Start(_ => { });
        var go = host.World.CreateObject("a");
        go.AddComponent(new Probe(events, "a"));
        // Both callbacks have already run inside AddComponent, before any frame is stepped.
        Assert.Equal(["a.Awake", "a.OnEnable"], events);

        host.Step();
        // FixedUpdate is filtered out here; the second half checks its place, and that Start is
        // not repeated after switching off and on.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], events.Where(e => !e.EndsWith("FixedUpdate")));

        events.Clear();
        go.SetActive(false);
        go.SetActive(true);
        host.Step();
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.FixedUpdate", "a.Update", "a.LateUpdate"], events);
    }

    [Fact]
    public void A_behaviour_enabled_late_gets_no_step_before_its_Start()
    {
        var events = new List<string>();
        var host = TestWorld.Start(_ => { });
        // Disabled before it is added, so it is awakened but gets no OnEnable, and its Start is
        // held back until it is enabled.
        var b = new Probe(events, "b") { Enabled = false };
        host.World.CreateObject("b").AddComponent(b);
        host.Step(3);
        Assert.Equal(["b.Awake"], events);

        b.Enabled = true;
        host.Step();
        // Start comes before even the physics step of the first enabled frame.
        Assert.Equal(["b.Awake", "b.OnEnable", "b.Start", "b.FixedUpdate", "b.Update", "b.LateUpdate"], events);
    }

    [Fact]
    public void Activation_through_a_parent_enables_and_disables_children_and_an_inactive_object_awakes_on_first_activation()
    {
        var events = new List<string>();
        var host = TestWorld.Start(_ => { });
        var parent = host.World.CreateObject("parent");
        var child = host.World.CreateObject("child", parent.Transform);
        var childProbe = child.AddComponent(new Probe(events, "child"));
        var sleeper = host.World.CreateObject("sleeper", parent.Transform);
        // Switched off before the probe is added, which puts off the probe's Awake until the
        // object is first activated.
        sleeper.SetActive(false);
        var sleeperProbe = sleeper.AddComponent(new Probe(events, "sleeper"));
        Assert.Equal(0, sleeperProbe.Awakes);

        events.Clear();
        parent.SetActive(false);
        Assert.Equal(["child.OnDisable"], events);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and is untouched by the parent; ActiveInHierarchy
        // also needs the parents to be active.
        Assert.True(child.ActiveSelf);
        host.Step(2);
        Assert.Equal(0, childProbe.Updates);

        parent.SetActive(true);
        // Activating the parent is not enough for this one, since its own flag is still off.
        sleeper.SetActive(true);
        Assert.Equal(["child.OnDisable", "child.OnEnable", "sleeper.Awake", "sleeper.OnEnable"], events);
        host.Step();
        Assert.Equal(1, childProbe.Updates);
        Assert.Equal(1, sleeperProbe.Starts);

        // Moving under an inactive parent deactivates too.
        var shelf = host.World.CreateObject("shelf");
        shelf.SetActive(false);
        events.Clear();
        child.Transform.SetParent(shelf.Transform);
        Assert.Equal(["child.OnDisable"], events);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_disables_and_destroys_the_object_and_its_children()
    {
        var events = new List<string>();
        var host = TestWorld.Start(_ => { });
        // Created before root, so its Update asks for the destroy while root and child still have
        // their late steps to come.
        var killer = host.World.CreateObject("killer").AddComponent(new Probe(events, "killer") { QuietTeardown = true });
        var root = host.World.CreateObject("root");
        var rootProbe = root.AddComponent(new Probe(events, "root"));
        var child = host.World.CreateObject("child", root.Transform);
        var childProbe = child.AddComponent(new Probe(events, "child"));
        host.Step();
        var count = host.World.ObjectCount;

        var armed = true;
        killer.OnUpdate = k =>
        {
            if (armed)
            {
                k.Destroy(root);
                armed = false;
            }
        };
        events.Clear();
        host.Step();

        // Both still ran their late step in the frame they were destroyed in.
        var late = events.IndexOf("root.LateUpdate");
        Assert.True(late >= 0 && events.IndexOf("child.LateUpdate") >= 0);
        foreach (var who in new[] { "root", "child" })
        {
            // Both objects are measured against root's LateUpdate, and each must be disabled
            // before it is destroyed.
            var disable = events.IndexOf(who + ".OnDisable");
            var destroy = events.IndexOf(who + ".OnDestroy");
            Assert.True(disable > late, $"{who} disabled after the late steps");
            Assert.True(destroy > disable, $"{who} destroyed after it was disabled");
        }

        Assert.Equal(1, rootProbe.Destroys);
        Assert.Equal(1, childProbe.Destroys);
        Assert.False(root.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Null(host.World.Find("child"));
        // The child goes with its parent, so one Destroy call removes two objects.
        Assert.Equal(count - 2, host.World.ObjectCount);

        // Further frames must not repeat the teardown.
        host.Step(3);
        Assert.Equal(1, rootProbe.Disables);
        Assert.Equal(1, childProbe.Destroys);
    }

    [Fact]
    public void A_behaviour_that_spawns_and_destroys_others_during_its_own_step_does_not_disturb_the_iteration()
    {
        var events = new List<string>();
        var host = TestWorld.Start(_ => { });
        var world = host.World;
        var spawned = new List<Probe>();
        var spawner = world.CreateObject("spawner").AddComponent(new Probe(events, "spawner"));
        var tail = world.CreateObject("tail").AddComponent(new Probe(events, "tail"));

        // Every frame: spawn one, destroy the oldest spawn from two frames ago.
        spawner.OnUpdate = s =>
        {
            var p = world.CreateObject("spawn" + spawned.Count).AddComponent(new Probe(events, "spawn"));
            spawned.Add(p);
            // In frame 3 the list holds three spawns, and ^3 is index 0. From then on each frame
            // adds one and destroys one.
            if (spawned.Count > 2)
            {
                s.Destroy(spawned[^3].GameObject);
            }
        };

        host.Step(10);

        Assert.Equal(10, spawner.Updates);
        Assert.Equal(10, tail.Updates);
        Assert.Equal(10, tail.LateUpdates);
        Assert.Equal(10, spawned.Count);
        for (var i = 0; i < spawned.Count; i++)
        {
            var p = spawned[i];

            // A spawn's first step is in the frame after it was made; it dies at the end of the frame two later.
            var expected = i < spawned.Count - 2 ? 2 : spawned.Count - 1 - i;
            Assert.Equal(expected, p.Updates);
            Assert.Equal(i < spawned.Count - 1 ? 1 : 0, p.Starts);
            Assert.Equal(i < spawned.Count - 2 ? 1 : 0, p.Destroys);
        }

        // The spawner, the tail and the last two spawns are left.
        Assert.Equal(4, world.ObjectCount);
    }

    [Fact]
    public void Disabling_itself_or_a_later_behaviour_mid_iteration_takes_effect_at_once_for_the_later_one()
    {
        var events = new List<string>();
        var host = TestWorld.Start(_ => { });
        var world = host.World;
        var a = world.CreateObject("a").AddComponent(new Probe(events, "a"));
        var b = world.CreateObject("b").AddComponent(new Probe(events, "b"));
        var c = world.CreateObject("c").AddComponent(new Probe(events, "c"));
        var d = world.CreateObject("d").AddComponent(new Probe(events, "d"));
        host.Step();

        var go = true;
        // Runs between a's and c's updates, so c is switched off before its turn in the same pass.
        b.OnUpdate = self =>
        {
            if (go)
            {
                self.Enabled = false;
                c.GameObject.SetActive(false);
                go = false;
            }
        };
        host.Step();
        // b's own update had already begun and counts; c misses its second one. Neither gets a
        // late step in this frame, and d is not skipped.
        Assert.Equal([2, 2, 1, 2], new[] { a.Updates, b.Updates, c.Updates, d.Updates });
        Assert.Equal([2, 1, 1, 2], new[] { a.LateUpdates, b.LateUpdates, c.LateUpdates, d.LateUpdates });

        host.Step();
        Assert.Equal([3, 2, 1, 3], new[] { a.Updates, b.Updates, c.Updates, d.Updates });

        b.Enabled = true;
        c.GameObject.SetActive(true);
        host.Step();
        // Both pick up from their old counts, and the checks below show that coming back does not
        // run Start again.
        Assert.Equal([4, 3, 2, 4], new[] { a.Updates, b.Updates, c.Updates, d.Updates });
        Assert.Equal(1, b.Starts);
        Assert.Equal(1, c.Starts);
    }
}
