/*
 * Checks the stored side of progress: the names of the settings keys, the currency balances, the
 * tier names, the kill total and the state carried from menu to play. Most tests call the static
 * helpers directly on an in-memory store and compare what was written with what is read back. A
 * balance exists twice, as a stored key and as a static mirror, and both must agree after a
 * change. The scene test needs a whole headless host, since it shows that static fields outlive
 * the object they belong to.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Progress;

public class ProgressTests
{
    /// <summary>
    /// Game mode and drone slots are static. The scene test leaves 4 in a slot, which would break
    /// the check for three zeros on a later run.
    /// </summary>
    public ProgressTests() => scrMenuManager.ResetStatics();

    [Theory]
    [InlineData("shipM0", 0, "ship")]
    [InlineData("shipM11", 11, "ship")]
    [InlineData("droneUnlock5", 5, "drone")]
    [InlineData("droneUnlock40", 40, "drone")]
    [InlineData("Achievements0", 0, "achievement")]
    [InlineData("Achievements16", 16, "achievement")]
    public void Family_keys_append_the_plain_decimal_index(string expected, int index, string family)
    {
        // The index is joined without padding, so 5 gives droneUnlock5 and 40 gives droneUnlock40.
        // Changing the format would lose the values players have stored under the old names.
        var key = family switch
        {
            "ship" => Keys.ShipSkin(index),
            "drone" => Keys.DroneUnlock(index),
            _ => Keys.Achievement(index),
        };
        Assert.Equal(expected, key);
    }

    [Theory]
    [InlineData(Keys.uTierShip, "uTierShipLevel")]
    [InlineData(Keys.uTierDrone, "uTierDroneLevel")]
    [InlineData(Keys.uTierPower, "uTierPowerLevel")]
    public void Level_keys_are_the_tier_key_plus_Level(string tierKey, string expected) =>
        Assert.Equal(expected, Keys.TierLevel(tierKey));

    [Theory]
    [InlineData(CurrencyType.gold, Keys.currentGold)]
    [InlineData(CurrencyType.artifact, Keys.currentArtifact)]
    [InlineData(CurrencyType.battery, Keys.currentBattery)]
    public void A_balance_change_writes_mirror_and_key_together(CurrencyType type, string key)
    {
        var store = new MemorySettingsStore();
        Currencies.Set(store, type, 120);
        // A negative amount spends: 120 less 20 leaves 100 in both places.
        Currencies.Add(store, type, -20);
        Assert.Equal(100, Currencies.Get(type));
        Assert.Equal(100, store.GetInt(key, 0));

        // The menu reloads the mirrors from the keys, so the keys are the truth.
        store.SetInt(key, 7);
        Currencies.LoadMirrors(store);
        Assert.Equal(7, Currencies.Get(type));
    }

    [Fact]
    public void Balances_saturate_instead_of_wrapping()
    {
        var store = new MemorySettingsStore();
        Currencies.Set(store, CurrencyType.gold, int.MaxValue - 5);
        // The sum is 95 above the largest int. Wrapping would turn a fortune into a debt, so the
        // balance stops at the maximum.
        Currencies.Add(store, CurrencyType.gold, 100);
        Assert.Equal(int.MaxValue, store.GetInt(Keys.currentGold, 0));
    }

    /// <summary>
    /// A tier without a name of its own falls back to its number, as 9 does.
    /// </summary>
    [Theory]
    [InlineData(0, "Bronze")]
    [InlineData(2, "Gold")]
    [InlineData(4, "Obsidian")]
    [InlineData(9, "9")]
    public void Tiers_show_by_name(int tier, string name) => Assert.Equal(name, Tiers.Name(tier));

    [Fact]
    public void Cross_scene_state_survives_scene_loads_and_starts_as_three_zeros()
    {
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(new CaptureLog(), new MemorySettingsStore(), new SeededRandom(3), 3));
        host.LoadScene(GameScenes.Menu);
        Assert.NotNull(host.World.FindObjectOfType<scrMenuManager>());
        Assert.Equal(new[] { 0, 0, 0 }, scrMenuManager.droneSlotsIds);

        scrMenuManager.currentGameMode = GameModes.Arcade;
        scrMenuManager.droneSlotsIds[1] = 4;
        host.World.LoadScene(GameScenes.Play);
        // The load is asked of the world, and frames are run before the new scene is checked.
        host.Step(2);
        Assert.Equal(1, host.World.ActiveSceneIndex);
        // The menu object is gone, so the two values below can only come from the type's static
        // fields.
        Assert.Null(host.World.FindObjectOfType<scrMenuManager>());
        Assert.Equal(GameModes.Arcade, scrMenuManager.currentGameMode);
        Assert.Equal(4, scrMenuManager.droneSlotsIds[1]);
    }

    [Fact]
    public void The_kill_total_is_stored_back_and_read_as_the_next_start()
    {
        var store = new MemorySettingsStore();
        // A store without the key reads as zero kills, which is the start of a new profile.
        Assert.Equal(0, RunRecords.LoadKillTotal(store));
        RunRecords.StoreKillTotal(store, 57);
        Assert.Equal(57, RunRecords.LoadKillTotal(store));
    }
}
