/*
 * Checks built worlds against the constants of DrawOrder and CanvasOrder and the roles of
 * CollisionLayers. One theory brings a scene to a crowded state, then walks its objects and
 * compares their renderers, canvases and colliders with value sets read by reflection. The other
 * takes named pairs of roles and tests each pair twice: first by asking Meets in both directions,
 * then by stepping a tiny world where two circles share one spot and count their contacts. The
 * constructor resets the menu's static state before each case of either theory.
 */
using System.Numerics;
using System.Reflection;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;
using Coreguard.Game.Services;
using Coreguard.Game.Tests.Levels;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Look;

/// <summary>
/// Draw orders and collision layers come from one table each: whatever a scene builds draws at an
/// order the table names and collides as one of the table's roles, and the roles meet as the table says.
/// </summary>
public class OrderAndLayerTableTests
{
    /// <summary>
    /// xUnit makes a new instance for each theory case, so this runs ahead of every one. It matters
    /// because the scene test writes the static droneSlotsIds, which would otherwise outlive its
    /// case.
    /// </summary>
    public OrderAndLayerTableTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// "menu" takes its own branch in the test. The mode is chosen by a conditional that ends in
    /// BossRush, so a new name added here without its own arm would run as a boss rush.
    /// </summary>
    public static TheoryData<string> Scenes() => new() { "menu", "story", "arcade", "bossrush" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Everything_a_scene_builds_draws_and_collides_as_the_tables_say(string scene)
    {
        World world;
        if (scene == "menu")
        {
            var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new CaptureLog(), new MemorySettingsStore(), new ScriptedRandom(7), 7));
            host.LoadScene(GameScenes.Menu);
            host.RunSeconds(1f);
            world = host.World;
        }
        else
        {
            var mode = scene == "story" ? GameModes.Story : scene == "arcade" ? GameModes.Arcade : GameModes.BossRush;
            // Three drones of different kinds beside the ship.
            var run = PlayRun.Start(mode, beforeLoad: () => scrMenuManager.droneSlotsIds = new[] { 0, 2, 4 });
            run.SkipLoadingAndStart();
            run.Host.RunSeconds(6f);

            // Every boss with its walls and weapons, every pooled kind, an item of each sort and a
            // shown advert: what a long run meets sooner or later.
            for (var i = 0; i < PlayLevels.BossTemplates.Length; i++)
            {
                // Bosses stand in a row ten units apart, away from the origin: index 0 at x = 30,
                // index 2 at x = 50.
                run.World.Instantiate(PlayLevels.BossTemplates[i], new Vector3(30f + (10f * i), 30f, 0f), Quaternion.Identity);
            }

            for (var i = 0; i < 4; i++)
            {
                run.Manager.SpawnItem(true);
            }

            scrAdManager.Instance!.ShowRewardAd(RewardType.continueToPlay);
            // The world is read only after two more steps, so that what was just spawned has had
            // frames to run in before it is judged.
            run.Host.Step(2);
            world = run.World;
        }

        // Sprites, emitters and lines share one table and canvases have another, so an order that
        // only CanvasOrder names still fails on a sprite.
        var drawOrders = Values(typeof(DrawOrder));
        var canvasOrders = Values(typeof(CanvasOrder));
        var objects = new List<GameObject>();
        world.GetObjects(objects);
        var colliders = 0;
        foreach (var go in objects)
        {
            foreach (var sprite in Components<SpriteRenderer>(go))
            {
                Assert.True(drawOrders.Contains(sprite.SortingOrder), $"{Path(go)} draws at {sprite.SortingOrder}, not in the table");
            }

            foreach (var emitter in Components<ParticleEmitter>(go))
            {
                Assert.True(drawOrders.Contains(emitter.SortingOrder), $"{Path(go)} emits at {emitter.SortingOrder}, not in the table");
            }

            foreach (var line in Components<LineMesh>(go))
            {
                Assert.True(drawOrders.Contains(line.SortingOrder), $"{Path(go)} draws lines at {line.SortingOrder}, not in the table");
            }

            foreach (var canvas in Components<Canvas>(go))
            {
                Assert.True(canvasOrders.Contains(canvas.SortOrder), $"{Path(go)} is a canvas at {canvas.SortOrder}, not in the table");
            }

            foreach (var collider in Components<Collider2D>(go))
            {
                colliders++;
                // RoleOf gives null when the collider matches no role. The mask is printed in
                // hexadecimal so its bits can be read.
                Assert.True(CollisionLayers.RoleOf(collider) is not null, $"{Path(go)} collides on layer {collider.Layer} with mask {collider.CollidesWith:X}, no role of the table");
            }
        }

