/*
 * Puts real faults in front of `SqliteSettingsStore` and checks what it reports, what it keeps in
 * memory and what reaches the disk. Each test works in its own temporary folder. A second, raw
 * SQLite connection either holds the write lock on `progress.db` or builds a table layout there
 * before the store opens it. The lock tests then compare `GetInt`, the session's value, with
 * `ReadStoredInt`, the value on disk, and let the lock go with `ROLLBACK` before expecting a retry
 * to succeed. `CaptureLog` holds the store's messages, so the tests also pin how many lines a
 * fault may produce.
 */
using System.Diagnostics;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Coreguard.Engine.Tests.Storage;

/// <summary>
/// Faults a player's disk can have while the game runs: a database another program holds
/// locked, a layout the store did not make. Each is made for real and the store must say so,
/// keep every value, and write them all once the fault is gone.
/// </summary>
public class StoreFaultTests
{
    /// <summary>
    /// Upper bound on waiting for the writer thread; the wait ends as soon as the values are
    /// written, so a passing run does not take this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Ways a `settings` table can exist and still be unfit for the store; `LayoutSql` turns each
    /// one into statements.
    /// </summary>
    public enum Layout
    {
        /// <summary>
        /// Reading `settings` works, but SQLite refuses an insert into a view that has no INSTEAD
        /// OF trigger.
        /// </summary>
        SettingsIsAView,
        /// <summary>
        /// Nothing makes `key` unique, so the same key could have two rows.
        /// </summary>
        NoPrimaryKey,
        /// <summary>
        /// The columns are right, but an insert fires a trigger that writes to a dropped table, so
        /// the insert itself fails.
        /// </summary>
        Trigger,
        /// <summary>
        /// An insert that names just key, kind and value fails, because `owner` may not be null and
        /// has no default.
        /// </summary>
        ExtraNotNullColumn,
    }

    /// <summary>
    /// Runs once with the background writer and once with a retry made by hand; both must end with
    /// the same values on disk and the same two log lines.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_locked_database_holds_no_write_and_everything_reaches_the_disk_once_it_is_free(bool writerThread)
    {
        using var folder = new TempFolder();
        var log = new CaptureLog();
        using var store = SqliteSettingsStore.Open(folder.Path, log, new StoreOptions { RetryInBackground = writerThread });
        store.SetInt("gold", 100);

        using var locker = Raw(folder.File("progress.db"));
        // IMMEDIATE takes the write lock at once rather than at the first write. Other connections
        // can still read, which the `ReadStoredInt` check below depends on.
        Exec(locker, "BEGIN IMMEDIATE");
        Exec(locker, "INSERT INTO settings (key, kind, value) VALUES ('other', 0, 1)");

        // Six writes against the lock; each one would wait five seconds on a plain connection.
        var clock = Stopwatch.StartNew();
        // A batch counts as one write: five batches and the single `SetFloat` make the six
        // failures expected below. The last round leaves gold at 100 - 50 = 50 and level at 5.
        for (var i = 1; i <= 5; i++)
        {
            using (store.Batch())
            {
                store.SetInt("gold", 100 - (10 * i));
                store.SetInt("level", i);
            }
        }

        store.SetFloat("music", 0.5f);
        clock.Stop();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"six writes against a lock took {clock.Elapsed}");

