using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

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
