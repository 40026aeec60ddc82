namespace Coreguard.Engine.Storage;

/// <summary>
/// The persistent map of case-sensitive keys to int, float or string values. Reads take the
/// caller's default, which is returned when the key is absent or holds another kind of value.
/// Every write is durable when the call returns (write-through); there is no flush.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    /// <summary>False when progress cannot be kept (an unwritable data folder): values live in memory only.</summary>
    bool IsPersistent { get; }
}
