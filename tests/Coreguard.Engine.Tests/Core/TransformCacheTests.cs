/*
 * Compares the world values a transform keeps with a plain recursive walk up its parents. Chain
 * builds root, mid and leaf in a line, with other standing apart as a second parent. A test reads
 * the values, changes a link and compares again through AssertFollows. The first read matters:
 * without it the values would be worked out fresh after the change, and a kept value that was not
 * renewed would go unseen.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Tests.Support;

namespace Coreguard.Engine.Tests.Core;

/// <summary>
/// World values are kept between changes; these tests change every link of a chain in turn and
/// check the kept values against the chain worked out from scratch.
/// </summary>
public class TransformCacheTests
{
    // The chain worked out on every read, the way world values are defined.
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Walk(Transform t)
    {
        if (t.Parent is null)
        {
            return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        }

        var (pp, pr, ps) = Walk(t.Parent);
        // Scale comes first, then the turn, then the shift. With a parent at (5, 5, 0), turned 90
        // degrees and scaled by 2, a local (1, 0, 0) becomes (2, 0, 0), then (0, 2, 0), and lands
        // at (5, 7, 0). The parent's rotation stands on the left so that the child's own turn
        // applies first.
        return (pp + Vector3.Transform(t.LocalPosition * ps, pr), Quaternion.Normalize(pr * t.LocalRotation), ps * t.LocalScale);
    }

    private static void AssertFollows(Transform t)
    {
        var (p, r, s) = Walk(t);
        Assert.True(Vector3.Distance(p, t.Position) < 1e-4f, $"position {t.Position}, chain says {p}");
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(r, t.Rotation)) > 0.99999f, $"rotation {t.Rotation}, chain says {r}");
        Assert.True(Vector3.Distance(s, t.LossyScale) < 1e-5f, $"scale {t.LossyScale}, chain says {s}");
    }

    private static (World World, Transform Root, Transform Mid, Transform Leaf, Transform Other) Chain()
    {
        var host = TestWorld.Start(_ => { });
        var w = host.World;
        var root = w.CreateObject("root").Transform;
        var mid = w.CreateObject("mid").Transform;
        var leaf = w.CreateObject("leaf").Transform;
        var other = w.CreateObject("other").Transform;
        mid.SetParent(root);
        leaf.SetParent(mid);
        // Local positions are set after parenting, so they are offsets from the parent: the leaf
        // starts at (-2, 2.5, 0) in the world.
        leaf.LocalPosition = new Vector3(1f, 2f, 0f);
        mid.LocalPosition = new Vector3(-3f, 0.5f, 0f);
        other.Position = new Vector3(10f, -4f, 0f);
        other.Rotate(30f);
        return (w, root, mid, leaf, other);
    }

    /// <summary>
    /// Each name needs a case in the switch below; one without a case would change nothing and fail
    /// the NotEqual at the end.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move root", "turn root", "scale root", "move mid", "turn mid about a point", "scale mid", "translate mid",
        "reparent mid keeping place", "reparent mid in place", "unparent mid", "set leaf world position", "set leaf world rotation",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_anywhere_above_shows_in_the_world_values_below_it(string change)
    {
        var (_, root, mid, leaf, other) = Chain();

        // Read everything first, so every transform holds kept values when the change comes.
        AssertFollows(leaf);
        var leafBefore = leaf.Position;
        AssertFollows(other);

        switch (change)
        {
            case "move root": root.Position = new Vector3(5f, 5f, 0f); break;
            case "turn root": root.Rotate(90f); break; // from no rotation: leaves the cheap path
            case "scale root": root.LocalScale = new Vector3(2f, 3f, 1f); break;
            case "move mid": mid.LocalPosition += Vector3.UnitX; break;
            case "turn mid about a point": mid.RotateAround(Vector3.Zero, Vector3.UnitZ, 45f); break;
            case "scale mid": mid.LocalScale = new Vector3(0.5f, 0.5f, 1f); break;
            case "translate mid": mid.Translate(new Vector3(0f, 2f, 0f)); break;
            case "reparent mid keeping place": mid.SetParent(other); break;
            case "reparent mid in place": mid.SetParent(other, keepWorldPosition: false); break;
            // Other is hung under mid first, so the freed mid carries a second child that has to
            // follow it.
            case "unparent mid": other.SetParent(mid); mid.SetParent(null); break;
            // The root turns first, so the setter must work out the local value against a parent
            // chain that has just changed.
            case "set leaf world position": root.Rotate(20f); leaf.Position = new Vector3(7f, 1f, 0f); break;
            case "set leaf world rotation": root.Rotate(20f); leaf.Rotation = Transform.RotationZ(-70f); break;
        }

        AssertFollows(leaf);
        AssertFollows(mid);
        AssertFollows(other);
        if (change is "reparent mid keeping place" or "unparent mid")
        {
            Assert.True(Vector3.Distance(leafBefore, leaf.Position) < 1e-4f, "keeping the world place moves nothing");
        }
        else if (change is "set leaf world position")
        {
            Assert.True(Vector3.Distance(new Vector3(7f, 1f, 0f), leaf.Position) < 1e-4f);
        }
        else if (change is "set leaf world rotation")
        {
            Assert.Equal(-70f, leaf.Angle, 3);
        }
        else
        {
            // The remaining changes must really move the leaf; otherwise agreement with the chain
            // would say nothing about renewing kept values.
            Assert.NotEqual(leafBefore, leaf.Position);
        }
    }

    [Fact]
    public void A_destroyed_child_still_follows_the_parent_it_was_under()
    {
        var (w, root, mid, leaf, _) = Chain();
        AssertFollows(leaf);
        w.Destroy(mid.GameObject);
        w.Frame(0.02f); // destruction lands at the end of the frame
        // The change comes after the destruction has landed, so values kept from the earlier read
        // must still give way.
        root.Position = new Vector3(-8f, 3f, 0f);
        root.Rotate(60f);
        AssertFollows(mid);
        AssertFollows(leaf);
    }
}
