/*
 * Checks how objects enter and leave a world: template clones, lookup by name and tag, scene loads
 * with kept objects, and the singleton claim. The tests build scenes through TestWorld, step the
 * host where deferred work has to land, then read the objects or an event list that Probe
 * behaviours fill in call order. Director.Instance is static and outlives each host, so the
 * singleton tests share it and depend on a claim from a new world replacing a leftover from an old
 * one.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Core;

public class TemplateAndSceneTests
{
    /// <summary>
    /// Records in Awake what it can reach at that moment. Finding the child, its probe and the
    /// final position there shows that the tree was built and placed before the first Awake.
    /// </summary>
    private sealed class Turret : Behaviour
    {
        public Transform? BarrelSeen;
        public Probe? BarrelProbeSeen;
        public Vector3 PositionSeen;

        protected internal override void Awake()
        {
            BarrelSeen = Transform.Find("Barrel");
            BarrelProbeSeen = GetComponentInChildren<Probe>();
            PositionSeen = Transform.Position;
        }
    }

    [Fact]
    public void Instantiate_builds_the_whole_tree_before_any_Awake_and_places_it_under_the_parent()
    {
        var events = new List<string>();
        var template = new Template("Turret", root =>
        {
            root.AddComponent<Turret>();
            var barrel = root.World.CreateObject("Barrel", root.Transform);
            barrel.Transform.LocalPosition = new Vector3(0, 1, 0);
            barrel.AddComponent(new Probe(events, "barrel"));
        });
        var host = TestWorld.Start(_ => { });
        var mount = host.World.CreateObject("Mount");
        mount.Transform.Position = new Vector3(10, 0, 0);
        mount.Transform.Angle = 90f;

        // Position and rotation are world values even when a parent is given. Under a mount at
        // (10, 0, 0) turned 90 degrees the clone must still end at (3, 4, 0) and 30 degrees; read
        // as local values they would give (6, 3, 0) and 120 degrees.
        var clone = host.World.Instantiate(template, new Vector3(3, 4, 0), Transform.RotationZ(30f), mount.Transform);

        var turret = clone.GetComponent<Turret>()!;
        Assert.Equal("Turret", clone.Name);
        Assert.NotNull(turret.BarrelSeen);
        Assert.NotNull(turret.BarrelProbeSeen);
        Assert.Equal(1, turret.BarrelProbeSeen!.Awakes);
        AssertNear(new Vector3(3, 4, 0), turret.PositionSeen);
        Assert.Same(mount.Transform, clone.Transform.Parent);
        AssertNear(new Vector3(3, 4, 0), clone.Transform.Position);
        Assert.Equal(30f, clone.Transform.Angle, 3);

        // The child rides along: 1 up in the clone's frame, turned 30 degrees.
        var barrel = clone.Transform.Find("Barrel")!;
        // The local offset (0, 1, 0) turned by 30 degrees is (-0.5, 0.866, 0), which puts the
        // barrel near (2.5, 4.866, 0).
        AssertNear(new Vector3(3 - MathF.Sin(MathF.PI / 6), 4 + MathF.Cos(MathF.PI / 6), 0), barrel.Position);

        // Two clones are two trees.
        var second = host.World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(clone, second);
        Assert.Null(second.Transform.Parent);
        // Both clones write to the same list, so two entries mean that each has its own probe,
        // woken once.
        Assert.Equal(2, events.Count(e => e == "barrel.Awake"));
    }

    /// <summary>
    /// Instantiates from inside its own Awake and brackets the call with two entries, so the
    /// clone's events fall between them only if it wakes during the call.
    /// </summary>
    private sealed class PoolFiller : Behaviour
    {
        public List<string> Events = null!;
        public Template Item = null!;

        protected internal override void Awake()
        {
            Events.Add("pool.Awake begins");
            World.Instantiate(Item, System.Numerics.Vector3.Zero, Quaternion.Identity);
            Events.Add("pool.Awake ends");
        }
    }

    [Fact]
    public void An_Awake_that_instantiates_finishes_before_the_rest_of_the_scene_wakes()
    {
        var events = new List<string>();
        var item = new Template("Item", r => r.AddComponent(new Probe(events, "item")));
        var host = TestWorld.Start(w =>
        {
            var pool = w.CreateObject("Pool").AddComponent<PoolFiller>();
            // Setting the fields after AddComponent is early enough because objects of a scene
            // wake only when its build has finished. Were Awake to run inside AddComponent, Events
            // would still be null there.
            pool.Events = events;
            pool.Item = item;
            w.CreateObject("Later").AddComponent(new Probe(events, "later"));
        });
        // The clone gets both Awake and OnEnable inside the Instantiate call, while Later, built
        // by the same scene, waits until the pool's Awake has returned.
        Assert.Equal(
            ["pool.Awake begins", "item.Awake", "item.OnEnable", "pool.Awake ends", "later.Awake", "later.OnEnable"],
            events);
        // Start is held back until a frame runs, which is why the exact list above has no Start
        // entries.
        host.Step();
        Assert.Contains("item.Start", events);
        Assert.Contains("later.Start", events);
    }

    [Fact]
    public void Find_sees_active_live_objects_by_name_and_tag_only()
    {
        var host = TestWorld.Start(w =>
        {
            w.CreateObject("Hidden").SetActive(false);
            var parent = w.CreateObject("Folder");
            w.CreateObject("Inside", parent.Transform);
            // Inside is still switched on itself; only its parent is off. A null result for it
            // shows that Find goes by the state of the whole chain above an object.
            parent.SetActive(false);
            w.CreateObject("Player").Tag = "Player";
            w.CreateObject("Doomed");
        });
        var world = host.World;
        Assert.Null(world.Find("Hidden"));
        Assert.Null(world.Find("Inside"));
        Assert.Null(world.Find("Nobody"));
        Assert.Equal("Player", world.FindWithTag("Player")?.Name);
        Assert.Null(world.FindWithTag("Enemy"));

        // No step runs between Destroy and Find, so a doomed object has to drop out of lookup at
        // once.
        world.Destroy(world.Find("Doomed")!);
        Assert.Null(world.Find("Doomed"));
        Assert.Null(world.Find("Folder"));
    }

    [Fact]
    public void LoadScene_mid_frame_happens_at_the_end_of_the_frame_and_keeps_objects_kept_across_loads()
    {
        var events = new List<string>();
        var sceneLoadsSeen = new List<int>();
        Probe? requester = null;
        var menu = new TestScene("menu", w =>
        {
            requester = w.CreateObject("Requester").AddComponent(new Probe(events, "requester"));
            w.CreateObject("Scenery").AddComponent(new Probe(events, "scenery"));
            var music = w.CreateObject("Music");
            music.AddComponent(new Probe(events, "music"));
            w.CreateObject("Note", music.Transform).AddComponent(new Probe(events, "note"));
            // Only the child is marked, yet Music is expected to survive too: keeping an object
            // keeps the tree it hangs in.
            w.KeepAcrossLoads(w.Find("Note")!);
        });
        var play = new TestScene("play", w => w.CreateObject("Field").AddComponent(new Probe(events, "field")));
        var host = TestWorld.Start(50, menu, play);
        // Subscribed once the menu scene is up, so the list holds only the load requested below.
        host.World.SceneLoaded += sceneLoadsSeen.Add;
        host.Step();

        // The request comes from inside Update, with the rest of the frame still to run. Clearing
        // the list next leaves the events of that one frame.
        requester!.OnUpdate = r => r.World.LoadScene(1);
        events.Clear();
        host.Step();
        var activeDuringLate = events.IndexOf("requester.LateUpdate");

        Assert.True(activeDuringLate >= 0, "the frame that asked for the load ran to its end");
        // IndexOf gives -1 for a missing entry. Since the late update was found at 0 or above,
        // these two comparisons also prove that the teardown and the new Awake happened, in that
        // order.
        Assert.True(events.IndexOf("scenery.OnDestroy") > activeDuringLate);
        Assert.True(events.IndexOf("field.Awake") > events.IndexOf("scenery.OnDestroy"));
        Assert.Equal([1], sceneLoadsSeen);
        Assert.Equal(1, host.World.ActiveSceneIndex);
        Assert.Equal("play", host.World.ActiveSceneName);
        Assert.DoesNotContain("music.OnDestroy", events);
        Assert.DoesNotContain("note.OnDestroy", events);
        Assert.NotNull(host.World.Find("Music"));
        Assert.NotNull(host.World.Find("Note"));
        Assert.Null(host.World.Find("Scenery"));
        Assert.Null(host.World.Find("Requester"));

        // Field woke at the end of the previous frame, so its Start comes only with this one.
        host.Step();
        Assert.Contains("field.Start", events);
        Assert.Contains("music.Update", events);
    }

    [Fact]
    public void LoadScene_with_a_bad_index_logs_and_keeps_the_scene()
    {
        var host = TestWorld.Start(_ => _.CreateObject("Stay"));
        host.World.LoadScene(7);
        // A load lands at the end of a frame, so the step gives the bad request its chance to act;
        // Stay surviving it means that nothing was torn down.
        host.Step();
        Assert.True(host.Log().Contains(LogLevel.Error, "Scene 7 does not exist"));
        Assert.NotNull(host.World.Find("Stay"));
    }

    [Fact]
    public void An_object_destroyed_by_OnDestroy_during_a_scene_load_is_destroyed_too()
    {
        var events = new List<string>();
        GameObject? kept = null;
        var first = new TestScene("first", w =>
        {
            kept = w.CreateObject("Kept");
            kept.AddComponent(new Probe(events, "kept"));
            w.KeepAcrossLoads(kept);
            // Kept would outlive the load by itself. Owner goes with the first scene and destroys
            // Kept from OnDestroy, so the request arrives while the load is already under way and
            // must still be honoured.
            w.CreateObject("Owner").AddComponent(new DestroysOnDestroy { Other = kept });
        });
        var host = TestWorld.Start(50, first, new TestScene("second", _ => { }));
        host.World.LoadScene(1);
        host.Step(2);
        Assert.Contains("kept.OnDestroy", events);
        Assert.False(kept!.IsAlive);
        Assert.Null(host.World.Find("Kept"));
    }

    private sealed class DestroysOnDestroy : Behaviour
    {
        public GameObject? Other;

        protected internal override void OnDestroy() => World.Destroy(Other!);
    }

    private sealed class Director : Behaviour, IFrameStep
    {
        public static Director? Instance;
        public int Updates;

        protected internal override void Awake()
        {
            // Claim returns true for the behaviour that takes the slot, and only that one is kept
            // across loads. A duplicate does nothing further here; its destruction happens through
            // Claim.
            if (Singleton.Claim(ref Instance, this))
            {
                World.KeepAcrossLoads(GameObject);
            }
        }

        public void Update() => Updates++;
    }

    [Fact]
    public void Singleton_keeps_the_first_and_destroys_later_duplicates_before_they_ever_run()
    {
        var events = new List<string>();
        var builds = 0;
        var scene = new TestScene("with director", w =>
        {
            var go = w.CreateObject("Director");
            go.AddComponent<Director>();
            // The label carries the build number, so events from the kept object and from the
            // duplicate can be told apart.
            go.AddComponent(new Probe(events, "sidekick" + ++builds));
        });
        var host = TestWorld.Start(50, scene);
        var first = Director.Instance!;
        host.Step(3);
        events.Clear();

        // Loading the same scene again makes a duplicate; the kept one stays the instance.
        host.World.LoadScene(0);
        host.Step(3);

        Assert.Same(first, Director.Instance);
        Assert.True(first.IsAlive);
        // Three steps before the load and three after it: the kept director misses no frame, the
        // one that performs the load included.
        Assert.Equal(6, first.Updates);
        var directors = new List<GameObject>();
        host.World.GetObjects(directors);
        Assert.Single(directors, d => d.Name == "Director");

        // The duplicate's own behaviours never stepped.
        Assert.Equal(2, builds);
        Assert.Contains("sidekick1.Update", events);
        // The prefix matches every callback, Awake included, so the duplicate must be stopped
        // before the probe added after its Director wakes.
        Assert.DoesNotContain(events, e => e.StartsWith("sidekick2.", StringComparison.Ordinal));
    }

    [Fact]
    public void Singleton_ignores_a_leftover_instance_from_another_world()
    {
        var scene = new TestScene("with director", w => w.CreateObject("Director").AddComponent<Director>());
        var old = TestWorld.Start(50, scene);
        var oldInstance = Director.Instance;
        // The old world is still there and its director still alive, so only the difference in
        // world lets the new director take the slot.
        var fresh = TestWorld.Start(50, scene);
        Assert.NotSame(oldInstance, Director.Instance);
        Assert.Same(fresh.World, Director.Instance!.World);
        fresh.Step();
        Assert.Equal(1, Director.Instance.Updates);
        Assert.NotNull(fresh.World.Find("Director"));
        Assert.NotNull(old.World.Find("Director"));
    }

    /// <summary>
    /// Compares by distance with a little slack, because positions composed through rotations carry
    /// float rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
