using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Run;

namespace Coreguard.Game.Scenes;

/// <summary>
/// The run economy's part of the play scene: retry prices and planet rewards; the progress bar;
/// the game-over panel with its retries, the continue after an advert and the way to the menu; and
/// the way out of the run on the pause menu. It wires the items and the advert manager in their turn.
/// </summary>
public static class PlayEconomy
{
    public const string GameOverPanelName = "GameOverPanel";
    public const string RetryArtifactButtonName = "RetryArtifactButton";
    public const string RetryGoldButtonName = "RetryGoldButton";
    public const string ContinueAdButtonName = "ContinueAdButton";
    public const string RetryButtonName = "RetryButton";
    public const string GameOverMenuButtonName = "GameOverMenuButton";
    public const string PauseLeaveButtonName = "PauseLeaveButton";
    public const string ProgressBarName = "BossProgress";
    public const string GameOverSummaryName = "GameOverSummary";

    // ---- Tuning ---------------------------------------------------------------------------------

    /// <summary>Artifact retry: 2 artifacts, one more every second planet or arcade level.</summary>
    public const int RetryCostBaseArtifact = 2;
    public const float RetryCostArtifactPerLevel = 0.5f;

    /// <summary>Gold retry: about 25 kills' gold on the first planet, half as much again per level.</summary>
    public const int RetryCostBaseGold = 100;
    public const float RetryCostGoldPerLevel = 50f;

    /// <summary>What winning each story planet pays: gold, artifacts, batteries.</summary>
    public static RewardDatabase[] Rewards() => new[]
    {
        new RewardDatabase(60, 3, 2),
        new RewardDatabase(100, 4, 3),
        new RewardDatabase(150, 5, 3),
        new RewardDatabase(210, 6, 4),
        new RewardDatabase(280, 7, 4),
        new RewardDatabase(400, 10, 6),
    };

    private static readonly Color PanelColor = new(0.06f, 0.08f, 0.18f, 0.94f);
    private static readonly Color TextColor = MenuColors.Text;

    /// <summary>Sets the economy's references and tuning on the run controller and builds its objects.</summary>
    public static void Build(World world, scrGameManager manager)
    {
        manager.retryCostBaseArtifact = RetryCostBaseArtifact;
        manager.retyCostArtifactMultiplier = RetryCostArtifactPerLevel;
        manager.retryCostBaseGold = RetryCostBaseGold;
        manager.retryCostGoldMultiplier = RetryCostGoldPerLevel;
        manager.Rewards = Rewards();
        manager.typeSound = Audio.GameSounds.Clip(Audio.SfxNames.Type);

        PlayItems.Build(world, manager);

        var canvas = world.CreateObject("EconomyHUD");
        var economy = canvas.AddComponent<Canvas>();
        economy.SortOrder = CanvasOrder.Progress;
        economy.MinimumSize = PlayScene.HudMinimumSize; // grows with the HUD under a larger interface scale
        manager.bossProgress = BuildProgressBar(world, canvas.Transform);

        var panels = world.CreateObject("EndOfRunCanvas");
        panels.AddComponent<Canvas>().SortOrder = CanvasOrder.EndOfRun;
        BuildGameOverPanel(world, panels.Transform, manager);
        AddLeaveButton(world, manager);

        PlayAdverts.Build(world);
    }

    // Under the score label: kills towards the boss, or towards the next arcade level.
    private static Image BuildProgressBar(World world, Transform parent)
    {
        var back = Picture(world, "BossProgressBack", parent, SpriteNames.BarBackground, new Color(0f, 0f, 0f, 0.5f));
        back.Place(new Vector2(0.5f, 0f), new Vector2(0f, 122f), new Vector2(520f, 18f), new Vector2(0.5f, 0f));
        back.GameObject.GetComponent<Image>()!.Type = ImageType.Sliced;
        var fill = Picture(world, ProgressBarName, back.Transform, SpriteNames.BarFill, new Color(0.55f, 0.85f, 1f));
        fill.Stretch();
        var image = fill.GameObject.GetComponent<Image>()!;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0f;
        return image;
    }

