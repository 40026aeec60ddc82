using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;

namespace Coreguard.Engine.UI;

/// <summary>
/// Lays out canvases and turns the pointer into UI actions during the frame's input phase: a button
/// is clicked when the pointer goes down and comes up over it, a slider follows the pointer while
/// held. The topmost raycast target under the pointer wins (higher canvas sort order, then later in
/// the tree). Enter or Space clicks the focused button (the last one pointed at, or the one the
/// keys moved to) when nothing covers it. Arrows, Tab and Shift+Tab move the focus between the
/// buttons of the focus scope in front (<see cref="FocusScope"/>).
/// </summary>
public sealed class UiSystem
{
    private readonly World world;
    private Selectable? pressed;
    private Selectable? hovered;
    private readonly List<Selectable> candidates = new();
    private FocusScope? frontScope;
    private float interfaceScale = 1f;

    private bool? drawn;

    internal UiSystem(World world) => this.world = world;

    public Selectable? Focused { get; set; }

    /// <summary>
    /// The player's interface scale (1 is normal), applied to every screen canvas within the room
    /// its layout needs; a value that is not a positive number counts as 1.
    /// </summary>
    public float InterfaceScale
    {
        get => interfaceScale;
        set => interfaceScale = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>Canvas pixels to screen pixels for a canvas on the current screen.</summary>
    public float ScaleOf(Canvas canvas) => canvas.ScaleFactor(world.Input.ScreenWidth, world.Input.ScreenHeight, interfaceScale);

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

        var scale = canvas is null ? 1f : ScaleOf(canvas);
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

        // Keys standing in for a finger steer the ship; they neither point at nor click the UI.
        if (!input.PointerFromKeys)
        {
            ProcessPointer(input);
        }

        Navigate(input);
        if (input.ConfirmPressed && Focused is Button focused && focused.IsAlive && IsReachable(focused))
        {
            focused.Click();
        }

        // The state colours only tint the picture: a world nothing draws keeps every state as it was.
        drawn ??= world.Peek<Rendering.WorldPicture>()?.IsDrawn ?? true;
        if (drawn.Value)
        {
            UpdateStates();
        }
    }

    private void ProcessPointer(InputState input)
    {
        var hit = HitTest(input.PointerPosition);
        var hitSelectable = hit as Selectable;

        if (input.PointerPressed)
        {
            input.PointerOverUi = hit is not null;
            pressed = hitSelectable is not null && hitSelectable.Interactable ? hitSelectable : null;
            if (pressed is not null)
            {
                Focused = pressed;
                FocusVisible = false;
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
            // The pointer took over from the keys: the focus follows it and the ring goes.
            Focused = hitSelectable;
            FocusVisible = false;
        }

        hovered = hitSelectable;
    }

    // ---- Keyboard and gamepad focus ------------------------------------------------------------

    /// <summary>
    /// The keys moved the focus last (and no pointer since): the focused selectable shows its
    /// selected colour and the host draws a ring round it.
    /// </summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The active focus scope drawn in front, or none.</summary>
    public FocusScope? FindFrontScope()
    {
        var canvases = world.Presentation.Canvases;
        FocusScope? best = null;
        var bestOrder = int.MinValue;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c is null || c.Mode != CanvasMode.ScreenSpace || c.SortOrder < bestOrder || !c.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var found = LastScope(c.GameObject, null);
            if (found is not null)
            {
                best = found;
                bestOrder = c.SortOrder;
            }
        }

        return best;
    }

    // Later in the tree draws on top, so the last active scope of a depth-first walk is in front.
    private static FocusScope? LastScope(GameObject go, FocusScope? current)
    {
        if (!go.ActiveInHierarchy)
        {
            return current;
        }

        if (go.GetComponent<FocusScope>() is { IsActiveAndEnabled: true } scope)
        {
            current = scope;
        }

        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            current = LastScope(go.Transform.GetChild(i).GameObject, current);
        }

