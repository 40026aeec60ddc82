using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Bot;

/// <summary>
/// A player for the menu scene. It acts only through the pointer, clicking buttons where they are
/// drawn: it pages through the tutorial, collects the daily reward and the story-finish reward
/// when they show, spends its gold on the upgrade tracks (the least advanced track first), picks a
/// mode, fills the drone slots with the unlocked drones its battery pays for (different kinds
/// first) and launches a run. Back from the run, in a new menu visit, it does it all again. An
/// idle bot skips the upgrades and the drones. A keys bot does the same without the pointer, as a
/// player without a mouse would: Tab until the button it wants holds the focus, then Enter (and
/// Enter for the tutorial's pages and the daily reward).
/// <para>The host calls <see cref="Drive"/> before each frame with the input it is about to submit.</para>
/// </summary>
public sealed class MenuBot
{
    // Frames left between two clicks, so timed panels and refreshes settle as they would for a person.
    private const int SettleFrames = 4;

    // A step whose effect never shows is tried again after this long (a lost click, say).
    private const int RetryFrames = 90;

    private static readonly string[] TrackButtons = { "TrackShipButton", "TrackDroneButton", "TrackPowerButton" };
    private static readonly string[] TierKeys = { Keys.uTierShip, Keys.uTierDrone, Keys.uTierPower };

    private readonly World world;
    private readonly bool idle;
    private readonly bool keys;
    private scrMenuManager? menu;
    private Phase phase;
    private int settle;
    private int waited;
    private bool releaseNext;
    private int shownTrack = -1;
    private int droneClicks;

    public MenuBot(World world, bool idle, bool keys = false)
    {
        this.world = world;
        this.idle = idle;
        this.keys = keys;
    }

    private enum Phase
    {
        Upgrades,
        ChooseMode,
        Launch,
        Launched,
    }

    /// <summary>Clicks made (taps on overlays included; with keys, presses of Enter).</summary>
    public int Clicks { get; private set; }

    /// <summary>Keys pressed to move the focus (keys bot only).</summary>
    public int FocusMoves { get; private set; }

    /// <summary>Upgrade levels the bot bought.</summary>
    public int UpgradesBought { get; private set; }

    /// <summary>Runs the bot launched.</summary>
    public int RunsLaunched { get; private set; }

    /// <summary>Drones the bot put into the loadout's slots.</summary>
    public int DronesChosen { get; private set; }

    /// <summary>Sets the pointer of the coming frame.</summary>
    public void Drive(ref InputSnapshot input)
    {
        if (releaseNext)
        {
            input.PointerHeld = false;
            input.SetKey(Key.Enter, false);
            input.SetKey(Key.Tab, false);
            releaseNext = false;
            return;
        }

        input.PointerHeld = false;
        if (!Look())
        {
            return;
        }

        if (settle > 0)
        {
            settle--;
            return;
        }

        if (world.IsSceneLoadPending || Shown(menu!.missionOpeningPanel) || Shown(menu.loadingPanel))
        {
            return;
        }

        if (Shown(menu.tutorialPanel) || Shown(menu.dailyRewardPanel))
        {
            // Any click turns a page or collects; the overlay keeps it from the buttons below.
            Press(ref input, new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.92f));
            return;
        }

        if (Shown(menu.gameFinishPanel))
        {
            Click(ref input, "FinishCollectButton");
            return;
        }

        if (Shown(menu.needBatteryPanel))
        {
            Click(ref input, "NeedBatteryCloseButton");
            return;
        }

