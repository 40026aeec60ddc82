using System.Numerics;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.UI;

namespace Coreguard.Game.Feel;

/// <summary>
/// Makes a figure on a result card count up: whenever its label is given a new number (optionally
/// after a short prefix such as "+") or the card is shown, the label runs from 0 to that number in
/// unscaled time (end-of-run panels stand over a paused game), ticking the typing sound as it goes.
/// It always ends on exactly the text it was given.
/// </summary>
public sealed class CountUp : Behaviour, IFrameStep
{
    /// <summary>Unscaled seconds a count takes from 0 to its figure.</summary>
    public const float Seconds = 0.9f;

    /// <summary>Unscaled seconds between two ticks of the sound while a count runs.</summary>
    public const float TickSeconds = 0.08f;

    private const int MaxPrefix = 4;

    public AudioSource? speaker;
    public AudioClip? tick;

    private Text? label;
    private readonly char[] prefix = new char[MaxPrefix];
    private int prefixLength;
    private int target;
    private int shown = -1;
    private int writtenVersion = -1;
    private float elapsed;
    private float nextTick;
    private bool running;

    /// <summary>True while the figure is still on its way up.</summary>
    public bool IsCounting => running;

    /// <summary>The figure the count ends on.</summary>
    public int Target => target;

    /// <summary>Adds a count to <paramref name="label"/>'s object that ticks <paramref name="tick"/> on <paramref name="speaker"/>.</summary>
    public static CountUp Attach(Text label, AudioSource? speaker, AudioClip? tick)
    {
        var count = label.GameObject.GetComponent<CountUp>() ?? label.GameObject.AddComponent<CountUp>();
        count.speaker = speaker;
        count.tick = tick;
        return count;
    }

    protected override void OnEnable()
    {
        label ??= GetComponent<Text>();
        Restart();
    }

    protected override void OnDisable() => Finish();

    /// <summary>Moves a count in progress to its end at once.</summary>
    public void Finish()
    {
        if (!running)
        {
            return;
        }

        running = false;
        Write(target);
    }

    public void Update()
    {
        if (label is null)
        {
            return;
        }

        if (label.Version != writtenVersion)
        {
            Restart();
        }

        if (!running)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        elapsed += dt;
        if (elapsed >= Seconds)
        {
            running = false;
            Write(target);
            return;
        }

        var value = (int)(target * Ease.OutQuad(elapsed / Seconds));
        if (value != shown)
        {
            Write(value);
        }

        nextTick -= dt;
        if (nextTick <= 0f)
        {
            nextTick = TickSeconds;
            if (tick is not null && speaker is not null && speaker.IsAlive)
            {
                speaker.PlayOneShot(tick);
            }
        }
    }

    // Reads the figure now on the label and, if it is a number worth counting, starts from 0.
    private void Restart()
    {
        running = false;
        if (label is null || !TryRead(label.ValueSpan))
        {
            writtenVersion = label?.Version ?? -1;
            return;
        }

        shown = target;
        writtenVersion = label.Version;
        if (target <= 0 || !FeelEffects.LooksOnIn(World))
        {
            return;
        }

        elapsed = 0f;
        nextTick = 0f;
        running = true;
        Write(0);
    }

    private bool TryRead(ReadOnlySpan<char> value)
    {
        var i = 0;
        while (i < value.Length && i < MaxPrefix && !char.IsAsciiDigit(value[i]))
        {
            i++;
        }

        if (i == value.Length || i >= MaxPrefix || value.Length - i > 9)
        {
            return false;
        }

        var number = 0;
        for (var j = i; j < value.Length; j++)
        {
            if (!char.IsAsciiDigit(value[j]))
            {
                return false;
            }

            number = (number * 10) + (value[j] - '0');
        }

        value[..i].CopyTo(prefix);
        prefixLength = i;
        target = number;
        return true;
    }

