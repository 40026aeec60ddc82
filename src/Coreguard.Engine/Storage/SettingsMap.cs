using Coreguard.Engine.Logging;

namespace Coreguard.Engine.Storage;

/// <summary>
/// The in-memory map behind both stores: case-sensitive keys, values that keep their kind, and
/// the rule that a read of the wrong kind yields the caller's default with one warning per key
/// and requested kind.
/// </summary>
internal sealed class SettingsMap
{
    // Room for every key the game writes (about 150), taken when the store opens: a key written
    // for the first time mid-run (a planet won, an achievement, a board entry) then grows nothing.
    private const int KeyRoom = 256;

    private readonly Dictionary<string, SettingValue> values = new(KeyRoom, StringComparer.Ordinal);
    private readonly HashSet<(string Key, SettingKind Requested)> warnedMismatches = new();
    private readonly ILog? log;

    public SettingsMap(ILog? log) => this.log = log;

    public int Count => values.Count;

    public Dictionary<string, SettingValue>.Enumerator GetEnumerator() => values.GetEnumerator();

    /// <summary>True when the key holds a value of the requested kind.</summary>
    public bool TryGet(string key, SettingKind requested, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!values.TryGetValue(key, out value))
        {
            return false;
        }

        if (value.Kind == requested)
        {
            return true;
        }

        if (warnedMismatches.Add((key, requested)))
        {
            log?.Warning(
                $"Setting \"{key}\" holds a {SettingKinds.Name(value.Kind)} value but was read as {SettingKinds.Name(requested)}; the default was used.");
        }

        return false;
    }

    /// <summary>Stores the value; false when the key already held exactly this value and kind.</summary>
    public bool Set(string key, in SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(values, key, out var existed);
        if (existed && slot.SameAs(value))
        {
            return false;
        }

        slot = value;
        return true;
    }
}
