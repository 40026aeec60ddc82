using Coreguard.Engine.Storage;

namespace Coreguard;

/// <summary>
/// Answers some int keys with given values until the game writes them itself, so a run started from
/// the command line (a chosen story planet) never changes the saved progress behind the player's back.
/// </summary>
public sealed class OverrideStore : ISettingsStore
{
    private readonly ISettingsStore inner;
    private readonly Dictionary<string, int> ints;

    public OverrideStore(ISettingsStore inner, Dictionary<string, int> ints)
    {
        this.inner = inner;
        this.ints = new Dictionary<string, int>(ints, StringComparer.Ordinal);
    }

    public bool IsPersistent => inner.IsPersistent;

    public SaveStatus Status => inner.Status;

    public int WritesFailed => inner.WritesFailed;

    public double WriteMillisecondsMax => inner.WriteMillisecondsMax;

    public void BeginBatch() => inner.BeginBatch();

    public void EndBatch() => inner.EndBatch();

    public int ReadStoredInt(string key, int defaultValue) => inner.ReadStoredInt(key, defaultValue);

    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out var v) ? v : inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        ints.Remove(key);
        inner.SetInt(key, value);
    }

    public float GetFloat(string key, float defaultValue) => inner.GetFloat(key, defaultValue);

    public void SetFloat(string key, float value) => inner.SetFloat(key, value);

    public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);

    public void SetString(string key, string value) => inner.SetString(key, value);
}
