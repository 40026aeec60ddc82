using Coreguard.Engine.Logging;

namespace Coreguard.Engine.Storage;

/// <summary>
/// A settings store that lives in memory only, for tests and tools. It behaves like the disk
/// store in every read and write (kinds kept, case-sensitive keys, defaults, the kind-mismatch
/// warning); <see cref="IsPersistent"/> is whatever the test wants the game to believe.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SettingsMap map;

    public MemorySettingsStore(ILog? log = null, bool isPersistent = true)
    {
        map = new SettingsMap(log);
        IsPersistent = isPersistent;
    }

    public bool IsPersistent { get; }

    /// <summary>Number of keys that hold a value.</summary>
    public int Count => map.Count;

    public int GetInt(string key, int defaultValue) =>
        map.TryGet(key, SettingKind.Int, out var value) ? value.AsInt : defaultValue;

    public void SetInt(string key, int value) => map.Set(key, SettingValue.FromInt(value));

    public float GetFloat(string key, float defaultValue) =>
        map.TryGet(key, SettingKind.Float, out var value) ? value.AsFloat : defaultValue;

    public void SetFloat(string key, float value) => map.Set(key, SettingValue.FromFloat(value));

    public string GetString(string key, string defaultValue) =>
        map.TryGet(key, SettingKind.String, out var value) ? value.Text! : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        map.Set(key, SettingValue.FromString(value));
    }
}
