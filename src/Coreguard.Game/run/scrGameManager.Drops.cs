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

        // The drop itself (a power-up or a pick-up at one of the item places) is made here once
        // the item kinds exist.
    }
}