    private void Write(int value)
    {
        if (label is null)
        {
            return;
        }

        shown = value;
        label.SetNumber(prefix.AsSpan(0, prefixLength), value);
        writtenVersion = label.Version;
    }
}

/// <summary>
/// A short bright flash on a label or a bar: it jumps to the flash colour and fades back to its own
/// colour in unscaled time. Recolouring it meanwhile makes that the colour to end on.
/// </summary>
public sealed class UiFlash : Behaviour, IFrameStep
{
    /// <summary>Unscaled seconds of one flash.</summary>
    public const float Seconds = 0.45f;

    public Color flashColour = new(1f, 1f, 0.85f);

    private Text? text;
    private Slider? slider;
    private Color rest;
    private Color written;
    private UnscaledCountdown countdown;

    /// <summary>True while the flash is still fading.</summary>
    public bool IsFlashing => countdown.Running;

    public static UiFlash Attach(GameObject go)
    {
        var flash = go.GetComponent<UiFlash>() ?? go.AddComponent<UiFlash>();
        flash.text ??= go.GetComponent<Text>();
        flash.slider ??= go.GetComponent<Slider>();
        return flash;
    }

    /// <summary>Starts (or restarts) the flash.</summary>
    public void Flash()
    {
        if (!IsFlashing)
        {
            rest = Current;
        }
        else if (Current != written)
        {
            rest = Current;
        }

        countdown.Start(Seconds);
        Apply(0f);
    }

    protected override void OnDisable()
    {
        if (countdown.Stop())
        {
            Apply(1f);
        }
    }

    public void Update()
    {
        if (!countdown.Running)
        {
            return;
        }

        if (Current != written)
        {
            rest = Current;
        }

        countdown.Step(Time.UnscaledDeltaTime, Seconds, out var progress);
        Apply(progress);
    }

    private Color Current => text is not null ? text.Color : slider is not null ? slider.FillColor : default;

    private void Apply(float t)
    {
        var k = Ease.OutQuad(t);
        written = new Color(
            flashColour.R + ((rest.R - flashColour.R) * k),
            flashColour.G + ((rest.G - flashColour.G) * k),
            flashColour.B + ((rest.B - flashColour.B) * k),
            rest.A);
        if (t >= 1f)
        {
            written = rest;
        }

        if (text is not null)
        {
            text.Color = written;
        }
        else if (slider is not null)
        {
            slider.FillColor = written;
        }
    }
}

/// <summary>A quick sideways shake of a widget (a refused press), in unscaled time, ending where it started.</summary>
public sealed class UiShake : Behaviour, IFrameStep
{
    /// <summary>Unscaled seconds of one shake.</summary>
    public const float Seconds = 0.32f;

    /// <summary>Widest swing in canvas pixels.</summary>
    public const float Amplitude = 14f;

    private RectTransform? rect;
    private Vector2 rest;
    private UnscaledCountdown countdown;
    private bool active;

    public bool IsShaking => active;

    public static UiShake Attach(GameObject go) => go.GetComponent<UiShake>() ?? go.AddComponent<UiShake>();

    public void Shake()
    {
        rect ??= GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        if (!active)
        {
            rest = rect.AnchoredPosition;
        }

        active = true;
        countdown.Start(Seconds);
    }

    protected override void OnDisable() => Stop();

    public void Update()
    {
        if (!countdown.Running || rect is null)
        {
            return;
        }

        if (countdown.Step(Time.UnscaledDeltaTime, Seconds, out var t))
        {
            Stop();
            return;
        }

        // Three swings that die away.
        var swing = MathF.Sin(t * MathF.PI * 6f) * Amplitude * (1f - t);
        rect.AnchoredPosition = rest + new Vector2(swing, 0f);
    }

    private void Stop()
    {
        if (!active)
        {
            return;
        }

        active = false;
        countdown.Stop();
        if (rect is not null)
        {
            rect.AnchoredPosition = rest;
        }
    }
}
