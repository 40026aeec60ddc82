using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;

namespace Coreguard.Game.Menu;

/// <summary>
/// The drone loadout of the starting panel: up to three drones, each reserving its battery while it
/// sits in a slot; the reservation is paid when play starts.
/// </summary>
public partial class scrMenuManager
{
    /// <summary>One drone the loadout offers; its index in <see cref="droneInformations"/> is its drone index everywhere.</summary>
    public sealed class DroneInformation
    {
        /// <summary>Name shown on a slot holding this drone.</summary>
        public string dName = "";

        /// <summary>Picture shown in a slot holding this drone.</summary>
        public Sprite? dSprite;

        /// <summary>Battery reserved while the drone sits in a slot, and paid when play starts.</summary>
        public int energyCost;
    }

    /// <summary>A drone choice button: puts drone <paramref name="_id"/> in the slot at the placement cursor.</summary>
    public void UseDrone(int _id)
    {
        Log.Info("use drone");
        if (_id < 0 || _id >= droneInformations.Length || droneInformations[_id] is null)
        {
            return;
        }

        if (!LoadoutReservation.CanPlace(currentBattery, currentBatteryOnUsage, droneInformations[_id].energyCost))
        {
            Log.Info("a");
            OpenNeedBatteryPanel();
            return;
        }

        var slot = LoadoutReservation.SlotAt(currentDronePlacementId, droneSlotsIds.Length);
        droneSlotsIds[slot] = _id;
        ReserveForSlots();
        if (slot < droneSlots.Length && droneSlots[slot] is { } image)
        {
            image.Sprite = droneInformations[_id].dSprite;
            SetSlotLabel(image, droneInformations[_id].dName);
        }

        currentDronePlacementId = LoadoutReservation.NextCursor(slot);
        DisplayCurrencies();
        if (EquipSFX is not null)
        {
            PlaySoundSpeaker(EquipSFX, 1f);
        }
    }

    /// <summary>A slot's button: empties slot <paramref name="_id"/>; the next drone goes there.</summary>
    public void CleanDroneSlot(int _id)
    {
        if (_id < 0 || _id >= droneSlotsIds.Length || droneSlotsIds[_id] == -1)
        {
            return;
        }

        if (_id < droneSlots.Length && droneSlots[_id] is { } image)
        {
            image.Sprite = emtpySlotSprite;
            SetSlotLabel(image, "");
        }

        droneSlotsIds[_id] = LoadoutReservation.EmptySlot;
        ReserveForSlots();
        currentDronePlacementId = _id;
        DisplayCurrencies();
        if (EquipSFX is not null)
        {
            PlaySoundSpeaker(EquipSFX, 1f);
        }
    }

    // What the drones now in the slots reserve, worked out afresh from the slots.
    private void ReserveForSlots() => currentBatteryOnUsage = LoadoutReservation.ReserveForSlots(droneSlotsIds, droneInformations);

    public void OpenNeedBatteryPanel()
    {
        PlaySoundSpeaker(buttonClickSFX, 1f);
        needBatteryPanel?.SetActive(true);
    }

    public void CloseNeedBatteryPanel()
    {
        PlaySoundSpeaker(buttonClickSFX, 1f);
        needBatteryPanel?.SetActive(false);
    }

    /// <summary>A locked drone's button: closes the open panel and opens <paramref name="_gameObject"/> (the market) on its drone page.</summary>
    public void LockedDroneSloth(GameObject _gameObject)
    {
        CloseCurrentPanel();
        MenuToggle(_gameObject);
        HandlePermaUpgrades();
        HandleShipShop();
        MarketSideButtons(1);
    }
}

/// <summary>
/// On each drone choice button of the loadout (siblings in drone-index order). Each time the button
/// is shown it finds its drone index by its place among its siblings and shows or hides its lock
/// (three levels down its first children) from the drone's unlock key.
/// </summary>
public class scrDroneSlotCotroller : Behaviour
{
    private int myId;

    internal int MyId => myId;

    protected override void OnEnable()
    {
        var parent = Transform.Parent;
        if (parent is not null)
        {
            for (var i = 0; i < parent.ChildCount; i++)
            {
                if (parent.GetChild(i) == Transform)
                {
                    myId = i;
                    break;
                }
            }
        }

        GameObject? lockObject = null;
        var t = Transform;
        if (t.ChildCount > 0 && t.GetChild(0).ChildCount > 0 && t.GetChild(0).GetChild(0).ChildCount > 0)
        {
            lockObject = t.GetChild(0).GetChild(0).GetChild(0).GameObject;
        }

        var button = GetComponent<Button>();
        var unlocked = Store.GetInt(Progress.Keys.DroneUnlock(myId), 0) != 0;
        lockObject?.SetActive(!unlocked);
        if (button is not null)
        {
            button.Interactable = unlocked;
        }
    }
}
