using System.Diagnostics;
using Coreguard.Engine.Files;
using Coreguard.Engine.Logging;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Coreguard.Engine.Storage;

/// <summary>
/// The player's progress: one SQLite database, <c>progress.db</c>, in the data folder. Every
/// value lives in an in-memory map, so reads never touch the disk; every change is written
/// through at once as a single UPSERT in its own (autocommit) transaction, or with the other
/// writes of a batch in one transaction, in WAL mode with synchronous=NORMAL, so a killed process
/// loses nothing that a Set call had returned from and never keeps half a batch.
/// <para>
/// A write waits for a locked database a couple of milliseconds at most. A write that cannot go
/// through (locked, full disk, read-only file) is kept in memory with every later one, and a
/// writer thread retries them off the game's thread, oldest first, all together in one
/// transaction, so the disk only ever holds a state the game was in. <see cref="Status"/> tells
/// the game whether everything is on disk; its changes are logged once each. The write-ahead log
/// is checkpointed often and cut back to a small size, so it never holds a full disk's last space.
/// </para>
/// <para>
/// At open the database is checked (<c>PRAGMA integrity_check</c> and a read of every row). A
/// file that is damaged is moved aside, never deleted, and <c>progress.db.bak</c> (written at
/// clean exit through SQLite's backup API) is restored if it passes the same check; otherwise a
/// fresh store begins. Either way exactly one warning says what happened. A data folder that
/// cannot be written gives a store that works in memory only (<see cref="IsPersistent"/> false).
/// Nothing here throws at the game: failures become warnings and the values stay in memory.
/// </para>
/// Reads and writes come from the game's main thread only; the writer thread touches the
/// connection only while it holds the writer slot.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "progress.db";
    public const string BackupFileName = "progress.db.bak";

    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID";

    private const string UpsertSql =
        "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    private const int SqliteError = 1;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqliteNotADatabase = 26;

    /// <summary>Pages the write-ahead log may hold before it is copied back into the database.</summary>
    internal const int AutoCheckpointPages = 64;

    /// <summary>The size the write-ahead log is cut back to after a checkpoint.</summary>
    internal const long JournalSizeLimitBytes = 256 * 1024;

    private readonly SettingsMap map;
    private readonly ILog log;
    private readonly StoreOptions options;
    private readonly object gate = new();

    // Guarded by gate: the values that wait for the disk, whether someone is writing, the state.
    private readonly Dictionary<string, SettingValue> waiting = new(64, StringComparer.Ordinal);
    private bool writerBusy;
    private bool progressKept = true;
    private int problemCode;
    private string lastFailure = string.Empty;
    private int statusVersion;
    private SaveStatus status = SaveStatus.Kept;

    // PERF: the save state as last set, published whole for readers that take no lock. The game
    // asks for it every frame (the save notice), while the writer thread holds the lock for a
    // whole write; waiting on it there was a quarter of a headless run's time.
    private volatile StatusSnapshot published = new(SaveStatus.Kept);

    // The game thread's own.
    private readonly List<KeyValuePair<string, SettingValue>> single = new(1);
    // Room for the largest group the game writes at once (a won planet with its board), so the
    // first such write in a session grows no list.
    private readonly List<KeyValuePair<string, SettingValue>> batchEntries = new(64);
    private readonly List<KeyValuePair<string, SettingValue>> mainGroup = new(64);
    private int batchDepth;
    private int loggedVersion;
    private bool loggedFailing;
    private int writesFailed;
    private double writeMillisecondsMax;

    // The writer thread's own.
    private readonly List<KeyValuePair<string, SettingValue>> retryGroup = new();
    private readonly ManualResetEventSlim idle = new(true);
    private readonly ManualResetEventSlim wake = new(false);
    private readonly ManualResetEventSlim stop = new(false);
    private Thread? retryThread;
    private volatile bool stopping;

    private SqliteConnection? connection;
    private sqlite3_stmt? upsertStatement;
    private sqlite3_stmt? beginStatement;
    private sqlite3_stmt? commitStatement;
    private sqlite3_stmt? rollbackStatement;

    private SqliteSettingsStore(string dataFolder, ILog log, StoreOptions options)
    {
        this.log = log;
        this.options = options;
        map = new SettingsMap(log);
        DataFolder = dataFolder;
        DatabasePath = Path.Combine(dataFolder, FileName);
        BackupPath = Path.Combine(dataFolder, BackupFileName);
    }

    public string DataFolder { get; }

    public string DatabasePath { get; }

    public string BackupPath { get; }

    /// <summary>True while values are written to disk; false for a memory-only store and after Dispose.</summary>
    public bool IsPersistent => connection is not null;

    /// <summary>Everything on disk, or why not. Read each frame by the notice: allocates nothing unless the state changed.</summary>
    public SaveStatus Status
    {
        get
        {
            FlushStatusLog();
            return published.Value;
        }
    }

    public int WritesFailed => writesFailed;

    public double WriteMillisecondsMax => writeMillisecondsMax;

    /// <summary>
    /// Fault-injection seam for tests: called after every statement that reached the database,
    /// on the thread that ran it, so a test can copy the files as a kill at that moment leaves them.
    /// </summary>
    public Action? AfterStatementForTests { get; set; }

    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (batchDepth == 0)
        {
            return;
        }

        batchDepth--;
        if (batchDepth > 0 || batchEntries.Count == 0)
        {
            return;
        }

        if (connection is not null)
        {
            Commit(batchEntries);
        }

        batchEntries.Clear();
    }

    /// <summary>An int as the database file holds it, read on its own connection; the default when absent or unreadable.</summary>
    public int ReadStoredInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        var path = connection is null ? ImmutableUri(DatabasePath) : DatabasePath;
        if (!File.Exists(DatabasePath))
        {
            return defaultValue;
        }

        try
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 };
            using var reader = new SqliteConnection(builder.ToString());
            reader.Open();
            using var command = reader.CreateCommand();
            command.CommandText = "SELECT value FROM settings WHERE key = $key AND kind = 0 AND typeof(value) = 'integer'";
            command.Parameters.AddWithValue("$key", key);
            var value = command.ExecuteScalar();
            return value is long v && v is >= int.MinValue and <= int.MaxValue ? (int)v : defaultValue;
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            return defaultValue;
        }
    }

    /// <summary>
    /// Opens (or creates) the progress store in <paramref name="dataFolder"/>. Never throws for a
    /// bad folder or file: the problem is logged and the store falls back as described above.
    /// </summary>
    public static SqliteSettingsStore Open(string dataFolder, ILog log) => Open(dataFolder, log, new StoreOptions());

    internal static SqliteSettingsStore Open(string dataFolder, ILog log, StoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        var store = new SqliteSettingsStore(FullPathOrAsGiven(dataFolder), log, options);
        store.OpenDatabase();
        store.loggedVersion = store.statusVersion;
        store.loggedFailing = !store.progressKept;
        return store;
    }

    public int GetInt(string key, int defaultValue) =>
        map.TryGet(key, SettingKind.Int, out var value) ? value.AsInt : defaultValue;

    public void SetInt(string key, int value) => Write(key, SettingValue.FromInt(value));

    public float GetFloat(string key, float defaultValue) =>
        map.TryGet(key, SettingKind.Float, out var value) ? value.AsFloat : defaultValue;

    public void SetFloat(string key, float value) => Write(key, SettingValue.FromFloat(value));

    public string GetString(string key, string defaultValue) =>
        map.TryGet(key, SettingKind.String, out var value) ? value.Text! : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, SettingValue.FromString(value));
    }

    /// <summary>
    /// Copies the database into <c>progress.db.bak</c> through a temporary file and an atomic
    /// rename, so a crash mid-copy never leaves a half backup. The copy is integrity-checked
    /// before it replaces the old one. Never throws; false (with a warning) when it failed, false
    /// without one for a memory-only store.
    /// </summary>
    public bool WriteBackup()
    {
        if (connection is null)
        {
            return false;
        }

        var temp = BackupPath + ".tmp";
        AcquireWriter();
        try
        {
            DeleteDatabaseFiles(temp);
            string? problem;
            using (var target = new SqliteConnection(ConnectionString(temp)))
            {
                target.Open();
                connection.BackupDatabase(target);
                problem = IntegrityProblem(target);
            }

            if (problem is not null)
            {
                DeleteDatabaseFiles(temp);
                log.Warning($"Progress backup {BackupPath} was not replaced: the copy failed its integrity check ({problem}).");
                return false;
            }

            File.Move(temp, BackupPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            TryDeleteDatabaseFiles(temp);
            log.Warning($"Progress backup {BackupPath} could not be written ({e.Message}); the previous backup, if any, was kept.");
            return false;
        }
        finally
        {
            ReleaseWriter();
        }
    }

    /// <summary>
    /// Gives the writer thread a little time for what still waits, tries once more itself, writes
    /// the backup (only of a store that holds everything) and closes the database. Values stay readable.
    /// </summary>
    public void Dispose()
    {
        if (connection is null)
        {
            return;
        }

        while (batchDepth > 0)
        {
            EndBatch();
        }

        if (retryThread is not null)
        {
            idle.Wait(options.ExitWaitMilliseconds);
            stopping = true;
            stop.Set();
            wake.Set();
            retryThread.Join();
        }

        stopping = true;
        if (RetryPendingNow() == RetryOutcome.Failed)
        {
            int left;
            lock (gate)
            {
                left = waiting.Count;
            }

            log.Warning($"Progress could not be written to {DatabasePath} before exit ({lastFailure}); {left} changed value(s) of this session are lost.");
        }

        FlushStatusLog();
        if (status.ProgressKept)
        {
            WriteBackup();
        }

        upsertStatement?.Dispose();
        beginStatement?.Dispose();
        commitStatement?.Dispose();
        rollbackStatement?.Dispose();
        upsertStatement = beginStatement = commitStatement = rollbackStatement = null;
        connection.Dispose();
        connection = null;
        idle.Dispose();
        wake.Dispose();
        stop.Dispose();
    }

    /// <summary>Test hook: stop the database file from growing, as a full disk would.</summary>
    internal void LimitGrowthForTests(bool limited)
    {
        if (connection is null)
        {
            return;
        }

        AcquireWriter();
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            command.ExecuteNonQuery();
            command.CommandText = "PRAGMA page_count";
            var pages = (long)command.ExecuteScalar()!;
            command.CommandText = limited ? $"PRAGMA max_page_count = {pages}" : "PRAGMA max_page_count = 1073741823";
            command.ExecuteScalar();
        }
        finally
        {
            ReleaseWriter();
        }
    }

    /// <summary>Reads every value of a database without writing to it or its folder (a read-only folder's store).</summary>
    internal static bool TryReadOnlyLoad(string path, List<KeyValuePair<string, SettingValue>> rows, List<string> badRows)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        var builder = new SqliteConnectionStringBuilder { DataSource = ImmutableUri(path), Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        try
        {
            using var readOnly = new SqliteConnection(builder.ToString());
            readOnly.Open();
            if (IntegrityProblem(readOnly) is not null || !HasSettingsTable(readOnly) || SchemaProblem(readOnly) is not null)
            {
                return false;
            }

            ReadRows(readOnly, rows, badRows);
            return true;
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            rows.Clear();
            badRows.Clear();
            return false;
        }
    }

    // immutable=1: no locks, no -shm, no -wal, so a folder we may not write is no obstacle.
    private static string ImmutableUri(string path) =>
        "file:" + path.Replace("%", "%25", StringComparison.Ordinal)
            .Replace("?", "%3f", StringComparison.Ordinal)
            .Replace("#", "%23", StringComparison.Ordinal) + "?immutable=1";

    private void NotKeptFromStart(string problem)
    {
        progressKept = false;
        status = new SaveStatus(false, problem, ++statusVersion);
        published = new StatusSnapshot(status);
    }

    private void OpenDatabase()
    {
        var rows = new List<KeyValuePair<string, SettingValue>>();
        var badRows = new List<string>();

        var folderProblem = FolderProbe.WriteProblem(DataFolder);
        if (folderProblem is not null)
        {
            var kept = TryReadOnlyLoad(DatabasePath, rows, badRows) ? " The progress already saved there was read." : string.Empty;
            log.Warning(
                $"Progress will not be kept: the data folder {DataFolder} cannot be written ({folderProblem}). Values live in memory for this session only.{kept}");
            Fill(rows, badRows);
            NotKeptFromStart("the data folder cannot be written");
            return;
        }

        var outcome = TryOpen(DatabasePath, rows, badRows, out var opened, out var problem);
        if (outcome == OpenOutcome.Opened)
        {
            Attach(opened!, rows, badRows);
            return;
        }

        if (outcome == OpenOutcome.Unusable)
        {
            var kept = TryReadOnlyLoad(DatabasePath, rows, badRows) ? " The progress already saved there was read." : string.Empty;
            log.Warning(
                $"Progress will not be kept: {DatabasePath} could not be opened ({problem}). Values live in memory for this session only.{kept}");
            Fill(rows, badRows);
            NotKeptFromStart("the progress file cannot be opened");
            return;
        }

        string movedTo;
        try
        {
            movedTo = MoveAside(DatabasePath);
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            log.Warning(
                $"Progress store {DatabasePath} is damaged ({problem}) and could not be moved aside ({e.Message}); progress will not be kept this session.");
            NotKeptFromStart("the progress file is damaged and could not be moved aside");
            return;
        }

        var head = $"Progress store {DatabasePath} was damaged ({problem}) and was moved aside to {movedTo}";
        string tail;
        if (File.Exists(BackupPath) || Directory.Exists(BackupPath))
        {
            var restored = TryRestoreBackup(rows, badRows, out opened, out var backupProblem);
            if (restored)
            {
                log.Warning(head + "; restored from " + BackupFileName + ".");
                Attach(opened!, rows, badRows);
                return;
            }

            tail = $"; {BackupFileName} could not be used either ({backupProblem})";
        }
        else
        {
            tail = $"; there was no {BackupFileName}";
        }

        outcome = TryOpen(DatabasePath, rows, badRows, out opened, out problem);
        if (outcome == OpenOutcome.Opened)
        {
            log.Warning(head + tail + ", so a fresh store was started.");
            Attach(opened!, rows, badRows);
            return;
        }

        log.Warning(head + tail + $", and a fresh store could not be created ({problem}); progress will not be kept this session.");
        NotKeptFromStart("a new progress file cannot be created");
    }

    private bool TryRestoreBackup(
        List<KeyValuePair<string, SettingValue>> rows,
        List<string> badRows,
        out SqliteConnection? opened,
        out string problem)
    {
        // The backup is checked as a copy, so the check (which may recover or convert the file)
        // never alters the backup itself, and the checked bytes are the ones that become progress.db.
        opened = null;
        var temp = DatabasePath + ".restore";
        try
        {
            if (Directory.Exists(BackupPath))
            {
                problem = "it is a directory";
                return false;
            }

            DeleteDatabaseFiles(temp);
            File.Copy(BackupPath, temp);
            var outcome = TryOpen(temp, rows, badRows, out var check, out problem);
            if (outcome != OpenOutcome.Opened)
            {
                DeleteDatabaseFiles(temp);
                return false;
            }

            check!.Dispose();
            File.Move(temp, DatabasePath);
            outcome = TryOpen(DatabasePath, rows, badRows, out opened, out problem);
            return outcome == OpenOutcome.Opened;
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            TryDeleteDatabaseFiles(temp);
            problem = e.Message;
            return false;
        }
    }

    private void Attach(SqliteConnection opened, List<KeyValuePair<string, SettingValue>> rows, List<string> badRows)
    {
        // TryOpen prepared the upsert once already, so these cannot fail on a usable schema.
        connection = opened;
        var db = opened.Handle!;
        upsertStatement = Prepare(db, UpsertSql);
        beginStatement = Prepare(db, "BEGIN IMMEDIATE");
        commitStatement = Prepare(db, "COMMIT");
        rollbackStatement = Prepare(db, "ROLLBACK");
        Fill(rows, badRows);
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        var rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
        if (rc != raw.SQLITE_OK)
        {
            var message = raw.sqlite3_errmsg(db).utf8_to_string();
            statement?.Dispose();
            throw new SqliteException(message, rc);
        }

        return statement;
    }

    private void Fill(List<KeyValuePair<string, SettingValue>> rows, List<string> badRows)
    {
        foreach (var row in rows)
        {
            map.Set(row.Key, row.Value);
        }

        if (badRows.Count > 0)
        {
            const int shown = 5;
            var list = string.Join(", ", badRows.GetRange(0, Math.Min(shown, badRows.Count)));
            var more = badRows.Count > shown ? $" and {badRows.Count - shown} more" : string.Empty;
            log.Warning($"Progress store {DatabasePath}: ignored {badRows.Count} unreadable value(s): {list}{more}.");
        }
    }

    private void Write(string key, in SettingValue value)
    {
        if (!map.Set(key, value) || connection is null)
        {
            return;
        }

        if (batchDepth > 0)
        {
            batchEntries.Add(new KeyValuePair<string, SettingValue>(key, value));
            return;
        }

        single.Clear();
        single.Add(new KeyValuePair<string, SettingValue>(key, value));
        Commit(single);
    }

    /// <summary>
    /// Writes a group of values in one transaction on the calling thread, with a busy wait of a
    /// couple of milliseconds at most. A group that cannot go through now (or that would overtake
    /// values still waiting) joins the waiting values, which the writer thread keeps retrying.
    /// </summary>
    private void Commit(List<KeyValuePair<string, SettingValue>> entries)
    {
        var started = Stopwatch.GetTimestamp();
        List<KeyValuePair<string, SettingValue>> group;
        lock (gate)
        {
            if (writerBusy)
            {
                // The writer thread is on the disk right now: the values wait behind it, in order.
                Merge(waiting, entries, newerWins: true);
                writesFailed++;
                NoteElapsed(started);
                FlushStatusLog();
                return;
            }

            if (waiting.Count == 0)
            {
                group = entries;
            }
            else
            {
                // Older values still wait: they go first, in the same transaction as this one.
                Merge(waiting, entries, newerWins: true);
                TakeWaiting(mainGroup);
                group = mainGroup;
            }

            writerBusy = true;
        }

        var ok = TryWriteGroup(group, options.FrameBusyMilliseconds, out var code, out var message);
        lock (gate)
        {
            writerBusy = false;
            if (ok)
            {
                if (waiting.Count == 0)
                {
                    MarkKept();
                }
            }
            else
            {
                Merge(waiting, group, newerWins: false);
                writesFailed++;
                MarkFailing(code, message);
                idle.Reset();
            }

            Monitor.PulseAll(gate);
        }

        mainGroup.Clear();
        if (!ok)
        {
            // The writer thread may have found nothing waiting while this write held the values.
            StartRetrying();
            wake.Set();
        }

        NoteElapsed(started);
        FlushStatusLog();
    }

    private void NoteElapsed(long started)
    {
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (ms > writeMillisecondsMax)
        {
            writeMillisecondsMax = ms;
        }
    }

    /// <summary>
    /// Puts values into the waiting set. All waiting values commit together, so the set is always
    /// a state the game was in: a later value of a key replaces an earlier one.
    /// </summary>
    private static void Merge(Dictionary<string, SettingValue> into, List<KeyValuePair<string, SettingValue>> entries, bool newerWins)
    {
        foreach (var entry in entries)
        {
            if (newerWins || !into.ContainsKey(entry.Key))
            {
                into[entry.Key] = entry.Value;
            }
        }
    }

    private void TakeWaiting(List<KeyValuePair<string, SettingValue>> group)
    {
        group.Clear();
        foreach (var entry in waiting)
        {
            group.Add(entry);
        }

        waiting.Clear();
    }

    private void StartRetrying()
    {
        if (!options.RetryInBackground || retryThread is not null || stopping)
        {
            return;
        }

        retryThread = new Thread(RetryLoop) { IsBackground = true, Name = "progress writer" };
        retryThread.Start();
    }

    private void RetryLoop()
    {
        var delay = options.FirstRetryDelayMilliseconds;
        while (true)
        {
            wake.Reset();
            var outcome = RetryPendingNow();
            if (stopping)
            {
                return;
            }

            if (outcome == RetryOutcome.NothingWaiting || outcome == RetryOutcome.Written)
            {
                delay = options.FirstRetryDelayMilliseconds;
                if (outcome == RetryOutcome.NothingWaiting)
                {
                    wake.Wait();
                }

                continue;
            }

            // Failed or the main thread was writing: wait a little longer each time, up to a second.
            stop.Wait(delay);
            delay = Math.Min(delay * 2, 1000);
        }
    }

    internal enum RetryOutcome
    {
        NothingWaiting,
        Written,
        Failed,
        WriterBusy,
    }

    /// <summary>One try at writing every waiting value (the writer thread's step; tests call it directly).</summary>
    internal RetryOutcome RetryPendingNow()
    {
        lock (gate)
        {
            if (waiting.Count == 0)
            {
                return RetryOutcome.NothingWaiting;
            }

            if (writerBusy)
            {
                return RetryOutcome.WriterBusy;
            }

            TakeWaiting(retryGroup);
            writerBusy = true;
        }

        var ok = TryWriteGroup(retryGroup, options.RetryBusyMilliseconds, out var code, out var message);
        if (!ok && code == SqliteFull)
        {
            // A full disk: hand the write-ahead log's space back before the next try.
            TryCheckpoint();
        }

        lock (gate)
        {
            writerBusy = false;
            if (ok)
            {
                if (waiting.Count == 0)
                {
                    MarkKept();
                }
            }
            else
            {
                Merge(waiting, retryGroup, newerWins: false);
                MarkFailing(code, message);
            }

            Monitor.PulseAll(gate);
        }

        retryGroup.Clear();
        return ok ? RetryOutcome.Written : RetryOutcome.Failed;
    }

    /// <summary>Waits (off the frame path: tests and exit) until nothing waits to be written.</summary>
    public bool WaitForPendingWrites(TimeSpan timeout)
    {
        var ok = idle.Wait(timeout);
        FlushStatusLog();
        return ok;
    }

    private void MarkKept()
    {
        if (problemCode != 0 || !progressKept)
        {
            problemCode = 0;
            progressKept = true;
            status = new SaveStatus(true, null, ++statusVersion);
            published = new StatusSnapshot(status);
        }

        idle.Set();
    }

    private void MarkFailing(int code, string message)
    {
        var plain = PlainReason(code);
        lastFailure = message;
        // A new line for the player (and the log) only when the reason in plain words changes.
        if (progressKept || !string.Equals(PlainReason(problemCode), plain, StringComparison.Ordinal))
        {
            progressKept = false;
            problemCode = code;
            status = new SaveStatus(false, plain, ++statusVersion);
            published = new StatusSnapshot(status);
        }
    }

    /// <summary>Logs each change of the save state once, on the game's thread (never the writer thread).</summary>
    private void FlushStatusLog()
    {
        var now = published.Value;
        if (now.Version == loggedVersion)
        {
            return;
        }

        string failure;
        lock (gate)
        {
            now = status;
            failure = lastFailure;
        }

        var wasFailing = loggedFailing;
        loggedVersion = now.Version;
        loggedFailing = !now.ProgressKept;
        if (now.ProgressKept)
        {
            if (wasFailing)
            {
                log.Info($"Progress writes to {DatabasePath} work again; every change kept in memory was written.");
            }

            return;
        }

        log.Warning(wasFailing
            ? $"Progress still cannot be written to {DatabasePath}: {now.Problem} ({failure}); changes stay in memory and are retried."
            : $"Progress could not be written to {DatabasePath} ({failure}): {now.Problem}; changes are kept in memory and will be written once the store can be written again.");
    }

    private static string PlainReason(int code) => code switch
    {
        SqliteBusy or SqliteLocked => "the progress file is in use by another program",
        SqliteFull => "the disk is full",
        SqliteReadOnly => "the progress file is read-only",
        SqliteIoError => "the disk reported an error",
        SqliteCantOpen => "the progress file cannot be opened",
        _ => "the progress file cannot be written",
    };

    /// <summary>
    /// One transaction of upserts (a single upsert is its own). After each statement the test
    /// hook may look at the files, as a kill at that moment would leave them.
    /// </summary>
    private bool TryWriteGroup(List<KeyValuePair<string, SettingValue>> group, int busyMilliseconds, out int code, out string message)
    {
        code = 0;
        message = string.Empty;
        var db = connection!.Handle!;
        raw.sqlite3_busy_timeout(db, busyMilliseconds);
        var transaction = group.Count > 1;
        if (transaction && !Step(beginStatement!, db, ref code, ref message))
        {
            return false;
        }

        foreach (var entry in group)
        {
            var value = entry.Value;
            raw.sqlite3_reset(upsertStatement!);
            raw.sqlite3_bind_text(upsertStatement!, 1, entry.Key);
            raw.sqlite3_bind_int64(upsertStatement!, 2, (long)value.Kind);
            if (value.Kind == SettingKind.String)
            {
                raw.sqlite3_bind_text(upsertStatement!, 3, value.Text!);
            }
            else
            {
                raw.sqlite3_bind_int64(upsertStatement!, 3, value.Bits);
            }

            if (!Step(upsertStatement!, db, ref code, ref message))
            {
                RollBack(db);
                return false;
            }
        }

        if (transaction && !Step(commitStatement!, db, ref code, ref message))
        {
            RollBack(db);
            return false;
        }

        return true;
    }

    private bool Step(sqlite3_stmt statement, sqlite3 db, ref int code, ref string message)
    {
        raw.sqlite3_reset(statement);
        var rc = raw.sqlite3_step(statement);
        if (rc is raw.SQLITE_DONE or raw.SQLITE_ROW)
        {
            raw.sqlite3_reset(statement);
            AfterStatementForTests?.Invoke();
            return true;
        }

        code = rc & 0xff;
        message = raw.sqlite3_errmsg(db).utf8_to_string() ?? "unknown error";
        raw.sqlite3_reset(statement);
        return false;
    }

    private void RollBack(sqlite3 db)
    {
        if (raw.sqlite3_get_autocommit(db) == 0)
        {
            raw.sqlite3_reset(rollbackStatement!);
            raw.sqlite3_step(rollbackStatement!);
            raw.sqlite3_reset(rollbackStatement!);
        }
    }

    private void TryCheckpoint()
    {
        var db = connection!.Handle!;
        raw.sqlite3_wal_checkpoint_v2(db, null, raw.SQLITE_CHECKPOINT_TRUNCATE, out _, out _);
    }

    /// <summary>Takes the connection for work outside the write path; waits for a write in progress.</summary>
    private void AcquireWriter()
    {
        lock (gate)
        {
            while (writerBusy)
            {
                Monitor.Wait(gate);
            }

            writerBusy = true;
        }
    }

    private void ReleaseWriter()
    {
        lock (gate)
        {
            writerBusy = false;
            Monitor.PulseAll(gate);
        }
    }

    private enum OpenOutcome
    {
        Opened,
        Damaged,
        Unusable,
    }

    private static OpenOutcome TryOpen(
        string path,
        List<KeyValuePair<string, SettingValue>> rows,
        List<string> badRows,
        out SqliteConnection? opened,
        out string problem)
    {
        opened = null;
        problem = string.Empty;
        rows.Clear();
        badRows.Clear();
        SqliteConnection? candidate = null;
        var reading = false;
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a directory";
                return OpenOutcome.Damaged;
            }

            // SQLite takes an empty file for a new database; for us it means the progress is gone,
            // unless a write-ahead log still holds it.
            if (File.Exists(path) && new FileInfo(path).Length == 0 && !HasContent(path + "-wal"))
            {
                problem = "the file is empty";
                return OpenOutcome.Damaged;
            }

            var inspected = false;
            if (File.Exists(path))
            {
                // The check runs on a read-only connection: closing it never checkpoints or deletes
                // the -wal and -shm files, so a damaged set is moved aside exactly as it was found.
                // Should a read-only open be refused (a hot rollback journal, say), the read-write
                // connection below runs the same check.
                try
                {
                    using var check = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
                    check.Open();
                    problem = Inspect(check, rows, badRows, ref reading);
                    inspected = true;
                }
                catch (SqliteException e) when (e.SqliteErrorCode is not (SqliteNotADatabase or SqliteCorrupt) && !reading)
                {
                    rows.Clear();
                    badRows.Clear();
                }

                if (inspected && problem.Length > 0)
                {
                    return OpenOutcome.Damaged;
                }
            }

            candidate = new SqliteConnection(ConnectionString(path));
            candidate.Open();
            if (!inspected)
            {
                problem = Inspect(candidate, rows, badRows, ref reading);
                if (problem.Length > 0)
                {
                    candidate.Dispose();
                    return OpenOutcome.Damaged;
                }
            }

            Execute(candidate, "PRAGMA journal_mode = WAL");
            Execute(candidate, "PRAGMA synchronous = NORMAL");

            // Checkpoint often and cut the log back afterwards: a store of a few kilobytes never
            // lets its write-ahead log grow to megabytes and sit on a nearly full disk's last space.
            Execute(candidate, $"PRAGMA wal_autocheckpoint = {AutoCheckpointPages}");
            Execute(candidate, $"PRAGMA journal_size_limit = {JournalSizeLimitBytes}");
            Execute(candidate, CreateTableSql);
            var schema = SchemaProblem(candidate);
            if (schema is not null)
            {
                candidate.Dispose();
                problem = schema;
                return OpenOutcome.Damaged;
            }

            // Preparing the write is the last check of the layout: a table it cannot write to is damage.
            reading = true;
            using (Prepare(candidate.Handle!, UpsertSql))
            {
            }

            reading = false;

            opened = candidate;
            return OpenOutcome.Opened;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt || (reading && e.SqliteErrorCode == SqliteError))
        {
            candidate?.Dispose();
            rows.Clear();
            badRows.Clear();
            problem = e.SqliteErrorCode switch
            {
                SqliteNotADatabase => "it is not a database",
                SqliteCorrupt => "it is malformed",
                _ => "its table has an unexpected layout: " + e.Message,
            };
            return OpenOutcome.Damaged;
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            candidate?.Dispose();
            rows.Clear();
            badRows.Clear();
            problem = e.Message;
            return OpenOutcome.Unusable;
        }
    }

    /// <summary>Integrity check and a read of every row; the problem found, or empty.</summary>
    private static string Inspect(
        SqliteConnection source,
        List<KeyValuePair<string, SettingValue>> rows,
        List<string> badRows,
        ref bool reading)
    {
        var integrity = IntegrityProblem(source);
        if (integrity is not null)
        {
            return "integrity check failed: " + integrity;
        }

        var schema = SchemaProblem(source);
        if (schema is not null)
        {
            return schema;
        }

        if (HasSettingsTable(source))
        {
            reading = true;
            ReadRows(source, rows, badRows);
            reading = false;
        }

        return string.Empty;
    }

    private static void ReadRows(SqliteConnection source, List<KeyValuePair<string, SettingValue>> rows, List<string> badRows)
    {
        using var command = source.CreateCommand();
        command.CommandText = "SELECT key, kind, typeof(value), value FROM settings";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0))
            {
                badRows.Add("a value without a key");
                continue;
            }

            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            var type = reader.GetString(2);
            SettingValue value;
            if (kind == (long)SettingKind.Int && type == "integer" && reader.GetInt64(3) is >= int.MinValue and <= int.MaxValue)
            {
                value = SettingValue.FromInt((int)reader.GetInt64(3));
            }
            else if (kind == (long)SettingKind.Float && type == "integer" && reader.GetInt64(3) is >= int.MinValue and <= int.MaxValue)
            {
                value = SettingValue.FromFloatBits((int)reader.GetInt64(3));
            }
            else if (kind == (long)SettingKind.Float && type == "real")
            {
                value = SettingValue.FromFloat((float)reader.GetDouble(3));
            }
            else if (kind == (long)SettingKind.String && type == "text")
            {
                value = SettingValue.FromString(reader.GetString(3));
            }
            else
            {
                badRows.Add($"\"{key}\" (kind {reader.GetValue(1)}, {type} value)");
                continue;
            }

            rows.Add(new KeyValuePair<string, SettingValue>(key, value));
        }
    }

    /// <summary>Null when <c>PRAGMA integrity_check</c> says ok; otherwise its first findings.</summary>
    private static string? IntegrityProblem(SqliteConnection source)
    {
        using var command = source.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        using var reader = command.ExecuteReader();
        var findings = new List<string>();
        var total = 0;
        while (reader.Read())
        {
            total++;
            if (findings.Count < 3)
            {
                findings.Add(reader.IsDBNull(0) ? "(no text)" : reader.GetString(0));
            }
        }

        if (total == 1 && findings[0] == "ok")
        {
            return null;
        }

        var more = total > findings.Count ? $" and {total - findings.Count} more" : string.Empty;
        return total == 0 ? "no result" : string.Join("; ", findings) + more;
    }

    /// <summary>
    /// Null when the store can write its table; otherwise what stands in the way. A layout the
    /// store did not make (a view, a table without the key as its primary key, a column the
    /// upsert does not fill, a trigger) is treated as a damaged file, never as an error at start.
    /// </summary>
    private static string? SchemaProblem(SqliteConnection source)
    {
        using var command = source.CreateCommand();
        command.CommandText = "SELECT type, name FROM sqlite_master WHERE name = 'settings' OR type = 'trigger'";
        string? settingsType = null;
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var type = reader.GetString(0);
                if (type == "trigger")
                {
                    return $"it has a trigger ({reader.GetString(1)}) the store did not make";
                }

                settingsType = type;
            }
        }

        if (settingsType is null)
        {
            return null;
        }

        if (settingsType != "table")
        {
            return $"its settings is a {settingsType}, not a table";
        }

        command.CommandText = "SELECT name, \"notnull\", dflt_value, pk FROM pragma_table_info('settings')";
        var keyIsPrimary = false;
        var primaryColumns = 0;
        var wanted = 0;
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var name = reader.GetString(0);
                var pk = reader.GetInt64(3);
                if (pk > 0)
                {
                    primaryColumns++;
                    keyIsPrimary |= string.Equals(name, "key", StringComparison.OrdinalIgnoreCase);
                }

                if (name is "key" or "kind" or "value")
                {
                    wanted++;
                }
                else if (reader.GetInt64(1) != 0 && reader.IsDBNull(2))
                {
                    return $"its table has an unexpected layout: column {name} must be filled";
                }
            }
        }

        if (wanted < 3)
        {
            return "its table has an unexpected layout: it lacks the key, kind and value columns";
        }

        if (!keyIsPrimary || primaryColumns != 1)
        {
            return "its table has an unexpected layout: the key is not its primary key";
        }

        return null;
    }

    private static bool HasSettingsTable(SqliteConnection source)
    {
        using var command = source.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings'";
        return (long)command.ExecuteScalar()! > 0;
    }

    private static void Execute(SqliteConnection target, string sql)
    {
        using var command = target.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string ConnectionString(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,

        // A pooled connection keeps the file open after Dispose, and then it cannot be moved aside.
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString();

    /// <summary>Renames the file (or directory) and its -wal and -shm companions to the first free progress.db.corrupt-N.</summary>
    private static string MoveAside(string path)
    {
        var n = 1;
        string target;
        while (true)
        {
            target = $"{path}.corrupt-{n}";
            if (!PathTaken(target) && !PathTaken(target + "-wal") && !PathTaken(target + "-shm"))
            {
                break;
            }

            n++;
        }

        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
        }
        else
        {
            File.Move(path, target);
        }

        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
            }
        }

        return target;
    }

    private static string FullPathOrAsGiven(string folder)
    {
        try
        {
            return Path.GetFullPath(folder);
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            // The folder check at open reports it; an odd path must not stop the game.
            return folder;
        }
    }

    private static bool PathTaken(string path) => File.Exists(path) || Directory.Exists(path);

    private static bool HasContent(string path) => File.Exists(path) && new FileInfo(path).Length > 0;

    private static void DeleteDatabaseFiles(string path)
    {
        File.Delete(path);
        File.Delete(path + "-wal");
        File.Delete(path + "-shm");
        File.Delete(path + "-journal");
    }

    private static void TryDeleteDatabaseFiles(string path)
    {
        try
        {
            DeleteDatabaseFiles(path);
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            // A stray temporary file is harmless; the next backup or restore replaces it.
        }
    }

    private static bool IsEnvironmentFailure(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException
            or NotSupportedException or ArgumentException;

    /// <summary>A save state, set whole, so a reader without the lock never sees half of one.</summary>
    private sealed class StatusSnapshot(SaveStatus value)
    {
        public SaveStatus Value { get; } = value;
    }
}