        return current;
    }

    /// <summary>
    /// Whether keys can reach and press this selectable now: active, interactable, inside the front
    /// focus scope when there is one, and the topmost thing at its centre (nothing covers it).
    /// </summary>
    public bool IsReachable(Selectable s)
    {
        if (!s.IsActiveAndEnabled || !s.Interactable)
        {
            return false;
        }

        var scope = FindFrontScope();
        if (scope is not null && !IsInside(s.GameObject, scope.GameObject))
        {
            return false;
        }

        return HitTest(GetRect(s.GameObject).Center) == s;
    }

    private static bool IsInside(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The selectables keys can reach in <paramref name="scope"/>, in tree order (the Tab order).</summary>
    public IReadOnlyList<Selectable> Reachable(FocusScope scope)
    {
        candidates.Clear();
        Collect(scope.GameObject);
        return candidates;
    }

    private void Collect(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        if (go.GetComponent<Selectable>() is { IsActiveAndEnabled: true, Interactable: true } s
            && HitTest(GetRect(go).Center) == s)
        {
            candidates.Add(s);
        }

        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            Collect(go.Transform.GetChild(i).GameObject);
        }
    }

    // Arrows and the d-pad move to the nearest reachable selectable that way (or on round the Tab
    // order when none lies that way); Tab and Shift+Tab walk the Tab order round; Left and Right
    // move a focused slider. The first key only shows where the focus is.
    private void Navigate(InputState input)
    {
        var tab = input.GetKeyDown(Key.Tab);
        var dir = Vector2.Zero;
        if (input.GetKeyDown(Key.Up))
        {
            dir = new Vector2(0, -1);
        }
        else if (input.GetKeyDown(Key.Down))
        {
            dir = new Vector2(0, 1);
        }
        else if (input.GetKeyDown(Key.Left))
        {
            dir = new Vector2(-1, 0);
        }
        else if (input.GetKeyDown(Key.Right))
        {
            dir = new Vector2(1, 0);
        }

        if (!tab && dir == Vector2.Zero)
        {
            if (FocusVisible)
            {
                KeepFocusInFront();
            }

            return;
        }

        var scope = FindFrontScope();
        if (scope is null)
        {
            return;
        }

        var list = Reachable(scope);
        if (list.Count == 0)
        {
            return;
        }

        var index = IndexOf(list, Focused);
        if (index < 0 || !FocusVisible)
        {
            FocusOn(index < 0 ? Preferred(scope, list) : list[index], scope);
            return;
        }

        if (!tab && dir.Y == 0 && list[index] is Slider slider)
        {
            var step = (slider.MaxValue - slider.MinValue) * 0.1f;
            slider.Value += dir.X * step;
            return;
        }

        var n = list.Count;
        var forward = tab ? !input.GetKey(Key.Shift) : dir.X + dir.Y > 0;
        var next = tab ? null : Nearest(list, index, dir);
        FocusOn(next ?? list[(index + (forward ? 1 : n - 1)) % n], scope);
    }

    private Selectable? Nearest(IReadOnlyList<Selectable> list, int from, Vector2 dir)
    {
        var origin = GetRect(list[from].GameObject).Center;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < list.Count; i++)
        {
            if (i == from)
            {
                continue;
            }

            var d = GetRect(list[i].GameObject).Center - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }

            // Straight ahead beats nearer but off to the side.
            var across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            var score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = list[i];
            }
        }

        return best;
    }

    private static int IndexOf(IReadOnlyList<Selectable> list, Selectable? s)
    {
        for (var i = 0; s is not null && i < list.Count; i++)
        {
            if (list[i] == s)
            {
                return i;
            }
        }

        return -1;
    }

    private static Selectable Preferred(FocusScope scope, IReadOnlyList<Selectable> list)
    {
        var initial = scope.Initial;
        if (initial is not null && IndexOf(list, initial) >= 0)
        {
            return initial;
        }

        var last = scope.LastFocused;
        return last is not null && IndexOf(list, last) >= 0 ? last : list[0];
    }

    private void FocusOn(Selectable s, FocusScope scope)
    {
        Focused = s;
        scope.LastFocused = s;
        frontScope = scope;
        FocusVisible = true;
    }

    // While the keys hold the focus it stays on something they can press: a panel opening in front
    // takes it (to where it was in that panel before, or its first button), a panel closing gives
    // it back.
    private void KeepFocusInFront()
    {
        var scope = FindFrontScope();
        if (scope is null)
        {
            FocusVisible = false;
            frontScope = null;
            return;
        }

        if (scope == frontScope && Focused is not null && IsReachable(Focused))
        {
            return;
        }

        var list = Reachable(scope);
        if (list.Count > 0)
        {
            FocusOn(Preferred(scope, list), scope);
        }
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
                : s == Focused && FocusVisible ? SelectionState.Selected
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

        if (frontScope is not null && !frontScope.IsAlive)
        {
            frontScope = null;
        }
    }
}
