using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;

namespace Coreguard.Engine.UI;

/// <summary>
/// Lays out canvases and turns the pointer into UI actions during the frame's input phase: a button
/// is clicked when the pointer goes down and comes up over it, a slider follows the pointer while
/// held. The topmost raycast target under the pointer wins (higher canvas sort order, then later in
/// the tree). Enter or Space clicks the focused button (the last one pointed at).
/// </summary>
public sealed class UiSystem
{
    private readonly World world;
    private Selectable? pressed;
    private Selectable? hovered;

    internal UiSystem(World world) => this.world = world;

    public Selectable? Focused { get; set; }

    public Selectable? Hovered => hovered;

    /// <summary>The rectangle of the canvas itself in screen pixels (world canvases: in canvas pixels around 0,0).</summary>
    public RectF CanvasRect(Canvas canvas)
    {
        if (canvas.Mode == CanvasMode.WorldSpace)
        {
            return new RectF(-canvas.WorldSize.X * 0.5f, -canvas.WorldSize.Y * 0.5f, canvas.WorldSize.X, canvas.WorldSize.Y);
        }

        var input = world.Input;
        return new RectF(0, 0, input.ScreenWidth, input.ScreenHeight);
    }

    /// <summary>
    /// The element's rectangle: screen pixels for screen-space canvases, canvas pixels for world-space
    /// ones. An object with no <see cref="RectTransform"/> fills its parent.
    /// </summary>
    public RectF GetRect(GameObject go, out Canvas? canvas)
    {
        canvas = go.GetComponent<Canvas>();
        if (canvas is not null)
        {
            return CanvasRect(canvas);
        }

        var parent = go.Transform.Parent;
        if (parent is null)
        {
            return new RectF(0, 0, world.Input.ScreenWidth, world.Input.ScreenHeight);
        }

        var parentRect = GetRect(parent.GameObject, out canvas);
        var rt = go.GetComponent<RectTransform>();
        if (rt is null)
        {
            return parentRect;
        }

        var scale = canvas is null ? 1f : canvas.ScaleFactor(world.Input.ScreenWidth, world.Input.ScreenHeight);
        if (scale == 1f)
        {
            return rt.Resolve(parentRect);
        }

        // Lay out in canvas units, then scale to pixels.
        var unscaled = new RectF(parentRect.X / scale, parentRect.Y / scale, parentRect.Width / scale, parentRect.Height / scale);
        var r = rt.Resolve(unscaled);
        return new RectF(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
    }

    public RectF GetRect(GameObject go) => GetRect(go, out _);

    /// <summary>Finds an active, interactable button by its object's name and clicks it.</summary>
    public bool Click(string buttonName)
    {
        var go = world.Find(buttonName);
        var button = go?.GetComponent<Button>();
        return button is not null && button.Click();
    }

    /// <summary>The topmost selectable (or blocking graphic) under a screen point, if any.</summary>
    public Behaviour? HitTest(Vector2 point)
    {
        var canvases = world.Presentation.Canvases;
        Behaviour? best = null;
        var bestOrder = int.MinValue;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c is null || c.Mode != CanvasMode.ScreenSpace || c.SortOrder < bestOrder)
            {
                continue;
            }

            var hit = HitTree(c.GameObject, point, null);
            if (hit is not null)
            {
                best = hit;
                bestOrder = c.SortOrder;
            }
        }

        return best;
    }

    // Later children draw on top, so the last hit found in a depth-first walk wins.
    private Behaviour? HitTree(GameObject go, Vector2 point, Behaviour? current)
    {
        if (!go.ActiveInHierarchy)
        {
            return current;
        }

        var graphic = go.GetComponent<Graphic>();
        if (graphic is not null && graphic.IsActiveAndEnabled && graphic.RaycastTarget && GetRect(go).Contains(point))
        {
            current = FindSelectable(go) ?? (Behaviour)graphic;
        }

        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            current = HitTree(go.Transform.GetChild(i).GameObject, point, current);
        }

        return current;
    }

    private static Selectable? FindSelectable(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s is not null && s.IsActiveAndEnabled)
            {
                return s;
            }

            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    internal void ProcessInput()
    {
        var input = world.Input;
        var hit = HitTest(input.PointerPosition);
        var hitSelectable = hit as Selectable;

        if (input.PointerPressed)
        {
            input.PointerOverUi = hit is not null;
            pressed = hitSelectable is not null && hitSelectable.Interactable ? hitSelectable : null;
            if (pressed is not null)
            {
                Focused = pressed;
            }
        }

        if (pressed is Slider slider && input.PointerHeld && slider.IsActiveAndEnabled)
        {
            var r = GetRect(slider.GameObject);
            if (r.Width > 0)
            {
                var t = Math.Clamp((input.PointerPosition.X - r.X) / r.Width, 0f, 1f);
                slider.Value = slider.MinValue + ((slider.MaxValue - slider.MinValue) * t);
            }
        }

        if (input.PointerReleased)
        {
            if (pressed is Button b && hitSelectable == b)
            {
                b.Click();
            }

            pressed = null;
        }

        if (hitSelectable is not null && hitSelectable != hovered && hitSelectable.Interactable)
        {
            Focused = hitSelectable;
        }

        hovered = hitSelectable;

        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && Focused is Button focused && focused.IsAlive)
        {
            focused.Click();
        }

        UpdateStates();
    }

    private void UpdateStates()
    {
        // Only selectables reachable from running canvases matter for drawing.
        var canvases = world.Presentation.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c is not null && c.Mode == CanvasMode.ScreenSpace)
            {
                UpdateStates(c.GameObject);
            }
        }
    }

    private void UpdateStates(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var s = go.GetComponent<Selectable>();
        if (s is not null)
        {
            s.State = !s.Interactable ? SelectionState.Disabled
                : s == pressed && world.Input.PointerHeld ? SelectionState.Pressed
                : s == hovered ? SelectionState.Highlighted
                : SelectionState.Normal;
        }

        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            UpdateStates(go.Transform.GetChild(i).GameObject);
        }
    }

    internal void Compact()
    {
        if (pressed is not null && !pressed.IsAlive)
        {
            pressed = null;
        }

        if (hovered is not null && !hovered.IsAlive)
        {
            hovered = null;
        }

        if (Focused is not null && !Focused.IsAlive)
        {
            Focused = null;
        }
    }
}