        // Guards against an empty pass: a run scene must have yielded at least one collider, while
        // the menu must have none.
        Assert.Equal(scene != "menu", colliders > 0);
    }

    /// <summary>
    /// A pair is listed in one order only, as the test asks both directions. The names must equal a
    /// CollisionRole's Name exactly, or Role throws.
    /// </summary>
    public static TheoryData<string, string, bool> Pairs() => new()
    {
        { "bullet", "enemy", true },
        { "bullet", "boss body", true },
        { "bullet", "shield wall", true },
        { "enemy", "ship", true },
        { "enemy", "core", true },
        { "bullet", "bullet stop", true },
        { "enemy", "bullet stop", true },
        { "item", "ship", true },
        { "drone", "ship", true },
        { "weapon", "ship", true },
        { "bullet", "bullet", false },
        { "enemy", "enemy", false },
        { "bullet", "ship", false },
        { "bullet", "core", false },
        { "item", "bullet stop", false },
        { "bullet", "item", false },
        { "bullet", "drone", false },
        { "bullet", "weapon", false },
        { "enemy", "item", false },
        { "enemy", "shield wall", false },
        { "enemy", "weapon", false },
        { "enemy", "boss body", false },
        { "ship", "boss body", false },
        { "ship", "shield wall", false },
        { "item", "drone", false },
        { "weapon", "shield wall", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Roles_meet_in_the_contact_system_exactly_as_the_table_says(string first, string second, bool meet)
    {
        var a = Role(first);
        var b = Role(second);
        Assert.Equal(meet, a.Meets(b));
        Assert.Equal(meet, b.Meets(a));

        // The engine agrees: two overlapping colliders of the roles touch or never do.
        Contacts? seenA = null;
        // Both stay null until the host runs the callback below, which is why they are captured
        // variables.
        Contacts? seenB = null;
        var host = FixtureScene.Host(world =>
        {
            seenA = Place(world, "A", a);
            seenB = Place(world, "B", b);
        });
        host.Step(3);
        // Both sides are checked, so a contact reported to only one of the two colliders fails a
        // pair that should meet.
        Assert.Equal(meet, seenA!.Count > 0);
        Assert.Equal(meet, seenB!.Count > 0);
    }

    private static Contacts Place(World world, string name, CollisionRole role)
    {
        var go = world.CreateObject(name);
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = 0.5f;
        role.ApplyTo(circle);
        return go.AddComponent<Contacts>();
    }

    private static CollisionRole Role(string name)
    {
        foreach (var r in CollisionLayers.All)
        {
            if (r.Name == name)
            {
                return r;
            }
        }

        throw new ArgumentException("no role " + name);
    }

    /// <summary>
    /// Only public constants of type int count as table entries; a static readonly field or a
    /// constant of another type is passed over.
    /// </summary>
    private static HashSet<int> Values(Type table)
    {
        var values = new HashSet<int>();
        foreach (var f in table.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.IsLiteral && f.FieldType == typeof(int))
            {
                values.Add((int)f.GetRawConstantValue()!);
            }
        }

        return values;
    }

    private static List<T> Components<T>(GameObject go)
        where T : class
    {
        var all = new List<T>();
        go.GetComponentsInChildren(all, includeInactive: true);
        // The search returns the whole subtree, so it is cut down to the object's own components;
        // otherwise a child's fault would also be reported under each ancestor's path. The cast
        // goes through object because T is only known to be a class.
        return all.FindAll(c => ReferenceEquals(((Behaviour)(object)c).GameObject, go));
    }

    private static string Path(GameObject go) => go.Transform.Parent is { } p ? Path(p.GameObject) + "/" + go.Name : go.Name;

    /// <summary>
    /// The count only grows, so a value above zero means the collider was entered at some step,
    /// even if the two have since parted.
    /// </summary>
    private sealed class Contacts : Behaviour, ITriggerEnter
    {
        public int Count { get; private set; }

        public void OnTriggerEnter2D(Collider2D other) => Count++;
    }
}