        switch (phase)
        {
            case Phase.Upgrades:
                Upgrade(ref input);
                break;
            case Phase.ChooseMode:
                ChooseMode(ref input);
                break;
            case Phase.Launch:
                Launch(ref input);
                break;
        }
    }

    /// <summary>Lets the bot drive a headless host: it fills the host's input before every frame.</summary>
    public void Attach(HeadlessHost host) => host.InputHook = Drive;

    // A new menu visit (the scene was loaded again) starts the plan from the top.
    private bool Look()
    {
        if (world.ActiveSceneIndex != Scenes.GameScenes.Menu)
        {
            menu = null;
            return false;
        }

        if (menu is not null && menu.IsAlive && ReferenceEquals(menu.World, world))
        {
            return true;
        }

        menu = world.FindObjectOfType<scrMenuManager>();
        phase = idle ? Phase.ChooseMode : Phase.Upgrades;
        shownTrack = -1;
        droneClicks = 0;
        waited = 0;
        settle = SettleFrames;
        return menu is not null;
    }

    private void Upgrade(ref InputSnapshot input)
    {
        var m = menu!;
        var panel = world.Find("UpgradePanel");
        var track = LeastAdvancedTrack();
        var affordable = track >= 0 && scrMenuManager.currentGold >= m.UpgradeCost();
        if (!affordable)
        {
            if (panel is not null)
            {
                Click(ref input, "UpgradePanelClose");
                return;
            }

            phase = Phase.ChooseMode;
            return;
        }

        if (panel is null)
        {
            Click(ref input, "UpgradesButton");
            shownTrack = -1;
            return;
        }

        if (shownTrack != track)
        {
            if (Click(ref input, TrackButtons[track]))
            {
                shownTrack = track;
            }

            return;
        }

        if (Click(ref input, "UpgradeBuyButton"))
        {
            UpgradesBought++;
        }
    }

    private int LeastAdvancedTrack()
    {
        var best = -1;
        var bestScore = int.MaxValue;
        for (var t = 0; t < TierKeys.Length; t++)
        {
            var tier = world.Store.GetInt(TierKeys[t], 0);
            if (tier >= Tiers.Top)
            {
                continue;
            }

            var score = (tier * 1000) + world.Store.GetInt(Keys.TierLevel(TierKeys[t]), 0);
            if (score < bestScore)
            {
                bestScore = score;
                best = t;
            }
        }

        return best;
    }

    private void ChooseMode(ref InputSnapshot input)
    {
        // Story while it lasts (its button is hidden once every planet is free), then arcade.
        var mode = world.Find("StoryButton") is not null ? "StoryButton" : "ArcadeButton";
        if (Click(ref input, mode))
        {
            phase = Phase.Launch;
            waited = 0;
        }
    }

    private void Launch(ref InputSnapshot input)
    {
        if (world.Find("StartingPanel") is null)
        {
            // The panel opens 0.3 s after the mode click; a click that closed it is made again.
            if (++waited > RetryFrames)
            {
                phase = Phase.ChooseMode;
            }

            return;
        }

        if (!idle && ChooseDrone(ref input))
        {
            return;
        }

        if (Click(ref input, "LaunchButton"))
        {
            RunsLaunched++;
            phase = Phase.Launched;
        }
    }

    // One drone a click while a slot is empty: an unlocked drone the free battery pays for, a kind
    // not in the slots yet when there is one. A few clicks a visit at most, so a refused choice
    // cannot hold the launch up.
    private bool ChooseDrone(ref InputSnapshot input)
    {
        var m = menu!;
        var slots = scrMenuManager.droneSlotsIds;
        var empty = 0;
        for (var s = 0; s < slots.Length; s++)
        {
            if (slots[s] == -1)
            {
                empty++;
            }
        }

        if (empty == 0 || droneClicks >= 6)
        {
            return false;
        }

        var choice = -1;
        for (var d = 0; d < m.droneInformations.Length; d++)
        {
            if (!DroneAffordable(m, d))
            {
                continue;
            }

            if (choice == -1 || (Array.IndexOf(slots, choice) >= 0 && Array.IndexOf(slots, d) < 0))
            {
                choice = d;
            }
        }

        if (choice == -1 || !Click(ref input, DroneChoiceName(choice)))
        {
            return false;
        }

        droneClicks++;
        DronesChosen++;
        return true;
    }

    private bool DroneAffordable(scrMenuManager m, int drone)
    {
        var info = m.droneInformations[drone];
        var button = world.Find(DroneChoiceName(drone))?.GetComponent<Button>();
        return info is not null && button is not null && button.Interactable && info.energyCost <= m.BatteryShown;
    }

    private static string DroneChoiceName(int drone) => "DroneChoice" + drone.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool Shown(GameObject? panel) => panel is not null && panel.ActiveInHierarchy;

    private bool Click(ref InputSnapshot input, string buttonName)
    {
        var go = world.Find(buttonName);
        var button = go?.GetComponent<Button>();
        if (go is null || button is null || !button.Interactable)
        {
            return false;
        }

        if (keys)
        {
            return KeyClick(ref input, button);
        }

        Press(ref input, world.Ui.GetRect(go).Center);
        return true;
    }

    // One key a frame: Enter once the button holds the focus, Tab towards it otherwise. A button
    // the keys cannot reach (covered, outside the panel in front) is not pressed at all.
    private bool KeyClick(ref InputSnapshot input, Button button)
    {
        if (releaseNext || !world.Ui.IsReachable(button))
        {
            return false;
        }

        var ready = world.Ui.FocusVisible && world.Ui.Focused == button;
        input.SetKey(ready ? Key.Enter : Key.Tab, true);
        releaseNext = true;
        if (!ready)
        {
            FocusMoves++;
            return false;
        }

        settle = SettleFrames;
        Clicks++;
        return true;
    }

    private void Press(ref InputSnapshot input, Vector2 position)
    {
        if (keys)
        {
            // A page of the tutorial or the daily reward: Enter does what a click anywhere does.
            input.SetKey(Key.Enter, true);
            releaseNext = true;
            settle = SettleFrames;
            Clicks++;
            return;
        }

        input.PointerHeld = true;
        input.PointerPosition = position;
        releaseNext = true;
        settle = SettleFrames;
        Clicks++;
    }
}
