/*
 * Checks which transform writes count as changes, and that skipping the others loses nothing. The
 * theory takes the Version of a child and of a root, makes one write, compares the versions, then
 * moves the parent to see that the child's world position follows. The fact repeats an equal write
 * every frame through a probe while two circle colliders are apart, then moves one onto the other
 * and expects both to report the contact.
 */
using System.Numerics;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Core;

/// <summary>
/// Writing a transform the value it already holds (a ship held still writes its position every
/// frame) changes nothing downstream; any other value, down to the sign of a zero, is a change.
/// </summary>
public class TransformWriteTests
{
    [Theory]
    [InlineData("same local position", false)]
    [InlineData("same local rotation", false)]
    [InlineData("same local scale", false)]
    [InlineData("same world position of a root", false)]
    [InlineData("translate a root by nothing", false)]
    [InlineData("plus zero becomes minus zero", true)]
    [InlineData("nudged by the least step", true)]
    [InlineData("turned by the least step", true)]
    [InlineData("scaled by the least step", true)]
    public void A_write_counts_as_a_change_only_when_the_value_differs_bit_for_bit(string write, bool changes)
    {
        var host = TestWorld.Start(_ => { });
        var world = host.World;
        var parent = world.CreateObject("parent").Transform;
        parent.Position = new Vector3(2f, 1f, 0f);
        parent.Rotate(30f);
        var t = world.CreateObject("ship", parent).Transform;
        var root = world.CreateObject("root").Transform;
        t.LocalPosition = new Vector3(0f, 1.5f, 0f);
        t.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        root.Position = new Vector3(-3f, 0f, 0f);
        root.Rotate(45f);
        // Brings the kept world values up to date before the versions are taken, so the write is
        // measured from a settled state.
        _ = t.Position;
        _ = root.Position;
        var shipVersion = t.Version;
        var rootVersion = root.Version;

        switch (write)
        {
            case "same local position":
                // Assigning a property to itself still runs its getter and setter, so this is a
                // real write.
                t.LocalPosition = t.LocalPosition;
                break;
            case "same local rotation":
                t.LocalRotation = t.LocalRotation;
                break;
            case "same local scale":
                t.LocalScale = t.LocalScale;
                break;
            case "same world position of a root":
                // A root's world position needs no conversion through a parent, where rounding
                // could alter the bits.
                root.Position = root.Position;
                break;
            case "translate a root by nothing":
                root.Translate(Vector3.Zero);
                break;
            case "plus zero becomes minus zero":
                // Ordinary float comparison treats 0 and -0 as equal, so only a comparison of bits
                // can see this change.
                t.LocalPosition = new Vector3(-0f, 1.5f, 0f);
                break;
            case "nudged by the least step":
                // The next float above 1.5 is about 0.00000012 away, far below the tolerances used
                // for positions, and must still count.
                t.LocalPosition = new Vector3(0f, MathF.BitIncrement(1.5f), 0f);
                break;
            case "turned by the least step":
                var q = t.LocalRotation;
                t.LocalRotation = new Quaternion(q.X, q.Y, q.Z, MathF.BitDecrement(q.W));
                break;
            case "scaled by the least step":
                t.LocalScale = new Vector3(0.7f, MathF.BitIncrement(0.7f), 1f);
                break;
            default:
                // Stops a mistyped name from passing as a write that changed nothing.
                throw new ArgumentException(write);
        }

        // Some cases write the ship and others the root, so a new version on either counts.
        var moved = t.Version != shipVersion || root.Version != rootVersion;
        Assert.Equal(changes, moved);

        // Whatever was skipped, the world values still follow the parent.
        parent.Position = new Vector3(5f, -1f, 0f);
        Assert.True(Vector3.Distance(parent.TransformPoint(t.LocalPosition), t.Position) < 1e-5f);
    }

    // A held ship writes its place every frame; its collider must still be found again after it
    // really moves, and stay where it is while it is held.
    [Fact]
    public void A_collider_held_in_place_by_writing_its_own_position_still_begins_a_contact_when_it_moves()
    {
        var events = new List<string>();
        var host = TestWorld.Start(w =>
        {
            var pool = w.CreateObject("pool");
            pool.Transform.Rotate(20f);
            var held = w.CreateObject("held", pool.Transform);
            // Four units from the target with radii adding up to 1, so the circles start well
            // apart. Under the turned pool the local position is about (3.76, -1.37, 0), and that
            // is what the probe writes back.
            held.Transform.Position = new Vector3(4f, 0f, 0f);
            held.AddComponent<CircleCollider2D>().Radius = 0.5f;
            var probe = held.AddComponent(new Probe(events, "held"));
            probe.OnUpdate = p => p.Transform.LocalPosition = p.Transform.LocalPosition;
            var target = w.CreateObject("target");
            target.AddComponent<CircleCollider2D>().Radius = 0.5f;
            target.AddComponent(new Probe(events, "target"));
        });
        host.Step(5);
        Assert.DoesNotContain(events, e => e.Contains("Trigger", StringComparison.Ordinal));

        // Moved between steps, right onto the target. The probe goes on writing the new place
        // back, which must not hide the move from the contact search.
        host.World.Find("held")!.Transform.Position = Vector3.Zero;
        host.Step(3);
        Assert.Contains("held.Trigger(target)", events);
        Assert.Contains("target.Trigger(held)", events);
    }
}
