/*
 * Checks the SQLite store by what it leaves in its folder: progress.db, the backup
 * progress.db.bak, the damaged files moved aside as .corrupt-N, and the lines it logs. A test
 * prepares a TempFolder, sometimes with raw bytes or raw SQL, opens the store on it, then looks at
 * the result through the getters, through a second store on the same folder, or through a raw
 * connection that goes around the store. Closing a store writes a backup, so when a store is
 * disposed decides what the later steps find on disk.
 */
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Coreguard.Engine.Tests.Storage;

/// <summary>
/// The form of each using matters here. A using block closes the store midway so that later lines
/// see what closing did, while a using declaration keeps it open to the end of the test.
/// Declarations are disposed in reverse order, so a store declared after its folder closes before
/// the folder goes.
/// </summary>
public class SqliteSettingsStoreTests
{
    /// <summary>
    /// A new member needs a case in Inflict, a text in Reason and its own InlineData rows. Without
    /// a text, Reason answers with the one for FailedIntegrityCheck.
    /// </summary>
    public enum Damage
    {
        RandomBytes,
        Truncated,
        EmptyFile,
        Directory,
        ForeignTable,
        FailedIntegrityCheck,
    }

    [Fact]
    public void A_new_store_creates_progress_db_and_keeps_values_across_reopen()
    {
        using var folder = new TempFolder();
        // None of these three levels exists, so Open has to create the whole path and not just the
        // last folder.
        var data = Path.Combine(folder.Path, "not", "yet", "there");
        var log = new CaptureLog();
        using (var store = SqliteSettingsStore.Open(data, log))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("gold", 250);
            store.SetFloat("musicVolume", 0.75f);
            store.SetString("shipSkin", "viper");
            // The second write to the same key must replace the first, so 300 is expected after
            // the reopen.
            store.SetInt("gold", 300);
        }

