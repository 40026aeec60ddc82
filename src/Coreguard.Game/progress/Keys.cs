using System.Globalization;

namespace Coreguard.Game.Progress;

/// <summary>
/// The settings-store keys every subsystem shares, with their kinds and defaults. A reader always
/// passes the default given here, so an absent key and a key holding the default behave alike.
/// </summary>
public static class Keys
{
    public const string currentGold = "currentGold";
    public const string currentArtifact = "currentArtifact";
    public const string currentBattery = "currentBattery";
    public const string currentHighScore = "currentHighScore";
    public const string Storylevel = "Storylevel";
    public const string LevelCount = "LevelCount";
    public const string GAMEFINISH = "GAMEFINISH";
    public const string isTutorialPassed = "isTutorialPassed";
    public const string currentDayForReward = "currentDayForReward";
    public const string OldTime = "OldTime";
    public const string Music = "Music";
    public const string SFX = "SFX";
    public const string uTierShip = "uTierShip";
    public const string uTierDrone = "uTierDrone";
    public const string uTierPower = "uTierPower";
    public const string uTierShipLevel = "uTierShipLevel";
    public const string uTierDroneLevel = "uTierDroneLevel";
    public const string uTierPowerLevel = "uTierPowerLevel";
    public const string GlobalTier = "GlobalTier";
    public const string SkillPoints = "SkillPoints";
    public const string shipSkins = "shipSkins";
    public const string allMoney = "allMoney";
    public const string totalKilledEnemy = "totalKilledEnemy";

    public const string ShipSkinPrefix = "shipM";
    public const string DroneUnlockPrefix = "droneUnlock";
    public const string AchievementPrefix = "Achievements";
    public const string LevelSuffix = "Level";

    /// <summary>Number of achievements; ids run 0 to 16.</summary>
    public const int AchievementCount = 17;

    // Built keys are made once per index and reused, so a frame that needs one allocates nothing.
    private static readonly string[] Achievements = BuildFamily(AchievementPrefix, AchievementCount);
    private static readonly string[] ShipSkins = BuildFamily(ShipSkinPrefix, 32);
    private static readonly string[] DroneUnlocks = BuildFamily(DroneUnlockPrefix, 32);

    /// <summary>"shipM" + skin index.</summary>
    public static string ShipSkin(int skin) => Family(ShipSkins, ShipSkinPrefix, skin);

    /// <summary>"droneUnlock" + drone index.</summary>
    public static string DroneUnlock(int drone) => Family(DroneUnlocks, DroneUnlockPrefix, drone);

    /// <summary>"Achievements" + id (0 to 16).</summary>
    public static string Achievement(int id) => Family(Achievements, AchievementPrefix, id);

    /// <summary>A track's level key: its tier key + "Level" ("uTierShip" gives "uTierShipLevel").</summary>
    public static string TierLevel(string tierKey) => tierKey switch
    {
        uTierShip => uTierShipLevel,
        uTierDrone => uTierDroneLevel,
        uTierPower => uTierPowerLevel,
        _ => tierKey + LevelSuffix,
    };

    /// <summary>Decimal form with no leading zeros; negative numbers keep their sign.</summary>
    public static string Build(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    private static string Family(string[] cache, string prefix, int index) =>
        (uint)index < (uint)cache.Length ? cache[index] : Build(prefix, index);

    private static string[] BuildFamily(string prefix, int count)
    {
        var keys = new string[count];
        for (var i = 0; i < count; i++)
        {
            keys[i] = Build(prefix, i);
        }

        return keys;
    }
}
