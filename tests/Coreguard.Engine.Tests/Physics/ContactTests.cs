/*
 * Checks which colliders the world reports as touching, when a contact begins, who hears of it and
 * in what order. The tests build small worlds from shape strings through Body and AddShape, step
 * the host, and read what each object's Hits listener recorded; its Then hook lets a test act from
 * inside a callback. Pair supplies a ready scene of two objects for the tests about begins and
 * switching off. The last test moves a random field for 30 steps and compares the pairs and
 * callbacks with those worked out by BruteForce. Changes to a collider or transform show in Hits
 * only after a Step.
 */
using System.Globalization;
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>Counts contact begins per other collider.</summary>
    private sealed class Hits : Behaviour, ITriggerEnter
    {
        public readonly List<Collider2D> Others = new();
        /// <summary>
        /// Runs after the other collider has been recorded, so a hook that switches an object off
        /// still leaves its own hit counted. Null means the listener just records.
        /// </summary>
        public Action<Hits, Collider2D>? Then;

        public void OnTriggerEnter2D(Collider2D other)
        {
            Others.Add(other);
            Then?.Invoke(this, other);
        }
    }

    // "c0.5" is a circle of radius 0.5; "b2x0.5r90" a 2 by 0.5 box turned 90 degrees.
    private static Collider2D AddShape(GameObject go, string shape)
    {
        if (shape[0] == 'c')
        {
            var c = go.AddComponent<CircleCollider2D>();
            // The invariant culture keeps "0.5" readable on machines whose decimal sign is a
            // comma.
            c.Radius = float.Parse(shape[1..], CultureInfo.InvariantCulture);
            return c;
        }

        // For "b2x0.5r90" the r is at index 6, so the size part is "2x0.5" and the angle 90.
        // Without an r the index is -1 and the rest of the string is the size.
        var r = shape.IndexOf('r');
        var size = (r < 0 ? shape[1..] : shape[1..r]).Split('x');
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(float.Parse(size[0], CultureInfo.InvariantCulture), float.Parse(size[1], CultureInfo.InvariantCulture));
        if (r >= 0)
        {
            // The turn goes on the object, not on the box, so it also turns any other shape the
            // same object carries.
            go.Transform.Angle = float.Parse(shape[(r + 1)..], CultureInfo.InvariantCulture);
        }

        return box;
    }

    private static GameObject Body(World world, string name, string shape, float x, float y)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        AddShape(go, shape);
        go.AddComponent<Hits>();
        return go;
    }

    /// <summary>
    /// The rows come in near pairs on both sides of the limit. Circles of 0.5 and 0.3 touch up to
    /// 0.8: (0.56, 0.56) is 0.792 away and (0.57, 0.57) is 0.806. A 1 by 1 box turned 45 degrees
    /// reaches 0.707 along x, so with a straight one the limit is 1.207, between 1.2 and 1.22.
    /// </summary>
    [Theory]
    [InlineData("c0.5", "c0.5", 0.99f, 0f, true)]
    [InlineData("c0.5", "c0.5", 1.01f, 0f, false)]
    [InlineData("c0.5", "c0.3", 0.56f, 0.56f, true)]
    [InlineData("c0.5", "c0.3", 0.57f, 0.57f, false)]
    [InlineData("b1x1", "c0.5", 0.99f, 0f, true)]
    [InlineData("b1x1", "c0.5", 1.01f, 0f, false)]
    [InlineData("b1x1", "c0.5", 0.85f, 0.85f, true)]
    [InlineData("b1x1", "c0.5", 0.86f, 0.86f, false)] // bounding boxes overlap, the corner is out of reach
    [InlineData("b2x0.5r90", "c0.3", 0f, 1.25f, true)]
    [InlineData("b2x0.5r90", "c0.3", 0.5f, 0f, true)]
    [InlineData("b2x0.5r90", "c0.3", 0.6f, 0f, false)]
    [InlineData("b4x0.2r30", "c0.2", 1.645f, 0.95f, true)]
    [InlineData("b4x0.2r30", "c0.2", 0.726f, 0.7425f, true)]
    [InlineData("b4x0.2r30", "c0.2", 0.691f, 0.803f, false)]
    [InlineData("b1x1r45", "b1x1", 1.2f, 0f, true)]
    [InlineData("b1x1r45", "b1x1", 1.22f, 0f, false)]
    [InlineData("b1x1r45", "b1x1", 0.9f, 0.9f, false)] // bounding boxes overlap, separated along the diamond's edge
    [InlineData("b1x1r45", "b1x1r45", 1.4f, 0f, true)]
    [InlineData("b1x1r45", "b1x1r45", 1.43f, 0f, false)]
    [InlineData("b1x1r45", "b1x1r45", 0.7f, 0.7f, true)]
    [InlineData("b3x0.2r10", "b3x0.2r100", 0f, 0f, true)]
    [InlineData("b3x0.2r10", "b3x0.2r10", 0f, 0.25f, false)]
    public void Shapes_touch_exactly_when_they_overlap(string a, string b, float bx, float by, bool expected)
    {
        var host = TestWorld.Start(w =>
        {
            Body(w, "A", a, 0f, 0f);
            Body(w, "B", b, bx, by);
        });
        host.Step();
        var hitsA = host.World.Find("A")!.GetComponent<Hits>()!;
        var hitsB = host.World.Find("B")!.GetComponent<Hits>()!;
        Assert.Equal(expected ? 1 : 0, hitsA.Others.Count);
        Assert.Equal(expected ? 1 : 0, hitsB.Others.Count);
        // Both listeners are checked above and the pair count here, so a contact that is stored
        // but told to one side only would fail.
        Assert.Equal(expected ? 1 : 0, host.World.Contacts.PairCount);
    }

    [Fact]
    public void Scale_offset_and_a_turned_parent_move_the_shape()
    {
        var host = TestWorld.Start(w =>
        {
            // The offset (1, 0) is scaled to (2, 0) and turned to (0, 2), so the ring spans y from
            // 1 to 3 and meets Up, whose lower edge is at 2.85. Had the turn been left out, the
            // ring would sit at (2, 0) and meet Right instead.
            var parent = w.CreateObject("Parent");
            parent.Transform.Angle = 90f;
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            var ring = w.CreateObject("Ring", parent.Transform);
            var c = ring.AddComponent<CircleCollider2D>();
            c.Radius = 0.5f; // radius 1 in the world
            c.Offset = new Vector2(1, 0); // 2 units along the parent's +x, which points up
            ring.AddComponent<Hits>();
            Body(w, "Up", "c0.1", 0f, 2.95f);
            Body(w, "Right", "c0.1", 2.0f, 0f);
        });
        host.Step();
        var ring = host.World.Find("Ring")!.GetComponent<Hits>()!;
        Assert.Equal(["Up"], ring.Others.Select(o => o.Name));
    }

    // A collider that never moves itself: what it reaches changes only through its own settings or
    // a transform above it. Each change brings the target into reach; taking it back and making it
    // again must give a second begin, so a shape kept from an earlier step would show.
    [Theory]
    [InlineData("radius")]
    [InlineData("size")]
    [InlineData("offset")]
    [InlineData("own scale")]
    [InlineData("own turn")]
    [InlineData("parent moved")]
    [InlineData("parent turned")]
    [InlineData("grandparent scaled")]
    public void A_still_collider_follows_a_change_of_its_own_settings_or_of_a_transform_above_it(string change)
    {
        Transform? grand = null, parent = null, still;
        Collider2D? collider = null;
        Hits? target = null;
        var host = TestWorld.Start(w =>
        {
            grand = w.CreateObject("Grand").Transform;
            parent = w.CreateObject("Parent", grand).Transform;
            var go = w.CreateObject("Still", parent);
            // Still stands at (0, 1). The target's near edge is at x 1.4 in the cases that use the
            // right side, so the shape has to reach from under 1.4 to beyond it when the change is
            // applied.
            go.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            collider = AddShape(go, change == "size" ? "b1x0.2" : change == "own turn" ? "b3.2x0.2" : "c0.5");
            go.AddComponent<Hits>();
            target = Body(w, "Target", "c0.1", change == "parent turned" ? -1f : 1.5f, 1f).GetComponent<Hits>();
        });

        // Switches the one setting under test between out of reach (false) and in reach (true).
        // For example, radius 0.5 stops short of 1.4 and 1.5 passes it; the long box reaches 1.6
        // lying flat but only 0.1 when turned upright.
        void Apply(bool on)
        {
            switch (change)
            {
                case "radius": ((CircleCollider2D)collider!).Radius = on ? 1.5f : 0.5f; break;
                case "size": ((BoxCollider2D)collider!).Size = on ? new Vector2(3.2f, 0.2f) : new Vector2(1f, 0.2f); break;
                case "offset": collider!.Offset = on ? new Vector2(1f, 0f) : Vector2.Zero; break;
                case "own scale": still!.LocalScale = on ? new Vector3(3f, 3f, 1f) : Vector3.One; break;
                case "own turn": still!.Angle = on ? 0f : 90f; break;
                case "parent moved": parent!.LocalPosition = on ? new Vector3(1f, 0f, 0f) : Vector3.Zero; break;
                // A turn of 45 degrees carries Still from (0, 1) to about (-0.71, 0.71), which is
                // 0.41 from the target at (-1, 1) and within the 0.6 the two radii cover.
                // Unturned, the distance is 1.
                case "parent turned": parent!.Angle = on ? 45f : 0f; break;
                // Stretches only x, so the circle must reach 0.5 * 3.2 = 1.6 along that axis.
                case "grandparent scaled": grand!.LocalScale = on ? new Vector3(3.2f, 1f, 1f) : Vector3.One; break;
            }
        }

        // Apply reads this variable, so it has to be set before the first call.
        still = collider!.Transform;
        // Needed for "own turn", whose box is built lying flat and in reach; the other cases
        // already start in their false state.
        Apply(false);
        host.Step(3);
        Assert.Empty(target!.Others);

        Apply(true);
        host.Step(3);
        Assert.Single(target.Others);

        // Leaving reach tells the listener nothing, so the count stays at 1 here and becomes 2
        // only through the next begin.
        Apply(false);
        host.Step(3);
        Apply(true);
        host.Step(3);
        Assert.Equal(2, target.Others.Count);
    }

    // Objects destroyed between steps leave holes that the world closes by moving the rest down;
    // the two shapes of one object must still never touch each other, and a still object whose
    // place in the world moved must keep its contacts without beginning them again.
    [Theory]
    [InlineData(2)]
    [InlineData(200)]
    public void Colliders_of_one_object_stay_apart_after_objects_before_them_are_destroyed(int fillers)
    {
        var filler = new List<GameObject>();
        var host = TestWorld.Start(w =>
        {
            // The fillers are made first, so they come before the objects under test, and they
            // stand around (40, 40) where they touch only one another.
            for (var i = 0; i < fillers; i++)
            {
                filler.Add(Body(w, "filler" + i, "c0.2", 40f + (i * 0.1f), 40f));
            }

            var twin = Body(w, "Twin", "c0.5", 0f, 0f);
            AddShape(twin, "b1x1");
            Body(w, "Still", "c0.5", 0.6f, 0f);
        });
        host.Step(2);
        Hits Of(string name) => host.World.Find(name)!.GetComponent<Hits>()!;
        Assert.Equal(2, Of("Still").Others.Count); // one begin from each of the twin's shapes
        Assert.All(Of("Twin").Others, o => Assert.Equal("Still", o.Name));

        foreach (var go in filler)
        {
            host.World.Destroy(go);
        }

        // Nothing has moved near the origin, so these steps must add no begins; the count of Still
        // is checked again below.
        host.Step(3);
        // Late overlaps both shapes of Twin, at 0.6 with a reach of 0.8, but not Still, which is
        // 0.85 away against a reach of 0.8. So it proves that new contacts still find the right
        // owner.
        var late = Body(host.World, "Late", "c0.3", 0f, 0.6f).GetComponent<Hits>()!;
        host.Step(3);
        Assert.Equal(2, Of("Still").Others.Count);
        Assert.Equal(["Still", "Still", "Late", "Late"], Of("Twin").Others.Select(o => o.Name));
        Assert.Equal(["Twin", "Twin"], late.Others.Select(o => o.Name));
    }

    /// <summary>
    /// A is a circle with two listeners at the origin and B a box 5 units away, out of contact.
    /// Callers move B to x 0.8, where its left edge at 0.3 lies inside the circle's 0.5.
    /// </summary>
    private static (HeadlessHost Host, Hits A, Hits A2, Hits B) Pair()
    {
        Hits? a = null, a2 = null, b = null;
        var host = TestWorld.Start(w =>
        {
            var ga = Body(w, "A", "c0.5", 0f, 0f);
            a = ga.GetComponent<Hits>();
            a2 = ga.AddComponent<Hits>();
            b = Body(w, "B", "b1x1", 5f, 0f).GetComponent<Hits>();
        });
        return (host, a!, a2!, b!);
    }

    [Fact]
    public void Contact_begin_reaches_every_listener_of_both_objects_once_per_new_overlap()
    {
        var (host, a, a2, b) = Pair();
        host.Step();
        Assert.Empty(a.Others);

        b.Transform.Position = new Vector3(0.8f, 0, 0);
        host.Step(20);
        Assert.Equal(["B"], a.Others.Select(o => o.Name));
        Assert.Equal(["B"], a2.Others.Select(o => o.Name));
        Assert.Equal(["A"], b.Others.Select(o => o.Name));
        // The listener is handed the collider of the other object, not its own circle.
        Assert.IsType<BoxCollider2D>(a.Others[0]);

        // Moving while still touching is not a new contact; separating and coming back is.
        b.Transform.Position = new Vector3(0.5f, 0.3f, 0);
        host.Step(5);
        Assert.Single(a.Others);
        b.Transform.Position = new Vector3(3f, 0, 0);
        host.Step(5);
        b.Transform.Position = new Vector3(0.8f, 0, 0);
        host.Step(5);
        Assert.Equal(2, a.Others.Count);
        Assert.Equal(2, a2.Others.Count);
        Assert.Equal(2, b.Others.Count);
    }

    [Fact]
    public void A_disabled_collider_touches_nothing_and_begins_again_when_re_enabled()
    {
        var (host, a, _, b) = Pair();
        var box = b.GetComponent<BoxCollider2D>()!;
        // Switched off before the move, so the overlap exists for five steps with no begin on
        // either side.
        box.Enabled = false;
        b.Transform.Position = new Vector3(0.8f, 0, 0);
        host.Step(5);
        Assert.Empty(a.Others);
        Assert.Empty(b.Others);

        box.Enabled = true;
        host.Step(5);
        Assert.Single(a.Others);

        // The box does not move from here on; only the switching ends and begins the contact, and
        // the count goes from 1 to 2 and then 3.
        box.Enabled = false;
        host.Step(5);
        box.Enabled = true;
        host.Step(5);
        Assert.Equal(2, a.Others.Count);

        // Off and on again with no physics step between (a pooled object reused at once) is a new contact too.
        b.GameObject.SetActive(false);
        b.GameObject.SetActive(true);
        host.Step(5);
        Assert.Equal(3, a.Others.Count);
        Assert.Equal(3, b.Others.Count);
    }

    [Fact]
    public void Inactive_objects_layers_and_colliders_of_one_object_do_not_touch()
    {
        var host = TestWorld.Start(w =>
        {
            var twin = Body(w, "Twin", "c0.5", 0f, 0f);
            AddShape(twin, "b1x1");
            // Lies half a unit from Near, well within reach, so only being inactive keeps the two
            // apart.
            Body(w, "Off", "c0.5", 0f, 10f).SetActive(false);
            Body(w, "Near", "c0.5", 0.5f, 10f);
            var ghost = Body(w, "Ghost", "c0.5", 20f, 0f);
            ghost.GetComponent<CircleCollider2D>()!.Layer = 3;
            var wall = Body(w, "Wall", "c0.5", 20.5f, 0f);
            // Refuses layer 3, the layer of Ghost. Ghost itself refuses nothing, so this shows
            // that a refusal from one side is enough.
            wall.GetComponent<CircleCollider2D>()!.CollidesWith = ~(1 << 3);
            // Half a unit from Ghost and exactly 1 from Wall, which is the sum of the two radii;
            // the expected two hits mean that edges that just meet count as touching.
            Body(w, "Seer", "c0.5", 19.5f, 0f);
        });
        host.Step(3);
        Hits Of(string name) => host.World.Find(name)!.GetComponent<Hits>()!;
        Assert.Empty(Of("Twin").Others);
        Assert.Empty(Of("Near").Others);
        Assert.Equal(["Seer"], Of("Ghost").Others.Select(o => o.Name));
        Assert.Equal(["Seer"], Of("Wall").Others.Select(o => o.Name));
        Assert.Equal(2, Of("Seer").Others.Count);
    }

    [Fact]
    public void Remaining_callbacks_of_a_pair_are_skipped_once_a_callback_switched_one_side_off()
    {
        var (host, a, a2, b) = Pair();
        // Acts in the first callback of the pair. The second listener on A and the one on B are
        // still waiting at that moment, and both must then stay silent.
        a.Then = (_, other) => other.GameObject.SetActive(false);
        b.Transform.Position = new Vector3(0.8f, 0, 0);
        host.Step();
        Assert.Single(a.Others);
        Assert.Empty(a2.Others);
        Assert.Empty(b.Others);
    }

    [Fact]
    public void A_bullet_switched_off_by_its_first_hit_never_reaches_the_second_target()
    {
        Hits? bullet = null;
        var enemies = new List<Hits>();
        var host = TestWorld.Start(w =>
        {
            bullet = Body(w, "Bullet", "c0.2", 0f, 0f).GetComponent<Hits>();
            for (var i = 0; i < 2; i++)
            {
                // Both enemies are 0.6 from the bullet with a reach of 0.7, so the two overlaps
                // are found in the same step and only the switch-off can stop the second.
                var e = Body(w, "Enemy" + i, "c0.5", i == 0 ? -0.6f : 0.6f, 0f).GetComponent<Hits>()!;
                e.Then = (_, other) => other.GameObject.SetActive(false);
                enemies.Add(e);
            }
        });
        host.Step();
        // Summed because either enemy may be served first.
        Assert.Equal(1, enemies.Sum(e => e.Others.Count));
        // The bullet may hear of its first target before that target switches it off, or not at
        // all; both orders are allowed.
        Assert.True(bullet!.Others.Count <= 1);
        Assert.False(bullet.GameObject.ActiveSelf);
    }

    [Fact]
    public void Huge_colliders_spanning_many_cells_still_meet_small_ones_and_each_other()
    {
        var host = TestWorld.Start(w =>
        {
            // The field's edge is at 150. Ring begins at x 140 and West ends at -149.7, so both
            // cross it, while the lower edge of Outside is at 150.5. InRing is 50 from the ring's
            // centre and outside the field.
            Body(w, "Field", "b300x300", 0f, 0f);
            Body(w, "Ring", "c120", 260f, 0f);
            Body(w, "Corner", "c0.5", 149.8f, 149.8f);
            Body(w, "West", "c0.5", -150.2f, 0f);
            Body(w, "Outside", "c0.5", 0f, 151f);
            Body(w, "InRing", "b1x1r45", 300f, 30f);
        });
        host.Step();
        Hits Of(string name) => host.World.Find(name)!.GetComponent<Hits>()!;
        // Sorted by name, since the test does not fix the order of the begins.
        Assert.Equal(["Corner", "Ring", "West"], Of("Field").Others.Select(o => o.Name).Order());
        Assert.Equal(["Field", "InRing"], Of("Ring").Others.Select(o => o.Name).Order());
        Assert.Empty(Of("Outside").Others);
        Assert.Equal(4, host.World.Contacts.PairCount);
    }

    [Fact]
    public void Shapes_far_out_or_at_bad_positions_neither_hang_nor_touch_wrongly()
    {
        var host = TestWorld.Start(w =>
        {
            // The two far shapes share one position and must still find each other. Edge lies
            // beyond the int range, which ends near 2.1e9, and NaN compares false with everything,
            // so cell numbers made from these positions need care.
            Body(w, "FarA", "c1", 1e20f, 1e20f);
            Body(w, "FarB", "c1", 1e20f, 1e20f);
            Body(w, "Edge", "b1x1", 3e9f, -3e9f);
            Body(w, "Lost", "c1", float.NaN, 0f);
            Body(w, "Home", "c1", 0f, 0f);
        });
        host.Step(3);
        Hits Of(string name) => host.World.Find(name)!.GetComponent<Hits>()!;
        Assert.Equal(["FarB"], Of("FarA").Others.Select(o => o.Name));
        Assert.Empty(Of("Edge").Others);
        Assert.Empty(Of("Lost").Others);
        Assert.Empty(Of("Home").Others);
    }

    // Layers only decide which pairs can touch, never the order their callbacks come in: a crowd
    // of ships and shots where shots and ships are layers that skip their own kind gives the
    // shot-ship begins in the very order of a crowd where everything may touch everything.
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 2f)]
    public void Layers_change_which_pairs_begin_but_not_the_order_the_rest_begin_in(int seed, float cellSize)
    {
        // Builds the same crowd for a given seed, with or without layers, and returns the
        // shot-ship begins in the order they arrive. The layered branch draws no random numbers; a
        // draw there would shift later positions and make the two runs differ for the wrong
        // reason.
        List<string> Begins(bool layered)
        {
            var order = new List<string>();
            var rnd = new SeededRandom(seed);
            var host = TestWorld.Start(w =>
            {
                w.Contacts.CellSize = cellSize;
                for (var i = 0; i < 240; i++)
                {
                    var shot = i % 3 == 0;
                    var go = Body(w, (shot ? "shot" : "ship") + i, shot ? "c0.15" : "b0.8x0.8r" + rnd.Range(0, 90), rnd.Range(-6f, 6f), rnd.Range(-6f, 6f));
                    var c = go.GetComponent<Collider2D>()!;
                    if (layered)
                    {
                        c.Layer = shot ? 1 : 2;
                        // Clears only the bit of its own layer, so shots (layer 1) meet ships
                        // (layer 2) but not other shots, and the same the other way round.
                        c.CollidesWith = ~(1 << c.Layer);
                    }

                    var self = go.Name;
                    go.GetComponent<Hits>()!.Then = (_, other) =>
                    {
                        // The third letter is o in "shot" and i in "ship". Without layers, begins
                        // between two of a kind do happen, and this leaves them out so that the
                        // lists can be compared.
                        if (self[2] != other.GameObject.Name[2]) // "shot" against "ship"
                        {
                            order.Add(self + ">" + other.GameObject.Name);
                        }
                    };
                }
            });
            host.Step(2);
            return order;
        }

        var everything = Begins(layered: false);
        var layered = Begins(layered: true);

        // Two empty or very short lists would be equal without showing anything about order.
        Assert.True(everything.Count > 40, $"{everything.Count} begins");
        Assert.Equal(everything, layered);
    }

    // The last column says whether the buckets must wrap around (the field is sparse: 1), must not
    // (0), or may do either from step to step (-1); both ways of bucketing must agree with brute force.
    [Theory]
    [InlineData(1, 1f, false, 0)]
    [InlineData(2, 1f, true, 1)]
    [InlineData(3, 0.5f, false, -1)]
    [InlineData(4, 3f, true, 1)]
    [InlineData(5, 0.25f, false, -1)]
    [InlineData(6, 2f, false, 0)]
    public void The_grid_finds_exactly_the_pairs_a_brute_force_check_finds_on_a_random_field(int seed, float cellSize, bool farOutpost, int wraps)
    {
        var rnd = new SeededRandom(seed);
        var colliders = new List<Collider2D>();
        var hits = new List<Hits>();
        var host = TestWorld.Start(w =>
        {
            w.Contacts.CellSize = cellSize;
            for (var i = 0; i < 320; i++)
            {
                // Roughly one object in ten hangs under a turned and unevenly scaled parent, so
                // that world shapes have to be worked out through a hierarchy.
                var parent = rnd.Range(0, 10) == 0 ? w.CreateObject("p" + i) : null;
                if (parent is not null)
                {
                    parent.Transform.Position = new Vector3(rnd.Range(-30f, 30f), rnd.Range(-30f, 30f), 0);
                    parent.Transform.Angle = rnd.Range(-180f, 180f);
                    parent.Transform.LocalScale = new Vector3(rnd.Range(0.5f, 2f), rnd.Range(0.5f, 2f), 1);
                }

                var go = w.CreateObject("o" + i, parent?.Transform);
                // Set after the parent is in place and in world terms, so the object stays inside
                // the field whatever its parent does.
                go.Transform.Position = new Vector3(rnd.Range(-30f, 30f), rnd.Range(-30f, 30f), 0);
                go.Transform.Angle = rnd.Range(-180f, 180f);
                // Two shapes on one object test that they ignore each other and that a neighbour
                // hears of each.
                var shapes = rnd.Range(0, 8) == 0 ? 2 : 1;
                for (var s = 0; s < shapes; s++)
                {
                    // Mostly small circles and boxes, with a few long boxes and very large circles
                    // that span many cells.
                    var kind = rnd.Range(0, 100);
                    Collider2D c;
                    if (kind < 45)
                    {
                        c = go.AddComponent<CircleCollider2D>();
                        ((CircleCollider2D)c).Radius = rnd.Range(0.05f, 1.5f);
                    }
                    else if (kind < 90)
                    {
                        c = go.AddComponent<BoxCollider2D>();
                        ((BoxCollider2D)c).Size = new Vector2(rnd.Range(0.1f, 3f), rnd.Range(0.1f, 3f));
                    }
                    else if (kind < 97)
                    {
                        c = go.AddComponent<BoxCollider2D>();
                        ((BoxCollider2D)c).Size = new Vector2(rnd.Range(4f, 20f), rnd.Range(0.2f, 2f));
                    }
                    else
                    {
                        c = go.AddComponent<CircleCollider2D>();
                        ((CircleCollider2D)c).Radius = rnd.Range(10f, 40f);
                    }

                    c.Offset = rnd.Range(0, 4) == 0 ? new Vector2(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f)) : Vector2.Zero;
                    c.Layer = rnd.Range(0, 3);
                    // -1 has all bits set and so meets each layer; the other value leaves out one
                    // of the three layers in use.
                    c.CollidesWith = rnd.Range(0, 5) == 0 ? ~(1 << rnd.Range(0, 3)) : -1;
                    colliders.Add(c);
                }

                hits.Add(go.AddComponent<Hits>());
            }

            // A small cluster far away makes the field sparse, so its buckets wrap around.
            if (farOutpost)
            {
                for (var i = 0; i < 3; i++)
                {
                    var go = w.CreateObject("outpost" + i);
                    go.Transform.Position = new Vector3(5000f + (i * 0.5f), -4000f, 0);
                    var c = go.AddComponent<CircleCollider2D>();
                    colliders.Add(c);
                    hits.Add(go.AddComponent<Hits>());
                }
            }
        });

        var previous = new HashSet<(Collider2D, Collider2D)>();
        var begunTotal = 0;
        for (var step = 0; step < 30; step++) // enough begins to prune and regrow the pair table several times
        {
            foreach (var h in hits)
            {
                // Leaves only the begins of the coming step in the list, which is what the
                // comparison below expects.
                h.Others.Clear();
            }

            // The first step checks the field as it was built; later ones move it. An object with
            // two shapes appears twice among the colliders and so is moved and turned twice.
            if (step > 0)
            {
                foreach (var c in colliders)
                {
                    var t = c.Transform;
                    t.Position += new Vector3(rnd.Range(-0.6f, 0.6f), rnd.Range(-0.6f, 0.6f), 0);
                    t.Rotate(rnd.Range(-20f, 20f));
                    if (rnd.Range(0, 25) == 0)
                    {
                        // At most one switch per collider and step, so a collider that goes off is
                        // seen off by a whole step. Off and on between two steps would be a new
                        // contact that the comparison with the previous pairs could not predict.
                        c.Enabled = !c.Enabled;
                    }
                }
            }

            host.Step(); // one physics step at 50 frames a second
            if (wraps >= 0)
            {
                Assert.Equal(wraps == 1, host.World.Contacts.LastStepWrapped);
            }

            var now = BruteForce(colliders);
            Assert.Equal(now.Count, host.World.Contacts.PairCount);

            // Expected callbacks: for each new pair, each object hears of the other's collider once.
            var expected = new Dictionary<(GameObject, Collider2D), int>();
            foreach (var (c1, c2) in now)
            {
                // Pairs carry their colliders in list order each time, so the same two give an
                // equal tuple from step to step and a plain lookup is enough.
                if (previous.Contains((c1, c2)))
                {
                    continue;
                }

                begunTotal++;
                // Counted rather than just noted: when both shapes of one object start to touch
                // the same collider, that object must hear of it twice.
                Bump(expected, (c1.GameObject, c2));
                Bump(expected, (c2.GameObject, c1));
            }

            var actual = new Dictionary<(GameObject, Collider2D), int>();
            foreach (var h in hits)
            {
                foreach (var other in h.Others)
                {
                    Bump(actual, (h.GameObject, other));
                }
            }

            // Equal sizes together with each expected entry found means the two sets match;
            // without this check an extra callback would go unnoticed.
            Assert.Equal(expected.Count, actual.Count);
            foreach (var (key, count) in expected)
            {
                Assert.True(actual.TryGetValue(key, out var got) && got == count, $"step {step}: {key.Item1} should hear of {key.Item2.Name} {count}x, heard {got}x");
            }

            previous = now;
        }

        Assert.True(begunTotal > 1500, $"the field should be busy enough to mean something ({begunTotal} begins)");
    }

    /// <summary>
    /// A missing key counts as 0, so the first call stores 1.
    /// </summary>
    private static void Bump<T>(Dictionary<T, int> counts, T key)
        where T : notnull => counts[key] = counts.GetValueOrDefault(key) + 1;

    /// <summary>
    /// Tests each pair of different colliders once, with no grid. It uses the engine's own Meets
    /// and Overlaps, so it checks which pairs the grid finds and not the shape arithmetic, which
    /// the table of shapes above covers.
    /// </summary>
    private static HashSet<(Collider2D, Collider2D)> BruteForce(List<Collider2D> colliders)
    {
        var pairs = new HashSet<(Collider2D, Collider2D)>();
        for (var i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a.IsActiveAndEnabled)
            {
                continue;
            }

            // Starting after i keeps a collider from being paired with itself and gives each pair
            // a single order, which the lookup in the previous step's set relies on.
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (b.IsActiveAndEnabled && a.GameObject != b.GameObject && a.Meets(b) && ContactSystem.Overlaps(a, b))
                {
                    pairs.Add((a, b));
                }
            }
        }

        return pairs;
    }
}
