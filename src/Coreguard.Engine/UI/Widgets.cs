using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;

namespace Coreguard.Engine.UI;

/// <summary>Handlers for a UI event; a handler that throws is logged and the others still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = new();

    public int Count => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    internal void Invoke(World world, Behaviour source)
    {
        for (var i = 0; i < handlers.Count; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception ex)
            {
                world.ReportException(source, "click handler", ex);
            }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = new();

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler) => handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    internal void Invoke(World world, Behaviour source, T value)
    {
        for (var i = 0; i < handlers.Count; i++)
        {
            try
            {
                handlers[i](value);
            }
            catch (Exception ex)
            {
                world.ReportException(source, "value handler", ex);
            }
        }
    }
}

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Catches the pointer (and blocks what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

public enum ImageType
{
    Simple,

    /// <summary>Nine-slice: the corners keep the shape the sprite's art gives them (its atlas region's border), the edges and the centre stretch.</summary>
    Sliced,
}

/// <summary>A sprite (or a plain rectangle when it has none) filling its rectangle, optionally only partly.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Fraction shown, 0 to 1; horizontal fills grow from the left, radial fills clockwise from the top.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool PreserveAspect { get; set; }
}

/// <summary>Colours a selectable takes in each state; the target graphic's colour is multiplied by it.</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;

    /// <summary>While the selectable holds the keyboard focus (<see cref="UiSystem.FocusVisible"/>).</summary>
    public Color Selected;
    public Color Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.92f, 0.92f, 1f),
        Pressed = new Color(0.75f, 0.75f, 0.8f),
        Selected = new Color(0.92f, 0.92f, 1f),
        Disabled = new Color(0.55f, 0.55f, 0.55f, 0.6f),
    };
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,

    /// <summary>Holds the keyboard focus; a press or the pointer over it wins over this.</summary>
    Selected,
}

/// <summary>A UI element the player can use: a button or a slider.</summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by the state colours; the Image on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public SelectionState State { get; internal set; }

    public Color Tint => State switch
    {
        SelectionState.Highlighted => Colors.Highlighted,
        SelectionState.Pressed => Colors.Pressed,
        SelectionState.Selected => Colors.Selected,
        SelectionState.Disabled => Colors.Disabled,
        _ => Colors.Normal,
    };

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();
}

/// <summary>
/// Marks a panel whose buttons the keyboard and gamepad move between. The scope drawn in front (the
/// highest canvas, then the latest in the tree) holds the focus; buttons outside it, or covered by
/// something in front, cannot be reached by keys.
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>Where the focus goes whenever the scope comes to the front (a dialog's safe choice); when unset, back to where it was, or the first button.</summary>
    public Selectable? Initial { get; set; }

    /// <summary>Where the focus was when the scope last held it, to come back to.</summary>
    internal Selectable? LastFocused { get; set; }
}

public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks the button as a player would, if it can be used now. Returns whether it was.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        OnClick.Invoke(World, this);
        return true;
    }
}

/// <summary>A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>, dragged with the pointer.</summary>
public sealed class Slider : Selectable
{
    private float value;
    private float minValue;
    private float maxValue = 1f;

    /// <summary>The low end; the value is kept inside the range (silently) when the range moves.</summary>
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: false);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: false);
        }
    }

    public bool WholeNumbers { get; set; }

    public Color FillColor { get; set; } = new(0.3f, 0.8f, 1f);

    public Color BackgroundColor { get; set; } = new(1f, 1f, 1f, 0.2f);

    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Raised after the value changed (by code or by the player).</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v))
        {
            v = MinValue;
        }

        v = Math.Clamp(v, MinValue, Math.Max(MinValue, MaxValue));
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value)
        {
            return;
        }

        value = v;
        if (notify && GameObject is not null)
        {
            OnValueChanged.Invoke(World, this, v);
        }
    }
}