        var status = store.Status;
        Assert.False(status.ProgressKept);
        Assert.Equal("the progress file is in use by another program", status.Problem);
        Assert.Equal("Progress is not being saved: the progress file is in use by another program", status.Notice);
        Assert.Equal(6, store.WritesFailed);
        // The session already sees 50 while the disk still holds the 100 written before the lock.
        Assert.Equal(50, store.GetInt("gold", 0));
        Assert.Equal(100, store.ReadStoredInt("gold", 0));
        // Six failed writes give one warning, so a long lock does not flood the log.
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);

        // Frees the lock and also discards the uncommitted `other` row.
        Exec(locker, "ROLLBACK");
        if (writerThread)
        {
            Assert.True(store.WaitForPendingWrites(Patience), "the writer thread never wrote the waiting values");
        }
        else
        {
            Assert.Equal(SqliteSettingsStore.RetryOutcome.Written, store.RetryPendingNow());
        }

        Assert.True(store.Status.ProgressKept);
        Assert.Null(store.Status.Notice);
        Assert.Equal(50, store.ReadStoredInt("gold", 0));
        Assert.Equal(5, store.ReadStoredInt("level", 0));
        // A second store has to load `music` from disk, so this proves the value left the first
        // store's memory. It gets its own log to keep the line count below unaffected.
        using (var reader = SqliteSettingsStore.Open(folder.Path, new CaptureLog()))
        {
            Assert.Equal(0.5f, reader.GetFloat("music", 0f));
        }

        Assert.Equal(2, log.Lines.Count);
        Assert.Equal(LogLevel.Info, log.Lines[1].Level);
        Assert.Contains("work again", log.Lines[1].Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Guards the order of two writes to one key: a retry that finishes must not mark a newer
    /// value, set while it ran, as written.
    /// </summary>
    [Fact]
    public void A_value_written_while_a_retry_is_on_the_disk_is_written_after_it()
    {
        using var folder = new TempFolder();
        var log = new CaptureLog();
        using var store = SqliteSettingsStore.Open(folder.Path, log, new StoreOptions { RetryInBackground = false });
        using (var locker = Raw(folder.File("progress.db")))
        {
            Exec(locker, "BEGIN IMMEDIATE");
            // Fails against the lock and leaves gold = 1 waiting; with no background retry it
            // stays there until `RetryPendingNow` is called.
            store.SetInt("gold", 1);
            Exec(locker, "ROLLBACK");
        }

        // The game writes again while the retry is half-way through its transaction.
        var wroteDuringRetry = false;
        store.AfterStatementForTests = () =>
        {
            if (!wroteDuringRetry)
            {
                // Set before the write, so that a hook call caused by this `SetInt` cannot start
                // another one.
                wroteDuringRetry = true;
                store.SetInt("gold", 2);
            }
        };
        Assert.Equal(SqliteSettingsStore.RetryOutcome.Written, store.RetryPendingNow());
        store.AfterStatementForTests = null;

        Assert.True(wroteDuringRetry);
        // The retry commits the 1 it started with. The 2 is still waiting, which is why progress
        // does not count as kept yet.
        Assert.Equal(1, store.ReadStoredInt("gold", 0));
        Assert.False(store.Status.ProgressKept);

        Assert.Equal(SqliteSettingsStore.RetryOutcome.Written, store.RetryPendingNow());
        Assert.Equal(2, store.ReadStoredInt("gold", 0));
        Assert.True(store.Status.ProgressKept);
        Assert.Equal(SqliteSettingsStore.RetryOutcome.NothingWaiting, store.RetryPendingNow());
    }

    /// <summary>
    /// Closes the store while the lock is still held, so its last chance to write fails too.
    /// </summary>
    [Fact]
    public void Values_that_could_not_be_written_by_exit_are_reported_lost_and_the_backup_is_left_alone()
    {
        using var folder = new TempFolder();
        var log = new CaptureLog();
        using (var first = SqliteSettingsStore.Open(folder.Path, new CaptureLog()))
        {
            first.SetInt("gold", 7);
        }

        // Taken after the first store has closed, when the backup holds the good state with gold =
        // 7.
        var backup = File.ReadAllBytes(folder.File("progress.db.bak"));
        // Declared outside the store's block so that the lock outlasts the store's `Dispose`.
        using var locker = Raw(folder.File("progress.db"));
        using (var store = SqliteSettingsStore.Open(folder.Path, log, new StoreOptions { RetryInBackground = false, RetryBusyMilliseconds = 1 }))
        {
            Exec(locker, "BEGIN IMMEDIATE");
            store.SetInt("gold", 8);
            store.SetInt("gems", 1);
        }

        Exec(locker, "ROLLBACK");
        // One line for the first failed write and one from closing; the two lost values are gold
        // and gems.
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("before exit", log.Lines[1].Message, StringComparison.Ordinal);
        Assert.Contains("2 changed value(s) of this session are lost", log.Lines[1].Message, StringComparison.Ordinal);
        Assert.Equal(backup, File.ReadAllBytes(folder.File("progress.db.bak")));
    }

    /// <summary>
    /// Each layout runs with and without a backup, since the backup decides which values survive
    /// the repair.
    /// </summary>
    [Theory]
    [InlineData(Layout.SettingsIsAView, false)]
    [InlineData(Layout.SettingsIsAView, true)]
    [InlineData(Layout.NoPrimaryKey, false)]
    [InlineData(Layout.NoPrimaryKey, true)]
    [InlineData(Layout.Trigger, false)]
    [InlineData(Layout.Trigger, true)]
    [InlineData(Layout.ExtraNotNullColumn, false)]
    [InlineData(Layout.ExtraNotNullColumn, true)]
    public void A_layout_the_store_cannot_write_is_a_damaged_file_moved_aside_with_one_warning(Layout layout, bool withBackup)
    {
        using var folder = new TempFolder();
        var db = folder.File("progress.db");
        if (withBackup)
        {
            using var first = SqliteSettingsStore.Open(folder.Path, new CaptureLog());
            first.SetInt("gold", 900);
        }

        // Does nothing when the file is absent, as in the runs without a backup; otherwise it
        // clears the way for the layout, leaving the backup in place.
        File.Delete(db);
        using (var raw = Raw(db))
        {
            foreach (var sql in LayoutSql(layout))
            {
                Exec(raw, sql);
            }
        }

        var log = new CaptureLog();
        using (var store = SqliteSettingsStore.Open(folder.Path, log))
        {
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.StartsWith($"Progress store {db} was damaged (", line.Message, StringComparison.Ordinal);
            Assert.Contains($"moved aside to {db}.corrupt-1", line.Message, StringComparison.Ordinal);
            Assert.True(store.Status.ProgressKept);
            // The bad layouts that hold a gold row say 5, so 900 or 0 shows that the value came
            // from the backup or the default, not from the damaged file.
            Assert.Equal(withBackup ? 900 : 0, store.GetInt("gold", 0));
            store.SetInt("afterRepair", 5);
            Assert.True(store.Status.ProgressKept);
            Assert.Equal(0, store.WritesFailed);
        }

        // Shares the first log: still one line means the repaired file opens without a new
        // complaint.
        using var again = SqliteSettingsStore.Open(folder.Path, log);
        Assert.Equal(5, again.GetInt("afterRepair", 0));
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Statements run in array order. The trigger layout drops `audit` last, which leaves the
    /// trigger without its target; the default arm serves `ExtraNotNullColumn`.
    /// </summary>
    private static string[] LayoutSql(Layout layout) => layout switch
    {
        Layout.SettingsIsAView => new[]
        {
            "CREATE TABLE real_settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)",
            "INSERT INTO real_settings VALUES ('gold', 0, 5)",
            "CREATE VIEW settings AS SELECT key, kind, value FROM real_settings",
        },
        Layout.NoPrimaryKey => new[]
        {
            "CREATE TABLE settings (key TEXT NOT NULL, kind INTEGER NOT NULL, value)",
            "INSERT INTO settings VALUES ('gold', 0, 5)",
        },
        Layout.Trigger => new[]
        {
            "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID",
            "CREATE TABLE audit (what TEXT)",
            "CREATE TRIGGER settings_audit AFTER INSERT ON settings BEGIN INSERT INTO audit VALUES (new.key); END",
            "DROP TABLE audit",
        },
        _ => new[]
        {
            "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value, owner TEXT NOT NULL) WITHOUT ROWID",
            "INSERT INTO settings VALUES ('gold', 0, 5, 'someone')",
        },
    };

    /// <summary>
    /// Opens a connection the caller must dispose, creating the file if it is absent. Without
    /// pooling, disposing really closes the file, so the store can move it afterwards.
    /// </summary>
    internal static SqliteConnection Raw(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Pooling=False;Default Timeout=1");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Transactions belong to the connection, so a BEGIN and its ROLLBACK must go through the same
    /// one.
    /// </summary>
    internal static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
