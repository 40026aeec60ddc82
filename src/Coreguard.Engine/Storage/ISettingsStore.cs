namespace Coreguard.Engine.Storage;

/// <summary>
/// The persistent map of case-sensitive keys to int, float or string values. Reads take the
/// caller's default, which is returned when the key is absent or holds another kind of value.
/// Every write is durable when the call returns (write-through) unless it could not reach the
/// disk; then <see cref="Status"/> says so until the value has been written. There is no flush.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    /// <summary>False when progress cannot be kept at all (an unwritable data folder): values live in memory only.</summary>
    bool IsPersistent { get; }

    /// <summary>Whether every value written so far is on disk, and if not, why, in plain words.</summary>
    SaveStatus Status => IsPersistent ? SaveStatus.Kept : SaveStatus.MemoryOnly;

    /// <summary>Number of writes that could not reach the disk when they were made.</summary>
    int WritesFailed => 0;

    /// <summary>The longest time one write (or batch) held its caller, in milliseconds.</summary>
    double WriteMillisecondsMax => 0d;

    /// <summary>
    /// Starts a batch: the writes until the matching <see cref="EndBatch"/> reach the disk in one
    /// transaction, all or none. Batches nest; the outermost one commits. Use <see cref="SettingsStoreBatch.Batch"/>.
    /// </summary>
    void BeginBatch()
    {
    }

    /// <summary>Ends a batch begun with <see cref="BeginBatch"/>.</summary>
    void EndBatch()
    {
    }

    /// <summary>An int as the disk holds it (not the value in memory), for reports.</summary>
    int ReadStoredInt(string key, int defaultValue) => GetInt(key, defaultValue);
}
