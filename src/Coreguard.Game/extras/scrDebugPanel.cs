/*
 * Builds a hidden window of buttons under a host object and turns each click into a change to the
 * store, a scene load or a call on the current run. Clicks mostly act at once; the exception is an
 * arcade start, which only records how many level-ups are owed, and Update pays them once the play
 * scene has a run. The two choosers keep indices that wrap at both ends, and Refresh copies them
 * to the labels. Actions report through Status, which writes to the window and the log.
 */
using System.Globalization;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.UI;
using Coreguard.Game.Art;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Extras;

/// <summary>
/// The debug panel of the development aids, for testing by hand: F9 shows and hides it (only
/// when <see cref="Platform.GameOptions.DevTools"/>). It adds currencies, starts a run on any story planet or
/// at any arcade level, calls the story boss and forces an item drop. It lives on the object that
/// outlives scene loads, so it works in the menu and in play.
/// </summary>
public sealed class scrDebugPanel : Behaviour, IFrameStep
{
    public const string CanvasName = "DebugCanvas";
    public const string PanelName = "DebugPanel";

    /// <summary>Arcade levels the level chooser steps through.</summary>
    private static readonly int[] ArcadeLevels = { 1, 5, 10, 20, 30, 40, 50, 100, 200 };

    public GameObject? panel;
    public Text? planetLabel;
    public Text? arcadeLabel;
    public Text? statusLabel;

    /// <summary>
    /// Zero-based, so the label and status text add one: index 2 is shown as "Planet 3".
    /// </summary>
    private int planet;
    /// <summary>
    /// An index into ArcadeLevels, not a level: index 3 stands for level 20.
    /// </summary>
    private int arcadeChoice;

    // Arcade levels still to raise once the run that was asked for has started.
    private int pendingArcadeLevels;

    internal int PendingArcadeLevels => pendingArcadeLevels;

    public static scrDebugPanel Build(GameObject host)
    {
        var world = host.World;
        var ui = new MenuUi(world);
        var root = ui.StretchedCanvas(CanvasName, CanvasOrder.DebugPanel, host.Transform);
        // The behaviour is added before the buttons because their click handlers are bound to this
        // instance.
        var d = root.AddComponent<scrDebugPanel>();

        var w = ui.Window(PanelName, root.Transform, 40, 130, 760, 760, new Color(0.04f, 0.05f, 0.1f, 0.96f));
        var p = w.Transform;
        ui.Label("Title", p, "DEBUG  (F9 hides)", 30, 16, 700, 60, 44, MenuColors.Gold, TextAlign.Left, bold: true);

        Section(ui, p, "CURRENCIES", 90);
        Button(ui, p, "DebugGold", "+1000 gold", 30, 130, 220, d.AddGold);
        Button(ui, p, "DebugArtifact", "+100 artifact", 270, 130, 220, d.AddArtifact);
        Button(ui, p, "DebugBattery", "+100 battery", 510, 130, 220, d.AddBattery);

        Section(ui, p, "STORY PLANET", 230);
        Button(ui, p, "DebugPlanetPrev", "<", 30, 270, 80, d.PreviousPlanet);
        d.planetLabel = ui.Label("Planet", p, "", 120, 270, 200, 80, 36, MenuColors.Text, TextAlign.Center, bold: true);
        Button(ui, p, "DebugPlanetNext", ">", 330, 270, 80, d.NextPlanet);
        Button(ui, p, "DebugPlayPlanet", "Play planet", 430, 270, 300, d.PlayPlanet);

        Section(ui, p, "ARCADE LEVEL", 370);
        Button(ui, p, "DebugArcadePrev", "<", 30, 410, 80, d.PreviousArcadeLevel);
        d.arcadeLabel = ui.Label("Arcade", p, "", 120, 410, 200, 80, 36, MenuColors.Text, TextAlign.Center, bold: true);
        Button(ui, p, "DebugArcadeNext", ">", 330, 410, 80, d.NextArcadeLevel);
        Button(ui, p, "DebugPlayArcade", "Play arcade", 430, 410, 300, d.PlayArcade);

        Section(ui, p, "THIS RUN", 510);
        Button(ui, p, "DebugBoss", "Spawn boss", 30, 550, 340, d.SpawnBoss);
        Button(ui, p, "DebugDrop", "Force drop", 390, 550, 340, d.ForceDrop);
        d.statusLabel = ui.Label("Status", p, "", 30, 650, 700, 80, 28, MenuColors.Dim, TextAlign.Left);

        d.panel = w;
        // The two chooser labels were created empty; this gives them their first text.
        d.Refresh();
        // Only the window is switched off. The behaviour sits on the canvas above it, so Update
        // keeps running and can still see F9 while the panel is hidden.
        w.SetActive(false);
        return d;
    }

    /// <summary>
    /// The heading text doubles as the name of the label object.
    /// </summary>
    private static void Section(MenuUi ui, Transform p, string text, float y) =>
        ui.Label(text, p, text, 30, y, 700, 36, 28, MenuColors.Dim, TextAlign.Left, bold: true);

    private static void Button(MenuUi ui, Transform p, string name, string text, float x, float y, float width, Action onClick) =>
        ui.Button(name, p, text, x, y, width, 80, MenuColors.ButtonBody, 32, onClick);

