using Coreguard.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Coreguard.Engine.Storage;

/// <summary>
/// The player's progress: one SQLite database, <c>progress.db</c>, in the data folder. Every
/// value lives in an in-memory map, so reads never touch the disk; every change is written
/// through at once as a single UPSERT in its own (autocommit) transaction, in WAL mode with
/// synchronous=NORMAL, so a killed process loses nothing that a Set call had returned from.
/// <para>
/// At open the database is checked (<c>PRAGMA integrity_check</c> and a read of every row). A
/// file that is damaged is moved aside, never deleted, and <c>progress.db.bak</c> (written at
/// clean exit through SQLite's backup API) is restored if it passes the same check; otherwise a
/// fresh store begins. Either way exactly one warning says what happened. A data folder that
/// cannot be written gives a store that works in memory only (<see cref="IsPersistent"/> false).
/// Nothing here throws at the game: failures become warnings and the values stay in memory.
/// </para>
/// Not thread-safe: the game's main thread owns it.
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
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // PERF: the kind codes are boxed once, not per write.
    private static readonly object[] KindCodes = { (long)SettingKind.Int, (long)SettingKind.Float, (long)SettingKind.String };

    private readonly SettingsMap map;
    private readonly ILog log;
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private readonly List<string> retryKeys = new();
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteParameter? keyParameter;
    private SqliteParameter? kindParameter;
    private SqliteParameter? valueParameter;
    private bool writeFailureReported;

    private SqliteSettingsStore(string dataFolder, ILog log)
    {
        this.log = log;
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

    /// <summary>
    /// Opens (or creates) the progress store in <paramref name="dataFolder"/>. Never throws for a
    /// bad folder or file: the problem is logged and the store falls back as described above.
    /// </summary>
    public static SqliteSettingsStore Open(string dataFolder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        var store = new SqliteSettingsStore(FullPathOrAsGiven(dataFolder), log);
        store.OpenDatabase();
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
    }

    /// <summary>Writes what is still pending, writes the backup and closes the database. Values stay readable.</summary>
    public void Dispose()
    {
        if (connection is null)
        {
            return;
        }

        if (unsaved.Count > 0)
        {
            RetryUnsaved();
        }

        WriteBackup();
        upsert?.Dispose();
        upsert = null;
        connection.Dispose();
        connection = null;
    }

    /// <summary>Test hook: stop the database file from growing, as a full disk would.</summary>
    internal void LimitGrowthForTests(bool limited)
    {
        if (connection is null)
        {
            return;
        }

        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA page_count";
        var pages = (long)command.ExecuteScalar()!;
        command.CommandText = limited ? $"PRAGMA max_page_count = {pages}" : "PRAGMA max_page_count = 1073741823";
        command.ExecuteScalar();
    }

    /// <summary>Reads every value of a database without writing to it or its folder (a read-only folder's store).</summary>
    internal static bool TryReadOnlyLoad(string path, List<KeyValuePair<string, SettingValue>> rows, List<string> badRows)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        // immutable=1: no locks, no -shm, no -wal, so a folder we may not write is no obstacle.
        var uri = "file:" + path.Replace("%", "%25", StringComparison.Ordinal)
            .Replace("?", "%3f", StringComparison.Ordinal)
            .Replace("#", "%23", StringComparison.Ordinal) + "?immutable=1";
        var builder = new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        try
        {
            using var readOnly = new SqliteConnection(builder.ToString());
            readOnly.Open();
            if (IntegrityProblem(readOnly) is not null || !HasSettingsTable(readOnly))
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

    private void OpenDatabase()
    {
        var rows = new List<KeyValuePair<string, SettingValue>>();
        var badRows = new List<string>();

        var folderProblem = FolderWriteProblem(DataFolder);
        if (folderProblem is not null)
        {
            var kept = TryReadOnlyLoad(DatabasePath, rows, badRows) ? " The progress already saved there was read." : string.Empty;
            log.Warning(
                $"Progress will not be kept: the data folder {DataFolder} cannot be written ({folderProblem}). Values live in memory for this session only.{kept}");
            Fill(rows, badRows);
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
        connection = opened;
        upsert = opened.CreateCommand();
        upsert.CommandText = UpsertSql;
        keyParameter = upsert.Parameters.Add("$key", SqliteType.Text);
        kindParameter = upsert.Parameters.Add("$kind", SqliteType.Integer);
        valueParameter = upsert.CreateParameter();
        valueParameter.ParameterName = "$value";
        upsert.Parameters.Add(valueParameter);
        upsert.Prepare();
        Fill(rows, badRows);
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
        var changed = map.Set(key, value);
        if (connection is null || (!changed && (unsaved.Count == 0 || !unsaved.Contains(key))))
        {
            return;
        }

        if (!TryWriteThrough(key, value, out var failure))
        {
            unsaved.Add(key);
            if (!writeFailureReported)
            {
                writeFailureReported = true;
                log.Warning(
                    $"Progress could not be written to {DatabasePath} ({failure}); changes are kept in memory and will be written once the store can be written again.");
            }

            return;
        }

        if (unsaved.Count > 0)
        {
            unsaved.Remove(key);
            RetryUnsaved();
        }
    }

    private void RetryUnsaved()
    {
        retryKeys.Clear();
        foreach (var key in unsaved)
        {
            retryKeys.Add(key);
        }

        foreach (var key in retryKeys)
        {
            if (!map.TryGetRaw(key, out var value) || !TryWriteThrough(key, value, out _))
            {
                return;
            }

            unsaved.Remove(key);
        }

        if (writeFailureReported)
        {
            writeFailureReported = false;
            log.Info($"Progress writes to {DatabasePath} work again; every change kept in memory was written.");
        }
    }

    private bool TryWriteThrough(string key, in SettingValue value, out string? failure)
    {
        failure = null;
        keyParameter!.Value = key;
        kindParameter!.Value = KindCodes[(int)value.Kind];
        valueParameter!.Value = value.Kind == SettingKind.String ? value.Text! : value.Bits;
        try
        {
            // One statement outside any explicit transaction is its own transaction: durable in WAL
            // against a process kill the moment this returns.
            upsert!.ExecuteNonQuery();
            return true;
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            failure = e.Message;
            return false;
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
            Execute(candidate, CreateTableSql);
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

    /// <summary>Null when a file can be created in the folder (creating the folder if needed).</summary>
    private static string? FolderWriteProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (IsEnvironmentFailure(e))
        {
            return e.Message;
        }
    }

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
}
