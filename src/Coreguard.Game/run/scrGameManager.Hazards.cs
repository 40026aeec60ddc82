namespace Coreguard.Game.Run;

// Hazards: while no boss is in the field, a hazard chosen at random opens every so often: first
// its warning, 1.5 seconds later its laser, and 7 seconds after opening it closes. They never
// overlap, and the timer counts only seconds of play.
public partial class scrGameManager
{
    /// <summary>Hazards opened in this run.</summary>
    internal int HazardsOpened { get; private set; }

    internal int CurrentHazardID => currentHazardID;

    internal float HazardCooldown => hazardCooldown;

    // A step of the frame loop while playing and no boss exists.
    private void HazardTimer()
    {
        if (HazardClock.Tick(ref hazardCooldown, Time.DeltaTime))
        {
            OpenRandomHazard();
        }
    }

    private void OpenRandomHazard()
    {
        CloseHazard();
        CancelInvoke(nameof(OpenCurrentHazardLazer));
        if (hazardHolder is null || hazardHolder.ChildCount == 0)
        {
            return;
        }

        currentHazardID = Random.Range(0, hazardHolder.ChildCount);
        var hazard = hazardHolder.GetChild(currentHazardID);
        if (hazard.ChildCount > 0)
        {
            hazard.GetChild(0).GameObject.SetActive(true);
        }

        hazardCooldown -= HazardClock.OpenCredit;
        HazardsOpened++;
        Invoke(nameof(OpenCurrentHazardLazer), HazardClock.LaserDelay);
        Invoke(nameof(CloseHazard), HazardClock.OpenFor);
    }

    private void OpenCurrentHazardLazer()
    {
        if (hazardHolder is null || currentHazardID >= hazardHolder.ChildCount)
        {
            return;
        }

        var hazard = hazardHolder.GetChild(currentHazardID);
        if (hazard.ChildCount < 2)
        {
            return;
        }

        hazard.GetChild(0).GameObject.SetActive(false);
        hazard.GetChild(1).GameObject.SetActive(true);
    }

    private void CloseHazard()
    {
        if (hazardHolder is null)
        {
            return;
        }

        for (var i = 0; i < hazardHolder.ChildCount; i++)
        {
            var hazard = hazardHolder.GetChild(i);
            for (var c = 0; c < hazard.ChildCount && c < 2; c++)
            {
                hazard.GetChild(c).GameObject.SetActive(false);
            }
        }
    }
}