    public void Update()
    {
        if (World.Get<Platform.GameOptions>().DevTools && Input.GetKeyDown(Key.F9) && panel is not null)
        {
            panel.SetActive(!panel.ActiveSelf);
        }

        // The request waits here across frames until the play scene is active and a run can be
        // found; until then the count is left untouched.
        if (pendingArcadeLevels > 0 && Run is { } run && World.ActiveSceneIndex == 1)
        {
            // Each level-up is the run's own, with its looks, walls and milestones.
            for (var i = 0; i < pendingArcadeLevels; i++)
            {
                // The method is named by a string, so renaming it in the run controller would not
                // be caught by the compiler here.
                run.Invoke("ArcadeUP", 0f);
            }

            // Cleared after the loop so that one request raises the run only once.
            pendingArcadeLevels = 0;
        }
    }

    /// <summary>
    /// Looked up at each use instead of being kept, since the panel outlives the runs; null means
    /// there is no run to act on.
    /// </summary>
    private scrGameManager? Run => scrGameManager.Instance.InWorld(World);

    public void AddGold() => Add(CurrencyType.gold, 1000);

    public void AddArtifact() => Add(CurrencyType.artifact, 100);

    public void AddBattery() => Add(CurrencyType.battery, 100);

    private void Add(CurrencyType type, int amount)
    {
        Currencies.Add(Store, type, amount);
        // The menu exists only in some scenes. Without one the amount is still added to the store,
        // and only the redraw is skipped.
        World.FindObjectOfType<scrMenuManager>()?.RefreshCurrencies();
        Status("Added " + amount.ToString(CultureInfo.InvariantCulture) + " " + type + ".");
    }

    public void PreviousPlanet() => SetPlanet(planet - 1);

    public void NextPlanet() => SetPlanet(planet + 1);

    private void SetPlanet(int value)
    {
        var count = Math.Max(1, SpriteNames.StoryPlanets.Count);
        // The second modulo is needed because % keeps the sign in C#: with 8 planets, stepping
        // back from 0 gives -1, then 7, the last planet. The lower bound of 1 on the count avoids
        // a division by zero when the list is empty.
        planet = ((value % count) + count) % count;
        Refresh();
    }

    public void PreviousArcadeLevel() => SetArcade(arcadeChoice - 1);

    public void NextArcadeLevel() => SetArcade(arcadeChoice + 1);

    private void SetArcade(int value)
    {
        // Same wrap as for planets: with nine entries, -1 becomes 8 (level 200) and 9 becomes 0
        // (level 1).
        arcadeChoice = ((value % ArcadeLevels.Length) + ArcadeLevels.Length) % ArcadeLevels.Length;
        Refresh();
    }

    /// <summary>Starts a story run on the chosen planet (the planets before it count as beaten).</summary>
    public void PlayPlanet()
    {
        // Overwrites the stored story level with the zero-based index, and does so before the
        // scene load so the new run can read it.
        Store.SetInt(Keys.Storylevel, planet);
        StartRun(GameModes.Story);
        Status("Story run on planet " + (planet + 1).ToString(CultureInfo.InvariantCulture) + ".");
    }

    /// <summary>Starts an arcade run and raises it to the chosen level.</summary>
    public void PlayArcade()
    {
        StartRun(GameModes.Arcade);
        // Must follow StartRun, which resets the count to 0. A run begins at level 1, so level 10
        // needs 9 level-ups and level 1 needs none.
        pendingArcadeLevels = ArcadeLevels[arcadeChoice] - 1;
        Status("Arcade run at level " + ArcadeLevels[arcadeChoice].ToString(CultureInfo.InvariantCulture) + ".");
    }

    private void StartRun(int mode)
    {
        // The mode and drone slots are static and carry over between scenes, so they are set
        // before the load.
        scrMenuManager.currentGameMode = mode;
        scrMenuManager.droneSlotsIds = new[] { -1, -1, -1 };
        // Drops level-ups still owed from an earlier arcade request, which would otherwise be
        // applied to a story run.
        pendingArcadeLevels = 0;
        World.LoadScene(1);
    }

    /// <summary>Calls the story boss now (as the last kill of the planet would).</summary>
    public void SpawnBoss()
    {
        var run = Run;
        if (run is null)
        {
            Status("No run: start one first.");
            return;
        }

        // A boss reference alone does not block the call; the boss must also be alive and switched
        // on, so a fallen or parked one lets the next be summoned.
        if (run.currentBoss is not null && run.currentBoss.IsAlive && run.currentBoss.ActiveSelf)
        {
            Status("A boss is already in the field.");
            return;
        }

        if (scrMenuManager.currentGameMode != GameModes.Story)
        {
            Status("Bosses are called in story runs (boss rush brings its own).");
            return;
        }

        run.Invoke("BossPausePhase", 0f);
        Status("Boss called.");
    }

    /// <summary>A guaranteed item drop now.</summary>
    public void ForceDrop()
    {
        var run = Run;
        if (run is null)
        {
            Status("No run: start one first.");
            return;
        }

        var before = run.powerUpOnFieldCount;
        run.SpawnItem(true);
        // Success is judged by whether the count of items on the field rose across the call, so it
        // has to be read before SpawnItem.
        Status(run.powerUpOnFieldCount > before ? "Item dropped." : "No drop: four items already wait in the field.");
    }

    private void Refresh()
    {
        if (planetLabel is not null)
        {
            planetLabel.Value = "Planet " + (planet + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (arcadeLabel is not null)
        {
            arcadeLabel.Value = "Level " + ArcadeLevels[arcadeChoice].ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The label is optional, but the log line is written either way.
    /// </summary>
    private void Status(string text)
    {
        if (statusLabel is not null)
        {
            statusLabel.Value = text;
        }

        Log.Info("Debug panel: " + text);
    }
}