    private static void BuildGameOverPanel(World world, Transform parent, scrGameManager manager)
    {
        var dim = Picture(world, GameOverPanelName, parent, SpriteNames.Pixel, new Color(0f, 0f, 0.02f, 0.62f));
        dim.Stretch();
        dim.GameObject.GetComponent<Image>()!.RaycastTarget = true;

        var card = Picture(world, "GameOverCard", dim.Transform, SpriteNames.Panel, PanelColor);
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 800f), new Vector2(0.5f, 0.5f));
        UiStyle.Frame(card.GameObject.GetComponent<Image>()!);
        Feel.DialogBox.Mark(card.GameObject);
        var c = card.Transform;

        var title = Label(world, "GameOverTitle", c, "The core has fallen", UiStyle.Title, new Vector2(0f, 32f), new Vector2(900f, 96f));
        UiStyle.StyleTitle(title, new Color(1f, 0.45f, 0.45f));

        // The score card: what the run made, each figure on its own tile with its icon, counting up.
        var speaker = manager.soundSpeakers.Length > 0 ? manager.soundSpeakers[0] : null;
        manager.endScoreDisplayer = Figure(world, c, "EndScore", "Score", SpriteNames.IconStar, new Vector2(-220f, 146f), MenuColors.Text);
        manager.endGoldDisplayer = Figure(world, c, "EndGold", "Gold", SpriteNames.IconGold, new Vector2(220f, 146f), MenuColors.Gold);
        CountUp.Attach(manager.endScoreDisplayer, speaker, manager.typeSound);
        AddBestLine(world, manager);
        CountUp.Attach(manager.endGoldDisplayer, speaker, manager.typeSound);

        // The two paid retries side by side: they continue this run.
        manager.retryArtifactButton = CostButton(world, RetryArtifactButtonName, c, new Vector2(-220f, 330f), "Continue", SpriteNames.IconArtifact, new Color(0.45f, 0.3f, 0.85f), out var artifactCost);
        manager.retryArtifactText = artifactCost;
        manager.retryArtifactButton.OnClick.AddListener(() => manager.RetryWithCostButton(0));
        manager.retryGoldButton = CostButton(world, RetryGoldButtonName, c, new Vector2(220f, 330f), "Continue", SpriteNames.IconGold, new Color(0.75f, 0.52f, 0.12f), out var goldCost);
        manager.retryGoldText = goldCost;
        manager.retryGoldButton.OnClick.AddListener(() => manager.RetryWithCostButton(1));

        var ad = TextButton(world, ContinueAdButtonName, c, new Vector2(0f, 480f), new Vector2(820f, 96f), "Watch an advert: continue with 1 health", 36f, MenuColors.ButtonGo);
        ad.OnClick.AddListener(PlayAdverts.ShowContinueAdvert);

        var retry = TextButton(world, RetryButtonName, c, new Vector2(-220f, 610f), new Vector2(380f, 100f), "New run", UiStyle.ButtonText, MenuColors.ButtonBody);
        retry.OnClick.AddListener(manager.Retry);
        TextButton(world, GameOverMenuButtonName, c, new Vector2(220f, 610f), new Vector2(380f, 100f), "Menu", UiStyle.ButtonText, MenuColors.ButtonBody)
            .OnClick.AddListener(manager.ReturnToMenu);

        // The keys move between the card's buttons alone. They start on the free new run, so a
        // stray Enter never spends artifacts or gold on a continue.
        dim.GameObject.AddComponent<FocusScope>().Initial = retry;

        dim.GameObject.SetActive(false);
        manager.gameOverPanel = dim.GameObject;
    }

    // Under the score, on its tile: the best kept so far, or word that this run beat it.
    private static void AddBestLine(World world, scrGameManager manager)
    {
        var tile = manager.endScoreDisplayer!.Transform.Parent!;
        var label = Label(world, "EndBest", tile, "", UiStyle.Caption, Vector2.Zero, Vector2.Zero);
        label.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(-20f, 14f), new Vector2(200f, 40f), new Vector2(1f, 0f));
        label.Alignment = TextAlign.Right;
        label.Bold = true;
        label.Reserve(16);
        var line = tile.GameObject.AddComponent<BestScoreLine>();
        line.run = manager;
        line.label = label;
        line.bestColour = MenuColors.Dim;
        line.newBestColour = MenuColors.Gold;
    }

    // A tile of the score card: the icon on the left, a small caption over the figure on the right.
    private static Text Figure(World world, Transform card, string name, string caption, string icon, Vector2 position, Color colour)
    {
        var tile = Picture(world, name + "Tile", card, SpriteNames.Panel, MenuColors.Tile);
        tile.Place(new Vector2(0.5f, 0f), position, new Vector2(400f, 150f), new Vector2(0.5f, 0f));
        var image = tile.GameObject.GetComponent<Image>()!;
        image.Type = ImageType.Sliced;
        var t = tile.Transform;
        Picture(world, name + "Icon", t, icon, Color.White)
            .Place(new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(84f, 84f), new Vector2(0f, 0.5f));
        var label = Label(world, name + "Caption", t, caption.ToUpperInvariant(), UiStyle.Caption, Vector2.Zero, Vector2.Zero);
        label.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(130f, 14f), new Vector2(250f, 40f), new Vector2(0f, 0f));
        label.Alignment = TextAlign.Left;
        label.Bold = true;
        label.Color = MenuColors.Dim;
        var figure = Label(world, name, t, "0", UiStyle.Figure, Vector2.Zero, Vector2.Zero);
        figure.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(130f, 54f), new Vector2(250f, 80f), new Vector2(0f, 0f));
        figure.Alignment = TextAlign.Left;
        figure.Bold = true;
        figure.BestFit = true;
        figure.Color = colour;
        return figure;
    }

    /// <summary>
    /// The run's summary page, and the buttons that open it: a last row of the game-over card (under
    /// every other row, so it comes after the drones' refresh row) and one beside the level-complete result.
    /// </summary>
    public static void AddSummary(World world, scrGameManager manager)
    {
        var summary = Replays.RunSummaryPage.Build(world, CanvasOrder.PlaySummary, () => Replays.RunSummarySource.Of(Replays.RunRecorder.Of(world)));
        var panel = manager.gameOverPanel;
        var card = panel is not null && panel.Transform.ChildCount > 0 ? panel.Transform.GetChild(0).GameObject.GetComponent<RectTransform>() : null;
        if (card is not null)
        {
            var top = card.SizeDelta.Y;
            card.SizeDelta = new Vector2(card.SizeDelta.X, top + 86f);
            TextButton(world, GameOverSummaryName, card.Transform, new Vector2(0f, top - 34f), new Vector2(380f, 70f), "Summary", 38f, new Color(0.45f, 0.32f, 0.8f))
                .OnClick.AddListener(summary.Open);
        }

        PlayLevels.AddSummaryButton(world, manager, summary);
    }

    // The pause menu gains a way back to the menu under its resume button.
    private static void AddLeaveButton(World world, scrGameManager manager)
    {
        var pause = manager.pauseMenuPanel;
        if (pause is null || pause.Transform.ChildCount == 0)
        {
            return;
        }

        var panel = pause.Transform.GetChild(0).GameObject.GetComponent<RectTransform>();
        if (panel is null)
        {
            return;
        }

        panel.SizeDelta = new Vector2(panel.SizeDelta.X, panel.SizeDelta.Y + 120f);
        var leave = TextButton(world, PauseLeaveButtonName, panel.Transform, Vector2.Zero, new Vector2(380f, 90f), "Leave run", 40f, MenuColors.ButtonBody);
        leave.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(380f, 90f), new Vector2(0.5f, 0.5f));
        leave.OnClick.AddListener(manager.ReturnToMenu);
    }

    // ---- Small builders -------------------------------------------------------------------------

    private static Button CostButton(World world, string name, Transform parent, Vector2 position, string caption, string icon, Color color, out Text cost)
    {
        var button = TextButton(world, name, parent, position, new Vector2(380f, 120f), caption, 40f, color);
        var label = button.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!;
        label.Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(360f, 56f), new Vector2(0.5f, 0f));
        Picture(world, name + "Icon", button.Transform, icon, Color.White)
            .Place(new Vector2(0.5f, 0f), new Vector2(-90f, 64f), new Vector2(44f, 44f), new Vector2(0.5f, 0f));
        cost = Label(world, name + "Cost", button.Transform, "Cost: 0", 32f, new Vector2(30f, 66f), new Vector2(240f, 44f));
        cost.Bold = true;
        return button;
    }

    /// <summary>A button of the run's screens in the menu's style; its label (bold capitals) is its first child.</summary>
    private static Button TextButton(World world, string name, Transform parent, Vector2 position, Vector2 size, string caption, float fontSize, Color color)
    {
        var rt = Picture(world, name, parent, SpriteNames.Button, color);
        rt.Place(new Vector2(0.5f, 0f), position, size, new Vector2(0.5f, 0f));
        var image = rt.GameObject.GetComponent<Image>()!;
        var text = rt.GameObject.World.CreateObject(name + "Text", rt.Transform);
        text.AddComponent<RectTransform>().Stretch().SizeDelta = new Vector2(-24f, 0f);
        var label = text.AddComponent<Text>();
        label.Value = caption;
        label.Alignment = TextAlign.Center;
        UiStyle.StyleButtonLabel(label, fontSize);
        var button = rt.GameObject.AddComponent<Button>();
        UiStyle.StyleButton(button, image, color);
        return button;
    }

    private static RectTransform Picture(World world, string name, Transform parent, string sprite, Color color)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite(sprite, Vector2.One);
        image.Color = color;
        image.RaycastTarget = false;
        return rt;
    }

    private static Text Label(World world, string name, Transform parent, string value, float size, Vector2 position, Vector2 box)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), position, box, new Vector2(0.5f, 0f));
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAlign.Center;
        text.Color = TextColor;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.55f);
        return text;
    }
}
