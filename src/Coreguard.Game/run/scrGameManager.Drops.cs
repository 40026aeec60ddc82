using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Game.Player;

namespace Coreguard.Game.Run;

// Item drops: dying enemies, bullet hits on a boss and core hits each give a chance of a drop.
public partial class scrGameManager
{
    /// <summary>
    /// One chance of an item drop: none while four items wait in the field, and an ordinary chance
    /// fails when the roll falls under the luck threshold (a guaranteed one does not).
    /// </summary>
    public void SpawnItem(bool _isGuaranteed)
    {
        if (powerUpOnFieldCount > 3)
        {
            return;
        }

        var roll = Random.Range(0, 101);
        if (roll < baseLuck - extraLuck && !_isGuaranteed)
        {
            return;
        }

        if (Random.Range(0, 2) == 1)
        {
            SummonPowerUp(Random.Range(0, powerUpDatabase.Length));
        }
        else
        {
            SummonPickUp(Random.Range(0, consumableDatabase.Length));
        }

        powerUpOnFieldCount++;
    }

    // A scene without item kinds or item places cannot drop; it says so once rather than failing
    // at every kill.
    private void SummonPowerUp(int _id)
    {
        var place = ItemPlace();
        if (place is null || powerUpMold is null || (uint)_id >= (uint)powerUpDatabase.Length)
        {
            WarnNoDrop();
            return;
        }

        var item = World.Instantiate(powerUpMold, place.Position, Quaternion.Identity, powerUpContainer);
        item.GetComponent<scrPowerUp>()?.SetUp(powerUpDatabase[_id]);
    }

    private void SummonPickUp(int _id)
    {
        var place = ItemPlace();
        if (place is null || consumableMold is null || (uint)_id >= (uint)consumableDatabase.Length)
        {
            WarnNoDrop();
            return;
        }

        var item = World.Instantiate(consumableMold, place.Position, Quaternion.Identity, powerUpContainer);
        item.GetComponent<scrConsumables>()?.SetUp(consumableDatabase[_id]);
    }

    private Transform? ItemPlace()
    {
        if (itemLocation is null || itemLocation.ChildCount == 0)
        {
            return null;
        }

        return itemLocation.GetChild(Random.Range(0, itemLocation.ChildCount));
    }

    private bool warnedNoDrop;

    private void WarnNoDrop()
    {
        if (!warnedNoDrop)
        {
            warnedNoDrop = true;
            Log.Warning("No item can drop: the scene gives no item kinds, templates or item places");
        }
    }
}
