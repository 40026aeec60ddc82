using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Game.Drones;
using Coreguard.Game.Menu;

namespace Coreguard.Game.Run;

// Drones in the run: the loadout's drones are placed when the run starts, and a beaten player may
// refresh them, retrying with the same drones.
public partial class scrGameManager
{
    private static readonly Color RefreshBlocked = Color.Red;
    private static readonly Color RefreshOffered = Color.Green;

    /// <summary>
    /// Where the drones of the filled slots are placed, in order: the first filled slot gets the
    /// first place. The defaults are the design's places on its own field scale; the scene puts them
    /// on its ship's orbit (left, top, right), where the ship can fly into them.
    /// </summary>
    public Vector3[] dronePlaces = { new(-34f, 0f, 0f), new(0f, 34f, 0f), new(34f, 0f, 0f) };

    private readonly List<scrDrone> placedDrones = new(3);

    /// <summary>The drones placed in this run, in place order.</summary>
    internal IReadOnlyList<scrDrone> PlacedDrones => placedDrones;

    /// <summary>Whether the refresh was chosen (the next retry keeps the slots).</summary>
    internal bool IsRefreshed => isRefreshed;

    // One drone per filled slot of the loadout, cloned from the template of its drone id.
    private void HandleDroneSpawn()
    {
        oldDroneSlotsIds = scrMenuManager.droneSlotsIds;
        if (oldDroneSlotsIds is null)
        {
            return;
        }

        var place = 0;
        for (var s = 0; s < oldDroneSlotsIds.Length && s < 3; s++)
        {
            var id = oldDroneSlotsIds[s];
            if (id == -1)
            {
                continue;
            }

            if (id < 0 || id >= droneTemps.Length || droneTemps[id] is null)
            {
                // A slot the scene has no drone for would otherwise end the placement; the others
                // are still placed, and this one leaves its place free.
                Log.Warning($"Drone {id} of slot {s} has no template in this scene; the slot stays empty");
                continue;
            }

            if (place >= dronePlaces.Length)
            {
                Log.Warning($"No drone place left for slot {s}; the slot stays empty");
                continue;
            }

            var go = World.Instantiate(droneTemps[id], dronePlaces[place], Quaternion.Identity);
            place++;
            var drone = go.GetComponent<scrDrone>();
            if (drone is not null)
            {
                placedDrones.Add(drone);
                World.Get<SessionStats>().DronesPlaced++;
            }
        }
    }

    /// <summary>
    /// Adds <c>dronesPlaced</c>, <c>droneWork</c> (drone kind to the actions its drones performed:
    /// volleys, shield points laid, heals, boosts) and <c>droneShots</c> (bullets the drones fired).
    /// Without a run every figure is 0, so a script always finds every key.
    /// </summary>
    internal static void CollectDroneStats(scrGameManager? run, IDictionary<string, object> stats)
    {
        var work = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var kind in Enum.GetValues<DroneType>())
        {
            work[kind.ToString()] = 0;
        }

        var shots = 0;
        var placed = run is not null ? run.placedDrones : null;
        for (var i = 0; placed is not null && i < placed.Count; i++)
        {
            var drone = placed[i];
            work[drone.droneType.ToString()] += drone.Interactions;
            shots += drone.ShotsFired;
        }

        stats["dronesPlaced"] = placed?.Count ?? 0;
        stats["droneWork"] = work;
        stats["droneShots"] = shots;
    }

    // 5 battery for every filled slot of the loadout: 0, 5, 10 or 15.
    private int GetRefreshDroneCost() => RetryOffer.RefreshCost(scrMenuManager.droneSlotsIds);

    /// <summary>The refresh button of the game-over panel: a new run with the same drones, no battery taken.</summary>
    public void RefreshDrones()
    {
        isRefreshed = true;
        Log.Info("Drone Refresh");
        scrMenuManager.droneSlotsIds = oldDroneSlotsIds;
        Retry();
    }

    // A step of the game over: whether the refresh can be used, by its price in battery.
    private void HandleRefreshDronesButton()
    {
        var cost = GetRefreshDroneCost();
        var label = refreshDronesBatteryCostDisplayer;
        var offer = RetryOffer.Refresh(cost, scrMenuManager.currentBattery);
        if (offer == RefreshOffer.NoDrones)
        {
            if (label is not null)
            {
                label.Color = RefreshBlocked;
            }

            SetRefreshButton(false);
            Log.Info("***DRONE MISSING***");
            return;
        }

        var affordable = offer == RefreshOffer.Offered;
        if (label is not null)
        {
            label.Color = affordable ? RefreshOffered : RefreshBlocked;
            label.SetNumber(cost);
        }

        SetRefreshButton(affordable);
        Log.Info(affordable ? "***DRONE CAN BE REFRESH***" : "***BATTERY IS MISSING***");
    }

    // The button's first child covers it while the refresh cannot be used.
    private void SetRefreshButton(bool usable)
    {
        var button = refreshDronesButton;
        if (button is null)
        {
            return;
        }

        button.Interactable = usable;
        if (button.Transform.ChildCount > 0)
        {
            button.Transform.GetChild(0).GameObject.SetActive(!usable);
        }
    }
}
