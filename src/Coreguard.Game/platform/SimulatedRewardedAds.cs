using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;

namespace Coreguard.Game.Platform;

/// <summary>How the simulated advert ends.</summary>
public enum SimulatedAdMode
{
    /// <summary>The panel counts down and reports Finished, or Skipped when the player skips.</summary>
    Interactive,

    /// <summary>Reports Finished at once, without showing the panel.</summary>
    Complete,

    /// <summary>Reports Skipped at once.</summary>
    Skip,

    /// <summary>Reports Failed at once (a network that could not play the advert).</summary>
    Fail,
}

/// <summary>
/// The desktop's honest advert package: there is no advert network, so "showing" an advert puts up
/// a full-window panel that says so, counts down <see cref="CountdownSeconds"/> seconds of real
/// time (the game is paused behind it) and offers a Skip button. The countdown's end reports
/// Finished, Skip reports Skipped. For the bot and tests a mode ends every advert at once.
/// </summary>
public sealed class SimulatedRewardedAds : IRewardedAds
{
    public const float CountdownSeconds = 5f;
    public const string PanelName = "SimulatedAdvert";
    public const string SkipButtonName = "AdSkipButton";

    private GameObject? host;
    private scrSimulatedAdvertPanel? panel;

    public SimulatedRewardedAds(SimulatedAdMode mode = SimulatedAdMode.Interactive) => Mode = mode;

    public SimulatedAdMode Mode { get; set; }

    public bool Initialized { get; private set; }

    /// <summary>Shows taken so far, for tests.</summary>
    public int ShowCount { get; private set; }

    /// <summary>"complete", "skip" or "fail" (the command line's words); null or empty gives the interactive panel.</summary>
    public static bool TryParseMode(string? text, out SimulatedAdMode mode)
    {
        switch (text)
        {
            case null or "":
                mode = SimulatedAdMode.Interactive;
                return true;
            case "complete":
                mode = SimulatedAdMode.Complete;
                return true;
            case "skip":
                mode = SimulatedAdMode.Skip;
                return true;
            case "fail":
                mode = SimulatedAdMode.Fail;
                return true;
            default:
                mode = SimulatedAdMode.Interactive;
                return false;
        }
    }

    public void Attach(GameObject host)
    {
        if (!ReferenceEquals(this.host, host))
        {
            this.host = host;
            panel = null;
        }
    }

    public void Initialize(string gameId, bool testMode) => Initialized = true;

    /// <summary>Always ready, except while an advert is already up.</summary>
    public bool IsReady(string placementId) => panel is null || !panel.IsAlive || !panel.GameObject.ActiveSelf;

    public void Show(string placementId, Action<AdShowResult> onResult)
    {
        ShowCount++;
        switch (Mode)
        {
            case SimulatedAdMode.Complete:
                onResult(AdShowResult.Finished);
                return;
            case SimulatedAdMode.Skip:
                onResult(AdShowResult.Skipped);
                return;
            case SimulatedAdMode.Fail:
                onResult(AdShowResult.Failed);
                return;
        }

        if (host is null || !host.IsAlive)
        {
            // Nowhere to draw the panel: the advert cannot be shown.
            onResult(AdShowResult.Failed);
            return;
        }

        if (panel is null || !panel.IsAlive)
        {
            panel = BuildPanel(host);
        }

        panel.Begin(onResult);
    }

