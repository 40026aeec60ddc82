/*
 * Simulates a process killed in the middle of a save, and a progress file that cannot be written,
 * on a real SQLite database in a temporary folder. For the first, KillPoints copies the database
 * files after each statement of one action, and AssertAllOrNone reopens every copy and accepts
 * just the state before or the state after. Plan supplies the starting values, the taps and the
 * keys for each kind of purchase, and DiskMenu runs the menu over the database. For the second, a
 * lock or an impossible folder makes writes fail, and the tests look for the notice on the screen.
 */
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Menu;
using Microsoft.Data.Sqlite;

namespace Coreguard.Game.Tests.Progress;

/// <summary>
/// The menu and the run over the real progress database: a purchase is saved whole or not at
/// all wherever the process dies, and the player is told when progress is not being saved.
/// </summary>
public sealed class SavingTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test instance, so neither the profile nor the numbered copies of one
    /// test meet those of another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coreguard-saving-" + Guid.NewGuid().ToString("N"));

    public SavingTests()
    {
        scrMenuManager.ResetStatics();
        Directory.CreateDirectory(folder);
    }

    public enum Purchase
    {
        UpgradeLevel,
        UpgradeTier,
        Drone,
        ShipSkin,
    }

    public void Dispose()
    {
        // Pooled connections keep their files open after they are disposed, which can block the
        // deletion, so the pools go first.
        SqliteConnection.ClearAllPools();
        try
        {
            // A file still held open must not fail a test that has otherwise passed, so an
            // IOException here is swallowed.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(Purchase.UpgradeLevel)]
    [InlineData(Purchase.UpgradeTier)]
    [InlineData(Purchase.Drone)]
    [InlineData(Purchase.ShipSkin)]
    public void A_kill_at_any_write_of_a_purchase_leaves_all_of_it_or_none(Purchase purchase)
    {
        var (seed, open, buy, keys) = Plan(purchase);
        using var menu = DiskMenu.Boot(Path.Combine(folder, "profile"), seed);
        foreach (var button in open)
        {
            // The way to the buy button is walked before the first reading, so anything stored by
            // opening a page belongs to the state before.
            menu.Tap(button);
        }

        var before = Read(menu.Store, keys);

        var snapshots = KillPoints(menu.Store, () => menu.Tap(buy));
        AssertAllOrNone(snapshots, keys, before, Read(menu.Store, keys));
    }

    [Fact]
    public void A_kill_at_any_write_of_the_takings_of_a_run_leaves_all_of_them_or_none()
    {
        var keys = new[] { Keys.currentGold, Keys.allMoney, Keys.Achievement(0), Keys.totalKilledEnemy };
        var log = new CaptureLog();
        using var store = SqliteSettingsStore.Open(Path.Combine(folder, "profile"), log);
        store.SetInt(Keys.currentGold, 40);
        // Brings the static balance into line with the 40 just stored; it may still hold the value
        // of an earlier test.
        Currencies.LoadMirrors(store);
        scrMenuManager.currentGameMode = GameModes.Arcade;
        scrMenuManager.droneSlotsIds = new[] { -1, -1, -1 };
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(log, store, new SeededRandom(3), 3));
        host.LoadScene(GameScenes.Play);
        host.Step(2);
        // Earned before the first reading. The two readings must differ, so the takings have to
        // reach the store in the save on exit, not here.
        host.World.FindObjectOfType<Coreguard.Game.Run.scrGameManager>()!.GetGold(1500);
        var before = Read(store, keys);

        var snapshots = KillPoints(store, () => Coreguard.Game.Run.scrGameManager.SaveTakingsOnExit(host.World));
        AssertAllOrNone(snapshots, keys, before, Read(store, keys));
    }

    /// <summary>
    /// Runs <paramref name="act"/> and, after every statement of it that reaches the database,
    /// copies the files as they are: exactly what a kill -9 at that moment leaves on the disk.
    /// </summary>
    private List<string> KillPoints(SqliteSettingsStore store, Action act)
    {
        var snapshots = new List<string>();
        // The copy is taken inside the hook, so the files show the state between one statement and
        // the next. The number of copies so far names the folder: kill-0, kill-1 and so on.
        store.AfterStatementForTests = () =>
        {
            var copy = Path.Combine(folder, "kill-" + snapshots.Count);
            Directory.CreateDirectory(copy);
            // In write-ahead mode a committed change can sit in the -wal file alone, so the
            // database without it could look older than it is. The shared-memory file is not
            // needed, as SQLite rebuilds it from the log.
            foreach (var name in new[] { "progress.db", "progress.db-wal" })
            {
                var source = Path.Combine(store.DataFolder, name);
                // The -wal file need not exist at every moment, so a missing one is skipped.
                if (File.Exists(source))
                {
                    File.Copy(source, Path.Combine(copy, name));
                }
            }

            snapshots.Add(copy);
        };
        act();
        // Unhooked so that later writes to the same store make no more copies.
        store.AfterStatementForTests = null;
        return snapshots;
    }

    private static void AssertAllOrNone(List<string> snapshots, string[] keys, string before, string after)
    {
        // An action that changes nothing, or never reaches the database, would pass the loop
        // without proving anything. These two checks rule that out.
        Assert.NotEqual(before, after);
        Assert.NotEmpty(snapshots);
        for (var i = 0; i < snapshots.Count; i++)
        {
            // Opening a copy makes SQLite recover as after a real kill: changes in the log that
            // were never committed are dropped.
            using var killed = SqliteSettingsStore.Open(snapshots[i], new CaptureLog());
            var found = Read(killed, keys);
            Assert.True(
                found == before || found == after,
                $"a kill after write {i + 1} of {snapshots.Count} leaves {found}; before {before}, after {after}");
        }

        // Holding the old state in every copy would satisfy the loop. The copy after the last
        // statement must therefore have the new state, so the action ends with its commit done.
        // With four statements and the commit last, three copies read as before and the fourth as
        // after.
        using var last = SqliteSettingsStore.Open(snapshots[^1], new CaptureLog());
        Assert.Equal(after, Read(last, keys));
    }

    [Fact]
    public void The_menu_shows_the_notice_while_writes_fail_and_drops_it_once_they_work_again()
    {
        using var menu = DiskMenu.Boot(Path.Combine(folder, "profile"), s => s.SetInt(Keys.currentGold, 10000));
        Assert.False(menu.IsShown(SaveNotice.ObjectName));

        // Without pooling, disposing this connection really closes it and cannot leave the lock
        // behind.
        using (var locker = new SqliteConnection($"Data Source={menu.Store.DatabasePath};Pooling=False"))
        {
            locker.Open();
            // Takes the write lock at once, although nothing is written, so the store's own writes
            // fail as if another program were busy with the file.
            Exec(locker, "BEGIN IMMEDIATE");
            menu.Tap("UpgradesButton");
            menu.Tap("TrackShipButton");
            for (var i = 0; i < 3; i++)
            {
                menu.Tap("UpgradeBuyButton");
                // A frame after each purchase lets the game notice the failed write.
                menu.Host.Step();
            }

            Assert.True(menu.IsShown(SaveNotice.ObjectName));
            Assert.Equal(
                "Progress is not being saved: the progress file is in use by another program",
                menu.Host.World.Find(SaveNotice.ObjectName)!.GetComponentInChildren<Text>()!.PlainText);
            // Three purchases fail to be stored but the log gets one line, so a long outage does
            // not fill it.
            Assert.Single(menu.Log.Lines, l => l.Message.StartsWith("Progress could not be written", StringComparison.Ordinal));
            Exec(locker, "ROLLBACK");
        }

        // The purchases made under the lock are still waiting in memory. This gives them up to a
        // minute to reach the file and is false if they do not.
        Assert.True(menu.Store.WaitForPendingWrites(TimeSpan.FromMinutes(1)));
        menu.Host.Step();
        Assert.False(menu.IsShown(SaveNotice.ObjectName));
        // Read from the database itself: all three levels bought during the lock have arrived.
        Assert.Equal(3, menu.Store.ReadStoredInt(Keys.uTierShipLevel, 0));
        Assert.Single(menu.Log.Lines, l => l.Message.Contains("work again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_on_a_profile_that_cannot_be_written_shows_the_notice_from_the_start()
    {
        // A data folder below a plain file can never be made.
        var blocker = Path.Combine(folder, "file");
        File.WriteAllText(blocker, "x");
        var log = new CaptureLog();
        // Opening does not throw here; the game still gets a store and can be played, only without
        // saving.
        using var store = SqliteSettingsStore.Open(Path.Combine(blocker, "profile"), log);
        scrMenuManager.currentGameMode = GameModes.Arcade;
        scrMenuManager.droneSlotsIds = new[] { -1, -1, -1 };
        var host = new HeadlessHost(GameScenes.Create(), new WorldServices(log, store, new SeededRandom(3), 3));
        host.LoadScene(GameScenes.Play);
        host.Step(2);

        var notice = host.World.Find(SaveNotice.ObjectName);
        Assert.NotNull(notice);
        Assert.Equal("Progress is not being saved: the data folder cannot be written", notice!.GetComponentInChildren<Text>()!.PlainText);
    }

    /// <summary>
    /// Gives each purchase enough gold for its price, the taps that lead to its button, and the
    /// keys it may change. A key missing from the list would not be checked for a half-saved
    /// purchase.
    /// </summary>
    private static (Action<ISettingsStore> Seed, string[] Open, string Buy, string[] Keys) Plan(Purchase purchase) => purchase switch
    {
        Purchase.UpgradeLevel => (
            s => s.SetInt(Keys.currentGold, 10000),
            new[] { "UpgradesButton", "TrackShipButton" },
            "UpgradeBuyButton",
            new[] { Keys.currentGold, Keys.uTierShipLevel, Keys.uTierShip, Keys.GlobalTier, Keys.SkillPoints }),
        Purchase.UpgradeTier => (
            s =>
            {
                // Same taps and keys as for a level. Level 4 and five skill points are what make
                // the same button buy a tier.
                s.SetInt(Keys.currentGold, 10000);
                s.SetInt(Keys.uTierShipLevel, 4);
                s.SetInt(Keys.SkillPoints, 5);
            },
            new[] { "UpgradesButton", "TrackShipButton" },
            "UpgradeBuyButton",
            new[] { Keys.currentGold, Keys.uTierShipLevel, Keys.uTierShip, Keys.GlobalTier, Keys.SkillPoints }),
        Purchase.Drone => (
            s => s.SetInt(Keys.currentGold, 500),
            new[] { "MarketButton", "MarketDronesTab" },
            "MarketBuy7",
            new[] { Keys.currentGold, Keys.currentBattery, Keys.DroneUnlock(0) }),
        _ => (
            s => s.SetInt(Keys.currentGold, 2500),
            new[] { "MarketButton", "MarketShipsTab" },
            "ShipBuy1",
            new[] { Keys.currentGold, Keys.ShipSkin(0), Keys.ShipSkin(1), Keys.shipSkins }),
    };

    /// <summary>
    /// Reads the stored values, not the ones in memory, and joins them in key order so that one
    /// string comparison covers them all. A key that was never stored shows as -1, which keeps it
    /// apart from a stored 0.
    /// </summary>
    private static string Read(ISettingsStore store, string[] keys) =>
        string.Join(", ", Array.ConvertAll(keys, k => k + "=" + store.ReadStoredInt(k, -1)));

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The menu scene in the headless host over a progress database in a folder.</summary>
    private sealed class DiskMenu : IDisposable
    {
        private DiskMenu(SqliteSettingsStore store, CaptureLog log)
        {
            Store = store;
            Log = log;
            Host = new HeadlessHost(
                new ISceneBuilder[] { new MenuScene(MenuPlatform.Offline()), new StandInPlayScene() },
                new WorldServices(log, store, new SeededRandom(7), 7));
        }

        public SqliteSettingsStore Store { get; }

        public CaptureLog Log { get; }

        public HeadlessHost Host { get; }

        public static DiskMenu Boot(string dataFolder, Action<ISettingsStore> seed)
        {
            var log = new CaptureLog();
            var store = SqliteSettingsStore.Open(dataFolder, log);
            store.SetInt(Keys.isTutorialPassed, 1);
            // The values must be stored before the menu loads, because it takes its balances from
            // the store at that point.
            seed(store);
            var menu = new DiskMenu(store, log);
            menu.Host.LoadScene(GameScenes.Menu);
            menu.Host.Step();
            return menu;
        }

        public bool IsShown(string name) => Host.World.Find(name) is not null;

        /// <summary>
        /// Fails at the button that is missing, instead of later at a value that did not change.
        /// </summary>
        public void Tap(string button) => Assert.True(Host.TapButton(button), $"button '{button}' is not shown");

        /// <summary>
        /// Tests hold the menu in a using, so the store is closed before the folder is deleted.
        /// </summary>
        public void Dispose() => Store.Dispose();
    }
}
