using Coreguard.Engine.Core;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;

namespace Coreguard.Game.Tests.Layout;

/// <summary>One picture the window draws on the screen canvases, with its place in the drawing order.</summary>
internal readonly record struct Drawn(int Order, GameObject Object, Graphic Graphic, RectF Rect)
{
    public override string ToString() => $"{Path(Object)} {Rect}";

    public static string Path(GameObject go) => go.Transform.Parent is { } p ? Path(p.GameObject) + "/" + go.Name : go.Name;
}

/// <summary>
/// The screen as the window draws it: screen canvases in sort order (equal orders as registered),
/// each depth first, a node's own graphic under its children; so what comes later covers what came
/// before. Rectangles are screen pixels of the headless screen.
/// </summary>
internal static class ScreenLayout
{
    public static List<Drawn> Pictures(World world)
    {
        var canvases = new List<Canvas>();
        var all = world.Presentation.Canvases;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is null || c.Mode != CanvasMode.ScreenSpace || !c.GameObject.ActiveInHierarchy || HasCanvasAncestor(c.GameObject))
            {
                continue;
            }

            var at = canvases.Count;
            while (at > 0 && canvases[at - 1].SortOrder > c.SortOrder)
            {
                at--;
            }

            canvases.Insert(at, c);
        }

        var drawn = new List<Drawn>();
        foreach (var c in canvases)
        {
            Walk(world, c.GameObject, drawn);
        }

        return drawn;
    }

    /// <summary>The visible pictures drawn after <paramref name="target"/> over its rectangle.</summary>
    public static List<Drawn> DrawnOver(World world, GameObject target)
    {
        var pictures = Pictures(world);
        var index = pictures.FindIndex(d => d.Object == target);
        Assert.True(index >= 0, $"{target.Name} is not drawn");
        var rect = pictures[index].Rect;
        var over = new List<Drawn>();
        for (var i = index + 1; i < pictures.Count; i++)
        {
            var d = pictures[i];
            if (d.Graphic.Color.A > 0.01f && Intersects(rect, d.Rect) && !IsFrameOnly(d))
            {
                over.Add(d);
            }
        }

        return over;
    }

    public static bool Intersects(RectF a, RectF b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    // An outline sprite is a thin border with nothing inside: it frames, it does not cover.
    private static bool IsFrameOnly(Drawn d) => d.Graphic is Image { Sprite.Name: SpriteNames.PanelOutline };

    private static void Walk(World world, GameObject go, List<Drawn> drawn)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var g = go.GetComponent<Graphic>();
        if (g is not null && g.IsActiveAndEnabled)
        {
            drawn.Add(new Drawn(drawn.Count, go, g, world.Ui.GetRect(go)));
        }

        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            Walk(world, go.Transform.GetChild(i).GameObject, drawn);
        }
    }

    private static bool HasCanvasAncestor(GameObject go)
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }
}
