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
        if (!DropChance.HasRoom(powerUpOnFieldCount))
        {
            return;
        }

        var roll = Random.Range(0, 101);
        if (DropChance.RollFails(roll, baseLuck, extraLuck, _isGuaranteed))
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

        var item = ParkedItem<scrPowerUp>() ?? World.Instantiate(powerUpMold, place.Position, Quaternion.Identity, powerUpContainer);
        item.Transform.SetPositionAndRotation(place.Position, Quaternion.Identity);
        item.GetComponent<scrPowerUp>()?.SetUp(powerUpDatabase[_id]);
        item.SetActive(true);
    }

    private void SummonPickUp(int _id)
    {
        var place = ItemPlace();
        if (place is null || consumableMold is null || (uint)_id >= (uint)consumableDatabase.Length)
        {
            WarnNoDrop();
            return;
        }

        var item = ParkedItem<scrConsumables>() ?? World.Instantiate(consumableMold, place.Position, Quaternion.Identity, powerUpContainer);
        item.Transform.SetPositionAndRotation(place.Position, Quaternion.Identity);
        item.GetComponent<scrConsumables>()?.SetUp(consumableDatabase[_id]);
        item.SetActive(true);
    }

    // PERF: items come and go all run long; a collected one parks itself under the container and
    // the next drop of its kind takes it back, so steady play clones nothing.
    private GameObject? ParkedItem<T>()
        where T : Behaviour
    {
        var container = powerUpContainer;
        if (container is null)
        {
            return null;
        }

        for (var i = 0; i < container.ChildCount; i++)
        {
            var go = container.GetChild(i).GameObject;
            if (!go.ActiveSelf && go.IsAlive && go.GetComponent<T>() is not null)
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>Clones <paramref name="count"/> parked items of each kind up front, so the first drops clone nothing either.</summary>
    public void PrepareItems(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (powerUpMold is not null)
            {
                World.Instantiate(powerUpMold, powerUpContainer).SetActive(false);
            }

            if (consumableMold is not null)
            {
                World.Instantiate(consumableMold, powerUpContainer).SetActive(false);
            }
        }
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