    private static scrSimulatedAdvertPanel BuildPanel(GameObject host)
    {
        var world = host.World;
        var root = world.CreateObject(PanelName, host.Transform);
        root.AddComponent<Canvas>().SortOrder = CanvasOrder.Advert;
        root.AddComponent<RectTransform>().Stretch();

        // Covers and blocks the whole window.
        var dim = world.CreateObject("AdvertBackground", root.Transform);
        dim.AddComponent<RectTransform>().Stretch();
        var dimImage = dim.AddComponent<Image>();
        dimImage.Sprite = new Sprite(SpriteNames.BackgroundNebula, Vector2.One);
        dimImage.Color = new Color(0.35f, 0.35f, 0.45f, 1f);

        var card = world.CreateObject("AdvertCard", root.Transform);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 620f), new Vector2(0.5f, 0.5f));
        var cardImage = card.AddComponent<Image>();
        cardImage.RaycastTarget = false;
        Menu.UiStyle.Frame(cardImage);
        Feel.EaseIn.Attach(card, Feel.EaseStyle.PopUp);
        Feel.DialogBox.Mark(card);

        var title = Label(world, card.Transform, "AdvertTitle", "Simulated advert", Menu.UiStyle.Title, new Vector2(0f, 50f), new Vector2(1000f, 110f), Menu.MenuColors.Gold);
        Menu.UiStyle.StyleTitle(title, Menu.MenuColors.Gold);
        Label(world, card.Transform, "AdvertNote", "No advert network on this computer: this panel stands in for one.\nWatch to the end for the reward.", Menu.UiStyle.Body, new Vector2(0f, 176f), new Vector2(1000f, 110f), Menu.MenuColors.Dim);

        // The seconds left on a ring that empties as they run out.
        var ring = world.CreateObject("AdvertRing", card.Transform);
        ring.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 296f), new Vector2(150f, 150f), new Vector2(0.5f, 0f));
        var ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = new Sprite(SpriteNames.RadialFill, Vector2.One);
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.FillAmount = 1f;
        ringImage.Color = Menu.MenuColors.Accent.WithAlpha(0.85f);
        ringImage.RaycastTarget = false;
        var hole = world.CreateObject("AdvertRingHole", ring.Transform);
        hole.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(124f, 124f), new Vector2(0.5f, 0.5f));
        var holeImage = hole.AddComponent<Image>();
        holeImage.Sprite = new Sprite(SpriteNames.RadialFill, Vector2.One);
        holeImage.Color = Menu.MenuColors.Window;
        holeImage.RaycastTarget = false;
        var countdown = Label(world, ring.Transform, "AdvertCountdown", "5", 96f, Vector2.Zero, Vector2.Zero, Color.White);
        countdown.Bold = true;
        countdown.GetComponent<RectTransform>()!.Stretch();

        var skip = world.CreateObject(SkipButtonName, card.Transform);
        skip.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(300f, 96f), new Vector2(0.5f, 1f));
        var skipImage = skip.AddComponent<Image>();
        var skipButton = skip.AddComponent<Button>();
        Menu.UiStyle.StyleButton(skipButton, skipImage, Menu.MenuColors.ButtonBody);
        var skipText = Label(world, skip.Transform, "AdSkipText", "Skip", Menu.UiStyle.ButtonText, Vector2.Zero, Vector2.Zero, Color.White);
        Menu.UiStyle.StyleButtonLabel(skipText);
        skipText.GetComponent<RectTransform>()!.Stretch();

        var behaviour = root.AddComponent<scrSimulatedAdvertPanel>();
        behaviour.countdownLabel = countdown;
        behaviour.countdownRing = ringImage;
        skipButton.OnClick.AddListener(behaviour.Skip);

        // Over everything while it plays: the keys reach its Skip button and nothing under it.
        root.AddComponent<FocusScope>().Initial = skipButton;
        root.SetActive(false);
        return behaviour;
    }

    private static Text Label(World world, Transform parent, string name, string value, float size, Vector2 position, Vector2 box, Color color)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), position, box, new Vector2(0.5f, 0f));
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAlign.Center;
        text.Color = color;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
        text.RaycastTarget = false;
        return text;
    }
}

/// <summary>The stand-in advert's panel: a countdown in real time (the game is paused behind it) and a Skip button.</summary>
public sealed class scrSimulatedAdvertPanel : Behaviour, IFrameStep
{
    public Text? countdownLabel;
    public Image? countdownRing;

    private Action<AdShowResult>? onResult;
    private float remaining;
    private int shownSeconds = -1;

    /// <summary>Seconds left of the countdown.</summary>
    public float Remaining => remaining;

    internal void Begin(Action<AdShowResult> callback)
    {
        onResult = callback;
        remaining = SimulatedRewardedAds.CountdownSeconds;
        shownSeconds = -1;
        GameObject.SetActive(true);
        ShowSeconds();
    }

    public void Update()
    {
        if (onResult is null)
        {
            return;
        }

        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0f)
        {
            End(AdShowResult.Finished);
            return;
        }

        ShowSeconds();
    }

    public void Skip() => End(AdShowResult.Skipped);

    private void ShowSeconds()
    {
        if (countdownRing is not null)
        {
            countdownRing.FillAmount = Math.Clamp(remaining / SimulatedRewardedAds.CountdownSeconds, 0f, 1f);
        }

        var seconds = Math.Max(0, (int)MathF.Ceiling(remaining));
        if (seconds != shownSeconds && countdownLabel is not null)
        {
            shownSeconds = seconds;
            countdownLabel.Value = NumberText.Of(seconds);
        }
    }

    private void End(AdShowResult result)
    {
        var callback = onResult;
        onResult = null;
        GameObject.SetActive(false);
        callback?.Invoke(result);
    }
}
