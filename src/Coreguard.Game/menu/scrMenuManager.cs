using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;

namespace Coreguard.Game.Menu;

/// <summary>
/// The menu scene's controller. Its static fields carry the loadout, the chosen mode, the currency
/// mirrors and the equipped ship sprite from the menu to the play scene and back within one launch;
/// they are never saved.
/// </summary>
public partial class scrMenuManager : Behaviour
{
    /// <summary>Drone index per loadout slot, -1 for an empty slot. Three zeros until the starting panel first opens.</summary>
    public static int[] droneSlotsIds = new int[3];

    /// <summary>0 story, 1 arcade, 2 boss rush.</summary>
    public static int currentGameMode;

    /// <summary>Mirror of "currentGold".</summary>
    public static int currentGold;

    /// <summary>Mirror of "currentArtifact".</summary>
    public static int currentArtifact;

    /// <summary>Mirror of "currentBattery".</summary>
    public static int currentBattery;

    /// <summary>The sprite of the equipped ship skin.</summary>
    public static Sprite? shipSprite;

    /// <summary>Puts the cross-scene state back to how a fresh launch finds it (tests start each case here).</summary>
    internal static void ResetStatics()
    {
        droneSlotsIds = new int[3];
        currentGameMode = 0;
        currentGold = 0;
        currentArtifact = 0;
        currentBattery = 0;
        shipSprite = null;
    }
}
