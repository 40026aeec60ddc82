using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;

namespace Coreguard.Game.Progress;

/// <summary>
/// The mirror rule: each currency has one key and one static mirror, and every change writes both
/// in the same call so they agree whenever no operation is running.
/// </summary>
public static class Currencies
{
    public static string KeyOf(CurrencyType type) => type switch
    {
        CurrencyType.gold => Keys.currentGold,
        CurrencyType.artifact => Keys.currentArtifact,
        CurrencyType.battery => Keys.currentBattery,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static int Get(CurrencyType type) => type switch
    {
        CurrencyType.gold => scrMenuManager.currentGold,
        CurrencyType.artifact => scrMenuManager.currentArtifact,
        CurrencyType.battery => scrMenuManager.currentBattery,
        _ => 0,
    };

    /// <summary>Sets the mirror and writes its key.</summary>
    public static void Set(ISettingsStore store, CurrencyType type, int value)
    {
        switch (type)
        {
            case CurrencyType.gold:
                scrMenuManager.currentGold = value;
                break;
            case CurrencyType.artifact:
                scrMenuManager.currentArtifact = value;
                break;
            case CurrencyType.battery:
                scrMenuManager.currentBattery = value;
                break;
            default:
                return;
        }

        store.SetInt(KeyOf(type), value);
    }

    /// <summary>Adds to a balance, saturating at the int limits instead of wrapping round.</summary>
    public static void Add(ISettingsStore store, CurrencyType type, int delta) =>
        Set(store, type, SaturatingAdd(Get(type), delta));

    /// <summary>Loads the three mirrors from their keys (the menu does this at every start).</summary>
    public static void LoadMirrors(ISettingsStore store)
    {
        scrMenuManager.currentGold = store.GetInt(Keys.currentGold, 0);
        scrMenuManager.currentArtifact = store.GetInt(Keys.currentArtifact, 0);
        scrMenuManager.currentBattery = store.GetInt(Keys.currentBattery, 0);
    }

    public static int SaturatingAdd(int a, int b)
    {
        var sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}

/// <summary>Lifetime records kept beside the balances.</summary>
public static class RunRecords
{
    /// <summary>The kill total a run starts from.</summary>
    public static int LoadKillTotal(ISettingsStore store) => store.GetInt(Keys.totalKilledEnemy, 0);

    /// <summary>Stores the run's kill total back; the run calls this when it saves its takings.</summary>
    public static void StoreKillTotal(ISettingsStore store, int total) =>
        store.SetInt(Keys.totalKilledEnemy, Math.Max(0, total));
}