        Assert.True(File.Exists(Path.Combine(data, "progress.db")));
        using var again = SqliteSettingsStore.Open(data, log);
        Assert.Equal(300, again.GetInt("gold", 0));
        Assert.Equal(0.75f, again.GetFloat("musicVolume", 0f));
        Assert.Equal("viper", again.GetString("shipSkin", ""));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The reader opens while the writer is still open, so nothing that happens at close can help:
    /// the setters themselves must have committed the values.
    /// </summary>
    [Fact]
    public void Every_write_is_on_disk_before_the_store_is_closed()
    {
        using var folder = new TempFolder();
        var log = new CaptureLog();
        using var writer = SqliteSettingsStore.Open(folder.Path, log);
        writer.SetInt("gold", 1);
        writer.SetString("name", "a");
        writer.SetInt("gold", 2);

        // A second store over the same file sees only what reached the database.
        using var reader = SqliteSettingsStore.Open(folder.Path, log);
        Assert.Equal(2, reader.GetInt("gold", 0));
        Assert.Equal("a", reader.GetString("name", ""));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_database_uses_wal_and_one_table_of_key_kind_value()
    {
        using var folder = new TempFolder();
        using (var store = SqliteSettingsStore.Open(folder.Path, new CaptureLog()))
        {
            store.SetInt("i", 7);
            store.SetFloat("f", 1.5f);
            store.SetString("s", "seven");
        }

        using var raw = RawConnection(folder.File("progress.db"));
        // WAL mode is recorded in the database file, so a separate connection still reports it
        // after the store has closed.
        Assert.Equal("wal", Scalar(raw, "PRAGMA journal_mode"));
        Assert.Equal(7L, Scalar(raw, "SELECT value FROM settings WHERE key = 'i' AND kind = 0"));
        // A float is kept as its bit pattern in an integer, which preserves it exactly: 1.5 is
        // stored as 1,069,547,520. SQLite integers arrive as long, hence the cast here and the 7L
        // above.
        Assert.Equal((long)BitConverter.SingleToInt32Bits(1.5f), Scalar(raw, "SELECT value FROM settings WHERE key = 'f' AND kind = 1"));
        Assert.Equal("seven", Scalar(raw, "SELECT value FROM settings WHERE key = 's' AND kind = 2"));
    }

    [Theory]
    [InlineData(Damage.RandomBytes, false)]
    [InlineData(Damage.RandomBytes, true)]
    [InlineData(Damage.Truncated, false)]
    [InlineData(Damage.Truncated, true)]
    [InlineData(Damage.EmptyFile, false)]
    [InlineData(Damage.EmptyFile, true)]
    [InlineData(Damage.Directory, false)]
    [InlineData(Damage.Directory, true)]
    [InlineData(Damage.ForeignTable, false)]
    [InlineData(Damage.ForeignTable, true)]
    [InlineData(Damage.FailedIntegrityCheck, false)]
    [InlineData(Damage.FailedIntegrityCheck, true)]
    public void A_damaged_database_is_moved_aside_with_one_warning(Damage damage, bool withBackup)
    {
        using var folder = new TempFolder();
        var db = folder.File("progress.db");
        // Closing this first store is what creates progress.db.bak. Without it the folder is still
        // empty, and Inflict makes the only progress.db there is.
        if (withBackup)
        {
            using var first = SqliteSettingsStore.Open(folder.Path, new CaptureLog());
            first.SetInt("gold", 900);
            first.SetString("shipSkin", "viper");
        }

        Inflict(db, damage, folder);
        // Taken before the store opens, because opening moves the damaged file away.
        var damagedCopy = SnapshotOf(db);

        var log = new CaptureLog();
        using (var store = SqliteSettingsStore.Open(folder.Path, log))
        {
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            // Only the start is compared, since some reasons go on with details after the part
            // that Reason gives.
            Assert.StartsWith($"Progress store {db} was damaged ({Reason(damage)}", line.Message, StringComparison.Ordinal);
            Assert.Contains($"was moved aside to {db}.corrupt-1", line.Message, StringComparison.Ordinal);
            Assert.EndsWith(withBackup ? "; restored from progress.db.bak." : ", so a fresh store was started.", line.Message, StringComparison.Ordinal);

            Assert.True(store.IsPersistent);
            Assert.Equal(withBackup ? 900 : 0, store.GetInt("gold", 0));
            Assert.Equal(withBackup ? "viper" : "none", store.GetString("shipSkin", "none"));
            // Read back after the reopen below, to show that the repaired store writes to disk and
            // not only to memory.
            store.SetInt("afterRepair", 1);
        }

        // The damaged file was kept as found, never deleted.
        Assert.Equal(damagedCopy, SnapshotOf(db + ".corrupt-1"));

        // A new log shows that the repair is finished: the next open finds a sound database and
        // has nothing to report.
        var quiet = new CaptureLog();
        using var reopened = SqliteSettingsStore.Open(folder.Path, quiet);
        Assert.Empty(quiet.Lines);
        Assert.Equal(1, reopened.GetInt("afterRepair", 0));
        Assert.Equal(withBackup ? 900 : 0, reopened.GetInt("gold", 0));
    }

    [Fact]
    public void The_write_ahead_log_and_shared_memory_files_move_aside_with_the_damaged_file()
    {
        using var folder = new TempFolder();
        var db = folder.File("progress.db");
        // Different seeds and sizes make the three files distinguishable, so a mix-up between them
        // while moving would show.
        File.WriteAllBytes(db, RandomBytes(8192, 1));
        File.WriteAllBytes(db + "-wal", RandomBytes(4096, 2));
        File.WriteAllBytes(db + "-shm", RandomBytes(32768, 3));

        // A previous repair already used the first name.
        File.WriteAllText(db + ".corrupt-1", "older damage");

        var log = new CaptureLog();
        using var store = SqliteSettingsStore.Open(folder.Path, log);

        Assert.Contains($"moved aside to {db}.corrupt-2;", Assert.Single(log.Lines).Message, StringComparison.Ordinal);
        Assert.Equal("older damage", File.ReadAllText(db + ".corrupt-1"));
        // The same seed gives the same bytes again, so the expected content needs no saved copy.
        Assert.Equal(RandomBytes(8192, 1), File.ReadAllBytes(db + ".corrupt-2"));
        // The suffix comes after the number because SQLite looks for a log under the database name
        // plus "-wal". The moved files therefore still belong together under their new name.
        Assert.Equal(RandomBytes(4096, 2), File.ReadAllBytes(db + ".corrupt-2-wal"));

        // The -shm is only an index that SQLite rebuilds from the -wal, so the check may rewrite it.
        Assert.Equal(32768, new FileInfo(db + ".corrupt-2-shm").Length);

        // The fresh store starts from nothing: none of the old log is replayed into it.
        Assert.True(store.IsPersistent);
        store.SetInt("gold", 4);
        // The first store is still open here, so the value 4 has to come from the database and not
        // from a backup written at close.
        var quiet = new CaptureLog();
        using var reopened = SqliteSettingsStore.Open(folder.Path, quiet);
        Assert.Empty(quiet.Lines);
        Assert.Equal(4, reopened.GetInt("gold", 0));
    }

    [Fact]
    public void A_damaged_backup_is_left_alone_and_a_fresh_store_begins()
    {
        using var folder = new TempFolder();
        var db = folder.File("progress.db");
        var bak = folder.File("progress.db.bak");
        File.WriteAllBytes(db, RandomBytes(4096, 4));
        File.WriteAllBytes(bak, RandomBytes(4096, 5));

        var log = new CaptureLog();
        using (var store = SqliteSettingsStore.Open(folder.Path, log))
        {
            // One line reports both the damaged database and the unusable backup; a second warning
            // would fail Assert.Single.
            var message = Assert.Single(log.Lines).Message;
            Assert.Contains("progress.db.bak could not be used either (it is not a database)", message, StringComparison.Ordinal);
            Assert.EndsWith(", so a fresh store was started.", message, StringComparison.Ordinal);
            Assert.True(store.IsPersistent);
            store.SetInt("gold", 5);
        }

        // Closing writes a sound backup in its place.
        using var fromBackup = RawConnection(bak);
        Assert.Equal(5L, Scalar(fromBackup, "SELECT value FROM settings WHERE key = 'gold'"));
    }

    [Fact]
    public void Closing_writes_a_backup_that_passes_the_integrity_check_and_replaces_the_old_one()
    {
        using var folder = new TempFolder();
        var log = new CaptureLog();
        using (var store = SqliteSettingsStore.Open(folder.Path, log))
        {
            store.SetInt("gold", 1);
        }

        using (var store = SqliteSettingsStore.Open(folder.Path, log))
        {
            store.SetInt("gold", 2);
            // The backup is a snapshot. It holds 2 from this call and does not follow the later
            // write of 3 until the store closes, which the two BackupGold checks around the
            // closing brace show.
            Assert.True(store.WriteBackup());
            store.SetInt("gold", 3);
            Assert.Equal(2L, BackupGold(folder));
        }

        Assert.Equal(3L, BackupGold(folder));
        // The backup is prepared under this temporary name, and nothing may be left there once it
        // has taken its final place.
        Assert.False(File.Exists(folder.File("progress.db.bak.tmp")));
        using var raw = RawConnection(folder.File("progress.db.bak"));
        // SQLite answers a sound database with the single row "ok".
        Assert.Equal("ok", Scalar(raw, "PRAGMA integrity_check"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_backup_that_cannot_be_written_gives_a_warning_and_keeps_the_old_one()
    {
        using var folder = new TempFolder();
        var log = new CaptureLog();
        using var store = SqliteSettingsStore.Open(folder.Path, log);
        store.SetInt("gold", 1);
        Assert.True(store.WriteBackup());

        // A directory in the way of the temporary copy makes the backup fail.
        Directory.CreateDirectory(folder.File("progress.db.bak.tmp"));
        store.SetInt("gold", 2);

        // The failure is a return value and a log line, not an exception, so a game that cannot
        // write its backup can go on.
        Assert.False(store.WriteBackup());
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"Progress backup {folder.File("progress.db.bak")} could not be written", line.Message, StringComparison.Ordinal);
        // The earlier backup still holds 1, so a failed attempt must not touch it before the new
        // copy is complete.
        Assert.Equal(1L, BackupGold(folder));
        Assert.Equal(2, store.GetInt("gold", 0));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_gives_a_memory_store_and_one_warning()
    {
        using var folder = new TempFolder();
        var blocker = folder.File("a-file");
        File.WriteAllText(blocker, "not a folder");
        // The parent of this path is a file, so the folder cannot be created whatever rights the
        // user has. Taking away permissions would not stop root.
        var data = Path.Combine(blocker, "coreguard");

        var log = new CaptureLog();
        using var store = SqliteSettingsStore.Open(data, log);

        Assert.False(store.IsPersistent);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"Progress will not be kept: the data folder {data} cannot be written", line.Message, StringComparison.Ordinal);

        store.SetInt("gold", 10);
        store.SetFloat("volume", 0.25f);
        store.SetString("name", "pilot");
        Assert.Equal(10, store.GetInt("gold", 0));
        Assert.Equal(0.25f, store.GetFloat("volume", 0f));
        Assert.Equal("pilot", store.GetString("name", ""));
        // There is nothing on disk to back up, so the call returns false. The count below shows
        // that it adds no second warning.
        Assert.False(store.WriteBackup());
        Assert.Single(log.Lines);
    }

    [Fact]
    public void An_empty_folder_name_gives_a_memory_store_and_one_warning()
    {
        var log = new CaptureLog();
        using var store = SqliteSettingsStore.Open(string.Empty, log);
        Assert.False(store.IsPersistent);
        // Only the start of the message is checked, which is the part it shares with the warning
        // for a folder that cannot be created.
        Assert.StartsWith("Progress will not be kept", Assert.Single(log.Lines).Message, StringComparison.Ordinal);
        store.SetInt("gold", 3);
        Assert.Equal(3, store.GetInt("gold", 0));
    }

    [Fact]
    public void A_read_only_load_reads_a_database_without_writing_anything_beside_it()
    {
        using var folder = new TempFolder();
        using (var store = SqliteSettingsStore.Open(folder.Path, new CaptureLog()))
        {
            store.SetInt("gold", 77);
            store.SetString("name", "pilot");
        }

        // Listed after the store has closed, so its own working files are settled and the listing
        // already includes the backup.
        var before = Directory.GetFiles(folder.Path);
        var rows = new List<KeyValuePair<string, SettingValue>>();
        var bad = new List<string>();

        // The caller supplies both lists: readable rows go into the first and unreadable ones into
        // the second. The result says whether the database could be loaded at all.
        Assert.True(SqliteSettingsStore.TryReadOnlyLoad(folder.File("progress.db"), rows, bad));

        Assert.Empty(bad);
        Assert.Equal(2, rows.Count);
        Assert.Contains(rows, r => r.Key == "gold" && r.Value.AsInt == 77);
        Assert.Contains(rows, r => r.Key == "name" && r.Value.Text == "pilot");
        // An ordinary read of a WAL database can leave -wal and -shm files beside it, and the two
        // listings would then differ.
        Assert.Equal(before, Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void Writes_that_fail_keep_the_values_in_memory_warn_once_and_are_written_later()
    {
        using var folder = new TempFolder();
        var log = new CaptureLog();

        // Without the writer thread, so the next write is the one that carries the waiting values.
        using (var store = SqliteSettingsStore.Open(folder.Path, log, new StoreOptions { RetryInBackground = false }))
        {
            store.SetInt("gold", 1);
            // Keeps the database from growing, which makes the large values below fail as they
            // would on a full disk.
            store.LimitGrowthForTests(true);

            store.SetString("big1", new string('a', 50_000));
            store.SetString("big2", new string('b', 50_000));
            store.SetInt("gold", 2);

            // However many of the three writes failed, there may be one warning only. The getters
            // still return the new values, because they are answered from memory.
            var warning = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.StartsWith($"Progress could not be written to {folder.File("progress.db")}", warning.Message, StringComparison.Ordinal);
            Assert.Equal(50_000, store.GetString("big1", "").Length);
            Assert.Equal(2, store.GetInt("gold", 0));
            // A failed write does not turn this into a memory store; it goes on trying to reach
            // the disk.
            Assert.True(store.IsPersistent);

            store.LimitGrowthForTests(false);
            // This small write takes the waiting values along. The second log line, at Info level,
            // reports that writing succeeded again.
            store.SetInt("gems", 3);
            Assert.Equal(2, log.Lines.Count);
            Assert.Equal(LogLevel.Info, log.Lines[1].Level);

            // The values kept in memory reached the disk with that write, before any close.
            using var reader = SqliteSettingsStore.Open(folder.Path, new CaptureLog());
            Assert.Equal(50_000, reader.GetString("big2", "").Length);
            Assert.Equal(2, reader.GetInt("gold", 0));
        }

        using var reopened = SqliteSettingsStore.Open(folder.Path, log);
        Assert.Equal(3, reopened.GetInt("gems", 0));
        Assert.Equal(2, reopened.GetInt("gold", 0));
        // The same log is used for the reopen, so a count that is still 2 means that neither
        // closing nor opening added a line.
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void Rows_that_cannot_be_read_are_reported_once_and_the_rest_load()
    {
        using var folder = new TempFolder();
        using (var store = SqliteSettingsStore.Open(folder.Path, new CaptureLog()))
        {
            store.SetInt("good", 1);
        }

        using (var raw = RawConnection(folder.File("progress.db")))
        {
            // Each row is bad in its own way: kind 7 is outside the known 0 to 2, an int row holds
            // text, and 5,000,000,000 is above int.MaxValue, 2,147,483,647.
            Scalar(raw, "INSERT INTO settings (key, kind, value) VALUES ('oddKind', 7, 1), ('intAsText', 0, 'x'), ('tooBig', 0, 5000000000)");
        }

        var log = new CaptureLog();
        using var reopened = SqliteSettingsStore.Open(folder.Path, log);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        // The three rows share one warning, which names each key so that a player's log shows what
        // was lost.
        Assert.Contains("ignored 3 unreadable value(s)", line.Message, StringComparison.Ordinal);
        Assert.Contains("\"oddKind\" (kind 7, integer value)", line.Message, StringComparison.Ordinal);
        Assert.Contains("\"intAsText\"", line.Message, StringComparison.Ordinal);
        Assert.Contains("\"tooBig\"", line.Message, StringComparison.Ordinal);
        Assert.Equal(1, reopened.GetInt("good", 0));
        // An ignored row behaves like an absent key, so the caller's default comes back and not a
        // number cut down to 32 bits.
        Assert.Equal(-1, reopened.GetInt("tooBig", -1));
    }

    /// <summary>
    /// Gives the text that follows the opening bracket in the warning. Where the reason is complete
    /// it includes the closing bracket; the last two stay open because more detail follows in the
    /// message.
    /// </summary>
    private static string Reason(Damage damage) => damage switch
    {
        Damage.RandomBytes => "it is not a database)",
        Damage.Truncated => "it is malformed)",
        Damage.EmptyFile => "the file is empty)",
        Damage.Directory => "it is a directory)",
        Damage.ForeignTable => "its table has an unexpected layout: ",
        _ => "integrity check failed: row 1 missing from index extra_b",
    };

    /// <summary>
    /// Puts the chosen damage in place of progress.db and leaves any backup alone, so the store can
    /// restore from it. The store must be closed before this runs.
    /// </summary>
    private static void Inflict(string db, Damage damage, TempFolder folder)
    {
        // The integrity case alters the existing database, so it keeps the file. Deleting a file
        // that does not exist is no error, which covers the runs without a backup.
        if (damage != Damage.FailedIntegrityCheck)
        {
            File.Delete(db);
        }

        switch (damage)
        {
            case Damage.RandomBytes:
                File.WriteAllBytes(db, RandomBytes(16384, 7));
                break;
            case Damage.Truncated:
                {
                    // A database of several pages cut off part-way through.
                    var other = folder.File("source.db");
                    // The block closes the connection before the bytes are read, so the file is
                    // complete and no longer held open.
                    using (var raw = RawConnection(other))
                    {
                        Scalar(raw, "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
                        // 200 rows with more than 200 bytes each come to over 40,000 bytes, enough
                        // for the length check below, which asks for more than 32,768.
                        for (var i = 0; i < 200; i++)
                        {
                            Scalar(raw, $"INSERT INTO settings VALUES ('key{i}', 2, '{new string('v', 200)}')");
                        }
                    }

                    var bytes = File.ReadAllBytes(other);
                    Assert.True(bytes.Length > 8 * 4096);
                    // With pages of 4,096 bytes, half the length is a multiple of 2,048, so the
                    // extra 100 bytes always put the cut inside a page. The first page survives,
                    // so SQLite recognises a database and then finds it malformed.
                    File.WriteAllBytes(db, bytes.AsSpan(0, bytes.Length / 2 + 100).ToArray());
                    // Removes the helper database, so the store opens on a folder that holds only
                    // its own files.
                    File.Delete(other);
                    break;
                }

            // SQLite itself accepts an empty file as a new database, so the store has to notice
            // this case on its own.
            case Damage.EmptyFile:
                File.WriteAllBytes(db, Array.Empty<byte>());
                break;
            case Damage.Directory:
                // Creates the directory at the database path as well. The child gives SnapshotOf a
                // name to compare after the move.
                Directory.CreateDirectory(Path.Combine(db, "inside"));
                break;
            case Damage.ForeignTable:
                using (var raw = RawConnection(db))
                {
                    // This is a sound database with a table of the right name but other columns,
                    // so only a check of the layout can reject it.
                    Scalar(raw, "CREATE TABLE settings (name TEXT, score REAL)");
                }

                break;
            case Damage.FailedIntegrityCheck:
                {
                    // Two index entries that point at no row: the file reads, but does not check.
                    using var raw = RawConnection(db);
                    Scalar(raw, "CREATE TABLE extra (a INTEGER PRIMARY KEY, b TEXT)");
                    Scalar(raw, "CREATE INDEX extra_b ON extra (b)");
                    Scalar(raw, "INSERT INTO extra VALUES (1, 'one'), (2, 'two')");
                    // SQLite refuses changes to sqlite_master without this setting, which applies
                    // to this connection only, so the UPDATE must use the same one.
                    Scalar(raw, "PRAGMA writable_schema = ON");
                    // The entries on disk keep the texts of b while the definition now names a.
                    // The check looks for row 1 under its a value, finds no such entry, and
                    // reports the message that Reason expects.
                    Scalar(raw, "UPDATE sqlite_master SET sql = 'CREATE INDEX extra_b ON extra (a)' WHERE name = 'extra_b'");
                    break;
                }
        }
    }

    /// <summary>
    /// Reads the backup without opening a store, which could repair or rewrite it. A missing row
    /// makes the cast throw, so it fails the test and is not taken for a zero.
    /// </summary>
    private static long BackupGold(TempFolder folder)
    {
        using var raw = RawConnection(folder.File("progress.db.bak"));
        return (long)Scalar(raw, "SELECT value FROM settings WHERE key = 'gold'")!;
    }

    /// <summary>
    /// Turns a file or a directory into one string for comparing before and after a move. A
    /// directory is compared by the names of its direct entries only. Base64 has no colon, so
    /// "dir:" cannot be mistaken for file content.
    /// </summary>
    private static string SnapshotOf(string path) =>
        Directory.Exists(path)
            ? "dir:" + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName))
            : Convert.ToBase64String(File.ReadAllBytes(path));

    /// <summary>
    /// The fixed seed makes the bytes repeatable within a run, which the tests use to work out the
    /// expected content again.
    /// </summary>
    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static SqliteConnection RawConnection(string path)
    {
        // With pooling, the file could stay open after Dispose, and the tests go on to delete, cut
        // or move it. The default mode creates a missing database, which Inflict needs.
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Also serves for statements without a result, such as CREATE and INSERT: ExecuteScalar runs
    /// them and returns null. For a query it gives the first column of the first row.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
