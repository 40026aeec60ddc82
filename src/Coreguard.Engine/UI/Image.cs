using Coreguard.Engine.Rendering;

namespace Coreguard.Engine.UI;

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
