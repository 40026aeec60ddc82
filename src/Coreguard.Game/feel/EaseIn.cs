using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.UI;

namespace Coreguard.Game.Feel;

/// <summary>
/// Eases its UI element in each time it is switched on, over <see cref="Seconds"/> of unscaled
/// time, so it also runs while the game is paused. A panel or pop-up is moved (its whole tree moves
/// with it, and nothing inside is resized, so text stays sharp and the layout stays as built); a
/// backdrop fades. It never blocks the pointer, and it always ends at the exact place and colour the
/// element was given: when switched off mid-ease it settles at once, and a place or colour set by
/// someone else meanwhile is kept.
/// </summary>
public sealed class EaseIn : Behaviour, IFrameStep
{
    /// <summary>Length of an ease in unscaled seconds.</summary>
    public const float Seconds = 0.2f;

    /// <summary>How far below its place a panel starts, in canvas pixels.</summary>
    public const float PanelRise = 36f;

    /// <summary>How far below its place a pop-up starts, in canvas pixels.</summary>
    public const float PopUpRise = 90f;

    public EaseStyle Style;

    private RectTransform? rect;
    private Image? image;
    private Vector2 restPosition;
    private Vector2 writtenPosition;
    private Color restColour;
    private Color writtenColour;
    private UnscaledCountdown countdown;

    /// <summary>True while the element is still on its way in.</summary>
    public bool IsEasing => countdown.Running;

    /// <summary>Adds (or restyles) the ease on <paramref name="go"/>.</summary>
    public static EaseIn Attach(GameObject go, EaseStyle style)
    {
        var ease = go.GetComponent<EaseIn>() ?? go.AddComponent<EaseIn>();
        ease.Style = style;
        return ease;
    }

    /// <summary>
    /// Eases a dimmed panel: <paramref name="backdrop"/> fades and its first child (the panel on it)
    /// comes in with <paramref name="style"/>. Nothing happens for a missing backdrop.
    /// </summary>
    public static void AttachDimmed(GameObject? backdrop, EaseStyle style)
    {
        if (backdrop is null)
        {
            return;
        }

        Attach(backdrop, EaseStyle.Fade);
        if (backdrop.Transform.ChildCount > 0)
        {
            Attach(backdrop.Transform.GetChild(0).GameObject, style);
        }
    }

    /// <summary>Moves an ease in progress to its end at once.</summary>
    public void Finish()
    {
        if (countdown.Stop())
        {
            Apply(1f);
        }
    }

    protected override void OnEnable()
    {
        rect ??= GetComponent<RectTransform>();
        image ??= GetComponent<Image>();
        if (rect is not null)
        {
            restPosition = rect.AnchoredPosition;
            writtenPosition = restPosition;
        }

        if (image is not null)
        {
            restColour = image.Color;
            writtenColour = restColour;
        }

        countdown.Start(FeelEffects.LooksOnIn(World) ? Seconds : 0f);
        Apply(countdown.Running ? 0f : 1f);
    }

    protected override void OnDisable() => Finish();

    public void Update()
    {
        if (!countdown.Running)
        {
            return;
        }

        countdown.Step(Time.UnscaledDeltaTime, Seconds, out var progress);
        Apply(progress);
    }

    private void Apply(float t)
    {
        if (Style == EaseStyle.Fade)
        {
            if (image is null)
            {
                return;
            }

            // Someone recoloured it meanwhile: their colour is the one to end on.
            if (image.Color != writtenColour)
            {
                restColour = image.Color;
            }

            writtenColour = t >= 1f ? restColour : restColour.WithAlpha(restColour.A * Ease.OutQuad(t));
            image.Color = writtenColour;
            return;
        }

        if (rect is null)
        {
            return;
        }

        // Someone placed it meanwhile: their place is the one to end on.
        if (rect.AnchoredPosition != writtenPosition)
        {
            restPosition = rect.AnchoredPosition;
        }

        var k = Style == EaseStyle.PopUp ? Ease.OutBack(t) : Ease.OutQuad(t);
        var rise = Style == EaseStyle.PopUp ? PopUpRise : PanelRise;
        writtenPosition = t >= 1f ? restPosition : restPosition + new Vector2(0f, rise * (1f - k));
        rect.AnchoredPosition = writtenPosition;
    }
}

/// <summary>How a UI element comes in.</summary>
public enum EaseStyle
{
    /// <summary>A panel: rises a little into place, out-quad.</summary>
    Panel,

    /// <summary>A pop-up window: rises into place with a small overshoot, out-back.</summary>
    PopUp,

    /// <summary>A dimmed backdrop: its image fades up to its own alpha, out-quad.</summary>
    Fade,
}
